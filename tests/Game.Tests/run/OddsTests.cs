/*
 * Pins down the arithmetic behind a blow: deck weights, their conversion to 1,000 tickets, the
 * roll over those tickets, and helpers for quotas, money, rounding, counters and sword values.
 * Weights and tickets share one order throughout: destruction, damage, hold, success, great
 * success. Deck gives the run's weights, FillSwordDeck adds the sword's state, Chances turns
 * weights and the break curve into tickets, and Roll picks an outcome. Tests that need a
 * particular curve install it with BraskEconomy.UseData before asking for chances.
 */
namespace Game.Tests.Run;

public sealed class OddsTests : RulesTest
{
    /// <summary>
    /// The curve alone sets the break tickets, whatever the deck's break weight of 9; the other
    /// weights share the rest. At 0.05, 950 tickets over 2, 5, 12 and 2 give 90.48, 226.19, 542.86
    /// and 90.48. Rounded down they leave two tickets, which go to success and, on the tie, to
    /// damage before great success.
    /// </summary>
    [Theory]
    [InlineData(0.05, 50, 91, 226, 543, 90)]
    [InlineData(0.1, 100, 86, 214, 514, 86)]
    [InlineData(0.0, 0, 95, 238, 572, 95)]
    public void Plain_deck_break_share_follows_the_curve(double curve, int d, int dm, int h, int s, int g)
    {
        BraskEconomy.UseData(Economy(curve));

        var chances = BraskEconomy.Chances(3, new BraskCampaign(), 1, false);

        Assert.Equal([d, dm, h, s, g], Tickets(chances));
        Assert.Equal(1000, chances.Total);
    }

    [Fact]
    public void Run_deck_without_relics_is_nine_two_five_twelve_two()
    {
        Assert.Equal([9.0, 2, 5, 12, 2], BraskEconomy.Deck(new BraskCampaign()));
    }

    /// <summary>
    /// Each row is the whole deck with one relic, to be read against the plain 9, 2, 5, 12, 2.
    /// Thorn moves 2 from hold to damage, for example, and ember and burial leave the deck alone.
    /// </summary>
    [Theory]
    [InlineData("sicklehammer", 5, 5, 5, 5, 5)]
    [InlineData("rivet", 7, 2, 5, 12, 2)]
    [InlineData("butterfingers", 12, 2, 5, 12, 7)]
    [InlineData("thorn", 9, 4, 3, 12, 2)]
    [InlineData("file", 9, 2, 3, 14, 2)]
    [InlineData("mallet", 9, 1, 5, 13, 2)]
    [InlineData("eternalseed", 9, 2, 11, 12, 2)]
    [InlineData("royalnail", 9, 2, 5, 18, 2)]
    [InlineData("oracledie", 9, 2, 5, 12, 6)]
    [InlineData("ember", 9, 2, 5, 12, 2)]
    [InlineData("burial", 9, 2, 5, 12, 2)]
    public void Run_deck_relics(string relic, double d, double dm, double h, double s, double g)
    {
        Assert.Equal([d, dm, h, s, g], BraskEconomy.Deck(Run(relic)));
    }

    [Fact]
    public void Run_counters_and_ossuary_tickets_join_the_deck()
    {
        var run = Run("grudge");
        run.grudgeTickets = 4;
        run.mourningGreatTickets = 3;
        run.ossuarySuccessTickets = -2;
        run.ossuaryTickets = [1, -1, 0, 2, 1];

        // Negative tickets count as zero. Break is 9 + 1, success 12 + 2, and great success 2 + 4
        // + 3 + 1.
        Assert.Equal([10.0, 2, 5, 14, 10], BraskEconomy.Deck(run));

        // An array without exactly five entries is passed over as a whole, so only the counters 4
        // and 3 raise great success, to 9.
        run.ossuaryTickets = [5, 5, 5, 5];
        Assert.Equal([9.0, 2, 5, 12, 9], BraskEconomy.Deck(run));
    }

    [Fact]
    public void Fever_never_breaks_whatever_the_relics()
    {
        var run = Run("butterfingers", "sicklehammer", "thorn");
        var sword = SwordAt(9, run);
        sword.effects.powderArmed = true;

        Assert.Equal(0, BraskEconomy.Chances(sword, run, true).destruction);
        // A charge of 10 has the same effect as the fever argument, and it outranks armed powder,
        // which otherwise leaves a break chance.
        sword.effects.charge = 10;
        Assert.Equal(0, BraskEconomy.Chances(sword, run, false).destruction);
    }

    [Fact]
    public void Powder_leaves_only_break_and_great_success()
    {
        var run = new BraskCampaign();
        var sword = SwordAt(4, run);
        sword.effects.powderArmed = true;

        var chances = BraskEconomy.Chances(sword, run, false);

        // The sum is zero only if all three are, since ticket counts are not negative.
        Assert.Equal(0, chances.damage + chances.hold + chances.success);
        Assert.Equal(1000, chances.destruction + chances.greatSuccess);
        Assert.True(chances.destruction > 0);
    }

