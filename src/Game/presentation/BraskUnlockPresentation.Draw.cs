// BraskUnlockPresentation: the immediate-mode card, drawn without the canvas HUD and above the ending.
using Engine;
using Engine.Gui;
using Engine.Text;
using Engine.Ui;

/// <summary>The immediate-mode card, drawn when no canvas HUD shows it, and above the ending screen at an ending.</summary>
public partial class BraskUnlockPresentation
{
    private static readonly Rgba NameInk = new(0.97f, 0.93f, 0.83f, 1f);

    private OverlayStyle? heading;
    private OverlayStyle? label;
    /// <summary>
    /// The font the two styles were built with; a different one makes PrepareStyles build them
    /// again.
    /// </summary>
    private FontAsset? styleFont;

    // Texts and fitted sizes of the card on show, remade when the card or the language changes.
    private Receipt? textsFor;
    private int textsLanguage = -1;
    private string headingText = string.Empty;
    private string nameText = string.Empty;
    private int headingSize;
    private int nameSize;

    protected override void OnGuiPass()
    {
        // Leaves the card to the canvas when that is in use, and to DrawEndingOverlay at an
        // ending, so this pass does not draw it a second time there.
        if (!BraskHud.UseCanvas && !Ending)
        {
            DrawOverlay();
        }
    }

    /// <summary>Draws the card at a cleared contract's ending only (the ending screen calls it).</summary>
    public void DrawEndingOverlay()
    {
        if (Ending)
        {
            DrawOverlay();
        }
    }

    private void DrawOverlay()
    {
        // Only the paint event draws; other events of the pass return before any style or text
        // work is done.
        if (Overlay.Event.Kind != OverlayEventKind.Paint || Hidden || current == null || room == null)
        {
            return;
        }

        var opacity = Opacity;
        if (opacity <= 0f)
        {
            return;
        }

        PrepareStyles();
        var ending = Ending;
        // Matrix, colour and depth are shared by all overlay drawing, so they are saved here and
        // put back at the end. A return added in between would leak them into whatever is drawn
        // next.
        var matrix = Overlay.Matrix;
        var colour = Overlay.Colour;
        var depth = Overlay.Depth;
        Overlay.Depth = ending ? -960 : -12;
        // The layout is in units of a 1920 x 1080 screen, and the smaller ratio keeps the card's
        // proportions: 1920 x 1200 gives 1, not 1.11. An ending shrinks it to 78%.
        var l = MathF.Min(Overlay.ScreenWidth / 1920f, Overlay.ScreenHeight / 1080f) * (ending ? 0.78f : 1f);
        var card = current;
        // Unlock is tested first here and below, so a card with both flags set is laid out as an
        // unlock.
        var (w, h) = card.unlock ? (410f, 445f) : card.discovery ? (410f, 326f) : (390f, 168f);
        // At slide offset 0 the card ends 24 units from the right edge: on a 1920-wide screen at
        // scale 1, a 410-wide card starts at 1486. A positive offset pushes it to the right.
        Overlay.Matrix = Overlay.TranslateScale(new Vec2(Overlay.ScreenWidth - (l * (w + 24f)) + (l * SlideOffset), 0.015f * Overlay.ScreenHeight), l, l);
        // Needs the styles from PrepareStyles, because the sizes are measured with them.
        PrepareTexts(card, w);

        Overlay.Colour = new Rgba(1f, 1f, 1f, opacity);
        Overlay.Picture(new Rect2(-25f, -18f, w + 50f, h + 38f), soot);
        var ink = Ink(card);
        Overlay.Colour = new Rgba(ink.r, ink.g, ink.b, opacity * (card.unlock ? 0.54f : 0.22f));
        Overlay.Picture(card.unlock || card.discovery ? new Rect2(20f, -14f, w - 40f, h - 45f) : new Rect2(-5f, -5f, 172f, 172f), halo);

        var picture = card.unlock ? new Rect2(36f, 35f, 338f, 338f) : card.discovery ? new Rect2(62f, 24f, 286f, 225f) : new Rect2(4f, 2f, 154f, 154f);
        if (card.picture != null)
        {
            // A short swell as the card appears: about 4% larger at age 0.12 and back to 1 from
            // 0.24 on, where the clamped sine has reached zero.
            var pop = 1f + (0.085f * MathF.Exp(-6f * age) * MathF.Sin(MathF.PI * Scalar.Clamp01(age / 0.24f)));
            var cx = picture.x + (picture.width * 0.5f);
            // The slow sine lets the picture drift up to 3 units up and down for as long as the
            // card is on show.
            var cy = picture.y + (picture.height * 0.5f) + (3f * MathF.Sin(1.9f * age));
            var pw = picture.width * pop;
            var ph = picture.height * pop;
            Overlay.Colour = new Rgba(1f, 1f, 1f, opacity);
            Overlay.Picture(Fit(new Rect2(cx - (pw * 0.5f), cy - (ph * 0.5f), pw, ph), card.picture.Width, card.picture.Height), card.picture);
        }

        if (!card.unlock && !card.discovery)
        {
            // The label style serves two roles, this heading and the name on larger cards, so its
            // size is set before each use.
            label!.FontSize = headingSize;
            Shadowed(new Rect2(165f, 24f, 211f, 122f), headingText, label, ink, opacity);
        }
        else
        {
            // The rule's height anchors the texts below it: on an unlock card the heading box
            // starts at 362 and the name box at 396, ending at 442 within the card's 445.
            var y = card.unlock ? 354f : 240f;
            Overlay.Fill(new Rect2(58f, y, 294f, 1f), new Rgba(ink.r, ink.g, ink.b, opacity * 0.55f));
            heading!.FontSize = headingSize;
            Shadowed(new Rect2(20f, y + 8f, w - 40f, 34f), headingText, heading, ink, opacity);
            label!.FontSize = nameSize;
            Shadowed(new Rect2(20f, y + 42f, w - 40f, 46f), nameText, label, NameInk, opacity);
        }

        Overlay.Matrix = matrix;
        Overlay.Colour = colour;
        Overlay.Depth = depth;
    }

