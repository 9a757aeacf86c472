/*
 * Registers a clock model built from three scaled cubes, unless its path already has a template;
 * nothing here turns it.
 */
using Engine;
using Engine.Rendering;

namespace SceneBuilders;

/// <summary>"Brask/Relics/rewind": the clock that turns over the anvil while a blow is undone; a face and two hands.</summary>
public static class BraskRewindClock
{
    public const string Path = "Brask/Relics/rewind";

    public static void Define()
    {
        if (!TemplateStore.IsDefined(Path))
        {
            TemplateStore.Define(Path, Build);
        }
    }

    private static void Build(Entity root)
    {
        Part("Clock face", root.Xform, Vec3.Zero, new Vec3(0.22f, 0.22f, 0.02f));
        // Each hand is offset by half its length, 0.035 for 0.07, so its inner end meets the
        // centre. Negative z keeps both hands clear of the face, whose surface lies at -0.01.
        Part("Hour hand", root.Xform, new Vec3(0f, 0.035f, -0.015f), new Vec3(0.012f, 0.07f, 0.005f));
        Part("Minute hand", root.Xform, new Vec3(0.045f, 0f, -0.018f), new Vec3(0.09f, 0.008f, 0.005f));
    }

    private static void Part(string name, Xform parent, Vec3 at, Vec3 size)
    {
        var e = new Entity(name, parent);
        e.Add<MeshHolder>().Mesh = Primitives.CubeMesh;
        e.Add<MeshVisual>().Material = Primitives.DefaultMaterial;
        e.Xform.LocalPosition = at;
        e.Xform.LocalScale = size;
    }
}
