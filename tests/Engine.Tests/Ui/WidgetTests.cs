/*
 * Drives canvas widgets (buttons, toggles, sliders, scroll views and texts) and checks their
 * state, tint, size and events. The interactive tests build widgets under the root of a UiFixture,
 * send taps, drags or keys through ui.Input and read the result back. The root's middle is at
 * (960, 540), where a node with the default position lies, and y grows upward. The scroll tests
 * share ScrollScene, which hands its fixture to the caller to dispose. The text tests send no
 * input; they set a string and read the measured or fitted result.
 */
using Engine.Ui;
using TestSupport;

namespace Engine.Tests.Ui;

public class WidgetTests
{
    [Fact]
    public void Button_listeners_template_first_clearing_keeps_them_late_additions_wait_and_errors_are_contained()
    {
        using var ui = new UiFixture();
        var button = UiBuild.Button("Go", ui.Root, "Go", default, new Vec2(100, 40));
        var log = new List<string>();
        // Added before the template listener on purpose: the expected order then proves that
        // template listeners run first whatever the order of adding.
        button.Clicked.AddListener(() => log.Add("code1"));
        button.Clicked.AddTemplateListener(() => log.Add("template"));
        // Sits between two logging listeners, so "code3" in the log shows that the exception did
        // not stop the rest of the raise.
        button.Clicked.AddListener(() => throw new InvalidOperationException("boom"));
        button.Clicked.AddListener(() =>
        {
            log.Add("code3");
            // The log holds three entries here on both of the first two taps, so each tap adds
            // another "late" listener. The one added during the second tap waits as well, which is
            // why "late" appears once there and not twice.
            if (log.Count < 5)
            {
                button.Clicked.AddListener(() => log.Add("late"));
            }
        });

        using var capture = new WorldLogCapture(ui.World);
        ui.Input.Tap(new Vec2(960, 540));
        Assert.Equal(new[] { "template", "code1", "code3" }, log);
        Assert.True(capture.Lines.Contains("boom"));

        log.Clear();
        ui.Input.Tap(new Vec2(960, 540));
        Assert.Equal(new[] { "template", "code1", "code3", "late" }, log);

        log.Clear();
        // Drops the code listeners, the "late" ones included, but leaves those added with
        // AddTemplateListener.
        button.Clicked.RemoveAllListeners();
        ui.Input.Tap(new Vec2(960, 540));
        Assert.Equal(new[] { "template" }, log);
    }

    [Fact]
    public void A_copied_button_keeps_the_template_listeners_and_gets_its_own_code_listeners()
    {
        using var ui = new UiFixture();
        var original = UiBuild.Button("Go", ui.Root, "Go", new Vec2(-300, 0), new Vec2(100, 40));
        var log = new List<string>();
        original.Clicked.AddTemplateListener(() => log.Add("template"));
        original.Clicked.AddListener(() => log.Add("original code"));

        // Instantiate carries the template listener over and leaves the code listener behind, so
        // the copy starts with "template" alone.
        var copy = Entity.Instantiate(original.Entity, ui.Root).Get<UiButton>()!;
        ((RectXform)copy.Xform).AnchoredPosition = new Vec2(300, 0);
        copy.Clicked.AddListener(() => log.Add("copy code"));
        // The copy was moved to x 960 + 300 = 1260; the original stays at 960 - 300 = 660 and is
        // tapped further down.
        ui.Input.Tap(new Vec2(1260, 540));
        Assert.Equal(new[] { "template", "copy code" }, log);

        log.Clear();
        // Clearing the copy must not reach the original, whose code listener still answers the
        // next tap.
        copy.Clicked.RemoveAllListeners();
        ui.Input.Tap(new Vec2(660, 540));
        Assert.Equal(new[] { "template", "original code" }, log);
        // The tint target has to be the copy's own image; a reference still pointing at the
        // original would tint the wrong button.
        Assert.Same(copy.TintTarget, copy.Entity.Get<UiImage>());
    }

