/*
 * Prepares the props, sounds, lights and wound overlay of the tail attack, and dims the room's
 * lamps on demand. Initialize binds the component to a room and builds what the other methods use,
 * then starts the breakup prewarm. Lighting follows one cycle: CaptureLights records the current
 * brightness, SetLights scales those records, OnAfterTick repeats the scaling while a player
 * restore is pending or a warning flicker runs, and RestoreLights puts the recorded values back
 * and forgets them. ResetPresentation returns lights, sound, tail, debris and player to their
 * resting state.
 */
using System.Collections;
using Engine;
using Engine.Audio;
using Engine.Gui;
using Engine.Physics;
using Engine.Rendering;

// BraskDragonTailDeath is split by concern:
//   BraskDragonTailDeath.Breakup.cs: the room's breakup: shard preparation and prewarm, launches, the wall break, timed release and undo.
//   BraskDragonTailDeath.Play.cs: the final judgement's staged play, the tail sweep and the view's fall.
/// <summary>
/// The third warning: a silent moment, a rising growl while the lamps arc, a power cut, the tail through the left
/// wall and the player knocked to the floor under a wound vignette. Also the second warning's light flicker.
/// Runs after every other component so its light gain wins.
/// </summary>
[RunOrder(500)]
public partial class BraskDragonTailDeath : Component
{
    public const string TailPath = "Brask/DragonTail";
    public const int DebrisLayer = 8;
    public const float SweepDuration = 0.62f;

    /// <summary>
    /// Ascending, with eleven entries like CutLengths; add or remove entries in both arrays
    /// together.
    /// </summary>
    public static readonly float[] Cuts = [0.55f, 1.68f, 2.7f, 2.88f, 3.66f, 3.8f, 3.95f, 4.45f, 4.56f, 4.67f, 4.79f];
    public static readonly float[] CutLengths = [0.1f, 0.18f, 0.07f, 0.12f, 0.065f, 0.075f, 0.13f, 0.045f, 0.06f, 0.055f, 0.1f];
    public static readonly string ReleaseMarker = "Brask.Tail.Release";
    public static readonly string BreakMarker = "Brask.Tail.BreakWall";

    public HalvBraskRoom? room;
    public BraskDragonTribute? dragon;
    public Entity? tail;
    public Entity? fragments;
    public Hull? wall;
    public Entity? rack;
    public List<Entity> hidden = [];
    /// <summary>
    /// Intensity of each light at capture. Gains multiply this record and not the live value, so
    /// repeated application does not compound.
    /// </summary>
    public Dictionary<Light, float> lights = [];
    /// <summary>
    /// The overrides each lamp glass had before dimming, kept so that RestoreLights can put them
    /// back whole.
    /// </summary>
    public Dictionary<MeshVisual, OverrideBlock> lampBlocks = [];
    public Dictionary<MeshVisual, Rgba> lampEmission = [];
    public SoundSource? growl;
    public SoundSource? impact;
    public SoundSource? electric;
    public SoundSource? wind;
    public SoundClip?[] arcs = new SoundClip?[3];
    public SoundClip? powerCut;
    public SoundClip? swish;
    public Particles? electricalSparks;
    public List<Entity> pendingHide = [];
    public List<Shard> preparedShards = [];
    /// <summary>
    /// Scratch block shared by all lamps in ApplyLights; its contents mean nothing between lamps.
    /// </summary>
    public OverrideBlock? lampWork;
    public int nextShard;
    public bool breakupReady;
    public Routine? breakupPreparation;
    public Hull? playerCollider;
    public Light? impactRim;
    public PixelTexture? deathVignette;
    /// <summary>
    /// Clock time of the wound; a negative value means there is none and hides the overlay.
    /// </summary>
    public float woundedAt = -1f;
    public Vec3 restorePosition;
    public Quat restoreRotation;
    public float restoreFov;
    /// <summary>
    /// True while a saved view pose is owed to the player. It also keeps OnAfterTick applying the
    /// light gain.
    /// </summary>
    public bool restoreNeeded;
    public Material? stone;
    public Vec3 debrisHome;
    public Quat debrisRotation;
    public float lightingGain = 1f;
    public bool warningLighting;
    public Routine? warningFlicker;
    internal int cutsPlayed;