    [Fact]
    public void Candle_leaves_only_hold()
    {
        var run = new BraskCampaign();
        var sword = SwordAt(4, run);
        sword.effects.candleArmed = true;

        Assert.Equal([0, 0, 1000, 0, 0], Tickets(BraskEconomy.Chances(sword, run, false)));
    }

    [Fact]
    public void Seal_and_tongs_scale_the_break_share()
    {
        BraskEconomy.UseData(Economy(0.1));
        // The base is 100 tickets. Seal takes it to 90; tongs do nothing at 5 but do at 6, where
        // both relics together leave 67; the risk argument 0.5 simply halves it.
        Assert.Equal(90, BraskEconomy.Chances(3, Run("seal"), 1, false).destruction);
        Assert.Equal(100, BraskEconomy.Chances(5, Run("tongs"), 1, false).destruction);
        Assert.Equal(67, BraskEconomy.Chances(6, Run("tongs", "seal"), 1, false).destruction);
        Assert.Equal(50, BraskEconomy.Chances(6, new BraskCampaign(), 0.5, false).destruction);
    }

    [Fact]
    public void Sword_risk_from_brace_and_repair()
    {
        var e = new BraskSwordEffects { brace = 6, temperScars = 9 };
        // The sword's counters count only while the run holds the matching relic, so without
        // relics the factor is 1. Nine scars give 0.4, the same factor as four, so the scar
        // discount is capped.
        Assert.Equal(1, BraskEconomy.SwordRisk(e, new BraskCampaign()));
        Assert.Equal(0.82, BraskEconomy.SwordRisk(e, Run("brace")), 12);
        Assert.Equal(0.82 * 0.4, BraskEconomy.SwordRisk(e, Run("brace", "repair")), 12);
        Assert.Equal(1, BraskEconomy.SwordRisk(null, Run("brace")));
    }

    [Fact]
    public void Sword_deck_steps()
    {
        var run = Run("obsidian", "royalseal", "kingcup", "gear", "dice", "thirdeye", "perfectcore");
        var e = new BraskSwordEffects
        {
            inheritedSuccess = 9,
            damageGreatTickets = 20,
            kingTickets = 2,
            bronzeTickets = 3,
            oilHits = 1,
            diceReady = true,
            chalkArmed = true,
            hasPreviousOutcome = true,
            previousOutcome = BraskOutcome.Hold,
        };
        var w = new double[5];

        // The method fills the caller's array with raw weights. Break stays at 9 although fever is
        // on, so the zero break chance is not settled at this step.
        BraskEconomy.FillSwordDeck(8, run, e, true, w);

        // Success 12 - 2 (obsidian) + 4 + 3 + 2 (oil) + 4; great (2 + 6 (fever) + 2 + 8 + 2 + 3) x 2.
        Assert.Equal([9.0, 0, 5, 23, 46], w);
    }

    /// <summary>
    /// The running sums are 50, 141, 367, 910 and 1000, and a ticket belongs to the first sum above
    /// it: 366 is hold, 367 success. Tickets outside 0 to 999 are moved to the nearest end first.
    /// </summary>
    [Theory]
    [InlineData(1000, BraskOutcome.GreatSuccess)]
    [InlineData(5000, BraskOutcome.GreatSuccess)]
    [InlineData(999, BraskOutcome.GreatSuccess)]
    [InlineData(-3, BraskOutcome.Destruction)]
    [InlineData(0, BraskOutcome.Destruction)]
    [InlineData(49, BraskOutcome.Destruction)]
    [InlineData(50, BraskOutcome.Damage)]
    [InlineData(366, BraskOutcome.Hold)]
    [InlineData(367, BraskOutcome.Success)]
    public void Roll_clamps_and_walks_the_cumulative_sum(int ticket, BraskOutcome expected)
    {
        var chances = new BraskChances([50, 91, 226, 543, 90]);
        Assert.Equal(expected, chances.Roll(ticket));
    }

    [Fact]
    public void Roll_throws_when_tickets_are_short()
    {
        // The total is not checked up front: with 50 tickets a roll of 49 still succeeds, and only
        // a ticket beyond the last sum throws.
        var chances = new BraskChances([10, 10, 10, 10, 10]);
        Assert.Equal(BraskOutcome.GreatSuccess, chances.Roll(49));
        var error = Assert.Throws<InvalidOperationException>(() => chances.Roll(50));
        Assert.Equal("Brask probabilities must total 1,000 tickets.", error.Message);
    }

