using Engine.Ui;
using TestSupport;
using TestSupport.Ui;

namespace Engine.Tests.Ui;

/// <summary>A canvas built as scene content, driven through the headless host like any scene-level test.</summary>
public class HostSceneTests
{
    [Fact]
    public void A_scene_button_opens_a_page_and_the_screen_reads_it()
    {
        UiButton? open = null;
        RectXform? page = null;
        var shopClicks = 0;
        using var host = new HeadlessHost(_ =>
        {
            UiBuild.EventSystem();
            var canvas = UiBuild.Canvas("Canvas", 0, new Vec2(1440, 720), 1f);
            UiBuild.Text("Title", canvas.Xform, "Smithy", new Vec2(0, 300), new Vec2(400, 40));
            open = UiBuild.Button("Open", canvas.Xform, "Shop", new Vec2(0, -200), new Vec2(200, 60));
            page = UiBuild.Node("Page", canvas.Xform, default, new Vec2(600, 400));
            page.Entity.Add<UiImage>();
            UiBuild.Text("Heading", page, "Welcome", new Vec2(0, 150), new Vec2(400, 40));
            var close = UiBuild.Button("Close", page, "Close", new Vec2(0, -150), new Vec2(200, 60));
            page.Entity.SelfActive = false;
            open.Clicked.AddTemplateListener(() => { shopClicks++; page.Entity.SelfActive = true; });
            close.Clicked.AddTemplateListener(() => page.Entity.SelfActive = false);
        });
        var input = new ScreenInput(host);
        input.Step();
        Assert.Equal(new[] { "Smithy", "[Shop]" }, input.Screen);

        input.TapButton("Shop");
        Assert.True(page!.Entity.Active);
        Assert.Equal(new[] { "Smithy", "Welcome", "[Close]", "[Shop]" }, input.Screen);

        // The page's image reaches over the Shop button's centre: the button is still listed, but a tap there hits the page.
        input.Tap(ScreenView.FindButton(host.World, "Shop")!.Value);
        Assert.Equal(1, shopClicks);
        input.TapButton("Close");
        Assert.False(page.Entity.Active);
    }
}
