// Thin shell: filled in by its owner.
using Engine;

/// <summary>Strike particles and contact light.</summary>
public class BraskImpactFeedback : Component
{
    private HalvBraskRoom? room;

    public void Initialize(HalvBraskRoom owner) => room = owner;

    public void Burst(BraskStrikeResult result)
    {
    }

    public void RelicBurst(string? id)
    {
    }

    public void Clear()
    {
    }
}
