using Engine;
using Engine.Rendering;

/// <summary>
/// The 0.62 s cross-fade of a model swap: silhouette copies of the old model dissolve while copies of
/// the new one form, and the new model's own renderers are held back until the copies are done.
/// </summary>
[RunOrder(200)]
public sealed class BraskSwordMetamorphosis : Component
{
    public const float Duration = 0.62f;
    public const string ShaderPath = "Brask/SwordMetamorphosis";

    private static readonly int BaseColor = ShaderIds.Of("_BaseColor");
    private static readonly int EmissionColor = ShaderIds.Of("_EmissionColor");
    private static readonly int Metallic = ShaderIds.Of("_Metallic");
    private static readonly int Smoothness = ShaderIds.Of("_Smoothness");
    private static readonly int BaseMap = ShaderIds.Of("_BaseMap");
    private static readonly int RevealId = ShaderIds.Of("_Reveal");
    private static readonly int GlowId = ShaderIds.Of("_Glow");

    private readonly List<Shell> oldShapes = [];
    private readonly List<Shell> newShapes = [];
    private readonly List<Visual> hidden = [];
    private readonly List<Shell> parked = [];
    private readonly List<Visual> arrivingEffects = [];
    private HalvSword? sword;
    private float began;
    private Shader? shader;
    private bool parkedShown;
    private readonly OverrideBlock read = new();
    private ShaderProperty? revealDefault;
    private ShaderProperty? glowDefault;

    /// <summary>One silhouette copy of a renderer.</summary>
    public sealed class Shell
    {
        public Xform? shape;
        public Xform? source;
        public MeshVisual? renderer;
        public MeshHolder? holder;
        public Material[] materials = [];
    }

    public bool Playing { get; private set; }

    public IReadOnlyList<Shell> OldShapes => oldShapes;

    public IReadOnlyList<Shell> NewShapes => newShapes;

    /// <summary>Reveal of the new copies at an age: 0 until 0.16 s, 1 from 0.48 s.</summary>
    public static float NewReveal(float age) => Smooth((age - 0.16f) / 0.32f);

    /// <summary>Reveal of the old copies: 1 at 0 s, 0 from 0.34 s.</summary>
    public static float OldReveal(float age) => 1f - Smooth(age / 0.34f);

    /// <summary>Glow of both: 4.5 until 0.28 s, 0 from 0.62 s.</summary>
    public static float Glow(float age) => 4.5f * (1f - Smooth((age - 0.28f) / 0.34f));

    private static float Smooth(float x)
    {
        x = Scalar.Clamp01(x);
        return x * x * (3f - 2f * x);
    }

    public void CaptureOld(Entity? model)
    {
        // The shells of a running cross-fade are taken again at once: they stay shown until the reveal hides
        // those it did not take.
        Clear(hide: false);
        sword = Get<HalvSword>();
        // A shader once found stays: registered shaders are never taken back.
        if (shader is null && Assets.Load<Shader>(ShaderPath) is { } found)
        {
            shader = found;
            revealDefault = found.Find(RevealId);
            glowDefault = found.Find(GlowId);
        }

        if (shader is not null && model is not null && model.IsAlive)
        {
            Capture(model, oldShapes, follow: false);
        }
    }

    public void Reveal(Entity? model)
    {
        if (shader is null || oldShapes.Count == 0 || model is null || !model.IsAlive)
        {
            HideParked();
            return;
        }

        // One walk takes the silhouettes of the mesh renderers and holds back the other renderers shown.
        Capture(model, newShapes, follow: true);
        HideParked();
        began = Clock.Time;
        Playing = true;
        // The new copies were placed on their sources as they were made.
        Pose(0f, follow: false);
    }

    public void Clear() => Clear(hide: true);

    private void Clear(bool hide)
    {
        foreach (var r in hidden)
        {
            if (r.IsAlive)
            {
                r.Enabled = true;
            }
        }

        hidden.Clear();
        foreach (var r in arrivingEffects)
        {
            if (r.IsAlive)
            {
                r.Enabled = true;
            }
        }

        arrivingEffects.Clear();
        foreach (var shell in oldShapes)
        {
            Park(shell, hide);
        }

        foreach (var shell in newShapes)
        {
            Park(shell, hide);
        }

        parkedShown |= !hide && parked.Count > 0;

        oldShapes.Clear();
        newShapes.Clear();
        Playing = false;
    }

