/*
 * Animates a citadel model from its rig's time and burst age. Each frame OnAfterTick passes both
 * to Sample, which writes the shader values and poses the pendants and rocks as offsets from the
 * rest poses stored by Cache. Sample calls Cache itself, so it also works when called directly.
 */
using Engine;
using Engine.Rendering;

namespace BraskTax.Standalone;

/// <summary>Swings a citadel model's pendants, lifts its rocks and feeds its shader from the rig's clock.</summary>
[RunOrder(180)]
public sealed class CitadelPresentation : Component
{
    public EvolutionRig? rig;
    public List<Visual?> surfaces = [];
    public List<Xform?> pendants = [];
    public List<Xform?> rocks = [];

    private Quat[] rests = [];
    private Vec3[] positions = [];
    private OverrideBlock? block;

    private static readonly int CitadelTime = ShaderIds.Of("_CitadelTime");
    private static readonly int CitadelPower = ShaderIds.Of("_CitadelPower");
    private static readonly int LightEnabled = ShaderIds.Of("_LightEnabled");

    public static float Envelope(float age) => BraskBurstEnvelope.Of(age, 0.15f, 3f, 1.6f);

    protected override void OnCreated() => Cache();

    protected override void OnAfterTick()
    {
        if (rig is not null && rig.IsAlive)
        {
            Sample(rig.TimeValue, rig.BurstAge);
        }
    }

    public void Cache()
    {
        // The block doubles as the sign that rest poses are stored. Taking them again after a pose
        // would make the swung position the new rest. Parts added to the lists later have no rest
        // pose, and Sample's loops stop before them.
        if (block is not null)
        {
            return;
        }

        block = new OverrideBlock();
        rests = BraskPartRest.Rotations(pendants);
        positions = BraskPartRest.Positions(rocks);
    }

    public void Sample(float time, float age)
    {
        Cache();
        var c = age < 1.6f ? Envelope(age) : 0f;
        var light = rig is not null && rig.IsAlive && rig.fxEnabled ? 1f : 0f;
        foreach (var surface in surfaces)
        {
            if (surface is not { IsAlive: true })
            {
                continue;
            }

            // Current overrides are read first so that applying the shared block keeps a surface's
            // other values.
            surface.ReadOverrides(block!);
            block!.SetFloat(CitadelTime, time).SetFloat(CitadelPower, c).SetFloat(LightEnabled, light);
            surface.ApplyOverrides(block);
        }

        for (var i = 0; i < pendants.Count && i < rests.Length; i++)
        {
            if (pendants[i] is { } p && p.IsAlive())
            {
                // Starting from the rest rotation keeps the swing from adding up over frames. The
                // sideways swing is 2 degrees, or 10 when the envelope is 1, and the index shifts
                // each pendant's phase.
                p.LocalRotation = rests[i] * Quat.FromEuler(2f * MathF.Sin(1.1f * time + i), 0f, (2f + 8f * c) * MathF.Sin(1.45f * time + 2f * i));
            }
        }

        for (var i = 0; i < rocks.Count && i < positions.Length; i++)
        {
            if (rocks[i] is { } r && r.IsAlive())
            {
                // Rocks bob by 0.018 around rest, raised by up to 0.045 more as the envelope nears
                // 1.
                r.LocalPosition = positions[i] + new Vec3(0f, 0.045f * c + 0.018f * MathF.Sin(0.8f * time + i), 0f);
            }
        }
    }
}
