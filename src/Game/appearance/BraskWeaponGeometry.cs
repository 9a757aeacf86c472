// Thin shell: filled in by its owner.
using Engine;
using Engine.Rendering;

/// <summary>Which renderers of a weapon model are its body, and their box.</summary>
public static class BraskWeaponGeometry
{
    public static bool IsSolid(Visual? renderer, Xform? model) => renderer is MeshVisual;

    public static Bounds3 BoundsIn(Xform model) => default;

    public static float MerchantScale(Bounds3 box, float maximum)
    {
        var s = box.Size;
        return Math.Min(maximum / Math.Max(Math.Max(s.x, Math.Max(s.y, s.z)), 0.01f), 0.5f);
    }
}
