/*
 * Plays rounds from forging to payout and checks that the campaign's books agree at the end. Play
 * settles a round with a chosen tribute, while Strike runs one blow through the economy rules in
 * the order they need. The headless host moves Clock.Time forward between blows, which is what
 * lets a fever run out. Random numbers come either from the seeded Rng or from empty Draws that
 * forbid a draw.
 */
using Engine;
using TestSupport;

namespace Game.Tests.Run;

/// <summary>Whole rounds played through the campaign, the odds, the strike rules and the rewind together.</summary>
public sealed class ScenarioTests : RulesTest
{
    private readonly HeadlessHost host = new();

    public override void Dispose()
    {
        // The host goes first, while the fixture's test data is still in place.
        host.Dispose();
        base.Dispose();
    }

    [Fact]
    public void A_full_round_is_forged_settled_and_paid_out()
    {
        // The seed makes the round repeatable. The checks compare totals with each other rather
        // than with fixed amounts, so they hold whether or not the quota is met.
        Rng.Seed(20261218);
        var run = new BraskCampaign();
        run.BeginRound();
        Assert.True(run.OpenStarterRelics(() => Rng.Value()));
        Assert.Null(run.Purchase(0, -1));
        var starter = run.relics[0].id;
        Assert.Contains(starter, BraskCampaign.StarterRelicPool);

        var delivered = 0.0;
        for (var n = 0; n < run.SwordSupply; n++)
        {
            var sword = Sword();
            sword.serial = n + 1;
            for (var blow = 0; blow < 6 && !sword.broken; blow++)
            {
                Strike(run, sword);
            }

            run.Record.Observe(sword);
            if (!sword.broken)
            {
                delivered += sword.value;
            }
            else
            {
                run.DepositCredit(sword);
            }
        }

        Assert.Equal(3, run.SwordSupply);
        // Read before settling, so that the result is judged against the quota that applied to
        // this tribute.
        var quota = run.Quota;
        Assert.True(run.Settle(delivered, () => Rng.Value(), deferPayout: true));
        Assert.Equal(delivered >= quota, run.won);
        // A deferred payout blocks the next round until it has been credited in full.
        Assert.False(run.NextRound());

        // The gold counter pays the tribute in steps.
        var paid = 0.0;
        while (run.PayoutPending)
        {
            // The floor of 1 keeps a step from being zero, which could leave the loop running. The
            // return value is what was really credited, so the sum must match the tribute exactly.
            paid += run.CreditSettlement(Math.Max(1, delivered / 7), false);
        }

        Assert.Equal(delivered, paid, 6);
        // Compared with the earnings record and not with paid, since broken swords may also have
        // brought in gold.
        Assert.Equal(run.wallet, run.Record.goldEarned, 6);
        Assert.True(run.NextRound());
        Assert.Equal(2, run.round);
        Assert.True(run.shopping);
        Assert.All(run.offers, o => Assert.False(string.IsNullOrEmpty(o.id)));
        Assert.DoesNotContain(run.offers, o => o.id == starter);
        Assert.Equal(2000, run.Quota);
    }

    [Fact]
    public void A_sieve_break_is_rewound_and_the_gold_taken_back()
    {
        var run = Run("sieve");
        run.BeginRound();
        // Without deferral the 1200 reaches the wallet at once, with no call to credit it.
        run.Settle(1200, null, false);
        run.NextRound();
        Assert.Equal(1200, run.wallet);

        var sword = Sword();
        for (var i = 0; i < 7; i++)
        {
            // The empty Draws makes the test fail if a plain success asks for a random number.
            BraskEconomy.Apply(sword, BraskOutcome.Success, run, Balance, new Draws(), false);
        }

        var before = (sword.grade, sword.value, sword.strikes);
        // The memory must be taken before the blow, as it holds the state to go back to.
        var memory = new BraskStrikeMemory(sword, run);
        host.Step(5);
        var chances = BraskEconomy.Chances(sword, run, false);
        // A roll of 0 lands on the breaking outcome. The sieve then pays 500, taking the wallet
        // from 1200 to 1700.
        BraskEconomy.Apply(sword, chances.Roll(0), run, Balance, new Draws(), false);
        Assert.True(sword.broken);
        Assert.Equal(1700, run.wallet);
        Assert.Equal(1700, run.Record.goldEarned);

        Assert.True(memory.CanRestore(run));
        memory.Restore(run, Clock.Time);

        Assert.Equal(before, (sword.grade, sword.value, sword.strikes));
        Assert.False(sword.broken);
        Assert.Equal(1200, run.wallet);
        Assert.Equal(1200, run.Record.goldEarned);
        Assert.Equal(0, run.breakGoldEarned);
        Assert.Equal(0, run.brokenSwords);

        // Gold spent after the break leaves it standing.
        var again = new BraskStrikeMemory(sword, run);
        BraskEconomy.Apply(sword, BraskOutcome.Destruction, run, Balance, new Draws(), false);
        // 300 no longer covers the 500 the sieve paid for the first break, so that gold could not
        // be taken back.
        run.wallet = 300;
        Assert.False(again.CanRestore(run));
    }

