/*
 * Checks the rules of a blow through BraskEconomy: what each outcome does to a sword, how relics
 * save it from a break, and what passes to the run and to the next sword. Most tests build a run
 * with named relics and a sword, then call Apply with a fixed outcome and a fixed list of draws;
 * an empty list says that no chance may be rolled. Apply changes the sword and the run in place
 * and leaves in effects.procs the procs of the latest blow only, in the order in which the rules
 * fired. Tests of several blows therefore read the procs between calls. Priming, fever, value
 * refresh and migration are called directly, and the last test measures what a blow allocates.
 */
namespace Game.Tests.Run;

public sealed class StrikeTests : RulesTest
{
    /// <summary>
    /// From grade 5: a success is worth ×1.5, a great success ×2.5 for two grades, and damage takes
    /// one grade back. A break keeps the grade at 5 and only empties the value.
    /// </summary>
    [Theory]
    [InlineData(BraskOutcome.Success, 6, 3645, false)]
    [InlineData(BraskOutcome.GreatSuccess, 7, 6075, false)]
    [InlineData(BraskOutcome.Damage, 4, 1620, false)]
    [InlineData(BraskOutcome.Hold, 5, 2430, false)]
    [InlineData(BraskOutcome.Destruction, 5, 0, true)]
    public void Plain_sword_outcomes(BraskOutcome outcome, int grade, double value, bool broken)
    {
        var run = new BraskCampaign();
        var sword = SwordAt(5, run);
        Assert.Equal(2430, sword.value);

        Assert.Equal(string.Empty, BraskEconomy.Apply(sword, outcome, run, Balance, new Draws(), false));

        Assert.Equal(grade, sword.grade);
        Assert.Equal(value, sword.value);
        Assert.Equal(broken, sword.broken);
        // The helper's sword counts one strike per grade, so it enters with 5 and this blow makes
        // 6.
        Assert.Equal(6, sword.strikes);
        Assert.Equal(broken ? 1 : 0, run.brokenSwords);
    }

    /// <summary>
    /// A success struck onto the sword, as the anvil's board then shows its value: the merchant's special kinds start
    /// from twice the base value, and the blackstone's ×1.3 holds from +8 on.
    /// </summary>
    [Theory]
    [InlineData("", "", 4, 2430)]
    [InlineData("funerary", "", 4, 4860)]
    [InlineData("seafood", "", 4, 4860)]
    [InlineData("worldtree", "", 4, 4860)]
    [InlineData("", "blackstone", 6, 5468)]     // +7: 5,467.5, no stone
    [InlineData("", "blackstone", 7, 10662)]    // +8: 8,201.25 × 1.3
    [InlineData("funerary", "blackstone", 7, 21323)]
    public void A_success_values_the_sword_by_its_kind_and_the_held_stone(string kind, string relic, int grade, double value)
    {
        var run = relic.Length > 0 ? Run(relic) : new BraskCampaign();
        var sword = Sword();
        // The kind has to be set before RefreshValue, which works the starting value out from it.
        // Doubling the base gives 640 × 1.5^5 = 4860 at grade 5.
        sword.funerary = kind == "funerary";
        sword.seafood = kind == "seafood";
        sword.worldTree = kind == "worldtree";
        sword.grade = grade;
        // Strikes, the primed flag and the revision describe a sword already in play. Left at
        // their defaults, the sword would look like a fresh one or one from before migration.
        sword.strikes = grade;
        sword.effects.primed = true;
        sword.effects.relicRevision = 3;
        BraskEconomy.RefreshValue(sword, run, Balance);

        BraskEconomy.Apply(sword, BraskOutcome.Success, run, Balance, new Draws(), false);

        Assert.Equal(grade + 1, sword.grade);
        Assert.Equal(value, sword.value);
    }

