/*
 * Drives single blows through BraskEconomy.Apply with the drawn outcome fixed by the test, so that
 * the effect of a relic shows apart from the odds of the outcome itself. The outcome tables feed
 * Check, which builds the run, then a sword at the row's grade, then lets Prepare change single
 * fields by name, strikes once and compares grade, value, the first relic's proc and the named
 * counters. Breaks have a body of their own, because a broken sword is worth nothing and its
 * effects land on the run. Prepare and AssertState both resolve names through Pairs, so a field is
 * spelled the same way in a setup and in an expected state. The remaining facts cover draw order,
 * the idol's milestones and the first-strike seal.
 */
using System.Globalization;

namespace Game.Tests.Run;

/// <summary>
/// The values and draws of each relic family's blow, one table per family. A row names the relic, the sword's
/// grade before the blow, a prepared state, the outcome, the draws served, and what must come out: the grade,
/// the value, the relic's own proc (its before and after values and text) and a counter. Every served draw must
/// be taken and no other; values are worked out from the plain model (320 × 1.5^grade).
/// </summary>
public sealed class StrikeFamilyTests : RulesTest
{
    /// <summary>
    /// Stands in the text column when the first relic of the row must leave no proc at all; Check
    /// then ignores the before and after columns, which the rows fill with 0.
    /// </summary>
    private const string NoProc = "none";
    /// <summary>
    /// Stands in the text column when the relic must leave one proc whose before and after are
    /// compared but whose text is not. Most such rows have equal before and after values, since the
    /// relic only moves a counter.
    /// </summary>
    private const string StateOnly = "state";

    /// <summary>
    /// Damage takes one grade, so 5 falls to 4 and 2430 to 1620. The crown gives back half of the
    /// 810 lost (1620 + 405 = 2025), and with the deep pearl, which keeps the grade, the same 405
    /// goes on top of 2430. The comb returns 15% of the loss: 1620 + 121.5 rounds to 1742. The oath
    /// rows sit on both sides of its 0.7 limit, where the limit itself already misses.
    /// </summary>
    [Theory]
    [InlineData("repair", 5, "", new double[0], 4, 1620, 2430, 2430, "−15%", "temperScars=1")]
    [InlineData("repair", 5, "temperScars=3", new double[0], 4, 1620, 2430, 2430, "−60%", "temperScars=4")]
    [InlineData("repair", 5, "temperScars=4", new double[0], 4, 1620, 0, 0, NoProc, "temperScars=4")]
    [InlineData("crown", 5, "", new double[0], 4, 2025, 1620, 2025, "ui.scar", "")]
    [InlineData("crown,deeppearl", 5, "", new double[0], 5, 2835, 2430, 2835, "ui.scar", "pearlUses=1")]
    [InlineData("ironcomb", 5, "", new double[0], 4, 1742, 1620, 1742, "ui.scar", "")]
    [InlineData("royalseal", 5, "", new double[0], 4, 1620, 2430, 2430, StateOnly, "royalLevels=1")]
    [InlineData("apron", 5, "", new double[0], 4, 1760, 1620, 1760, "+140 G", "")]
    [InlineData("oath", 5, "", new[] { 0.6999 }, 5, 2430, 1620, 2430, "+1", "")]
    [InlineData("oath", 5, "", new[] { 0.7 }, 4, 1620, 0, 0, NoProc, "")]
    [InlineData("watch", 5, "", new double[0], 4, 1620, 0, 0, NoProc, "charge=2")]
    [InlineData("spine", 5, "", new double[0], 4, 1620, 0, 0, NoProc, "spineLosses=1")]
    [InlineData("", 5, "", new double[0], 4, 1620, 0, 0, NoProc, "lostLevels=1")]
    public void Damage_family(string relics, int grade, string setup, double[] draws, int toGrade, double value, double before, double after, string text, string state) =>
        Check(relics, grade, setup, BraskOutcome.Damage, false, draws, toGrade, value, before, after, text, state);

