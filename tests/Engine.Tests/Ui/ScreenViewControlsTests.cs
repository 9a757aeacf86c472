using Engine.Ui;

namespace Engine.Tests.Ui;

public class ScreenViewControlsTests
{
    private sealed class Pad : Component, IScreenReported
    {
        public string ScreenCaption => "Pad";

        public string ScreenValue { get; set; } = "free";
    }

    [Fact]
    public void Sliders_and_self_reporting_controls_are_tab_stops_with_their_values()
    {
        using var ui = new UiFixture();
        var sliderRx = UiBuild.Node("Volume", ui.Root, new Vec2(0, 200), new Vec2(300, 40));
        sliderRx.Entity.Add<UiImage>();
        var slider = sliderRx.Entity.Add<UiSlider>();
        slider.Value = 0.25f;
        UiBuild.Text("Label", sliderRx, "Volume", default, new Vec2(100, 40));
        var padRx = UiBuild.Node("LookPad", ui.Root, new Vec2(0, -200), new Vec2(400, 200));
        padRx.Entity.Add<UiImage>();
        var pad = padRx.Entity.Add<Pad>();
        var hidden = UiBuild.Node("Hidden", ui.Root, new Vec2(0, -400), new Vec2(100, 100)).Entity.Add<Pad>();
        hidden.Enabled = false;
        ui.Input.Step();

        Assert.Equal(new[] { "[Volume: 0.25]", "[Pad: free]" }, ScreenView.Describe(ui.World));
        Assert.Equal(new Vec2(960, 340), ScreenView.FindButton(ui.World, "pad"));

        pad.ScreenValue = "dragging";
        Assert.Contains("[Pad: dragging]", ScreenView.Describe(ui.World));
        Assert.Equal(2, ScreenView.Collect(ui.World).Count(i => i.IsButton));
    }

    [Fact]
    public void Of_two_buttons_with_one_label_the_one_a_touch_reaches_is_found()
    {
        using var ui = new UiFixture();
        UiBuild.Button("Under", ui.Root, "OK", new Vec2(-200, 0), new Vec2(160, 80));
        var popup = UiBuild.Fill("Popup", ui.Root);
        UiBuild.Fill("Shade", popup).Entity.Add<UiImage>().Colour = new Rgba(0, 0, 0, 0.5f);
        UiBuild.Button("Over", popup, "OK", new Vec2(200, 0), new Vec2(160, 80));
        ui.Input.Step();
        Assert.Equal(new Vec2(1160, 540), ScreenView.FindButton(ui.World, "OK"));

        // With the popup gone the button below is reached again.
        popup.Entity.SelfActive = false;
        ui.Input.Step();
        Assert.Equal(new Vec2(760, 540), ScreenView.FindButton(ui.World, "OK"));
    }
}
