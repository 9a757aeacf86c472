/*
 * Plays a pop on its own entity, computing scale, position and tilt from one age that runs on
 * unscaled time, then destroys the entity.
 */
using Engine;

/// <summary>A short pop on real time: grows in, bounces and tilts, then shrinks away and removes its object after 0.37 s.</summary>
public sealed class BraskRelicPulseMotion : Component
{
    public const float Life = 0.37f;

    private Vec3 home;
    private float age;

    public float Age => age;

    protected override void OnCreated()
    {
        home = Xform.LocalPosition;
        Xform.LocalScale = new Vec3(0.15f, 0.15f, 0.15f);
    }

    protected override void OnTick()
    {
        age += Clock.UnscaledDelta;
        var a = Math.Clamp(age / 0.07f, 0f, 1f);
        // The exit starts at 0.25 s and lasts 0.12 s, which adds up to Life; change them together
        // or the object vanishes before it has shrunk to zero.
        var b = Math.Clamp((age - 0.25f) / 0.12f, 0f, 1f);
        var c = MathF.Sin(MathF.PI * Math.Clamp(age / 0.16f, 0f, 1f));
        var g = (3f * a * a) - (2f * a * a * a);
        var s = (1f - (b * b)) * (1f + (0.1f * c)) * (0.15f + (0.85f * g));
        Xform.LocalScale = new Vec3(s, s, s);
        // Offsets are taken from the stored home, so they do not pile up: it starts 0.024 below
        // and ends 0.012 above.
        Xform.LocalPosition = home + (Vec3.Up * ((0.012f * b) - (0.024f * (1f - a))));
        Xform.LocalRotation = Quat.FromAxisAngle(Vec3.Forward, -7f * MathF.Sin(MathF.PI * Math.Clamp(age / 0.24f, 0f, 1f)));
        if (age >= Life)
        {
            Entity.Destroy(Entity);
        }
    }
}
