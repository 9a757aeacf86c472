/*
 * Draws captions and filled text panels on the immediate-mode overlay with one shared style.
 * Prepare creates that style on first use and afterwards only changes its font, so the drawing and
 * measuring methods call it before they touch the style. PanelHeight uses the same margins as
 * Panel, so its result can size the rect passed there.
 */
using Engine.Ui;
// Thin shell: filled in by its owner.
using Engine;
using Engine.Gui;
using Engine.Text;

/// <summary>Readable immediate-mode captions and panels.</summary>
public static class BraskReadableUI
{
    private static OverlayStyle? body;

    /// <summary>
    /// A height of 1080 gives 1; 540 would give 0.5 and is raised to 0.55.
    /// </summary>
    public static float Scale => Math.Clamp(Overlay.ScreenHeight / 1080f, 0.55f, 2f);

    public static void Prepare(FontAsset? font)
    {
        body ??= new OverlayStyle(Overlay.Theme.Label) { Wraps = true, Alignment = TextAlign.MiddleCenter };
        body.Font = font;
    }

    public static void Caption(float centerX, float topY, float maxWidth, string? text)
    {
        if (string.IsNullOrEmpty(text))
        {
            return;
        }

        // Passes the current font back in, so a font chosen earlier is kept.
        Prepare(body?.Font);
        var height = body!.HeightAt(text, maxWidth);
        var width = Math.Min(maxWidth, body.Measure(text).x);
        var rect = new Rect2(centerX - (width * 0.5f), topY, width, height);
        var previous = Overlay.Colour;
        Overlay.Fill(rect, new Rgba(0.025f, 0.023f, 0.019f, 0.96f));
        Overlay.Colour = previous;
        Overlay.Label(rect, text, body);
    }

    public static float PanelHeight(float width, string? heading, string? text, string? footer)
    {
        Prepare(body?.Font);
        // The 24 is Panel's 12 above and below the text, the 32 its 16 on each side.
        var h = 24f + body!.HeightAt(heading ?? string.Empty, width - 32f);
        if (!string.IsNullOrEmpty(text))
        {
            h += body.HeightAt(text, width - 32f);
        }

        if (!string.IsNullOrEmpty(footer))
        {
            h += body.HeightAt(footer, width - 32f);
        }

        return h;
    }

    public static void Panel(Rect2 rect, string? heading, string? text, string? footer, Rgba? footerColour = null)
    {
        Prepare(body?.Font);
        Overlay.Fill(rect, new Rgba(0.03f, 0.027f, 0.02f, 0.95f));
        // Empty parts are dropped before joining, so they leave no blank lines.
        var lines = string.Join("\n", new[] { heading, text, footer }.Where(s => !string.IsNullOrEmpty(s)));
        Overlay.Label(new Rect2(rect.x + 16f, rect.y + 12f, rect.width - 32f, rect.height - 24f), lines, body);
    }
}
