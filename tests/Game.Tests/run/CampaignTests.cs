/*
 * Follows a BraskCampaign through its rounds: BeginRound opens a round, Settle compares the
 * tribute with the quota, and NextRound or ContinueContract moves on. Most tests open a round
 * first, write the fields they need straight into the run, make one call and check the counters it
 * leaves. The base class supplies Run for a campaign with given relics, plus Sword, Balance and
 * scripted Draws. Other tests cover relics, consumables, the run record and the saved form.
 */
namespace Game.Tests.Run;

public sealed class CampaignTests : RulesTest
{
    /// <summary>
    /// The quota of round one is 1000. Paying 3000 is the lowest tribute that counts as triple;
    /// 2999 wins without it. With a legacy credit of 1000 the quota drops to 0, so a tribute of 0
    /// wins, yet it does not count as triple although 0 is three times 0.
    /// </summary>
    [Theory]
    [InlineData(1000, 0, true, false)]
    [InlineData(999, 0, false, false)]
    [InlineData(3000, 0, true, true)]
    [InlineData(2999, 0, true, false)]
    [InlineData(0, 1000, true, false)]
    public void Settlement_against_the_quota(double tribute, double credit, bool won, bool triple)
    {
        var run = NewRun();
        run.tributeCredit = credit;
        run.preserveLegacyCredit = credit > 0;

        // The draw function throws, so the test fails if settling asks for a random number. The
        // false at the end lets the payout go to the wallet at once.
        Assert.True(run.Settle(tribute, () => throw new InvalidOperationException("no draw"), false));

        Assert.Equal(won, run.won);
        Assert.Equal(won, run.tributeSucceeded);
        Assert.Equal(triple, run.overpaidTriple);
        Assert.Equal(won ? 0 : 1, run.missedTributes);
        Assert.Equal(Math.Max(0, tribute), run.wallet);
        // A round settles once. The second call returns false, which keeps a repeated request from
        // paying the tribute again.
        Assert.False(run.Settle(tribute, null, false));
    }

    /// <summary>
    /// Discounts multiply: ink leaves 80% and the letter 90%, so both give 1000 x 0.8 x 0.9 = 720.
    /// The credit is subtracted last, up to 30% of that discounted quota: 720 - 216 = 504 for a
    /// credit of 1000. The result is a whole number.
    /// </summary>
    [Theory]
    [InlineData(false, false, 0, 1000)]
    [InlineData(true, false, 0, 800)]
    [InlineData(false, true, 0, 900)]
    [InlineData(true, true, 0, 720)]
    [InlineData(false, false, 500, 700)]
    [InlineData(false, false, 250.5, 750)]
    [InlineData(true, false, 500, 560)]     // the cap is 30% of the inked quota (240), not of the base (300)
    [InlineData(false, true, 500, 630)]     // and of the quota under the letter (270)
    [InlineData(true, true, 100, 620)]      // below the cap the whole credit counts
    [InlineData(true, true, 1000, 504)]
    [InlineData(false, true, 250.5, 650)]   // 649.5 rounds away from zero
    public void Quota_with_ink_letter_and_credit(bool ink, bool letter, double credit, double expected)
    {
        var run = letter ? Run("letter") : Run();
        run.BeginRound();
        run.contractInk = ink;
        run.tributeCredit = credit;
        Assert.Equal(expected, run.Quota);
    }

