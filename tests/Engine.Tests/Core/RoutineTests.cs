/*
 * Checks when routines and delayed calls resume, and how they end. A routine runs to its first
 * yield inside StartRoutine; after that, host.Step moves it on. The iterators below write to a
 * shared log or frame list, so a test can compare the exact order of starts, resumptions and
 * clean-ups. Clean-up sits in finally blocks, which must run however a routine ends: by finishing,
 * being stopped, failing, or losing its owner.
 */
using System.Collections;
using TestSupport;

namespace Engine.Tests.Core;

public sealed class RoutineTests
{
    private sealed class Owner : Component
    {
        public int calls;

        /// <summary>
        /// Called by name through CallRepeating and CallLater, so it must stay findable under that
        /// name.
        /// </summary>
        public void Ping() => calls++;
    }

    /// <summary>
    /// Public because it is a parameter type of a public test method; a private enum would not
    /// compile there.
    /// </summary>
    public enum Kind
    {
        Frame,
        Scaled,
        Unscaled,
        Real,
    }

    /// <summary>
    /// Records the frame in which the wait ended. An empty list means the routine is still waiting.
    /// </summary>
    private static IEnumerator WaitOnce(object? wait, List<int> resumedAt)
    {
        yield return wait;
        resumedAt.Add(Clock.Frame);
    }

    // Frames stepped until the routine has passed its wait (0: never within 100 frames).
    [Theory]
    [InlineData(Kind.Frame, 1f, 0.25f, 0f, 1)]
    [InlineData(Kind.Frame, 0f, 0.25f, 0f, 1)]
    [InlineData(Kind.Scaled, 1f, 0.25f, 1f, 4)]
    [InlineData(Kind.Scaled, 0.5f, 0.25f, 1f, 8)]
    [InlineData(Kind.Scaled, 2f, 0.25f, 1f, 2)]
    [InlineData(Kind.Scaled, 0f, 0.25f, 1f, 0)]
    [InlineData(Kind.Scaled, 1f, 0.25f, 0f, 1)]
    [InlineData(Kind.Scaled, 1f, 1f / 60f, 1f, 60)]
    [InlineData(Kind.Scaled, -3f, 0.25f, 1f, 0)]
    [InlineData(Kind.Unscaled, 0f, 0.25f, 1f, 4)]
    [InlineData(Kind.Unscaled, 2f, 0.25f, 1f, 4)]
    [InlineData(Kind.Unscaled, 1f, 0.5f, 0.75f, 2)]
    [InlineData(Kind.Real, 0f, 0.25f, 1f, 4)]
    [InlineData(Kind.Real, 1f, 0.125f, 0.5f, 4)]
    public void Waits_resume_on_their_own_clock(Kind kind, float timeScale, float delta, float seconds, int expectedFrames)
    {
        using var host = new HeadlessHost(scene: _ => new Entity("o").Add<Owner>());
        var owner = Objects.FindFirst<Owner>()!;
        Clock.TimeScale = timeScale;
        // One second at 0.25 s per frame takes 4 scaled frames, 8 at time scale 0.5 and 2 at scale
        // 2. Unscaled and real waits ignore the scale, and 0.75 s at 0.5 s per frame ends on frame
        // 2, the first at or past the due time.
        object? wait = kind switch
        {
            Kind.Scaled => new WaitScaled(seconds),
            Kind.Unscaled => new WaitUnscaled(seconds),
            Kind.Real => new WaitReal(seconds),
            _ => null,
        };
        var resumed = new List<int>();
        owner.StartRoutine(WaitOnce(wait, resumed));
        var stepped = 0;
        // The cap of 100 frames ends the cases that never resume, where scaled time stands still;
        // these are reported as 0.
        while (resumed.Count == 0 && stepped < 100)
        {
            host.Step(1, delta);
            stepped++;
        }

        Assert.Equal(expectedFrames, resumed.Count == 0 ? 0 : stepped);
        // A negative scale is stored as 0, which is why the -3 case never resumes.
        Assert.Equal(timeScale > 0 ? timeScale : 0f, Clock.TimeScale);
    }