    [Fact]
    public void Outcome_proc_names_the_drawn_outcome_and_bookkeeping_follows_the_result()
    {
        var run = new BraskCampaign();
        var sword = SwordAt(5, run);

        BraskEconomy.Apply(sword, BraskOutcome.Hold, run, Balance, new Draws(), false);
        BraskEconomy.Apply(sword, BraskOutcome.Hold, run, Balance, new Draws(), false);

        // Two blows have been struck and one proc is left, because every blow starts its list
        // anew. The empty item marks it as the outcome's own proc rather than a relic's. The
        // streaks and the charge, by contrast, add up over both.
        var proc = Assert.Single(sword.effects.procs);
        Assert.Equal(string.Empty, proc.item);
        Assert.Equal("ui.bb3ad48c0b", proc.text);
        Assert.Equal(2, sword.resultStreak);
        Assert.Equal(2, sword.effects.holdStreak);
        Assert.Equal(2, run.holdEvents);
        Assert.Equal(2, sword.effects.charge);
        Assert.True(sword.effects.hasPreviousOutcome);
        Assert.Equal(BraskOutcome.Hold, sword.effects.previousOutcome);
    }

    [Fact]
    public void Great_success_multiplies_the_value_by_the_config_factor_whatever_the_grades_gained()
    {
        var run = Run("fork", "firstseal");
        var sword = Sword();

        BraskEconomy.Apply(sword, BraskOutcome.GreatSuccess, run, Balance, new Draws(), false);

        // 2.5 x 320 from the blow itself; fork (+1) and the first-strike seal (+2) then raise the grade.
        Assert.Equal(5, sword.grade);
        // Two grades by the normal rule would be worth 2.25, not 2.5. Only the three grades from
        // relics count ×1.5 each, so 800 becomes 2700.
        Assert.Equal(BraskEconomy.Round(800 * Math.Pow(1.5, 3)), sword.value);
        // The seal fires before the fork although the fork is held in the first slot: the rules
        // set the order, not the slots.
        Assert.Equal(["", "firstseal", "fork"], sword.effects.procs.Select(p => p.item));
        Assert.Equal(1, run.greatEvents);
    }

    [Fact]
    public void Cornerstone_turns_the_first_break_into_damage()
    {
        var run = Run("cornerstone");
        var sword = SwordAt(4, run);

        BraskEconomy.Apply(sword, BraskOutcome.Destruction, run, Balance, new Draws(), false);
        Assert.False(sword.broken);
        Assert.Equal(3, sword.grade);
        Assert.Equal(1, sword.effects.cornerstoneUses);
        // What is remembered is the outcome after the save, not the destruction that was drawn, so
        // later rules that look back see damage. The save's proc comes before the outcome's own.
        Assert.Equal(BraskOutcome.Damage, sword.lastOutcome);
        Assert.Equal(["cornerstone", ""], sword.effects.procs.Select(p => p.item));
        Assert.Equal("ui.3956478e26", sword.effects.procs[1].text);

        // The one use is spent, so the same draw now breaks the sword.
        BraskEconomy.Apply(sword, BraskOutcome.Destruction, run, Balance, new Draws(), false);
        Assert.True(sword.broken);
    }

    [Fact]
    public void Deep_pearl_guards_a_cornerstone_save()
    {
        var run = Run("cornerstone", "deeppearl");
        var sword = SwordAt(4, run);
        BraskEconomy.Apply(sword, BraskOutcome.Destruction, run, Balance, new Draws(), false);
        // The save turns the break into damage, and the pearl then takes that damage as it would
        // any other, so no grade is lost.
        Assert.Equal(4, sword.grade);
        Assert.Equal(1, sword.effects.pearlUses);
    }