    public bool Active { get; private set; }

    public bool FreeMovement { get; private set; }

    public int DynamicPieces { get; private set; }

    public string Stage { get; private set; } = "Idle";

    public event Action<string>? StageChanged;

    /// <summary>The search root of the room's scene objects: the topmost object above the room.</summary>
    private Xform? RoomRoot => room != null && room.IsAlive ? room.Xform.Root : null;

    /// <summary>
    /// The room is stored before RoomRoot is read, because that property returns null without it. A
    /// missing wall, rack, dragon or player leaves the matching field null, and setup goes on.
    /// </summary>
    public void Initialize(HalvBraskRoom owner)
    {
        lampWork = new OverrideBlock();
        room = owner;
        dragon = owner.dragon;
        playerCollider = owner.player != null ? owner.player.Entity.Get<Hull>() : null;
        var root = RoomRoot;
        var wallObject = root != null ? FindDeep(root, "Left wall") : null;
        if (wallObject != null)
        {
            wall = wallObject.Entity.Get<Hull>();
            var renderers = wallObject.Entity.InChildrenAll<MeshVisual>(true);
            // Prefers the material of a brick course; otherwise takes whatever the first renderer
            // has, which may be null.
            stone = renderers.FirstOrDefault(r => r.Name == "Side brick course" && r.Material != null)?.Material
                ?? renderers.FirstOrDefault()?.Material;
        }

        rack = root?.FindChild("05 / FINISHED WEAPON RACK")?.Entity;
        if (dragon?.debris != null)
        {
            // Resting pose of the debris, put back by ResetPresentation.
            debrisHome = dragon.debris.Xform.LocalPosition;
            debrisRotation = dragon.debris.Xform.LocalRotation;
        }

        if (World.Templates.TryGet(TailPath, out var template))
        {
            tail = Entity.Instantiate(template, Xform);
            tail.Xform.LocalScale = new Vec3(1.15f, 1.08f, 1.16f);
            // The tail stays out of sight, with its hulls off, after it is created.
            tail.SelfActive = false;
            foreach (var hull in tail.InChildrenAll<Hull>(true))
            {
                hull.Enabled = false;
            }
        }
        else
        {
            Log.Error("Missing Brask/DragonTail asset");
        }

        growl = Source("Tail / rising throat", 0.25f);
        impact = Source("Tail / masonry impact", 0.12f);
        electric = Source("Tail / failing electrics", 0.35f);
        wind = Source("Tail / displaced air", 0.15f);
        growl.Clip = dragon?.growlClip;
        growl.Pitch = 0.7f;
        growl.Loop = true;
        // The filters sit on the growl's own entity, so the other three sources stay unmuffled.
        var low = growl.Entity.Add<LowPassFilter>();
        low.CutoffHz = 1450f;
        growl.Entity.Add<ReverbFilter>().Preset = ReverbPreset.Cave;
        for (var v = 0; v < 3; v++)
        {
            arcs[v] = BraskElectricalFailureAudio.Arc(v);
        }

        powerCut = BraskElectricalFailureAudio.PowerCut();
        swish = Noise("Tail air pressure", 0.36f, true);
        BuildElectricalSparks();
        var rim = new Entity("Tail / momentary impact rim", Xform);
        impactRim = rim.Add<Light>();
        impactRim.Kind = LightKind.Point;
        impactRim.Color = new Rgba(1f, 0.67f, 0.4f);
        impactRim.Range = 8f;
        impactRim.Intensity = 0f;
        impactRim.Shadows = LightShadows.None;
        deathVignette = BuildVignette();
        // Started last, when the wall, stone, tail and sound fields are already filled.
        breakupPreparation = StartRoutine(PrewarmBreakup());
    }

