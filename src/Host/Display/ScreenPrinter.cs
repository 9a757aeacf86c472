using Engine;
using Engine.Ui;

namespace Host.Display;

/// <summary>
/// Prints what a player would see (canvas texts and buttons, GUI labels, in screen order) whenever it changes;
/// a screen that changes every frame (a running timer) is printed at most four times a second. The first screen is
/// printed even when empty, so the player sees the view is live.
/// </summary>
internal sealed class ScreenPrinter
{
    public const double MinInterval = 0.25;

    private readonly TextWriter _output;
    private List<string>? _shown;
    private double _printedAt = double.NegativeInfinity;

    public ScreenPrinter(TextWriter output) => _output = output;

    public void AfterFrame(World world)
    {
        double now = world.Time.UnscaledSeconds;
        if (now - _printedAt < MinInterval) return;
        var lines = ScreenView.Describe(world);
        if (_shown is not null && lines.SequenceEqual(_shown)) return;
        _shown = lines;
        _printedAt = now;
        _output.WriteLine($"---- screen, frame {world.Time.Frame} ----");
        foreach (var line in lines) _output.WriteLine("  " + line);
        if (lines.Count == 0) _output.WriteLine("  (nothing to read)");
        _output.Flush();
    }
}