    /// <summary>
    /// A hold leaves the grade alone, so whatever moves here comes from the relic. The seed raises
    /// the base and not the value: (320 + 40) × 1.5^5 = 2733.75, shown as 2734, although its text
    /// says +40 G; the mold's +180 G is added to the value as it stands. Counters are tested at
    /// their limits too: rage stops at 4 stored levels and the chime at 2, and neither leaves a
    /// proc once full.
    /// </summary>
    [Theory]
    [InlineData("eternalseed", 5, "", false, new double[0], 5, 2734, 2430, 2734, "+40 G", "seedBase=40")]
    [InlineData("rage", 5, "", false, new double[0], 5, 2430, 2430, 2430, StateOnly, "heldGreatLevels=1")]
    [InlineData("rage", 5, "heldGreatLevels=4", false, new double[0], 5, 2430, 0, 0, NoProc, "heldGreatLevels=4")]
    [InlineData("hold", 5, "", false, new double[0], 5, 2430, 0, 0, NoProc, "holdStreak=1")]
    [InlineData("hold", 5, "holdStreak=1", false, new double[0], 6, 3645, 2430, 3645, "+1", "holdStreak=2")]
    [InlineData("still", 5, "", false, new[] { 0.6999 }, 6, 3645, 2430, 3645, "+1", "")]
    [InlineData("still", 5, "", false, new[] { 0.7 }, 5, 2430, 0, 0, NoProc, "")]
    [InlineData("mold", 5, "", false, new double[0], 5, 2610, 2430, 2610, "+180 G", "")]
    [InlineData("cup", 5, "", false, new double[0], 5, 2576, 2430, 2576, "×1.06", "")]
    [InlineData("kingcup", 5, "", false, new double[0], 5, 2430, 2430, 2430, StateOnly, "kingTickets=1")]
    [InlineData("chime", 5, "chimeLevels=1", false, new double[0], 5, 2430, 2430, 2430, StateOnly, "chimeLevels=2")]
    [InlineData("chime", 5, "chimeLevels=2", false, new double[0], 5, 2430, 0, 0, NoProc, "chimeLevels=2")]
    [InlineData("thread", 5, "", false, new double[0], 5, 2430, 0, 0, NoProc, "threadReady=True")]
    [InlineData("hourglass", 5, "", false, new[] { 0.4999 }, 5, 2430, 0, 0, NoProc, "charge=2")]
    [InlineData("hourglass", 5, "", false, new[] { 0.5 }, 5, 2430, 0, 0, NoProc, "charge=1")]
    [InlineData("hourglass", 5, "", true, new double[0], 5, 2430, 0, 0, NoProc, "charge=0")]
    [InlineData("dice", 5, "", false, new double[0], 5, 2430, 2430, 2430, "proc.dice_ready", "diceReady=True")]
    public void Hold_family(string relics, int grade, string setup, bool fever, double[] draws, int toGrade, double value, double before, double after, string text, string state) =>
        Check(relics, grade, setup, BraskOutcome.Hold, fever, draws, toGrade, value, before, after, text, state);

