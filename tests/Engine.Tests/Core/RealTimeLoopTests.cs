/*
 * Drives RealTimeLoop with a hand-moved clock, so frame lengths and waits are exact and need no
 * real time. AfterFrame runs once per frame and is where the tests advance the clock or ask to
 * quit. Run returns the number of frames it ran, and a quit asked in one frame is applied by the
 * next, which is counted too.
 */
namespace Engine.Tests.Core;

public sealed class RealTimeLoopTests
{
    [Fact]
    public void The_loop_caps_long_frames_at_a_third_of_a_second_and_stops_when_the_app_has_quit()
    {
        var clock = new ManualClock { FollowsFrames = false };
        using var world = new World(new WorldOptions { RealClock = clock, SteadyClock = clock, Dates = clock });
        world.App.TargetFrameRate = 100;
        var deltas = new List<float>();
        var loop = new RealTimeLoop(world, clock)
        {
            AfterFrame = w =>
            {
                deltas.Add(w.Time.UnscaledDelta);
                // The first frame has no earlier one to measure and gets the target interval,
                // 1/100 s. The advance made after it gives the second frame 0.05 s, and the later
                // advances of 5 s are cut to MaxDelta.
                clock.Advance(deltas.Count == 1 ? 0.05 : 5.0);
                if (deltas.Count == 3)
                {
                    w.App.Quit();
                }
            },
        };

        // Quit is asked in frame 3 and takes effect in frame 4, hence four frames and four deltas.
        Assert.Equal(4, loop.Run());
        Assert.True(world.App.HasQuit);
        Assert.Equal(0.01f, deltas[0], 4);
        Assert.Equal(0.05f, deltas[1], 4);
        Assert.Equal(RealTimeLoop.MaxDelta, deltas[2]);
        Assert.Equal(RealTimeLoop.MaxDelta, deltas[3]);
    }

    [Fact]
    public void A_frame_budget_ends_the_loop_and_an_unset_target_paces_at_sixty()
    {
        var clock = new ManualClock { FollowsFrames = false };
        using var world = new World(new WorldOptions { RealClock = clock });
        // Advancing a sixtieth per frame uses up the frame's time at the default rate.
        var loop = new RealTimeLoop(world, clock) { MaxFrames = 2, AfterFrame = _ => clock.Advance(1.0 / 60) };
        Assert.Equal(2, loop.Run());
        Assert.Equal(2, world.Time.Frame);
        Assert.Equal(60, RealTimeLoop.FrameRateOf(world.App));
        // Reaching the frame budget ends Run without quitting the app.
        Assert.False(world.App.HasQuit);
    }

    [Fact]
    public void A_quit_or_the_last_frame_does_not_wait_out_the_frame()
    {
        var clock = new ManualClock { FollowsFrames = false };
        using var world = new World(new WorldOptions { RealClock = clock, SteadyClock = clock, Dates = clock });
        // One frame a second, and a clock that stands still: every frame would wait a whole second.
        world.App.TargetFrameRate = 1;
        var waits = new List<(TimeSpan Asked, bool Woken)>();
        // Passes the wait on to the app and records how long was asked and whether a quit request
        // ended it.
        bool Watch(TimeSpan t)
        {
            var woken = world.App.WaitForQuitRequest(t);
            waits.Add((t, woken));
            return woken;
        }

        // The last frame of a budget: nothing to wait for.
        Assert.Equal(1, new RealTimeLoop(world, clock) { MaxFrames = 1, WaitOut = Watch }.Run());
        Assert.Empty(waits);

        // A quit asked during a frame (the terminal's interrupt, a signal) ends the wait at once; the
        // next frame applies it and the loop ends.
        var loop = new RealTimeLoop(world, clock)
        {
            WaitOut = Watch,
            AfterFrame = w => w.App.Quit(),
        };
        Assert.Equal(2, loop.Run());
        Assert.True(world.App.HasQuit);
        // One wait follows frame 1, already woken by the quit; frame 2 applies the quit and is not
        // waited out.
        var wait = Assert.Single(waits);
        Assert.True(wait.Woken);
        Assert.Equal(1.0, wait.Asked.TotalSeconds, 3);
    }
}
