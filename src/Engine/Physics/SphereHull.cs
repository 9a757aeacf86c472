namespace Engine.Physics;

/// <summary>A sphere; its radius grows with the largest axis of the world scale.</summary>
public sealed class SphereHull : Hull
{
    private Vec3 center;
    private float radius = 0.5f;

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

    internal override ShapeKind Kind => ShapeKind.Sphere;

    internal override WorldShape Build(in Mat4 localToWorld, Quat rotation, Vec3 scale) =>
        WorldShape.Sphere(localToWorld.TransformPoint(center), radius * MaxAbs(MaxAbs(scale.x, scale.y), scale.z));
}