    /// <summary>
    /// A success adds one grade, so the relic's before value is normally 3645, the value at grade
    /// 6. Grades from a relic multiply on from there: the chime's two stored levels give 3645 to
    /// 8201 at grade 8 and empty its store. Relics that look back need the previous outcome or
    /// streak set up, as the wax does: a streak of 1 pays when that earlier outcome was also a
    /// success, and not when it was a hold.
    /// </summary>
    [Theory]
    [InlineData("endlessaxle", 5, "", false, new double[0], 6, 3645, 0, 0, NoProc, "axleSuccesses=1")]
    [InlineData("endlessaxle", 5, "axleSuccesses=1", false, new double[0], 7, 5468, 3645, 5468, "+1", "axleSuccesses=2")]
    [InlineData("dragonheart", 6, "", false, new double[0], 7, 5468, 0, 0, NoProc, "")]
    [InlineData("dragonheart", 7, "", false, new double[0], 8, 9431, 8201, 9431, "×1.15", "")]
    [InlineData("glove", 5, "", false, new double[0], 6, 3645, 0, 0, NoProc, "successStreak=1")]
    [InlineData("glove", 5, "successStreak=1", false, new double[0], 7, 5468, 3645, 5468, "+1", "successStreak=2")]
    [InlineData("echo", 5, "", false, new[] { 0.2499 }, 7, 5468, 3645, 5468, "+1", "")]
    [InlineData("echo", 5, "", false, new[] { 0.25 }, 6, 3645, 0, 0, NoProc, "")]
    [InlineData("coin", 5, "", false, new double[0], 6, 3745, 3645, 3745, "+100 G", "")]
    [InlineData("firstseal", 5, "", false, new double[0], 6, 3645, 0, 0, NoProc, "")]
    [InlineData("gear", 5, "", false, new double[0], 6, 3645, 2430, 2430, StateOnly, "bronzeTickets=1")]
    [InlineData("goldgear", 5, "", false, new double[0], 6, 3987, 3645, 3987, "+30 G", "growthBase=30")]
    [InlineData("chime", 5, "chimeLevels=2", false, new double[0], 8, 8201, 3645, 8201, "+2", "chimeLevels=0")]
    [InlineData("scales", 5, "previousOutcome=Damage", false, new double[0], 8, 8201, 3645, 8201, "+2", "")]
    [InlineData("scales", 5, "previousOutcome=Hold", false, new double[0], 6, 3645, 0, 0, NoProc, "")]
    [InlineData("knot", 5, "successStreak=1", false, new double[0], 6, 4010, 3645, 4010, "×1.1", "")]
    [InlineData("knot", 5, "", false, new double[0], 6, 3645, 0, 0, NoProc, "")]
    [InlineData("brace", 5, "", false, new double[0], 6, 3645, 3645, 3645, StateOnly, "brace=1")]
    [InlineData("brace", 5, "", true, new double[0], 6, 3645, 0, 0, NoProc, "brace=0")]
    [InlineData("brace", 5, "brace=6", false, new double[0], 6, 3645, 0, 0, NoProc, "brace=6")]
    [InlineData("incense", 5, "previousOutcome=Hold", false, new double[0], 6, 3873, 3645, 3873, "+20 G", "")]
    [InlineData("incense", 5, "previousOutcome=Success", false, new double[0], 6, 3645, 0, 0, NoProc, "")]
    [InlineData("wax", 5, "previousOutcome=Success,resultStreak=1", false, new double[0], 6, 3795, 3645, 3795, "+150 G", "")]
    [InlineData("wax", 5, "previousOutcome=Hold,resultStreak=1", false, new double[0], 6, 3645, 0, 0, NoProc, "")]
    [InlineData("collar", 5, "", true, new double[0], 6, 3827, 3645, 3827, "×1.05", "")]
    [InlineData("collar", 5, "", false, new double[0], 6, 3645, 0, 0, NoProc, "")]
    [InlineData("twinseal", 5, "", false, new[] { 0.0199 }, 6, 3645, 3645, 3645, StateOnly, "duplicateRequested=True")]
    [InlineData("twinseal", 5, "", false, new[] { 0.02 }, 6, 3645, 0, 0, NoProc, "duplicateRequested=False")]
    public void Success_family(string relics, int grade, string setup, bool fever, double[] draws, int toGrade, double value, double before, double after, string text, string state) =>
        Check(relics, grade, setup, BraskOutcome.Success, fever, draws, toGrade, value, before, after, text, state);