    private void PrepareStyles()
    {
        var font = room!.interfaceFont;
        if (heading != null && label != null && ReferenceEquals(font, styleFont))
        {
            return;
        }

        styleFont = font;
        heading = new OverlayStyle(Overlay.Theme.Label) { Font = font, FontSize = 24, Alignment = TextAlign.MiddleCenter, Wraps = true };
        label = new OverlayStyle(heading) { FontSize = 27, FontStyle = FontStyle.Normal };
        // Sizes fitted with the old font no longer hold, so this makes PrepareTexts measure again
        // even for the same card and language.
        textsFor = null;
    }

    private void PrepareTexts(Receipt card, float w)
    {
        var language = BraskLocalization.Version;
        if (ReferenceEquals(card, textsFor) && language == textsLanguage)
        {
            return;
        }

        // Texts and sizes are kept until the card object or the language version changes, which
        // spares the repeated measuring on each paint.
        textsFor = card;
        textsLanguage = language;
        headingText = Heading(card);
        nameText = card.unlock || card.discovery ? BraskLocalization.T(card.nameKey, card.fallback) : string.Empty;
        if (card.unlock || card.discovery)
        {
            headingSize = FitSize(heading!, headingText, 23, w - 40f, 34f);
            nameSize = FitSize(label!, nameText, 27, w - 40f, 46f);
        }
        else
        {
            // Other cards have one text beside the picture and draw no name, so nameSize keeps its
            // old value unused.
            headingSize = FitSize(label!, headingText, 26, 211f, 122f);
        }
    }

    /// <summary>The start size, lowered by 1 while the wrapped text is taller than its box and above 18.</summary>
    public static int FitSize(OverlayStyle style, string text, int start, float width, float height)
    {
        // The style is only borrowed for measuring; its own size is restored before returning.
        var keep = style.FontSize;
        var size = start;
        style.FontSize = size;
        // 18 is the floor even if the text is still too tall there, and a start of 18 or less
        // comes back unmeasured. From 27, a text that first fits at 24 takes three steps down.
        while (size > 18 && style.HeightAt(text, width) > height)
        {
            size--;
            style.FontSize = size;
        }

        style.FontSize = keep;
        return size;
    }

    private static void Shadowed(Rect2 box, string text, OverlayStyle style, Rgba ink, float opacity)
    {
        // The black copy goes first, shifted by 2 units on both axes, so that the inked text
        // covers it. Overlay.Colour is left changed, and the caller restores it.
        Overlay.Colour = new Rgba(0f, 0f, 0f, opacity);
        Overlay.Label(new Rect2(box.x + 2f, box.y + 2f, box.width, box.height), text, style);
        Overlay.Colour = new Rgba(ink.r, ink.g, ink.b, opacity);
        Overlay.Label(box, text, style);
    }

    private static Rect2 Fit(Rect2 box, int width, int height)
    {
        // A picture without a size gets the whole box, which avoids a division by zero below.
        if (width <= 0 || height <= 0)
        {
            return box;
        }

        // The smaller ratio fits the whole picture inside the box without distortion: 512 x 512 in
        // 286 x 225 becomes 225 x 225, centred with 30.5 free on either side.
        var k = MathF.Min(box.width / width, box.height / height);
        var fw = width * k;
        var fh = height * k;
        return new Rect2(box.x + ((box.width - fw) * 0.5f), box.y + ((box.height - fh) * 0.5f), fw, fh);
    }
}
