/*
 * Builds the workshop's post-processing volume, lamp tints, reflection probe, furnace haze and
 * ash, then animates the lens, colour fringe and bloom each frame. Initialize creates everything
 * under one root entity, so enabling or disabling the component can switch it all together. A
 * great success resets strikeAge through the strike subscription, and OnAfterTick turns that age
 * and the fever envelope into effect values. Camera and lamp settings changed outside the root are
 * remembered, and OnRemoved puts them back.
 */
using Engine;
using Engine.Physics;
using Engine.Rendering;

/// <summary>The global post-processing volume and the scene extras; pulses the lens and bloom after a great blow and in fever.</summary>
[RunOrder(190)]
public class BraskVisualAtmosphere : Component
{
    public const string ProfilePath = "Brask/AtmosphereProfile";
    public const string ReflectionPath = "Brask/WorkshopReflection";
    public const string HazeShader = "Brask/FurnaceHaze";
    public const string AshShader = "BraskTax/Drifting ash";
    public const string AshMaterialPath = "Brask/FurnaceAir";

    /// <summary>
    /// Lights are matched by their exact name, so renaming one in the scene leaves it with its own
    /// colour.
    /// </summary>
    private static readonly (string Name, Rgba Colour)[] Lamps =
    [
        ("Iron rim from window", new Rgba(0.43f, 0.55f, 0.52f, 1f)),
        ("Cool room bounce", new Rgba(0.49f, 0.54f, 0.51f, 1f)),
        ("Work lamp pool", new Rgba(1f, 0.78f, 0.51f, 1f)),
        ("Exchange practical", new Rgba(0.76f, 0.79f, 0.65f, 1f)),
    ];

    private HalvBraskRoom? room;
    private BraskFeverPresentation? fever;
    private Entity? root;
    private PostProfile? profile;
    private Bloom? bloom;
    private ChromaticAberration? chromatic;
    private LensDistortion? lens;
    private Material? heatMaterial;
    /// <summary>
    /// Seconds since the last great success; starting at 10, far past the 0.24 s pulse, keeps the
    /// effect quiet until the first one.
    /// </summary>
    private float strikeAge = 10f;
    /// <summary>
    /// Resting bloom that the pulses are added to; Initialize may raise it but not lower it.
    /// </summary>
    private float baseBloom = 0.34f;
    /// <summary>
    /// The view's setting from before Initialize switched it on, kept for OnRemoved.
    /// </summary>
    private bool previousColorTexture;
    private readonly Dictionary<Light, Rgba> originalLampColors = [];
    private readonly BraskStrikeSubscription strikes;

    public BraskVisualAtmosphere()
    {
        // Set here because a field initializer cannot refer to the instance method OnStrike.
        strikes = new BraskStrikeSubscription(OnStrike);
    }

    /// <summary>
    /// Becomes true at the end of MakeReflection, so it stays false when the cube texture is
    /// missing.
    /// </summary>
    public bool ReflectionReady { get; set; }

    public float Distortion => lens?.Intensity.Value ?? 0f;

    public float LensScale => lens?.Scale.Value ?? 0f;

    public float Chromatic => chromatic?.Intensity.Value ?? 0f;

    public float BloomIntensity => bloom?.Intensity.Value ?? 0f;

    public float BaseBloom => baseBloom;

    public Entity? Root => root;

    public PostProfile? Profile => profile;

