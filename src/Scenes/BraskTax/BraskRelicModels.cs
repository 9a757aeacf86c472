using System.Globalization;
using Engine;
using Engine.Rendering;

namespace SceneBuilders;

/// <summary>
/// "Brask/Relics/" + id for every item of the economy data that has no hand-made model: a small plinth with a token
/// whose shape and colour follow the item, so shop slots, the shelf and the merchant's wares all show something.
/// Relics carry their reactive visual: wheels on the turning relics, pips on the counting ones, and the token of
/// "rage" and "bellows" as the part that swells or breathes.
/// </summary>
public static class BraskRelicModels
{
    public const string Folder = "Brask/Relics/";

    private static readonly Rgba[] Tints =
    [
        new(0.78f, 0.62f, 0.3f), new(0.55f, 0.7f, 0.78f), new(0.7f, 0.35f, 0.3f), new(0.45f, 0.68f, 0.42f), new(0.62f, 0.5f, 0.75f),
    ];

    /// <summary>Relics whose model has a wheel on its face; the gear-like ones have a second, meshing wheel.</summary>
    private static readonly string[] Turning = ["gear", "goldgear", "endlessaxle", "watch", "hourglass", "loop", "coin", "chime"];

    private static readonly string[] Meshing = ["gear", "goldgear", "endlessaxle"];

    /// <summary>Pips per counting relic: one per stored unit ("bellows" only says whether fever feeds it).</summary>
    private static int PipCount(string id) => id switch
    {
        "grudge" or "rage" or "royalseal" => 5,
        "bellows" => 1,
        _ => 0,
    };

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
            var id = item!.id ?? key;
            var consumable = item.consumable;
            TemplateStore.Define(Folder + key, root => Build(root, key, id, consumable));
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

    private static void Build(Entity root, string key, string id, bool consumable)
    {
        var tint = Tints[Pick(key, Tints.Length)];
        var material = new Material(Primitives.DefaultMaterial) { Name = "Relic " + key };
        material.SetColor("_BaseColor", tint);
        Part("Plinth", root.Xform, new Vec3(0f, 0.015f, 0f), new Vec3(0.14f, 0.03f, 0.14f), material);
        var tall = consumable ? 0.09f : 0.06f + (0.02f * Pick(key + "#", 3));
        var wide = consumable ? 0.05f : 0.07f;
        var token = Part("Token", root.Xform, new Vec3(0f, 0.03f + (tall / 2f), 0f), new Vec3(wide, tall, wide), material);
        if (consumable)
        {
            return;
        }

        var visual = root.Add<BraskReactiveRelicVisual>();
        visual.relicId = id;
        visual.moving = id is "rage" or "bellows" ? token.Xform : null;
        var rotors = new List<Xform?>();
        if (Array.IndexOf(Turning, id) >= 0)
        {
            // The shelf and the shop are seen from their +z side; the wheels turn in that face.
            rotors.Add(Wheel(root.Xform, new Vec3(0f, 0.03f + (tall * 0.55f), (wide / 2f) + 0.004f), 0.045f, material));
            if (Array.IndexOf(Meshing, id) >= 0)
            {
                rotors.Add(Wheel(root.Xform, new Vec3(0.036f, 0.03f + (tall * 0.3f), (wide / 2f) + 0.006f), 0.03f, material));
            }
        }

        visual.rotors = [.. rotors];
        var pips = PipCount(id);
        var charges = new Xform?[pips];
        var glow = new Material(Primitives.DefaultMaterial) { Name = "Relic pip " + key };
        glow.SetColor("_BaseColor", new Rgba(1f, 0.69f, 0.15f, 1f));
        glow.SetColor("_EmissionColor", new Rgba(0.9f, 0.43f, 0.03f, 1f));
        for (var k = 0; k < pips; k++)
        {
            var x = (k - ((pips - 1) / 2f)) * 0.024f;
            charges[k] = Part("Charge pip " + k.ToString(CultureInfo.InvariantCulture), root.Xform, new Vec3(x, 0.033f, 0.058f),
                new Vec3(0.014f, 0.006f, 0.014f), glow).Xform;
        }

        visual.charges = charges;
    }

    /// <summary>A wheel of two crossed spokes under one pivot that turns about its own z axis.</summary>
    private static Xform Wheel(Xform parent, Vec3 at, float size, Material material)
    {
        var pivot = new Entity("Rotor", parent);
        pivot.Xform.LocalPosition = at;
        Part("Spoke", pivot.Xform, Vec3.Zero, new Vec3(size, size * 0.18f, 0.004f), material);
        Part("Spoke", pivot.Xform, Vec3.Zero, new Vec3(size * 0.18f, size, 0.004f), material);
        return pivot.Xform;
    }

    private static Entity Part(string name, Xform parent, Vec3 at, Vec3 size, Material material)
    {
        var e = new Entity(name, parent);
        e.Add<MeshHolder>().Mesh = Primitives.CubeMesh;
        e.Add<MeshVisual>().Material = material;
        e.Xform.LocalPosition = at;
        e.Xform.LocalScale = size;
        return e;
    }
}