    protected override void OnDisabled() => Clear();

    protected override void OnRemoved()
    {
        Clear();
        foreach (var shell in parked)
        {
            Dispose(shell);
        }

        parked.Clear();
    }

    protected override void OnAfterTick()
    {
        HideParked();
        if (!Playing)
        {
            return;
        }

        var age = Clock.Time - began;
        var evolution = sword is { IsAlive: true } ? sword.Get<BraskSwordEvolution>() : null;
        if (sword is { IsAlive: true } && !sword.broken && !(evolution?.RainbowVisible ?? false) && age < Duration)
        {
            Pose(age, follow: true);
        }
        else
        {
            Clear();
        }
    }

    private void Capture(Entity model, List<Shell> destination, bool follow)
    {
        // The shells hang under the sword, so its side of each shell's pose is read once; the sources' poses are
        // carried down the walk, each node's made from its parent's as the transforms make them.
        var under = Xform;
        var toSword = under.WorldToLocal;
        var unturn = Quat.Inverse(under.Rotation);
        var swordScale = under.WorldScale;
        var above = model.Xform.Parent;
        var start = above is null ? WorldPose.Top : new WorldPose(above.LocalToWorld, above.Rotation, above.WorldScale);
        Walk(model.Xform, start, new Placing(toSword, unturn, swordScale), destination, follow);
    }

    /// <summary>A node's world pose: its matrix, rotation and scale, or the top of the hierarchy.</summary>
    private readonly record struct WorldPose(Mat4 World, Quat Rotation, Vec3 Scale, bool Root = false)
    {
        public static WorldPose Top => new(Mat4.Identity, Quat.Identity, Vec3.One, Root: true);
    }

    /// <summary>The sword's inverse pose, which takes a world pose to a shell's local one.</summary>
    private readonly record struct Placing(Mat4 ToSword, Quat Unturn, Vec3 Scale);

    // The renderers of the shown part of the model, in the order of the tree; a reveal also holds back the
    // other renderers shown.
    private void Walk(Xform node, in WorldPose above, in Placing placing, List<Shell> destination, bool follow)
    {
        var entity = node.Entity;
        if (!entity.Active)
        {
            return;
        }

        var rotation = above.Root ? node.LocalRotation : above.Rotation * node.LocalRotation;
        var scale = above.Root ? node.LocalScale : Vec3.Scale(above.Scale, node.LocalScale);
        for (var i = 0; i < entity.ComponentCount; i++)
        {
            var component = entity.GetComponentAt(i);
            if (!component.IsAlive)
            {
                continue;
            }

            if (component is MeshVisual renderer)
            {
                var position = above.Root ? node.LocalPosition : above.World.TransformPoint(node.LocalPosition);
                Capture(renderer, position, rotation, scale, placing, destination, follow);
            }
            else if (follow && component is Visual effect && effect.ActiveAndEnabled)
            {
                arrivingEffects.Add(effect);
                effect.Enabled = false;
            }
        }

        if (node.ChildCount == 0)
        {
            return;
        }

        var here = new WorldPose(above.Root ? node.LocalMatrix : above.World * node.LocalMatrix, rotation, scale);
        for (var i = 0; i < node.ChildCount; i++)
        {
            Walk(node.GetChild(i), here, placing, destination, follow);
        }
    }

