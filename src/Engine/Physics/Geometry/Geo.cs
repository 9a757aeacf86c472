/*
 * Answers geometric questions about world shapes: closest points, where a ray enters a solid and
 * where a moving sphere first touches one. Ray and SphereCast are the entry points that choose a
 * test by shape kind; the smaller tests also serve as building blocks. A sphere cast is treated as
 * a ray for the sphere's centre against the solid grown by the sphere's radius, so it reuses the
 * ray tests. Several of those assume an origin outside the solid, which is why overlap is checked
 * before they run. The class keeps no state, and a distance is a plain ray parameter only because
 * directions have unit length.
 */
namespace Engine.Physics;

/// <summary>Closest points, ray and swept-sphere tests on world shapes. Directions are unit vectors.</summary>
internal static class Geo
{
    /// <summary>
    /// Near-zero limit for squared lengths, direction components and determinants. As a squared
    /// length it stands for 1e-6 units.
    /// </summary>
    private const float Tiny = 1e-12f;

    public static Vec3 ClosestOnSegment(Vec3 p, Vec3 a, Vec3 b)
    {
        var ab = b - a;
        var den = Vec3.Dot(ab, ab);
        // Both ends practically coincide, so there is no direction to project on and the division
        // below would blow up.
        if (den <= Tiny)
        {
            return a;
        }

        // Projects p on the line as a fraction of a-b, then clamps it so that points beyond an end
        // map to that end.
        var t = Math.Clamp(Vec3.Dot(p - a, ab) / den, 0f, 1f);
        return a + ab * t;
    }

    /// <summary>Closest points between segments p1-q1 and p2-q2.</summary>
    public static void SegmentSegment(Vec3 p1, Vec3 q1, Vec3 p2, Vec3 q2, out Vec3 c1, out Vec3 c2)
    {
        var d1 = q1 - p1;
        var d2 = q2 - p2;
        var r = p1 - p2;
        var a = Vec3.Dot(d1, d1);
        var e = Vec3.Dot(d2, d2);
        var f = Vec3.Dot(d2, r);
        float s, t;
        // Segments shrunk to a point get their parameter fixed at 0, which keeps a and e out of
        // the divisions when they are near zero.
        if (a <= Tiny && e <= Tiny)
        {
            s = 0f;
            t = 0f;
        }
        else if (a <= Tiny)
        {
            s = 0f;
            t = Math.Clamp(f / e, 0f, 1f);
        }
        else
        {
            var c = Vec3.Dot(d1, r);
            if (e <= Tiny)
            {
                t = 0f;
                s = Math.Clamp(-c / a, 0f, 1f);
            }
            else
            {
                var b = Vec3.Dot(d1, d2);
                var denom = a * e - b * b;
                // denom is a·e·sin² of the angle between the segments, so the limit scales with
                // their lengths. For nearly parallel segments many pairs are equally close; s = 0
                // picks one and t follows from it.
                s = denom > 1e-7f * a * e ? Math.Clamp((b * f - c * e) / denom, 0f, 1f) : 0f;
                // The best t for the chosen s. If it falls outside 0..1 it is clamped to that end,
                // and s must then be solved again for the fixed end, or the pair would no longer
                // be the closest.
                t = (b * s + f) / e;
                if (t < 0f)
                {
                    t = 0f;
                    s = Math.Clamp(-c / a, 0f, 1f);
                }
                else if (t > 1f)
                {
                    t = 1f;
                    s = Math.Clamp((b - c) / a, 0f, 1f);
                }
            }
        }

        c1 = p1 + d1 * s;
        c2 = p2 + d2 * t;
    }

