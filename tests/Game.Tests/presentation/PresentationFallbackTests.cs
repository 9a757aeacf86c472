/*
 * Runs the presentation components with their texts, clips and assets absent, and checks that they
 * keep working and leave the optional parts empty. Many calls have no assertion of their own: an
 * exception from any of them or from a host step fails the test. The shared room is inactive, so
 * components that need one get a room that has not started.
 */
using Engine;
using TestSupport;

namespace Game.Tests.Presentation;

/// <summary>Missing texts, shaders, clips and assets leave the presentation quiet, never throwing frame after frame.</summary>
public sealed class PresentationFallbackTests : IDisposable
{
    private readonly HeadlessHost host = new();
    private readonly HalvBraskRoom room;

    public PresentationFallbackTests()
    {
        var roomObject = new Entity("Dormant room");
        roomObject.SelfActive = false;
        room = roomObject.Add<HalvBraskRoom>();
    }

    public void Dispose() => host.Dispose();

    [Fact]
    public void A_bare_board_presents_reads_out_and_tallies_without_texts()
    {
        // None of the board's text or peg fields is assigned, so each call below has to cope with
        // them missing.
        var board = host.Spawn("Bare board").Add<BraskAnvilDisplay>();
        host.Step();
        var sword = host.Spawn("Sword").Add<HalvSword>();
        board.Present(sword, new BraskChances([100, 200, 300, 300, 100]), true);
        board.OnStrike(new BraskStrikeResult { outcome = BraskOutcome.GreatSuccess, procs = [new BraskProc("coin", "c", 1, 2)] });
        board.ShowProc(new BraskProc("coin", "c", 1, 2));
        board.CompleteTally(default);
        board.ShowRuntimeState(sword, true);
        board.BeginTutorialChargeDemo();
        board.EmitFragments(sword, Vec3.Zero);
        // Runs 30 steps with the charge demo still active, so a failure in the per-frame work
        // would show here and not only in the calls.
        host.Step(30);
        board.EndTutorialChargeDemo();
        Assert.Null(board.identityText);
        Assert.Empty(board.chainPegs);
        Assert.NotNull(board.fragments);
    }

    [Fact]
    public void Without_assets_the_atmosphere_keeps_its_overrides_and_makes_no_extras()
    {
        var holder = host.Spawn("Presentation");
        var fever = holder.Add<BraskFeverPresentation>();
        fever.Initialize(room);
        var visual = holder.Add<BraskVisualAtmosphere>();
        visual.Initialize(room);
        var light = holder.Add<BraskStarterRelicLight>();
        // Several steps rather than one, so a component that fails only on later frames is caught
        // too.
        host.Step(10);

        Assert.False(visual.ReflectionReady);
        Assert.Equal(0.34f, visual.BloomIntensity);
        Assert.Null(visual.Root!.Xform.FindChild("Furnace / slow ash plume"));
        Assert.Null(fever.FeverVoice!.Clip);
        Assert.False(fever.Visible);
        Assert.NotNull(fever.Ray);

        // The starter light clears itself once no starter choice is open.
        light.Begin(room);
        // Counted before any step, because the next one already empties all the slots.
        Assert.Equal(3, light.Bursts.Count(b => b != null));
        host.Step();
        Assert.False(light.Presenting);
        // The slots themselves stay in place; only their entries become null.
        Assert.All(light.Bursts, b => Assert.Null(b));
    }

    [Fact]
    public void The_pulse_motion_removes_its_object_after_037_s_of_real_time_even_with_time_stopped()
    {
        var pop = host.Spawn("Pop");
        pop.Add<BraskRelicPulseMotion>();
        Assert.Equal(0.15f, pop.Xform.LocalScale.x);
        // The time scale is global, so the finally block must restore it even when an assertion
        // fails, or later tests would run with time stopped.
        Clock.TimeScale = 0f;
        try
        {
            // 0.3 s lies before the 0.37 s limit and the following 0.1 s passes it, both counted
            // in real time.
            host.StepSeconds(0.3f);
            Assert.True(pop.IsAlive);
            host.StepSeconds(0.1f);
            Assert.False(pop.IsAlive);
        }
        finally
        {
            Clock.TimeScale = 1f;
        }
    }
}