    /// <summary>
    /// A great success adds two grades but multiplies the value by the config factor, 2.5 unless a
    /// row changes it: 2430 × 2.5 = 6075, and 7290 with a factor of 3. The cap of 6 cuts the grades
    /// and leaves that factor whole. Further grades from relics are worth ×1.5 each, so 6075
    /// becomes 9113 with one more. The idol row passes 0 as its value, which Check takes as not
    /// compared.
    /// </summary>
    [Theory]
    [InlineData("", 5, "", false, 7, 6075, 0, 0, NoProc, "")]
    [InlineData("", 5, "config.greatMultiplier=3", false, 7, 7290, 0, 0, NoProc, "")]
    [InlineData("", 5, "config.maxBraskGrade=6", false, 6, 6075, 0, 0, NoProc, "")]
    [InlineData("rage", 5, "heldGreatLevels=2", false, 9, 13669, 6075, 13669, "+2", "heldGreatLevels=0")]
    [InlineData("royalseal", 5, "royalLevels=1", false, 8, 9113, 6075, 9113, "+1", "royalLevels=0")]
    [InlineData("glass", 5, "", true, 8, 9113, 6075, 9113, "+1", "")]
    [InlineData("glass", 5, "", false, 7, 6075, 0, 0, NoProc, "")]
    [InlineData("bell", 5, "", false, 7, 7290, 6075, 7290, "×1.2", "")]
    [InlineData("fork", 5, "", false, 8, 9113, 6075, 9113, "+1", "")]
    [InlineData("fork", 5, "", true, 7, 6075, 0, 0, NoProc, "")]
    [InlineData("star", 5, "", false, 7, 6075, 0, 0, NoProc, "starReady=True")]
    [InlineData("star", 5, "", true, 7, 6075, 0, 0, NoProc, "starReady=False")]
    [InlineData("idol", 9, "milestones=3", false, 11, 0, 0, 0, NoProc, "milestones=3")]
    public void Great_success_family(string relics, int grade, string setup, bool fever, int toGrade, double value, double before, double after, string text, string state) =>
        Check(relics, grade, setup, BraskOutcome.GreatSuccess, fever, [], toGrade, value, before, after, text, state);

    /// <summary>
    /// Rows come in pairs around a threshold: the ledger needs grade 7, the tooth and holy grade 4.
    /// The last column names the relic whose proc must appear, and is empty when the relic works
    /// silently or not at all, so the state column tells those two apart. Dawnsheath at grade 5
    /// passes on 2 grades and 4 charge.
    /// </summary>
    [Theory]
    [InlineData("funeralledger", 7, "", "funeralPending=1", "funeralledger")]
    [InlineData("funeralledger", 6, "", "funeralPending=0", "")]
    [InlineData("funeralledger", 7, "run.funeralClaims=2", "funeralPending=0", "")]
    [InlineData("grudge", 5, "", "grudgeTickets=5", "grudge")]
    [InlineData("tooth", 4, "", "inheritSuccess=4", "")]
    [InlineData("tooth", 3, "", "inheritSuccess=0", "")]
    [InlineData("ossuary", 7, "previousOutcome=Hold", "ossuaryTickets=0,0,1,0,0", "ossuary")]
    [InlineData("ossuary", 6, "previousOutcome=Hold", "ossuaryTickets=0,0,0,0,0", "")]
    [InlineData("dawnsheath", 5, "", "inheritGrade=2,inheritanceChargeGrant=4", "")]
    [InlineData("dawnsheath", 2, "", "inheritGrade=0,inheritanceChargeGrant=0", "")]
    [InlineData("holy", 3, "", "inheritGrade=0,inheritanceChargeGrant=0", "")]
    [InlineData("holy", 4, "", "inheritGrade=1,inheritanceChargeGrant=3", "")]
    [InlineData("sieve", 5, "", "wallet=500,breakGoldEarned=500", "sieve")]
    public void Break_family(string relic, int grade, string setup, string state, string stateProc)
    {
        var run = Run(relic);
        var sword = SwordAt(grade, run);
        Prepare(sword, run, setup);
        // Taken before the blow, because the break sets the sword's value to 0 and the proc is
        // checked against what the sword was worth until then.
        var vs = sword.value;

        BraskEconomy.Apply(sword, BraskOutcome.Destruction, run, Balance, new Draws(), false);

        Assert.True(sword.broken);
        Assert.Equal(0, sword.value);
        Assert.Equal(1, run.brokenSwords);
        AssertState(sword, run, state);
        if (stateProc.Length > 0)
        {
            var proc = Assert.Single(sword.effects.procs, p => p.item == stateProc);
            // A break proc reports the old value on both sides: the relic pays the run and does
            // not change what the sword is worth.
            Assert.Equal((vs, vs), (proc.before, proc.after));
        }
        else
        {
            Assert.DoesNotContain(sword.effects.procs, p => p.item == relic);
        }
    }

