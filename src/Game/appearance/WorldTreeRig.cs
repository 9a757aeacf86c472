/*
 * Sways and lights a sword's living parts from an idle clock and the age of the last awakening.
 * Ensure captures rest poses once, and Sample derives the whole pose from them and the two times,
 * finishing with the streams. OnTick advances the times and samples; Awaken just zeroes the age,
 * counts and starts the leaf particles, so its motion appears from the next tick.
 * ResetPresentation and SetEffects sample immediately, which makes their change visible without
 * waiting for a tick.
 */
using Engine;
using Engine.Rendering;

namespace BraskTax.WorldTree;

/// <summary>Animates a world-tree sword: crowns, petals, orbits, the bark pulse and spiral life streams.</summary>
public sealed class WorldTreeRig : Component
{
    public const float BurstWindow = 1.7f;
    /// <summary>
    /// PoseStreams divides by 39, one less than this, to reach exactly 1 at the last point, so both
    /// have to change together.
    /// </summary>
    public const int StreamPointCount = 40;

    public int grade;
    public string displayName = string.Empty;
    public Xform? grip;
    public Xform? contact;
    public float height;
    public List<Xform?> crowns = [];
    public List<Xform?> petals = [];
    public List<Xform?> orbits = [];
    public List<Visual?> surfaces = [];
    public Particles? pollen;
    public Particles? leafBurst;
    public List<LineVisual?> lifeStreams = [];
    public bool animationEnabled = true;
    public bool fxEnabled = true;
    public bool workbenchMode;

    private float clock;
    private Quat[] crownRest = [];
    private Quat[] petalRest = [];
    private Quat[] orbitRest = [];
    private Vec3[] crownPosition = [];
    private Vec3[] petalPosition = [];
    private OverrideBlock? block;
    private bool ready;
    private readonly Vec3[] streamPoints = new Vec3[StreamPointCount];

    private static readonly int LifeTime = ShaderIds.Of("_LifeTime");
    private static readonly int Pulse = ShaderIds.Of("_Pulse");

    /// <summary>
    /// The initial 99 is far past BurstWindow and therefore means that no burst is running.
    /// </summary>
    public float BurstAge { get; private set; } = 99f;

    public int AwakeningCount { get; private set; }

    public static float Envelope(float age) => BraskBurstEnvelope.Of(age, 0.16f, 3f, BurstWindow);

    protected override void OnCreated() => Ensure();

    protected override void OnEnabled()
    {
        Ensure();
        ResetPresentation();
    }

    protected override void OnDisabled()
    {
        BraskRigParticles.StopClear(pollen);
        BraskRigParticles.StopClear(leafBurst);
    }

    protected override void OnTick()
    {
        // With animation off the idle clock stands still, but the burst age goes on, so an
        // awakening still runs its course.
        if (animationEnabled)
        {
            clock += Engine.Clock.Delta;
        }

        BurstAge += Engine.Clock.Delta;
        Sample(clock, BurstAge);
    }

    public void Ensure()
    {
        if (ready)
        {
            return;
        }

        // Rest poses must be read before Sample first moves the parts, and not again. Lists are
        // expected to be filled by then, since the loops ignore entries beyond the captured
        // length.
        ready = true;
        block = new OverrideBlock();
        crownRest = BraskPartRest.Rotations(crowns);
        crownPosition = BraskPartRest.Positions(crowns);
        petalRest = BraskPartRest.Rotations(petals);
        petalPosition = BraskPartRest.Positions(petals);
        orbitRest = BraskPartRest.Rotations(orbits);
    }

    public void ResetPresentation()
    {
        Ensure();
        clock = 0f;
        BurstAge = 99f;
        // The leaf burst alone is cleared here; pollen keeps its state, and AwakeningCount is not
        // reset.
        BraskRigParticles.StopClear(leafBurst);
        Sample(0f, 99f);
    }

    public void SetEffects(bool value)
    {
        fxEnabled = value;
        if (pollen is { IsAlive: true })
        {
            if (value)
            {
                BraskRigParticles.Play(pollen);
            }
            else
            {
                BraskRigParticles.StopClear(pollen);
                BraskRigParticles.StopClear(leafBurst);
            }
        }
        else if (!value)
        {
            // Without live pollen the leaf burst still has to be cleared when effects go off.
            BraskRigParticles.StopClear(leafBurst);
        }

        Sample(clock, BurstAge);
    }

    public void Awaken()
    {
        Ensure();
        BurstAge = 0f;
        AwakeningCount++;
        if (fxEnabled)
        {
            BraskRigParticles.Restart(leafBurst);
        }
    }