    [Fact]
    public void Insurance_saves_once_per_round()
    {
        var run = Run("insurance");
        // Opens the round before any blow, since the insurance is counted per round.
        run.BeginRound();
        var first = SwordAt(3, run);
        var second = SwordAt(3, run);

        BraskEconomy.Apply(first, BraskOutcome.Destruction, run, Balance, new Draws(), false);
        // The second sword breaks although it was never saved itself: the cover belongs to the run
        // and not to the sword.
        BraskEconomy.Apply(second, BraskOutcome.Destruction, run, Balance, new Draws(), false);
        Assert.False(first.broken);
        Assert.True(second.broken);

        // Settling and moving to the next round makes the insurance available again.
        run.Settle(5000, null, false);
        run.NextRound();
        var third = SwordAt(3, run);
        BraskEconomy.Apply(third, BraskOutcome.Destruction, run, Balance, new Draws(), false);
        Assert.False(third.broken);
    }

    [Fact]
    public void Spine_arms_after_two_damages_and_its_save_does_not_count()
    {
        var run = Run("spine");
        var sword = SwordAt(8, run);
        // The two damages bring grade 8 to 6. The first only counts; the second arms the shield
        // and sets the count back to 0.
        BraskEconomy.Apply(sword, BraskOutcome.Damage, run, Balance, new Draws(), false);
        Assert.False(sword.effects.spineShield);
        BraskEconomy.Apply(sword, BraskOutcome.Damage, run, Balance, new Draws(), false);
        Assert.True(sword.effects.spineShield);
        Assert.Equal(0, sword.effects.spineLosses);

        BraskEconomy.Apply(sword, BraskOutcome.Destruction, run, Balance, new Draws(), false);
        Assert.False(sword.broken);
        // The saved break acts as a third damage, 6 to 5, and appears in damageCount. It does not
        // raise spineLosses, or a save would already be half of the next shield.
        Assert.Equal(5, sword.grade);
        Assert.False(sword.effects.spineShield);
        Assert.Equal(0, sword.effects.spineLosses);
        Assert.Equal(3, sword.effects.damageCount);
    }

    [Fact]
    public void Phoenix_keeps_the_grade_at_sixty_percent_once()
    {
        var run = Run("phoenix");
        var sword = SwordAt(6, run);
        var before = sword.value;

        BraskEconomy.Apply(sword, BraskOutcome.Destruction, run, Balance, new Draws(), false);
        Assert.False(sword.broken);
        Assert.Equal(6, sword.grade);
        // The grade stays while the value drops, 3645 × 0.6 = 2187, so from here on the value no
        // longer follows from the grade alone.
        Assert.Equal(BraskEconomy.Round(before * 0.6), sword.value);
        Assert.Equal("×0.6", Assert.Single(sword.effects.procs).text);

        BraskEconomy.Apply(sword, BraskOutcome.Destruction, run, Balance, new Draws(), false);
        Assert.True(sword.broken);
    }

    [Fact]
    public void Shard_leaves_scrap_worth_thirty_percent_of_the_peak()
    {
        var run = Run("shard");
        var sword = SwordAt(12, run);
        // Read before the blow; the scrap is worked out from the highest value the sword had and
        // not from the value at the break.
        var peak = sword.effects.peak;

        BraskEconomy.Apply(sword, BraskOutcome.Destruction, run, Balance, new Draws(), false);

        Assert.True(sword.broken);
        Assert.Equal(BraskEconomy.Round(peak * 0.3), sword.value);
        var proc = Assert.Single(sword.effects.procs);
        Assert.Equal("shard", proc.item);
        // The break has already emptied the value when the shard pays, so its proc starts from 0.
        // This is a broken sword that is still worth something.
        Assert.Equal(0, proc.before);
        Assert.Equal("+" + BraskEnhancementBalance.Money(sword.value) + " G", proc.text);
        Assert.Equal(0, sword.effects.charge);
        Assert.Equal(0, sword.resultStreak);
    }

