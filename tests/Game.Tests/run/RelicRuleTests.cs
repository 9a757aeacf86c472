/*
 * Strikes swords with chosen outcomes through BraskEconomy.Apply and checks what each relic adds.
 * The Rules table feeds one test that handles a single relic at a time; the remaining tests cover
 * value arithmetic, counters built up over several blows, and effects that show only in the next
 * blow's odds. Outcome and random draws are supplied by the test, so nothing depends on chance.
 * Apply changes the sword it is given, so anything measured before a blow has to be read first.
 */
namespace Game.Tests.Run;

/// <summary>One blow on a grade-8 sword per relic rule: the grade it ends at and the procs it records.</summary>
public sealed class RelicRuleTests : RulesTest
{
    /// <summary>
    /// Columns are relic, outcome, fever, random draw, preparation of the sword, expected grade and
    /// expected procs. From grade 8 the plain results are 7 for damage, 8 for hold, 9 for success
    /// and 10 for great success; any other grade is the relic's work. A repairBank of 2 on a
    /// success therefore gives 9 + 2 = 11. Several relics appear twice, once with their condition
    /// met and once without: oath saves the grade on a draw of 0.5 but not on 0.7.
    /// </summary>
    public static TheoryData<string, BraskOutcome, bool, double, Action<BraskSwordEffects>?, int, string[]> Rules => new()
    {
        { "crown", BraskOutcome.Damage, false, 0, null, 7, ["", "crown"] },
        { "ironcomb", BraskOutcome.Damage, false, 0, null, 7, ["", "ironcomb"] },
        { "royalseal", BraskOutcome.Damage, false, 0, null, 7, ["", "royalseal"] },
        { "apron", BraskOutcome.Damage, false, 0, null, 7, ["", "apron"] },
        { "oath", BraskOutcome.Damage, false, 0.5, null, 8, ["", "oath"] },
        { "oath", BraskOutcome.Damage, false, 0.7, null, 7, [""] },
        { "watch", BraskOutcome.Damage, false, 0, null, 7, [""] },
        { "repair", BraskOutcome.Damage, false, 0, null, 7, ["", "repair"] },
        { "deeppearl", BraskOutcome.Damage, false, 0, null, 8, ["deeppearl", ""] },
        { "eternalseed", BraskOutcome.Hold, false, 0, null, 8, ["", "eternalseed"] },
        { "rage", BraskOutcome.Hold, false, 0, null, 8, ["", "rage"] },
        { "hold", BraskOutcome.Hold, false, 0, e => e.holdStreak = 1, 9, ["", "hold"] },
        { "hold", BraskOutcome.Hold, false, 0, null, 8, [""] },
        { "still", BraskOutcome.Hold, false, 0.1, null, 9, ["", "still"] },
        { "mold", BraskOutcome.Hold, false, 0, null, 8, ["", "mold"] },
        { "cup", BraskOutcome.Hold, false, 0, null, 8, ["", "cup"] },
        { "kingcup", BraskOutcome.Hold, false, 0, null, 8, ["", "kingcup"] },
        { "chime", BraskOutcome.Hold, false, 0, null, 8, ["", "chime"] },
        { "dice", BraskOutcome.Hold, false, 0, null, 8, ["", "dice"] },
        { "endlessaxle", BraskOutcome.Success, false, 0, e => e.axleSuccesses = 1, 10, ["", "endlessaxle"] },
        { "endlessaxle", BraskOutcome.GreatSuccess, false, 0, e => e.axleSuccesses = 1, 10, [""] },
        { "dragonheart", BraskOutcome.Success, false, 0, null, 9, ["", "dragonheart"] },
        { "rage", BraskOutcome.Success, false, 0, e => e.rageHolds = 3, 10, ["", "rage"] },
        { "repair", BraskOutcome.Success, false, 0, e => e.repairBank = 2, 11, ["", "repair"] },
        { "royalseal", BraskOutcome.Success, false, 0, e => e.retaliation = 2, 11, ["", "royalseal"] },
        { "echo", BraskOutcome.Success, false, 0.1, null, 10, ["", "echo"] },
        { "coin", BraskOutcome.GreatSuccess, false, 0, null, 10, ["", "coin"] },
        { "scales", BraskOutcome.Success, false, 0, e => { e.hasPreviousOutcome = true; e.previousOutcome = BraskOutcome.Damage; }, 11, ["", "scales"] },
        { "knot", BraskOutcome.Success, false, 0, e => e.successStreak = 1, 9, ["", "knot"] },
        { "brace", BraskOutcome.Success, false, 0, null, 9, ["", "brace"] },
        { "brace", BraskOutcome.Success, true, 0, null, 9, [""] },
        { "gear", BraskOutcome.Success, false, 0, null, 9, ["", "gear"] },
        { "goldgear", BraskOutcome.Success, false, 0, null, 9, ["", "goldgear"] },
        { "chime", BraskOutcome.Success, false, 0, e => e.chimeLevels = 2, 11, ["", "chime"] },
        { "rage", BraskOutcome.GreatSuccess, false, 0, e => e.heldGreatLevels = 2, 12, ["", "rage"] },
        { "royalseal", BraskOutcome.GreatSuccess, false, 0, e => e.royalLevels = 3, 13, ["", "royalseal"] },
        { "glass", BraskOutcome.GreatSuccess, true, 0, null, 11, ["", "glass"] },
        { "glass", BraskOutcome.GreatSuccess, false, 0, null, 10, [""] },
        { "bell", BraskOutcome.GreatSuccess, false, 0, null, 10, ["", "bell"] },
        { "fork", BraskOutcome.GreatSuccess, false, 0, null, 11, ["", "fork"] },
        { "fork", BraskOutcome.GreatSuccess, true, 0, null, 10, [""] },
        { "incense", BraskOutcome.Success, false, 0, e => { e.hasPreviousOutcome = true; e.previousOutcome = BraskOutcome.Hold; }, 9, ["", "incense"] },
        { "collar", BraskOutcome.Success, true, 0, null, 9, ["", "collar"] },
        { "collar", BraskOutcome.Success, false, 0, null, 9, [""] },
    };

