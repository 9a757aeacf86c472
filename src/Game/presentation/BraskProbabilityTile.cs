using Engine;
using Engine.Rendering;
using Engine.Text;

/// <summary>One outcome tile of the anvil board, filled in the scene.</summary>
[Serializable]
public sealed class BraskProbabilityTile
{
    public Xform? root;
    public WorldText? label;
    public WorldText? percent;
    public Visual? accent;
    public Rgba color = Rgba.White;
    public Vec3 restScale = Vec3.One;
}
