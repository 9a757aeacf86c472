/*
 * Drives the moving and glowing parts of one blade from two times: a running clock for idle motion
 * and the age of the last awakening for the burst. EnsureReady records the rest state once, and
 * Pose builds on it from those two times, so a given moment can be posed directly. OnTick advances
 * both and calls Pose. Awaken zeroes the age, starts particles and clip, and leaves the burst to
 * later ticks. SetEffects governs glow, particles, surge and arcs, while SetAnimation governs the
 * clock and clips.
 */
using Engine;
using Engine.Animation;
using Engine.Rendering;

namespace BraskTax.Standalone;

/// <summary>
/// Animates a rune-blade model: swaying rings, hovering satellites, the abyss surface, the surge shell,
/// helical energy arcs and the idle and awakening clips.
/// </summary>
public sealed class RunebladeRig : Component
{
    /// <summary>
    /// Measured in the unit of Clock.Delta. At or beyond this age Pose takes the burst strength as
    /// zero and the surge shell is hidden.
    /// </summary>
    public const float BurstWindow = 1.25f;
    /// <summary>
    /// PoseArcs divides by 48, one less than this, so that the last point lands on 1. Change the
    /// two together.
    /// </summary>
    public const int ArcPointCount = 49;

    public int grade;
    public string displayName = string.Empty;
    public List<Xform?> rotors = [];
    public List<float> rotorSpeeds = [];
    public List<Xform?> satellites = [];
    public List<Visual?> emissiveRenderers = [];
    public Visual? abyssRenderer;
    public Rgba energyColor = new(0.15f, 0.7f, 1f, 1f);
    public float energyStrength = 2f;
    public Particles? ambientParticles;
    public Particles? awakeningParticles;
    public MotionClip? idleClip;
    public MotionClip? awakeningClip;
    public Xform? surgeRoot;
    public List<LineVisual?> energyArcs = [];
    public bool animationEnabled = true;
    public bool fxEnabled = true;
    public bool workbenchMode;
    public float workbenchHeight;

    private OverrideBlock? properties;
    private OverrideBlock? abyssProperties;
    private Quat[] restRotations = [];
    private Vec3[] rotorRestPositions = [];
    private Vec3[] restPositions = [];
    private Rgba[] baseGlow = [];
    private Visual[] surgeRenderers = [];
    private OverrideBlock? surgeProperties;
    private Vec3 surgeRestPosition;
    private Quat surgeRestRotation = Quat.Identity;
    private readonly Vec3[] arcPoints = new Vec3[ArcPointCount];
    private float clock;
    /// <summary>
    /// 99 lies far beyond BurstWindow, so a new rig starts idle instead of in mid-burst.
    /// </summary>
    private float awakenAge = 99f;
    private ClipPlayer? legacyAnimation;
    private bool ready;

    private static readonly int EmissionColor = ShaderIds.Of("_EmissionColor");
    private static readonly int AbyssTime = ShaderIds.Of("_AbyssTime");
    private static readonly int Gain = ShaderIds.Of("_Gain");
    private static readonly int Tint = ShaderIds.Of("_Tint");
    private static readonly Quat Upright = Quat.FromAxisAngle(Vec3.Right, -90f);

    public float LastAwakenAge => awakenAge;

    public int AwakeningCount { get; private set; }

    public static float Envelope(float age) => BraskBurstEnvelope.Of(age, 0.16f, 3.8f, BurstWindow);

    protected override void OnCreated() => EnsureReady();

    protected override void OnEnabled()
    {
        EnsureReady();
        ResetPresentation();
    }

    protected override void OnDisabled()
    {
        BraskRigParticles.StopClear(ambientParticles);
        BraskRigParticles.StopClear(awakeningParticles);
        if (surgeRoot.IsAlive())
        {
            surgeRoot!.Entity.SelfActive = false;
        }
    }

