/*
 * Checks the shared overlay styles and the panel and caption drawn with them. The styles are
 * static and must be built by Prepare before they are measured or drawn with, so the statics are
 * reset before and after each test. Size tests call the helpers directly; drawing tests spawn a
 * CaptionDrawer, step the host so that its GUI pass runs, and read the recorded fill and label
 * calls from LastPaint.
 */
using Engine;
using Engine.Gui;
using TestSupport;

namespace Game.Tests.Interface;

public sealed class BraskReadableUITests : IDisposable
{
    private readonly HeadlessHost host = new();

    public BraskReadableUITests() => BraskReadableUI.ResetStatics();

    public void Dispose()
    {
        BraskReadableUI.ResetStatics();
        host.Dispose();
    }

    /// <summary>
    /// The scale is height / 1080 held between 0.55 and 2: 540 would give 0.5 and becomes 0.55,
    /// 2400 would give 2.22 and becomes 2. Font sizes are 26, 32 and 23 times the scale, rounded:
    /// at 0.55, 14.3, 17.6 and 12.65 become 14, 18 and 13.
    /// </summary>
    [Theory]
    [InlineData(1080, 1f, 26, 32, 23)]
    [InlineData(720, 0.6666667f, 17, 21, 15)]
    [InlineData(540, 0.55f, 14, 18, 13)]
    [InlineData(2400, 2f, 52, 64, 46)]
    public void Styles_scale_with_the_screen_height_within_limits(int height, float scale, int body, int title, int action)
    {
        host.World.App.SetScreenSize(1920, height);
        Assert.Equal(scale, BraskReadableUI.Scale, 5);
        BraskReadableUI.Prepare(null);
        Assert.Equal(body, BraskReadableUI.Body!.FontSize);
        Assert.Equal(title, BraskReadableUI.Title!.FontSize);
        Assert.Equal(action, BraskReadableUI.Action!.FontSize);
        Assert.False(BraskReadableUI.Body.RichText);
        Assert.True(BraskReadableUI.Title.RichText);
        Assert.Equal(default, BraskReadableUI.Body.Padding);
    }

    [Fact]
    public void Prepare_rebuilds_only_for_a_new_font_or_scale()
    {
        BraskReadableUI.Prepare(null);
        var first = BraskReadableUI.Body;
        BraskReadableUI.Prepare(null);
        Assert.Same(first, BraskReadableUI.Body);
        host.World.App.SetScreenSize(1280, 720);
        BraskReadableUI.Prepare(null);
        Assert.NotSame(first, BraskReadableUI.Body);
    }

    [Fact]
    public void Panel_height_adds_text_and_footer_only_when_present()
    {
        BraskReadableUI.Prepare(null);
        var headingOnly = BraskReadableUI.PanelHeight(600, "标题", null, "");
        // Text is measured at 536, the panel's 600 less 64 of side margin. A heading alone adds 48
        // of height, a body 18 more and a footer 34 more; an empty footer counts as none.
        var line = BraskReadableUI.Height("标题", BraskReadableUI.Title!, 536);
        Assert.Equal(line + 48f, headingOnly, 3);
        var full = BraskReadableUI.PanelHeight(600, "标题", "正文", "脚注");
        var bodyLine = BraskReadableUI.Height("正文", BraskReadableUI.Body!, 536);
        var footLine = BraskReadableUI.Height("脚注", BraskReadableUI.Action!, 536);
        Assert.Equal(headingOnly + bodyLine + 18f + footLine + 34f, full, 3);
    }

    [Fact]
    public void Caption_is_as_wide_as_a_short_text_and_wraps_a_long_one()
    {
        host.Service<OverlaySystem>();
        var drawer = host.Spawn("Drawer", typeof(CaptionDrawer)).Get<CaptionDrawer>()!;
        drawer.Text = "短句";
        host.Step();
        var box = host.Service<OverlaySystem>().LastPaint.First(c => c.Kind == OverlayCallKind.Fill);
        // Two characters of 26 plus 36 of padding give 88, centred on 960, so the left edge is
        // 916.
        Assert.Equal((2 * 26) + 36f, box.Rect.width, 3);
        Assert.Equal(960f - (box.Rect.width / 2), box.Rect.x, 3);

        // Forty characters of 26 need 1040, more than two lines of 400 can hold, so the label must
        // be taller than two lines while the box stays at 400.
        drawer.Text = new string('长', 40);
        host.Step();
        box = host.Service<OverlaySystem>().LastPaint.First(c => c.Kind == OverlayCallKind.Fill);
        Assert.Equal(400f, box.Rect.width, 3);
        var label = host.Service<OverlaySystem>().LastPaint.First(c => c.Kind == OverlayCallKind.Label);
        Assert.True(label.Rect.height > 26 * 1.25f * 2);
        Assert.Equal(label.Rect.height + 20f, box.Rect.height, 3);
    }

    [Fact]
    public void Panel_gives_the_footer_colour_back_and_restores_the_drawing_colour()
    {
        host.Service<OverlaySystem>();
        var drawer = host.Spawn("Drawer", typeof(CaptionDrawer)).Get<CaptionDrawer>()!;
        drawer.Panel = true;
        host.Step();
        var calls = host.Service<OverlaySystem>().LastPaint;
        Assert.Equal(4, calls.Count(c => c.Kind == OverlayCallKind.Fill));
        Assert.Equal(3, calls.Count(c => c.Kind == OverlayCallKind.Label));
        // The footer is drawn with the shared Action style, so a colour left on it would reach
        // later users of that style.
        Assert.Equal(new Rgba(0.78f, 0.86f, 0.88f, 1f), BraskReadableUI.Action!.Idle.TextColour);
        Assert.Equal(new Rgba(0.2f, 0.4f, 0.6f, 1f), drawer.ColourAfter);
    }

    private sealed class CaptionDrawer : Component
    {
        public string Text = string.Empty;
        public bool Panel;
        public Rgba ColourAfter;

        protected override void OnGuiPass()
        {
            // A GUI pass also runs for other events; returning here keeps the drawing and the
            // ColourAfter reading to the paint event.
            if (Overlay.Event.Kind != OverlayEventKind.Paint)
            {
                return;
            }

            BraskReadableUI.Prepare(null);
            Overlay.Colour = new Rgba(0.2f, 0.4f, 0.6f, 1f);
            if (Panel)
            {
                BraskReadableUI.Panel(new Rect2(100, 100, 600, 300), "标题", "正文", "脚注", Rgba.Red);
            }
            else
            {
                BraskReadableUI.Caption(960, 40, 400, Text);
            }

            ColourAfter = Overlay.Colour;
        }
    }
}
