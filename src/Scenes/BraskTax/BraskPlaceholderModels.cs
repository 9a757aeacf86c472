using Engine;
using Engine.Rendering;

namespace SceneBuilders;

/// <summary>
/// Plain stand-in models for the paths the sword-evolution set names, used only where no authored model is
/// defined: without any model a sword would hide its own renderers and show nothing to see or pick.
/// </summary>
public static class BraskPlaceholderModels
{
    public static void Define()
    {
        for (var id = 1; id <= 45; id++)
        {
            DefineOnce("Brask/Swords/Evolution/" + id, 1f + (0.012f * id));
        }

        foreach (var family in new[] { "WorldTree", "Seafood", "Funerary" })
        {
            for (var stage = 0; stage <= 10; stage++)
            {
                DefineOnce("Brask/Swords/" + family + "/" + stage, 1.1f + (0.03f * stage));
            }
        }
    }

    private static void DefineOnce(string path, float length)
    {
        if (TemplateStore.IsDefined(path))
        {
            return;
        }

        TemplateStore.Define(path, root =>
        {
            var visual = new Entity("Visual", root.Xform).Xform;
            var body = new Entity("Body", visual).Xform;
            Part("Blade", body, new Vec3(0.12f * length, 0f, 0f), new Vec3(0.8f * length, 0.06f, 0.02f));
            Part("Guard", body, new Vec3(-0.29f, 0f, 0f), new Vec3(0.03f, 0.16f, 0.04f));
            Part("Grip", body, new Vec3(-0.38f, 0f, 0f), new Vec3(0.16f, 0.035f, 0.035f));
        });
    }

    private static void Part(string name, Xform parent, Vec3 centre, Vec3 size)
    {
        var e = new Entity(name, parent);
        e.Add<MeshHolder>().Mesh = Primitives.CubeMesh;
        e.Add<MeshVisual>().Material = Primitives.DefaultMaterial;
        e.Xform.LocalPosition = centre;
        e.Xform.LocalScale = size;
    }
}
