using Engine;
using Engine.Animation;
using Engine.Rendering;

namespace SceneBuilders.Swords;

/// <summary>
/// Builds one evolved model template: the root, "Visual", "Visual/Body" for solid meshes, an effect
/// node for glows, particles and lines, the hilt, and the materials (named so the metal finish tells
/// trim, gem and blade apart).
/// </summary>
public sealed class SwordKit
{
    public const float BladeBase = 0.36f;

    private static readonly int EmissionColor = ShaderIds.Of("_EmissionColor");

    public SwordKit(Entity root, Rgba steelTone, Rgba energy)
    {
        Root = root;
        Visual = new Entity("Visual", root.Xform).Xform;
        Body = new Entity("Body", Visual).Xform;
        var fx = new Entity("Effects", Visual);
        fx.Add<BraskWeaponEffect>();
        Effects = fx.Xform;
        Energy = energy;
        Steel = Lit("Blade steel", steelTone, 0.82f, 0.62f);
        Trim = Lit("Trim gold", new Rgba(0.86f, 0.66f, 0.28f, 1f), 0.9f, 0.7f);
        Gem = Lit("Hilt gem", energy, 0.2f, 0.8f, energy * 1.6f);
        Grip = Lit("Grip leather", new Rgba(0.22f, 0.12f, 0.07f, 1f), 0.05f, 0.25f);
        Glow = new Material(Graphics.FindShader(ShaderCatalogue.Lines)) { Name = "Aura glow" };
        Glow.SetColor("_BaseColor", energy);
        Spark = new Material(Graphics.FindShader(ShaderCatalogue.Particles)) { Name = "Spark glow" };
        Spark.SetColor("_BaseColor", energy);
    }

    public Entity Root { get; }

    public Xform Visual { get; }

    public Xform Body { get; }

    public Xform Effects { get; }

    public Rgba Energy { get; }

    public Material Steel { get; }

    public Material Trim { get; }

    public Material Gem { get; }

    public Material Grip { get; }

    public Material Glow { get; }

    public Material Spark { get; }

    public static Material Lit(string name, Rgba color, float metallic, float smoothness, Rgba? emission = null) =>
        Surface(ShaderCatalogue.Lit, name, color, metallic, smoothness, emission);

    public static Material Surface(string shader, string name, Rgba color, float metallic, float smoothness, Rgba? emission = null)
    {
        var m = new Material(Graphics.FindShader(shader)) { Name = name };
        m.SetColor("_BaseColor", color);
        m.SetFloat("_Metallic", metallic);
        m.SetFloat("_Smoothness", smoothness);
        m.SetColor("_EmissionColor", emission ?? Rgba.Black);
        m.SetKeyword("_EMISSION", emission is not null);
        return m;
    }

    /// <summary>A node (no mesh) under a parent.</summary>
    public static Xform Node(string name, Xform parent, Vec3 position, Vec3? euler = null)
    {
        var x = new Entity(name, parent).Xform;
        x.LocalPosition = position;
        x.LocalEulerAngles = euler ?? Vec3.Zero;
        return x;
    }

    /// <summary>A mesh part under a parent.</summary>
    public static MeshVisual Part(string name, Xform parent, Mesh mesh, Material material, Vec3 position, Vec3? euler = null, Vec3? scale = null)
    {
        var node = Node(name, parent, position, euler);
        node.LocalScale = scale ?? Vec3.One;
        node.Entity.Add<MeshHolder>().Mesh = mesh;
        var r = node.Entity.Add<MeshVisual>();
        r.Material = material;
        return r;
    }

    /// <summary>Grip, cross-guard and pommel gem below the blade base.</summary>
    public void Hilt(float guardHalfWidth, Material? guard = null)
    {
        Part("Grip", Body, SwordMeshes.Column("Grip", 0.032f, 0.028f, 0.28f), Grip, new Vec3(0f, 0.04f, 0f));
        Part("Cross-guard", Body, SwordMeshes.Box("Cross-guard", new Vec3(2f * guardHalfWidth, 0.05f, 0.07f)), guard ?? Trim, new Vec3(0f, 0.335f, 0f));
        Part("Pommel", Body, SwordMeshes.Gem("Pommel", 0.045f, 0.05f), Gem, new Vec3(0f, 0.02f, 0f));
    }

    /// <summary>The main blade from the blade base up.</summary>
    public MeshVisual Blade(float length, float halfWidth, float halfThickness = 0.018f, float tip = 0.2f, string name = "Blade", Xform? parent = null) =>
        Part(name, parent ?? Body, SwordMeshes.Blade(name, length, halfWidth, halfThickness, tip), Steel, new Vec3(0f, BladeBase, 0f));

    /// <summary>A line under the effect node, in the model's local space.</summary>
    public LineVisual Line(string name, int points)
    {
        var line = new Entity(name, Effects).Add<LineVisual>();
        line.WorldSpace = false;
        line.Material = Glow;
        line.PointCount = points;
        line.StartColor = Energy;
        line.EndColor = Energy * 0.4f;
        return line;
    }

    /// <summary>A particle system under the effect node: idle ones emit slowly, bursts only on call.</summary>
    public Particles Particles(string name, bool idle, int max = 48)
    {
        var p = new Entity(name, Effects).Add<Particles>();
        p.Main.Loop = idle;
        p.Main.PlayOnCreation = idle;
        p.Main.MaxParticles = max;
        p.Main.StartLifetime = idle ? 1.6f : 0.7f;
        p.Main.StartSpeed = idle ? 0.15f : 1.2f;
        p.Main.StartSize = 0.02f;
        p.Main.StartColor = Energy;
        p.Emission.Enabled = idle;
        p.Emission.RateOverTime = 4f;
        p.Renderer.Material = Spark;
        return p;
    }

    /// <summary>A looping clip that sways a child path about z, for clip-driven models.</summary>
    public static MotionClip Sway(string name, string path, float degrees, float length, ClipWrap wrap)
    {
        var clip = new MotionClip(name, length, wrap);
        clip.AddRotation(
            path,
            new RotationKey(0f, Quat.Identity),
            new RotationKey(length * 0.5f, Quat.FromAxisAngle(Vec3.Forward, degrees)),
            new RotationKey(length, Quat.Identity));
        return clip;
    }

    /// <summary>The highest body vertex along the model's y axis, as the appearance controller measures it.</summary>
    public float Top()
    {
        var top = 0f;
        var toModel = Root.Xform.WorldToLocal;
        foreach (var holder in Body.Entity.InChildrenAll<MeshHolder>(includeInactive: true))
        {
            if (holder.Mesh is null || holder.Entity.InParents<BraskWeaponEffect>() is not null)
            {
                continue;
            }

            var m = toModel * holder.Xform.LocalToWorld;
            foreach (var v in holder.Mesh.VertexSpan)
            {
                top = MathF.Max(top, m.TransformPoint(v).y);
            }
        }

        return top;
    }

    public static bool HasEmission(Visual r) => r.Material?.HasProperty(EmissionColor) ?? false;
}