    [Fact]
    public void The_deadline_round_with_an_earlier_miss_clears_the_contract()
    {
        // Set before the round begins, on data built for this test alone, so the shorter contract
        // does not leak.
        BraskEconomy.Data.config.contractRound = 3;
        var run = new BraskCampaign();
        run.BeginRound();
        Assert.Equal(3, run.ContractDeadline);

        Play(run, tribute: 0);
        Assert.Equal(1, run.missedTributes);
        Assert.True(run.NextRound());
        Play(run, tribute: 5000);
        Assert.True(run.NextRound());
        // 10 is far below round 3's quota of 3000, so the deadline round itself is a miss and the
        // contract is still cleared.
        Play(run, tribute: 10);

        Assert.True(run.finished);
        Assert.True(run.won);
        Assert.True(run.contractCleared);
        Assert.Equal(2, run.totalMissedTributes);
        Assert.False(run.NextRound());

        Assert.True(run.ContinueContract());
        Assert.Equal(4, run.round);
        // Continuing wipes the standing misses but not the clearing, so a miss in round 4 does not
        // end the run.
        Assert.Equal(0, run.missedTributes);
        Play(run, tribute: 0);
        Assert.False(run.finished);
    }

    [Fact]
    public void The_third_miss_is_spared_by_dragon_pardon_and_the_fourth_ends_the_run()
    {
        var run = Run("dragonpardon", "mourning");
        run.BeginRound();
        for (var round = 1; round <= 2; round++)
        {
            Play(run, tribute: 0);
            Assert.True(run.NextRound());
        }

        Play(run, tribute: 0);
        Assert.True(run.pardonTriggered);
        Assert.False(run.finished);
        // The pardon uses up the relic, which is why the fourth miss has nothing left to stop it.
        Assert.Equal(0, run.Rank("dragonpardon"));
        Assert.Equal(3, run.mourningGreatTickets);
        Assert.True(run.NextRound());
        Assert.False(run.pardonTriggered);

        Play(run, tribute: 0);
        Assert.True(run.finished);
        Assert.False(run.won);
        Assert.Equal(4, run.totalMissedTributes);
        Assert.False(run.ContinueContract());
    }

    /// <summary>
    /// Settles and pays out in one go, so that the caller can move on to the next round without
    /// being blocked by a pending payout.
    /// </summary>
    private void Play(BraskCampaign run, double tribute)
    {
        Assert.True(run.Settle(tribute, () => Rng.Value(), deferPayout: true));
        run.CreditAllSettlement();
    }

    private void Strike(BraskCampaign run, HalvSword sword)
    {
        // Read once, so that ending, starting and testing the fever all judge the same moment.
        var now = Clock.Time;
        BraskEconomy.FinishFever(sword, run, Balance, now);
        BraskEconomy.PrimeSword(sword, run, Balance);
        // StartFever reports only a fever that begins now; one already running is found by the
        // second check. Chances and Apply must get the same answer, or the odds and the result
        // would follow different rules.
        var fever = BraskEconomy.StartFever(sword, run, now) || BraskReworkRules.Fever(sword.effects, now);
        var chances = BraskEconomy.Chances(sword, run, fever);
        var outcome = chances.Roll(Rng.Range(0, 1000));
        BraskEconomy.Apply(sword, outcome, run, Balance, () => Rng.Value(), fever);
        host.Step(40);
    }
}
