/*
 * Turns the authored balance numbers into ticket decks, sword values and grade steps, and formats
 * gold amounts and outcome labels for display. `GetChances` either hands over to
 * `BraskEconomy.Chances` or converts one authored row into exactly 1000 tickets in `BraskOutcome`
 * order. Values and grade steps clamp the grade to 0 up to `GradeCeiling`, so callers may pass a
 * grade outside that range. The only state kept between calls is the table of powers behind
 * `GradeFactor`, which is rebuilt when the multiplier changes.
 */
using System.Globalization;

/// <summary>The balance asset of the game scene, and the home of the money text and outcome labels.</summary>
public class BraskEnhancementBalance
{
    public double baseValue = 320;
    public float gradeMultiplier = 1.5f;
    public int maxGrade = 99;
    public double openingQuota = 1800;
    public bool useRelicDeck = true;
    public BraskChanceRow[]? rows;

    /// <summary>
    /// Powers of `gradeMultiplier` for grades 0 to 127, valid only while `gradeFactorsOf` equals
    /// the current multiplier.
    /// </summary>
    private double[]? gradeFactors;
    private float gradeFactorsOf;

    /// <summary>The authored cap as the rules use it: a negative one counts as 0.</summary>
    internal int GradeCeiling => Math.Max(0, maxGrade);

    public BraskChances GetChances(int grade, BraskProbabilityModifiers modifiers)
    {
        // In this mode the deck comes from a fresh campaign, so neither `modifiers` nor `rows` has
        // any effect.
        if (useRelicDeck)
        {
            return BraskEconomy.Chances(grade, new BraskCampaign(), 1, false);
        }

        // One row is needed per grade including 0, so a `maxGrade` of 99 needs 100 rows.
        if (rows == null || rows.Length < maxGrade + 1)
        {
            throw new InvalidOperationException("Missing grade probability table.");
        }

        var row = rows[Math.Clamp(grade, 0, GradeCeiling)];
        // The order must match `BraskOutcome`, because the indexes below and the finished tickets
        // rely on it.
        Span<float> values = [row.destruction, row.damage, row.hold, row.success, row.greatSuccess];
        foreach (var value in values)
        {
            if (!float.IsFinite(value) || value < 0)
            {
                throw new InvalidOperationException("Invalid brask probability.");
            }
        }

        // Bonuses are percentages of the weight: 50 turns a weight of 10 into 15. They shift
        // shares among the four surviving outcomes and leave destruction alone.
        values[3] *= 1 + SafeBonus(modifiers.successWeightBonusPercent) / 100f;
        values[4] *= 1 + SafeBonus(modifiers.greatSuccessWeightBonusPercent) / 100f;
        // Destruction is a percentage kept to tenths, so 12.34 becomes 123 of 1000 tickets.
        var g = (int)BraskEconomy.Round(Math.Clamp(values[0], 0f, 100f) * 10f);
        var weights = (double)values[1] + values[2] + values[3] + values[4];
        Span<double> shares = stackalloc double[5];
        shares[0] = g;
        for (var i = 1; i < 5; i++)
        {
            // The other four split what destruction leaves in proportion to their weights. With
            // 100 destruction tickets and weights 1, 2, 1, 0 they get 225, 450, 225 and 0. If all
            // weights are zero, Hold takes the whole rest.
            shares[i] = weights <= 0 ? (i == 2 ? 1000 - g : 0) : values[i] * (float)(1000 - g) / weights;
        }

        Span<int> tickets = stackalloc int[5];
        Span<double> remainders = stackalloc double[5];
        var sum = 0;
        for (var i = 0; i < 5; i++)
        {
            // The small addition keeps a share that floating point left just under a whole number
            // from losing a ticket.
            tickets[i] = (int)Math.Floor(shares[i] + 1e-8);
            remainders[i] = shares[i] - tickets[i];
            sum += tickets[i];
        }

        if (sum > 1000)
        {
            throw new InvalidOperationException("Brask probability rounding overflow.");
        }

        // Tickets lost to flooring go to the largest remainders, never to destruction. The strict
        // comparison gives ties to the lower index: three equal weights and no destruction floor
        // to 333 each, and Damage gets the last ticket. Setting a used remainder to -1 passes the
        // next ticket to another outcome.
        while (sum < 1000)
        {
            var best = 1;
            for (var i = 2; i < 5; i++)
            {
                if (remainders[i] > remainders[best])
                {
                    best = i;
                }
            }

            tickets[best]++;
            remainders[best] = -1;
            sum++;
        }

        return new BraskChances(tickets);
    }