    [Fact]
    public void Holy_passes_a_third_of_the_grade_and_charge_to_the_next_fresh_sword()
    {
        var run = Run("holy");
        var old = SwordAt(10, run);
        BraskEconomy.Apply(old, BraskOutcome.Destruction, run, Balance, new Draws(), false);
        // A third of grade 10, rounded down. The grant waits on the run until a sword is primed.
        Assert.Equal(3, run.inheritGrade);
        Assert.Equal(3, run.inheritanceChargeGrant);

        var fresh = Sword();
        var proc = BraskEconomy.PrimeSword(fresh, run, Balance);

        Assert.Equal(3, fresh.grade);
        Assert.Equal(3, fresh.effects.charge);
        // Priming uses the grant up, and a sword is primed once, so the second call returns null
        // and gives nothing.
        Assert.Equal(0, run.inheritGrade);
        Assert.NotNull(proc);
        Assert.Equal("holy", proc.item);
        Assert.Null(proc.secondaryItem);
        Assert.Equal("proc.inheritance", proc.text);
        Assert.Null(BraskEconomy.PrimeSword(fresh, run, Balance));
    }

    /// <summary>
    /// The cap is the lower of the balance's and the config's, and not below 0: with −4 and 99 it
    /// is 0 either way round.
    /// </summary>
    [Theory]
    [InlineData(-4, 99)]
    [InlineData(99, -4)]
    public void A_negative_grade_cap_counts_as_zero_for_inherited_and_gained_grades(int balanceCap, int configCap)
    {
        var balance = new BraskEnhancementBalance { maxGrade = balanceCap };
        BraskEconomy.Data.config.maxBraskGrade = configCap;
        Assert.Equal(0, BraskEconomy.GradeCap(balance));
        // ValueAt looks only at the balance's own cap. With −4 the grade is cut to 0 and the value
        // is the bare 320; with 99 grade 3 is worth 1080 even though the config's cap is negative.
        Assert.Equal(balanceCap < 0 ? 320 : 1080, balance.ValueAt(3, 0));

        var run = Run("holy");
        run.inheritGrade = 3;
        var fresh = Sword();
        // Three grades are waiting, but none can be added under a cap of 0, so there is no proc to
        // report.
        Assert.Null(BraskEconomy.PrimeSword(fresh, run, balance));
        Assert.Equal(0, fresh.grade);

        var struck = SwordAt(2, run);
        // The sword is already above the cap, so adding a grade brings it down from 2 to 0.
        // Nothing was gained and no proc is recorded.
        BraskEconomy.AddGrade(struck, balance, "glass", 1);
        Assert.Equal(0, struck.grade);
        Assert.Empty(struck.effects.procs);
    }

    [Fact]
    public void Dawnsheath_and_holy_together()
    {
        var run = Run("holy", "dawnsheath");
        var old = SwordAt(4, run);
        BraskEconomy.Apply(old, BraskOutcome.Destruction, run, Balance, new Draws(), false);
        // Holy alone would pass on 1 grade and 3 charge from grade 4. Together the grades stay at
        // 2 and are not summed to 3, while the charges do add up: 3 + 4 = 7.
        Assert.Equal(2, run.inheritGrade);
        Assert.Equal(7, run.inheritanceChargeGrant);
        var proc = BraskEconomy.PrimeSword(Sword(), run, Balance);
        // With two sources behind one inheritance, the proc names the second in its own field.
        Assert.Equal("dawnsheath", proc!.secondaryItem);
    }

    [Fact]
    public void Glove_gives_a_grade_on_every_second_success_in_a_row()
    {
        var run = Run("glove");
        var sword = SwordAt(2, run);
        var grades = new List<int>();
        for (var i = 0; i < 4; i++)
        {
            BraskEconomy.Apply(sword, BraskOutcome.Success, run, Balance, new Draws(), false);
            grades.Add(sword.grade);
        }

        // From grade 2 the first success gives 3, the second 4 and one more from the glove, 5;
        // then 6, and 7 + 1 = 8.
        Assert.Equal([3, 5, 6, 8], grades);
    }

