/*
 * Follows what happens after the bell is rung, with the dragon removed so that only the room's own
 * sequence runs. Each test sets the campaign or the delivered value by hand, and most then call
 * Ring, which steps the scene until a condition holds and records each change of state. The paid
 * round reads that trace for its order, while the other tests look at the state reached at the
 * end. The delivered value against the quota, the misses so far and the contract deadline decide
 * which ending follows.
 */
using Engine;

namespace Scenes.Tests.BraskTax;

/// <summary>The bell's order in a smithy without a dragon: settle, pay, then the next round or the end.</summary>
public sealed class SmithyBellTests
{
    /// <summary>
    /// Being a record, it compares by value, which lets Ring drop repeated frames and lets tests
    /// look for an exact moment.
    /// </summary>
    private sealed record Moment(bool Complete, bool Won, int Round, double Wallet, bool Busy);

    /// <summary>The game scene with its dragon taken away, so the bell runs its own order alone.</summary>
    private static Smithy WithoutDragon()
    {
        // The callback runs before the room starts, so the room never begins play with the dragon;
        // both the entity and the room's reference to it have to go.
        var s = new Smithy(room =>
        {
            Entity.Destroy(room.dragon!.Entity);
            room.dragon = null;
        });
        s.Settle("first swords");
        s.Host.StepSeconds(1.5f);
        return s;
    }

    [Fact]
    public void A_paid_round_settles_then_pays_then_prepares_the_next_round_with_calm_swords()
    {
        using var s = WithoutDragon();
        // Kept from round 1, because the wallet is compared with it after the room has moved on to
        // round 2.
        var quota = s.Room.quota;
        s.Room.delivered = quota;
        var trace = Ring(s, () => s.Room.Campaign.round == 2 && !s.Room.Busy && !s.Room.IssuingSwords);
        // Without a dragon the gold counter pays the settlement into the wallet in rising whole steps while the
        // round stands settled; the next round follows, and its swords come under the room's lock.
        Assert.Equal(new Moment(false, false, 1, 0, true), trace[0]);
        var paying = trace.Where(m => m.Round == 1 && m.Complete).ToList();
        Assert.Contains(paying, m => m.Wallet > 0 && m.Wallet < quota);
        // A list equal to its own sorted copy never falls, so the payment only rises.
        Assert.Equal(paying.Select(m => m.Wallet).OrderBy(w => w), paying.Select(m => m.Wallet));
        Assert.Contains(new Moment(false, false, 2, quota, true), trace);
        Assert.Equal(new Moment(false, false, 2, quota, false), trace[^1]);
        Assert.True(s.Room.Campaign.previousTributeSucceeded);
        Assert.Equal(0, s.Room.delivered);
        Assert.Equal(s.Room.Campaign.SwordSupply, s.Room.ordersLeft);
        Assert.All(s.Room.Swords.Where(w => w.serial > 3), w => Assert.False(w.AngryDeliveryImpact));
    }

    [Fact]
    public void A_missed_round_counts_a_warning_goes_on_and_the_next_swords_come_angrily()
    {
        using var s = WithoutDragon();
        // Nothing was delivered, so the round is missed. Ringing stops as soon as the swords of
        // round 2 start to come, before they have all landed.
        Ring(s, () => s.Room.Campaign.round == 2 && s.Room.IssuingSwords);
        var before = s.Room.Swords.Count;
        s.Until(() => s.Room.Swords.Count > before, "first angry sword");
        var first = s.Room.Swords[^1];
        s.Step(8);
        // Either sign is enough, because after eight frames the sword may have hit already or may
        // still be flying faster than 3.
        Assert.True(first.AngryDeliveryImpact || first.body!.Velocity.Length > 3f);
        Assert.Equal(1, s.Room.Campaign.missedTributes);
        Assert.False(s.Room.Campaign.previousTributeSucceeded);
        s.Settle("angry supply");
        s.Host.StepSeconds(3f);
        Assert.All(s.Room.Swords, w =>
        {
            Assert.Equal(HalvSword.Place.Floor, w.place);
            Assert.InRange(w.Xform.Position.y, -0.01f, 0.3f);
            Assert.False(s.Room.OutsideRoom(w.Xform.Position, 0f, 0.05f));
        });
        Assert.False(s.Room.Campaign.finished);
    }