    /// <summary>
    /// NaN, infinite and negative bonuses count as 0; the upper limit keeps the weight multiplier
    /// at 1001 or less.
    /// </summary>
    public static float SafeBonus(float bonus) =>
        !float.IsFinite(bonus) || bonus < 0 ? 0 : Math.Min(bonus, 100000f);

    public double ValueAt(int grade, double multiplierBonus)
    {
        if (!double.IsFinite(multiplierBonus))
        {
            multiplierBonus = 0;
        }

        // A multiplier below 1 counts as 1, so a negative bonus cannot make value fall as the
        // grade rises. With the defaults and no bonus, grade 2 gives 320 * 1.5 * 1.5 = 720.
        var m = Math.Max(1, gradeMultiplier + multiplierBonus);
        var v = baseValue * Math.Pow(m, Math.Clamp(grade, 0, GradeCeiling));
        // Infinity is cut to 1e100 here, while NaN has to be caught first because `Math.Min` would
        // pass it on.
        return double.IsNaN(v) ? 0 : BraskEconomy.Round(Math.Min(v, 1e100));
    }

    /// <summary>gradeMultiplier to the power of the grade; a strike needs it a dozen times.</summary>
    internal double GradeFactor(int grade)
    {
        var table = gradeFactors;
        if (table == null || gradeFactorsOf != gradeMultiplier)
        {
            table = new double[128];
            for (var i = 0; i < table.Length; i++)
            {
                table[i] = Math.Pow(gradeMultiplier, i);
            }

            gradeFactors = table;
            gradeFactorsOf = gradeMultiplier;
        }

        // The unsigned cast turns a negative grade into a huge number, so one comparison sends
        // both ends of the range to `Math.Pow`.
        return (uint)grade < (uint)table.Length ? table[grade] : Math.Pow(gradeMultiplier, grade);
    }

    public int GradeAfter(int grade, BraskOutcome outcome)
    {
        var o = (int)outcome;
        // Subtracting 2 maps Damage to -1, Hold to 0, Success to +1 and GreatSuccess to +2.
        // Destruction keeps the grade.
        var after = o is >= 1 and <= 4 ? grade + o - 2 : grade;
        return Math.Clamp(after, 0, GradeCeiling);
    }

    /// <summary>Formats every gold amount of the game.</summary>
    public static string Money(double value)
    {
        var v = Math.Max(0, value);
        var inv = CultureInfo.InvariantCulture;
        if (v < 1e9)
        {
            return v.ToString("N0", inv);
        }

        // English counts in 1e9 and 1e12, the other branch in 1e8 and 1e12, so 2.5e9 reads "2.5B"
        // or "25亿". Past the last unit both switch to exponent form.
        if (BraskLocalization.IsEnglish)
        {
            if (v < 1e12)
            {
                return (v / 1e9).ToString("0.##", inv) + "B";
            }

            return v < 1e15 ? (v / 1e12).ToString("0.##", inv) + "T" : v.ToString("0.###E+0", inv);
        }

        if (v < 1e12)
        {
            return (v / 1e8).ToString("0.##", inv) + "亿";
        }

        return v < 1e16 ? (v / 1e12).ToString("0.##", inv) + "万亿" : v.ToString("0.###E+0", inv);
    }

    public static string Label(BraskOutcome outcome) => outcome switch
    {
        BraskOutcome.Destruction => BraskLocalization.T("ui.3956478e26"),
        BraskOutcome.Damage => BraskLocalization.T("ui.ea06c739f7"),
        BraskOutcome.Hold => BraskLocalization.T("ui.bb3ad48c0b"),
        BraskOutcome.Success => BraskLocalization.T("ui.23b6441130"),
        _ => BraskLocalization.T("ui.4f1a07cbb0"),
    };
}
