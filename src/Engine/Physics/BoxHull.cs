namespace Engine.Physics;

/// <summary>An oriented box: it follows its object's rotation and world scale.</summary>
public sealed class BoxHull : Hull
{
    private Vec3 center;
    private Vec3 size = Vec3.One;

    /// <summary>Centre in the object's local space.</summary>
    public Vec3 Center
    {
        get => center;
        set => SetGeometry(ref center, value);
    }

    /// <summary>Size in the object's local space.</summary>
    public Vec3 Size
    {
        get => size;
        set => SetGeometry(ref size, value);
    }

    internal override ShapeKind Kind => ShapeKind.Box;

    internal override WorldShape Build(in Mat4 localToWorld, Quat rotation, Vec3 scale) =>
        WorldShape.Box(localToWorld.TransformPoint(center), rotation, Vec3.Scale(size, scale) * 0.5f);
}
