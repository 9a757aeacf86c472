using BraskTax.Funerary;
using BraskTax.Seafood;
using BraskTax.Standalone;
using BraskTax.WorldTree;
using Engine;
using Engine.Animation;
using Engine.Rendering;

// BraskSwordEvolution is split by concern:
//   BraskSwordEvolution.Look.cs: the model's pose on the anvil or at rest, and its heat, damage, awakening and fever materials.
//   BraskSwordEvolution.Resolve.cs: the appearance id of an ordinary sword from its grade and lineage.
//   BraskSwordEvolution.Swap.cs: the model swap when the appearance id changes: template choice, rigs, contact, lit copies, height and ward mark.
/// <summary>
/// The appearance controller of one sword: derives the appearance id from grade, lineage and kind,
/// swaps in the evolved model when it changes, and drives its pose, heat, damage, awakening and fever looks.
/// </summary>
[RunOrder(150)]
public partial class BraskSwordEvolution : Component
{
    public const string FeverRainbowShader = "Brask/FeverRainbow";
    public const string WardPath = "Brask/Relics/ward";

    private static readonly Rgba HotLow = new(1f, 0.045f, 0.006f, 1f);
    private static readonly Rgba HotHigh = new(1f, 0.32f, 0.045f, 1f);
    private static readonly Vec3 WorkOffset = new(-0.14f, -0.08f, 0.035f);
    private static readonly Quat WorkRotation = Quat.FromEuler(0f, 145f, 0f);
    private static readonly Vec3 MissingContact = new(0f, 1f, -0.1f);
    private static readonly System.Runtime.CompilerServices.ConditionalWeakTable<Entity, Entity> ContactGapReported = [];

    public HalvSword? sword;
    public HalvBraskRoom? room;
    public EvolutionCatalogue? catalogue;
    public Entity?[] worldTreePrefabs = [];
    public Entity?[] seafoodPrefabs = [];
    public Entity?[] funeraryPrefabs = [];
    private FuneraryRig? funerary;
    private SeafoodPresentation? seafood;
    private WorldTreeRig? tree;
    private CitadelPresentation? citadel;
    private Vec3[] authoredContacts = [];
    private EvolutionRig? evolution;
    private RunebladeRig? rune;
    private ClipPlayer? clips;
    private Xform? visual;
    private Xform? contactAnchor;
    private Vec3 contactInModel;
    private Vec3 originalContact;
    private Vec3 originalEye;
    private float originalPitch;
    private float originalFov;
    private float heat;
    private float heatTarget;
    private float top = 1.4f;
    private bool working;
    private bool pendingImpact;
    private bool initialized;
    private Visual[] originalRenderers = [];
    private bool[] originallyEnabled = [];
    private Entity? ward;
    private Material? rainbow;
    private readonly List<Visual> metals = [];
    private readonly List<Material> materials = [];
    private readonly List<Surface> surfaces = [];
    private readonly List<int> writtenVersions = [];
    private float lastHeat = -1f;
    private bool lastDamaged;
    private float lastBoost = -1f;
    // Per thread: the game has one main thread, and parallel test hosts each get their own.
    [ThreadStatic] private static List<Vec3>? heightVertices;
    [ThreadStatic] private static Dictionary<Entity, float>? modelHeights;
    private static readonly int BaseColor = ShaderIds.Of("_BaseColor");
    private static readonly int EmissionColor = ShaderIds.Of("_EmissionColor");
    private static readonly int BraskHeat = ShaderIds.Of("_BraskHeat");
    private static readonly int Metallic = ShaderIds.Of("_Metallic");
    private static readonly int FeverTime = ShaderIds.Of("_FeverTime");
    private static readonly int Power = ShaderIds.Of("_Power");
    private bool materialBindingKnown;
    private bool lastRainbow;
    // The shown model's lit copies; they go back to the pool with the model and come back with it.
    private Dictionary<Material, Material> litCopies = [];
    private OverrideBlock? properties;
    private Entity? current;
    private Entity? currentTemplate;
    private BraskInteractionOutline? outline;
    private bool setReadFailed;

