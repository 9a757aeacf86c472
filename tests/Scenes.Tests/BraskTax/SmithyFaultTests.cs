/*
 * Checks that the room recovers when a round change is refused or a motion is cut short, and that
 * the count of open orders stays right. Failures are provoked directly, by leaving a settlement
 * pending or by stopping all routines in mid-motion. The tests then look at the locks, the round,
 * the wallet and the helper objects left in the scene.
 */
using Engine;
using Engine.Input;

namespace Scenes.Tests.BraskTax;

/// <summary>The decided faults: a bell that cannot hang, locks released however a motion ends, orders that do not drift.</summary>
public sealed class SmithyFaultTests
{
    [Fact]
    public void A_refused_advance_in_the_reveal_is_logged_the_pending_settlement_credited_and_the_round_prepared()
    {
        using var s = SmithyTargetingTests.Ready();
        var run = s.Room.Campaign;
        // Leaves a payout of 700 pending, which is why NextRound refuses on the next line.
        run.Settle(700, () => 0.5, true);
        Assert.False(run.NextRound());
        // Meets the same refusal, logs it, credits the 700 and still moves on, so the run reaches
        // round 2.
        s.Room.RevealNextRound();
        Assert.Equal(2, run.round);
        Assert.Equal(700, run.wallet);
        Assert.False(s.Room.runComplete);
        Assert.Contains(s.Host.Log.Entries, e => e.Level == LogLevel.Error
            && e.Text.StartsWith("BraskTax round advance failed: Settlement payout must finish before next round", StringComparison.Ordinal));
    }

    [Fact]
    public void With_a_dragon_the_bell_hands_over_to_the_shop_prepares_the_round_and_releases_everything()
    {
        using var s = new Smithy(room => room.dragon = new Entity("Dragon").Add<BraskDragonTribute>(), opening: true);
        // The opening has to be played through before the first swords are issued and the bell can
        // be tested.
        new OpeningPlay(s).Play();
        s.Settle("first swords after the opening");
        Assert.NotNull(s.Room.OpeningTutorial);
        Assert.Equal(3, s.Room.Swords.Count);
        // Meets the quota directly, with no sword delivered, so the three on the floor survive
        // into round 2.
        s.Room.delivered = s.Room.quota;
        Assert.True(s.Room.EndRound());
        // Waiting for the round number spans the shop hand-over; the settle after it covers the
        // new supply.
        s.Until(() => s.Room.Campaign.round == 2, "next round");
        s.Settle("new swords");
        Assert.False(s.Room.tributeShopTransition);
        Assert.False(s.Player.actionLocked);
        Assert.Equal(s.Room.quota, s.Room.Campaign.Quota);
        // The new supply is added to the three swords kept from round 1.
        Assert.Equal(3 + s.Room.Campaign.SwordSupply, s.Room.Swords.Count);
    }

    public static TheoryData<string> Motions => new() { "blow", "pick-up", "bell", "supply", "deposit", "rewind" };

    [Theory]
    [MemberData(nameof(Motions))]
    public void A_motion_stopped_half_way_releases_the_lock_and_the_player(string motion)
    {
        // A blow and a rewind need a sword on the anvil; the other four motions start from the
        // floor.
        using var s = motion is "blow" or "rewind" ? SmithyAnvilTests.AtTheAnvil() : SmithyTargetingTests.Ready();
        switch (motion)
        {
            case "blow":
                s.Room.Strike();
                break;
            case "pick-up":
                Assert.True(s.Room.Pickup(s.NearestFloorSword()));
                break;
            case "bell":
                Assert.True(s.Room.EndRound());
                break;
            case "supply":
                s.Room.StartRoutine(s.Room.IssueSwords(true, 0.55f));
                break;
            case "rewind":
                // A rewind needs both a charge and a finished blow to undo, so the strike settles
                // first.
                s.Room.Campaign.AddUses("rewind", 1);
                s.Room.Strike();
                s.Settle("blow");
                Assert.True(s.Room.RewindStrike());
                break;
            case "deposit":
                // Only a held sword can be deposited, so the pick-up must finish before the motion
                // under test begins.
                Assert.True(s.Room.Pickup(s.NearestFloorSword()));
                s.Settle();
                Assert.True(s.Room.DepositHeldSword());
                break;
        }

        s.Step(3);
        // Proves the motion is still running; if it had already ended, stopping it would show
        // nothing.
        Assert.True(s.Room.Busy);
        s.Room.StopAllRoutines();
        // The locks must be free at once, with no step in between; the helper objects get one
        // frame to disappear.
        Assert.False(s.Room.Busy);
        Assert.False(s.Room.IssuingSwords);
        Assert.False(s.Player.actionLocked);
        s.Step();
        Assert.Null(Objects.FindNamed("Temporary deposit alignment"));
        Assert.Null(Objects.FindNamed("rewind"));
    }

    /// <summary>
    /// With 2 orders, laying a sword closes one and taking it back reopens it: 2, 1, 2. With 0
    /// there is none to close, so taking it back must leave 0, where a plain add of one would give
    /// 1.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 0)]
    [InlineData(2, 1, 2)]
    public void Laying_and_taking_back_a_sword_never_opens_an_order_that_was_not_closed(int before, int laid, int after)
    {
        using var s = SmithyTargetingTests.Ready();
        s.Room.ordersLeft = before;
        var sword = s.PickUpNearest();
        s.UseAt(SmithyRoundTests.TableStand, SmithyRoundTests.TableTop);
        s.Settle("tribute");
        Assert.Equal(laid, s.Room.ordersLeft);
        // Taking back goes by aim, so the player looks at the laid sword before pressing E.
        s.LookAt(sword.Xform.Position);
        s.Press(Key.E);
        s.Settle("take back");
        Assert.Same(sword, s.Room.Held);
        Assert.Equal(after, s.Room.ordersLeft);
    }
}
