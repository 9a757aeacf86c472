/*
 * Runs the dragon's routines on a dragon that has only a room, to show that missing parts and
 * failing callbacks never leave a routine hanging. Bare builds the dragon, and Run plays one
 * routine to its end and returns the stages it reported. Most tests compare that list, together
 * with elapsed time, log entries or the order of callbacks. The shop tests pass ShowShop a payout
 * routine and a reveal action, either of which may throw.
 */
using System.Collections;
using Engine;

namespace Game.Tests.Dragon;

public sealed class DragonTributeTests
{
    /// <summary>A dragon with only its room: no eye, claw, hand, lights, particles, clips, bars or tail.</summary>
    private static BraskDragonTribute Bare(RoomStub s)
    {
        // The room is set while the entity is inactive, because start-up on activation needs it.
        var e = new Entity("Dragon") { SelfActive = false };
        var dragon = e.Add<BraskDragonTribute>();
        dragon.room = s.Room;
        s.Room.dragon = dragon;
        e.SelfActive = true;
        return dragon;
    }

    private static List<string> Run(RoomStub s, BraskDragonTribute dragon, IEnumerator routine, int frames = 900)
    {
        var stages = new List<string>();
        // Subscribed before the routine starts, so a stage reported in its very first step is
        // caught. The handler stays attached, so check a returned list before the next Run on the
        // same dragon adds to it.
        dragon.StageChanged += stages.Add;
        var handle = dragon.StartRoutine(routine);
        s.Host.RunUntil(() => !handle!.IsRunning, frames, "routine ends");
        return stages;
    }

    [Fact]
    public void Without_its_optional_parts_the_dragon_still_collects_stares_and_slams()
    {
        using var s = new RoomStub();
        var dragon = Bare(s);
        Assert.Contains(s.Host.Log.Entries, e => e.Text.StartsWith("BraskDragonTribute: no eye", StringComparison.Ordinal));
        Assert.Contains(s.Host.Log.Entries, e => e.Text == "Missing Brask/DragonTail asset");
        Assert.NotNull(dragon.Gate);
        Assert.NotNull(dragon.TailDeath);
        Assert.Equal(new Vec3(0f, 1.18f, -0.2f), dragon.snatch!.Xform.LocalPosition);
        Assert.Equal(0.7613999f, dragon.wallImpact!.Volume);

        var collected = Run(s, dragon, dragon.Collect([]));
        Assert.Equal(["BellWait", "Approaching", "Listening", "ClawEnter", "ClawGrip", "Collecting", "Inspecting"], collected);
        Assert.True(dragon.frozen);
        var start = Clock.Time;
        Assert.Equal(["EyeOpen", "EyeStare", "EyeClose", "Resolved"], Run(s, dragon, dragon.Punish(1)));
        // The stare takes 4.09 s; the slack covers waits that end on whole frames.
        Assert.InRange(Clock.Time - start, 4.09f, 4.09f + 0.15f);
        start = Clock.Time;
        Assert.Equal(["WallWindup", "WallImpact", "Resolved"], Run(s, dragon, dragon.Punish(2)));
        Assert.InRange(Clock.Time - start, 1.9f + 2.25f, 1.9f + 2.25f + 0.1f);
        // With no misses there is nothing to play, but Resolved is still reported.
        Assert.Equal(["Resolved"], Run(s, dragon, dragon.Punish(0)));
        // The view stays frozen through the collection and all the punishments until it is
        // released here.
        dragon.ReleaseView(false);
        Assert.False(dragon.frozen);
    }

    /// <summary>
    /// The values fit the clip length less 1.27 s, with a floor of 0.9: 3 s leaves 1.73, while 1 s
    /// or no clip falls back to 0.9.
    /// </summary>
    [Theory]
    [InlineData(null, 0.9f)]
    [InlineData(1f, 0.9f)]
    [InlineData(3f, 1.73f)]
    public void The_slam_closes_with_the_rest_of_its_clip(float? clip, float wait) =>
        Assert.Equal(wait, BraskDragonTribute.SlamCloseWait(clip), 5);

    [Fact]
    public void A_failing_payout_still_reveals_and_the_shop_hand_off_ends()
    {
        using var s = new RoomStub();
        var dragon = Bare(s);
        var slot = s.Host.Spawn("Shop slot", typeof(HalvItemSlot)).Get<HalvItemSlot>();
        slot!.Xform.Position = new Vec3(1f, 1f, -2.6f);
        s.Room.shopSlots[0] = slot;
        var reveals = 0;
        var stages = Run(s, dragon, dragon.ShowShop(() => reveals++, Failing()));
        // The reveal must run exactly once even though the payout before it threw.
        Assert.Equal(1, reveals);
        Assert.Equal("Resolved", stages[^1]);
        Assert.Contains(s.Host.Log.Entries, e => e.Level >= LogLevel.Error && e.Text.Contains("payout broke", StringComparison.Ordinal));
    }

    [Fact]
    public void A_failing_reveal_is_logged_and_the_shop_hand_off_still_ends()
    {
        using var s = new RoomStub();
        var dragon = Bare(s);
        var slot = s.Host.Spawn("Shop slot", typeof(HalvItemSlot)).Get<HalvItemSlot>();
        // Only the second slot is filled here, and that is enough for the full hand-off. The
        // payout is null, which ShowShop accepts.
        s.Room.shopSlots[1] = slot;
        var stages = Run(s, dragon, dragon.ShowShop(() => throw new InvalidOperationException("no round"), null));
        Assert.Equal(["ShopFocus", "ShopArrival", "ShopReturn", "Resolved"], stages);
        Assert.Contains(s.Host.Log.Entries, e => e.Text == "BraskDragonTribute: the shop reveal failed: no round");
    }

    [Fact]
    public void Without_shop_slots_the_payout_runs_then_the_reveal_without_a_stage()
    {
        using var s = new RoomStub();
        var dragon = Bare(s);
        var order = new List<string>();
        IEnumerator Payout()
        {
            order.Add("payout");
            yield return new WaitScaled(0.5f);
            order.Add("paid");
        }

        var stages = Run(s, dragon, dragon.ShowShop(() => order.Add("reveal"), Payout()));
        // The reveal has to wait for the payout's last step, not just for its start.
        Assert.Equal(["payout", "paid", "reveal"], order);
        Assert.Empty(stages);
    }

    [Fact]
    public void A_stopped_debris_preparation_still_counts_as_ready()
    {
        using var s = new RoomStub();
        var death = s.Host.Spawn("Dragon").Add<BraskDragonTailDeath>();
        death.Initialize(s.Room);
        death.StopRoutine(death.breakupPreparation);
        // Stopping the routine must still set the flag, or whatever waits for breakupReady would
        // wait for ever. No frame is stepped, so it has to happen during StopRoutine.
        Assert.True(death.breakupReady);
        Assert.Null(death.breakupPreparation);
    }

    private static IEnumerator Failing()
    {
        // Yielding first makes the exception come when the routine is resumed, not in its first
        // step.
        yield return null;
        throw new InvalidOperationException("payout broke");
    }
}
