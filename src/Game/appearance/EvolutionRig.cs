/*
 * Moves the parts of an evolved model as a pure function of a time and a burst age. Ready stores
 * the rest pose and base emission once, and Pose rebuilds each part from those stored values, so
 * repeated calls never add up. OnTick advances both clocks and calls Pose, Awaken sets the burst
 * age to 0, and Sample poses at given values without touching the clocks. While workbenchMode is
 * on, moving parts that carry the contact surface are held at rest, as ContactPart decides.
 */
using Engine;
using Engine.Rendering;

namespace BraskTax.Standalone;

/// <summary>
/// Animates an evolved model's mechanical parts from its own clock and the age of the last awakening:
/// rotors, pistons, blades, chain links, press jaws, glow and aura lines.
/// </summary>
public sealed class EvolutionRig : Component
{
    public const float BurstWindow = 1.4f;
    public const int AuraPointCount = 25;

    public int id;
    public int grade;
    public int family;
    public string displayName = string.Empty;
    public Rgba energyColor = Rgba.White;
    public List<Xform?> rotors = [];
    public List<Xform?> pistons = [];
    public List<Xform?> blades = [];
    public List<Xform?> chains = [];
    public List<Xform?> pressJaws = [];
    /// <summary>
    /// Matched to rotors by index; a rotor without an entry has speed 0 and moves only with the
    /// burst.
    /// </summary>
    public List<float> rotorSpeeds = [];
    public float chainBottom = 0.65f;
    public float chainTop = 2f;
    public List<Visual?> emissive = [];
    public Particles? ambient;
    public Particles? burst;
    public List<LineVisual?> auraLines = [];
    public float bladeTop = 2.8f;
    public float bladeWidth = 0.3f;
    public bool animationEnabled = true;
    public bool fxEnabled = true;
    public bool workbenchMode;
    public Xform? contactSurface;

    private Quat[] rotorRest = [];
    private Quat[] bladeRotations = [];
    private Vec3[] pistonRest = [];
    private Vec3[] bladeRest = [];
    private Vec3[] chainRest = [];
    private Vec3[] jawRest = [];
    private Rgba[] glow = [];
    private OverrideBlock? block;
    private readonly Vec3[] auraPoints = new Vec3[AuraPointCount];
    private bool ready;

    private static readonly int EmissionColor = ShaderIds.Of("_EmissionColor");

    public float TimeValue { get; private set; }

    public int AwakeningCount { get; private set; }

    /// <summary>
    /// The start value lies far beyond BurstWindow, so no burst plays before the first Awaken.
    /// </summary>
    public float BurstAge { get; private set; } = 99f;

    public static float Envelope(float age) => BraskBurstEnvelope.Of(age, 0.12f, 4f, BurstWindow);

    protected override void OnCreated() => Ready();

    protected override void OnEnabled()
    {
        Ready();
        ResetPresentation();
    }

    protected override void OnDisabled()
    {
        BraskRigParticles.StopClear(ambient);
        BraskRigParticles.StopClear(burst);
    }

    protected override void OnTick()
    {
        // Stopping the clocks freezes the motion, and a running burst with it, but Pose still runs
        // so changed switches take effect.
        if (animationEnabled)
        {
            TimeValue += Clock.Delta;
            BurstAge += Clock.Delta;
        }

        Pose(TimeValue, BurstAge);
    }

    public void Ready()
    {
        if (ready)
        {
            return;
        }

        // Rest values must be taken before any pose is applied, or a displaced part would be
        // stored as its own rest. The public entry points call Ready first for that reason, and
        // this flag keeps later calls from capturing again.
        ready = true;
        rotorRest = BraskPartRest.Rotations(rotors);
        bladeRotations = BraskPartRest.Rotations(blades);
        pistonRest = BraskPartRest.Positions(pistons);
        bladeRest = BraskPartRest.Positions(blades);
        chainRest = BraskPartRest.Positions(chains);
        jawRest = BraskPartRest.Positions(pressJaws);
        glow = new Rgba[emissive.Count];
        for (var j = 0; j < glow.Length; j++)
        {
            var material = emissive[j] is { IsAlive: true } r ? r.Material : null;
            // A dead renderer or a material without the property gets black, which stays black at
            // any intensity.
            glow[j] = material is not null && material.HasProperty(EmissionColor) ? material.GetColor(EmissionColor) : Rgba.Black;
        }

        block = new OverrideBlock();
    }

