using Engine;
using Engine.Rendering;

namespace SceneBuilders;

/// <summary>
/// "Brask/Relics/" + id for every item of the economy data that has no hand-made model: a small plinth with a token
/// whose shape and colour follow the item, so shop slots, the shelf and the merchant's wares all show something.
/// </summary>
public static class BraskRelicModels
{
    public const string Folder = "Brask/Relics/";

    private static readonly Rgba[] Tints =
    [
        new(0.78f, 0.62f, 0.3f), new(0.55f, 0.7f, 0.78f), new(0.7f, 0.35f, 0.3f), new(0.45f, 0.68f, 0.42f), new(0.62f, 0.5f, 0.75f),
    ];

    public static void Define()
    {
        foreach (var item in BraskEconomy.Data.items ?? [])
        {
            var name = string.IsNullOrEmpty(item?.visual) ? item?.id : item.visual;
            if (string.IsNullOrEmpty(name) || TemplateStore.IsDefined(Folder + name))
            {
                continue;
            }

            var key = name;
            TemplateStore.Define(Folder + key, root => Build(root, key, item!.consumable));
        }
    }

    /// <summary>A stable small number from an id, for shape and colour.</summary>
    public static int Pick(string id, int count)
    {
        var h = 17;
        foreach (var c in id)
        {
            h = unchecked((h * 31) + c);
        }

        return (int)((uint)h % (uint)count);
    }

    private static void Build(Entity root, string id, bool consumable)
    {
        var tint = Tints[Pick(id, Tints.Length)];
        var material = new Material(Primitives.DefaultMaterial) { Name = "Relic " + id };
        material.SetColor("_BaseColor", tint);
        Part("Plinth", root.Xform, new Vec3(0f, 0.015f, 0f), new Vec3(0.14f, 0.03f, 0.14f), material);
        var tall = consumable ? 0.09f : 0.06f + (0.02f * Pick(id + "#", 3));
        var wide = consumable ? 0.05f : 0.07f;
        Part("Token", root.Xform, new Vec3(0f, 0.03f + (tall / 2f), 0f), new Vec3(wide, tall, wide), material);
    }

    private static void Part(string name, Xform parent, Vec3 at, Vec3 size, Material material)
    {
        var e = new Entity(name, parent);
        e.Add<MeshHolder>().Mesh = Primitives.CubeMesh;
        e.Add<MeshVisual>().Material = material;
        e.Xform.LocalPosition = at;
        e.Xform.LocalScale = size;
    }
}