    /// <summary>The recorded colours of one lit copy.</summary>
    public readonly record struct Surface(Rgba color, Rgba emission, bool hot);

    /// <summary>The evolved model shown, or none.</summary>
    public Entity? Current => current is not null && current.IsAlive ? current : null;

    public bool Active => Current is not null;

    /// <summary>Shows a model without a swap; for fixtures of the parts that read <see cref="Current"/>.</summary>
    internal void SetCurrent(Entity? model) => current = model;

    public int AppearanceId { get; private set; }

    public int EvolutionCount { get; private set; }

    public string DisplayName { get; private set; } = string.Empty;

    public bool RainbowVisible { get; private set; }

    public bool Damaged => sword is not null && sword.IsAlive && sword.grade < sword.highestVisualGrade;

    public bool Working => working;

    public float Top => top;

    public float Heat => heat;

    public Vec3 ContactWorld =>
        contactAnchor.IsAlive() ? contactAnchor!.Position : Current is { } model ? model.Xform.PointToWorld(contactInModel) : Xform.Position;

    private static List<Vec3> HeightVertices => heightVertices ??= [];

    private static Dictionary<Entity, float> ModelHeights => modelHeights ??= [];

    /// <summary>Empties the static model height and collider caches; a start-up hook at subsystem registration.</summary>
    public static void ResetHeightCache()
    {
        modelHeights?.Clear();
        heightVertices?.Clear();
        BraskSwordCollision.ResetLayouts();
        BraskSwordModelPool.Reset();
    }

    /// <summary>The appearance id a sword shows, writing its highest grade back.</summary>
    public static int IdOf(HalvSword sword)
    {
        var g = Math.Max(sword.grade, sword.highestVisualGrade);
        sword.highestVisualGrade = g;
        var s = Math.Clamp(g / 2, 0, 10);
        if (sword.funerary)
        {
            return 3000 + s;
        }

        if (sword.seafood)
        {
            return 200 + s;
        }

        return sword.worldTree ? 100 + s : ResolveId(g, sword.visualParent, sword.visualBranch);
    }

    /// <summary>Binds to the sword; the room is searched for unless the caller knows it.</summary>
    public void Initialize(HalvSword owner, HalvBraskRoom? knownRoom = null)
    {
        sword = owner;
        room = knownRoom is { IsAlive: true } ? knownRoom : Objects.FindFirst<HalvBraskRoom>();
        properties = new OverrideBlock();
        var set = LoadSet();
        if (room is null || set?.catalogue is null)
        {
            Enabled = false;
            return;
        }

        catalogue = set.catalogue;
        worldTreePrefabs = set.worldTreePrefabs ?? [];
        seafoodPrefabs = set.seafoodPrefabs ?? [];
        funeraryPrefabs = set.funeraryPrefabs ?? [];
        authoredContacts = set.contacts ?? [];
        originalRenderers = [.. owner.Entity.InChildrenAll<Visual>(includeInactive: true)];
        originallyEnabled = new bool[originalRenderers.Length];
        for (var i = 0; i < originalRenderers.Length; i++)
        {
            originallyEnabled[i] = originalRenderers[i].Enabled;
            originalRenderers[i].Enabled = false;
        }

        if (Assets.Load<Shader>(FeverRainbowShader) is { } shader)
        {
            rainbow = new Material(shader) { Name = "Sword fever rainbow" };
        }

        room.StrikeResolved += OnStrike;
        initialized = true;
        SyncAppearance();
    }

    private BraskSwordEvolutionSet? LoadSet()
    {
        try
        {
            return Assets.Load<BraskSwordEvolutionSet>(BraskSwordEvolutionSet.Path);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            // One line per sword at most; the sword keeps its plain look.
            if (!setReadFailed)
            {
                setReadFailed = true;
                Log.Warning("Sword evolution set \"" + BraskSwordEvolutionSet.Path + "\" could not be read: " + e.Message);
            }

            return null;
        }
    }

    public void SetHeat(float value) => heatTarget = MathF.Max(0f, value);

