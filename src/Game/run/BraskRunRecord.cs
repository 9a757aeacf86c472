/*
 * Keeps the figures of a run and turns them into display text. `Observe` is handed swords and
 * remembers the best unbroken one by grade, together with the appearance id and name it had at
 * that moment. `BestSword` and `Duration` build their text from the stored fields on each read, so
 * the record holds no reference to the sword itself.
 */
using System.Globalization;

/// <summary>Figures of the run shown on the result screens and the save page.</summary>
public class BraskRunRecord
{
    public float seconds;
    public double goldEarned;
    public int swordCreditsEarned;
    /// <summary>
    /// Starts below 0 so that a grade 0 sword is recorded and `BestSword` can tell that none was
    /// seen.
    /// </summary>
    public int highestGrade = -1;
    public int bestAppearance = 1;
    public string bestName = string.Empty;

    public string Duration
    {
        get
        {
            // Part seconds are dropped: 3599.9 reads "59:59" and 3600 reads "01:00:00".
            var s = (long)Math.Floor(seconds);
            if (s < 3600)
            {
                return string.Format(CultureInfo.InvariantCulture, "{0:00}:{1:00}", s / 60, s % 60);
            }

            return string.Format(
                CultureInfo.InvariantCulture, "{0:00}:{1:00}:{2:00}", s / 3600, s / 60 % 60, s % 60);
        }
    }

    public string BestSword => highestGrade < 0
        ? "—"
        : BraskLocalization.T("sword." + bestAppearance.ToString(CultureInfo.InvariantCulture) + ".name", bestName)
          + "  +" + highestGrade.ToString(CultureInfo.InvariantCulture);

    public void Observe(HalvSword? sword)
    {
        // Only a strictly higher grade replaces the record, so the first sword to reach a grade
        // keeps its place.
        if (sword == null || sword.broken || sword.grade <= highestGrade)
        {
            return;
        }

        highestGrade = sword.grade;
        // The look follows the highest visual grade, while the recorded grade stays the real one.
        var g = Math.Max(sword.grade, sword.highestVisualGrade);
        var special = sword.funerary || sword.seafood || sword.worldTree;
        int id;
        if (special)
        {
            // Special swords change look every two grades up to step 10, so a seafood sword at 7
            // gets 3 + 200 = 203. Funerary is tested first, then seafood.
            var t = Math.Clamp(g / 2, 0, 10);
            id = t + (sword.funerary ? 3000 : sword.seafood ? 200 : 100);
        }
        else
        {
            id = BraskSwordEvolution.ResolveId(g, sword.visualParent, sword.visualBranch);
        }

        bestAppearance = id;
        // Stored in the run's language, so a run saved and shown later never reads in the fallback table's Korean.
        bestName = special ? sword.DisplayName : BraskLocalization.T("sword." + id.ToString(CultureInfo.InvariantCulture) + ".name", BraskSwordNames.ForId(id));
    }
}
