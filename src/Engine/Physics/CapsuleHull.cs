/*
 * Turns a capsule's local centre, radius, height and axis into a world segment with a radius. The
 * setters pass new values through SetGeometry, and Build hands the stored fields to the static
 * BuildCapsule, which reads nothing from an instance and can therefore be called with values held
 * elsewhere.
 */
namespace Engine.Physics;

/// <summary>Local axis a capsule runs along.</summary>
public enum CapsuleAxis
{
    X,
    Y,
    Z,
}

/// <summary>A capsule: a segment swept by a sphere; height is the whole length, ends included.</summary>
public sealed class CapsuleHull : Hull
{
    private Vec3 center;
    private float radius = 0.5f;
    private float height = 2f;
    private CapsuleAxis axis = CapsuleAxis.Y;

    public Vec3 Center
    {
        get => center;
        set => SetGeometry(ref center, value);
    }

    public float Radius
    {
        get => radius;
        set => SetGeometry(ref radius, value);
    }

    public float Height
    {
        get => height;
        set => SetGeometry(ref height, value);
    }

    public CapsuleAxis Axis
    {
        get => axis;
        set => SetGeometry(ref axis, value);
    }

    internal override ShapeKind Kind => ShapeKind.Capsule;

    internal override WorldShape Build(in Mat4 localToWorld, Quat rotation, Vec3 scale) =>
        BuildCapsule(localToWorld, rotation, scale, center, radius, height, axis);

    internal static WorldShape BuildCapsule(in Mat4 localToWorld, Quat rotation, Vec3 scale, Vec3 center, float radius, float height, CapsuleAxis axis)
    {
        float along, across;
        Vec3 dir;
        switch (axis)
        {
            case CapsuleAxis.X:
                along = MathF.Abs(scale.x);
                // A capsule has one radius, so the two scales across the axis are reduced to one
                // factor, while the scale along the axis affects only the length.
                across = MaxAbs(scale.y, scale.z);
                dir = rotation.OrIdentity * Vec3.Right;
                break;
            case CapsuleAxis.Z:
                along = MathF.Abs(scale.z);
                across = MaxAbs(scale.x, scale.y);
                dir = rotation.OrIdentity * Vec3.Forward;
                break;
            default:
                along = MathF.Abs(scale.y);
                across = MaxAbs(scale.x, scale.z);
                dir = rotation.OrIdentity * Vec3.Up;
                break;
        }

        var r = radius * across;
        // The round ends count towards the height, so the radius is taken off the half length.
        // Height 2 and radius 0.5 at scale 1 give half = 0.5, with the tips 1 from the centre.
        // Height 0.8 would give -0.1; the clamp makes that a sphere of radius r, since a negative
        // half would swap the ends.
        var half = MathF.Max(0f, height * along * 0.5f - r);
        var c = localToWorld.TransformPoint(center);
        return WorldShape.Capsule(c - dir * half, c + dir * half, r);
    }
}