    [Fact]
    public void Wax_and_mirror_fire_on_every_second_identical_outcome()
    {
        var run = Run("wax", "mirror", "cup");
        var sword = SwordAt(5, run);
        BraskEconomy.Apply(sword, BraskOutcome.Hold, run, Balance, new Draws(), false);
        // The cup pays on any hold, while the wax and the mirror need a second equal outcome and
        // stay silent on the first.
        Assert.Equal(["", "cup"], sword.effects.procs.Select(p => p.item));

        BraskEconomy.Apply(sword, BraskOutcome.Hold, run, Balance, new Draws(), false);
        var procs = sword.effects.procs;
        Assert.Equal(["", "cup", "wax", "mirror"], procs.Select(p => p.item));
        Assert.Equal(150, procs[2].after - procs[2].before, 6);
        // The mirror copies the last value proc before it: the wax's 150 G.
        Assert.Equal("+150 G", procs[3].text);
    }

    [Fact]
    public void Idol_pays_each_milestone_once()
    {
        var run = Run("idol");
        var sword = SwordAt(7, run);
        // Cleared so that both milestones are still owed when the sword passes from 7 to 9.
        sword.effects.milestones = 0;

        BraskEconomy.Apply(sword, BraskOutcome.GreatSuccess, run, Balance, new Draws(), false);
        Assert.Equal(9, sword.grade);
        Assert.Equal(0b11, sword.effects.milestones);
        Assert.Equal(2, sword.effects.procs.Count(p => p.item == "idol"));
        // Both payments stay in the sword's multiplier, so they carry over into the value of every
        // later grade.
        Assert.Equal(1.15 * 1.15, sword.effects.multiplier, 12);

        BraskEconomy.Apply(sword, BraskOutcome.Success, run, Balance, new Draws(), false);
        BraskEconomy.Apply(sword, BraskOutcome.Success, run, Balance, new Draws(), false);
        Assert.Equal(11, sword.grade);
        Assert.DoesNotContain(sword.effects.procs, p => p.item == "idol");
    }

    [Fact]
    public void Armed_ward_stops_the_break_and_is_the_only_proc()
    {
        var run = Run("twinseal");
        var sword = SwordAt(6, run);
        var value = sword.value;
        sword.effects.wardArmed = true;

        // The twin seal still draws after a ward, as the sword is whole; 0.5 misses its 0.02. The
        // outcome's own proc is missing too, because no outcome took effect.
        BraskEconomy.Apply(sword, BraskOutcome.Destruction, run, Balance, new Draws(0.5), false);

        Assert.False(sword.broken);
        Assert.Equal(6, sword.grade);
        Assert.Equal(value, sword.value);
        Assert.Equal("ward", Assert.Single(sword.effects.procs).item);
        Assert.False(sword.effects.wardArmed);

        // The ward is spent by one break and has to be armed again for the second case, in which
        // 0.01 hits.
        sword.effects.wardArmed = true;
        BraskEconomy.Apply(sword, BraskOutcome.Destruction, run, Balance, new Draws(0.01), false);
        Assert.Equal(["ward", "twinseal"], sword.effects.procs.Select(p => p.item));
        Assert.True(sword.effects.duplicateRequested);
    }

