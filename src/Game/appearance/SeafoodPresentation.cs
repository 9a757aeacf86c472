/*
 * Adds sea-themed motion and glow on top of an EvolutionRig, keeping no clock of its own.
 * OnAfterTick passes the rig's time and burst age to Sample, which first calls Cache to record
 * rest poses and allocate buffers, then poses the parts from those two values. The rig's effects
 * flag gates the shader pulse, currents and light, while tassels and fragments keep moving without
 * it. With no live rig nothing is sampled and the parts hold their last pose.
 */
using BraskTax.Standalone;
using Engine;
using Engine.Rendering;

namespace BraskTax.Seafood;

/// <summary>Animates a seafood blade from its mechanical rig's clock and burst: tassels, fragments, currents, sea shader and light.</summary>
[RunOrder(180)]
public sealed class SeafoodPresentation : Component
{
    public const float BurstWindow = 1.8f;

    /// <summary>
    /// The index is the special stage number, and EnglishNames follows the same order, so an entry
    /// added to one table needs its counterpart at the same index in the other.
    /// </summary>
    public static readonly string[] Names =
    [
        "미역 묶은 칼조각", "오징어뼈 칼", "게딱지 톱검", "냉동 참치", "생선꼬치", "구운 생선꼬치",
        "복어 철퇴", "산호 제단 검", "고래의 턱날", "크라켄 촉수 다리", "레비아탄의 송곳니",
    ];

    public static readonly string[] EnglishNames =
    [
        "Kelp-Wrapped Blade Shard", "Cuttlebone Knife", "Crab-Shell Sawblade", "Frozen Tuna", "Fish Skewer",
        "Grilled Fish Skewer", "Pufferfish Mace", "Coral Altar Blade", "Whale Jawblade", "Kraken Tentacle", "Leviathan's Fang",
    ];

    private static readonly ColorKey[] CurrentColors =
    [
        new(new Rgba(0.015f, 0.42f, 0.8f, 1f), 0f),
        new(new Rgba(0.17f, 0.9f, 1f, 1f), 0.5f),
        new(new Rgba(0.02f, 0.5f, 0.8f, 1f), 1f),
    ];

    private static readonly int SeaTime = ShaderIds.Of("_SeaTime");
    private static readonly int SeaPulse = ShaderIds.Of("_SeaPulse");
    private static readonly int SeaFx = ShaderIds.Of("_SeaFX");
    private static readonly int SwayFactor = ShaderIds.Of("_SwayFactor");

    public EvolutionRig? rig;
    public List<Visual?> surfaces = [];
    public List<Xform?> tassels = [];
    public List<Xform?> fragments = [];
    public List<LineVisual?> currents = [];
    public Light? abyssLight;

    private Quat[] rest = [];
    private Vec3[] fragmentPositions = [];
    private Quat[] fragmentRotations = [];
    private ColorRamp[] currentGradients = [];
    private AlphaKey[][] currentAlpha = [];
    private Vec3[][] currentPoints = [];
    private OverrideBlock? block;

    /// <summary>The seafood name of a special stage, clamped into the table.</summary>
    public static string NameOf(int stage) => Names[Math.Clamp(stage, 0, Names.Length - 1)];

    public static float Envelope(float age) => BraskBurstEnvelope.Of(age, 0.16f, 2.7f, BurstWindow);

    protected override void OnAfterTick()
    {
        // Sampling in the later tick phase lets the rig advance its time first, so both are posed
        // for the same moment.
        if (rig is not null && rig.IsAlive)
        {
            Sample(rig.TimeValue, rig.BurstAge);
        }
    }

    public void Cache()
    {
        // `block` doubles as the marker that caching is done. Parts must be in their lists by
        // then, because a second capture would take posed parts for rest poses, and the loops in
        // Sample stop at the cached lengths.
        if (block is not null)
        {
            return;
        }

        block = new OverrideBlock();
        rest = BraskPartRest.Rotations(tassels);
        fragmentPositions = BraskPartRest.Positions(fragments);
        fragmentRotations = BraskPartRest.Rotations(fragments);

        currentGradients = new ColorRamp[currents.Count];
        currentAlpha = new AlphaKey[currents.Count][];
        currentPoints = new Vec3[currents.Count][];
        for (var j = 0; j < currents.Count; j++)
        {
            // The two middle alphas are starting values that Sample replaces; the outer ones stay
            // 0, so a current fades out at both ends.
            currentAlpha[j] = [new(0f, 0f), new(0.3f, 0.28f), new(0.2f, 0.72f), new(0f, 1f)];
            currentGradients[j] = new ColorRamp(CurrentColors, currentAlpha[j]);
            currentPoints[j] = new Vec3[currents[j] is { IsAlive: true } line ? line.PointCount : 0];
        }
    }

