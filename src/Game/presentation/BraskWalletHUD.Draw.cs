// BraskWalletHUD: the immediate-mode counter, drawn while no canvas HUD exists.
using Engine;
using Engine.Gui;
using Engine.Text;
using Engine.Ui;

/// <summary>The immediate-mode counter, drawn while no canvas HUD exists.</summary>
public partial class BraskWalletHUD
{
    private static readonly Rgba ShadowInk = new(0.025f, 0.016f, 0.006f, 1f);
    private static readonly Rgba TributeInk = new(1f, 0.74f, 0.24f, 1f);
    private static readonly Rgba InterestInk = new(0.61f, 0.91f, 0.7f, 1f);

    private OverlayStyle? counterStyle;
    private OverlayStyle? incomingStyle;
    private OverlayStyle? smallStyle;
    private FontAsset? styleFont;
    private string currentContent = string.Empty;
    private string previousContent = string.Empty;
    /// <summary>
    /// NaN equals no real amount, so the first comparison fails and the text gets formatted.
    /// </summary>
    private double formattedShown = double.NaN;
    private double formattedPrevious = double.NaN;
    private int formattedLanguage = -1;
    /// <summary>
    /// Width of the clipped counter area, set by Format; the incoming amount is placed to its
    /// right.
    /// </summary>
    private float counterWidth;

    // The incoming label is formatted only when the amount in flight or the language changes.
    private string incomingContent = string.Empty;
    private double formattedRemaining = double.NaN;
    private string incomingLabel = string.Empty;
    private bool labelInterest;
    private int labelLanguage = -1;

    public float CounterWidth => counterWidth;

    public int CounterFontSize => counterStyle?.FontSize ?? 0;

    /// <summary>
    /// Returns on all events but Paint, and puts the overlay's colour and matrix back at the end so
    /// that later drawing is unaffected.
    /// </summary>
    public void Draw()
    {
        if (BraskHud.UseCanvas || room == null || coin == null || Overlay.Event.Kind != OverlayEventKind.Paint)
        {
            return;
        }

        var colour = Overlay.Colour;
        var matrix = Overlay.Matrix;
        // Scale relative to a height of 900: 1080 gives 1.2, while 600 and 1440 are held at 0.72
        // and 1.5.
        var s = Scalar.Clamp(Overlay.ScreenHeight / 900f, 0.72f, 1.5f);
        Overlay.Matrix = Overlay.TranslateScale(new Vec2(24f * s, Overlay.ScreenHeight - (83f * s)), s, s);
        var c = 40f + (3f * pulse);
        Overlay.Colour = Rgba.White;
        // Half the growth is taken off the top, so the coin swells around its middle height: a
        // pulse of 2 gives size 46 at y = 9.
        Overlay.Picture(new Rect2(0f, 12f - ((c - 40f) / 2f), c, c), coin);
        // Has to precede the clip, which uses the counterWidth and styles it prepares.
        Format();

        Overlay.BeginClip(new Rect2(51f, 8f, counterWidth, 49f));
        var k = Scalar.Clamp01(rollAge / 0.065f);
        // Cubic ease-out of the 0.065 s roll. At k = 0.5, e is 0.875: the old amount sits 33.25
        // units up at half opacity, and the new one is 4.75 units below its place.
        var e = 1f - ((1f - k) * (1f - k) * (1f - k));
        if (k < 1f)
        {
            Text(new Rect2(0f, -38f * e, counterWidth, 49f), previousContent, counterStyle!, new Rgba(0.96f, 0.86f, 0.6f, 1f - k));
        }

        // A pulse of 2 or more turns the ink fully white; at 0 it is the plain gold.
        var p = Scalar.Clamp01(pulse / 2f);
        Text(new Rect2(0f, 38f * (1f - e), counterWidth, 49f), currentContent, counterStyle!, new Rgba(0.96f + (0.04f * p), 0.86f + (0.14f * p), 0.6f + (0.4f * p), 1f));
        Overlay.EndClip();

        if (remaining > 0d)
        {
            // Starts 24 units further right and reaches its resting place beside the counter when
            // travel is 1.
            var x = counterWidth + 66f + (24f * (1f - travel));
            var ink = interest ? InterestInk : TributeInk;
            FormatIncoming();
            Text(new Rect2(x, 10f, 360f, 47f), incomingContent, incomingStyle!, ink);
            Text(new Rect2(x, -9f, 120f, 22f), incomingLabel, smallStyle!, ink);
            if (absorbing)
            {
                var now = Clock.UnscaledTime;
                for (var i = 0; i < 3; i++)
                {
                    // Three dots, a third of a cycle apart, each run from the incoming amount to
                    // the coin three times a second. The sine lifts them up to 9 units midway and
                    // fades them to nothing at both ends, which hides the jump back.
                    var raw = (3f * now) + (0.33f * i);
                    var a = raw - MathF.Floor(raw);
                    var arc = MathF.Sin(MathF.PI * a);
                    var dx = (x + 8f) + ((43f - (x + 8f)) * a);
                    Overlay.Fill(new Rect2(dx, 43f - (9f * arc), 3f, 3f), new Rgba(ink.r, ink.g, ink.b, 0.7f * arc));
                }
            }
        }

        Overlay.Colour = colour;
        Overlay.Matrix = matrix;
    }

