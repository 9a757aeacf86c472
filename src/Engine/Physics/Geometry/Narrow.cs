namespace Engine.Physics;

/// <summary>
/// Overlap of two solids: the normal points from a towards b (b leaves along +normal, a along
/// −normal), depth is how far, point lies in the overlap. Meshes act as their oriented box.
/// </summary>
internal static class Narrow
{
    private const float Tiny = 1e-12f;

    private static int Rank(ShapeKind k) => k == ShapeKind.Sphere ? 0 : k == ShapeKind.Capsule ? 1 : 2;

    /// <summary>True when the solids touch or overlap (depth ≥ 0).</summary>
    public static bool Collide(in WorldShape a, in WorldShape b, out Vec3 normal, out float depth, out Vec3 point)
    {
        var ra = Rank(a.Kind);
        var rb = Rank(b.Kind);
        if (ra > rb)
        {
            var hit = Collide(b, a, out normal, out depth, out point);
            normal = -normal;
            return hit;
        }

        if (ra == 0)
        {
            if (rb == 0)
            {
                return Spheres(a.Center, a.Radius, b.Center, b.Radius, out normal, out depth, out point);
            }

            if (rb == 1)
            {
                var q = Geo.ClosestOnSegment(a.Center, b.P0, b.P1);
                return Spheres(a.Center, a.Radius, q, b.Radius, out normal, out depth, out point);
            }

            return SphereBox(a.Center, a.Radius, b, out normal, out depth, out point);
        }

        if (ra == 1)
        {
            if (rb == 1)
            {
                Geo.SegmentSegment(a.P0, a.P1, b.P0, b.P1, out var c1, out var c2);
                return Spheres(c1, a.Radius, c2, b.Radius, out normal, out depth, out point);
            }

            return CapsuleBox(a.P0, a.P1, a.Radius, b, out normal, out depth, out point);
        }

        return BoxBox(a, b, out normal, out depth, out point);
    }

    private static bool Spheres(Vec3 ca, float ra, Vec3 cb, float rb, out Vec3 normal, out float depth, out Vec3 point)
    {
        var d = cb - ca;
        var dist = d.Length;
        depth = ra + rb - dist;
        normal = dist > 1e-6f ? d / dist : Vec3.Up;
        point = ca + normal * (ra - depth * 0.5f);
        return depth >= 0f;
    }

    private static Vec3 Clamp(Vec3 l, Vec3 h) => new(
        Math.Clamp(l.x, -h.x, h.x),
        Math.Clamp(l.y, -h.y, h.y),
        Math.Clamp(l.z, -h.z, h.z));

    private static bool SphereBox(Vec3 c, float r, in WorldShape box, out Vec3 normal, out float depth, out Vec3 point)
    {
        var l = box.ToBoxLocal(c);
        var q = Clamp(l, box.Half);
        var diff = q - l;
        var sq = diff.LengthSquared;
        if (sq > Tiny)
        {
            var dist = MathF.Sqrt(sq);
            depth = r - dist;
            var nl = diff / dist;
            normal = box.AxisX * nl.x + box.AxisY * nl.y + box.AxisZ * nl.z;
            point = box.FromBoxLocal(q);
            return depth >= 0f;
        }

        FaceExit(l, box.Half, out var axis, out var s, out var gap);
        normal = box.Axis(axis) * -s;
        depth = r + gap;
        point = c;
        return true;
    }

    /// <summary>The face a point inside a box leaves through soonest.</summary>
    private static void FaceExit(Vec3 l, Vec3 h, out int axis, out float sign, out float gap)
    {
        axis = 0;
        gap = float.PositiveInfinity;
        sign = 1f;
        for (var i = 0; i < 3; i++)
        {
            var g = h[i] - MathF.Abs(l[i]);
            if (g < gap)
            {
                gap = g;
                axis = i;
                sign = l[i] >= 0f ? 1f : -1f;
            }
        }
    }

