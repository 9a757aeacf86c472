// BraskEconomy: a sword's value and grade steps, the procs that change them, effect migration and duplicates.
using System.Globalization;

public static partial class BraskEconomy
{
    /// <summary>
    /// Value before flat and multipliers, at a grade the caller chooses, so rules can compare two
    /// grades without changing the sword. k doubles only baseValue, and only once even if several
    /// of the flags are set.
    /// </summary>
    public static double Basis(HalvSword s, BraskEnhancementBalance b, int grade)
    {
        var e = s.effects;
        var k = s.worldTree || s.seafood || s.funerary ? 2 : 1;
        return (b.baseValue * k + e.baseBonus + e.seedBase + e.growthBase) * b.GradeFactor(grade);
    }

    public static double Value(HalvSword s, BraskEnhancementBalance b)
    {
        var e = s.effects;
        // Flat is added after the grade factor but before the multipliers: basis 200, flat 50,
        // multiplier 1.2 and valueScale 1.1 give 250 * 1.32 = 330. The result is held between 0
        // and 1e100 before rounding.
        var v = (Basis(s, b, s.grade) + e.flat) * e.multiplier * e.greatMultiplier * e.valueScale;
        return Round(Math.Min(1e100, Math.Max(0, v)));
    }

    public static void RefreshValue(HalvSword? s, BraskCampaign r, BraskEnhancementBalance b)
    {
        if (s != null)
        {
            RefreshValue(s, r, r.Relics, b);
        }
    }

    internal static void RefreshValue(HalvSword s, BraskCampaign run, BraskRelicSet r, BraskEnhancementBalance b)
    {
        // A broken sword keeps the salvage value that Break gave it.
        if (s.broken)
        {
            return;
        }

        MigrateSword(s);
        var e = s.effects;
        // Assigned afresh rather than added to, so repeated refreshes do not pile up. Three
        // tributes with R at 1 for Hearth give 60.
        e.baseBonus = 20.0 * Math.Max(0, run.successfulTributes) * r.R(Relic.Hearth) + 80 * r.R(Relic.Coal);
        // Rebuilt from 1 each time, so a lost relic or a grade that drops below 8 or 12 takes its
        // factor away again. Thorn and Token together give 1.1 * 1.15 = 1.265.
        var scale = 1.0;
        if (r[Relic.Thorn])
        {
            scale *= 1.1;
        }

        if (r[Relic.Token])
        {
            scale *= 1.15;
        }

        if (s.grade >= 8 && r[Relic.Blackstone])
        {
            scale *= 1.3;
        }

        if (s.grade >= 12 && r[Relic.Dragonseal])
        {
            scale *= 1.5;
        }

        e.valueScale = scale;
        // From here, progress tied to a relic that is no longer held is dropped, so getting the
        // relic back starts from nothing.
        if (!r[Relic.Repair])
        {
            e.repairBank = 0;
        }

        if (!r[Relic.Royalseal])
        {
            e.retaliation = 0;
            e.damageGreatTickets = 0;
        }

        if (!r[Relic.Still])
        {
            e.stillHolds = 0;
        }

        if (!r[Relic.Oath])
        {
            e.oathDamages = 0;
        }

        if (!r[Relic.Rage])
        {
            e.rageHolds = 0;
        }

        if (!r[Relic.Spine])
        {
            e.spineLosses = 0;
            e.spineShield = false;
        }

        if (!r[Relic.Star])
        {
            e.starReady = false;
        }

        if (!r[Relic.Dice])
        {
            e.diceReady = false;
        }

        if (!r[Relic.Bellows])
        {
            e.bellowsHits = 0;
        }

        if (!r[Relic.Endlessaxle])
        {
            e.axleSuccesses = 0;
        }

        e.risk = SwordRisk(e, r);
        // Must follow the baseBonus and valueScale updates, which Value reads. The peak only
        // rises, and Break bases salvage on it.
        s.value = Value(s, b);
        e.peak = Math.Max(e.peak, s.value);
    }

    /// <summary>Brings an effect record of revision 2 or lower up to the current relic rules.</summary>
    public static void MigrateSword(HalvSword s)
    {
        var e = s.effects;
        // The revision check makes the conversion run once; without it each refresh would double
        // brace again.
        if (e.relicRevision > 2)
        {
            return;
        }

        // Doubles the old count within 0 to 6: 2 becomes 4, 5 becomes 6, and a negative count
        // becomes 0.
        e.brace = Math.Min(6, 2 * Math.Max(0, e.brace));
        if (s.strikes > 0 && s.lastOutcome != BraskOutcome.Destruction)
        {
            e.hasPreviousOutcome = true;
            e.previousOutcome = s.lastOutcome;
        }

        e.relicRevision = 3;
    }

    public static void AddGrade(HalvSword s, BraskEnhancementBalance b, string id, int count) =>
        AddGrade(s, b, GradeCap(b), id, count);

    /// <summary>
    /// Raises the grade up to the cap and returns the levels really gained. A negative count acts
    /// as 0, and when nothing is gained no proc is added.
    /// </summary>
    private static int AddGrade(HalvSword s, BraskEnhancementBalance b, int cap, string id, int count)
    {
        var before = Value(s, b);
        var old = s.grade;
        s.grade = Math.Min(cap, s.grade + Math.Max(0, count));
        var gained = s.grade - old;
        if (gained > 0)
        {
            s.effects.procs.Add(new BraskProc(id, GradeStep(gained), before, Value(s, b)));
        }

        return Math.Max(0, gained);
    }

