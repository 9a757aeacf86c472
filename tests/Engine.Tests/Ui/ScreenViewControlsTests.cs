/*
 * Checks how ScreenView reports controls: the bracketed lines of Describe, the items of Collect
 * and the screen point of FindButton. Each test opens its own UiFixture, builds nodes under the
 * canvas root with UiBuild, steps the input and only then reads the screen or presses the mouse.
 * Node positions are offsets from the middle of a 1920 × 1080 screen with y pointing up, so (0,
 * -200) is the screen point (960, 340).
 */
using Engine.Ui;

namespace Engine.Tests.Ui;

public class ScreenViewControlsTests
{
    /// <summary>
    /// Stands in for a control that is no button or slider, so its tab stop has to come from
    /// IScreenReported.
    /// </summary>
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
        // Shares the caption "Pad", but the component is switched off, so it must add neither a
        // line nor a third tab stop.
        var hidden = UiBuild.Node("Hidden", ui.Root, new Vec2(0, -400), new Vec2(100, 100)).Entity.Add<Pad>();
        hidden.Enabled = false;
        ui.Input.Step();

        Assert.Equal(new[] { "[Volume: 0.25]", "[Pad: free]" }, ScreenView.Describe(ui.World));
        // The search ignores case: "pad" matches the caption "Pad", and the point returned is the
        // middle of the node.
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
        // As a later sibling that fills the canvas, the shade covers Under at (760, 540), while
        // Over comes after the shade and stays reachable at (1160, 540).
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

public class ScreenViewReportTests
{
    private sealed class Cell : Component, IScreenReported
    {
        public string ScreenCaption { get; set; } = string.Empty;

        public string ScreenValue { get; set; } = string.Empty;
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(0.25f)]
    [InlineData(1f)]
    public void A_sliders_tab_stop_is_the_point_of_its_value_so_a_press_there_keeps_it(float start)
    {
        using var ui = new UiFixture();
        var rx = UiBuild.Node("Volume", ui.Root, new Vec2(0, 200), new Vec2(300, 40));
        rx.Entity.Add<UiImage>();
        var slider = rx.Entity.Add<UiSlider>();
        slider.Value = start;
        ui.Input.Step();

        var stop = ScreenView.Collect(ui.World).Single(i => i.IsButton).Target;
        // The 300 px track is centred on 960 and so starts at 810: a value of 0.25 gives x = 810 +
        // 75 = 885.
        Assert.Equal(810 + (300 * start), stop.x, 0.01f);
        ui.Input.MouseDown(stop);
        Assert.Equal(start, slider.Value, 0.001f);

        // A step of 30 px to the right from there moves it by a tenth.
        ui.Input.MouseMove(stop + new Vec2(30, 0));
        ui.Input.MouseUp();
        // 30 of 300 px is 0.1; Math.Min covers the start at 1, where the slider is already at its
        // end and stays there.
        Assert.Equal(Math.Min(1f, start + 0.1f), slider.Value, 0.001f);
    }

    [Fact]
    public void A_button_that_reports_itself_reads_as_it_says_and_keeps_its_texts_when_it_gives_no_caption()
    {
        using var ui = new UiFixture();
        var cell = UiBuild.Button("Cell0", ui.Root, string.Empty, new Vec2(-200, 0), new Vec2(80, 80)).Entity.Add<Cell>();
        var answer = UiBuild.Button("Yes", ui.Root, "是", new Vec2(200, 0), new Vec2(80, 80)).Entity.Add<Cell>();
        ui.Input.Step();
        // Without a caption the button's label is used, and without a label the entity's name: "是"
        // wins over "Yes", while Cell0 has only its name. An empty value adds no colon.
        Assert.Equal(new[] { "[Cell0]", "[是]" }, ScreenView.Describe(ui.World));

        cell.ScreenCaption = "empty";
        answer.ScreenValue = "selected";
        Assert.Equal(new[] { "[empty]", "[是: selected]" }, ScreenView.Describe(ui.World));
        cell.ScreenCaption = "火花";
        cell.ScreenValue = "x2, selected";
        Assert.Equal("[火花: x2, selected]", ScreenView.Describe(ui.World)[0]);
    }

    [Theory]
    [InlineData(true, false)]
    [InlineData(false, true)]
    public void A_canvas_that_keeps_its_presses_hides_them_from_readers_of_the_mouse(bool keeps, bool seen)
    {
        using var ui = new UiFixture();
        ui.Canvas.KeepsPresses = keeps;
        var button = UiBuild.Button("Open", ui.Root, "Open", Vec2.Zero, new Vec2(200, 80));
        var clicks = 0;
        button.Clicked.AddListener(() => clicks++);
        var down = false;
        var reader = UiBuild.Node("Reader", ui.Root, new Vec2(0, 400), new Vec2(1, 1)).Entity.Add<MouseReader>();
        // The flag is set by a component that polls the mouse, the click count by the button's own
        // event. Only the flag may depend on KeepsPresses.
        reader.Seen = () => down = true;
        ui.Input.Step();

        ui.Input.MouseDown(new Vec2(960, 540));
        ui.Input.MouseUp();
        Assert.Equal(1, clicks);
        Assert.Equal(seen, down);

        // A press beside the canvas's pictures is the scene's.
        down = false;
        // The button spans 860..1060 by 500..580, so this point misses it and the reader must see
        // the press in both cases.
        ui.Input.MouseDown(new Vec2(100, 100));
        ui.Input.MouseUp();
        Assert.True(down);
    }

    private sealed class MouseReader : Component
    {
        public Action? Seen;

        protected internal override void OnTick()
        {
            if (Engine.Input.Devices.MouseDown(0))
            {
                Seen?.Invoke();
            }
        }
    }
}