    [Fact]
    public void Enter_submits_the_control_pressed_last_until_a_press_lands_elsewhere()
    {
        using var ui = new UiFixture();
        var button = UiBuild.Button("Go", ui.Root, "Go", default, new Vec2(100, 40));
        var clicks = 0;
        button.Clicked.AddListener(() => clicks++);
        // Nothing has been pressed yet, so Enter has no control to submit.
        ui.Input.Key(Engine.Input.Key.Enter);
        Assert.Equal(0, clicks);

        ui.Input.Tap(new Vec2(960, 540));
        Assert.True(button.IsSelected);
        ui.Input.Key(Engine.Input.Key.Enter);
        ui.Input.Key(Engine.Input.Key.PadEnter);
        // One click from the tap, one from Enter and one from the keypad's Enter.
        Assert.Equal(3, clicks);

        // The button is still the selected control here, but a submit while it is not interactable
        // adds no click. The count of 3 at the end covers this key press as well as the one after
        // the selection is lost.
        button.Interactable = false;
        ui.Input.Key(Engine.Input.Key.Enter);
        button.Interactable = true;
        ui.Input.Tap(new Vec2(100, 100)); // nothing there
        Assert.False(button.IsSelected);
        ui.Input.Key(Engine.Input.Key.Enter);
        Assert.Equal(3, clicks);
    }

    [Fact]
    public void Tint_is_separate_from_the_colour_and_follows_press_hover_and_interactable()
    {
        using var ui = new UiFixture();
        var button = UiBuild.Button("Go", ui.Root, "Go", default, new Vec2(100, 40));
        var image = (UiImage)button.TintTarget!;
        image.Colour = new Rgba(1, 0, 0, 1);
        var colours = button.Colours;

        ui.Input.MouseMove(new Vec2(960, 540));
        Assert.Equal(colours.Highlighted, image.Tint);
        ui.Input.MouseDown(new Vec2(960, 540));
        Assert.Equal(colours.Pressed, image.Tint);
        Assert.Equal(new Rgba(1, 0, 0, 1), image.Colour);
        // The displayed colour is Colour times Tint per channel: red is 1 * Pressed.r, while green
        // and blue stay 0 because the image's own are 0.
        Assert.Equal(new Rgba(colours.Pressed.r, 0, 0, 1), image.DisplayColour);
        ui.Input.MouseUp();
        ui.Input.MouseMove(new Vec2(10, 10));
        // The pointer has left and the button is up, yet the tint is Selected and not the normal
        // one, because the press selected the button.
        Assert.Equal(colours.Selected, image.Tint);

        button.Interactable = false;
        Assert.Equal(colours.Disabled, image.Tint);
        button.Interactable = true;
        // The button's own flag is true again, so the disabled tint can come from the group alone.
        button.Entity.Add<UiGroup>().Interactable = false;
        Assert.Equal(colours.Disabled, image.Tint);
    }

    [Fact]
    public void Group_alpha_multiplies_down_until_a_group_ignores_its_parents()
    {
        using var ui = new UiFixture();
        var outer = UiBuild.Node("Outer", ui.Root, default, new Vec2(100, 100));
        outer.Entity.Add<UiGroup>().Alpha = 0.5f;
        var inner = UiBuild.Node("Inner", outer, default, new Vec2(100, 100));
        var group = inner.Entity.Add<UiGroup>();
        group.Alpha = 0.5f;
        var image = UiBuild.Image("Pic", inner, default, new Vec2(10, 10));
        // Both groups count: 0.5 * 0.5 = 0.25. Once the inner group ignores the outer one, its own
        // 0.5 is left.
        Assert.Equal(0.25f, image.DisplayColour.a);
        group.IgnoresOuterGroups = true;
        Assert.Equal(0.5f, image.DisplayColour.a);
    }

    [Fact]
    public void Toggle_flips_on_click_and_set_without_notify_is_silent()
    {
        using var ui = new UiFixture();
        var rx = UiBuild.Node("Toggle", ui.Root, default, new Vec2(60, 60));
        rx.Entity.Add<UiImage>();
        var toggle = rx.Entity.Add<UiToggle>();
        // The check mark covers the middle, where the taps land, so it takes no hits and leaves
        // them to the toggle's own image.
        var check = UiBuild.Image("Check", rx, default, new Vec2(40, 40), takesHits: false);
        toggle.Graphic = check;
        var values = new List<bool>();
        toggle.ValueChanged.AddListener(values.Add);

        ui.Input.Tap(new Vec2(960, 540));
        // The toggle starts on, so the first click turns it off and hides its graphic.
        Assert.False(toggle.IsOn);
        Assert.False(check.Enabled);
        toggle.SetWithoutNotify(true);
        Assert.True(check.Enabled);
        ui.Input.Tap(new Vec2(960, 540));
        // Two clicks give two events. The silent set to true in between adds none, though it does
        // show the graphic and makes the second click turn the toggle off again.
        Assert.Equal(new[] { false, false }, values);
    }

