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
    [ThreadStatic] private static List<MeshVisual>? scanList;

    private static List<MeshVisual> scan => scanList ??= [];
    [ThreadStatic] private static List<Visual>? scanAllList;

    private static List<Visual> scanAll => scanAllList ??= [];

    /// <summary>One silhouette copy of a renderer.</summary>
    public sealed class Shell
    {
        public Xform? shape;
        public Xform? source;
        public MeshVisual? renderer;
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
        shader ??= Assets.Load<Shader>(ShaderPath);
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

        Capture(model, newShapes, follow: true);
        scanAll.Clear();
        model.InChildrenAll(scanAll);
        foreach (var renderer in scanAll)
        {
            if (renderer.Kind != VisualKind.Mesh && renderer.ActiveAndEnabled)
            {
                arrivingEffects.Add(renderer);
                renderer.Enabled = false;
            }
        }

        scanAll.Clear();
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
        scan.Clear();
        model.InChildrenAll(scan);
        foreach (var renderer in scan)
        {
            if (!renderer.Enabled || renderer.Get<MeshHolder>()?.Mesh is not { } mesh || renderer.Name.StartsWith("Outline", StringComparison.Ordinal))
            {
                continue;
            }

            var shell = Take(follow ? "Forming steel" : "Previous steel silhouette", renderer.Entity.Layer, mesh, Math.Max(1, renderer.SlotCount));
            var made = shell.materials;
            renderer.ReadOverrides(read);
            for (var j = 0; j < made.Length; j++)
            {
                var source = renderer.GetMaterial(j);
                var m = made[j];
                CopyColor(source, m, BaseColor);
                CopyColor(source, m, EmissionColor);
                CopyFloat(source, m, Metallic);
                CopyFloat(source, m, Smoothness);
                if (m.HasProperty(BaseMap))
                {
                    m.SetTexture(BaseMap, source is not null && source.HasProperty(BaseMap) ? source.GetTexture(BaseMap) : null);
                }
            }

            shell.source = renderer.Xform;
            Follow(shell);
            destination.Add(shell);
            if (follow)
            {
                hidden.Add(renderer);
                renderer.Enabled = false;
            }
        }

        scan.Clear();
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
            shell.shape!.Entity.Name = name;
            shell.shape.Entity.Layer = layer;
            shell.shape.Entity.SelfActive = true;
            // A parked copy still draws with its own materials; only a change of slots binds them again.
            bind = shell.materials.Length != slots;
        }
        else
        {
            var copy = new Entity(name, Xform) { Layer = layer };
            copy.Add<MeshHolder>();
            var copyRenderer = copy.Add<MeshVisual>();
            copyRenderer.CastShadows = ShadowCasting.Off;
            shell = new Shell { shape = copy.Xform, renderer = copyRenderer };
        }

        shell.shape.Entity.Get<MeshHolder>()!.Mesh = mesh;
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
            Default(m, RevealId);
            Default(m, GlowId);
        }

        if (bind)
        {
            shell.renderer!.Materials = shell.materials;
        }

        return shell;
    }

    private static void Default(Material m, int id)
    {
        if (m.Shader?.Find(id) is { } property)
        {
            if (property.Kind is PropertyKind.Color or PropertyKind.Vector)
            {
                m.SetColor(id, property.DefaultColor);
            }
            else
            {
                m.SetFloat(id, property.Default.x);
            }
        }
    }

    private void CopyColor(Material? source, Material into, int id)
    {
        if (source is not null && source.HasProperty(id))
        {
            into.SetColor(id, read.HasColor(id) ? read.GetColor(id) : source.GetColor(id));
        }
        else
        {
            Default(into, id);
        }
    }

    private static void CopyFloat(Material? source, Material into, int id)
    {
        if (source is not null && source.HasProperty(id))
        {
            into.SetFloat(id, source.GetFloat(id));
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
