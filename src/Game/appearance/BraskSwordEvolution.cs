// Thin shell: filled in by its owner.
using Engine;

/// <summary>The appearance of one sword.</summary>
[RunOrder(150)]
public partial class BraskSwordEvolution : Component
{
    private HalvSword? sword;

    public string DisplayName { get; private set; } = string.Empty;

    public int AppearanceId { get; private set; } = 1;

    public Entity? Current { get; private set; }

    public float Heat { get; private set; }

    public void Initialize(HalvSword owner)
    {
        sword = owner;
        SyncAppearance();
    }

    public void SyncAppearance()
    {
        if (sword == null || sword.broken)
        {
            return;
        }

        sword.highestVisualGrade = Math.Max(sword.highestVisualGrade, sword.grade);
        AppearanceId = ResolveId(sword.highestVisualGrade, sword.visualParent, sword.visualBranch);
    }

    public void RebuildAfterUndo() => SyncAppearance();

    public void SetHeat(float value) => Heat = Math.Max(0f, value);
}
