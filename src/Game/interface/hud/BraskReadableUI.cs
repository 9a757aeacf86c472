/*
 * Measures and draws text boxes with three shared styles kept separately for each world. Prepare
 * must run before the styles are used, and again when the font or screen height changes, because
 * the drawing methods do not build them. PanelHeight gives the height for a width, and Panel then
 * draws into a rectangle of that size; the two repeat the same spacing and must be changed
 * together. Caption sizes its own box.
 */
using Engine;
using Engine.Gui;
using Engine.Text;

/// <summary>
/// One readable look for the immediate-mode fallbacks: three text styles scaled to the screen, a shadowed
/// panel with heading, body and footer, and a centred caption box. Styles are cached per font and scale.
/// </summary>
public static class BraskReadableUI
{
    private static WorldState State => WorldLocal<WorldState>.Current;

    /// <summary>The styles one world made, with the font and scale they were made for.</summary>
    private sealed class WorldState
    {
        public OverlayStyle? title;
        public OverlayStyle? body;
        public OverlayStyle? action;
        public FontAsset? cachedFont;
        public float cachedScale;
    }

    /// <summary>
    /// Null until Prepare has run in this world. The instance is shared, so a change made to it
    /// shows in later drawing until the styles are rebuilt.
    /// </summary>
    public static OverlayStyle? Title => State.title;

    public static OverlayStyle? Body => State.body;

    public static OverlayStyle? Action => State.action;

    /// <summary>The screen height over 1080, kept between 0.55 and 2.</summary>
    public static float Scale => Scalar.Clamp(Overlay.ScreenHeight / 1080f, 0.55f, 2f);

    /// <summary>
    /// At 1080 pixels high the scale is 1 and the sizes are 26, 32 and 23. At 540 the ratio 0.5 is
    /// raised to 0.55, giving 14, 18 and 13.
    /// </summary>
    public static void Prepare(FontAsset? font)
    {
        var s = Scale;
        if (State.body != null && ReferenceEquals(font, State.cachedFont) && MathF.Abs(s - State.cachedScale) <= 1e-5f)
        {
            return;
        }

        State.body = new OverlayStyle(Overlay.Theme.Label)
        {
            Font = font,
            FontSize = Scalar.RoundHalfEvenToInt(26f * s),
            Wraps = true,
            Alignment = Engine.Ui.TextAlign.TopLeft,
            Padding = default,
            RichText = false,
        };
        State.body.Idle.TextColour = new Rgba(0.96f, 0.93f, 0.84f, 1f);

        // Title and action start from the finished body style and restate only what differs, so
        // body must be built first. Markup is interpreted in headings only.
        State.title = new OverlayStyle(State.body)
        {
            FontSize = Scalar.RoundHalfEvenToInt(32f * s),
            FontStyle = FontStyle.Normal,
            RichText = true,
        };
        State.title.Idle.TextColour = new Rgba(1f, 0.91f, 0.7f, 1f);

        State.action = new OverlayStyle(State.body) { FontSize = Scalar.RoundHalfEvenToInt(23f * s) };
        State.action.Idle.TextColour = new Rgba(0.78f, 0.86f, 0.88f, 1f);

        // Key for the early return above. The stored scale starts at 0, which the clamped scale
        // cannot reach, so the first call builds.
        State.cachedFont = font;
        State.cachedScale = s;
    }

    public static float Height(string? text, OverlayStyle style, float width) =>
        string.IsNullOrEmpty(text) ? 0f : style.HeightAt(text, width);

    public static float PanelHeight(float width, string? heading, string? text, string? footer)
    {
        var s = Scale;
        // Takes off the 32 units of margin that Panel leaves on each side; a different width here
        // would wrap the text differently and give a wrong height.
        var w = width - (64f * s);
        var height = Height(heading, State.title!, w) + (48f * s);
        if (!string.IsNullOrEmpty(text))
        {
            height += Height(text, State.body!, w) + (18f * s);
        }

        if (!string.IsNullOrEmpty(footer))
        {
            height += Height(footer, State.action!, w) + (34f * s);
        }

        // At scale 1, text heights of 40, 60 and 25 give 88 + 78 + 59 = 225. Panel ends that
        // footer at 197, leaving 28 below it.
        return height;
    }

    public static void Panel(Rect2 rect, string? heading, string? text, string? footer, Rgba? footerColor = null)
    {
        var s = Scale;
        var w = rect.width - (64f * s);
        var saved = Overlay.Colour;

        // Drawn back to front: offset shadow, panel, then the strip along the left edge.
        Overlay.Fill(new Rect2(rect.x + (4f * s), rect.y + (5f * s), rect.width, rect.height), new Rgba(0f, 0f, 0f, 0.42f));
        Overlay.Fill(rect, new Rgba(0.027f, 0.024f, 0.019f, 0.98f));
        Overlay.Fill(new Rect2(rect.x, rect.y, 3f * s, rect.height), new Rgba(0.33f, 0.28f, 0.19f, 1f));

        var x = rect.x + (32f * s);
        var y = rect.y + (22f * s);
        var h1 = Height(heading, State.title!, w);
        Overlay.Label(new Rect2(x, y, w, h1), heading, State.title);
        y += h1;

        if (!string.IsNullOrEmpty(text))
        {
            y += 16f * s;
            var h2 = Height(text, State.body!, w);
            Overlay.Label(new Rect2(x, y, w, h2), text, State.body);
            y += h2;
        }

        if (!string.IsNullOrEmpty(footer))
        {
            // The 16 above the rule and the 18 below it make up the 34 that PanelHeight adds for a
            // footer.
            var rule = y + (16f * s);
            Overlay.Fill(new Rect2(x, rule, w, s), new Rgba(0.3f, 0.27f, 0.22f, 1f));
            var own = State.action!.Idle.TextColour;
            if (footerColor is { } colour)
            {
                State.action.Idle.TextColour = colour;
            }

            Overlay.Label(new Rect2(x, rule + (18f * s), w, Height(footer, State.action, w)), footer, State.action);
            // The style is shared, so the borrowed colour is put back; otherwise later footers
            // would inherit it.
            State.action.Idle.TextColour = own;
        }

        Overlay.Colour = saved;
    }

    public static void Caption(float centerX, float topY, float maxWidth, string? text)
    {
        if (string.IsNullOrEmpty(text))
        {
            return;
        }

        var s = Scale;
        var saved = Overlay.Colour;
        // At scale 1, text 200 wide gives a box of 236. With a limit of 400, text 500 wide gets
        // 400 and wraps at 364.
        var width = MathF.Min(maxWidth, State.body!.Measure(text).x + (36f * s));
        var textHeight = Height(text, State.body, width - (36f * s));
        var box = new Rect2(centerX - (width * 0.5f), topY, width, textHeight + (20f * s));
        Overlay.Fill(box, new Rgba(0.025f, 0.023f, 0.019f, 0.96f));
        Overlay.Label(new Rect2(box.x + (18f * s), box.y + (10f * s), width - (36f * s), textHeight), text, State.body);
        Overlay.Colour = saved;
    }

    /// <summary>Drops the cached styles (start-up registration).</summary>
    internal static void ResetStatics() => WorldLocal<WorldState>.Reset();
}
