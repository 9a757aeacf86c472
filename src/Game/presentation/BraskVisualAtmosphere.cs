// Thin shell: filled in by its owner.
using Engine;

/// <summary>The global post-processing volume and the scene extras.</summary>
[RunOrder(190)]
public class BraskVisualAtmosphere : Component
{
    private HalvBraskRoom? room;

    public void Initialize(HalvBraskRoom owner) => room = owner;
}