    public void Sample(float time, float age)
    {
        Cache();
        var t = time;
        var s = age < BurstWindow ? Envelope(age) : 0f;
        // A missing or dead rig counts as effects off and as not on the workbench, so a direct
        // call to Sample still works.
        var on = rig is not null && rig.IsAlive && rig.fxEnabled;
        var workbench = rig is not null && rig.IsAlive && rig.workbenchMode;

        foreach (var surface in surfaces)
        {
            if (surface is { IsAlive: true })
            {
                // The surface's present overrides are read first so that applying the block does
                // not drop values set elsewhere; just the four sea properties are replaced.
                surface.ReadOverrides(block!);
                block!.SetFloat(SeaTime, time).SetFloat(SeaPulse, on ? s : 0f).SetFloat(SeaFx, on ? 1f : 0f).SetFloat(SwayFactor, workbench ? 0f : 1f);
                surface.ApplyOverrides(block);
            }
        }

        for (var i = 0; i < tassels.Count && i < rest.Length; i++)
        {
            if (tassels[i] is { } tassel && tassel.IsAlive())
            {
                // The burst affects the third angle alone: its swing grows from 3 at rest to 6 at
                // a burst strength of 1.
                tassel.LocalRotation = rest[i] * Quat.FromEuler(4f * MathF.Sin(1.3f * t + i), 3f * MathF.Sin(0.8f * t + i), (1f + s) * 3f * MathF.Sin(1.8f * t + i));
            }
        }

        for (var i = 0; i < fragments.Count && i < fragmentPositions.Length; i++)
        {
            if (fragments[i] is { } f && f.IsAlive())
            {
                f.LocalPosition = fragmentPositions[i] + new Vec3(0.023f * MathF.Sin(0.7f * t + i), 0.075f * s + 0.055f * MathF.Sin(1.2f * t + 2f * i), 0.018f * MathF.Cos(0.6f * t + i));
                // Even fragments turn forward and odd ones backward. This angle grows with time,
                // unlike the two swinging ones, but is computed from the rest rotation, so no
                // error builds up.
                var spin = i % 2 == 0 ? 13f : -10f;
                f.LocalRotation = fragmentRotations[i] * Quat.FromEuler(9f * MathF.Sin(0.5f * t + i), spin * t, 7f * MathF.Sin(0.8f * t + i));
            }
        }

        for (var j = 0; j < currents.Count && j < currentGradients.Length; j++)
        {
            if (currents[j] is not { IsAlive: true } line)
            {
                continue;
            }

            line.Enabled = on;
            if (!on)
            {
                continue;
            }

            // Peak alpha swings between 0.07 and 0.33 at rest, and a burst strength of 1 lifts it
            // by 0.55, to 0.88 at most. The second key follows at 65% of it.
            var h = 0.2f + 0.13f * MathF.Sin(1.3f * t + j) + 0.55f * s;
            var alpha = currentAlpha[j];
            alpha[1] = new AlphaKey(h, 0.28f);
            alpha[2] = new AlphaKey(0.65f * h, 0.72f);
            currentGradients[j].SetKeys(CurrentColors, alpha);
            line.Gradient = currentGradients[j];
            line.WidthMultiplier = (1f + 4f * s) * (0.005f + 0.0015f * j);
            var n = line.PointCount;
            // The buffer must match the line's point count, which can change after caching, and is
            // reallocated just when it does.
            if (currentPoints[j].Length != n)
            {
                currentPoints[j] = new Vec3[n];
            }

            var points = currentPoints[j];
            for (var k = 0; k < n; k++)
            {
                // Runs from 0 at the first point to 1 at the last: 5 points give steps of 0.25. A
                // single point gets 0, which avoids dividing by zero.
                var v = n > 1 ? k / (float)(n - 1) : 0f;
                // At rest the radius is 0.3 at both ends and 0.6 halfway up. The offset of 2.094
                // radians between currents is about a third of a turn, so three of them space out
                // evenly.
                var w = (1f + 0.65f * s) * (0.3f + 0.3f * MathF.Sin(MathF.PI * v));
                var phi = 0.27f * t + 2.094f * j + 2.6f * v;
                points[k] = new Vec3(w * MathF.Cos(phi) - 0.12f, 0.4f + 2.75f * v, 0.55f * w * MathF.Sin(phi));
            }

            line.SetPoints(points);
        }

        if (abyssLight is { IsAlive: true })
        {
            abyssLight.Enabled = on;
            // At rest the light wavers between 0.35 and 0.55, and the burst adds up to 2 at a
            // strength of 1.
            abyssLight.Intensity = 0.45f + 0.1f * MathF.Sin(1.6f * t) + 2f * s;
        }
    }
}