    [Theory]
    [InlineData(1f, 4)]
    [InlineData(0f, 0)]
    [InlineData(2f, 8)]
    public void Repeating_delayed_calls_run_on_the_scaled_clock_from_the_previous_due_time(float timeScale, int expectedCalls)
    {
        using var host = new HeadlessHost(scene: _ => new Entity("o").Add<Owner>());
        var owner = Objects.FindFirst<Owner>()!;
        Clock.TimeScale = timeScale;
        owner.CallRepeating(nameof(Owner.Ping), 0.5f, 0.5f);
        Assert.True(owner.IsCallPending(nameof(Owner.Ping)));

        // Eight frames of 0.25 s; a call fires at most once a frame.
        host.Step(8, 0.25f);
        // At scale 1 the 2 s hold calls at 0.5, 1, 1.5 and 2, so 4. At scale 2 each frame is worth
        // 0.5 s, so one call falls due in each of the 8 frames.
        Assert.Equal(expectedCalls, owner.calls);

        owner.CancelCall(nameof(Owner.Ping));
        Assert.False(owner.IsCallPending(nameof(Owner.Ping)));
        host.Step(4, 0.25f);
        Assert.Equal(expectedCalls, owner.calls);
    }

    [Fact]
    public void A_delayed_call_to_an_unknown_method_logs_an_error()
    {
        using var host = new HeadlessHost(scene: _ => new Entity("o").Add<Owner>());
        Objects.FindFirst<Owner>()!.CallLater("Missing", 0f);
        // The error is logged when the call is scheduled, before any frame runs, and nothing is
        // thrown.
        Assert.True(host.Log.Contains(LogLevel.Error, "\"Missing\""));
    }

    /// <summary>
    /// A "cleanup" entry without "resumed" before it shows that the routine ended at its yield.
    /// </summary>
    private static IEnumerator Guarded(string name, List<string> log, object? wait)
    {
        try
        {
            log.Add(name + " start");
            yield return wait;
            log.Add(name + " resumed");
        }
        finally
        {
            log.Add(name + " cleanup");
        }
    }

    /// <summary>
    /// Awaits a bare iterator, which runs nested inside this routine, then yields once more so that
    /// it is still alive after the child finishes.
    /// </summary>
    private static IEnumerator Parent(List<string> log, IEnumerator child)
    {
        try
        {
            log.Add("parent start");
            yield return child;
            log.Add("parent after child");
            yield return null;
        }
        finally
        {
            log.Add("parent cleanup");
        }
    }

    [Fact]
    public void Stopping_runs_clean_up_innermost_first_and_stops_the_awaited_routine()
    {
        using var host = new HeadlessHost(scene: _ =>
        {
            new Entity("a").Add<Owner>();
            new Entity("b").Add<Owner>();
        });
        var owners = Objects.FindAll<Owner>();
        var log = new List<string>();
        // Belongs to another owner and is awaited through its handle, so the test also shows that
        // stopping reaches across owners.
        var other = owners[1].StartRoutine(Guarded("other", log, new WaitScaled(100f)))!;
        var parent = owners[0].StartRoutine(Parent(log, Guarded("child", log, other)))!;
        Assert.Equal(["other start", "parent start", "child start"], log);

        host.Step(3);
        log.Clear();
        parent.Stop();
        // The chain parent, child, other unwinds from the far end: each routine is cleaned up
        // before the one waiting on it.
        Assert.Equal(["other cleanup", "child cleanup", "parent cleanup"], log);
        Assert.False(parent.IsRunning);
        Assert.False(other.IsRunning);

        // Stopping again does nothing; in particular no clean-up runs twice.
        parent.Stop();
        Assert.Equal(3, log.Count);
    }

    [Fact]
    public void A_nested_child_continues_its_parent_in_the_same_step()
    {
        using var host = new HeadlessHost(scene: _ => new Entity("a").Add<Owner>());
        var log = new List<string>();
        var r = Objects.FindFirst<Owner>()!.StartRoutine(Parent(log, Guarded("child", log, null)))!;
        host.Step();
        // The parent goes on in the very step in which its child ends, without losing a frame.
        Assert.Equal(["parent start", "child start", "child resumed", "child cleanup", "parent after child"], log);
        host.Step();
        Assert.False(r.IsRunning);
        Assert.Equal("parent cleanup", log[^1]);
    }

    /// <summary>
    /// Yields once before throwing, so the error arises during a frame step and not inside
    /// StartRoutine.
    /// </summary>
    private static IEnumerator Throws(List<string> log)
    {
        try
        {
            yield return null;
            throw new InvalidOperationException("boom in routine");
        }
        finally
        {
            log.Add("thrower cleanup");
        }
    }

