// Thin shell: filled in by its owner.
using Engine;

/// <summary>The older on-screen control canvas.</summary>
[RunOrder(-400)]
public class BraskMobileControls : Component
{
    private HalvBraskRoom? room;

    public void Initialize(HalvBraskRoom owner) => room = owner;
}