    public void Sample(float time, float age)
    {
        Ensure();
        var t = time;
        var w = age < BurstWindow ? Envelope(age) : 0f;
        // The workbench cuts most movement to a quarter. The crowns' second sway angle and the
        // orbits are not scaled by it.
        var k = workbenchMode ? 0.25f : 1f;

        for (var i = 0; i < crowns.Count && i < crownRest.Length; i++)
        {
            if (crowns[i] is { } c && c.IsAlive())
            {
                c.LocalRotation = crownRest[i] * Quat.FromEuler(k * 1.6f * MathF.Sin(0.8f * t + i), 1.2f * MathF.Sin(0.57f * t + i), k * (1.1f + 4f * w) * MathF.Sin(0.9f * t + 1.7f * i));
                c.LocalPosition = crownPosition[i] + new Vec3(0f, k * (0.025f * w + 0.008f * MathF.Sin(t + i)), 0f);
            }
        }

        for (var i = 0; i < petals.Count && i < petalRest.Length; i++)
        {
            if (petals[i] is { } p && p.IsAlive())
            {
                // The burst tilts petals by up to 8 about one axis at a strength of 1, against an
                // idle flutter of 0.8.
                p.LocalRotation = petalRest[i] * Quat.FromEuler(k * (8f * w + 0.8f * MathF.Sin(1.3f * t + i)), 0f, 0f);
                p.LocalPosition = petalPosition[i];
            }
        }

        for (var i = 0; i < orbits.Count && i < orbitRest.Length; i++)
        {
            if (orbits[i] is { } o && o.IsAlive())
            {
                // Orbits alternate direction over time, but the burst pushes them the same way. At
                // time 2 without a burst the angles are 18 and -14; a burst strength of 1 makes
                // them 30 and -2.
                var angle = i % 2 == 0 ? 12f * w + 9f * t : 12f * w - 7f * t;
                o.LocalRotation = orbitRest[i] * Quat.FromAxisAngle(Vec3.Up, angle);
            }
        }

        // Effects off sends 0 to the bark. Otherwise a slow 9% ripple is multiplied by the burst,
        // which at a strength of 1 gives 4 times the pulse from grade 18 up and 2.5 times below.
        var pulse = fxEnabled ? (1f + 0.09f * MathF.Sin(1.8f * t)) * (1f + w * (grade >= 18 ? 3f : 1.5f)) : 0f;
        foreach (var surface in surfaces)
        {
            if (surface is { IsAlive: true })
            {
                // Reading the current overrides first preserves other properties on the surface
                // when the block is applied back.
                surface.ReadOverrides(block!);
                block!.SetFloat(LifeTime, time).SetFloat(Pulse, pulse);
                surface.ApplyOverrides(block);
            }
        }

        PoseStreams(time, w);
    }

    private void PoseStreams(float time, float w)
    {
        for (var l = 0; l < lifeStreams.Count; l++)
        {
            if (lifeStreams[l] is not { IsAlive: true } line)
            {
                continue;
            }

            line.Enabled = fxEnabled;
            for (var m = 0; m < StreamPointCount; m++)
            {
                var g = m / 39f;
                // A stream makes about one turn (6.3 radians) along its length. Streams start 2.1
                // radians apart, and later ones revolve faster: 0.22 for the first, 0.30 for the
                // second.
                var theta = 2.1f * l + (0.22f + 0.08f * l) * time + 6.3f * g;
                float r, y;
                // Grades 14 and 16 get a flaring crown near the top. The radius grows with the
                // square of the position from 0.045 to 0.365 or 0.565, and the last point lies
                // above `height` by 0.07 or 0.36 respectively.
                if (grade is 14 or 16)
                {
                    var a = grade == 16 ? 0.52f : 0.32f;
                    var b = grade == 16 ? 0.85f : 0.56f;
                    r = 0.045f + a * g * g;
                    y = height - 0.49f + b * g + 0.1f * MathF.Sin(MathF.PI * g);
                }
                else
                {
                    // Other grades get a spindle around the blade, narrow at both ends and widest
                    // halfway. Without a burst, grade 10 goes from 0.1 to 0.68 and back, while the
                    // height climbs from 0.4 to `height` - 0.2.
                    r = (1f + 0.18f * w) * (0.1f + MathF.Sin(MathF.PI * g) * (0.19f + 0.039f * grade));
                    y = 0.4f + g * (height - 0.6f);
                }

                streamPoints[m] = new Vec3(r * MathF.Cos(theta), y, r * MathF.Sin(theta));
            }

            // The buffer is shared between streams, so it is passed on before the next stream
            // refills it.
            line.SetPoints(streamPoints);
            // Grade 10 gives 0.004 at rest and triple that at a burst strength of 1. Grades 14 and
            // 16 replace this with thicker lines that grow by 2.5 times instead.
            var width = (1f + 2f * w) * (0.002f + 0.0002f * grade);
            if (grade == 14)
            {
                width = (1f + 1.5f * w) * 0.01f;
            }
            else if (grade == 16)
            {
                width = (1f + 1.5f * w) * 0.014f;
            }

            line.WidthMultiplier = width;
        }
    }
}