    /// <summary>
    /// The count is the number of held relics that roll on this outcome: the oath on damage, the
    /// still and the hourglass on a hold, the echo and the twin seal on a success, the echo on a
    /// great success. A broken sword rolls nothing. A relic that drew without need would shift the
    /// draws of those after it.
    /// </summary>
    [Theory]
    [InlineData(BraskOutcome.Damage, new string[0], 0)]
    [InlineData(BraskOutcome.Damage, new[] { "oath", "still", "echo", "hourglass" }, 1)]
    [InlineData(BraskOutcome.Hold, new[] { "oath", "still", "echo", "hourglass" }, 2)]
    [InlineData(BraskOutcome.Success, new[] { "oath", "still", "echo", "hourglass", "twinseal" }, 2)]
    [InlineData(BraskOutcome.GreatSuccess, new[] { "echo" }, 1)]
    [InlineData(BraskOutcome.Destruction, new[] { "oath", "echo", "twinseal" }, 0)]
    public void Draws_only_for_held_relics_whose_condition_holds(BraskOutcome outcome, string[] relics, int draws)
    {
        var run = Run(relics);
        var sword = SwordAt(5, run);
        // 0.9 misses every one of these chances, so no relic changes the blow and with it what
        // draws next. More draws are served than a row uses, so that a surplus one shows in the
        // count.
        var random = new Draws(0.9, 0.9, 0.9, 0.9, 0.9);

        BraskEconomy.Apply(sword, outcome, run, Balance, random, false);

        Assert.Equal(draws, random.Taken);
    }

    [Fact]
    public void Hourglass_does_not_draw_in_fever()
    {
        var run = Run("hourglass");
        var sword = SwordAt(5, run);
        BraskEconomy.Apply(sword, BraskOutcome.Hold, run, Balance, new Draws(), true);
        // A hold in fever adds no charge at all, so there is nothing for the hourglass to double
        // and no draw is taken.
        Assert.Equal(0, sword.effects.charge);
    }

    [Fact]
    public void Echo_dust_and_mirror_use_the_value_procs_before_them()
    {
        var run = Run("coin", "mirror");
        var sword = SwordAt(3, run);
        // One earlier success makes this the second in a row, which the mirror needs.
        sword.resultStreak = 1;
        sword.effects.hasPreviousOutcome = true;
        sword.effects.previousOutcome = BraskOutcome.Success;
        sword.effects.dustArmed = true;

        BraskEconomy.Apply(sword, BraskOutcome.Success, run, Balance, new Draws(), false);

        Assert.Equal(["", "coin", "echodust", "mirror"], sword.effects.procs.Select(p => p.item));
        Assert.Equal("+100 G", sword.effects.procs[2].text);
        // The dust repeats the coin's 100 G, and the mirror then repeats the last value proc
        // before it, which is the dust's. The dust is used up by this.
        Assert.Equal("+100 G", sword.effects.procs[3].text);
        Assert.False(sword.effects.dustArmed);
    }

    [Fact]
    public void Sieve_break_gold_and_run_counters()
    {
        var run = Run("sieve", "grudge", "funeralledger", "ossuary", "tooth");
        var sword = SwordAt(9, run);
        sword.effects.hasPreviousOutcome = true;
        sword.effects.previousOutcome = BraskOutcome.Hold;

        BraskEconomy.Apply(sword, BraskOutcome.Destruction, run, Balance, new Draws(), false);

        Assert.Equal(500, run.wallet);
        Assert.Equal(500, run.breakGoldEarned);
        Assert.Equal(500, run.Record.goldEarned);
        Assert.Equal(9, run.grudgeTickets);
        Assert.Equal(1, run.funeralPending);
        Assert.Equal([0, 0, 1, 0, 0], run.ossuaryTickets);
        // The tooth's gift shows only in this counter; it leaves no proc, so four relics are
        // listed although five are held. The grudge's tickets equal the broken sword's grade, 9.
        Assert.Equal(4, run.inheritSuccess);
        Assert.Equal(["funeralledger", "ossuary", "sieve", "grudge"], sword.effects.procs.Select(p => p.item));
        Assert.Equal("+9", sword.effects.procs[3].text);
    }

    [Fact]
    public void Locket_charges_the_first_blow()
    {
        var run = Run("locket");
        var sword = Sword();
        BraskEconomy.Apply(sword, BraskOutcome.Hold, run, Balance, new Draws(), false);
        // A hold is worth 1 charge, as the second blow shows, so the locket brings the other 2 and
        // does so only once.
        Assert.Equal(3, sword.effects.charge);
        BraskEconomy.Apply(sword, BraskOutcome.Hold, run, Balance, new Draws(), false);
        Assert.Equal(4, sword.effects.charge);
    }