    public static Vec3 ClosestOnTriangle(Vec3 p, Vec3 a, Vec3 b, Vec3 c)
    {
        var ab = b - a;
        var ac = c - a;
        var ap = p - a;
        var d1 = Vec3.Dot(ab, ap);
        var d2 = Vec3.Dot(ac, ap);
        // The plane around the triangle is split into regions: three corners, three edges and the
        // face. They are tested in turn, and the first match returns, so the face formula at the
        // end is reached only when the corners and edges have been ruled out.
        if (d1 <= 0f && d2 <= 0f)
        {
            return a;
        }

        var bp = p - b;
        var d3 = Vec3.Dot(ab, bp);
        var d4 = Vec3.Dot(ac, bp);
        if (d3 >= 0f && d4 <= d3)
        {
            return b;
        }

        var vc = d1 * d4 - d3 * d2;
        if (vc <= 0f && d1 >= 0f && d3 <= 0f)
        {
            // d1 - d3 equals the squared length of ab, so the quotient is the fraction of the way
            // from a to b.
            return a + ab * (d1 / (d1 - d3));
        }

        var cp = p - c;
        var d5 = Vec3.Dot(ab, cp);
        var d6 = Vec3.Dot(ac, cp);
        if (d6 >= 0f && d5 <= d6)
        {
            return c;
        }

        var vb = d5 * d2 - d1 * d6;
        if (vb <= 0f && d2 >= 0f && d6 <= 0f)
        {
            return a + ac * (d2 / (d2 - d6));
        }

        var va = d3 * d6 - d5 * d4;
        if (va <= 0f && d4 - d3 >= 0f && d5 - d6 >= 0f)
        {
            return b + (c - b) * ((d4 - d3) / (d4 - d3 + (d5 - d6)));
        }

        // va, vb and vc are proportional to the weights of a, b and c. For a = (0,0,0), b =
        // (1,0,0), c = (0,1,0) and p = (0.25,0.25,1) they are 0.5, 0.25 and 0.25, which gives
        // (0.25,0.25,0).
        var denom = 1f / (va + vb + vc);
        return a + ab * (vb * denom) + ac * (vc * denom);
    }

    /// <summary>Edge k (0..11) of a box of half size h centred at the origin: four along each axis.</summary>
    public static void BoxEdge(Vec3 h, int k, out Vec3 a, out Vec3 b)
    {
        // The low two bits pick the signs on the two other axes and k >> 2 picks the axis the edge
        // runs along. Edge 6 runs along y at x = -h.x, z = +h.z.
        var s1 = (k & 1) != 0 ? 1f : -1f;
        var s2 = (k & 2) != 0 ? 1f : -1f;
        switch (k >> 2)
        {
            case 0:
                a = new Vec3(-h.x, s1 * h.y, s2 * h.z);
                b = new Vec3(h.x, s1 * h.y, s2 * h.z);
                break;
            case 1:
                a = new Vec3(s1 * h.x, -h.y, s2 * h.z);
                b = new Vec3(s1 * h.x, h.y, s2 * h.z);
                break;
            default:
                a = new Vec3(s1 * h.x, s2 * h.y, -h.z);
                b = new Vec3(s1 * h.x, s2 * h.y, h.z);
                break;
        }
    }

    // ---- rays -------------------------------------------------------------------------------

    /// <summary>Entry distance of a ray into a sphere; 0 when the origin is inside.</summary>
    public static bool RaySphere(Vec3 o, Vec3 d, Vec3 c, float r, out float t)
    {
        t = 0f;
        var m = o - c;
        var b = Vec3.Dot(m, d);
        var cc = Vec3.Dot(m, m) - r * r;
        // Outside and heading away: the sphere lies behind, and the roots below would both be
        // negative.
        if (cc > 0f && b > 0f)
        {
            return false;
        }

        var disc = b * b - cc;
        if (disc < 0f)
        {
            return false;
        }

        // Near root of t² + 2bt + cc = 0, which has this short form because d is a unit vector.
        // From (-3,0,0) along +x at a unit sphere at the origin, b = -3 and cc = 8, so t = 3 - 1 =
        // 2. From inside, the near root is negative and becomes 0.
        t = MathF.Max(0f, -b - MathF.Sqrt(disc));
        return true;
    }

