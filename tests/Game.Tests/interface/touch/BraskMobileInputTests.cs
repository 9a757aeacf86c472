/*
 * Tests the static BraskMobileInput record directly, without a control canvas. The record is
 * shared by the whole process, so it is reset before and after each test. The headless host
 * supplies the frames that end a press, and the input hub whose mouse and finger events the
 * pointer queries read. Several tests depend on the order of SetActive and the writes, because
 * activity gates most reads and switching it off clears stored movement.
 */
using Engine;
using Engine.Input;
using Engine.Ui;
using TestSupport;

namespace Game.Tests.Interface;

public sealed class BraskMobileInputTests : IDisposable
{
    private readonly HeadlessHost host = new();

    /// <summary>
    /// Field initialisers run before the constructor body, so the host already exists when the
    /// record is reset.
    /// </summary>
    public BraskMobileInputTests() => BraskMobileInput.ResetStatics();

    public void Dispose()
    {
        BraskMobileInput.ResetStatics();
        host.Dispose();
    }

    /// <summary>
    /// (3, 4) has length 5 and is divided by it, giving (0.6, 0.8). (0.3, 0.4) has length 0.5 and
    /// stays as it is, so short input is not stretched, and length 1 is the untouched boundary.
    /// </summary>
    [Theory]
    [InlineData(3f, 4f, 0.6f, 0.8f)]
    [InlineData(0.3f, 0.4f, 0.3f, 0.4f)]
    [InlineData(0f, -1f, 0f, -1f)]
    public void Move_is_capped_at_unit_length(float x, float y, float ex, float ey)
    {
        BraskMobileInput.SetActive(true);
        BraskMobileInput.SetMove(new Vec2(x, y));
        Assert.Equal(ex, BraskMobileInput.MoveAxes.x, 5);
        Assert.Equal(ey, BraskMobileInput.MoveAxes.y, 5);
    }

    [Fact]
    public void Move_and_look_read_nothing_while_inactive_and_keep_their_values()
    {
        BraskMobileInput.SetActive(true);
        BraskMobileInput.SetMove(new Vec2(0.5f, 0f));
        BraskMobileInput.AddLook(new Vec2(2f, 1f));
        BraskMobileInput.AddLook(new Vec2(1f, 1f));
        Assert.Equal(new Vec2(3f, 2f), BraskMobileInput.LookDelta);
        // Reading the look delta consumes it, so a second read in the same frame gives zero.
        Assert.Equal(Vec2.Zero, BraskMobileInput.LookDelta);

        BraskMobileInput.SetActive(false);
        // Writes made while inactive are stored. The reads below return zero without consuming
        // them, so they appear once touch is active again.
        BraskMobileInput.SetMove(new Vec2(0.5f, 0f));
        BraskMobileInput.AddLook(new Vec2(4f, 0f));
        Assert.Equal(Vec2.Zero, BraskMobileInput.MoveAxes);
        Assert.Equal(Vec2.Zero, BraskMobileInput.LookDelta);

        BraskMobileInput.SetActive(true);
        Assert.Equal(new Vec2(0.5f, 0f), BraskMobileInput.MoveAxes);
        Assert.Equal(new Vec2(4f, 0f), BraskMobileInput.LookDelta);

        BraskMobileInput.AddLook(new Vec2(4f, 0f));
        // Going from active to inactive drops both the stored axes and the unread look, so nothing
        // old returns on reactivation.
        BraskMobileInput.SetActive(false);
        BraskMobileInput.SetActive(true);
        Assert.Equal(Vec2.Zero, BraskMobileInput.MoveAxes);
        Assert.Equal(Vec2.Zero, BraskMobileInput.LookDelta);
    }

    [Fact]
    public void Presses_last_one_frame_and_only_back_ignores_activity()
    {
        BraskMobileInput.SetActive(false);
        BraskMobileInput.PressInteract();
        BraskMobileInput.PressUse();
        BraskMobileInput.PressDrop();
        BraskMobileInput.PressBack();
        Assert.False(BraskMobileInput.InteractPressed);
        Assert.False(BraskMobileInput.UsePressed);
        Assert.False(BraskMobileInput.DropPressed);
        Assert.True(BraskMobileInput.BackPressed);

        BraskMobileInput.SetActive(true);
        BraskMobileInput.PressInteract();
        BraskMobileInput.PressInteract();
        Assert.True(BraskMobileInput.InteractPressed);
        // Use was pressed while inactive and not again since. The press was kept and only hidden,
        // and it shows now because no frame has passed.
        Assert.True(BraskMobileInput.UsePressed);

        host.Step();
        Assert.False(BraskMobileInput.InteractPressed);
        Assert.False(BraskMobileInput.BackPressed);
    }

    [Fact]
    public void Busy_depth_counts_holders_and_never_goes_negative()
    {
        // An unmatched end must leave the depth at 0. If it fell to -1, two begins and one end
        // would give 0 and the check below would fail.
        BraskMobileInput.EndUiBusy();
        Assert.False(BraskMobileInput.UiBusy);
        BraskMobileInput.BeginUiBusy();
        BraskMobileInput.BeginUiBusy();
        BraskMobileInput.EndUiBusy();
        Assert.True(BraskMobileInput.UiBusy);
        BraskMobileInput.EndUiBusy();
        // One end too many again: the depth stays at 0, so the single begin that follows is enough
        // to make it busy.
        BraskMobileInput.EndUiBusy();
        Assert.False(BraskMobileInput.UiBusy);
        BraskMobileInput.BeginUiBusy();
        Assert.True(BraskMobileInput.UiBusy);
    }

    [Fact]
    public void Pointer_queries_follow_buttons_and_fingers()
    {
        var hub = host.World.Service<InputHub>();
        hub.QueueMouseMove(new Vec2(10, 20));
        hub.QueueMouseButton(1, true);
        hub.QueueTouch(3, FingerPhase.Began, new Vec2(50, 60));
        // Queued events take effect only when a frame runs.
        host.Step();

        Assert.True(BraskMobileInput.IsPointerHeld(PointerEvent.RightButton));
        Assert.False(BraskMobileInput.IsPointerHeld(PointerEvent.LeftButton));
        // Neither a mouse button nor a finger that was queued.
        Assert.False(BraskMobileInput.IsPointerHeld(-7));
        Assert.False(BraskMobileInput.IsPointerHeld(PointerEvent.MiddleButton));
        Assert.False(BraskMobileInput.IsPointerHeld(PointerEvent.NoPointer));
        Assert.True(BraskMobileInput.TryGetPointerPosition(PointerEvent.RightButton, out var mouse));
        Assert.Equal(new Vec2(10, 20), mouse);
        // The position is given only for a held pointer. The mouse is at (10, 20), but the left
        // button is up, so the call fails and overwrites the earlier result with zero.
        Assert.False(BraskMobileInput.TryGetPointerPosition(PointerEvent.LeftButton, out mouse));
        Assert.Equal(Vec2.Zero, mouse);
        Assert.True(BraskMobileInput.TryGetPointerPosition(3, out var finger));
        Assert.Equal(new Vec2(50, 60), finger);
        Assert.False(BraskMobileInput.IsPointerHeld(4));

        hub.QueueTouch(3, FingerPhase.Ended, new Vec2(50, 60));
        host.Step();
        Assert.False(BraskMobileInput.IsPointerHeld(3));
        // The ended event carried a position, yet a lifted finger no longer has one to report.
        Assert.False(BraskMobileInput.TryGetPointerPosition(3, out _));
    }
}
