using BraskTax.Standalone;
using Engine;
using Engine.Rendering;
using Engine.Text;

namespace SceneBuilders.Review;

/// <summary>
/// The review scene for the evolved models: a stand, a camera, a light and the catalogue turntable.
/// Outside the build list; load it by hand with <see cref="Path"/>.
/// </summary>
public static class EvolutionReviewScene
{
    public const string Path = "Scenes/Review/Evolution";

    public static void Build(Scene scene)
    {
        Swords.SwordTemplates.Register();
        var set = Assets.Load<BraskSwordEvolutionSet>(BraskSwordEvolutionSet.Path);
        var stand = new Entity("Turntable stand");
        var plinth = Primitives.Cube("Plinth", stand.Xform);
        plinth.Xform.LocalPosition = new Vec3(0f, -0.05f, 0f);
        plinth.Xform.LocalScale = new Vec3(0.8f, 0.1f, 0.8f);
        var camera = new Entity("Review camera").Add<Camera>();
        camera.IsMain = true;
        camera.FieldOfView = 40f;
        camera.Xform.Position = new Vec3(0f, 0.6f, -2.5f);
        var light = new Entity("Review light").Add<Light>();
        light.Kind = LightKind.Directional;
        light.Xform.EulerAngles = new Vec3(40f, 30f, 0f);
        var preview = new Entity("Evolution preview").Add<EvolutionPreview>();
        preview.catalogue = set?.catalogue;
        preview.turntable = stand.Xform;
        preview.previewCamera = camera;
        preview.font = BraskDisplayFont.Font;
    }
}