    /// <summary>Entry distance of a ray from outside into a capsule.</summary>
    public static bool RayCapsule(Vec3 o, Vec3 d, Vec3 a, Vec3 b, float r, out float t)
    {
        // The nearest of three hits wins: the cylinder side and the spheres at both ends. The
        // origin must be outside the capsule, because an origin within the side but clear of the
        // end spheres would skip the side and might report an end sphere further on.
        var best = float.PositiveInfinity;
        var ba = b - a;
        var baba = Vec3.Dot(ba, ba);
        if (baba > Tiny)
        {
            var oa = o - a;
            var bard = Vec3.Dot(ba, d);
            var baoa = Vec3.Dot(ba, oa);
            var rdoa = Vec3.Dot(d, oa);
            var oaoa = Vec3.Dot(oa, oa);
            var qa = baba - bard * bard;
            // A ray nearly parallel to the axis makes qa vanish; it can only enter through an end,
            // which the spheres cover.
            if (qa > 1e-7f * baba)
            {
                var qb = baba * rdoa - baoa * bard;
                var qc = baba * oaoa - baoa * baoa - r * r * baba;
                var h = qb * qb - qa * qc;
                if (h >= 0f)
                {
                    var tc = (-qb - MathF.Sqrt(h)) / qa;
                    // Position along the axis multiplied by the squared axis length, so 0..baba
                    // means between the ends. Hits on the endless cylinder outside that range are
                    // dropped.
                    var y = baoa + tc * bard;
                    if (tc >= 0f && y >= 0f && y <= baba)
                    {
                        best = tc;
                    }
                }
            }
        }

        if (RaySphere(o, d, a, r, out var ts) && ts < best)
        {
            best = ts;
        }

        if (baba > Tiny && RaySphere(o, d, b, r, out ts) && ts < best)
        {
            best = ts;
        }

        t = best;
        return best < float.PositiveInfinity;
    }

    /// <summary>
    /// Slab test in box space. Reports the entry face (axis, sign) and whether the origin starts
    /// inside; the distance is at least 0.
    /// </summary>
    public static bool RayBoxLocal(Vec3 o, Vec3 d, Vec3 h, out float t, out int axis, out float sign, out bool inside)
    {
        // Holds the stretch of the ray that is inside all slabs tested so far. It starts
        // unbounded, and each axis can only shorten it.
        var tMin = float.NegativeInfinity;
        var tMax = float.PositiveInfinity;
        axis = -1;
        sign = 0f;
        t = 0f;
        inside = false;
        if (!SlabAxis(o.x, d.x, h.x, 0, ref tMin, ref tMax, ref axis, ref sign)
            || !SlabAxis(o.y, d.y, h.y, 1, ref tMin, ref tMax, ref axis, ref sign)
            || !SlabAxis(o.z, d.z, h.z, 2, ref tMin, ref tMax, ref axis, ref sign)
            || tMax < 0f)
        {
            return false;
        }

        // A negative entry with a non-negative exit means the origin is already within the box.
        // The reported face then lies behind the origin, so a caller needing a normal must check
        // inside first.
        inside = tMin < 0f || axis < 0;
        t = MathF.Max(0f, tMin);
        return true;
    }

    /// <summary>
    /// Cuts the ray's stretch down to the part between one pair of faces and returns false once
    /// nothing is left. For o = -3, d = 1, h = 1 the part is 2..4, entered through the negative
    /// face.
    /// </summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    private static bool SlabAxis(float o, float d, float h, int i, ref float tMin, ref float tMax, ref int axis, ref float sign)
    {
        // The ray never crosses these faces, so it is either between them for its whole length or
        // misses the box; dividing by d would give useless values.
        if (MathF.Abs(d) < Tiny)
        {
            return o >= -h && o <= h;
        }

        var inv = 1f / d;
        float enter, exit;
        if (d > 0f)
        {
            enter = (-h - o) * inv;
            exit = (h - o) * inv;
        }
        else
        {
            enter = (h - o) * inv;
            exit = (-h - o) * inv;
        }

        // The latest entry is the real one, as the ray must be within all three slabs. On a tie
        // the axis tested first keeps the face.
        if (enter > tMin)
        {
            tMin = enter;
            axis = i;
            sign = d > 0f ? -1f : 1f;
        }

        if (exit < tMax)
        {
            tMax = exit;
        }

        return tMin <= tMax;
    }