    /// <summary>
    /// Returns the clocks to their start on each enable; AwakeningCount is kept.
    /// </summary>
    public void ResetPresentation()
    {
        TimeValue = 0f;
        BurstAge = 99f;
        BraskRigParticles.StopClear(burst);
        Pose(0f, 99f);
    }

    /// <summary>
    /// True when the contact surface hangs below this part. Moving such a part would carry the
    /// strike point away under the hammer, so the loops in Pose use this to hold it still.
    /// </summary>
    public bool ContactPart(Xform? part) =>
        workbenchMode && contactSurface is not null && part is not null && contactSurface.IsAlive() && contactSurface.IsChildOf(part);

    public void Sample(float time, float age)
    {
        Ready();
        Pose(time, age);
    }

    public void SetEffects(bool enabled)
    {
        fxEnabled = enabled;
        if (ambient is not null && ambient.IsAlive)
        {
            if (enabled)
            {
                // Only the ambient particles start again here; the burst waits for the next
                // Awaken.
                BraskRigParticles.Play(ambient);
            }
            else
            {
                BraskRigParticles.StopClear(ambient);
                BraskRigParticles.StopClear(burst);
            }
        }
        else if (!enabled)
        {
            BraskRigParticles.StopClear(burst);
        }

        // Poses again at the current clocks, so glow and aura lines follow the switch at once,
        // even on a disabled component.
        Sample(TimeValue, BurstAge);
    }

    public void Awaken()
    {
        Ready();
        // A second call during a burst starts it over and does not stack. The age grows only while
        // animationEnabled is on.
        BurstAge = 0f;
        AwakeningCount++;
        if (fxEnabled)
        {
            BraskRigParticles.Restart(burst);
        }
    }

    public void Pose(float t, float age)
    {
        Ready();
        // Past the window the burst term is exactly 0, leaving only the idle motion.
        var e = age < BurstWindow ? Envelope(age) : 0f;

        // Both bounds are needed: the part list is public, and a part added after Ready has no
        // stored rest value.
        for (var i = 0; i < rotors.Count && i < rotorRest.Length; i++)
        {
            if (rotors[i] is not { } part || !part.IsAlive())
            {
                continue;
            }

            if (ContactPart(part))
            {
                part.LocalRotation = rotorRest[i];
                continue;
            }

            var speed = i < rotorSpeeds.Count ? rotorSpeeds[i] : 0f;
            // Neighbouring rotors swing opposite ways in a burst. With speed 90, t = 2 and e = 1,
            // rotor 0 is at 205 and rotor 1 at 155.
            var angle = speed * t + 25f * e * (i % 2 == 0 ? 1f : -1f);
            part.LocalRotation = rotorRest[i] * Quat.FromAxisAngle(Vec3.Forward, angle);
        }

        // A burst pulls the pistons of family 1 down and pushes the others up; family 3 also
        // shakes ten times as fast as the rest.
        var k = family == 1 ? -0.055f : 0.018f;
        var w = family == 3 ? 25f : 2.5f;
        for (var i = 0; i < pistons.Count && i < pistonRest.Length; i++)
        {
            if (pistons[i] is not { } part || !part.IsAlive())
            {
                continue;
            }

            var offset = ContactPart(part) ? 0f : e * k + 0.008f * MathF.Sin(w * t + i);
            part.LocalPosition = pistonRest[i] + new Vec3(0f, offset, 0f);
        }

        for (var i = 0; i < pressJaws.Count && i < jawRest.Length; i++)
        {
            if (pressJaws[i] is not { } part || !part.IsAlive())
            {
                continue;
            }

            var rest = jawRest[i];
            // The sign makes jaws on both sides move towards x = 0: at e = 1 a jaw at 0.3 goes to
            // 0.19 and one at -0.3 to -0.19.
            var d = ContactPart(part) ? 0f : 0.11f * e * (rest.x >= 0f ? 1f : -1f);
            part.LocalPosition = rest - new Vec3(d, 0f, 0f);
        }

        for (var i = 0; i < blades.Count && i < bladeRest.Length; i++)
        {
            if (blades[i] is not { } part || !part.IsAlive())
            {
                continue;
            }

            if (ContactPart(part))
            {
                part.LocalPosition = bladeRest[i];
                part.LocalRotation = bladeRotations[i];
                continue;
            }

            // Blades are thrown back along z in steps that repeat every four: 0.14, 0.175, 0.21
            // and 0.245 at e = 1. Adding i to the phase keeps the idle bobbing out of step.
            part.LocalPosition = bladeRest[i] + new Vec3(0f, 0.015f * MathF.Sin(1.8f * t + i), -e * (0.14f + 0.035f * (i % 4)));
            part.LocalRotation = Quat.Slerp(bladeRotations[i], Quat.Identity, 0.8f * e);
        }

        var range = chainTop - chainBottom;
        var v = 0.45f + 0.045f * grade;
        for (var i = 0; i < chains.Count && i < chainRest.Length; i++)
        {
            if (chains[i] is not { } part || !part.IsAlive())
            {
                continue;
            }

            var rest = chainRest[i];
            var s = rest.x > 0f ? 1f : -1f;
            // Links with positive x climb and the others descend, wrapping inside the range. With
            // bottom 0.65, top 2, grade 10 and t = 1, a link resting at y = 1.85 has u = 1.2 + 0.9
            // = 2.1, which wraps to 0.75 and y = 1.4. Floor also wraps negative values: -0.6
            // becomes 0.75.
            var u = rest.y - chainBottom + s * v * t;
            if (range > 0f)
            {
                u -= range * MathF.Floor(u / range);
            }

            // Guards against rounding at the ends; with an empty or inverted range it puts all
            // links at chainBottom.
            u = Math.Clamp(u, 0f, MathF.Max(0f, range));
            part.LocalPosition = new Vec3(rest.x, chainBottom + u, rest.z);
        }

        // Effects off gives 0, which writes black emission. Otherwise a ten percent ripple is
        // multiplied by a burst gain that reaches 4.5 at e = 1 from grade 16 on, and 2.8 below it.
        var intensity = fxEnabled ? (1f + 0.1f * MathF.Sin(3f * t)) * (1f + e * (grade >= 16 ? 3.5f : 1.8f)) : 0f;
        for (var j = 0; j < emissive.Count && j < glow.Length; j++)
        {
            if (emissive[j] is not { IsAlive: true } renderer)
            {
                continue;
            }

            block!.Clear();
            block.SetColor(EmissionColor, glow[j] * intensity);
            renderer.ApplyOverrides(block);
        }

        PoseAura(t, e);
    }