    public void RebuildAfterUndo()
    {
        // A cross-fade still running would keep the destroyed model's silhouettes playing over the rebuilt one.
        if (Get<BraskSwordMetamorphosis>() is { IsAlive: true } fade)
        {
            fade.Clear();
        }

        // A new copy, not a kept one: the model may be a copy of another sword's, taken mid-play.
        if (Current is { } model)
        {
            KeepWard();
            model.SelfActive = false;
            Entity.Destroy(model);
        }

        current = null;
        currentTemplate = null;
        SyncAppearance();
    }

    /// <summary>Gives the shown model back for other swords of its kind; for a sword about to be destroyed.</summary>
    public void GiveBack()
    {
        if (Current is { } model)
        {
            GiveModelBack(model, captured: false);
        }

        current = null;
    }

    public Vec3 BladeLocalPoint(float fraction, float angle, float radius) =>
        new(MathF.Cos(angle) * radius, 0.35f + Scalar.Clamp01(fraction) * (top - 0.35f), MathF.Sin(angle) * radius);

    public Vec3 BladePoint(float fraction, float angle, float radius)
    {
        if (Current is { } model)
        {
            return model.Xform.PointToWorld(BladeLocalPoint(fraction, angle, radius));
        }

        return sword?.steel is { IsAlive: true } steel ? steel.Xform.Position : Xform.Position;
    }

    private void OnStrike(BraskStrikeResult result)
    {
        if (sword is not null && room is not null && ReferenceEquals(room.OnAnvil, sword) && !sword.broken)
        {
            pendingImpact = true;
        }
    }

    protected override void OnEnabled()
    {
        if (initialized && room is not null)
        {
            room.StrikeResolved -= OnStrike;
            room.StrikeResolved += OnStrike;
        }
    }

    protected override void OnDisabled()
    {
        if (room is not null)
        {
            room.StrikeResolved -= OnStrike;
        }

        if (working)
        {
            RestoreWork();
            working = false;
        }

        RainbowVisible = false;
    }

    protected override void OnRemoved()
    {
        if (rainbow is not null && rainbow.IsAlive)
        {
            rainbow.Destroy();
        }

        DestroyLitCopies();
        for (var i = 0; i < originalRenderers.Length; i++)
        {
            if (originalRenderers[i].IsAlive)
            {
                originalRenderers[i].Enabled = originallyEnabled[i];
            }
        }
    }

    protected override void OnAfterTick()
    {
        if (!initialized || sword is null || !sword.IsAlive || sword.broken)
        {
            return;
        }

        heat = Scalar.StepTowards(heat, heatTarget, 2.8f * Clock.Delta);
        SyncAppearance();
        if (Current is null)
        {
            return;
        }

        ApplyPose(false);
        if (pendingImpact)
        {
            pendingImpact = false;
            Awaken();
        }

        if (working)
        {
            if (visual.IsAlive())
            {
                visual!.LocalPosition = Vec3.Zero;
            }

            if (room?.strikeContact is { } contact && contact.IsAlive())
            {
                contact.Position = ContactWorld;
            }
        }

        ApplyMaterials();
        if (ward is not null && ward.IsAlive)
        {
            ward.SelfActive = sword.effects.wardArmed;
        }
    }

    private void Awaken()
    {
        if (evolution is { IsAlive: true })
        {
            evolution.Awaken();
        }

        if (rune is { IsAlive: true })
        {
            rune.Awaken();
        }

        if (tree is { IsAlive: true })
        {
            tree.Awaken();
        }

        if (funerary is { IsAlive: true })
        {
            funerary.Awaken();
        }
    }

    private void RestoreWork()
    {
        if (room?.strikeContact is { } contact && contact.IsAlive())
        {
            contact.LocalPosition = originalContact;
        }

        if (room?.player is { IsAlive: true } player)
        {
            player.workEyeOffset = originalEye;
            player.workLookPitch = originalPitch;
            player.workFieldOfView = originalFov;
        }
    }

    private void DestroyLitCopies()
    {
        foreach (var copy in litCopies.Values)
        {
            if (copy.IsAlive)
            {
                copy.Destroy();
            }
        }

        litCopies.Clear();
    }
}
