// Thin shell: filled in by its owner.
using Engine;
using Engine.Rendering;
using Engine.Text;

/// <summary>The in-world anvil board; so far the font of its world texts and the calls the room makes.</summary>
public sealed class BraskAnvilDisplay : Component
{
    public FontAsset? worldFont;
    public Material? worldTextMaterial;

    /// <summary>Puts the font's atlas on the world-text material when the board has both.</summary>
    public void SyncFontAtlas()
    {
        if (worldFont != null && worldTextMaterial != null)
        {
            worldTextMaterial.MainTexture = worldFont.Material.MainTexture;
        }
    }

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