    [Theory]
    [InlineData(0.9, 0.1, 5, 2)]   // the still misses, the hourglass charges
    [InlineData(0.1, 0.9, 6, 1)]   // the still raises the grade, the hourglass misses
    public void Draws_are_taken_in_rule_order_still_then_hourglass_then_twin_seal(double first, double second, int grade, int charge)
    {
        // The relics are held in the reverse of the order in which they draw, so the result cannot
        // come from the order of the slots.
        var run = Run("twinseal", "hourglass", "still");
        var sword = SwordAt(5, run);
        // The third draw, 0.01, lies under the twin seal's 0.02. With 0.9 then 0.1, the still
        // misses its 0.7 and the hourglass hits its 0.5, giving grade 5 and charge 2; were the two
        // swapped, the same numbers would give grade 6 and charge 1.
        var draws = new Draws(first, second, 0.01);

        BraskEconomy.Apply(sword, BraskOutcome.Hold, run, Balance, draws, false);

        Assert.Equal(0, draws.Left);
        Assert.Equal(grade, sword.grade);
        Assert.Equal(charge, sword.effects.charge);
        Assert.True(sword.effects.duplicateRequested);
        Assert.Equal("twinseal", sword.effects.procs[^1].item);
    }

    [Fact]
    public void Idol_pays_every_milestone_a_jump_passes_at_once()
    {
        var run = Run("idol");
        var sword = SwordAt(7, run);

        BraskEconomy.Apply(sword, BraskOutcome.GreatSuccess, run, Balance, new Draws(), false);

        // 2.5 x the value at grade 7, then x1.15 for the milestone of grade 4 and again for grade 8.
        Assert.Equal(9, sword.grade);
        // The milestones are a bit mask: bit 0 for grade 4 and bit 1 for grade 8, so 3 means that
        // both have been paid.
        Assert.Equal(3, sword.effects.milestones);
        var idol = sword.effects.procs.Where(p => p.item == "idol").Select(p => (p.before, p.after, p.text)).ToArray();
        Assert.Equal([(13669d, 15719d, "×1.15"), (15719d, 18077d, "×1.15")], idol);
        Assert.Equal(18077, sword.value);
    }

    [Fact]
    public void First_seal_pays_only_the_swords_first_blow()
    {
        // The success itself brings the fresh sword from grade 0 to 1, and the seal adds two more.
        // The proc therefore starts at V(1) = 480 and ends at V(3) = 1080. A sword that has been
        // struck before gets nothing, as the firstseal row of the success table shows.
        var run = Run("firstseal");
        var fresh = Sword();

        BraskEconomy.Apply(fresh, BraskOutcome.Success, run, Balance, new Draws(), false);

        Assert.Equal(3, fresh.grade);
        Assert.Equal(V(3), fresh.value);
        var proc = Assert.Single(fresh.effects.procs, p => p.item == "firstseal");
        Assert.Equal((V(1), V(3), "+2"), (proc.before, proc.after, proc.text));
    }

    /// <summary>
    /// The plain value model, rounded once at the end as the economy rounds it: grade 7 is 5467.5
    /// and comes out as 5468. Rounding at every grade would drift away from the tables.
    /// </summary>
    private static double V(int grade) => BraskEconomy.Round(320 * Math.Pow(1.5, grade));