    [Fact]
    public void An_error_ends_the_routine_and_its_waiters_with_clean_up_and_is_logged_once()
    {
        using var host = new HeadlessHost(scene: _ => new Entity("a").Add<Owner>());
        var owner = Objects.FindFirst<Owner>()!;
        var log = new List<string>();
        var thrower = owner.StartRoutine(Parent(log, Throws(log)))!;
        // Waits on the failing routine's handle from outside, whereas Throws runs nested within
        // it.
        var waiter = owner.StartRoutine(Guarded("waiter", log, thrower))!;
        var bystander = owner.StartRoutine(Guarded("bystander", log, new WaitScaled(10f)))!;
        host.Step();

        // The failure travels from the thrower to its parent and then to the waiter. Neither
        // "parent after child" nor "waiter resumed" appears, and the bystander is untouched.
        Assert.Equal(["parent start", "waiter start", "bystander start", "thrower cleanup", "parent cleanup", "waiter cleanup"], log);
        Assert.True(thrower.Failed);
        Assert.False(waiter.IsRunning);
        Assert.True(bystander.IsRunning);
        Assert.Single(host.Log.Entries, e => e.Text.Contains("boom in routine", StringComparison.Ordinal));
    }

    /// <summary>
    /// Takes a function rather than the handle because the iterator is created before StartRoutine
    /// returns one. The first yield puts off the call to self until the handle has been assigned.
    /// </summary>
    private static IEnumerator StopsItself(Owner owner, List<string> log, Func<Routine> self)
    {
        try
        {
            yield return null;
            // Stopping cannot cut into running code: the body goes on to its next yield, where
            // clean-up runs and the last entry is never reached.
            owner.StopRoutine(self());
            log.Add("after stop, before yield");
            yield return null;
            log.Add("never");
        }
        finally
        {
            log.Add("cleanup");
        }
    }

    [Fact]
    public void A_routine_that_stops_itself_ends_at_its_yield()
    {
        using var host = new HeadlessHost(scene: _ => new Entity("a").Add<Owner>());
        var owner = Objects.FindFirst<Owner>()!;
        var log = new List<string>();
        Routine? handle = null;
        handle = owner.StartRoutine(StopsItself(owner, log, () => handle!));
        host.Step(3);
        Assert.Equal(["after stop, before yield", "cleanup"], log);
        Assert.False(handle!.IsRunning);
    }

    [Fact]
    public void Deactivation_and_destruction_stop_routines_but_disabling_does_not()
    {
        using var host = new HeadlessHost(scene: _ => new Entity("a").Add<Owner>());
        var owner = Objects.FindFirst<Owner>()!;
        var log = new List<string>();
        var survives = owner.StartRoutine(Guarded("one", log, new WaitScaled(100f)))!;
        // Disabling the component leaves its routine running; deactivating the entity below stops
        // it at once, without a frame step.
        owner.Enabled = false;
        host.Step();
        Assert.True(survives.IsRunning);

        owner.Entity.SelfActive = false;
        Assert.False(survives.IsRunning);
        Assert.Contains("one cleanup", log);

        // An inactive owner gets null instead of a handle, along with a logged warning.
        Assert.Null(owner.StartRoutine(Guarded("refused", log, null)));
        Assert.True(host.Log.Contains(LogLevel.Warning, "inactive"));

        owner.Entity.SelfActive = true;
        var second = owner.StartRoutine(Guarded("two", log, new WaitScaled(100f)))!;
        owner.CallLater(nameof(Owner.Ping), 1f);
        Entity.Destroy(owner.Entity);
        // Destroy does not end the routine on the spot; it is over once the next step has run.
        Assert.True(second.IsRunning);
        host.Step();
        Assert.False(second.IsRunning);
        Assert.Contains("two cleanup", log);
    }