    /// <summary>The 128 × 128 wound vignette: clear around the centre, deep red toward the corners.</summary>
    public static PixelTexture BuildVignette()
    {
        var texture = new PixelTexture(128, 128, false) { Name = "Lethal wound / dark red peripheral vision", Wrap = TextureWrap.Clamp };
        var pixels = new Rgba[128 * 128];
        for (var row = 0; row < 128; row++)
        {
            for (var column = 0; column < 128; column++)
            {
                // The colour is uniform and only alpha varies. Pixels are stored row by row, so
                // row 1, column 0 lands at index 128.
                pixels[(row * 128) + column] = new Rgba(0.32f, 0.008f, 0.004f, VignetteAlpha(column, row));
            }
        }

        texture.WritePixels(pixels);
        texture.Upload(false, true);
        return texture;
    }

    /// <summary>
    /// Distance from the centre decides the alpha: zero up to r = 0.25, full from r = 1.18. The
    /// middle of an edge (r about 1) gives 0.75 / 0.93 = 0.806, eased to about 0.90; a corner (r =
    /// 1.41) is clamped to 1.
    /// </summary>
    public static float VignetteAlpha(int column, int row)
    {
        var x = (column - 63.5f) / 63.5f;
        var y = (row - 63.5f) / 63.5f;
        var r = MathF.Sqrt((x * x) + (y * y));
        return S(Math.Clamp((r - 0.25f) / 0.92999995f, 0f, 1f));
    }

    public static SoundClip? Noise(string name, float seconds, bool low) =>
        BraskElectricalFailureAudio.Clip(name, BraskElectricalFailureAudio.NoiseSamples(seconds, low), 22050);

    /// <summary>
    /// The gain is stored as well as applied, so that OnAfterTick can repeat it later in the frame.
    /// </summary>
    public void SetLights(float gain)
    {
        lightingGain = gain;
        ApplyLights();
    }

    /// <summary>
    /// Call this while the lights are at normal brightness: whatever it reads becomes the level for
    /// gain 1. Earlier records are dropped, even when there is no room.
    /// </summary>
    public void CaptureLights()
    {
        lights.Clear();
        lampBlocks.Clear();
        lampEmission.Clear();
        var root = RoomRoot;
        if (root == null)
        {
            return;
        }

        foreach (var light in root.Entity.InChildrenAll<Light>(true))
        {
            // Takes lit lamps above 1.85 in height. Lights named for fire or eyes are left out and
            // keep burning through a power cut.
            if (light.Enabled && light.Intensity > 0f && light.Xform.Position.y > 1.85f && !light.Name.Contains("Fire") && !light.Name.Contains("Eye"))
            {
                lights[light] = light.Intensity;
            }
        }

        foreach (var glass in root.Entity.InChildrenAll<MeshVisual>(true))
        {
            if (glass.Name != "Warm lamp glass" || glass.Material is not { } material || !material.HasProperty("_EmissionColor"))
            {
                continue;
            }

            // A new block per lamp, since this one is kept until RestoreLights; lampWork could not
            // serve here.
            var block = new OverrideBlock();
            glass.ReadOverrides(block);
            lampBlocks[glass] = block;
            lampEmission[glass] = material.GetColor("_EmissionColor");
            if (electric != null)
            {
                // Each match moves the source, so it ends just below the last lamp found.
                // ContactSparks emits from the same point.
                electric.Xform.Position = glass.WorldBounds.center - new Vec3(0f, 0.04f, 0f);
            }
        }
    }

    public void ApplyLights()
    {
        foreach (var (light, intensity) in lights)
        {
            // A light destroyed since the capture is still a key here, so it is skipped.
            if (light.IsAlive)
            {
                light.Intensity = intensity * lightingGain;
            }
        }

        lampWork ??= new OverrideBlock();
        foreach (var (glass, colour) in lampEmission)
        {
            if (!glass.IsAlive)
            {
                continue;
            }

            // The current overrides are read first, so that writing the emission leaves the lamp's
            // other overrides alone.
            glass.ReadOverrides(lampWork);
            lampWork.SetColor("_EmissionColor", new Rgba(colour.r * lightingGain, colour.g * lightingGain, colour.b * lightingGain, colour.a * lightingGain));
            glass.ApplyOverrides(lampWork);
        }
    }