    [Fact]
    public void Fever_starts_at_full_charge_and_headless_pays_at_its_end()
    {
        var run = Run("everwick", "headless");
        var sword = SwordAt(5, run);
        sword.effects.charge = 9;
        // Nine charge is one short and must be refused without a change; ten starts a fever from
        // time 10 to 16.
        Assert.False(BraskEconomy.StartFever(sword, run, 10));
        sword.effects.charge = 10;
        Assert.True(BraskEconomy.StartFever(sword, run, 10));
        Assert.Equal(16f, sword.effects.feverUntil);
        Assert.Equal(1, run.feverEvents);
        Assert.True(BraskReworkRules.Fever(sword.effects, 15.9f));

        Assert.False(BraskEconomy.FinishFever(sword, run, Balance, 15.9f));
        // The end time itself already counts as over. FinishFever is the call that pays, so it
        // must return true only once: it sets feverUntil to 0, and the later call at 20 finds no
        // fever to end.
        Assert.True(BraskEconomy.FinishFever(sword, run, Balance, 16f));
        Assert.Equal(6, sword.grade);
        Assert.Equal(1, sword.effects.feverEndBonus);
        Assert.Equal(0, sword.effects.feverUntil);
        Assert.False(BraskEconomy.FinishFever(sword, run, Balance, 20f));
    }

    [Fact]
    public void Refresh_value_follows_the_held_relics()
    {
        var run = Run("thorn", "hearth", "coal", "dragonseal");
        // Set before the sword is made, since its value is worked out there from the run's relics
        // and tributes.
        run.successfulTributes = 2;
        var sword = SwordAt(12, run);
        Assert.Equal(1.1 * 1.5, sword.effects.valueScale, 12);
        Assert.Equal(120, sword.effects.baseBonus);
        // The bonus of 120 goes into the base (320 + 120 = 440) and so grows with every grade,
        // while the scale 1.1 × 1.5 = 1.65 applies to the whole.
        Assert.Equal(BraskEconomy.Round(440 * Math.Pow(1.5, 12) * 1.65), sword.value);

        // Taking out the first relic, the thorn, removes its 1.1. The refresh works the scale out
        // anew instead of dividing it away, and it also drops a spine shield that no held relic
        // supports.
        run.relics[0] = new BraskRelic();
        sword.effects.spineShield = true;
        BraskEconomy.RefreshValue(sword, run, Balance);
        Assert.Equal(1.5, sword.effects.valueScale, 12);
        Assert.False(sword.effects.spineShield);
    }

    [Fact]
    public void Migrate_sword_doubles_brace_and_recovers_the_previous_outcome()
    {
        var sword = Sword(grade: 3);
        sword.strikes = 4;
        sword.lastOutcome = BraskOutcome.Damage;
        sword.effects.brace = 4;
        BraskEconomy.MigrateSword(sword);
        // Doubling 4 would give 8, but the brace stops at 6.
        Assert.Equal(6, sword.effects.brace);
        Assert.True(sword.effects.hasPreviousOutcome);
        Assert.Equal(BraskOutcome.Damage, sword.effects.previousOutcome);
        Assert.Equal(3, sword.effects.relicRevision);
        sword.effects.brace = 1;
        // The sword now bears revision 3, so a second migration changes nothing. Without that mark
        // the brace would double on every load.
        BraskEconomy.MigrateSword(sword);
        Assert.Equal(1, sword.effects.brace);
    }