    private void Capture(MeshVisual renderer, Vec3 position, Quat rotation, Vec3 scale, in Placing placing, List<Shell> destination, bool follow)
    {
        if (!renderer.Enabled || renderer.Get<MeshHolder>()?.Mesh is not { } mesh || renderer.Name.StartsWith("Outline", StringComparison.Ordinal))
        {
            return;
        }

        var shell = Take(follow ? "Forming steel" : "Previous steel silhouette", renderer.Entity.Layer, mesh, Math.Max(1, renderer.SlotCount));
        var made = shell.materials;
        renderer.ReadOverrides(read);
        for (var j = 0; j < made.Length; j++)
        {
            var source = renderer.GetMaterial(j);
            var m = made[j];
            var declared = DeclaredBy(source);
            CopyColor(source, (declared & Declared.BaseColor) != 0, m, BaseColor);
            CopyColor(source, (declared & Declared.EmissionColor) != 0, m, EmissionColor);
            CopyFloat(source, (declared & Declared.Metallic) != 0, m, Metallic);
            CopyFloat(source, (declared & Declared.Smoothness) != 0, m, Smoothness);
            if ((DeclaredBy(m) & Declared.BaseMap) != 0)
            {
                m.SetTexture(BaseMap, (declared & Declared.BaseMap) != 0 ? source!.GetTexture(BaseMap) : null);
            }
        }

        shell.source = renderer.Xform;
        // As Follow places it, from the pose the walk carried.
        var shape = shell.shape!;
        shape.LocalPosition = placing.ToSword.TransformPoint(position);
        shape.LocalRotation = placing.Unturn * rotation.OrIdentity;
        shape.LocalScale = new Vec3(scale.x / placing.Scale.x, scale.y / placing.Scale.y, scale.z / placing.Scale.z);
        destination.Add(shell);
        if (follow)
        {
            hidden.Add(renderer);
            renderer.Enabled = false;
        }
    }

    /// <summary>
    /// A shell for one renderer: a parked one when there is one (its copies set back to the shader's defaults
    /// first, as a new one has them), else a new one.
    /// </summary>
    private Shell Take(string name, int layer, Mesh mesh, int slots)
    {
        Shell shell;
        var bind = true;
        if (parked.Count > 0)
        {
            shell = parked[^1];
            parked.RemoveAt(parked.Count - 1);
            var entity = shell.shape!.Entity;
            entity.Name = name;
            entity.Layer = layer;
            entity.SelfActive = true;
            // A parked copy still draws with its own materials; only a change of slots binds them again.
            bind = shell.materials.Length != slots;
        }
        else
        {
            var copy = new Entity(name, Xform) { Layer = layer };
            var holder = copy.Add<MeshHolder>();
            var copyRenderer = copy.Add<MeshVisual>();
            copyRenderer.CastShadows = ShadowCasting.Off;
            shell = new Shell { shape = copy.Xform, renderer = copyRenderer, holder = holder };
        }

        (shell.holder ??= shell.shape.Entity.Get<MeshHolder>()!).Mesh = mesh;
        if (shell.materials.Length != slots)
        {
            var made = new Material[slots];
            for (var j = 0; j < slots; j++)
            {
                made[j] = j < shell.materials.Length ? shell.materials[j] : new Material(shader) { Name = "Metamorphosis silhouette" };
            }

            for (var j = slots; j < shell.materials.Length; j++)
            {
                shell.materials[j].Destroy();
            }

            shell.materials = made;
        }

        foreach (var m in shell.materials)
        {
            if (ReferenceEquals(m.Shader, shader))
            {
                Default(m, RevealId, revealDefault);
                Default(m, GlowId, glowDefault);
            }
            else
            {
                Default(m, RevealId);
                Default(m, GlowId);
            }
        }

        if (bind)
        {
            shell.renderer!.Materials = shell.materials;
        }

        return shell;
    }

    private static void Default(Material m, int id) => Default(m, id, m.Shader?.Find(id));

    private static void Default(Material m, int id, ShaderProperty? property)
    {
        if (property is null)
        {
            return;
        }

        if (property.Kind is PropertyKind.Color or PropertyKind.Vector)
        {
            m.SetColor(id, property.DefaultColor);
        }
        else
        {
            m.SetFloat(id, property.Default.x);
        }
    }

    /// <summary>What a shader declares of the properties a silhouette copies.</summary>
    [Flags]
    private enum Declared
    {
        None = 0,
        BaseColor = 1,
        EmissionColor = 2,
        Metallic = 4,
        Smoothness = 8,
        BaseMap = 16,
    }