    /// <summary>Two-sided ray-triangle test.</summary>
    public static bool RayTriangle(Vec3 o, Vec3 d, Vec3 a, Vec3 b, Vec3 c, out float t)
    {
        t = 0f;
        var e1 = b - a;
        var e2 = c - a;
        var pv = Vec3.Cross(d, e2);
        var det = Vec3.Dot(e1, pv);
        // The ray runs along the triangle's plane or the triangle has no area. Taking the absolute
        // value lets hits from both sides through.
        if (MathF.Abs(det) < Tiny)
        {
            return false;
        }

        var inv = 1f / det;
        var tv = o - a;
        var u = Vec3.Dot(tv, pv) * inv;
        if (u < 0f || u > 1f)
        {
            return false;
        }

        var qv = Vec3.Cross(tv, e1);
        var v = Vec3.Dot(d, qv) * inv;
        // u and v are the weights of b and c; with a's weight 1 - u - v, none may be negative for
        // a point in the triangle.
        if (v < 0f || u + v > 1f)
        {
            return false;
        }

        t = Vec3.Dot(e2, qv) * inv;
        return t >= 0f;
    }

    /// <summary>Ray against a solid; a ray that starts inside a convex solid misses it.</summary>
    public static bool Ray(in WorldShape s, Vec3 o, Vec3 d, float maxDistance, out float t, out Vec3 normal)
    {
        normal = default;
        t = 0f;
        switch (s.Kind)
        {
            case ShapeKind.Sphere:
                {
                    // The inside check comes first because RaySphere reports a hit at 0 from
                    // inside, whereas here such a ray has to miss.
                    if ((o - s.Center).LengthSquared < s.Radius * s.Radius
                        || !RaySphere(o, d, s.Center, s.Radius, out t) || t > maxDistance)
                    {
                        return false;
                    }

                    normal = (o + d * t - s.Center).Normalized;
                    return true;
                }
            case ShapeKind.Capsule:
                {
                    // Also meets RayCapsule's need for an origin outside the capsule.
                    if ((o - ClosestOnSegment(o, s.P0, s.P1)).LengthSquared < s.Radius * s.Radius
                        || !RayCapsule(o, d, s.P0, s.P1, s.Radius, out t) || t > maxDistance)
                    {
                        return false;
                    }

                    var p = o + d * t;
                    normal = (p - ClosestOnSegment(p, s.P0, s.P1)).Normalized;
                    return true;
                }
            case ShapeKind.Box:
                {
                    // The distance found in box space is used unchanged in world space, which
                    // relies on that conversion preserving lengths.
                    if (!RayBoxLocal(s.ToBoxLocal(o), s.VecToBoxLocal(d), s.Half, out t, out var axis, out var sign, out var inside)
                        || inside || t > maxDistance)
                    {
                        return false;
                    }

                    normal = s.Axis(axis) * sign;
                    return true;
                }
            default:
                return RayMesh(s.Mesh!, o, d, maxDistance, out t, out normal);
        }
    }