    /// <summary>
    /// First row: the quota is 1000 - 200 = 800, the overpayment 2000 - 800 = 1200, and 30% of it
    /// gives 360. Round two has a base quota of 2000, so 2000 - 360 = 1640 remains to be paid.
    /// </summary>
    [Theory]
    [InlineData("", false, 200, 2000, 360, 1640)]          // 30% of the tribute over the credited quota (800)
    [InlineData("", true, 200, 2000, 420, 1580)]           // ink lowers this quota (600) but not the next one
    [InlineData("letter", false, 200, 2000, 390, 1410)]    // letter: quota 700; next 1800, less the credit
    [InlineData("", true, 0, 100000, 600, 1400)]           // the cap is 30% of the next base quota, ink left out
    [InlineData("letter", true, 0, 100000, 540, 1260)]     // with the letter, 30% of 90% of it
    public void Royal_change_with_a_credit_credits_the_overpayment_of_the_credited_quota(string relic, bool ink, double credit, double tribute, double next, double nextQuota)
    {
        var run = relic.Length > 0 ? Run("royalchange", relic) : Run("royalchange");
        run.BeginRound();
        run.contractInk = ink;
        run.tributeCredit = credit;

        Assert.True(run.Settle(tribute, null, false));
        Assert.Equal(next, run.nextTributeCredit);

        // NextRound moves nextTributeCredit into tributeCredit and clears the source, so a credit
        // serves one round. The ink used in round one has no effect on the new quota.
        Assert.True(run.NextRound());
        Assert.Equal(2, run.round);
        Assert.Equal(next, run.tributeCredit);
        Assert.Equal(0, run.nextTributeCredit);
        Assert.Equal(nextQuota, run.Quota);
    }

    /// <summary>
    /// With the flag the full 800 comes off, leaving 200. Without it the 30% cap applies and 300
    /// comes off, leaving 700. The test switches the flag by hand to compare both rules in the same
    /// round.
    /// </summary>
    [Fact]
    public void Legacy_credit_is_uncapped_for_its_round_only()
    {
        var run = NewRun();
        run.tributeCredit = 800;
        run.preserveLegacyCredit = true;
        Assert.Equal(200, run.Quota);
        run.preserveLegacyCredit = false;
        Assert.Equal(700, run.Quota);
    }

    /// <summary>
    /// Round one has a quota of 1000, so 1100 overpays by 100 and earns 30. A tribute of 900 misses
    /// the quota and earns nothing. For 100000 the share would be 29700, but it is held to 600, 30%
    /// of the 2000 due next.
    /// </summary>
    [Theory]
    [InlineData(2000, 300)]
    [InlineData(1100, 30)]
    [InlineData(900, 0)]
    [InlineData(100000, 600)]
    public void Royal_change_credits_thirty_percent_of_the_overpayment(double tribute, double credit)
    {
        var run = Run("royalchange");
        run.BeginRound();
        run.Settle(tribute, null, false);
        Assert.Equal(credit, run.nextTributeCredit);
    }

    [Fact]
    public void Royal_change_cap_uses_the_next_base_quota_with_letter()
    {
        var run = Run("royalchange", "letter");
        run.BeginRound();
        run.Settle(100000, null, false);
        Assert.Equal(540, run.nextTributeCredit);
    }

    [Fact]
    public void Third_miss_with_dragon_pardon_spares_the_run_and_uses_the_relic()
    {
        var run = Run("nail", "dragonpardon");
        run.BeginRound();
        // Two misses are already on the books, so the coming one is the third, which would end the
        // run without the pardon.
        run.missedTributes = 2;
        run.totalMissedTributes = 2;

        run.Settle(0, null, false);

        // The pardon holds missedTributes at 2 while totalMissedTributes still counts up to 3. It
        // empties its own relic slot and leaves nail in place, which is why the next miss, with no
        // relic to stop it, ends the run as a loss.
        Assert.Equal(2, run.missedTributes);
        Assert.Equal(3, run.totalMissedTributes);
        Assert.True(run.pardonTriggered);
        Assert.False(run.finished);
        Assert.True(string.IsNullOrEmpty(run.relics[1].id));
        Assert.Equal(1, run.Rank("nail"));
        Assert.True(run.NextRound());
        Assert.False(run.pardonTriggered);

        run.Settle(0, null, false);
        Assert.True(run.finished);
        Assert.False(run.won);
    }

    [Fact]
    public void Missed_deadline_round_with_one_earlier_miss_clears_the_contract()
    {
        var run = NewRun();
        run.contractDeadlineRound = 4;
        // The deadline is moved to round 4 after NewRun has opened the first round, because the
        // deadline belongs to the run's state and BeginRound gives it as 21.
        run.round = 4;
        run.missedTributes = 1;

        run.Settle(0, null, false);

        // Here won describes the whole contract: this tribute was missed, but two misses are still
        // below the three that lose a run, so reaching the deadline clears it.
        Assert.True(run.finished);
        Assert.True(run.won);
        Assert.True(run.contractCleared);
        Assert.Equal(2, run.missedTributes);
    }

