// Thin shell: filled in by its owner.
using Engine;

/// <summary>The in-world anvil board.</summary>
public class BraskAnvilDisplay : Component
{
    public void Present(HalvSword? sword, BraskChances chances, bool canRoll)
    {
    }

    public void ShowRuntimeState(HalvSword sword, bool fever)
    {
    }

    public void ResetForRound()
    {
    }

    public void EmitFragments(HalvSword sword, Vec3 position)
    {
    }

    public void SetStartScreen(bool active)
    {
    }
}