    [Fact]
    public void Slider_takes_its_value_from_the_pointer_x_and_rounds_whole_numbers()
    {
        using var ui = new UiFixture();
        var rx = UiBuild.Node("Slider", ui.Root, default, new Vec2(400, 40));
        rx.Entity.Add<UiImage>();
        var slider = rx.Entity.Add<UiSlider>();
        slider.Minimum = 0;
        slider.Maximum = 10;
        var values = new List<float>();
        slider.ValueChanged.AddListener(values.Add);

        // The rect spans x 760..1160.
        ui.Input.Press(new Vec2(860, 540));
        // The press is 100 units into a width of 400, so the value is 100 / 400 * 10 = 2.5, set
        // before any drag.
        Assert.Equal(2.5f, slider.Value);
        // Two steps from 860 to 1300 pass through 1080, which gives 320 / 400 * 10 = 8; the end
        // lies past the right edge and is held at the maximum of 10.
        ui.Input.DragTo(new Vec2(1300, 540), steps: 2);
        Assert.Equal(10f, slider.Value);
        ui.Input.Release();

        slider.WholeSteps = true;
        // A fraction of 0.34 would be 3.4, which whole steps round to 3.
        ui.Input.Tap(new Vec2(760 + 0.34f * 400, 540));
        Assert.Equal(3f, slider.Value);
        slider.SetWithoutNotify(7);
        // SetWithoutNotify(7) leaves no entry, and neither does the release.
        Assert.Equal(new[] { 2.5f, 8f, 10f, 3f }, values);
    }

    /// <summary>
    /// Builds a vertical scroll view of 300 by 300 with content 900 high, anchored and pivoted at
    /// the view's top edge. An anchored y of 0 therefore shows the top, and y rises to 900 - 300 =
    /// 600 at the bottom. The view spans y 390 to 690 on screen, so presses have to start inside
    /// that. The caller owns the returned fixture.
    /// </summary>
    private static (UiFixture ui, UiScroll scroll, RectXform content) ScrollScene()
    {
        var ui = new UiFixture();
        var view = UiBuild.Node("View", ui.Root, default, new Vec2(300, 300));
        view.Entity.Add<UiImage>();
        var scroll = view.Entity.Add<UiScroll>();
        var content = UiBuild.Node("Content", view, default, new Vec2(0, 900), new Vec2(0, 1), new Vec2(1, 1), new Vec2(0.5f, 1));
        scroll.Content = content;
        scroll.Horizontal = false;
        return (ui, scroll, content);
    }

    [Fact]
    public void Scroll_inertia_decays_on_the_unscaled_clock_and_raises_value_changed()
    {
        var (ui, scroll, content) = ScrollScene();
        using var _ = ui;
        var changes = new List<Vec2>();
        scroll.ValueChanged.AddListener(changes.Add);
        ui.World.Time.TimeScale = 0; // toolkit motion goes on

        ui.Input.Press(new Vec2(960, 500));
        // An upward drag of 120 stays well inside the range of 600, so the bounds do not disturb
        // the inertia.
        ui.Input.DragTo(new Vec2(960, 620), steps: 4);
        ui.Input.Release();
        var afterRelease = content.AnchoredPosition.y;
        Assert.True(scroll.Velocity.y > 0);
        ui.Input.Step(10);
        Assert.True(content.AnchoredPosition.y > afterRelease, "inertia carries the content on");
        Assert.NotEmpty(changes);
        Assert.InRange(changes[^1].y, 0f, 1f);
        // Normalised 1 is the top, so scrolling the content up moves the value down from 1.
        Assert.True(changes[^1].y < 1f);

        // Halt has to drop the remaining velocity; otherwise the next steps would carry the
        // content further.
        scroll.Halt();
        var stopped = content.AnchoredPosition.y;
        ui.Input.Step(5);
        Assert.Equal(stopped, content.AnchoredPosition.y);
    }

