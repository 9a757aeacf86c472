/*
 * Stores an axis-aligned box as a centre and half sizes, and derives its corners from them on
 * demand. Growing the box goes through the corners: they are widened by component and turned back
 * into centre and extents. The containment, overlap, closest-point and ray queries also start from
 * the corners and change nothing. Extents are not checked for sign, so callers must keep them
 * non-negative for the queries to make sense.
 */
namespace Engine;

/// <summary>Axis-aligned box; the default is an empty box at the origin.</summary>
public struct Bounds3 : IEquatable<Bounds3>
{
    public Vec3 center;
    /// <summary>
    /// Half the size on each axis; a negative value puts Min above Max, and Contains then accepts
    /// no point.
    /// </summary>
    public Vec3 extents;

    public Bounds3(Vec3 center, Vec3 size)
    {
        this.center = center;
        extents = size * 0.5f;
    }

    /// <summary>A zero-size box at a first point, to encapsulate further points from.</summary>
    public static Bounds3 At(Vec3 point) => new() { center = point };

    public static Bounds3 FromMinMax(Vec3 min, Vec3 max) =>
        new() { center = (min + max) * 0.5f, extents = (max - min) * 0.5f };

    public Vec3 Size
    {
        readonly get => extents * 2f;
        // The centre stays put, so both opposite faces move.
        set => extents = value * 0.5f;
    }

    public readonly Vec3 Min => center - extents;
    public readonly Vec3 Max => center + extents;

    public void SetMinMax(Vec3 min, Vec3 max) => this = FromMinMax(min, max);

    /// <summary>
    /// A default box already holds the origin, so growing one keeps the origin inside; start from
    /// At instead. At x = 1, adding x = 5 gives centre 3 and extent 2.
    /// </summary>
    public void Encapsulate(Vec3 point) => SetMinMax(Vec3.Min(Min, point), Vec3.Max(Max, point));

    public void Encapsulate(Bounds3 other)
    {
        // Two opposite corners are enough, because the box between them covers the other six.
        Encapsulate(other.Min);
        Encapsulate(other.Max);
    }

    /// <summary>
    /// The amount is the total growth per axis: 2 moves each face out by 1.
    /// </summary>
    public void Expand(float amount) => extents += new Vec3(amount, amount, amount) * 0.5f;

    /// <summary>Inside or on the surface.</summary>
    public readonly bool Contains(Vec3 p)
    {
        var min = Min;
        var max = Max;
        return p.x >= min.x && p.x <= max.x && p.y >= min.y && p.y <= max.y && p.z >= min.z && p.z <= max.z;
    }

    public readonly bool Intersects(Bounds3 other)
    {
        Vec3 a0 = Min, a1 = Max, b0 = other.Min, b1 = other.Max;
        // Boxes that only touch count as intersecting.
        return a0.x <= b1.x && a1.x >= b0.x && a0.y <= b1.y && a1.y >= b0.y && a0.z <= b1.z && a1.z >= b0.z;
    }

    public readonly Vec3 ClosestPoint(Vec3 p)
    {
        var min = Min;
        var max = Max;
        return new Vec3(Scalar.Clamp(p.x, min.x, max.x), Scalar.Clamp(p.y, min.y, max.y), Scalar.Clamp(p.z, min.z, max.z));
    }

    /// <summary>Squared distance from p to the box; 0 inside.</summary>
    public readonly float DistanceSquared(Vec3 p) => (ClosestPoint(p) - p).LengthSquared;

    /// <summary>
    /// Slab test. The distance is where the ray enters the box along direction (in units of
    /// direction's length); negative when the origin is already inside.
    /// </summary>
    public readonly bool IntersectRay(Vec3 origin, Vec3 direction, out float distance)
    {
        var min = Min;
        var max = Max;
        var tNear = float.NegativeInfinity;
        var tFar = float.PositiveInfinity;
        distance = 0f;
        for (var axis = 0; axis < 3; axis++)
        {
            var o = origin[axis];
            var d = direction[axis];
            var lo = min[axis];
            var hi = max[axis];
            // A ray parallel to this slab never crosses its planes, and dividing could give 0/0.
            // It misses if it starts outside; otherwise the axis sets no limit.
            if (MathF.Abs(d) < 1e-12f)
            {
                if (o < lo || o > hi)
                {
                    return false;
                }

                continue;
            }

            var t1 = (lo - o) / d;
            var t2 = (hi - o) / d;
            // A negative direction meets the high plane first, so the pair is ordered as entry,
            // then exit.
            if (t1 > t2)
            {
                (t1, t2) = (t2, t1);
            }

            // The ray is inside the box only where all slab intervals overlap: latest entry to
            // earliest exit. For a slab from -1 to 1, origin -3 and direction 1 give 2 to 4.
            tNear = MathF.Max(tNear, t1);
            tFar = MathF.Min(tFar, t2);
            if (tNear > tFar)
            {
                return false;
            }
        }

        // The exit lies behind the origin, so the whole box does too.
        if (tFar < 0f)
        {
            return false;
        }

        // The entry is still infinite only if every axis was skipped, as with a zero direction
        // starting inside the box.
        distance = float.IsNegativeInfinity(tNear) ? 0f : tNear;
        return true;
    }

    public readonly bool IntersectRay(Ray3 ray, out float distance) => IntersectRay(ray.origin, ray.direction, out distance);

    public static bool operator ==(Bounds3 a, Bounds3 b) => a.center == b.center && a.extents == b.extents;
    public static bool operator !=(Bounds3 a, Bounds3 b) => !(a == b);
    public readonly bool Equals(Bounds3 other) => this == other;
    public override readonly bool Equals(object? obj) => obj is Bounds3 b && Equals(b);
    public override readonly int GetHashCode() => HashCode.Combine(center, extents);
    public override readonly string ToString() => $"Center: {center}, Extents: {extents}";
}