    // The parts of a model and the silhouettes share a few shaders, so what the last two asked about declare is
    // kept; a shader that declares more since is asked again.
    private (Shader? Shader, int Count, Declared Declared) lastAsked;
    private (Shader? Shader, int Count, Declared Declared) askedBefore;

    private Declared DeclaredBy(Material? material)
    {
        if (material?.Shader is not { } of)
        {
            return Declared.None;
        }

        var count = of.Properties.Count;
        if (ReferenceEquals(lastAsked.Shader, of) && lastAsked.Count == count)
        {
            return lastAsked.Declared;
        }

        if (ReferenceEquals(askedBefore.Shader, of) && askedBefore.Count == count)
        {
            (lastAsked, askedBefore) = (askedBefore, lastAsked);
            return lastAsked.Declared;
        }

        var declared = (of.HasProperty(BaseColor) ? Declared.BaseColor : Declared.None)
            | (of.HasProperty(EmissionColor) ? Declared.EmissionColor : Declared.None)
            | (of.HasProperty(Metallic) ? Declared.Metallic : Declared.None)
            | (of.HasProperty(Smoothness) ? Declared.Smoothness : Declared.None)
            | (of.HasProperty(BaseMap) ? Declared.BaseMap : Declared.None);
        askedBefore = lastAsked;
        lastAsked = (of, count, declared);
        return declared;
    }

    private void CopyColor(Material? source, bool declared, Material into, int id)
    {
        if (declared)
        {
            into.SetColor(id, read.HasColor(id) ? read.GetColor(id) : source!.GetColor(id));
        }
        else
        {
            Default(into, id);
        }
    }

    private static void CopyFloat(Material? source, bool declared, Material into, int id)
    {
        if (declared)
        {
            into.SetFloat(id, source!.GetFloat(id));
        }
        else
        {
            Default(into, id);
        }
    }

    private void Follow(Shell shell)
    {
        if (!shell.source.IsAlive() || !shell.shape.IsAlive())
        {
            return;
        }

        var source = shell.source!;
        var shape = shell.shape!;
        shape.SetPositionAndRotation(source.Position, source.Rotation);
        var own = source.WorldScale;
        var parent = Xform.WorldScale;
        shape.LocalScale = new Vec3(own.x / parent.x, own.y / parent.y, own.z / parent.z);
    }

    private void Pose(float age, bool follow)
    {
        var newReveal = NewReveal(age);
        var glow = Glow(age);
        var oldReveal = OldReveal(age);
        foreach (var shell in oldShapes)
        {
            Set(shell, oldReveal, glow);
        }

        foreach (var shell in newShapes)
        {
            if (follow)
            {
                Follow(shell);
            }

            Set(shell, newReveal, glow);
        }

        foreach (var r in arrivingEffects)
        {
            if (r.IsAlive)
            {
                r.Enabled = age >= 0.38f;
            }
        }
    }

    private static void Set(Shell shell, float reveal, float glow)
    {
        foreach (var m in shell.materials)
        {
            m.SetFloat(RevealId, reveal);
            m.SetFloat(GlowId, glow);
        }
    }

    /// <summary>Keeps a finished shell for the next swap of this sword, hidden unless it is taken again at once; it goes with the sword.</summary>
    private void Park(Shell shell, bool hide)
    {
        if (shell.shape.IsAlive() && shell.renderer is { IsAlive: true })
        {
            if (hide)
            {
                shell.shape!.Entity.SelfActive = false;
            }

            shell.source = null;
            parked.Add(shell);
        }
        else
        {
            Dispose(shell);
        }
    }

    private void HideParked()
    {
        if (!parkedShown)
        {
            return;
        }

        parkedShown = false;
        foreach (var shell in parked)
        {
            if (shell.shape.IsAlive())
            {
                shell.shape!.Entity.SelfActive = false;
            }
        }
    }

    private static void Dispose(Shell shell)
    {
        if (shell.shape.IsAlive())
        {
            shell.shape!.Entity.SelfActive = false;
            Entity.Destroy(shell.shape.Entity);
        }

        foreach (var m in shell.materials)
        {
            if (m.IsAlive)
            {
                m.Destroy();
            }
        }
    }
}