    [Fact]
    public void Third_miss_on_the_deadline_round_loses_the_run()
    {
        var run = NewRun();
        // Puts the third miss and the deadline on the same round to fix which rule goes first. The
        // loss does, so the contract is not cleared and ContinueContract refuses.
        run.round = run.contractDeadlineRound;
        run.missedTributes = 2;
        run.Settle(0, null, false);
        Assert.True(run.finished);
        Assert.False(run.won);
        Assert.False(run.contractCleared);
        Assert.False(run.ContinueContract());
    }

    [Fact]
    public void Endless_continuation_has_no_deadline()
    {
        var run = NewRun();
        run.round = 21;
        run.Settle(5000, null, true);
        Assert.True(run.contractCleared);

        // The payout was held back by the true passed to Settle, and no CreditSettlement call
        // follows. The 5000 in the wallet afterwards shows that ContinueContract pays it out
        // itself, where NextRound would refuse.
        Assert.True(run.ContinueContract());

        Assert.True(run.endless);
        Assert.Equal(22, run.round);
        Assert.Equal(5000, run.wallet);
        run.Settle(1e9, null, false);
        // Round 22 lies past the deadline of 21, but in endless play that does not finish the run.
        // The payment is counted in endlessPaidTributes instead.
        Assert.False(run.finished);
        Assert.Equal(1, run.endlessPaidTributes);
    }

    [Fact]
    public void Held_back_payout_blocks_the_next_round_until_paid()
    {
        var run = NewRun();
        run.Settle(1500, null, true);
        Assert.True(run.PayoutPending);
        Assert.False(run.NextRound());

        // The held 1500 is paid in parts: the first call gives the 1000 asked for, the second the
        // 500 that is left, the third 0. Wallet and goldEarned both end at 1500, so asking for too
        // much creates no gold.
        Assert.Equal(1000, run.CreditSettlement(1000, false));
        Assert.Equal(500, run.CreditSettlement(1000, false));
        Assert.Equal(0, run.CreditSettlement(1000, true));

        Assert.Equal(1500, run.wallet);
        Assert.Equal(1500, run.Record.goldEarned);
        Assert.True(run.NextRound());
        Assert.Equal(2, run.round);
        Assert.True(run.previousTributeSucceeded);
    }

    [Fact]
    public void Won_settlement_relic_counters()
    {
        var run = Run("collector", "testament");
        run.BeginRound();
        // Settling with testament turns the offered grade 17 into a supply grade of 5 for the next
        // round. It waits in nextSupplyGrade until NextRound moves it to supplyGrade and clears
        // it.
        run.roundOfferedGrade = 17;
        run.Settle(1000, null, false);
        Assert.Equal(1, run.swordCredits);
        Assert.Equal(1, run.taxSuccesses);
        Assert.Equal(5, run.nextSupplyGrade);

        run.NextRound();
        Assert.Equal(5, run.supplyGrade);
        Assert.Equal(0, run.nextSupplyGrade);
    }

    [Fact]
    public void Mourning_adds_great_tickets_per_miss()
    {
        var run = Run("mourning");
        run.BeginRound();
        run.Settle(0, null, false);
        Assert.Equal(1, run.mourningGreatTickets);
        // The deck is computed from the run, so the ticket gained by this miss is already included
        // in entry 4.
        Assert.Equal(3, BraskEconomy.Deck(run)[4]);
    }

    [Fact]
    public void Round_start_supply_grades_and_slots()
    {
        var run = Run("badge", "lifecontract", "retired-relic");
        // A rank of 0 and an unknown relic id stand for states an older save could hold.
        // BeginRound raises the rank to 1 and empties the slot with the unknown id, while the
        // slots before it keep their places.
        run.relics[0].rank = 0;
        run.round = 2;
        run.previousTributeSucceeded = true;
        run.BeginRound();

        // Under the same conditions badge alone gives 2, as the next test shows, so lifecontract
        // accounts for the other 5.
        Assert.Equal(7, run.supplyAllGrade);
        Assert.Equal(7, run.supplyGrade);
        Assert.Equal(1, run.relics[0].rank);
        Assert.Null(run.relics[2].id);
        Assert.True(run.shopping);
        Assert.Equal(2, run.balanceRevision);
        Assert.Equal(21, run.contractDeadlineRound);
    }