    private void PoseAura(float t, float e)
    {
        for (var l = 0; l < auraLines.Count; l++)
        {
            if (auraLines[l] is not { IsAlive: true } line)
            {
                continue;
            }

            line.Enabled = fxEnabled;
            if (!fxEnabled)
            {
                continue;
            }

            // A burst widens the line up to five times at e = 1, so grade 20 goes from 0.015 to
            // 0.075.
            line.WidthMultiplier = (1f + 4f * e) * (grade == 20 ? 0.015f : 0.009f);
            var sigma = l % 2 == 0 ? -1f : 1f;
            for (var m = 0; m < AuraPointCount; m++)
            {
                // 25 points make 24 steps, so o runs from 0 to 1 with both ends included.
                var o = m / 24f;
                // Family 2 keeps its half width up to o = 0.82 and then narrows to the centre:
                // with a width of 0.3, point 22 lies at 0.139 and point 24 at 0. The other
                // numbered families ripple over time, and the rest use Star.
                auraPoints[m] = family switch
                {
                    1 => new Vec3((0.09f + 0.1f * e) * MathF.Sin(3f * t + 21f * o + 2f * l), Lerp(0.78f, bladeTop - 0.4f, o), -0.39f),
                    2 => new Vec3(sigma * bladeWidth * (o < 0.82f ? 1f : 1f - Math.Clamp((o - 0.82f) / 0.18f, 0f, 1f)), Lerp(0.65f, bladeTop + 0.08f + 0.32f * e, o), -0.13f),
                    3 => new Vec3(sigma * (bladeWidth + 0.015f) + 0.016f * MathF.Sin(18f * t + 42f * o + l), Lerp(0.72f, bladeTop - 0.16f, o), -0.19f),
                    4 => new Vec3(sigma * (bladeWidth + 0.035f + 0.035f * MathF.Sin(7f * t + 26f * o + l)), Lerp(0.64f, bladeTop + 0.22f, o), -0.17f + 0.045f * MathF.Cos(5f * t + 13f * o + l)),
                    _ => Star(t, e, l, o),
                };
            }

            line.SetPoints(auraPoints);
        }
    }

    private static Vec3 Star(float t, float e, int l, float o)
    {
        var r = 1.05f + 0.25f * e;
        var phi = 0.5f * t + l * MathF.PI / 2f;
        return new Vec3(r * o * MathF.Cos(phi), 1.4f + r * o * MathF.Sin(phi), 0.2f * (1f - o) + 0.028f * MathF.Sin(6f * t + 24f * o));
    }

    private static float Lerp(float a, float b, float o) => a + (b - a) * o;
}