    private void Format()
    {
        var font = room!.interfaceFont;
        var rebuilt = false;
        // A changed interface font rebuilds all three styles and forces new measurements, since
        // the old widths no longer hold.
        if (counterStyle == null || !ReferenceEquals(styleFont, font))
        {
            styleFont = font;
            counterStyle = new OverlayStyle(Overlay.Theme.Label)
            {
                Font = font,
                FontSize = 31,
                FontStyle = FontStyle.Normal,
                Alignment = TextAlign.MiddleLeft,
                TextClip = TextClipping.Clip,
                Padding = default,
                Wraps = false,
            };
            incomingStyle = new OverlayStyle(counterStyle) { FontSize = 25 };
            smallStyle = new OverlayStyle(counterStyle) { FontSize = 14 };
            rebuilt = true;
        }

        var language = BraskLocalization.Version;
        if (!rebuilt && shown.Equals(formattedShown) && previous.Equals(formattedPrevious) && language == formattedLanguage)
        {
            return;
        }

        formattedShown = shown;
        formattedPrevious = previous;
        formattedLanguage = language;
        currentContent = BraskEnhancementBalance.Money(shown);
        previousContent = BraskEnhancementBalance.Money(previous);
        // Back to full size before fitting, or the text would stay small after a long amount had
        // shrunk it.
        counterStyle.FontSize = 31;
        // Shrinks until the current amount fits 340 units; the last step goes from 19 to 18, which
        // is the smallest size even if the text is still too wide.
        while (counterStyle.Measure(currentContent).x > 340f && counterStyle.FontSize >= 19)
        {
            counterStyle.FontSize--;
        }

        // Covers both amounts because they are visible together during the roll.
        var wider = MathF.Max(counterStyle.Measure(currentContent).x, counterStyle.Measure(previousContent).x);
        counterWidth = MathF.Max(8f + wider, 42f);
    }

    private void FormatIncoming()
    {
        if (!remaining.Equals(formattedRemaining))
        {
            formattedRemaining = remaining;
            incomingContent = "+" + BraskEnhancementBalance.Money(remaining);
        }

        // Checked apart from the amount, so a changing sum does not look the label up again.
        var language = BraskLocalization.Version;
        if (language != labelLanguage || labelInterest != interest)
        {
            labelLanguage = language;
            labelInterest = interest;
            incomingLabel = BraskLocalization.T(interest ? "ui.interest" : "ui.tribute", null);
        }
    }

    private static void Text(Rect2 box, string text, OverlayStyle style, Rgba ink)
    {
        // The shadow's opacity follows the ink, so it fades along with the outgoing amount.
        Overlay.Colour = new Rgba(ShadowInk.r, ShadowInk.g, ShadowInk.b, 0.95f * ink.a);
        Overlay.Label(new Rect2(box.x + 2f, box.y + 2f, box.width, box.height), text, style);
        Overlay.Colour = ink;
        Overlay.Label(box, text, style);
    }
}
