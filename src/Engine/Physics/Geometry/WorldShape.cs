/*
 * Holds a collision solid already placed in the world and answers point queries on it: nearest
 * point, distance, box-local coordinates and corners. Spheres, capsules and boxes share one flat
 * struct; a factory fills the fields its kind needs, and the queries switch on Kind to choose
 * which to read. Min and Max are stored, not computed on demand, so a change of size or position
 * has to update them as well, as Grown and Translate do. HullTree compares them with a hull's
 * grown box to tell whether it has moved out.
 */
namespace Engine.Physics;

/// <summary>
/// Order matters: IsBoxLike tests Kind &gt;= Box, so kinds without box fields must stay ahead of
/// Box.
/// </summary>
internal enum ShapeKind : byte
{
    Sphere,
    Capsule,
    Box,
    Mesh,
}

/// <summary>
/// A hull at one pose, in world space: all the narrow phase and the casts read. Meshes carry
/// their oriented box in the box fields plus their world triangles.
/// </summary>
internal struct WorldShape
{
    public ShapeKind Kind;
    public Vec3 Center;
    public Vec3 AxisX;
    public Vec3 AxisY;
    public Vec3 AxisZ;
    public Vec3 Half;
    /// <summary>
    /// Ends of the core segment. A sphere sets both to its centre, making it readable as a capsule
    /// of zero length; Box leaves them at zero.
    /// </summary>
    public Vec3 P0;
    public Vec3 P1;
    public float Radius;
    public Vec3 Min;
    public Vec3 Max;
    public MeshGeometry? Mesh;

    public readonly bool IsBoxLike => Kind >= ShapeKind.Box;

    public static WorldShape Sphere(Vec3 center, float radius)
    {
        var r = new Vec3(radius, radius, radius);
        return new WorldShape
        {
            Kind = ShapeKind.Sphere,
            Center = center,
            Radius = radius,
            P0 = center,
            P1 = center,
            Min = center - r,
            Max = center + r,
        };
    }

    public static WorldShape Capsule(Vec3 p0, Vec3 p1, float radius)
    {
        var r = new Vec3(radius, radius, radius);
        return new WorldShape
        {
            Kind = ShapeKind.Capsule,
            Center = (p0 + p1) * 0.5f,
            P0 = p0,
            P1 = p1,
            Radius = radius,
            Min = Vec3.Min(p0, p1) - r,
            Max = Vec3.Max(p0, p1) + r,
        };
    }

    /// <summary>
    /// Half is made non-negative because ClosestPoint clamps to [-Half, Half], and Math.Clamp
    /// throws when the lower bound exceeds the upper.
    /// </summary>
    public static WorldShape Box(Vec3 center, Quat rotation, Vec3 half)
    {
        var q = rotation.OrIdentity;
        var s = new WorldShape
        {
            Kind = ShapeKind.Box,
            Center = center,
            AxisX = q * Vec3.Right,
            AxisY = q * Vec3.Up,
            AxisZ = q * Vec3.Forward,
            Half = new Vec3(MathF.Abs(half.x), MathF.Abs(half.y), MathF.Abs(half.z)),
        };
        s.FitBoxBounds();
        return s;
    }

    /// <summary>
    /// Each world extent sums the half sizes weighted by how far their axes lean that way: Half (2,
    /// 1, 1) turned 45° about z reaches 0.707 * 2 + 0.707 * 1 = 2.12 along x. Center, the axes and
    /// Half must be set first.
    /// </summary>
    public void FitBoxBounds()
    {
        var e = new Vec3(
            MathF.Abs(AxisX.x) * Half.x + MathF.Abs(AxisY.x) * Half.y + MathF.Abs(AxisZ.x) * Half.z,
            MathF.Abs(AxisX.y) * Half.x + MathF.Abs(AxisY.y) * Half.y + MathF.Abs(AxisZ.y) * Half.z,
            MathF.Abs(AxisX.z) * Half.x + MathF.Abs(AxisY.z) * Half.y + MathF.Abs(AxisZ.z) * Half.z);
        Min = Center - e;
        Max = Center + e;
    }