    /// <summary>
    /// Call it after changing the sword, with the value read beforehand; the after value is
    /// computed here.
    /// </summary>
    public static void Proc(HalvSword s, string? id, string? text, double before, BraskEnhancementBalance b) =>
        s.effects.procs.Add(new BraskProc(id, text, before, Value(s, b)));

    /// <summary>
    /// Before and after are equal, so IsValueProc leaves it out of echodust and mirror.
    /// </summary>
    public static void StateProc(HalvSword s, string? id, string? text, BraskEnhancementBalance b)
    {
        var v = Value(s, b);
        s.effects.procs.Add(new BraskProc(id, text, v, v));
    }

    public static void Flat(HalvSword s, BraskEnhancementBalance b, string id, double amount)
    {
        var e = s.effects;
        var before = Value(s, b);
        // Divides by the current multipliers so the value rises by the stated amount, apart from
        // rounding: 100 at a total multiplier of 2 stores 50. Multipliers gained later scale the
        // stored part too.
        e.flat += amount / (e.multiplier * e.greatMultiplier * e.valueScale);
        e.procs.Add(new BraskProc(id, GoldText(amount), before, Value(s, b)));
    }

    public static void Multiply(HalvSword s, BraskEnhancementBalance b, string id, double scale)
    {
        var before = Value(s, b);
        // Compounds and stays on the sword, unlike valueScale, which is rebuilt on each refresh.
        s.effects.multiplier *= scale;
        s.effects.procs.Add(new BraskProc(id, FactorText(scale), before, Value(s, b)));
    }

    public static void BaseGrowth(HalvSword s, BraskEnhancementBalance b, string id, double amount)
    {
        var before = Value(s, b);
        s.effects.growthBase += amount;
        s.effects.procs.Add(new BraskProc(id, GoldText(amount), before, Value(s, b)));
    }

    /// <summary>Value changes count; grade steps ("+1") do not.</summary>
    public static bool IsValueProc(BraskProc? p)
    {
        // The negated comparison also rejects NaN, along with equal or falling values.
        if (p == null || string.IsNullOrEmpty(p.item) || !(p.before < p.after))
        {
            return false;
        }

        var text = p.text ?? string.Empty;
        // \"+2\" is rejected as a grade step, while \"+100 G\" and \"×1.1\" pass.
        return !text.StartsWith('+') || text.EndsWith(" G", StringComparison.Ordinal);
    }

    public static void RollDuplicate(HalvSword s, BraskCampaign r, BraskEnhancementBalance b, Func<double> random) =>
        RollDuplicate(s, r.Relics, b, random);

    private static void RollDuplicate(HalvSword s, BraskRelicSet r, BraskEnhancementBalance b, Func<double> random)
    {
        // Draws a random number only when Twinseal is held, then hits with a 2 percent chance. The
        // method only sets the request flag and adds a proc; it makes no copy itself.
        if (!r[Relic.Twinseal] || !(random() < 0.02))
        {
            return;
        }

        s.effects.duplicateRequested = true;
        Proc(s, "twinseal", BraskLocalization.T("ui.duplicated", "복제"), s.value, b);
    }

    private static readonly string[] GradeSteps = BuildGradeSteps();

    // The relics' fixed amounts and factors come round on most blows; their texts are made once.
    private static readonly (double Amount, string Text)[] GoldTexts = [.. new double[] { 20, 30, 100, 140, 150, 180 }.Select(a => (a, FormatGold(a)))];
    private static readonly (double Scale, string Text)[] FactorTexts = [.. new[] { 0.6, 1.05, 1.06, 1.1, 1.15, 1.2 }.Select(f => (f, FormatFactor(f)))];

    internal static string GoldText(double amount)
    {
        foreach (var (known, text) in GoldTexts)
        {
            // Exact comparison is enough because the rules pass the same literals; another amount
            // falls through to FormatGold, which yields the same form of text.
            if (known == amount)
            {
                return text;
            }
        }

        return FormatGold(amount);
    }

    private static string FactorText(double scale)
    {
        foreach (var (known, text) in FactorTexts)
        {
            if (known == scale)
            {
                return text;
            }
        }

        return FormatFactor(scale);
    }

    private static string FormatGold(double amount) => "+" + BraskEnhancementBalance.Money(amount) + " G";

    private static string FormatFactor(double scale) => "×" + scale.ToString("0.###", CultureInfo.InvariantCulture);

    /// <summary>
    /// gained must not be negative, as it indexes the table directly. Steps of 16 or more are
    /// formatted on demand.
    /// </summary>
    private static string GradeStep(int gained) =>
        gained < GradeSteps.Length ? GradeSteps[gained] : "+" + gained.ToString(CultureInfo.InvariantCulture);

    private static string[] BuildGradeSteps()
    {
        var steps = new string[16];
        for (var i = 0; i < steps.Length; i++)
        {
            steps[i] = "+" + i.ToString(CultureInfo.InvariantCulture);
        }

        return steps;
    }
}