    /// <summary>
    /// Both conditions are needed: round one gives 0, round two after a missed tribute gives 0, and
    /// round two after a paid one gives 2. BeginRound recomputes the value on each call, so one run
    /// can go through all three.
    /// </summary>
    [Fact]
    public void Badge_needs_a_paid_tribute_from_round_two()
    {
        var run = Run("badge");
        run.BeginRound();
        Assert.Equal(0, run.supplyAllGrade);
        run.round = 2;
        run.previousTributeSucceeded = false;
        run.BeginRound();
        Assert.Equal(0, run.supplyAllGrade);
        run.previousTributeSucceeded = true;
        run.BeginRound();
        Assert.Equal(2, run.supplyAllGrade);
    }

    [Fact]
    public void Round_start_applies_the_settlement_carry_first()
    {
        var run = NewRun();
        run.pendingTribute = 300;
        // SettlementCarry is a static hook that receives the campaign, so it is shared by all runs
        // in the process. BeginRound calls it, and also moves the pending 300 into the wallet
        // before it records startWallet; recorded earlier, startWallet would lack that gold.
        BraskCampaign.SettlementCarry = c => c.AddUses("chalk", 2);
        run.BeginRound();
        Assert.Equal(2, run.Uses("chalk"));
        Assert.Equal(300, run.wallet);
        Assert.Equal(300, run.startWallet);
    }

    /// <summary>
    /// The bonus needs the relic, a reroll and a suitable sword. Before the reroll fresh pays 1.
    /// Afterwards the grade 1 sword pays 1 without using up the bonus, fresh then pays 2, and the
    /// next deposit pays 1 again. The sum 1 + 1 + 2 + 1 is the 5 checked below.
    /// </summary>
    [Fact]
    public void Hook_pays_two_credits_once_per_round_after_a_reroll()
    {
        var run = Run("hook");
        run.BeginRound();
        var fresh = Sword();
        Assert.Equal(1, run.DepositCredit(fresh));
        run.rerolls = 1;
        Assert.Equal(1, run.DepositCredit(Sword(grade: 1)));
        Assert.Equal(2, run.DepositCredit(fresh));
        Assert.Equal(1, run.DepositCredit(fresh));
        Assert.Equal(5, run.swordCredits);
        Assert.Equal(5, run.Record.swordCreditsEarned);
    }

    /// <summary>
    /// The result is null on success and a text key on refusal. A refused use must not cost an
    /// item: oil and rewind keep their 1, while chalk, powder and starshard go down to 0.
    /// </summary>
    [Theory]
    [InlineData("oil", 1, "use.unavailable")]
    [InlineData("ward", 0, "use.unavailable")]
    [InlineData("chalk", 1, null)]
    [InlineData("rewind", 1, "use.rewind_control")]
    [InlineData("powder", 1, null)]
    [InlineData("starshard", 1, null)]
    public void Consumable_use(string id, int uses, string? refusal)
    {
        var run = NewRun();
        run.AddUses(id, uses);
        var sword = Sword(grade: 3);

        Assert.Equal(refusal, run.UseConsumable(id, sword, Balance, false));
        Assert.Equal(refusal == null ? uses - 1 : uses, run.Uses(id));
    }

    [Fact]
    public void Consumable_refusals_in_order()
    {
        // The same three wards serve all the refusals, so the count at the end proves that none of
        // them took one. The sword is changed step by step, with one obstacle cleared before the
        // next is tried.
        var run = NewRun();
        run.AddUses("ward", 3);
        Assert.Equal("use.need_sword", run.UseConsumable("ward", null, Balance, false));
        var broken = Sword();
        broken.broken = true;
        Assert.Equal("use.need_sword", run.UseConsumable("ward", broken, Balance, false));
        Assert.Equal("ui.0427b1616c", run.UseConsumable("ward", Sword(grade: 99), Balance, false));

        var sword = Sword(grade: 4);
        Assert.Equal("use.unavailable", run.UseConsumable("ward", sword, Balance, true));
        sword.effects.charge = 10;
        Assert.Equal("use.unavailable", run.UseConsumable("ward", sword, Balance, false));
        sword.effects.charge = 2;
        Assert.Null(run.UseConsumable("ward", sword, Balance, false));
        // The ward just applied blocks a second one on the same sword, so wardCharges stays at 2
        // out of 3.
        Assert.Equal("use.unavailable", run.UseConsumable("ward", sword, Balance, false));
        Assert.Equal(2, run.wardCharges);

        run.settled = true;
        Assert.Equal("use.unavailable", run.UseConsumable("ward", sword, Balance, false));
    }