    protected override void OnTick()
    {
        // Switching animation off freezes the clock alone. The awakening age below keeps running,
        // so a burst in progress still plays out and ends.
        if (animationEnabled)
        {
            clock += Clock.Delta;
        }

        awakenAge += Clock.Delta;
        Pose(clock, awakenAge);
    }

    public void EnsureReady()
    {
        if (ready)
        {
            return;
        }

        // The capture must run once, before parts are posed: a second run would record displaced
        // parts as their rest state. Fill the part lists before the first call, as parts added
        // later have no rest entry and the main loops in Pose stop short of them.
        ready = true;
        properties = new OverrideBlock();
        abyssProperties = new OverrideBlock();
        surgeProperties = new OverrideBlock();
        restRotations = BraskPartRest.Rotations(rotors);
        rotorRestPositions = BraskPartRest.Positions(rotors);
        restPositions = BraskPartRest.Positions(satellites);

        baseGlow = new Rgba[emissiveRenderers.Count];
        for (var i = 0; i < baseGlow.Length; i++)
        {
            // A renderer that is missing, or whose material lacks the emission property, falls
            // back to `energyColor`, which keeps the array index-aligned with `emissiveRenderers`.
            var material = emissiveRenderers[i] is { IsAlive: true } r ? r.Material : null;
            baseGlow[i] = material is not null && material.HasProperty(EmissionColor) ? material.GetColor(EmissionColor) : energyColor;
        }

        if (surgeRoot.IsAlive())
        {
            // Inactive children are included because the surge root is switched off whenever no
            // burst is running.
            surgeRenderers = [.. surgeRoot!.Entity.InChildrenAll<Visual>(includeInactive: true)];
            surgeRestPosition = surgeRoot.LocalPosition;
            surgeRestRotation = surgeRoot.LocalRotation;
        }

        legacyAnimation = Get<ClipPlayer>();
        if (legacyAnimation is not null)
        {
            if (idleClip is not null)
            {
                legacyAnimation.AddState("Idle", idleClip);
            }

            if (awakeningClip is not null)
            {
                legacyAnimation.AddState("Awaken", awakeningClip);
            }
        }
    }

    public void ResetPresentation()
    {
        EnsureReady();
        clock = 0f;
        awakenAge = 99f;
        BraskRigParticles.StopClear(awakeningParticles);
        if (surgeRoot.IsAlive())
        {
            surgeRoot!.Entity.SelfActive = false;
        }

        // Clips need play mode, a live player and a state that was registered, since EnsureReady
        // adds a state just for the clips that were supplied.
        if (App.IsPlaying && legacyAnimation is { IsAlive: true } && animationEnabled && legacyAnimation.HasState("Idle"))
        {
            legacyAnimation.Play("Idle");
        }

        Pose(0f, 99f);
    }

    /// <summary>
    /// Poses the given moment without storing either time, so on a ticking rig the next OnTick
    /// replaces it.
    /// </summary>
    public void Sample(float seconds, float burstAge)
    {
        EnsureReady();
        Pose(seconds, burstAge);
    }

    public void SetEffects(bool value)
    {
        fxEnabled = value;
        // Switching on restarts the ambient particles alone; the awakening ones wait for Awaken.
        // Switching off clears both, and the outer else covers a blade with no live ambient
        // system. The remaining visuals follow at the next Pose.
        if (ambientParticles is { IsAlive: true })
        {
            if (value)
            {
                BraskRigParticles.Play(ambientParticles);
            }
            else
            {
                BraskRigParticles.StopClear(ambientParticles);
                BraskRigParticles.StopClear(awakeningParticles);
            }
        }
        else if (!value)
        {
            BraskRigParticles.StopClear(awakeningParticles);
        }
    }

    public void SetAnimation(bool value)
    {
        animationEnabled = value;
        if (App.IsPlaying && legacyAnimation is { IsAlive: true })
        {
            if (value && legacyAnimation.HasState("Idle"))
            {
                legacyAnimation.Play("Idle");
            }
            else
            {
                legacyAnimation.Stop();
            }
        }
    }