    [Fact]
    public void Elastic_content_pulled_past_its_bounds_springs_back_in_about_the_elasticity()
    {
        var (ui, scroll, content) = ScrollScene();
        using var _ = ui;
        scroll.Elasticity = 0.1f;
        ui.Input.Press(new Vec2(960, 500));
        ui.Input.DragTo(new Vec2(960, 300), steps: 4); // pull down: the top edge leaves the view's top
        var pulled = content.AnchoredPosition.y;
        Assert.True(pulled < 0 && pulled > -200, "past the bounds the content follows less than the finger");
        ui.Input.Release();
        // Five times the elasticity of 0.1, enough for the spring to settle at 0 to two decimals.
        ui.Input.Step(30); // half a second
        Assert.Equal(0f, content.AnchoredPosition.y, 2);
    }

    [Fact]
    public void A_canceled_touch_ends_the_scroll_drag_so_pulled_content_springs_back()
    {
        var (ui, scroll, content) = ScrollScene();
        using var _ = ui;
        ui.Input.Press(new Vec2(960, 500));
        ui.Input.DragTo(new Vec2(960, 300), steps: 4);
        Assert.True(content.AnchoredPosition.y < 0);
        // Takes the place of Release: the drag has to end here too, since content still held by a
        // finger would not spring back.
        ui.Input.Cancel();
        Assert.False(scroll.IsDragging);
        ui.Input.Step(30);
        Assert.Equal(0f, content.AnchoredPosition.y, 2);
    }

    [Fact]
    public void A_canceled_touch_releases_a_pressed_button_without_a_click()
    {
        using var ui = new UiFixture();
        var button = UiBuild.Button("Go", ui.Root, "Go", default, new Vec2(100, 40));
        var clicks = 0;
        button.Clicked.AddListener(() => clicks++);
        ui.Input.Press(new Vec2(960, 540));
        Assert.True(button.IsPressed);
        ui.Input.Cancel();
        Assert.False(button.IsPressed);
        // The cancel has to clear the pressed look as well as the state, and neither may count as
        // a click.
        Assert.NotEqual(button.Colours.Pressed, button.TintTarget!.Tint);
        Assert.Equal(0, clicks);
    }

    [Fact]
    public void Clamped_content_stops_at_the_bounds()
    {
        var (ui, scroll, content) = ScrollScene();
        using var _ = ui;
        scroll.Movement = ScrollMovement.Clamped;
        // The finger travels 600, the whole range, so any speed left at the release pushes against
        // the lower bound.
        ui.Input.Swipe(new Vec2(960, 400), new Vec2(960, 1000), steps: 3);
        ui.Input.Step(30);
        Assert.Equal(600f, content.AnchoredPosition.y, 2);
        // A fraction of 1 on y is the top of the content, hence position 0.
        scroll.ScrollFraction = new Vec2(0, 1);
        Assert.Equal(0f, content.AnchoredPosition.y, 2);
    }

    [Fact]
    public void Forwarded_drags_from_a_cell_scroll_the_view()
    {
        var (ui, scroll, content) = ScrollScene();
        using var _ = ui;
        var cell = UiBuild.Image("Cell", content, new Vec2(0, -50), new Vec2(280, 80));
        // Hangs the cell from the content's top edge at y 690; the offset of -50 puts it at 640,
        // where the swipe starts.
        cell.Rect.AnchorMin = cell.Rect.AnchorMax = new Vec2(0.5f, 1);
        cell.Entity.Add<ForwardingCell>().Scroll = scroll;
        ui.Input.Swipe(new Vec2(960, 640), new Vec2(960, 700), steps: 3);
        Assert.True(content.AnchoredPosition.y >= 59, $"content at {content.AnchoredPosition}, hit {ui.Router.HitTest(new Vec2(960, 640))?.Name}");
    }

    /// <summary>
    /// Receives the drag callbacks in place of the view and hands each event on unchanged. Without
    /// a Scroll the events are dropped.
    /// </summary>
    private sealed class ForwardingCell : Component, IDragCandidateReceiver, IDragStartReceiver, IDragMoveReceiver, IDragEndReceiver
    {
        public UiScroll? Scroll { get; set; }
        public void OnDragCandidate(PointerEvent e) => Scroll?.OnDragCandidate(e);
        public void OnDragStart(PointerEvent e) => Scroll?.OnDragStart(e);
        public void OnDragMove(PointerEvent e) => Scroll?.OnDragMove(e);
        public void OnDragEnd(PointerEvent e) => Scroll?.OnDragEnd(e);
    }