    [Fact]
    public void Condition_operation_and_handle_waits_are_checked_from_the_next_frame()
    {
        using var host = new HeadlessHost(scene: _ => new Entity("a").Add<Owner>());
        var owner = Objects.FindFirst<Owner>()!;
        var resumed = new List<int>();
        owner.StartRoutine(WaitOnce(new WaitUntil(() => true), resumed));
        var op = new Operation();
        owner.StartRoutine(WaitOnce(op, resumed));
        var quick = owner.StartRoutine(WaitOnce(null, []))!;
        owner.StartRoutine(WaitOnce(quick, resumed));

        host.Step();
        // The condition and the wait on quick both end in the first frame, number 0. quick itself
        // resumes in that frame, and its waiter follows within it.
        Assert.Equal([0, 0], resumed);
        host.Step();
        Assert.Equal([0, 0], resumed);
        // Set after frames 0 and 1, so the wait ends in frame 2.
        op.IsDone = true;
        host.Step();
        Assert.Equal([0, 0, 2], resumed);
    }

    /// <summary>
    /// Finished by hand, so the test picks the frame in which the wait may end.
    /// </summary>
    private sealed class Operation : IAsyncOperation
    {
        public bool IsDone { get; set; }
    }

    public enum HookWait
    {
        Frame,
        ScaledZero,
        ScaledHalf,
        UnscaledQuarter,
        Condition,
    }

    // Started inside a per-frame hook of frame N, with frames of 0.25 s at time scale 0.5: the frames after N
    // until the routine resumes.
    [Theory]
    [InlineData(HookWait.Frame, 1)]
    [InlineData(HookWait.ScaledZero, 1)]
    [InlineData(HookWait.ScaledHalf, 4)]
    [InlineData(HookWait.UnscaledQuarter, 1)]
    [InlineData(HookWait.Condition, 1)]
    public void A_wait_yielded_inside_a_frame_hook_is_checked_from_the_next_frame_by_its_own_rule(HookWait kind, int framesLater)
    {
        using var host = new HeadlessHost { Delta = 0.25f };
        Clock.TimeScale = 0.5f;
        object? wait = kind switch
        {
            HookWait.ScaledZero => new WaitScaled(0f),
            HookWait.ScaledHalf => new WaitScaled(0.5f),
            HookWait.UnscaledQuarter => new WaitUnscaled(0.25f),
            HookWait.Condition => new WaitUntil(() => true),
            _ => null,
        };
        var resumed = new List<int>();

        // Starts the routine from inside a tick, which is where a wait could wrongly be checked in
        // the frame that began it.
        var work = host.StepWithTickWork(t => t.StartRoutine(WaitOnce(wait, resumed)));
        Assert.Empty(resumed);
        host.RunUntil(() => resumed.Count > 0, 10, "the routine resumed");

        // At scale 0.5 a frame adds 0.125 s of scaled time, so half a second takes 4 frames, while
        // 0.25 s unscaled takes one.
        Assert.Equal(work.RanInFrame + framesLater, Assert.Single(resumed));
    }

    [Fact]
    public void A_delayed_call_scheduled_inside_a_frame_hook_is_first_checked_on_the_next_frame()
    {
        using var host = new HeadlessHost();

        var work = host.StepWithTickWork(t => t.CallLater(nameof(TickWork.Count), 0f));
        Assert.Equal(0, work.Calls);
        host.Step(3);

        // A zero delay still means the following frame, and the call runs once although three
        // frames are stepped.
        Assert.Equal([work.RanInFrame + 1], work.CallFrames);
    }

    [Fact]
    public void Real_time_waits_follow_the_real_clock_when_it_runs_apart_from_the_frames()
    {
        using var host = new HeadlessHost(scene: _ => new Entity("o").Add<Owner>());
        var owner = Objects.FindFirst<Owner>()!;
        // From here the real clock moves by Advance alone. Each advance is followed by a step,
        // because the wait is checked while a frame runs.
        host.Clock.FollowsFrames = false;
        var slow = new List<int>();
        owner.StartRoutine(WaitOnce(new WaitReal(1f), slow));

        // Frames worth 2.5 s go by while the real clock stands still.
        host.Step(10, 0.25f);
        Assert.Empty(slow);
        host.Clock.Advance(1.0);
        host.Step(1, 0.25f);
        Assert.Single(slow);

        // And the real clock running ahead of tiny frames.
        var fast = new List<int>();
        owner.StartRoutine(WaitOnce(new WaitReal(1f), fast));
        host.Clock.Advance(0.5);
        host.Step(1, 0.001f);
        // Half of the second has passed on the real clock; the next advance completes it, although
        // the two frames add up to just 0.002 s.
        Assert.Empty(fast);
        host.Clock.Advance(0.5);
        host.Step(1, 0.001f);
        Assert.Single(fast);
    }
}
