using Engine;

namespace SceneBuilders.Swords;

/// <summary>What a common appearance id looks like: its family, stage level, grade and blade length.</summary>
public readonly record struct SwordPlan(int Id, int Family, int Level, int Grade, float Length)
{
    /// <summary>The anvil contact in model space: on the blade's centre line a little over halfway up.</summary>
    public Vec3 Contact => new(0f, SwordKit.BladeBase + 0.55f * Length, 0f);

    public string Name => BraskSwordNames.ForId(Id);

    public static SwordPlan For(int id)
    {
        switch (id)
        {
            case 1: return new SwordPlan(1, 0, 0, 0, 0.8f);
            case 38: return new SwordPlan(38, 0, 1, 2, 0.86f);
            case 39: return new SwordPlan(39, 0, 2, 4, 0.92f);
        }

        if (id is >= 2 and <= 7)
        {
            var late = (id - 2) % 2 == 1;
            return new SwordPlan(id, 0, late ? 4 : 3, late ? 8 : 6, late ? 1.08f : 1f);
        }

        if (id is >= 40 and <= 45)
        {
            return Evolved(id, id - 40, 1, 12);
        }

        var k = (id - 8) / 5;
        var stage = (id - 8) % 5;
        int[] grades = [10, 14, 16, 18, 20];
        return Evolved(id, k, stage == 0 ? 0 : stage + 1, grades[stage]);
    }

    private static SwordPlan Evolved(int id, int lineage, int level, int grade) =>
        new(id, lineage + 1, level, grade, 1.12f + 0.12f * level);
}
