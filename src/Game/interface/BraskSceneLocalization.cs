// Thin shell: filled in by its owner.
using Engine;

/// <summary>Localises the scene's authored labels.</summary>
public class BraskSceneLocalization : Component
{
    private HalvBraskRoom? room;

    public void Initialize(HalvBraskRoom owner) => room = owner;
}
