// BraskReworkRules is split by concern:
//   BraskReworkRules.Colors.cs: element tints and the fever rainbow.
/// <summary>Fever timing and look, working speed and the relic elements.</summary>
public static partial class BraskReworkRules
{
    public const float FeverDuration = 4.0f;
    /// <summary>
    /// Equals the duration less the grace, so at the standard length one age unit is one second.
    /// </summary>
    public const float FeverVisualDuration = 3.8f;
    public const float FeverGrace = 0.2f;

    /// <summary>
    /// The end moment itself no longer counts as fever.
    /// </summary>
    public static bool Fever(BraskSwordEffects? e, float now) => e != null && now < e.feverUntil;

    /// <summary>
    /// Turns false 0.2 s before `Fever` does, so the look ends while the rules still treat the blow
    /// as fevered.
    /// </summary>
    public static bool FeverVisible(BraskSwordEffects? e, float now) => e != null && e.feverUntil - now > FeverGrace;

    /// <summary>Animation age: the 3.8 age units span the fever up to its last 0.2 s.</summary>
    public static float FeverAge(BraskSwordEffects e, float now)
    {
        // A recorded duration below 4 s counts as 4 s. A longer fever stretches the same
        // animation: 3.9 s into an 8 s fever the age is 3.9 * 3.8 / 7.8 = 1.9.
        var d = Math.Max(FeverDuration, e.feverDuration);
        var elapsed = Math.Max(0f, d - (e.feverUntil - now));
        return elapsed * FeverVisualDuration / Math.Max(0.01f, d - FeverGrace);
    }

    /// <summary>Full strength, then a quickening blink that dims over the last age unit.</summary>
    public static float FeverEnvelope(float age)
    {
        if (age < 0 || age >= FeverVisualDuration)
        {
            return 0;
        }

        if (age < 2.8f)
        {
            return 1;
        }

        // The blink rate rises from 7 to 13 cycles per age unit while the lit part of a cycle
        // shrinks from 0.72 to 0.16. At age 3.3, t is 0.5 and cycles 4.25; the phase 0.25 is below
        // the threshold 0.44, so the result is 1 - 0.275 = 0.725.
        var t = age - 2.8f;
        var cycles = 7f * t + 3f * t * t;
        var phase = Math.Clamp(cycles - MathF.Floor(cycles), 0f, 1f);
        var threshold = 0.72f + (0.16f - 0.72f) * Math.Min(t, 1f);
        return phase < threshold ? 1f - 0.55f * t : 0f;
    }

    public static void Expire(BraskSwordEffects? e, float now)
    {
        // An end time of 0 means no fever is pending, so repeated calls after the first change
        // nothing.
        if (e != null && e.feverUntil > 0 && now >= e.feverUntil)
        {
            e.feverUntil = 0;
            e.bellowsHits = 0;
        }
    }

    /// <summary>
    /// Returns false for every input and changes nothing.
    /// </summary>
    public static bool Advance(BraskSwordEffects? e, BraskOutcome outcome, bool acceptedInFever, float now) => false;

    public static float Speed(BraskCampaign run, bool fever) => Speed(run.Relics, fever);

    /// <summary>
    /// `effects` plays no part in the result.
    /// </summary>
    public static float Speed(BraskCampaign run, bool fever, BraskSwordEffects? effects) => Speed(run.Relics, fever);

    /// <summary>
    /// Speed counts at all times, Bellows only in a fever and Loop only outside one. Holding all
    /// three gives 1.45 in a fever and 1.35 otherwise.
    /// </summary>
    internal static float Speed(BraskRelicSet r, bool fever) =>
        1f + 0.15f * r.R(Relic.Speed) + (fever ? 0.3f * r.R(Relic.Bellows) : 0.2f * r.R(Relic.Loop));

    /// <summary>
    /// Inverse of `Element`; the two must change together. Iron has no relic, hence the empty id.
    /// </summary>
    public static string ElementId(BraskElement element) => element switch
    {
        BraskElement.Fire => "ember",
        BraskElement.Water => "tide",
        BraskElement.Growth => "root",
        BraskElement.Earth => "stone",
        BraskElement.Lightning => "volt",
        _ => string.Empty,
    };

    /// <summary>
    /// Null and unknown ids become Iron.
    /// </summary>
    public static BraskElement Element(string? id) => id switch
    {
        "ember" => BraskElement.Fire,
        "tide" => BraskElement.Water,
        "root" => BraskElement.Growth,
        "stone" => BraskElement.Earth,
        "volt" => BraskElement.Lightning,
        _ => BraskElement.Iron,
    };

    public static string Description(BraskItemDefinition? item, int rank) => item?.LocalizedDescription ?? string.Empty;

    /// <summary>
    /// The element relic's effect on a blow. Element ids never count as held, so it never acts;
    /// the rule is kept for the day they do.
    /// </summary>
    public static void ElementProc(HalvSword sword, BraskOutcome outcome, BraskCampaign run, BraskEnhancementBalance balance, List<string> names)
    {
        var e = sword.effects;
        var relicId = ElementId(sword.element);
        var rank = run.Rank(relicId);
        if (rank == 0 || e == null)
        {
            return;
        }

        // Fire needs a success count divisible by 3 for both kinds of success. The growth counter
        // moves only on a Hold, because the outcome is tested first, and every second one fires.
        var fires = sword.element switch
        {
            BraskElement.Fire => outcome is BraskOutcome.Success or BraskOutcome.GreatSuccess && e.successes % 3 == 0,
            BraskElement.Growth => outcome == BraskOutcome.Hold && ++e.growthHolds % 2 == 0,
            BraskElement.Lightning => outcome == BraskOutcome.GreatSuccess,
            _ => false,
        };
        // The rank is the number of times the effect may fire on one `effects` object.
        if (!fires || e.elementUses >= rank)
        {
            return;
        }

        // Must be read before the grade rises, or the proc would show no change in value.
        var before = BraskEconomy.Value(sword, balance);
        e.elementUses++;
        sword.grade = Math.Min(balance.GradeCeiling, sword.grade + 1);
        names.Add(BraskEconomy.Item(relicId)?.LocalizedName ?? relicId);
        e.procs.Add(new BraskProc(relicId, BraskLocalization.T("ui.8014bcc9e2"), before, BraskEconomy.Value(sword, balance)));
    }
}