    private static bool RayMesh(MeshGeometry mesh, Vec3 o, Vec3 d, float maxDistance, out float t, out Vec3 normal)
    {
        // Starting at the limit rejects hits beyond it. The found < 0 test below still accepts a
        // first hit exactly at maxDistance, and later ties keep the earlier triangle.
        var best = maxDistance;
        var found = -1;
        var v = mesh.World;
        var tris = mesh.Triangles;
        for (var i = 0; i < tris.Length; i += 3)
        {
            if (RayTriangle(o, d, v[tris[i]], v[tris[i + 1]], v[tris[i + 2]], out var ti) && ti <= best)
            {
                if (ti < best || found < 0)
                {
                    best = ti;
                    found = i;
                }
            }
        }

        t = best;
        normal = default;
        if (found < 0)
        {
            return false;
        }

        normal = FacingNormal(v[tris[found]], v[tris[found + 1]], v[tris[found + 2]], d);
        return true;
    }

    private static Vec3 FacingNormal(Vec3 a, Vec3 b, Vec3 c, Vec3 d)
    {
        // Flipped when it points along the ray, so the winding of the triangle does not matter.
        var n = Vec3.Cross(b - a, c - a).Normalized;
        return Vec3.Dot(n, d) > 0f ? -n : n;
    }

    // ---- swept spheres ------------------------------------------------------------------------

    /// <summary>
    /// A sphere of radius r moved from o along d. A sphere that already overlaps the solid hits
    /// at distance 0 with normal −d; otherwise the hit point lies on the solid's surface.
    /// </summary>
    public static bool SphereCast(in WorldShape s, Vec3 o, Vec3 d, float r, float maxDistance, out float t, out Vec3 normal, out Vec3 point)
    {
        t = 0f;
        normal = default;
        point = default;
        // Meshes do their own overlap test, since it needs a pass over the triangles.
        if (s.Kind == ShapeKind.Mesh)
        {
            return SphereCastMesh(s.Mesh!, o, d, r, maxDistance, out t, out normal, out point);
        }

        var startPoint = s.ClosestPoint(o);
        // Strictly less: a sphere that only touches goes on to the sweep instead of counting as
        // overlapping.
        if ((startPoint - o).LengthSquared < r * r)
        {
            normal = -d;
            point = startPoint;
            return true;
        }

        switch (s.Kind)
        {
            case ShapeKind.Sphere:
                if (!RaySphere(o, d, s.Center, s.Radius + r, out t))
                {
                    return false;
                }

                break;
            case ShapeKind.Capsule:
                if (!RayCapsule(o, d, s.P0, s.P1, s.Radius + r, out t))
                {
                    return false;
                }

                break;
            default:
                if (!RoundedBoxLocal(s.ToBoxLocal(o), s.VecToBoxLocal(d), s.Half, r, out t))
                {
                    return false;
                }

                break;
        }

        if (t > maxDistance)
        {
            return false;
        }

        var centre = o + d * t;
        // The sweep gives only the centre's position at contact. The contact is the closest point
        // of the solid before growing, and the normal runs from there to the centre.
        point = s.ClosestPoint(centre);
        normal = (centre - point).Normalized;
        // With a radius of 0 the centre lies on the surface and leaves no direction to normalise,
        // so the normal faces back along the motion.
        if (normal == default)
        {
            normal = -d;
        }

        return true;
    }

    /// <summary>Ray from outside into a box grown by r with rounded edges, in box space.</summary>
    private static bool RoundedBoxLocal(Vec3 o, Vec3 d, Vec3 h, float r, out float t)
    {
        // The grown shape is the union of three boxes, each extended along one axis, and a capsule
        // around each of the 12 edges, whose ends round the corners. One box grown on all axes
        // would hit too early: with r = 0.5 its corner is about 0.87 from the real corner instead
        // of 0.5.
        var best = float.PositiveInfinity;
        for (var i = 0; i < 3; i++)
        {
            var grown = h;
            grown[i] += r;
            if (RayBoxLocal(o, d, grown, out var ti, out _, out _, out _) && ti < best)
            {
                best = ti;
            }
        }

        for (var edge = 0; edge < 12; edge++)
        {
            BoxEdge(h, edge, out var a, out var b);
            if (RayCapsule(o, d, a, b, r, out var ti) && ti < best)
            {
                best = ti;
            }
        }

        t = best;
        return best < float.PositiveInfinity;
    }