    private static bool SegmentCrossesBox(Vec3 a, Vec3 b, Vec3 h)
    {
        var tMin = 0f;
        var tMax = 1f;
        var d = b - a;
        for (var i = 0; i < 3; i++)
        {
            if (MathF.Abs(d[i]) < Tiny)
            {
                if (MathF.Abs(a[i]) > h[i])
                {
                    return false;
                }

                continue;
            }

            var t1 = (-h[i] - a[i]) / d[i];
            var t2 = (h[i] - a[i]) / d[i];
            if (t1 > t2)
            {
                (t1, t2) = (t2, t1);
            }

            tMin = MathF.Max(tMin, t1);
            tMax = MathF.Min(tMax, t2);
            if (tMin > tMax)
            {
                return false;
            }
        }

        return true;
    }

    private static bool CapsuleBox(Vec3 p0, Vec3 p1, float r, in WorldShape box, out Vec3 normal, out float depth, out Vec3 point)
    {
        var a = box.ToBoxLocal(p0);
        var b = box.ToBoxLocal(p1);
        var h = box.Half;
        Vec3 nl;
        if (!SegmentCrossesBox(a, b, h))
        {
            // Disjoint: the nearest pair lies at an end of the segment or on a box edge.
            var bestSeg = a;
            var bestBox = Clamp(a, h);
            var bestSq = (bestBox - a).LengthSquared;
            var qb = Clamp(b, h);
            var sq = (qb - b).LengthSquared;
            if (sq < bestSq)
            {
                bestSq = sq;
                bestSeg = b;
                bestBox = qb;
            }

            for (var axis = 0; axis < 3; axis++)
            {
                var j = (axis + 1) % 3;
                var k = (axis + 2) % 3;
                for (var corner = 0; corner < 4; corner++)
                {
                    var e0 = default(Vec3);
                    e0[axis] = -h[axis];
                    e0[j] = (corner & 1) != 0 ? h[j] : -h[j];
                    e0[k] = (corner & 2) != 0 ? h[k] : -h[k];
                    var e1 = e0;
                    e1[axis] = h[axis];
                    Geo.SegmentSegment(a, b, e0, e1, out var cs, out var ce);
                    sq = (ce - cs).LengthSquared;
                    if (sq < bestSq)
                    {
                        bestSq = sq;
                        bestSeg = cs;
                        bestBox = ce;
                    }
                }
            }

            var dist = MathF.Sqrt(bestSq);
            depth = r - dist;
            nl = dist > 1e-7f ? (bestBox - bestSeg) / dist : Vec3.Up;
            normal = box.AxisX * nl.x + box.AxisY * nl.y + box.AxisZ * nl.z;
            point = box.FromBoxLocal(bestBox);
            return depth >= 0f;
        }

        // The segment passes through the box: least overlap over the box faces and the
        // segment-edge axes.
        var m = (a + b) * 0.5f;
        var hv = (b - a) * 0.5f;
        var dir = hv.Normalized;
        var best = float.PositiveInfinity;
        nl = Vec3.Up;
        for (var i = 0; i < 6; i++)
        {
            Vec3 axisL;
            if (i < 3)
            {
                axisL = default;
                axisL[i] = 1f;
            }
            else
            {
                var e = default(Vec3);
                e[i - 3] = 1f;
                axisL = Vec3.Cross(dir, e);
                var len = axisL.Length;
                if (len < 1e-4f)
                {
                    continue;
                }

                axisL /= len;
            }

            var rBox = h.x * MathF.Abs(axisL.x) + h.y * MathF.Abs(axisL.y) + h.z * MathF.Abs(axisL.z);
            var sep = Vec3.Dot(m, axisL);
            var overlap = rBox + MathF.Abs(Vec3.Dot(hv, axisL)) + r - MathF.Abs(sep);
            if (i >= 3)
            {
                overlap = overlap * 1.02f + 1e-5f;
            }

            if (overlap < best)
            {
                best = overlap;
                nl = sep >= 0f ? -axisL : axisL;
            }
        }

        depth = MathF.Max(0f, best);
        normal = box.AxisX * nl.x + box.AxisY * nl.y + box.AxisZ * nl.z;
        point = box.FromBoxLocal(Clamp(m, h));
        return true;
    }