    [Fact]
    public void Indexer_and_percent_take_any_other_index_as_great_success()
    {
        var chances = new BraskChances([1, 2, 3, 4, 990]);
        Assert.Equal(990, chances[7]);
        Assert.Equal(99f, chances.Percent(-1));
        // Percent is tickets divided by ten, so 3 hold tickets read as 0.3.
        Assert.Equal(0.3f, chances.Percent(2));
    }

    /// <summary>
    /// Below 1e9 the amount is written in full with separators, and negatives show as 0. Larger
    /// amounts are counted in units of 1e8, then of 1e12, and the largest falls back to exponent
    /// form.
    /// </summary>
    [Theory]
    [InlineData(-5, "0")]
    [InlineData(0.4, "0")]
    [InlineData(1234567, "1,234,567")]
    [InlineData(999999999, "999,999,999")]
    [InlineData(1.5e9, "15亿")]
    [InlineData(1.234e11, "1234亿")]
    [InlineData(2.5e12, "2.5万亿")]
    [InlineData(2e16, "2E+16")]
    public void Money_text(double value, string expected)
    {
        Assert.Equal(expected, BraskEnhancementBalance.Money(value));
    }

    /// <summary>
    /// Math.Round by default takes halves to the even number and would turn 2.5 into 2 and 0.5 into
    /// 0, so the midpoint rule matters here.
    /// </summary>
    [Theory]
    [InlineData(2.5, 3)]
    [InlineData(-2.5, -3)]
    [InlineData(2.4999, 2)]
    [InlineData(0.5, 1)]
    public void Round_halves_away_from_zero(double value, double expected)
    {
        Assert.Equal(expected, BraskEconomy.Round(value));
    }

    /// <summary>
    /// The table ends at round 10 with 10000; each later round multiplies by 1.2. Round 0 is
    /// treated as round 1.
    /// </summary>
    [Theory]
    [InlineData(1, 1000)]
    [InlineData(10, 10000)]
    [InlineData(11, 12000)]
    [InlineData(12, 14400)]
    [InlineData(13, 17280)]
    [InlineData(0, 1000)]
    public void Quota_table_grows_from_its_last_entry(int round, double expected)
    {
        Assert.Equal(expected, BraskEconomy.Data.config.Quota(round));
    }

    [Fact]
    public void Quota_beyond_the_table_is_rounded_from_the_last_entry_not_compounded()
    {
        // A table of one entry makes growth start at round 2.
        var config = new BraskEconomyConfig { quotas = [1003], endlessGrowth = 1.5 };
        // 1003 x 1.5 = 1504.5 rounds to 1505; 1003 x 2.25 = 2256.75 gives 2257, where 1505 x 1.5 would give 2258.
        Assert.Equal(1505, config.Quota(2));
        Assert.Equal(2257, config.Quota(3));
    }

    /// <summary>
    /// Negative values and negative amounts both count as 0, so -5 plus 3 is 3. A sum beyond
    /// int.MaxValue stops there instead of wrapping to a negative number.
    /// </summary>
    [Theory]
    [InlineData(2147483647, 1, 2147483647)]
    [InlineData(-5, 3, 3)]
    [InlineData(4, -2, 4)]
    [InlineData(2147483600, 2147483600, 2147483647)]
    public void Increment_saturates(int value, int amount, int expected)
    {
        Assert.Equal(expected, BraskEconomy.Increment(value, amount));
    }

    /// <summary>
    /// Seal is favoured at round 2 but back to 1 at rounds 1 and 7, so the boost has limits at both
    /// ends; mold at round 8 is made rarer instead.
    /// </summary>
    [Theory]
    [InlineData("seal", 2, 1.75)]
    [InlineData("insurance", 6, 1.75)]
    [InlineData("seal", 7, 1)]
    [InlineData("seal", 1, 1)]
    [InlineData("mold", 8, 0.45)]
    [InlineData("apron", 7, 1)]
    [InlineData("nail", 3, 1)]
    public void Offer_weights(string id, int round, double expected)
    {
        Assert.Equal(expected, BraskEconomy.OfferWeight(id, round));
    }

    [Fact]
    public void Relic_set_answers_like_rank_for_every_slot_arrangement()
    {
        // The fixed seed makes a failing arrangement repeatable. Slots may be null, hold null,
        // empty or unknown ids, repeat a relic, or have rank -1, and the set must agree with Rank
        // on all of it.
        var rng = new Random(7);
        string?[] pool = ["nail", "seal", "ember", "burial", "", null, "unknown", "star", "thorn"];
        for (var trial = 0; trial < 300; trial++)
        {
            var run = new BraskCampaign();
            for (var i = 0; i < 8; i++)
            {
                run.relics[i] = rng.Next(6) == 0 ? null! : new BraskRelic { id = pool[rng.Next(pool.Length)], rank = rng.Next(3) - 1 };
            }

            var set = run.Relics;
            foreach (var id in new[] { "nail", "seal", "star", "thorn" })
            {
                Assert.True(BraskRelicSet.TryParse(id, out var relic));
                Assert.Equal(run.Rank(id), set.R(relic));
            }

            // An edit in place is seen at the next query.
            run.relics[0] = new BraskRelic { id = "star", rank = 1 };
            // The slot was changed without telling the run, so Relics must not answer from a stale
            // set.
            Assert.Equal(run.Rank("star"), run.Relics.R(Relic.Star));
        }
    }