    /// <summary>
    /// Gain 1 brings the light intensities back; the saved blocks then replace the emission
    /// override that ApplyLights wrote. With the records cleared, a second call changes no light.
    /// </summary>
    public void RestoreLights()
    {
        lightingGain = 1f;
        ApplyLights();
        foreach (var (glass, block) in lampBlocks)
        {
            if (glass.IsAlive)
            {
                glass.ApplyOverrides(block);
            }
        }

        lights.Clear();
        lampBlocks.Clear();
        lampEmission.Clear();
        warningLighting = false;
    }

    /// <summary>
    /// Does nothing while Active is set. A new slam during a running flicker restarts it from the
    /// beginning.
    /// </summary>
    public void WallImpactFlicker()
    {
        if (Active)
        {
            return;
        }

        if (warningFlicker != null)
        {
            StopRoutine(warningFlicker);
            warningFlicker = null;
        }

        // Restoring must come before capturing. Otherwise a slam during the dark phase would
        // record lamps at 0.006 of their brightness as normal.
        RestoreLights();
        CaptureLights();
        warningLighting = true;
        warningFlicker = StartRoutine(Flicker());
    }

    /// <summary>The wall slam's gain over time since its start.</summary>
    public static float FlickerGain(float t) =>
        t < 0.16f ? 0.006f : t < 0.23f ? 0.55f : t < 0.33f ? 0.006f : 0.25f + (0.75f * S(Math.Clamp((t - 0.33f) / 0.29f, 0f, 1f)));

    /// <summary>
    /// Gives the overlay's state without drawing it. The flash starts at 0.19 and fades below 0.01
    /// after about half a second; the vignette climbs from 0.38 at the wound through 0.63 at 1.2
    /// seconds to 0.88 from 2.4 seconds on. It never drops below 0.38, so the result stays true
    /// until woundedAt is reset.
    /// </summary>
    public bool TryGetWoundOverlay(out Texture? vignette, out float flashAlpha, out float vignetteAlpha)
    {
        vignette = null;
        flashAlpha = 0f;
        vignetteAlpha = 0f;
        if (woundedAt < 0f || deathVignette == null)
        {
            return false;
        }

        var e = Clock.Time - woundedAt;
        vignette = deathVignette;
        flashAlpha = 0.19f * MathF.Exp(-6f * e);
        vignetteAlpha = 0.38f + (0.5f * Math.Clamp(e / 2.4f, 0f, 1f));
        return flashAlpha > 0.01f || vignetteAlpha > 0.01f;
    }

    /// <summary>
    /// Draws nothing when BraskHud.UseCanvas is set.
    /// </summary>
    public void DrawWoundOverlay()
    {
        if (BraskHud.UseCanvas || !TryGetWoundOverlay(out var vignette, out var flash, out var alpha))
        {
            return;
        }

        var screen = new Rect2(0f, 0f, Overlay.ScreenWidth, Overlay.ScreenHeight);
        // The overlay colour is shared state, so it is saved here and put back after drawing.
        var colour = Overlay.Colour;
        Overlay.Colour = new Rgba(0.58f, 0.018f, 0.009f, flash);
        Overlay.Fill(screen, new Rgba(0.58f, 0.018f, 0.009f, flash));
        Overlay.Colour = new Rgba(1f, 1f, 1f, alpha);
        Overlay.StretchedPicture(screen, vignette);
        Overlay.Colour = colour;
    }

    /// <summary>
    /// Can be called at any stage, or when nothing has played: each step checks for missing
    /// objects. The flicker is stopped first so that it cannot dim the lamps again after they are
    /// restored.
    /// </summary>
    public void ResetPresentation()
    {
        if (warningFlicker != null)
        {
            StopRoutine(warningFlicker);
            warningFlicker = null;
        }

        Active = false;
        FreeMovement = false;
        // Set directly and not through SetStage, so StageChanged is not raised by a reset.
        Stage = "Idle";
        woundedAt = -1f;
        if (impactRim != null)
        {
            impactRim.Intensity = 0f;
        }

        growl?.Stop();
        impact?.Stop();
        electric?.Stop();
        wind?.Stop();
        electricalSparks?.Stop(true, ParticleStopMode.EmittingAndClear);
        RestoreLights();
        warningFlicker = null;
        UndoBreakup();
        if (tail != null && tail.IsAlive)
        {
            tail.SelfActive = false;
        }

        if (dragon?.debris != null)
        {
            dragon.debris.Xform.LocalPosition = debrisHome;
            dragon.debris.Xform.LocalRotation = debrisRotation;
        }

        var player = room?.player;
        // The saved pose is used once: the flag is cleared at the end, and a second reset leaves
        // the player where they have moved since.
        if (restoreNeeded && room != null && room.IsAlive && player != null && player.IsAlive)
        {
            // Pose and field of view come back before the player is unlocked and enabled, so
            // control resumes from the restored view.
            player.AdoptViewPose(restorePosition, restoreRotation);
            if (room.view != null)
            {
                room.view.FieldOfView = restoreFov;
            }

            player.actionLocked = false;
            player.Enabled = true;
            restoreNeeded = false;
        }
    }