    public void Awaken()
    {
        EnsureReady();
        // Zero puts the age back inside BurstWindow, so the next Pose shows the burst. With
        // effects off the age and count still change, and parts still move, but no particles
        // start.
        awakenAge = 0f;
        AwakeningCount++;
        if (fxEnabled)
        {
            BraskRigParticles.Restart(awakeningParticles);
        }

        if (App.IsPlaying && legacyAnimation is { IsAlive: true } && animationEnabled && legacyAnimation.HasState("Awaken"))
        {
            legacyAnimation.FadeTo("Awaken", 1f, 0.04f);
        }
    }

    public void Pose(float t, float age)
    {
        EnsureReady();
        var r = age < BurstWindow ? Envelope(age) : 0f;

        if (abyssRenderer is { IsAlive: true })
        {
            abyssProperties!.Clear();
            // With effects on the gain runs from 1 at rest to 1.35 at a burst strength of 1; with
            // effects off it holds at 0.55 and the surface time still advances.
            abyssProperties.SetFloat(AbyssTime, t).SetFloat(Gain, fxEnabled ? 1f + 0.35f * r : 0.55f);
            abyssRenderer.ApplyOverrides(abyssProperties);
        }

        for (var i = 0; i < rotors.Count && i < restRotations.Length; i++)
        {
            if (rotors[i] is not { } rotor || !rotor.IsAlive())
            {
                continue;
            }

            // Workbench mode below writes world positions, which also changes the local ones.
            // Restoring the rest position first keeps that shift from building up between calls.
            rotor.LocalPosition = rotorRestPositions[i];
            var speed = Speed(i);
            var sway = Quat.FromEuler(12f * MathF.Sin(0.65f * t + i), 18f * MathF.Sin(0.43f * t + i), 0f);
            // Even rings get a burst twist of up to 35 and odd rings the opposite, scaled by the
            // burst strength. It is added to the steady spin, so the ring returns to its normal
            // angle as the burst fades.
            var spin = Quat.FromAxisAngle(Vec3.Forward, speed * t + (i % 2 == 0 ? 35f : -35f) * r);
            rotor.LocalRotation = sway * restRotations[i] * spin;
        }

        for (var i = 0; i < satellites.Count && i < restPositions.Length; i++)
        {
            if (satellites[i] is { } s && s.IsAlive())
            {
                s.LocalPosition = restPositions[i] + new Vec3(0f, 0.04f * r + 0.018f * MathF.Sin(1.5f * t + 1.7f * i), 0f);
            }
        }

        // This pass must follow the two loops above: it keeps the x and z they produced but
        // replaces the height, and for rings the rotation too. Rings are stacked 0.006 apart, so
        // ring 3 sits 0.018 above `workbenchHeight`, and the burst twist is dropped.
        if (workbenchMode)
        {
            for (var i = 0; i < rotors.Count; i++)
            {
                if (rotors[i] is not { } rotor || !rotor.IsAlive())
                {
                    continue;
                }

                rotor.Rotation = Upright * Quat.FromAxisAngle(Vec3.Forward, Speed(i) * t);
                var p = rotor.Position;
                rotor.Position = new Vec3(p.x, workbenchHeight + 0.006f * i, p.z);
            }

            for (var i = 0; i < satellites.Count; i++)
            {
                if (satellites[i] is { } s && s.IsAlive())
                {
                    var p = s.Position;
                    s.Position = new Vec3(p.x, workbenchHeight + 0.006f * MathF.Sin(1.5f * t + i), p.z);
                }
            }
        }

        // At rest the sine moves the glow between 0.8 and 1 times `energyStrength`, so a strength
        // of 2 gives 1.6 to 2. A burst strength of 1 multiplies that by 3.6, and effects off gives
        // zero.
        var intensity = fxEnabled ? (1f + 2.6f * r) * (0.9f + 0.1f * MathF.Sin(2.4f * t)) * energyStrength : 0f;
        for (var i = 0; i < emissiveRenderers.Count && i < baseGlow.Length; i++)
        {
            if (emissiveRenderers[i] is { IsAlive: true } renderer)
            {
                // One block serves all the renderers, so it is cleared and refilled with this
                // renderer's own base glow before it is applied.
                properties!.Clear();
                properties.SetColor(EmissionColor, baseGlow[i] * intensity);
                renderer.ApplyOverrides(properties);
            }
        }

        PoseSurge(age, r);
        PoseArcs(t, r);
    }

