using Engine;
using Engine.Physics;

namespace SceneBuilders.Swords;

/// <summary>The ward mark "Brask/Relics/ward": a dragon scale on a ring, shared by the sword look and the relic shelf.</summary>
public static class WardMark
{
    public const string Path = "Brask/Relics/ward";

    public static void Build(Entity root)
    {
        var scale = SwordKit.Lit("Dragon scale", new Rgba(0.25f, 0.6f, 0.45f, 1f), 0.6f, 0.7f, new Rgba(0.05f, 0.25f, 0.15f, 1f));
        var ring = SwordKit.Lit("Trim brass ring", new Rgba(0.8f, 0.6f, 0.3f, 1f), 0.9f, 0.6f);
        SwordKit.Part("Scale", root.Xform, SwordMeshes.Gem("Scale", 0.12f, 0.16f), scale, Vec3.Zero, null, new Vec3(1f, 1f, 0.25f));
        SwordKit.Part("Ring", root.Xform, SwordMeshes.Ring("Ring", 0.16f, 0.13f, 0.02f), ring, Vec3.Zero);
        var box = root.Add<BoxHull>();
        box.Size = new Vec3(0.32f, 0.32f, 0.06f);
    }
}