    [Theory]
    [InlineData("aaaa", 40f, 40f)]                     // one line: the laid-out height stays
    [InlineData("aaaa bbbb cccc", 40f, 52.5f)]         // three lines of 17.5
    [InlineData("aaaa bbbb cccc dddd eeee", 40f, 70f)] // five lines, held at four
    public void A_fitted_text_grows_to_its_lines_within_a_bound_and_back_to_its_laid_out_height(string text, float laidOut, float height)
    {
        using var ui = new UiFixture();
        var t = UiBuild.Text("T", ui.Root, "x", default, new Vec2(40, laidOut));
        t.FitHeight(4);
        t.Text = text;
        // The second call measures the new string but must still know the height from before the
        // first fit, since that height is the lower limit.
        t.FitHeight(4);

        Assert.Equal(height, t.Rect.SizeDelta.y);
        // Text is cut just in the case that reaches the bound: five lines need 87.5, and four give
        // 4 * 17.5 = 70.
        Assert.Equal(height < 70f, t.ShownText == text);
        t.Text = "a";
        t.FitHeight(4);
        Assert.Equal(laidOut, t.Rect.SizeDelta.y);
    }

    [Fact]
    public void A_shrunk_text_is_set_smaller_until_it_fits_and_back_at_its_size_for_a_short_one()
    {
        using var ui = new UiFixture();
        var t = UiBuild.Text("T", ui.Root, "aaaa bbbb", default, new Vec2(60, 20), 14);
        t.ShrinkToFit(8);
        // 13 is the first size below 14 at which the whole string fits the 60 by 20 box.
        Assert.Equal(13, t.FontSize);
        Assert.Equal("aaaa bbbb", t.ShownText);

        t.Text = "aaaa bbbb cccc dddd eeee ffff";
        t.ShrinkToFit(8);
        // The argument of ShrinkToFit is the smallest size allowed, and this text needs all of it.
        Assert.Equal(8, t.FontSize);

        t.Text = "a";
        t.ShrinkToFit(8);
        // The size is searched again from the original 14, not from the 8 that the previous text
        // left behind.
        Assert.Equal(14, t.FontSize);
    }

    /// <summary>
    /// Preferred width ignores wrapping at 7 units a character: 11 characters make 77 and 14 make
    /// 98. Preferred height counts wrapped lines of 17.5, so three make 52.5. Truncation keeps
    /// whole lines: a height of 40 holds two, a height of 10 none. Markup tags stay in the shown
    /// text but add no width, so "Go now" measures 6 * 7 = 42.
    /// </summary>
    [Theory]
    [InlineData("Hello world", 200, 40, WrapMode.Wrap, VerticalFit.Truncate, "Hello world", 77, 17.5f)]
    [InlineData("aaaa bbbb cccc", 40, 40, WrapMode.Wrap, VerticalFit.Truncate, "aaaa bbbb", 98, 52.5f)]
    [InlineData("aaaa bbbb cccc", 40, 40, WrapMode.Wrap, VerticalFit.Overflow, "aaaa bbbb cccc", 98, 52.5f)]
    [InlineData("aaaa bbbb cccc", 40, 10, WrapMode.Overflow, VerticalFit.Truncate, "", 98, 17.5f)]
    [InlineData("<b>Go</b> <color=#FF0000>now</color>", 400, 40, WrapMode.Wrap, VerticalFit.Truncate, "<b>Go</b> <color=#FF0000>now</color>", 42, 17.5f)]
    public void Canvas_text_measures_with_the_shared_metric(string text, float w, float h, WrapMode wrap, VerticalFit fit, string shown, float prefW, float prefH)
    {
        using var ui = new UiFixture();
        var t = UiBuild.Text("T", ui.Root, text, default, new Vec2(w, h));
        t.LineWrap = wrap;
        t.HeightFit = fit;
        Assert.Equal(shown, t.ShownText);
        Assert.Equal(prefW, t.PreferredWidth);
        Assert.Equal(prefH, t.PreferredHeight);
    }
}
