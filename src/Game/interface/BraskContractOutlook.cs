// Thin shell: filled in by its owner.
using Engine;

/// <summary>The contract outlook banner.</summary>
public class BraskContractOutlook : Component
{
    public HalvBraskRoom? room;
}