    /// <summary>
    /// A value proc names a relic, has a gold or factor text, and really moved the value. Grade
    /// gains, the outcome's own proc and a cup that changed nothing are excluded, and so are not
    /// there for the mirror or the echo dust to copy.
    /// </summary>
    [Theory]
    [InlineData("coin", "+100 G", 1, 2, true)]
    [InlineData("glove", "+1", 1, 2, false)]
    [InlineData("cup", "×1.06", 1, 2, true)]
    [InlineData("cup", "×1.06", 2, 2, false)]
    [InlineData("", "ui.23b6441130", 1, 2, false)]
    [InlineData("dice", "ready", 1, 1, false)]
    public void Value_procs(string item, string text, double before, double after, bool expected)
    {
        Assert.Equal(expected, BraskEconomy.IsValueProc(new BraskProc(item, text, before, after)));
    }

    [Fact]
    public void Proc_texts()
    {
        var sword = Sword(grade: 1);
        BraskEconomy.Multiply(sword, Balance, "knot", 1.15);
        BraskEconomy.Flat(sword, Balance, "apron", 1234567);
        // From grade 1 only 98 grades fit under the cap of 99, and the text tells what was gained,
        // not what was asked. The next call gains nothing and so leaves no fourth proc.
        BraskEconomy.AddGrade(sword, Balance, "echo", 120);
        BraskEconomy.AddGrade(sword, Balance, "echo", 1);
        Assert.Equal(["×1.15", "+1,234,567 G", "+98"], sword.effects.procs.Select(p => p.text));
        Assert.Equal(99, sword.grade);
    }

    [Fact]
    public void A_strike_allocates_only_the_procs_it_records()
    {
        var run = Run("coin", "cup", "knot", "glove", "idol", "nail", "seal", "tongs");
        var sword = SwordAt(3, run);
        var draws = new double[256];
        var tickets = new int[256];
        // A fixed seed makes the run repeatable. All numbers are made before measuring starts, and
        // the index wraps at 256 by its mask.
        var generator = new Random(5);
        for (var i = 0; i < draws.Length; i++)
        {
            draws[i] = generator.NextDouble();
            tickets[i] = generator.Next(1000);
        }

        var next = 0;
        // One delegate for the whole test; a new one for each blow would itself count as an
        // allocation.
        Func<double> random = () => draws[next++ & 255];
        void Blow()
        {
            var chances = BraskEconomy.Chances(sword, run, false);
            BraskEconomy.Apply(sword, chances.Roll(tickets[next++ & 255]), run, Balance, random, false);
            // Keeps the sword in play at moderate grades. The milestones are cleared with the
            // grade, so that the idol can pay again and its path stays measured.
            if (sword.broken || sword.grade > 30)
            {
                sword.broken = false;
                sword.grade = 3;
                sword.effects.milestones = 0;
            }
        }

        // Warms up the code and lets the lists reach their working size before the first window.
        for (var i = 0; i < 50; i++)
        {
            Blow();
        }

        // Each recorded proc costs 56 B; anything beyond that shows in every window, while one-off runtime
        // work (a late compile, a lazily built runtime cache) shows in one at most, so the least excess counts.
        long procs = 0;
        long? leastExcess = null;
        // Stops at the first window without excess, since one clean window already proves the
        // point.
        for (var window = 0; window < 5 && leastExcess != 0; window++)
        {
            long windowProcs = 0;
            var start = GC.GetAllocatedBytesForCurrentThread();
            for (var i = 0; i < 200; i++)
            {
                Blow();
                windowProcs += sword.effects.procs.Count;
            }

            var excess = GC.GetAllocatedBytesForCurrentThread() - start - (windowProcs * 56);
            // Keeps the excess nearest to 0, by size and not by sign, so a negative one cannot
            // pass for the best.
            leastExcess = leastExcess is { } least && Math.Abs(least) <= Math.Abs(excess) ? least : excess;
            procs += windowProcs;
        }

        // One window has 200 blows, each with its outcome's own proc. More than 200 shows that
        // relics fired as well, so the zero below is not measured on empty work.
        Assert.True(procs > 200);
        Assert.Equal(0, leastExcess);
    }
}