    /// <summary>
    /// A ring without a matching speed entry gets 0, so it still sways but does not spin.
    /// </summary>
    private float Speed(int i) => i < rotorSpeeds.Count ? rotorSpeeds[i] : 0f;

    private void PoseSurge(float age, float r)
    {
        if (!surgeRoot.IsAlive())
        {
            return;
        }

        var root = surgeRoot!;
        var bursting = age < BurstWindow;
        root.Entity.SelfActive = fxEnabled && bursting;
        root.LocalPosition = surgeRestPosition;
        root.LocalRotation = surgeRestRotation;
        // The shell grows linearly with age, from 0.25 at the start to 0.25 + 1.25 * 1.25 = 1.8125
        // at the end of the window. The idle value equals that end size, so the scale does not
        // jump.
        var s = bursting ? 0.25f + 1.25f * age : 1.8125f;
        if (workbenchMode)
        {
            // The world rotation and height override the rest pose set just above, and the small z
            // scale flattens the shell to 6% of its width.
            root.Rotation = Upright;
            root.LocalScale = new Vec3(s, s, 0.06f * s);
            var p = root.Position;
            root.Position = new Vec3(p.x, workbenchHeight + 0.025f, p.z);
        }
        else
        {
            root.LocalScale = new Vec3(s, s, s);
        }

        surgeProperties!.Clear();
        surgeProperties.SetColor(Tint, energyColor).SetFloat(Gain, 2.5f * r);
        foreach (var renderer in surgeRenderers)
        {
            if (renderer.IsAlive)
            {
                renderer.ApplyOverrides(surgeProperties);
            }
        }
    }

    private void PoseArcs(float t, float r)
    {
        // Grades from 16 up get taller, wider arcs: they span heights 0.38 to 2.08 instead of
        // 1.83, and the first arc has radius 0.31 instead of 0.22.
        var high = grade >= 16;
        var height = high ? 1.7f : 1.45f;
        for (var j = 0; j < energyArcs.Count; j++)
        {
            if (energyArcs[j] is not { IsAlive: true } arc)
            {
                continue;
            }

            arc.Enabled = fxEnabled;
            if (!fxEnabled)
            {
                continue;
            }

            var omega = j % 2 == 0 ? 1.7f : -1.5f;
            var radius = 0.22f + 0.07f * j + (high ? 0.09f : 0f);
            for (var k = 0; k < ArcPointCount; k++)
            {
                var w = k / 48f;
                // Along its length an arc winds 3.5π radians, or 1.75 turns. Neighbours turn in
                // opposite directions over time and start 2 radians apart.
                var theta = omega * t + 3.5f * MathF.PI * w + 2f * j;
                arcPoints[k] = new Vec3(radius * MathF.Cos(theta), 0.38f + w * height, radius * MathF.Sin(theta));
            }

            // `arcPoints` is shared by the arcs, so it has to be handed over before the next
            // iteration overwrites it.
            arc.SetPoints(arcPoints);
            // At grade 10 the width is 0.0042 at rest and three times that at a burst strength of
            // 1.
            arc.WidthMultiplier = (1f + 2f * r) * (0.003f + 0.00012f * grade);
        }
    }
}
