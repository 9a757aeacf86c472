/*
 * Runs the end of a round on a stubbed room. The first test plays the whole final judgement, with
 * the dragon's routine and its TailDeath each reporting stages through StageChanged, and samples
 * the debris emitter at chosen moments. The second looks at the shards prepared for the wall
 * breakup when some props cannot be copied. The third checks that the merchant's presence follows
 * its enabled state. Preparation is spread over frames, so the judgement starts only after both
 * the breakup and the gate report ready.
 */
using Engine;
using Engine.Rendering;
using TestSupport.Rendering;

namespace Game.Tests.Dragon;

/// <summary>The final judgement's debris, a broken prop in the breakup, and a disabled stall.</summary>
public sealed class DragonRoundEndTests
{
    /// <summary>A dragon at the world origin (its frame is the world) with a claw and a debris emitter, on the stub's room.</summary>
    private static BraskDragonTribute Dragon(RoomStub s, out Particles debris)
    {
        // The entity stays inactive until room, claw and debris are assigned, so that start-up on
        // activation finds them. Callers use Gate and TailDeath straight after this method
        // returns.
        var e = new Entity("Dragon") { SelfActive = false };
        var dragon = e.Add<BraskDragonTribute>();
        dragon.room = s.Room;
        dragon.claw = new Entity("Claw", e.Xform).Xform;
        var emitter = new Entity("Debris", e.Xform).Add<Particles>();
        // The emitter must be silent until the judgement plays it, and must not loop, or IsPlaying
        // and Time would say nothing about when the burst began.
        emitter.Main.PlayOnCreation = false;
        emitter.Main.Loop = false;
        emitter.Main.Duration = 1f;
        debris = emitter;
        dragon.debris = emitter;
        s.Room.dragon = dragon;
        e.SelfActive = true;
        return dragon;
    }

    [Fact]
    public void A_fourth_miss_is_the_final_judgement_whose_debris_burst_starts_with_the_sweep()
    {
        using var s = new RoomStub();
        var dragon = Dragon(s, out var debris);
        var death = dragon.TailDeath!;
        s.Host.RunUntil(() => death.breakupReady && dragon.Gate!.Ready, 600, "prepared");
        var stages = new List<string>();
        var deathStages = new List<string>();
        dragon.StageChanged += stages.Add;
        var sweepAt = -1f;
        var flickerDuringRun = false;
        var particlesAtBreach = 0;
        death.StageChanged += stage =>
        {
            deathStages.Add(stage);
            if (stage == "FreeSilence")
            {
                // Asks for an ordinary wall flicker while the judgement is already running. It
                // must be ignored: no flicker routine and no warning lighting may be left behind.
                death.WallImpactFlicker();
                flickerDuringRun = death.warningFlicker != null || death.warningLighting;
            }

            if (stage == "TailSweep")
            {
                // The time is taken inside the callback because RunUntil only looks at its
                // condition between frames.
                sweepAt = Clock.Time;
            }
        };

        var handle = dragon.StartRoutine(dragon.Punish(4));
        s.Host.RunUntil(() => death.Stage == "BreachWarning", 1500, "breach");
        // One more frame lets the breach throw its particles before they are counted.
        s.Host.Step();
        particlesAtBreach = debris.ParticleCount;
        s.Host.RunUntil(() => sweepAt >= 0f, 60, "sweep");
        // The emitter's state is copied into locals here and below, since the asserts run only
        // after the judgement has ended and the state has moved on.
        var playingAtSweepStart = debris.IsPlaying;
        s.Host.RunUntil(() => Clock.Time - sweepAt >= 0.25f, 60, "sweep + 0.25 s");
        var playedFor = debris.Time;
        var playingAfter = debris.IsPlaying;
        s.Host.RunUntil(() => !handle!.IsRunning, 900, "judgement ends");

        Assert.Equal(["FinalJudgement", "DeathFade", "Resolved"], stages);
        Assert.Equal(1f, dragon.Darkness);
        Assert.False(flickerDuringRun);
        Assert.Equal(["FreeSilence", "RisingGrowl", "PowerCut", "DeadSilence", "BreachWarning", "TailSweep", "Fallen"], deathStages);

        // The breach throws its seven particles; the authored burst plays from 0.19 s into the sweep.
        Assert.Equal(7, particlesAtBreach);
        Assert.False(playingAtSweepStart, $"debris already playing when the sweep starts (played {playedFor:0.000} s at sweep + 0.25 s)");
        Assert.True(playingAfter);
        // At 0.25 s into the sweep, a burst begun at 0.19 s has played about 0.06 s; the range
        // leaves room for frame steps.
        Assert.InRange(playedFor, 0f, 0.1f);
    }

    [Fact]
    public void A_prop_that_cannot_be_cloned_is_left_out_once_logged_and_the_rest_of_the_breakup_is_made()
    {
        using var s = new RoomStub();
        s.Prop("Oak plank short", s.Rack.Xform, new Vec3(0.5f, 0.04f, 0.2f));
        var broken = s.Prop("Cracked crate", s.Rack.Xform, new Vec3(0.4f, 0.4f, 0.4f));
        BrokenVisuals.UnreadableBounds(broken.Get<MeshVisual>()!);
        // A second unreadable prop is what makes the log check meaningful: two failures must still
        // give one error entry.
        var second = s.Prop("Cracked barrel", s.Rack.Xform, new Vec3(0.4f, 0.4f, 0.4f));
        BrokenVisuals.UnreadableBounds(second.Get<MeshVisual>()!);
        var death = s.TailDeath();

        // The shards are read without stepping the host, so preparation has to be complete when
        // TailDeath returns.
        var names = death.preparedShards.Select(p => p.body.Name).ToList();
        Assert.DoesNotContain(names, n => n.Contains("Cracked", StringComparison.Ordinal));
        Assert.Single(names, n => n == "Swept prop / Oak plank short");
        Assert.Equal(30, names.Count(n => n == "Broken masonry"));
        Assert.Equal(28, names.Count(n => n == "Masonry splinter"));
        // The list must already be in order of rising delay; comparing the delays alone lets
        // shards with equal delays stand in either order.
        Assert.Equal(death.preparedShards.OrderBy(p => p.delay).Select(p => p.delay), death.preparedShards.Select(p => p.delay));
        Assert.Single(s.Host.Log.Entries, e => e.Level == LogLevel.Error && e.Text.Contains("wall breakup", StringComparison.Ordinal));
    }

    [Fact]
    public void A_disabled_stall_has_no_presence()
    {
        using var s = new RoomStub();
        var merchant = new Entity("Ghost merchant stall", s.Root).Add<BraskGhostMerchant>();
        merchant.room = s.Room;
        s.Room.merchant = merchant;
        var run = s.Room.Campaign;
        run.round = 3;
        // The merchant trades only when merchantRound matches the current round, so both are set
        // to 3.
        run.merchantRound = 3;
        run.merchantOffers = [new BraskMerchantOffer { id = "chalk", price = 100 }];
        merchant.RestoreTrading();
        Assert.Equal(1f, merchant.Presence);
        merchant.Enabled = false;
        s.Host.Step();
        Assert.Equal(0f, merchant.Presence);
    }
}