    /// <summary>
    /// The root and the profile must exist before the effects are fetched and the Make methods run,
    /// since those attach to them.
    /// </summary>
    public void Initialize(HalvBraskRoom owner)
    {
        room = owner;
        fever = owner.Get<BraskFeverPresentation>();
        // A disabled component binds nothing now; OnEnabled binds later, as room is already set.
        strikes.Bind(ActiveAndEnabled ? owner : null);

        root = new Entity("Presentation / worn brask light", Xform);
        var volume = root.Add<PostVolume>();
        volume.IsGlobal = true;
        volume.Priority = 35;
        var asset = Assets.Load<PostProfile>(ProfilePath);
        if (asset != null)
        {
            volume.SharedProfile = asset;
            // From here on the effects are edited through profile, which OnRemoved strips and
            // destroys, and not through the loaded asset variable.
            profile = volume.Profile;
        }
        else
        {
            profile = new PostProfile("Workshop atmosphere");
            volume.SharedProfile = profile;
            volume.Profile = profile;
        }

        // Takes the strongest bloom found on the other volumes, so this volume does not rest below
        // them: with 0.5 elsewhere the base becomes 0.5, with 0.2 it stays 0.34.
        foreach (var other in PostVolume.All)
        {
            if (!ReferenceEquals(other, volume) && other.SharedProfile != null && other.SharedProfile.TryGet<Bloom>(out var theirs))
            {
                baseBloom = Math.Max(baseBloom, theirs.Intensity.Value);
            }
        }

        bloom = Get<Bloom>();
        bloom.Intensity.Value = baseBloom;
        var split = Get<SplitToning>();
        split.Shadows.Value = new Rgba(0.483f, 0.503f, 0.496f, 1f);
        split.Highlights.Value = new Rgba(0.518f, 0.505f, 0.482f, 1f);
        split.Balance.Value = 5f;
        var grain = Get<FilmGrain>();
        grain.Intensity.Value = 0.25f;
        grain.Response.Value = 0.72f;
        var vignette = Get<Vignette>();
        vignette.Intensity.Value = 0.25f;
        vignette.Smoothness.Value = 0.68f;
        chromatic = Get<ChromaticAberration>();
        chromatic.Intensity.Value = 0f;
        lens = Get<LensDistortion>();
        lens.Intensity.Value = 0f;
        lens.Center.Value = new Vec2(0.5f, 0.5f);
        // Holds until the first OnAfterTick, which sets the scale from the current pulse.
        lens.Scale.Value = 1.015f;

        if (owner.view != null)
        {
            previousColorTexture = owner.view.ProvideOpaqueTexture;
            owner.view.ProvideOpaqueTexture = true;
        }

        RefineLamps();
        MakeReflection();
        MakeHaze();
        MakeAsh();
    }

    /// <summary>The profile's override of this kind, added (overriding nothing yet) when missing.</summary>
    public new T Get<T>()
        where T : PostEffect, new()
    {
        // Hides the inherited Get inside this class, so an unqualified Get<Bloom>() searches the
        // profile and not the components, whereas owner.Get still finds components.
        profile ??= new PostProfile("Workshop atmosphere");
        return profile.TryGet<T>(out var effect) ? effect : profile.Add<T>();
    }

    private void RefineLamps()
    {
        foreach (var light in Objects.FindAll<Light>(true))
        {
            foreach (var (name, colour) in Lamps)
            {
                if (light.Name == name)
                {
                    // The old colour has to be stored before the next line overwrites it, or
                    // OnRemoved could not restore it.
                    originalLampColors[light] = light.Color;
                    light.Color = colour;
                }
            }
        }
    }

    private void MakeReflection()
    {
        var cube = Assets.Load<CubeTexture>(ReflectionPath);
        if (cube == null || root == null)
        {
            return;
        }

        var e = new Entity("Baked room reflection / static environment only", root.Xform);
        e.Xform.Position = new Vec3(0f, 1.65f, 0f);
        var probe = e.Add<EnvironmentProbe>();
        probe.Mode = ProbeMode.Custom;
        probe.CustomMap = cube;
        probe.BoxSize = new Vec3(6.5f, 5f, 6.5f);
        probe.BoxOffset = Vec3.Zero;
        probe.BoxProjection = true;
        probe.BlendDistance = 0.5f;
        probe.Intensity = 0.32f;
        probe.Importance = 2;
        ReflectionReady = true;
    }