    [Theory]
    [MemberData(nameof(Rules))]
    public void Relic_rule(string relic, BraskOutcome outcome, bool fever, double draw, Action<BraskSwordEffects>? setup, int grade, string[] procs)
    {
        var run = Run(relic);
        // The sword is made after the relic is in the run, which SwordAt also receives.
        var sword = SwordAt(8, run);
        sword.effects.milestones = 0b11;
        // The row's preparation runs last, so it can override the shared setup, and before the
        // blow, whose rules read these counters.
        setup?.Invoke(sword.effects);

        // Both draws get the same number, so a row needs only one value.
        BraskEconomy.Apply(sword, outcome, run, Balance, new Draws(draw, draw), fever);

        Assert.Equal(grade, sword.grade);
        // Procs are compared in order as well as content: deeppearl is listed first, where the
        // other relics come second.
        Assert.Equal(procs, sword.effects.procs.Select(p => p.item));
    }

    [Fact]
    public void Scar_relics_add_half_the_lost_basis_or_a_fifth_of_a_tenth()
    {
        var run = Run("crown", "ironcomb");
        var sword = SwordAt(8, run);
        // Both bases are taken before the blow, because Apply changes the grade and the flat
        // bonus.
        var b8 = BraskEconomy.Basis(sword, Balance, 8);
        var b7 = BraskEconomy.Basis(sword, Balance, 7);

        BraskEconomy.Apply(sword, BraskOutcome.Damage, run, Balance, new Draws(), false);

        // Together the two relics add half of the basis lost between grades 8 and 7, plus 5
        // percent of the grade-8 basis.
        Assert.Equal((b8 - b7) * 0.5 + b8 * 0.05, sword.effects.flat, 6);
        // The new value is the lower grade's basis plus that flat bonus, rounded once at the end.
        Assert.Equal(BraskEconomy.Round(b7 + sword.effects.flat), sword.value);
    }

    [Fact]
    public void Stored_levels_and_ticket_counters_follow_their_caps()
    {
        var run = Run("rage", "chime", "kingcup", "repair");
        var sword = SwordAt(8, run);
        // Six holds are more than the stored levels can take: they stop at 4 for rage and 2 for
        // chime, while the king tickets reach 6.
        for (var i = 0; i < 6; i++)
        {
            BraskEconomy.Apply(sword, BraskOutcome.Hold, run, Balance, new Draws(), false);
        }

        Assert.Equal(4, sword.effects.heldGreatLevels);
        Assert.Equal(2, sword.effects.chimeLevels);
        Assert.Equal(6, sword.effects.kingTickets);
        var scars = new List<string?>();
        for (var i = 0; i < 6; i++)
        {
            BraskEconomy.Apply(sword, BraskOutcome.Damage, run, Balance, new Draws(), false);
            // Procs are gathered after each blow because the list covers only the latest one; if
            // it piled up, earlier texts would appear again.
            scars.AddRange(sword.effects.procs.Where(p => p.item == "repair").Select(p => p.text));
        }

        // Only the first four of the six damages are announced. The expected texts use the
        // typographic minus sign, not a hyphen.
        Assert.Equal(["−15%", "−30%", "−45%", "−60%"], scars);
        Assert.Equal(4, sword.effects.temperScars);
        // Four scars at 15 percent each leave 1 - 0.6 = 0.4 of the break risk.
        Assert.Equal(0.4, BraskEconomy.SwordRisk(sword.effects, run), 12);
    }

    [Fact]
    public void Star_and_thread_lower_the_next_blows_break_chance()
    {
        var run = Run("star", "thread");
        var sword = SwordAt(8, run);
        // The plain chance is read before any blow, while neither relic is ready.
        var plain = BraskEconomy.Chances(sword, run, false).destruction;

        BraskEconomy.Apply(sword, BraskOutcome.GreatSuccess, run, Balance, new Draws(), false);
        Assert.True(sword.effects.starReady);
        var starred = BraskEconomy.Chances(sword, run, false).destruction;
        // The hold uses up the star and readies the thread, so the reading after it shows the
        // thread alone.
        BraskEconomy.Apply(sword, BraskOutcome.Hold, run, Balance, new Draws(), false);
        Assert.False(sword.effects.starReady);
        Assert.True(sword.effects.threadReady);
        var threaded = BraskEconomy.Chances(sword, run, false).destruction;

        Assert.Equal(50, plain);
        // Against the plain 50 tickets, the star leaves 30 and the weaker thread 40.
        Assert.Equal(30, starred);
        Assert.Equal(40, threaded);
    }

    [Fact]
    public void Ticket_board_shows_raw_weights()
    {
        var run = Run("perfectcore");
        var sword = SwordAt(8, run);
        var w = new double[5];
        // Without a sword the board shows the run's own deck, and the fever argument changes
        // nothing.
        BraskEconomy.FillTicketDeck(null, run, true, w);
        Assert.Equal([9.0, 2, 5, 12, 2], w);
        sword.effects.charge = 10;
        BraskEconomy.FillTicketDeck(sword, run, false, w);
        // A charge of 10 acts as fever even with the argument false: break drops to 0 and great
        // success rises from 2 to 8. The same array is used again, so each fill must overwrite the
        // old weights rather than add to them.
        Assert.Equal([0.0, 2, 5, 12, 8], w);
    }
}