    private static bool BoxBox(in WorldShape a, in WorldShape b, out Vec3 normal, out float depth, out Vec3 point)
    {
        var t = b.Center - a.Center;
        var best = float.PositiveInfinity;
        var bestFace = float.PositiveInfinity;
        normal = Vec3.Up;
        var faceNormal = Vec3.Up;
        var edgeNormal = Vec3.Up;
        var bestEdge = float.PositiveInfinity;
        point = default;

        for (var i = 0; i < 6; i++)
        {
            var axis = i < 3 ? a.Axis(i) : b.Axis(i - 3);
            var overlap = Project(a, axis) + Project(b, axis) - MathF.Abs(Vec3.Dot(t, axis));
            if (overlap < 0f)
            {
                depth = overlap;
                return false;
            }

            if (overlap < bestFace)
            {
                bestFace = overlap;
                faceNormal = Vec3.Dot(t, axis) >= 0f ? axis : -axis;
            }
        }

        for (var i = 0; i < 3; i++)
        {
            for (var j = 0; j < 3; j++)
            {
                var axis = Vec3.Cross(a.Axis(i), b.Axis(j));
                var len = axis.Length;
                if (len < 1e-4f)
                {
                    continue;
                }

                axis /= len;
                var overlap = Project(a, axis) + Project(b, axis) - MathF.Abs(Vec3.Dot(t, axis));
                if (overlap < 0f)
                {
                    depth = overlap;
                    return false;
                }

                if (overlap < bestEdge)
                {
                    bestEdge = overlap;
                    edgeNormal = Vec3.Dot(t, axis) >= 0f ? axis : -axis;
                }
            }
        }

        // Faces win unless an edge axis is clearly shallower: steadier stacks.
        if (bestEdge * 1.05f + 1e-4f < bestFace)
        {
            best = bestEdge;
            normal = edgeNormal;
        }
        else
        {
            best = bestFace;
            normal = faceNormal;
        }

        depth = best;
        point = ContactPoint(a, b, normal);
        return true;
    }

    private static float Project(in WorldShape box, Vec3 axis) =>
        box.Half.x * MathF.Abs(Vec3.Dot(box.AxisX, axis))
        + box.Half.y * MathF.Abs(Vec3.Dot(box.AxisY, axis))
        + box.Half.z * MathF.Abs(Vec3.Dot(box.AxisZ, axis));

    /// <summary>The mean of the corners of each box lying in the other; the support midpoint when none do.</summary>
    private static Vec3 ContactPoint(in WorldShape a, in WorldShape b, Vec3 normal)
    {
        var sum = default(Vec3);
        var count = 0;
        for (var k = 0; k < 8; k++)
        {
            var ca = a.Corner(k);
            if (InBox(b, ca))
            {
                sum += ca;
                count++;
            }

            var cb = b.Corner(k);
            if (InBox(a, cb))
            {
                sum += cb;
                count++;
            }
        }

        if (count > 0)
        {
            return sum / count;
        }

        return (Support(a, normal) + Support(b, -normal)) * 0.5f;
    }

    private static bool InBox(in WorldShape box, Vec3 p)
    {
        var l = box.ToBoxLocal(p);
        const float tol = 1e-4f;
        return MathF.Abs(l.x) <= box.Half.x + tol && MathF.Abs(l.y) <= box.Half.y + tol && MathF.Abs(l.z) <= box.Half.z + tol;
    }

    private static Vec3 Support(in WorldShape box, Vec3 dir) =>
        box.Center
        + box.AxisX * (Vec3.Dot(box.AxisX, dir) >= 0f ? box.Half.x : -box.Half.x)
        + box.AxisY * (Vec3.Dot(box.AxisY, dir) >= 0f ? box.Half.y : -box.Half.y)
        + box.AxisZ * (Vec3.Dot(box.AxisZ, dir) >= 0f ? box.Half.z : -box.Half.z);
}