    private void MakeHaze()
    {
        var shader = Graphics.TryFindShader(HazeShader);
        // A missing shader leaves out the haze alone; the remaining setup goes on.
        if (shader == null || root == null || room == null)
        {
            return;
        }

        heatMaterial = new Material(shader) { Name = "Local furnace air / runtime" };
        var quad = Primitives.Quad("Heat shimmer / furnace mouth only", root.Xform);
        var hull = quad.Get<MeshHull>();
        // The quad is for show, so its hull goes; disabling it first keeps it out of action even
        // if the removal takes effect later.
        if (hull != null)
        {
            hull.Enabled = false;
            quad.Remove(hull);
        }

        var mouth = room.furnaceMouth != null ? room.furnaceMouth.Position : Xform.Position;
        // Without an inside marker this equals mouth, the direction becomes zero, and the quad
        // keeps its default rotation.
        var inside = room.furnaceInside != null ? room.furnaceInside.Position : mouth;
        var d = mouth - inside;
        d = new Vec3(d.x, 0f, d.z);
        // The direction is flattened first to keep the quad upright, and the length test avoids
        // normalizing a vector of almost no length.
        d = d.Length > 0.00001f ? d.Normalized : Vec3.Zero;
        // Moves the quad 0.13 inward and 0.12 up: with the mouth at (0, 1, 2) and the inside at
        // (0, 1, 1) it lands at (0, 1.12, 1.87).
        quad.Xform.Position = mouth - (d * 0.13f) + (Vec3.Up * 0.12f);
        if (d != Vec3.Zero)
        {
            quad.Xform.Rotation = Quat.LookAlong(d, Vec3.Up);
        }

        quad.Xform.LocalScale = new Vec3(0.74f, 0.83f, 1f);
        var visual = quad.Get<MeshVisual>()!;
        visual.Material = heatMaterial;
        visual.CastShadows = ShadowCasting.Off;
        visual.ReceiveShadows = false;
    }

    private void MakeAsh()
    {
        if (Graphics.TryFindShader(AshShader) == null || root == null || room == null)
        {
            return;
        }

        var mouth = room.furnaceMouth != null ? room.furnaceMouth.Position : Xform.Position;
        var e = new Entity("Furnace / slow ash plume", root.Xform);
        e.Xform.Position = mouth + (Vec3.Up * 0.1f);
        var p = e.Add<Particles>();
        // Emission is stopped and cleared while the settings change; Play at the end starts it
        // with all of them in place.
        p.Stop();
        p.Clear();
        var main = p.Main;
        main.Loop = true;
        main.StartLifetime = new MinMax(1.5f, 2.5f);
        main.StartSpeed = 0.06f;
        main.StartSize = new MinMax(0.06f, 0.16f);
        main.StartColor = new Rgba(0.36f, 0.26f, 0.17f, 0.07f);
        // Three particles a second living at most 2.5 s make about 7 or 8 at once, so this cap is
        // not reached in steady running.
        main.MaxParticles = 16;
        main.Space = SimulationSpace.World;
        p.Shape.Enabled = true;
        p.Shape.Kind = EmitterShapeKind.Box;
        p.Shape.BoxSize = new Vec3(0.35f, 0.12f, 0.18f);
        p.Emission.Enabled = true;
        p.Emission.RateOverTime = 3f;
        p.VelocityOverLifetime.Enabled = true;
        p.VelocityOverLifetime.Space = SimulationSpace.World;
        p.VelocityOverLifetime.Linear = new Vec3(0f, 0.15f, 0f);
        p.ColorOverLifetime.Enabled = true;
        // Alpha climbs from 0 to full at a quarter of the lifetime and falls back to 0, so flakes
        // do not pop in or out.
        p.ColorOverLifetime.Color = new ColorRamp(
            [new ColorKey(Rgba.White, 0f), new ColorKey(Rgba.White, 1f)],
            [new AlphaKey(0f, 0f), new AlphaKey(1f, 0.25f), new AlphaKey(0f, 1f)]);
        var material = Assets.Load<Material>(AshMaterialPath);
        if (material == null)
        {
            // The entity exists by now, so it is destroyed rather than left behind without a
            // material.
            Entity.Destroy(e);
            return;
        }

        p.Renderer.Material = material;
        p.Play();
    }