    /// <summary>A collider of the player, the debris or the tail: never an obstacle to the fall.</summary>
    public bool TransientCollider(Hull? collider)
    {
        // No collider counts as not transient.
        if (collider == null)
        {
            return false;
        }

        var e = collider.Entity;
        return (room?.player != null && e.IsUnder(room.player.Entity))
            || (fragments != null && fragments.IsAlive && e.IsUnder(fragments))
            || (tail != null && tail.IsAlive && e.IsUnder(tail));
    }

    /// <summary>The tail's pose at sweep progress <paramref name="u"/>; deactivated once the sweep is through.</summary>
    public void PoseTail(float u)
    {
        if (tail == null || !tail.IsAlive)
        {
            return;
        }

        if (u >= 1f)
        {
            tail.SelfActive = false;
            return;
        }

        var a = MathF.Sin(MathF.PI * u);
        // Progress is below 1 here, so the clamp acts on negative values.
        u = Math.Clamp(u, 0f, 1f);
        // The tail crosses from x = -5.8 at u = 0, yaw -34, to x = 6.8 near u = 1, yaw 36. Halfway
        // it is at x = 0.5, z = 0.3, yaw 1 and rolled by -9. TailReach repeats the x and yaw terms
        // and the 0.2 depth offset, so change them together.
        tail.Xform.SetPositionAndRotation(new Vec3((12.6f * u) - 5.8f, 1.22f, (0.5f * a) - 0.2f), Quat.FromEuler(0f, (70f * u) - 34f, -9f * a));
    }

    /// <summary>The tail's x at a depth, the line the player is hit behind.</summary>
    public static float TailReach(float u, float z) => (12.6f * u) - 5.8f + (MathF.Sin(((70f * u) - 34f) * Scalar.DegToRad) * (z + 0.2f)) + 1.05f;

    /// <summary>
    /// Spread, lifetime and size follow from the index, so the same count gives the same burst.
    /// Lifetimes cycle through four values from 0.16 to 0.325 and sizes through three from 0.008 to
    /// 0.016.
    /// </summary>
    public void ContactSparks(int count)
    {
        if (electricalSparks == null || electric == null)
        {
            return;
        }

        electricalSparks.Play();
        for (var i = 0; i < count; i++)
        {
            electricalSparks.Emit(new ParticleSpawn
            {
                Position = electric.Xform.Position,
                Velocity = new Vec3(0.8f * MathF.Sin(9.1f * i), -0.5f - (0.18f * (i % 3)), 0.55f * MathF.Cos(5.7f * i)),
                Color = new Rgba8(255, 204, 107, 255),
                Lifetime = 0.16f + (0.055f * (i % 4)),
                Size = 0.008f + (0.004f * (i % 3)),
            });
        }
    }

    protected override void OnAfterTick()
    {
        // Applying again is harmless because the gain multiplies the captured values. With both
        // flags off, the lights are left to other code.
        if (restoreNeeded || warningLighting)
        {
            ApplyLights();
        }
    }

    /// <summary>
    /// The vignette and the generated clips are owned here and destroyed with the component. The
    /// growl clip belongs to the dragon and is left alone.
    /// </summary>
    protected override void OnRemoved()
    {
        if (fragments != null && fragments.IsAlive)
        {
            Entity.Destroy(fragments);
        }

        deathVignette?.Destroy();
        foreach (var clip in arcs)
        {
            clip?.Destroy();
        }

        powerCut?.Destroy();
        swish?.Destroy();
    }

