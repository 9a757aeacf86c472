// BraskSwordEvolution: the appearance id of an ordinary sword from its grade and lineage.
public partial class BraskSwordEvolution
{
    /// <summary>Appearance id 1 to 45 of an ordinary sword from its highest grade and lineage.</summary>
    public static int ResolveId(int grade, int parent, int branch)
    {
        if (grade < 2)
        {
            return 1;
        }

        if (grade < 4)
        {
            return 38;
        }

        if (grade < 6)
        {
            return 39;
        }

        var p = Math.Clamp(parent, 0, 2);
        var b = Math.Clamp(branch, 0, 1);
        if (grade <= 9)
        {
            return 2 + 2 * p + (grade >= 8 ? 1 : 0);
        }

        if (grade is 12 or 13)
        {
            return 40 + 2 * p + b;
        }

        var stage = grade switch
        {
            <= 11 => 0,
            <= 15 => 1,
            <= 17 => 2,
            <= 19 => 3,
            _ => 4,
        };
        return 8 + 5 * (2 * p + b) + stage;
    }
}