    /// <summary>The same solid grown by the given distance on every side (a mesh as the box contacts read).</summary>
    public readonly WorldShape Grown(float by)
    {
        var s = this;
        var m = new Vec3(by, by, by);
        switch (Kind)
        {
            case ShapeKind.Sphere or ShapeKind.Capsule:
                s.Radius += by;
                s.Min -= m;
                s.Max += m;
                break;
            // Refitted, since padding the bounds by the same distance would be too little for a
            // turned box: at 45° they widen by 1.41 times as much.
            case ShapeKind.Box:
                s.Half += m;
                s.FitBoxBounds();
                break;
            default:
                s.Half += m;
                s.Min -= m;
                s.Max += m;
                break;
        }

        return s;
    }

    /// <summary>Moves the solid (not a mesh's triangles, which contacts do not read).</summary>
    public void Translate(Vec3 d)
    {
        Center += d;
        P0 += d;
        P1 += d;
        Min += d;
        Max += d;
    }

    /// <summary>Half of the solid's thinnest dimension.</summary>
    public readonly float Thinness => Kind switch
    {
        ShapeKind.Sphere or ShapeKind.Capsule => Radius,
        _ => MathF.Min(Half.x, MathF.Min(Half.y, Half.z)),
    };

    public readonly Bounds3 Bounds => Bounds3.FromMinMax(Min, Max);

    /// <summary>
    /// The dot products undo the rotation only because the axes are perpendicular unit vectors;
    /// FromBoxLocal is the inverse.
    /// </summary>
    public readonly Vec3 ToBoxLocal(Vec3 p)
    {
        var d = p - Center;
        return new Vec3(Vec3.Dot(d, AxisX), Vec3.Dot(d, AxisY), Vec3.Dot(d, AxisZ));
    }

    /// <summary>
    /// For directions, so Center is not subtracted.
    /// </summary>
    public readonly Vec3 VecToBoxLocal(Vec3 v) => new(Vec3.Dot(v, AxisX), Vec3.Dot(v, AxisY), Vec3.Dot(v, AxisZ));

    public readonly Vec3 FromBoxLocal(Vec3 p) => Center + AxisX * p.x + AxisY * p.y + AxisZ * p.z;

    public readonly Vec3 Axis(int i) => i == 0 ? AxisX : i == 1 ? AxisY : AxisZ;

    /// <summary>
    /// Bits 0, 1 and 2 of k pick the positive side on x, y and z: k = 5 gives (+x, -y, +z), and 0
    /// to 7 cover all corners.
    /// </summary>
    public readonly Vec3 Corner(int k) => FromBoxLocal(new Vec3(
        (k & 1) != 0 ? Half.x : -Half.x,
        (k & 2) != 0 ? Half.y : -Half.y,
        (k & 4) != 0 ? Half.z : -Half.z));

    /// <summary>The point of the solid nearest p; p itself when inside (meshes act as their box).</summary>
    public readonly Vec3 ClosestPoint(Vec3 p)
    {
        switch (Kind)
        {
            case ShapeKind.Sphere:
                {
                    var d = p - Center;
                    var sq = d.LengthSquared;
                    // A point at the centre has sq = 0 and returns early, so the division never
                    // sees zero.
                    return sq <= Radius * Radius ? p : Center + d * (Radius / MathF.Sqrt(sq));
                }
            case ShapeKind.Capsule:
                {
                    var q = Geo.ClosestOnSegment(p, P0, P1);
                    var d = p - q;
                    var sq = d.LengthSquared;
                    return sq <= Radius * Radius ? p : q + d * (Radius / MathF.Sqrt(sq));
                }
            default:
                {
                    var l = ToBoxLocal(p);
                    var c = new Vec3(
                        Math.Clamp(l.x, -Half.x, Half.x),
                        Math.Clamp(l.y, -Half.y, Half.y),
                        Math.Clamp(l.z, -Half.z, Half.z));
                    // Returning p itself skips the rounding of a trip through local space, so
                    // DistanceTo gives exactly 0 inside.
                    return c == l ? p : FromBoxLocal(c);
                }
        }
    }

    /// <summary>Distance from p to the solid; 0 inside.</summary>
    public readonly float DistanceTo(Vec3 p)
    {
        switch (Kind)
        {
            case ShapeKind.Sphere:
                return MathF.Max(0f, (p - Center).Length - Radius);
            case ShapeKind.Capsule:
                return MathF.Max(0f, (p - Geo.ClosestOnSegment(p, P0, P1)).Length - Radius);
            default:
                return (ClosestPoint(p) - p).Length;
        }
    }
}