    [Fact]
    public void Chalk_in_fever_and_powder_twice()
    {
        var run = NewRun();
        run.AddUses("chalk", 2);
        run.AddUses("powder", 2);
        var sword = Sword(grade: 2);
        // Chalk is accepted with the last argument true, while powder is refused there and works
        // when it is false. Each then refuses a second use on the same sword.
        Assert.Null(run.UseConsumable("chalk", sword, Balance, true));
        Assert.Equal("use.already", run.UseConsumable("chalk", sword, Balance, false));
        Assert.Equal("use.normal_only", run.UseConsumable("powder", sword, Balance, true));
        Assert.Null(run.UseConsumable("powder", sword, Balance, false));
        Assert.Equal("use.already", run.UseConsumable("powder", sword, Balance, false));
    }

    /// <summary>
    /// A starshard adds 3 to the charge and stops at 10: 3 becomes 6, and 8 becomes 10 instead of
    /// 11. At 10 the use is refused and the charge stays.
    /// </summary>
    [Theory]
    [InlineData(8, null, 10)]
    [InlineData(3, null, 6)]
    [InlineData(10, "use.normal_only", 10)]
    public void Starshard_charges_the_sword(int charge, string? refusal, int after)
    {
        var run = NewRun();
        run.AddUses("starshard", 1);
        var sword = Sword(grade: 1);
        sword.effects.charge = charge;
        Assert.Equal(refusal, run.UseConsumable("starshard", sword, Balance, false));
        Assert.Equal(after, sword.effects.charge);
    }

    [Fact]
    public void Stacks_never_fall_below_zero_but_ward_and_rewind_are_unclamped()
    {
        var run = NewRun();
        run.AddUses("chalk", -4);
        run.AddUses("ward", -2);
        Assert.Equal(0, run.Uses("chalk"));
        // The one entry is chalk, kept at a count of 0. Ward uses live in the wardCharges field
        // and add no entry to the list, which is also why the zero floor of the stacks does not
        // reach them.
        Assert.Single(run.consumables);
        Assert.Equal(-2, run.Uses("ward"));
    }

    [Fact]
    public void Starter_relics_are_three_distinct_free_offers_once()
    {
        var run = NewRun();
        // All three draws are the same, yet the ids differ, so a relic already picked must be left
        // out of the following picks.
        var draws = new Draws(0.99, 0.99, 0.99);

        Assert.True(run.OpenStarterRelics(draws));

        Assert.Equal(["spark", "shard", "rage"], run.offers.Select(o => o.id));
        Assert.All(run.offers, o => Assert.Equal(0, o.price));
        Assert.True(run.StarterRelicPending);
        Assert.True(run.shopping);
        // The Draws passed here are empty: reopening and rerolling must both be refused without
        // taking a random number.
        Assert.False(run.OpenStarterRelics(new Draws()));
        Assert.Equal("starter.no_reroll", run.Reroll(new Draws()));

        // Buying slot 1 takes shard and closes the whole choice: the state goes to 2, the shop
        // shuts, and the other two offers are marked sold as well.
        Assert.Null(run.Purchase(1, -1));
        Assert.Equal(2, run.starterRelicState);
        Assert.False(run.shopping);
        Assert.All(run.offers, o => Assert.True(o.sold));
        Assert.Equal(1, run.Rank("shard"));
    }

