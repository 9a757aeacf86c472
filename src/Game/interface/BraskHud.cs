// Thin shell: filled in by its owner.
using Engine;

/// <summary>The older canvas HUD.</summary>
[RunOrder(200)]
public class BraskHud : Component
{
    private HalvBraskRoom? room;

    public static BraskHud? Current { get; private set; }

    /// <summary>A current canvas HUD with a bound view exists.</summary>
    public static bool UseCanvas => false;

    public void Initialize(HalvBraskRoom owner) => room = owner;
}
