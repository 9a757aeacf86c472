/*
 * Sets the ghost merchant's stall in the room and registers what it is drawn with. Build calls
 * Define first, so the surface shader and the model template are known before the template is
 * looked up, then hands the merchant its room, model and materials. BuildModel fills the
 * template's root, shaping the figure from cubes through Part and colouring them with materials
 * from Make.
 */
using BraskTax.Merchant;
using Engine;
using Engine.Rendering;

namespace SceneBuilders;

/// <summary>
/// The ghost merchant's stall in the left wall, behind the anvil: its model template (a robed figure with a lantern),
/// the seal ink and ember materials, and the merchant surface shader the fade switches to transparent blending.
/// </summary>
public static class BraskMerchantStall
{
    public const string ModelPath = "Brask/Merchant/Model";
    public const string SurfaceShader = "BraskTax/Merchant/MaterialSurface";

    /// <summary>The stall's frame: its origin on the wall's inner face, +z into the room.</summary>
    public static readonly Vec3 Origin = new(-3.0f, 0f, 1.7f);

    public static BraskGhostMerchant Build(Xform root, HalvBraskRoom room)
    {
        Define();
        var stall = new Entity("Ghost merchant stall", root);
        // The quarter turn about y points the stall's +z out of the left wall and into the room.
        stall.Xform.SetPositionAndRotation(Origin, Quat.FromEuler(0f, 90f, 0f));
        var merchant = stall.Add<BraskGhostMerchant>();
        merchant.room = room;
        // Left null when the store has no such template.
        merchant.merchantPrefab = World.Current.Templates.TryGet(ModelPath, out var model) ? model : null;
        merchant.spectralInk = Make("Spectral ink", new Rgba(0.3f, 0.85f, 0.9f, 0.8f));
        merchant.moteMaterial = Make("Merchant mote", new Rgba(0.4f, 0.9f, 0.85f, 0.5f));
        // The link runs both ways: the merchant knows its room, and the room its merchant.
        room.merchant = merchant;
        return merchant;
    }

    public static void Define()
    {
        // Both checks make repeated calls harmless: an existing shader or template is kept. The
        // blend and depth-write settings are declared as properties so that a material can change
        // them while the game runs.
        if (ShaderCatalogue.FindDeclared(SurfaceShader) == null)
        {
            ShaderCatalogue.Declare(new Shader(SurfaceShader)
                .WithColor("_BaseColor", Rgba.White, main: true)
                .WithFloat("_Surface").WithFloat("_SrcBlend", 1f).WithFloat("_DstBlend").WithFloat("_ZWrite", 1f)
                .WithFloat("_Visibility", 1f).WithFloat("_Clock").WithFloat("_FootY").WithFloat("_FadeHeight")
                .WithFloat("_PreviewTime").WithFloat("_Haunt").WithFloat("_GhostAmount").WithFloat("_Opacity", 0.9f)
                .WithPasses("Forward", "ShadowCaster"));
        }

        if (!TemplateStore.IsDefined(ModelPath))
        {
            TemplateStore.Define(ModelPath, BuildModel);
        }
    }

    private static void BuildModel(Entity root)
    {
        var robe = Make("Merchant robe", new Rgba(0.25f, 0.55f, 0.6f, 0.85f), SurfaceShader);
        var look = root.Add<GhostMerchantAppearance>();
        look.spectral = true;
        Part("Robe", root.Xform, new Vec3(0f, 0.8f, 0f), new Vec3(0.6f, 1.6f, 0.4f), robe);
        Part("Hood", root.Xform, new Vec3(0f, 1.75f, 0f), new Vec3(0.34f, 0.34f, 0.34f), robe);
        // An unscaled parent for cage and light. Hung under a Part instead, they would inherit its
        // stretched scale.
        var lantern = new Entity("Lantern", root.Xform);
        lantern.Xform.LocalPosition = new Vec3(0.38f, 1.1f, 0.2f);
        lantern.Add<GhostLanternFlame>();
        Part("Lantern cage", lantern.Xform, Vec3.Zero, new Vec3(0.1f, 0.16f, 0.1f), Make("Lantern flame", new Rgba(1f, 0.5f, 0.15f), SurfaceShader));
        var light = new Entity("Lantern light", lantern.Xform).Add<Light>();
        light.Color = new Rgba(1f, 0.4f, 0.1f, 1f);
        light.Range = 1.6f;
        light.Intensity = 2.4f;
    }

    private static void Part(string name, Xform parent, Vec3 at, Vec3 size, Material material)
    {
        var e = new Entity(name, parent);
        e.Add<MeshHolder>().Mesh = Primitives.CubeMesh;
        e.Add<MeshVisual>().Material = material;
        e.Xform.LocalPosition = at;
        e.Xform.LocalScale = size;
    }

    /// <summary>
    /// Uses the named shader only if it is declared, otherwise the default material, so Define must
    /// run before BuildModel for the fade to have its properties. The colour goes on a new
    /// material, never on the shared default.
    /// </summary>
    private static Material Make(string name, Rgba colour, string? shader = null)
    {
        var m = shader != null && ShaderCatalogue.FindDeclared(shader) is { } s
            ? new Material(s) { Name = name }
            : new Material(Primitives.DefaultMaterial) { Name = name };
        m.SetColor("_BaseColor", colour);
        return m;
    }
}
