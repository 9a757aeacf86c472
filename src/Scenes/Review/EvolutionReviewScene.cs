using BraskTax.Standalone;
using Engine;
using Engine.Rendering;

namespace SceneBuilders.Review;

/// <summary>
/// The review scenes for the evolved models, each a stand, a camera and a light: the catalogue turntable, and the
/// rune-blade stages placed on their stand. Outside the build list; load them by hand with <see cref="Path"/> and
/// <see cref="RunebladePath"/> (the two answer the same keys, so each has a scene of its own).
/// </summary>
public static class EvolutionReviewScene
{
    public const string Path = "Scenes/Review/Evolution";
    public const string RunebladePath = "Scenes/Review/Runeblade";

    public static void Build(Scene scene)
    {
        var set = Stage(out var stand, out var camera);
        var preview = new Entity("Evolution preview").Add<EvolutionPreview>();
        preview.catalogue = set?.catalogue;
        preview.turntable = stand.Xform;
        preview.previewCamera = camera;
        preview.font = BraskDisplayFont.Font;
    }

    /// <summary>Every catalogue model with a rune-blade rig, in grade order, placed on the stand; the preview shows one at a time.</summary>
    public static void BuildRuneblade(Scene scene)
    {
        var set = Stage(out var stand, out var camera);
        var preview = new Entity("Rune-blade preview").Add<RunebladePreview>();
        foreach (var entry in (set?.catalogue.entries ?? []).Where(e => e?.prefab?.Get<RunebladeRig>() is not null).OrderBy(e => e!.grade))
        {
            var model = Entity.Instantiate(entry!.prefab!, stand.Xform);
            model.Name = "Rune-blade stage +" + entry.grade;
            model.Xform.LocalPosition = Vec3.Zero;
            model.Xform.LocalRotation = Quat.Identity;
            preview.stages.Add(model.Get<RunebladeRig>());
        }

        preview.turntable = stand.Xform;
        preview.previewCamera = camera;
        preview.font = BraskDisplayFont.Font;
    }

    private static BraskSwordEvolutionSet? Stage(out Entity stand, out Camera camera)
    {
        Swords.SwordTemplates.Register();
        stand = new Entity("Turntable stand");
        var plinth = Primitives.Cube("Plinth", stand.Xform);
        plinth.Xform.LocalPosition = new Vec3(0f, -0.05f, 0f);
        plinth.Xform.LocalScale = new Vec3(0.8f, 0.1f, 0.8f);
        camera = new Entity("Review camera").Add<Camera>();
        camera.IsMain = true;
        camera.FieldOfView = 40f;
        camera.Xform.Position = new Vec3(0f, 0.6f, -2.5f);
        var light = new Entity("Review light").Add<Light>();
        light.Kind = LightKind.Directional;
        light.Xform.EulerAngles = new Vec3(40f, 30f, 0f);
        return Assets.Load<BraskSwordEvolutionSet>(BraskSwordEvolutionSet.Path);
    }
}
