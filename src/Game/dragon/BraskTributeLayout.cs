// Thin shell: filled in by its owner.
using Engine;

/// <summary>Where an offered sword's box goes on the tribute table.</summary>
public static class BraskTributeLayout
{
    public static Vec3 Place(Vec3 size, IReadOnlyList<Bounds3> occupied) => new(0f, size.y * 0.5f, 0f);
}
