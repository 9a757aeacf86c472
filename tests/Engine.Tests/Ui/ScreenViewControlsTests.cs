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
}