    public void OnStrike(BraskStrikeResult result)
    {
        if (result.outcome == BraskOutcome.GreatSuccess)
        {
            // A second great success during a pulse restarts it from the beginning.
            strikeAge = 0f;
        }
    }

    protected override void OnEnabled()
    {
        // Before Initialize room is null, so this binds nothing and Initialize does the binding.
        strikes.Bind(room);
        if (root != null && root.IsAlive)
        {
            root.SelfActive = true;
        }
    }

    protected override void OnDisabled()
    {
        strikes.Bind(null);
        if (root != null && root.IsAlive)
        {
            root.SelfActive = false;
        }
    }

    protected override void OnRemoved()
    {
        strikes.Bind(null);

        // The view and the lamps may have been destroyed before this component, hence the alive
        // checks here and in the loop below.
        if (room?.view != null && room.view.IsAlive)
        {
            room.view.ProvideOpaqueTexture = previousColorTexture;
        }

        foreach (var (light, colour) in originalLampColors)
        {
            if (light.IsAlive)
            {
                light.Color = colour;
            }
        }

        originalLampColors.Clear();
        heatMaterial?.Destroy();
        heatMaterial = null;
        if (profile != null)
        {
            // The effects are taken out before the profile itself is destroyed.
            profile.Remove<Bloom>();
            profile.Remove<SplitToning>();
            profile.Remove<FilmGrain>();
            profile.Remove<Vignette>();
            profile.Remove<ChromaticAberration>();
            profile.Remove<LensDistortion>();

            profile.Destroy();
            profile = null;
        }

        if (root != null && root.IsAlive)
        {
            Entity.Destroy(root);
        }

        root = null;
    }

    protected override void OnAfterTick()
    {
        if (room == null || profile == null)
        {
            return;
        }

        // The age advances even when no work is under way, so a pulse hidden by the test below is
        // not saved up for later.
        strikeAge += Clock.Delta;
        var p = 0f;
        var f = 0f;
        // Outside active work p and f stay 0, and the writes below then bring the effects back to
        // rest instead of leaving them stuck mid-pulse.
        if (room.player != null && room.player.working && !room.runComplete && room.OnAnvil != null)
        {
            if (strikeAge < 0.24f)
            {
                // A fast rise over 0.055 s times an exponential decay. The peak is about 0.43 near
                // 0.034 s, the value at 0.055 s is about 0.35, and by the 0.24 s cut-off it is
                // near 0.01, so the end is not noticeable.
                p = MathF.Exp(-19f * strikeAge) * MathF.Sin(MathF.PI / 2f * Math.Clamp(strikeAge / 0.055f, 0f, 1f));
            }

            f = fever != null && fever.Visible ? fever.Envelope : 0f;
        }

        // Fever flicker: the factor swings between 0.44 and 1, so w does not exceed f.
        var w = f * (0.72f + (0.28f * MathF.Sin(32f * (fever != null ? fever.VisualAge : 0f))));
        if (lens != null)
        {
            lens.Intensity.Value = (-0.045f * p) - (0.025f * w);
            // Enlarges the image slightly while either effect is active and drops back to 1 at
            // rest.
            lens.Scale.Value = p + f > 0.001f ? 1.015f : 1f;
        }

        if (chromatic != null)
        {
            chromatic.Intensity.Value = (0.09f * p) + (0.065f * w);
        }

        if (bloom != null)
        {
            // Uses f and not the flickering w, so the bloom stays steady in fever: a base of 0.34
            // with f = 1 and no strike gives 0.53.
            bloom.Intensity.Value = baseBloom + (0.22f * p) + (0.19f * f);
        }
    }
}
