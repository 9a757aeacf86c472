/*
 * Drives the touch control canvas with simulated fingers at screen positions and checks what
 * reaches the game. A finger acts on a control, the control writes to the static BraskMobileInput
 * record, and the fixture's probe copies that record on each tick. The input helper runs frames
 * itself, so the probe can be read straight after a press, drag or release. Of the probe's values,
 * Look and InteractFrames add up over the whole test, while the others show the last frame only.
 */
using Engine;
using Engine.Ui;
using static Game.Tests.Interface.TouchControlsFixture;

namespace Game.Tests.Interface;

public sealed class BraskMobileControlsTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test, so each one starts with a freshly
    /// bound canvas.
    /// </summary>
    private readonly TouchControlsFixture f = new();

    public void Dispose() => f.Dispose();

    [Fact]
    public void Wiring_finds_the_children_and_hides_key_hints()
    {
        var c = f.Controls;
        Assert.True(c.Wired);
        Assert.Same(f.Control("Joystick").Xform, c.joystickRoot);
        Assert.Same(f.Control("Joystick/Knob").Xform, c.joystickKnob);
        Assert.NotNull(f.Control("LookPad").Get<BraskMobileLookPad>()!.owner);
        Assert.Same(c, f.Control("Joystick").Get<BraskMobileJoystickPad>()!.owner);
        Assert.False(f.Control("Interact/Key").SelfActive);
        // The fixture gives its buttons only an image and a UiButton, so this component and its
        // action come from the wiring.
        Assert.Equal(BraskMobileButton.ActionKind.Pause, f.Control("Pause").Get<BraskMobileButton>()!.action);
        Assert.Equal(0.42f, f.Control("Interact").Get<UiImage>()!.Colour.a, 5);
        // No listener on the UiButton: the press is reported by the added BraskMobileButton
        // instead.
        Assert.Equal(0, c.interactButton!.Clicked.ListenerCount);
    }

    [Fact]
    public void A_tap_on_interact_is_seen_by_the_room_in_that_frame_only()
    {
        f.Input.Press(InteractCentre);
        Assert.Equal(0.72f, f.Control("Interact").Get<UiImage>()!.Colour.a, 5);
        f.Input.Release();
        Assert.True(f.Probe.Interact);
        Assert.Equal(0.42f, f.Control("Interact").Get<UiImage>()!.Colour.a, 5);
        f.Host.Step();
        Assert.False(f.Probe.Interact);
        // The total is one although the finger was down for earlier frames, so the press is
        // reported on release and not while held.
        Assert.Equal(1, f.Probe.InteractFrames);
    }

    [Fact]
    public void Back_works_with_the_pause_menu_open_and_the_table_hides_the_rest()
    {
        BraskLanguageMenu.IsOpen = true;
        f.Host.Step();
        // Back has to work although touch is inactive here, because BackPressed is the one press
        // that is readable in that state.
        Assert.False(BraskMobileInput.Active);
        Assert.True(f.Control("Back").SelfActive);
        Assert.False(f.Control("Pause").SelfActive);
        Assert.False(f.Control("Interact").SelfActive);
        Assert.False(f.Control("Joystick").SelfActive);
        Assert.False(f.Control("LookPad").SelfActive);

        f.Input.Tap(BackCentre);
        Assert.True(f.Probe.Back);

        BraskLanguageMenu.IsOpen = false;
        f.Host.Step();
        Assert.True(BraskMobileInput.Active);
        Assert.True(f.Control("Interact").SelfActive);
        Assert.True(f.Control("Joystick").SelfActive);
        // Closing the menu does not bring these two back, since no sword is held.
        Assert.False(f.Control("Use").SelfActive);
        Assert.False(f.Control("Drop").SelfActive);
    }

    [Fact]
    public void Pause_button_opens_the_pause_menu_in_the_scene()
    {
        // The menu opens only for a room it belongs to.
        f.Host.Spawn("Menu", typeof(BraskLanguageMenu)).Get<BraskLanguageMenu>()!.Initialize(f.Room);
        f.Input.Tap(PauseCentre);
        Assert.True(BraskLanguageMenu.IsOpen);
    }

    [Fact]
    public void Without_a_room_the_canvas_is_hidden_and_touch_is_off()
    {
        using var unbound = new TouchControlsFixture(bind: false);
        unbound.Host.Step();
        var group = unbound.Controls.group!;
        Assert.Equal(0f, group.Alpha);
        Assert.False(group.BlocksHits);
        Assert.False(BraskMobileInput.Active);
        Assert.False(unbound.Control("Back").SelfActive);
    }

    [Fact]
    public void Joystick_follows_one_finger_to_the_rim_and_lets_go()
    {
        // Half of the 86 pixel radius, so 43 / 86 = 0.5.
        f.Input.Press(JoystickCentre + new Vec2(43, 0));
        Assert.Equal(0.5f, f.Probe.Move.x, 4);
        Assert.True(BraskMobileInput.UiBusy);

        // 400 pixels is far beyond the rim: the axis stops at length 1 and the knob at 86.
        f.Input.DragTo(JoystickCentre + new Vec2(0, 400), steps: 2);
        Assert.Equal(1f, f.Probe.Move.Length, 4);
        Assert.Equal(new Vec2(0, 86), f.Controls.joystickKnob!.AnchoredPosition);

        // A second finger on the base changes nothing; the first one's lift releases the stick.
        f.Input.Press(JoystickCentre + new Vec2(-80, 0), finger: 1);
        Assert.Equal(1f, f.Probe.Move.y, 4);
        f.Input.Release(finger: 0);
        Assert.Equal(Vec2.Zero, f.Probe.Move);
        Assert.Equal(Vec2.Zero, f.Controls.joystickKnob.AnchoredPosition);
        f.Input.Release(finger: 1);
        // Checked only when both fingers are up, so the test makes no claim about the busy state
        // while the second one still rests on the base.
        Assert.False(BraskMobileInput.UiBusy);
    }

    [Fact]
    public void A_radius_below_one_acts_as_one()
    {
        f.Controls.joystickRadius = 0.25f;
        f.Input.Press(JoystickCentre + new Vec2(3f, 0));
        Assert.Equal(1f, f.Probe.Move.x, 4);
        // The knob is the telling check. An offset of 3 gives a full axis with a radius of 0.25 as
        // well, but the knob would then stop at 0.25 instead of 1.
        Assert.Equal(1f, f.Controls.joystickKnob!.AnchoredPosition.x, 4);
    }

    [Fact]
    public void Look_drag_turns_by_one_point_two_per_pixel_and_tiny_moves_keep_their_origin()
    {
        var start = new Vec2(900, 700);
        f.Input.Press(start);
        f.Input.DragTo(start + new Vec2(20, -10), steps: 2);
        // 20 * 1.2 = 24 and -10 * 1.2 = -12. The probe sums the deltas of each frame, so splitting
        // the drag into two steps does not change the total.
        Assert.Equal(24f, f.Probe.Look.x, 3);
        Assert.Equal(-12f, f.Probe.Look.y, 3);

        f.Input.DragTo(start + new Vec2(20.005f, -10), steps: 1);
        // A move of 0.005 pixels would add 0.006 and show at three decimals, so it was ignored.
        Assert.Equal(24f, f.Probe.Look.x, 3);
        f.Input.DragTo(start + new Vec2(21.005f, -10), steps: 1);
        Assert.Equal(25.2f, f.Probe.Look.x, 2);
        f.Input.Release();
        Assert.False(BraskMobileInput.UiBusy);
    }

    [Fact]
    public void A_finger_on_a_visible_button_starts_no_look_but_one_on_a_hidden_button_does()
    {
        // Drop is hidden (no sword held): its area belongs to the look pad.
        f.Input.Press(DropCentre);
        Assert.True(BraskMobileInput.UiBusy);
        f.Input.DragTo(DropCentre + new Vec2(-30, 0), steps: 3);
        Assert.True(f.Probe.Look.x < 0);
        f.Input.Release();

        // Interact is visible and takes the finger itself, and holding it does not count as busy.
        f.Input.Press(InteractCentre);
        Assert.False(BraskMobileInput.UiBusy);
        f.Input.Release();
    }

    [Fact]
    public void Disabling_the_canvas_releases_held_controls_and_turns_touch_off()
    {
        f.Input.Press(JoystickCentre + new Vec2(40, 0));
        f.Input.Press(new Vec2(900, 700), finger: 1);
        Assert.True(BraskMobileInput.UiBusy);
        // Two holders are active, the stick and the look pad. No frame runs before the checks, so
        // disabling must release both at once.
        f.Controls.Enabled = false;
        Assert.False(BraskMobileInput.Active);
        Assert.False(BraskMobileInput.UiBusy);
        Assert.Equal(Vec2.Zero, f.Controls.joystickKnob!.AnchoredPosition);
    }

    [Fact]
    public void A_finger_that_vanishes_without_a_release_is_let_go_by_the_next_poll()
    {
        f.Input.Press(JoystickCentre + new Vec2(40, 0));
        Assert.True(BraskMobileInput.UiBusy);
        // The finger leaves the device's list without an ended phase.
        f.Input.Hub.Clear();
        // The second frame ensures that the probe ticks after the release, whichever of the two
        // comes first within a frame.
        f.Host.Step(2);
        Assert.Equal(Vec2.Zero, f.Probe.Move);
        Assert.False(BraskMobileInput.UiBusy);
    }
}
