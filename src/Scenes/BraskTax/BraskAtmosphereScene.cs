using Engine;
using Engine.Rendering;

namespace SceneBuilders;

/// <summary>
/// The smithy's atmosphere assets (post profile, baked room reflection, furnace air) and the workshop atmosphere:
/// the ceiling lamps and the work lamp flicker, and the tongs hanging by the anvil shake on a blow.
/// </summary>
public static class BraskAtmosphereScene
{
    public static readonly string[] PracticalNames = ["Ceiling lamp west", "Ceiling lamp east", "Work lamp pool"];

    /// <summary>Registers each asset once per process; a path already registered keeps its asset.</summary>
    public static void Register()
    {
        if (Assets.Library.Load<PostProfile>(BraskVisualAtmosphere.ProfilePath) == null)
        {
            var profile = new PostProfile("Workshop atmosphere profile");
            profile.Add<Bloom>().Threshold.Value = 0.92f;
            Assets.Register(BraskVisualAtmosphere.ProfilePath, profile);
        }

        if (Assets.Library.Load<CubeTexture>(BraskVisualAtmosphere.ReflectionPath) == null)
        {
            Assets.Register(BraskVisualAtmosphere.ReflectionPath, new CubeTexture(16) { Name = "Workshop reflection" });
        }

        if (Assets.Library.Load<Material>(BraskVisualAtmosphere.AshMaterialPath) == null)
        {
            var ash = new Material(ShaderCatalogue.FindDeclared(BraskVisualAtmosphere.AshShader)) { Name = "Furnace air" };
            Assets.Register(BraskVisualAtmosphere.AshMaterialPath, ash);
        }
    }

    public static BraskWorkshopAtmosphere Build(Xform root, HalvBraskRoom room)
    {
        Register();
        var e = new Entity("Workshop atmosphere", root);
        e.SelfActive = false;
        var tongs = SceneKit.Prop("Hanging tongs", root, new Vec3(0.52f, 1.32f, 1.52f), new Vec3(0.03f, 0.34f, 0.02f));
        var atmosphere = e.Add<BraskWorkshopAtmosphere>();
        atmosphere.room = room;
        atmosphere.instrument = tongs.Xform;
        var lights = new List<Light>();
        var levels = new List<float>();
        foreach (var name in PracticalNames)
        {
            var light = root.FindChild(name)?.Entity.Get<Light>();
            if (light != null)
            {
                lights.Add(light);
                levels.Add(light.Intensity);
            }
        }

        atmosphere.practicals = [.. lights];
        atmosphere.levels = [.. levels];
        e.SelfActive = true;
        return atmosphere;
    }
}
