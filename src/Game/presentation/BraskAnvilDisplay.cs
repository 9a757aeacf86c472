// Thin shell: filled in by its owner.
using Engine;
using Engine.Rendering;
using Engine.Text;

/// <summary>The in-world anvil board; so far only the font of its world texts.</summary>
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
}