    [Fact]
    public void Balance_table_odds_and_its_errors()
    {
        // With the relic deck off, GetChances reads the rows, and having none is an error.
        var balance = new BraskEnhancementBalance { useRelicDeck = false, maxGrade = 1 };
        Assert.Equal("Missing grade probability table.",
            Assert.Throws<InvalidOperationException>(() => balance.GetChances(0, default)).Message);

        balance.rows =
        [
            new BraskChanceRow { destruction = 5.05f, damage = 1, hold = 1, success = 1, greatSuccess = 0 },
            new BraskChanceRow { destruction = 10, damage = 0, hold = 0, success = 0, greatSuccess = 0 },
        ];
        // 51 break tickets, then 949 / 3 = 316.33 each; the rounding ticket goes to Damage, never to Destruction.
        Assert.Equal([51, 317, 316, 316, 0], Tickets(balance.GetChances(0, default)));
        // Grade 7 is past the table, so the last row is used. Its other weights are all zero, and
        // the 900 tickets left go to hold.
        Assert.Equal([100, 0, 900, 0, 0], Tickets(balance.GetChances(7, default)));

        var bonus = new BraskProbabilityModifiers { successWeightBonusPercent = 100, greatSuccessWeightBonusPercent = float.NaN };
        // A bonus of 100 doubles the success weight: 949 / 4 is 237.25 for damage and hold and
        // 474.5 for success, whose larger fraction wins the spare ticket. The NaN bonus counts as
        // none.
        Assert.Equal([51, 237, 237, 475, 0], Tickets(balance.GetChances(0, bonus)));

        // A NaN in the row itself is an error, unlike a NaN in a bonus.
        balance.rows[1].hold = float.NaN;
        Assert.Equal("Invalid brask probability.",
            Assert.Throws<InvalidOperationException>(() => balance.GetChances(5, default)).Message);
    }

    [Fact]
    public void Balance_uses_the_relic_deck_by_default()
    {
        Assert.Equal([50, 91, 226, 543, 90], Tickets(Balance.GetChances(12, default)));
    }

    /// <summary>
    /// Grades below 0 count as 0, a NaN bonus as none, and a strongly negative bonus gives the
    /// grade-0 value. The cap of 1e100 keeps huge bonuses finite.
    /// </summary>
    [Theory]
    [InlineData(0, 0.0, 320)]
    [InlineData(2, 0.0, 720)]
    [InlineData(2, -5.0, 320)]
    [InlineData(2, double.NaN, 720)]
    [InlineData(-4, 0.0, 320)]
    [InlineData(99, 1e300, 1e100)]
    public void Value_at_grades(int grade, double bonus, double expected)
    {
        Assert.Equal(expected, Balance.ValueAt(grade, bonus));
    }

    /// <summary>
    /// Damage stops at 0 and great success at 99, although it normally adds two grades. An
    /// undefined outcome leaves the grade alone.
    /// </summary>
    [Theory]
    [InlineData(5, BraskOutcome.Destruction, 5)]
    [InlineData(5, BraskOutcome.Damage, 4)]
    [InlineData(0, BraskOutcome.Damage, 0)]
    [InlineData(98, BraskOutcome.GreatSuccess, 99)]
    [InlineData(5, (BraskOutcome)9, 5)]
    public void Grade_after_outcomes(int grade, BraskOutcome outcome, int expected)
    {
        Assert.Equal(expected, Balance.GradeAfter(grade, outcome));
    }

    /// <summary>
    /// Infinity gives 0 rather than the cap of 100000, which is kept for finite bonuses.
    /// </summary>
    [Theory]
    [InlineData(-1f, 0f)]
    [InlineData(float.PositiveInfinity, 0f)]
    [InlineData(250f, 250f)]
    [InlineData(1e7f, 100000f)]
    public void Safe_bonus_bounds(float bonus, float expected)
    {
        Assert.Equal(expected, BraskEnhancementBalance.SafeBonus(bonus));
    }

    /// <summary>
    /// Puts the counts in deck order, so that a test can compare all five at once.
    /// </summary>
    private static int[] Tickets(BraskChances c) => [c.destruction, c.damage, c.hold, c.success, c.greatSuccess];
}