    private static bool SphereCastMesh(MeshGeometry mesh, Vec3 o, Vec3 d, float r, float maxDistance, out float t, out Vec3 normal, out Vec3 point)
    {
        var v = mesh.World;
        var tris = mesh.Triangles;
        t = 0f;
        normal = default;
        point = default;

        // A first pass finds the nearest surface point to settle overlap, which also ensures the
        // edge capsules below start outside. A mesh counts as a surface only: a sphere deep within
        // a closed one does not overlap unless a triangle is nearer than r. On a miss, point still
        // holds this value and has no meaning.
        var nearestSq = float.PositiveInfinity;
        for (var i = 0; i < tris.Length; i += 3)
        {
            var q = ClosestOnTriangle(o, v[tris[i]], v[tris[i + 1]], v[tris[i + 2]]);
            var sq = (q - o).LengthSquared;
            if (sq < nearestSq)
            {
                nearestSq = sq;
                point = q;
            }
        }

        if (nearestSq < r * r)
        {
            normal = -d;
            return true;
        }

        var best = maxDistance;
        var found = -1;
        for (var i = 0; i < tris.Length; i += 3)
        {
            if (SweepTriangle(o, d, r, v[tris[i]], v[tris[i + 1]], v[tris[i + 2]], out var ti) && ti <= best
                && (ti < best || found < 0))
            {
                best = ti;
                found = i;
            }
        }

        if (found < 0)
        {
            return false;
        }

        t = best;
        var centre = o + d * t;
        point = ClosestOnTriangle(centre, v[tris[found]], v[tris[found + 1]], v[tris[found + 2]]);
        normal = (centre - point).Normalized;
        if (normal == default)
        {
            normal = -d;
        }

        return true;
    }

    private static bool SweepTriangle(Vec3 o, Vec3 d, float r, Vec3 a, Vec3 b, Vec3 c, out float t)
    {
        var best = float.PositiveInfinity;
        var n = Vec3.Cross(b - a, c - a);
        var len = n.Length;
        // Without area there is no usable normal, so the face is skipped, but the edges below are
        // still tested.
        if (len > 1e-9f)
        {
            n /= len;
            for (var side = -1f; side <= 1f; side += 2f)
            {
                var nn = n * side;
                var denom = Vec3.Dot(d, nn);
                // Only the side the sphere moves towards can be hit first.
                if (denom >= 0f)
                {
                    continue;
                }

                // Distance at which the centre is r away from the plane. Starting 3 above it with
                // r = 0.5 and moving straight down gives (0.5 - 3) / -1 = 2.5. A negative result
                // means the centre is already closer than that or behind this side.
                var ti = (r - Vec3.Dot(o - a, nn)) / denom;
                if (ti < 0f)
                {
                    continue;
                }

                // The spot where the sphere touches the plane. It counts only if it is on the
                // inner side of all three edges, tested with the unflipped n so that the signs
                // match the winding on both sides.
                var q = o + d * ti - nn * r;
                if (Vec3.Dot(Vec3.Cross(b - a, q - a), n) >= 0f
                    && Vec3.Dot(Vec3.Cross(c - b, q - b), n) >= 0f
                    && Vec3.Dot(Vec3.Cross(a - c, q - c), n) >= 0f
                    && ti < best)
                {
                    best = ti;
                }
            }
        }

        // Contacts outside the face are with an edge or corner: the edge capsules cover both, as
        // their round ends enclose the corners.
        if (RayCapsule(o, d, a, b, r, out var te) && te < best)
        {
            best = te;
        }

        if (RayCapsule(o, d, b, c, r, out te) && te < best)
        {
            best = te;
        }

        if (RayCapsule(o, d, c, a, r, out te) && te < best)
        {
            best = te;
        }

        t = best;
        return best < float.PositiveInfinity;
    }
}
