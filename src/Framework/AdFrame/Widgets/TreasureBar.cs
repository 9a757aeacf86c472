using System.Globalization;
using Engine;
using Engine.Ui;

namespace ZMR.AdFrame;

/// <summary>The treasure window's bar as the terminal view lists it: how full it is and where the chest opens.</summary>
public sealed class TreasureBar : Component, IScreenReported
{
    public TreasureWnd? window;

    public string ScreenCaption => "Bar";

    public string ScreenValue => window is null ? string.Empty
        : Percent(window._progress) + " (opens at " + Percent(window.targetProgress) + ")";

    private static string Percent(float fraction) => Math.Round(fraction * 100f, MidpointRounding.AwayFromZero).ToString("0", CultureInfo.InvariantCulture) + "%";
}
