/*
 * Builds the sword entity on demand and hands back its HalvSword component. Get passes Build to
 * the world's template store as the factory for the sword path, and the scene builder keeps the
 * result as the room's sword prefab.
 */
using Engine;
using Engine.Physics;
using Engine.Rendering;

namespace SceneBuilders;

/// <summary>The template of every sword: a blade along local x, a guard and a grip, on one free body.</summary>
public static class BraskSwordTemplate
{
    public static HalvSword Get(World world)
    {
        var template = world.Templates.GetOrCreate(BraskTaxScene.SwordTemplatePath, Build);
        return template.Get<HalvSword>()!;
    }

    private static void Build(Entity root)
    {
        var body = root.Add<Body>();
        body.Mass = 1.2f;
        // Centred at 0.12 and 0.8 long, the blade runs from x -0.28 to 0.52, so its tip points
        // along positive x.
        var blade = SceneKit.Block("Blade", root.Xform, new Vec3(0.12f, 0f, 0f), new Vec3(0.8f, 0.06f, 0.02f));
        SceneKit.Prop("Guard", root.Xform, new Vec3(-0.29f, 0f, 0f), new Vec3(0.03f, 0.16f, 0.04f));
        var grip = SceneKit.Block("Grip", root.Xform, new Vec3(-0.38f, 0f, 0f), new Vec3(0.16f, 0.035f, 0.035f));
        grip.Get<BoxHull>()!.Size = new Vec3(1f, 1f, 1f);
        var sword = root.Add<HalvSword>();
        sword.steel = blade.Get<MeshVisual>();
        sword.body = body;
    }
}
