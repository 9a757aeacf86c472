/*
 * Pins down how queued key, touch and mouse events turn into per-frame input state. Queue calls
 * only store events; Advance applies them and works out edges such as down and up, finger phases
 * and movement since the last frame. Events that would cancel out within one frame are held back
 * for later frames, so a quick press is still seen. The last test runs a whole world to show that
 * input queued inside a tick waits for the next step.
 */
using Engine.Input;

namespace Engine.Tests.Input;

public class InputHubTests
{
    [Fact]
    public void Queued_input_appears_only_at_the_next_step()
    {
        var hub = new InputHub();
        hub.QueueKey(Key.E, true);
        hub.QueueTouch(3, FingerPhase.Began, new Vec2(10, 20));
        Assert.False(hub.KeyHeld(Key.E));
        Assert.Equal(0, hub.FingerCount);

        hub.Advance();
        Assert.True(hub.KeyDown(Key.E));
        Assert.True(hub.KeyHeld(Key.E));
        Assert.Equal(new Finger(3, FingerPhase.Began, new Vec2(10, 20), default), hub.GetFinger(0));

        // With nothing new queued, the down edge ends after one frame while the held state stays,
        // and the finger turns from Began to Stationary.
        hub.Advance();
        Assert.False(hub.KeyDown(Key.E));
        Assert.True(hub.KeyHeld(Key.E));
        Assert.Equal(FingerPhase.Stationary, hub.GetFinger(0).Phase);
    }

    [Fact]
    public void A_touch_lives_through_its_phases_and_is_listed_ended_for_one_frame()
    {
        var hub = new InputHub();
        hub.QueueTouch(0, FingerPhase.Began, new Vec2(0, 0));
        hub.Advance();
        hub.QueueTouch(0, FingerPhase.Moved, new Vec2(5, 0));
        // Two moves in one frame merge: the position is the last one, (7, 1), and the delta covers
        // the whole way from (0, 0). The later end at (8, 1) is measured from there, giving (1,
        // 0).
        hub.QueueTouch(0, FingerPhase.Moved, new Vec2(7, 1));
        hub.Advance();
        Assert.Equal(new Finger(0, FingerPhase.Moved, new Vec2(7, 1), new Vec2(7, 1)), hub.GetFinger(0));
        hub.QueueTouch(0, FingerPhase.Ended, new Vec2(8, 1));
        hub.Advance();
        Assert.Equal(FingerPhase.Ended, hub.GetFinger(0).Phase);
        Assert.Equal(new Vec2(1, 0), hub.GetFinger(0).Delta);
        hub.Advance();
        Assert.Equal(0, hub.FingerCount);
    }

    [Fact]
    public void A_press_and_release_queued_together_are_spread_over_two_frames()
    {
        var hub = new InputHub();
        hub.QueueTouch(1, FingerPhase.Began, new Vec2(1, 1));
        hub.QueueTouch(1, FingerPhase.Ended, new Vec2(1, 1));
        hub.QueueMouseButton(0, true);
        hub.QueueMouseButton(0, false);
        hub.QueueKey(Key.Space, true);
        hub.QueueKey(Key.Space, false);
        // A third event on the same key needs a third frame: press, release and press come out one
        // per Advance, so the queue is empty only after the last.
        hub.QueueKey(Key.Space, true);

        hub.Advance();
        Assert.Equal(FingerPhase.Began, hub.GetFinger(0).Phase);
        Assert.True(hub.MouseDown(0));
        Assert.True(hub.KeyDown(Key.Space));

        hub.Advance();
        Assert.Equal(FingerPhase.Ended, hub.GetFinger(0).Phase);
        Assert.True(hub.MouseUp(0) && !hub.MouseHeld(0));
        Assert.True(hub.KeyUp(Key.Space) && !hub.KeyHeld(Key.Space));

        hub.Advance();
        Assert.True(hub.KeyDown(Key.Space));
        Assert.Equal(0, hub.PendingCount);
    }

    [Fact]
    public void Mouse_axes_are_the_frame_movement_divided_by_ten()
    {
        var hub = new InputHub();
        hub.QueueMouseMove(new Vec2(100, 100));
        hub.Advance();
        hub.QueueMouseMove(new Vec2(120, 90));
        // The axes use the total movement of the frame: x goes from 100 to 130, so 30 / 10 = 3,
        // and y from 100 to 80, so -20 / 10 = -2.
        hub.QueueMouseMove(new Vec2(130, 80));
        hub.Advance();
        Assert.Equal(new Vec2(130, 80), hub.MousePosition);
        Assert.Equal(3f, hub.MouseAxisX);
        Assert.Equal(-2f, hub.MouseAxisY);
        hub.Advance();
        Assert.Equal(0f, hub.MouseAxisX);
    }

    [Fact]
    public void Canceled_and_unknown_touches()
    {
        var hub = new InputHub();
        hub.QueueTouch(9, FingerPhase.Ended, default); // never began: dropped
        hub.QueueTouch(4, FingerPhase.Moved, new Vec2(2, 2)); // unknown finger that moves: a new touch
        hub.Advance();
        Assert.Single(hub.Fingers);
        Assert.Equal(FingerPhase.Began, hub.GetFinger(0).Phase);
        hub.QueueTouch(4, FingerPhase.Canceled, new Vec2(2, 2));
        hub.Advance();
        Assert.Equal(FingerPhase.Canceled, hub.GetFinger(0).Phase);
        Assert.False(hub.GetFinger(0).IsDown);
    }

    /// <summary>
    /// Queues a key in its first tick and notes what the hub reports in the tick and after it.
    /// </summary>
    private sealed class Injector : Component
    {
        public readonly List<string> Seen = new();
        private int ticks;

        protected internal override void OnTick()
        {
            var hub = World.Service<InputHub>();
            // The counter goes up inside the test, so the first tick is already labelled 1 when it
            // is written to the list.
            if (ticks++ == 0)
            {
                hub.QueueKey(Key.R, true);
            }

            Seen.Add($"tick{ticks}:{hub.KeyDown(Key.R)}");
        }

        protected internal override void OnAfterTick() => Seen.Add($"after{ticks}:{World.Service<InputHub>().KeyDown(Key.R)}");
    }

    [Fact]
    public void Input_queued_during_a_frame_changes_nothing_until_the_next_input_step()
    {
        var world = new World();
        world.MakeCurrent();
        try
        {
            var probe = new Entity("Probe").Add<Injector>();
            world.Step(1f / 60f);
            world.Step(1f / 60f);
            Assert.Equal(new[] { "tick1:False", "after1:False", "tick2:True", "after2:True" }, probe.Seen);
        }
        finally
        {
            // Runs even when an assertion throws, so this world does not stay current for later
            // tests.
            world.Dispose();
            World.ClearCurrent();
        }
    }
}