    private void SetStage(string stage)
    {
        // Stage changes before the event is raised, so a listener that reads it sees the new name.
        Stage = stage;
        StageChanged?.Invoke(stage);
    }

    /// <summary>
    /// Sources start silent at a fixed point near the left side; CaptureLights later moves the
    /// electric one to a lamp.
    /// </summary>
    private SoundSource Source(string label, float blend)
    {
        var e = new Entity(label, Xform);
        e.Xform.Position = new Vec3(-3f, 1.6f, -0.7f);
        var source = e.Add<SoundSource>();
        source.PlayOnCreate = false;
        source.MinDistance = 4f;
        source.MaxDistance = 16f;
        source.DopplerLevel = 0f;
        source.SpatialBlend = blend;
        return source;
    }

    private void BuildElectricalSparks()
    {
        var e = new Entity("Failing lamp / hot contacts", Xform);
        var sparks = e.Add<Particles>();
        sparks.Main.Loop = false;
        sparks.Main.PlayOnCreation = false;
        sparks.Stop(true, ParticleStopMode.EmittingAndClear);
        sparks.Main.MaxParticles = 60;
        // World space keeps sparks already in flight independent of the emitter's movement.
        sparks.Main.Space = SimulationSpace.World;
        sparks.Main.GravityModifier = 1.8f;
        sparks.Main.StartLifetime = 0.25f;
        sparks.Main.StartSpeed = 0f;
        sparks.Main.StartSize = 0.013f;
        // Emission and shape are off because ContactSparks supplies every particle with its own
        // position and velocity.
        sparks.Emission.Enabled = false;
        sparks.Shape.Enabled = false;
        // Borrows the room's spark material; null when the room has no strike sparks.
        sparks.Renderer.Material = room?.strikeSparks?.Renderer.Material;
        sparks.Renderer.DrawMode = ParticleDrawMode.Stretched;
        sparks.Renderer.LengthScale = 2f;
        sparks.Renderer.VelocityScale = 0.025f;
        electricalSparks = sparks;
    }

    private IEnumerator Flicker()
    {
        try
        {
            var start = Clock.Time;
            if (electric != null)
            {
                electric.Pitch = 1f;
                electric.PlayOnce(arcs[0], 0.18f);
            }

            SetLights(0.006f);
            var second = false;
            while (true)
            {
                // Waits a frame before measuring, because the first dark gain was already set
                // above.
                yield return null;
                var t = Clock.Time - start;
                // The same 0.62 seconds at which FlickerGain reaches 1 (0.33 + 0.29), so the
                // restore that follows shows no jump. Change both together.
                if (t >= 0.62f)
                {
                    yield break;
                }

                if (!second && t >= 0.23f)
                {
                    second = true;
                    electric?.PlayOnce(arcs[0], 0.11f);
                }

                // Dark until 0.16, a brief 0.55 until 0.23, dark until 0.33, then a rise from
                // 0.25. At 0.475 seconds the rise is half done and the gain is 0.625.
                SetLights(FlickerGain(t));
            }
        }
        finally
        {
            // Runs at the normal end and also if the loop throws, so the lamps are not left
            // dimmed.
            RestoreLights();
            warningFlicker = null;
        }
    }

    /// <summary>
    /// Depth-first search that tests a node before its children. With duplicate names the first in
    /// that order wins; null means no match.
    /// </summary>
    private static Xform? FindDeep(Xform root, string name)
    {
        if (root.Name == name)
        {
            return root;
        }

        for (var i = 0; i < root.ChildCount; i++)
        {
            if (FindDeep(root.GetChild(i), name) is { } found)
            {
                return found;
            }
        }

        return null;
    }

    /// <summary>
    /// Smooth step for inputs from 0 to 1: 0.25 gives 0.156 and 0.5 gives 0.5. It does not clamp,
    /// and 2 would give -4, so callers clamp first.
    /// </summary>
    private static float S(float u) => (3f * u * u) - (2f * u * u * u);
}
