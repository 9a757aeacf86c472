// Thin shell: filled in by its owner.
using Engine;

/// <summary>Unlock, discovery, bonus and supply notices.</summary>
public class BraskUnlockPresentation : Component
{
    private HalvBraskRoom? room;

    public void Initialize(HalvBraskRoom owner) => room = owner;

    public void Bonus(string id, string key, params object?[] values)
    {
    }

    public void Supply(BraskCampaign campaign)
    {
    }

    public void DrawEndingOverlay()
    {
    }

    public void Clear()
    {
    }
}