    /// <summary>
    /// The shared body of the four outcome tables. The first relic in the list is the one under
    /// test; later ones, such as the deep pearl beside the crown, only set the scene and their
    /// procs are not looked at.
    /// </summary>
    private void Check(string relics, int grade, string setup, BraskOutcome outcome, bool fever, double[] draws, int toGrade, double value, double before, double after, string text, string state)
    {
        var held = relics.Split(',', StringSplitOptions.RemoveEmptyEntries);
        var run = Run(held);
        var sword = SwordAt(grade, run);
        Prepare(sword, run, setup);
        // Confirms that neither the held relic nor the prepared fields have moved the starting
        // value, since the expected numbers are worked out from it.
        Assert.Equal(V(grade), sword.value);
        var served = new Draws(draws);

        BraskEconomy.Apply(sword, outcome, run, Balance, served, fever);

        Assert.Equal(0, served.Left);
        Assert.Equal(toGrade, sword.grade);
        if (value > 0)
        {
            Assert.Equal(value, sword.value);
        }

        // The outcome's own proc carries an empty item, so the list is filtered by relic. A row
        // without relics has no first entry to filter by and must be given the empty list.
        var own = held.Length == 0 ? [] : sword.effects.procs.Where(p => p.item == held[0]).ToList();
        if (text == NoProc)
        {
            Assert.Empty(own);
        }
        else
        {
            var proc = Assert.Single(own);
            Assert.Equal((before, after), (proc.before, proc.after));
            if (text != StateOnly)
            {
                Assert.Equal(text, proc.text);
            }
        }

        AssertState(sword, run, state);
    }

    /// <summary>Sets "field=value" pairs on the sword's effects, the sword, the run ("run.") or the economy config ("config.").</summary>
    private static void Prepare(HalvSword sword, BraskCampaign run, string setup)
    {
        // Works by reflection on public fields. A name found nowhere yields a null field and fails
        // the row at once, so a misspelled setup cannot pass unnoticed.
        foreach (var (target, field, text) in Pairs(setup, sword, run))
        {
            var info = target.GetType().GetField(field)!;
            // Convert.ChangeType cannot turn text into an enum, so enums are parsed by name, case
            // included.
            info.SetValue(target, info.FieldType.IsEnum
                ? Enum.Parse(info.FieldType, text)
                : Convert.ChangeType(text, info.FieldType, CultureInfo.InvariantCulture));
            // The outcome is an enum and cannot say "none yet", so a separate flag tells whether
            // it counts. Rows name only the outcome and get the flag with it.
            if (field == "previousOutcome")
            {
                sword.effects.hasPreviousOutcome = true;
            }
        }
    }

    private static void AssertState(HalvSword sword, BraskCampaign run, string state)
    {
        // A list value ("ossuaryTickets=0,0,1,0,0") keeps its commas; other pairs are split on them.
        if (state.StartsWith("ossuaryTickets=", StringComparison.Ordinal))
        {
            // Everything after the equals sign is the list, so a state that starts this way can
            // hold no further pairs.
            Assert.Equal(state["ossuaryTickets=".Length..], string.Join(',', run.ossuaryTickets));
            return;
        }

        foreach (var (target, field, text) in Pairs(state, sword, run))
        {
            var actual = target.GetType().GetField(field)!.GetValue(target);
            // Both sides are compared as text, so rows must spell values as .NET writes them: True
            // and False with a capital, numbers in the invariant culture.
            Assert.Equal(text, Convert.ToString(actual, CultureInfo.InvariantCulture));
        }
    }

    /// <summary>
    /// Finds the object that owns each name. Without a prefix the sword's effects are tried first,
    /// then the sword, and the run takes whatever is left; "run." and "config." skip that search.
    /// </summary>
    private static IEnumerable<(object Target, string Field, string Value)> Pairs(string text, HalvSword sword, BraskCampaign run)
    {
        foreach (var pair in text.Split(',', StringSplitOptions.RemoveEmptyEntries))
        {
            var (name, value) = (pair[..pair.IndexOf('=')], pair[(pair.IndexOf('=') + 1)..]);
            if (name.StartsWith("run.", StringComparison.Ordinal))
            {
                yield return (run, name[4..], value);
            }
            else if (name.StartsWith("config.", StringComparison.Ordinal))
            {
                // This writes to the config that BraskEconomy itself reads, not to a copy held by
                // the test.
                yield return (BraskEconomy.Data.config, name[7..], value);
            }
            else if (typeof(BraskSwordEffects).GetField(name) != null)
            {
                yield return (sword.effects, name, value);
            }
            else if (typeof(HalvSword).GetField(name) != null)
            {
                yield return (sword, name, value);
            }
            else
            {
                yield return (run, name, value);
            }
        }
    }
}