    [Fact]
    public void Remove_relic_clears_its_progress()
    {
        var run = Run("grudge", "holy", "tooth");
        run.BeginRound();
        run.grudgeTickets = 5;
        run.inheritGrade = 3;
        run.inheritSuccess = 4;
        // Index 8 is outside the relic slots and 5 is an empty one. Both return false instead of
        // throwing.
        Assert.False(run.RemoveRelic(8));
        Assert.False(run.RemoveRelic(5));

        // Removing a relic clears the progress tied to that relic and no more: grudge takes its
        // tickets, holy takes inheritGrade, and inheritSuccess stays at 4. Slots do not shift, so
        // holy is still at index 1 after slot 0 is emptied.
        Assert.True(run.RemoveRelic(0));
        Assert.Equal(0, run.grudgeTickets);
        Assert.Equal(3, run.inheritGrade);
        Assert.True(run.RemoveRelic(1));
        Assert.Equal(0, run.inheritGrade);
        Assert.Equal(4, run.inheritSuccess);
        // Slot 2 still holds tooth, so the refusal comes from the finished run.
        run.finished = true;
        Assert.False(run.RemoveRelic(2));
    }

    /// <summary>
    /// Fractions of a second are cut off, not rounded: 59.9 shows 00:59. Hours appear from 3600 on,
    /// so 3725 is 1 hour, 2 minutes and 5 seconds, and they may grow past two digits.
    /// </summary>
    [Theory]
    [InlineData(0f, "00:00")]
    [InlineData(59.9f, "00:59")]
    [InlineData(3599.5f, "59:59")]
    [InlineData(3725f, "01:02:05")]
    [InlineData(363599f, "100:59:59")]
    public void Duration_text(float seconds, string expected)
    {
        Assert.Equal(expected, new BraskRunRecord { seconds = seconds }.Duration);
    }

    [Fact]
    public void Best_sword_follows_the_highest_grade()
    {
        var record = new BraskRunRecord();
        Assert.Equal("—", record.BestSword);

        var sword = Sword(grade: 10);
        sword.visualParent = 0;
        sword.visualBranch = 1;
        record.Observe(sword);
        Assert.Equal(13, record.bestAppearance);
        Assert.Equal("빛이 깃든 은빛 검", record.bestName);
        Assert.Equal("빛이 깃든 은빛 검  +10", record.BestSword);

        var special = Sword(grade: 9);
        // This sword has a higher highestVisualGrade but a grade of 9, below the recorded 10, so
        // Observe leaves the record alone. Once its grade is 11 it replaces both the grade and the
        // appearance.
        special.seafood = true;
        special.highestVisualGrade = 14;
        record.Observe(special);
        Assert.Equal(10, record.highestGrade);

        special.grade = 11;
        record.Observe(special);
        Assert.Equal(207, record.bestAppearance);
        Assert.Equal(11, record.highestGrade);
    }

    /// <summary>
    /// Returns a run without relics whose first round is already open. Fields set by a test
    /// afterwards are therefore not touched by that BeginRound.
    /// </summary>
    private BraskCampaign NewRun()
    {
        var run = new BraskCampaign();
        run.BeginRound();
        return run;
    }

    [Fact]
    public void The_saved_form_keeps_the_field_order_and_copies_exactly()
    {
        var run = Run("nail", "sieve");
        run.BeginRound();
        run.wallet = 1234.5;
        run.consumables.Add(new BraskUseStack { id = "chalk", count = 2 });
        run.ossuaryTickets = [1, 0, 0, 3, 0];

        var text = Engine.Data.Json.Write(run);
        var copy = Engine.Data.Json.Read<BraskCampaign>(text)!;

        // Field order is part of the saved form, so moving a field in BraskCampaign or
        // BraskSwordEffects can fail this test even when the values still load.
        Assert.StartsWith("{\"Record\":{\"seconds\":", text);
        Assert.True(text.IndexOf("\"breakGoldEarned\"", StringComparison.Ordinal) < text.IndexOf("\"starterRelicState\"", StringComparison.Ordinal));
        // Writing the copy again and comparing the text covers each serialised field at once,
        // including the stacks and the ossuary array, without listing them.
        Assert.Equal(text, Engine.Data.Json.Write(copy));
        Assert.Equal(1, copy.Rank("sieve"));
        Assert.Equal(2, copy.Uses("chalk"));
        Assert.StartsWith("{\"successStreak\":0,\"holdStreak\":0,", Engine.Data.Json.Write(new BraskSwordEffects()));
    }
}