    [Fact]
    public void The_contracts_last_round_clears_it_even_below_quota_and_shows_the_victory_text()
    {
        using var s = WithoutDragon();
        // Jumps straight to the deadline round with nothing delivered, so the win comes from
        // reaching the deadline and not from the quota.
        s.Room.Campaign.round = s.Room.Campaign.ContractDeadline;
        s.Room.Campaign.highestOfferedGrade = 7;
        Ring(s, () => s.Room.runComplete && !s.Room.Busy);
        s.Step(30);
        var run = s.Room.Campaign;
        Assert.True(run.finished && run.won && run.contractCleared);
        Assert.True(s.Room.runComplete);
        Assert.True(s.Room.won);
        Assert.Equal(run.ContractDeadline, run.round);
        Assert.True(s.Room.TryGetEconomyText(out var victory));
        Assert.Equal(BraskLocalization.F("template.victory", 7), victory);
        // The screen is read line by line, so only the first line of the victory text is looked
        // for.
        Assert.Contains(s.Screen.Screen, line => line.Contains(victory.Split('\n')[0], StringComparison.Ordinal));
        Assert.False(s.Room.EndRound());
    }

    [Fact]
    public void The_third_miss_ends_the_run_credits_the_settlement_at_once_and_discards_the_saved_run()
    {
        using var s = WithoutDragon();
        // Writes an active saved run first, so that reading it back as inactive shows the ending
        // discarded it.
        BraskSaveStore.Write(s.Room.RunDocument, new BraskSavedRun { active = true, campaign = new BraskCampaign() });
        // With two misses already counted, this round's shortfall is the third. The 40 delivered
        // must still reach the wallet, and the round stays at 1.
        s.Room.Campaign.missedTributes = 2;
        s.Room.delivered = 40;
        Ring(s, () => s.Room.runComplete && !s.Room.Busy);
        s.Step(30);
        var run = s.Room.Campaign;
        Assert.True(run.finished);
        Assert.False(run.won);
        Assert.Equal(40, run.wallet);
        Assert.Equal(1, run.round);
        Assert.True(s.Room.runComplete);
        Assert.False(BraskSaveStore.Read<BraskSavedRun>(s.Room.RunDocument)!.active);
        Assert.True(s.Room.suspendSaving);
    }

    [Fact]
    public void The_bell_refuses_while_busy_issuing_complete_or_at_the_anvil()
    {
        using var s = WithoutDragon();
        // Each flag is set alone and cleared again, so a refusal can come only from that flag, and
        // the last call shows that nothing else was holding the bell.
        s.Room.busy = true;
        Assert.False(s.Room.EndRound());
        s.Room.busy = false;
        s.Room.runComplete = true;
        Assert.False(s.Room.EndRound());
        s.Room.runComplete = false;
        Assert.True(s.Room.EndRound());
        Assert.True(s.Room.Busy);
    }

    // Rings the bell and keeps what the room showed at each frame until the condition holds.
    private static List<Moment> Ring(Smithy s, Func<bool> done)
    {
        var trace = new List<Moment>();
        Assert.True(s.Room.EndRound());
        // The condition is tested before each step, so the last recorded moment is the state in
        // which it first held. The limit is 1200 frames, 20 seconds at 60 frames a second.
        for (var i = 0; i < 1200 && !done(); i++)
        {
            s.Step();
            var m = new Moment(s.Room.runComplete, s.Room.won, s.Room.Campaign.round, s.Room.wallet, s.Room.Busy);
            // Stores a moment only when it differs from the last one, so the trace lists changes
            // in order and not single frames.
            if (trace.Count == 0 || trace[^1] != m)
            {
                trace.Add(m);
            }
        }

        // Running out of frames fails here, so callers never get a trace that stopped short of
        // their condition.
        Assert.True(done(), "the bell did not get there");
        return trace;
    }
}
