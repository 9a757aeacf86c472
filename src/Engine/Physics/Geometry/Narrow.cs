/*
 * Tests two solids for contact and reports the direction, depth and place of the overlap. Collide
 * orders the pair by shape rank and hands it to a routine for that pairing: round shapes reduce to
 * two spheres or a closest-point search, and box pairs go through a separating-axis test. Prepare
 * and Separated are a shortcut for box pairs that move without turning: Prepare stores the terms
 * that depend on rotation and size, Separated replays the axis tests with the current centres, and
 * only a pair it cannot separate needs Collide. No state is kept between calls apart from the
 * BoxAxes the caller holds.
 */
namespace Engine.Physics;

/// <summary>
/// Overlap of two solids: the normal points from a towards b (b leaves along +normal, a along
/// −normal), depth is how far, point lies in the overlap. Meshes act as their oriented box.
/// </summary>
internal static class Narrow
{
    /// <summary>
    /// Compared with a squared length in SphereBox, where it means a distance of 1e-6, but with a
    /// plain component of the segment in SegmentCrossesBox.
    /// </summary>
    private const float Tiny = 1e-12f;

    /// <summary>
    /// Kinds other than sphere and capsule share rank 2, so they are treated as boxes. Collide
    /// relies on this order to need only the pairings where a's rank is not above b's.
    /// </summary>
    private static int Rank(ShapeKind k) => k == ShapeKind.Sphere ? 0 : k == ShapeKind.Capsule ? 1 : 2;

    /// <summary>True when the solids touch or overlap (depth ≥ 0).</summary>
    public static bool Collide(in WorldShape a, in WorldShape b, out Vec3 normal, out float depth, out Vec3 point, bool wantPoint = true)
    {
        var ra = Rank(a.Kind);
        var rb = Rank(b.Kind);
        if (ra > rb)
        {
            // Swapping once puts the lower rank first, so this recursion goes one level deep. The
            // normal then points from b to a and has to be flipped back; depth and point do not
            // depend on the order. Pairs of equal rank are not swapped, which keeps the box axis
            // order the same as in Separated.
            var hit = Collide(b, a, out normal, out depth, out point, wantPoint);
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
                // A capsule is a sphere swept along its segment, so only the sphere at the segment
                // point nearest to a's centre matters.
                var q = Geo.ClosestOnSegment(a.Center, b.P0, b.P1);
                return Spheres(a.Center, a.Radius, q, b.Radius, out normal, out depth, out point);
            }

            return SphereBox(a.Center, a.Radius, b, out normal, out depth, out point);
        }

        if (ra == 1)
        {
            if (rb == 1)
            {
                // The nearest points of the two segments stand in as sphere centres, which reduces
                // capsule against capsule to the sphere test.
                Geo.SegmentSegment(a.P0, a.P1, b.P0, b.P1, out var c1, out var c2);
                return Spheres(c1, a.Radius, c2, b.Radius, out normal, out depth, out point);
            }

            return CapsuleBox(a.P0, a.P1, a.Radius, b, out normal, out depth, out point);
        }

        // Only this pairing heeds wantPoint; the others get their point almost for free and fill
        // it regardless.
        return BoxBox(a, b, out normal, out depth, out point, wantPoint);
    }

    /// <summary>
    /// The point is the middle of the overlap along the centre line. With both radii 1 and centres
    /// 1.5 apart, depth is 0.5 and the point lies 0.75 from ca, halfway between b's surface at 0.5
    /// and a's at 1. Centres that coincide have no direction, so the normal falls back to up and
    /// the division by zero is avoided.
    /// </summary>
    private static bool Spheres(Vec3 ca, float ra, Vec3 cb, float rb, out Vec3 normal, out float depth, out Vec3 point)
    {
        var d = cb - ca;
        var dist = d.Length;
        depth = ra + rb - dist;
        normal = dist > 1e-6f ? d / dist : Vec3.Up;
        point = ca + normal * (ra - depth * 0.5f);
        return depth >= 0f;
    }

    /// <summary>
    /// Nearest point of a box centred on the origin with half sizes h. The half sizes must not be
    /// negative, because Math.Clamp throws when the lower bound exceeds the upper.
    /// </summary>
    private static Vec3 Clamp(Vec3 l, Vec3 h) => new(
        Math.Clamp(l.x, -h.x, h.x),
        Math.Clamp(l.y, -h.y, h.y),
        Math.Clamp(l.z, -h.z, h.z));

    /// <summary>
    /// Works in box space, where the nearest point is a clamp, and turns the normal back to world
    /// space by summing the box axes.
    /// </summary>
    private static bool SphereBox(Vec3 c, float r, in WorldShape box, out Vec3 normal, out float depth, out Vec3 point)
    {
        var l = box.ToBoxLocal(c);
        var q = Clamp(l, box.Half);
        var diff = q - l;
        var sq = diff.LengthSquared;
        // A centre outside the box differs from its clamped copy, and the difference already
        // points from the sphere to the box. A centre inside or on the surface gives zero and has
        // no such direction, so it takes the face route below.
        if (sq > Tiny)
        {
            var dist = MathF.Sqrt(sq);
            depth = r - dist;
            var nl = diff / dist;
            normal = box.AxisX * nl.x + box.AxisY * nl.y + box.AxisZ * nl.z;
            point = box.FromBoxLocal(q);
            return depth >= 0f;
        }

        // The sphere leaves along −normal, so the normal is set against the exit face. With a half
        // size of 1, a centre at x = 0.8 and a radius of 0.5, the gap is 0.2 and the depth 0.7:
        // the centre must reach the face and then clear it by the radius.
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
            // The strict comparison keeps the earlier axis on a tie, so the centre of a cube
            // leaves through +x.
            if (g < gap)
            {
                gap = g;
                axis = i;
                sign = l[i] >= 0f ? 1f : -1f;
            }
        }
    }

    /// <summary>
    /// Slab test in box space: the stretch of the segment inside all three pairs of faces is
    /// narrowed axis by axis, with t running from 0 at a to 1 at b. Merely touching the box counts
    /// as crossing.
    /// </summary>
    private static bool SegmentCrossesBox(Vec3 a, Vec3 b, Vec3 h)
    {
        var tMin = 0f;
        var tMax = 1f;
        var d = b - a;
        for (var i = 0; i < 3; i++)
        {
            // A segment parallel to this pair of faces cannot be divided by its component. It
            // either lies between them along its whole length, and sets no limit on t, or misses
            // the box altogether.
            if (MathF.Abs(d[i]) < Tiny)
            {
                if (MathF.Abs(a[i]) > h[i])
                {
                    return false;
                }

                continue;
            }

            // With a at −3, b at 1 and a half size of 1, the segment enters at t = (−1 + 3) / 4 =
            // 0.5 and leaves at t = (1 + 3) / 4 = 1.
            var t1 = (-h[i] - a[i]) / d[i];
            var t2 = (h[i] - a[i]) / d[i];
            if (t1 > t2)
            {
                (t1, t2) = (t2, t1);
            }

            // Starting from 0 and 1, the bounds only tighten, so crossings of the infinite line
            // beyond the segment's ends do not count.
            tMin = MathF.Max(tMin, t1);
            tMax = MathF.Min(tMax, t2);
            if (tMin > tMax)
            {
                return false;
            }
        }

        return true;
    }

    /// <summary>
    /// Two cases after a cheap rejection: a segment clear of the box gets its true nearest
    /// distance, while one passing through it has distance zero and needs a least-overlap search to
    /// find a way out.
    /// </summary>
    private static bool CapsuleBox(Vec3 p0, Vec3 p1, float r, in WorldShape box, out Vec3 normal, out float depth, out Vec3 point)
    {
        var a = box.ToBoxLocal(p0);
        var b = box.ToBoxLocal(p1);
        var h = box.Half;
        Vec3 nl;
        if (MathF.Min(a.x, b.x) - r > h.x || MathF.Max(a.x, b.x) + r < -h.x
            || MathF.Min(a.y, b.y) - r > h.y || MathF.Max(a.y, b.y) + r < -h.y
            || MathF.Min(a.z, b.z) - r > h.z || MathF.Max(a.z, b.z) + r < -h.z)
        {
            // Apart along a face axis: the common case for broad-phase neighbours.
            normal = Vec3.Up;
            // This depth is a fixed marker for no contact, not a measured gap, unlike the negative
            // depth of the nearest-distance branch below.
            depth = -1f;
            point = default;
            return false;
        }

        if (!SegmentCrossesBox(a, b, h))
        {
            // Disjoint: the nearest pair lies at an end of the segment or on a box edge.
            var bestSeg = a;
            // Clamping each end covers the cases where an end is nearest, including those facing
            // the inside of a face. The edge loop covers the rest, where the middle of the segment
            // passes closest to an edge.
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

            for (var edge = 0; edge < 12; edge++)
            {
                Geo.BoxEdge(h, edge, out var e0, out var e1);
                Geo.SegmentSegment(a, b, e0, e1, out var cs, out var ce);
                sq = (ce - cs).LengthSquared;
                if (sq < bestSq)
                {
                    bestSq = sq;
                    bestSeg = cs;
                    bestBox = ce;
                }
            }

            var dist = MathF.Sqrt(bestSq);
            depth = r - dist;
            // A segment that just grazes the box leaves almost no vector to normalise, so
            // box-space up is used instead. The vector runs from the capsule to the box, as the
            // normal must.
            nl = dist > 1e-7f ? (bestBox - bestSeg) / dist : Vec3.Up;
            normal = box.AxisX * nl.x + box.AxisY * nl.y + box.AxisZ * nl.z;
            point = box.FromBoxLocal(bestBox);
            return depth >= 0f;
        }

        // The segment passes through the box: least overlap over the box faces and the
        // segment-edge axes.
        var m = (a + b) * 0.5f;
        // The segment is held as a midpoint and a half vector, so its reach along an axis is the
        // size of one dot product, just like a box's half extent.
        var hv = (b - a) * 0.5f;
        var dir = hv.Normalized;
        var best = float.PositiveInfinity;
        nl = Vec3.Up;
        for (var i = 0; i < 6; i++)
        {
            Vec3 axisL;
            if (i < 3)
            {
                axisL = i == 0 ? Vec3.Right : i == 1 ? Vec3.Up : Vec3.Forward;
            }
            else
            {
                var e = i == 3 ? Vec3.Right : i == 4 ? Vec3.Up : Vec3.Forward;
                axisL = Vec3.Cross(dir, e);
                var len = axisL.Length;
                // A segment parallel to this box edge gives a cross product near zero, which has
                // no usable direction.
                if (len < 1e-4f)
                {
                    continue;
                }

                axisL /= len;
            }

            var rBox = h.x * MathF.Abs(axisL.x) + h.y * MathF.Abs(axisL.y) + h.z * MathF.Abs(axisL.z);
            var sep = Vec3.Dot(m, axisL);
            // Reach of the box, of the segment and of the radius, less the distance between
            // centres along the axis.
            var overlap = rBox + MathF.Abs(Vec3.Dot(hv, axisL)) + r - MathF.Abs(sep);
            if (i >= 3)
            {
                // Padding edge axes makes a face win when the two are close: an edge overlap of
                // 0.10 counts as 0.10201 and loses to a face at 0.101. The padded figure is also
                // what becomes the depth if the edge wins.
                overlap = overlap * 1.02f + 1e-5f;
            }

            if (overlap < best)
            {
                best = overlap;
                // sep tells which side of the box centre the capsule lies on, and the normal must
                // point back from there: a capsule on the +x side gets −x.
                nl = sep >= 0f ? -axisL : axisL;
            }
        }

        // The segment is known to cross the box, so a slightly negative overlap can only be
        // rounding and is reported as touching.
        depth = MathF.Max(0f, best);
        normal = box.AxisX * nl.x + box.AxisY * nl.y + box.AxisZ * nl.z;
        point = box.FromBoxLocal(Clamp(m, h));
        return true;
    }

    /// <summary>
    /// Tries fifteen axes: three face normals of a, three of b and nine cross products of their
    /// edges. The first with a negative overlap ends the test; otherwise the shallowest gives
    /// normal and depth. Separated repeats these formulas and their order, so a change here has to
    /// be made in Prepare and Separated as well.
    /// </summary>
    private static bool BoxBox(in WorldShape a, in WorldShape b, out Vec3 normal, out float depth, out Vec3 point, bool wantPoint)
    {
        // Separating axes in a's frame: rIJ = a_I · b_J, arIJ its size padded against parallel edges.
        // Unrolled: this runs for every candidate pair several times a sub-step.
        var r00 = Vec3.Dot(a.AxisX, b.AxisX);
        var r01 = Vec3.Dot(a.AxisX, b.AxisY);
        var r02 = Vec3.Dot(a.AxisX, b.AxisZ);
        var r10 = Vec3.Dot(a.AxisY, b.AxisX);
        var r11 = Vec3.Dot(a.AxisY, b.AxisY);
        var r12 = Vec3.Dot(a.AxisY, b.AxisZ);
        var r20 = Vec3.Dot(a.AxisZ, b.AxisX);
        var r21 = Vec3.Dot(a.AxisZ, b.AxisY);
        var r22 = Vec3.Dot(a.AxisZ, b.AxisZ);
        var ar00 = MathF.Abs(r00) + 1e-6f;
        var ar01 = MathF.Abs(r01) + 1e-6f;
        var ar02 = MathF.Abs(r02) + 1e-6f;
        var ar10 = MathF.Abs(r10) + 1e-6f;
        var ar11 = MathF.Abs(r11) + 1e-6f;
        var ar12 = MathF.Abs(r12) + 1e-6f;
        var ar20 = MathF.Abs(r20) + 1e-6f;
        var ar21 = MathF.Abs(r21) + 1e-6f;
        var ar22 = MathF.Abs(r22) + 1e-6f;
        // The offset between centres is taken into a's frame once; the later axes need only
        // combinations of t0 to t2 with the rotation terms.
        var tw = b.Center - a.Center;
        var t0 = Vec3.Dot(tw, a.AxisX);
        var t1 = Vec3.Dot(tw, a.AxisY);
        var t2 = Vec3.Dot(tw, a.AxisZ);
        var ha0 = a.Half.x;
        var ha1 = a.Half.y;
        var ha2 = a.Half.z;
        var hb0 = b.Half.x;
        var hb1 = b.Half.y;
        var hb2 = b.Half.z;

        var bestFace = float.PositiveInfinity;
        var faceAxis = 0;
        var faceSign = 1f;
        float overlap;
        float sep;
        // Reach of a plus the projected reach of b, less the distance between centres. Two aligned
        // cubes of half size 1 with centres 1.5 apart along x overlap by 0.5, plus a few
        // millionths from the padding.
        overlap = ha0 + hb0 * ar00 + hb1 * ar01 + hb2 * ar02 - MathF.Abs(t0);
        // Only a negative overlap separates, so boxes that exactly touch go on as a contact.
        if (overlap < 0f)
        {
            return Apart(overlap, out normal, out depth, out point);
        }

        if (overlap < bestFace)
        {
            bestFace = overlap;
            faceAxis = 0;
            // The sign turns the axis towards b's centre, which gives the normal its direction
            // from a to b.
            faceSign = t0 >= 0f ? 1f : -1f;
        }

        overlap = ha1 + hb0 * ar10 + hb1 * ar11 + hb2 * ar12 - MathF.Abs(t1);
        if (overlap < 0f)
        {
            return Apart(overlap, out normal, out depth, out point);
        }

        // Equal overlaps keep the earlier axis, so a's faces are preferred to b's on an exact tie.
        if (overlap < bestFace)
        {
            bestFace = overlap;
            faceAxis = 1;
            faceSign = t1 >= 0f ? 1f : -1f;
        }

        overlap = ha2 + hb0 * ar20 + hb1 * ar21 + hb2 * ar22 - MathF.Abs(t2);
        if (overlap < 0f)
        {
            return Apart(overlap, out normal, out depth, out point);
        }

        if (overlap < bestFace)
        {
            bestFace = overlap;
            faceAxis = 2;
            faceSign = t2 >= 0f ? 1f : -1f;
        }

        // Now b's own face normals: the column of rotation terms for one axis of b projects the
        // offset onto that axis. Indices 3 to 5 mark these faces.
        sep = t0 * r00 + t1 * r10 + t2 * r20;
        overlap = ha0 * ar00 + ha1 * ar10 + ha2 * ar20 + hb0 - MathF.Abs(sep);
        if (overlap < 0f)
        {
            return Apart(overlap, out normal, out depth, out point);
        }

        if (overlap < bestFace)
        {
            bestFace = overlap;
            faceAxis = 3;
            faceSign = sep >= 0f ? 1f : -1f;
        }

        sep = t0 * r01 + t1 * r11 + t2 * r21;
        overlap = ha0 * ar01 + ha1 * ar11 + ha2 * ar21 + hb1 - MathF.Abs(sep);
        if (overlap < 0f)
        {
            return Apart(overlap, out normal, out depth, out point);
        }

        if (overlap < bestFace)
        {
            bestFace = overlap;
            faceAxis = 4;
            faceSign = sep >= 0f ? 1f : -1f;
        }

        sep = t0 * r02 + t1 * r12 + t2 * r22;
        overlap = ha0 * ar02 + ha1 * ar12 + ha2 * ar22 + hb2 - MathF.Abs(sep);
        if (overlap < 0f)
        {
            return Apart(overlap, out normal, out depth, out point);
        }

        if (overlap < bestFace)
        {
            bestFace = overlap;
            faceAxis = 5;
            faceSign = sep >= 0f ? 1f : -1f;
        }

        // Edge axes keep a separate best, since they must beat the best face by a margin at the
        // end instead of competing with it directly.
        var bestEdge = float.PositiveInfinity;
        var edgeI = -1;
        var edgeJ = 0;
        var edgeSign = 1f;
        float len;
        // Length of the cross product of two unit axes whose dot product is r00. The Max guards
        // the root against a dot product that rounding pushed just past 1.
        len = MathF.Sqrt(MathF.Max(0f, 1f - r00 * r00));
        // Nearly parallel edges give a cross product too short to divide by or take a direction
        // from, so the pair is skipped.
        if (len >= 1e-4f)
        {
            // This is the offset dotted with a.AxisX × b.AxisX, which in a's frame is (0, −r20,
            // r10). The other eight edge blocks follow the same pattern.
            sep = t2 * r10 - t1 * r20;
            // Both reaches and the offset are measured along a cross product that is not of unit
            // length, so dividing by len turns the result into a real distance. A raw 0.1 at
            // length 0.5 is an overlap of 0.2, comparable with the face figures.
            overlap = (ha1 * ar20 + ha2 * ar10 + (hb1 * ar02 + hb2 * ar01) - MathF.Abs(sep)) / len;
            if (overlap < 0f)
            {
                return Apart(overlap, out normal, out depth, out point);
            }

            if (overlap < bestEdge)
            {
                bestEdge = overlap;
                edgeI = 0;
                edgeJ = 0;
                edgeSign = sep >= 0f ? 1f : -1f;
            }
        }

        len = MathF.Sqrt(MathF.Max(0f, 1f - r01 * r01));
        if (len >= 1e-4f)
        {
            sep = t2 * r11 - t1 * r21;
            overlap = (ha1 * ar21 + ha2 * ar11 + (hb2 * ar00 + hb0 * ar02) - MathF.Abs(sep)) / len;
            if (overlap < 0f)
            {
                return Apart(overlap, out normal, out depth, out point);
            }

            if (overlap < bestEdge)
            {
                bestEdge = overlap;
                edgeI = 0;
                edgeJ = 1;
                edgeSign = sep >= 0f ? 1f : -1f;
            }
        }

        len = MathF.Sqrt(MathF.Max(0f, 1f - r02 * r02));
        if (len >= 1e-4f)
        {
            sep = t2 * r12 - t1 * r22;
            overlap = (ha1 * ar22 + ha2 * ar12 + (hb0 * ar01 + hb1 * ar00) - MathF.Abs(sep)) / len;
            if (overlap < 0f)
            {
                return Apart(overlap, out normal, out depth, out point);
            }

            if (overlap < bestEdge)
            {
                bestEdge = overlap;
                edgeI = 0;
                edgeJ = 2;
                edgeSign = sep >= 0f ? 1f : -1f;
            }
        }

        // From here the edges of a.AxisY are crossed with those of b, so the offset terms involve
        // t0 and t2 and leave out t1.
        len = MathF.Sqrt(MathF.Max(0f, 1f - r10 * r10));
        if (len >= 1e-4f)
        {
            sep = t0 * r20 - t2 * r00;
            overlap = (ha2 * ar00 + ha0 * ar20 + (hb1 * ar12 + hb2 * ar11) - MathF.Abs(sep)) / len;
            if (overlap < 0f)
            {
                return Apart(overlap, out normal, out depth, out point);
            }

            if (overlap < bestEdge)
            {
                bestEdge = overlap;
                edgeI = 1;
                edgeJ = 0;
                edgeSign = sep >= 0f ? 1f : -1f;
            }
        }

        len = MathF.Sqrt(MathF.Max(0f, 1f - r11 * r11));
        if (len >= 1e-4f)
        {
            sep = t0 * r21 - t2 * r01;
            overlap = (ha2 * ar01 + ha0 * ar21 + (hb2 * ar10 + hb0 * ar12) - MathF.Abs(sep)) / len;
            if (overlap < 0f)
            {
                return Apart(overlap, out normal, out depth, out point);
            }

            if (overlap < bestEdge)
            {
                bestEdge = overlap;
                edgeI = 1;
                edgeJ = 1;
                edgeSign = sep >= 0f ? 1f : -1f;
            }
        }

        len = MathF.Sqrt(MathF.Max(0f, 1f - r12 * r12));
        if (len >= 1e-4f)
        {
            sep = t0 * r22 - t2 * r02;
            overlap = (ha2 * ar02 + ha0 * ar22 + (hb0 * ar11 + hb1 * ar10) - MathF.Abs(sep)) / len;
            if (overlap < 0f)
            {
                return Apart(overlap, out normal, out depth, out point);
            }

            if (overlap < bestEdge)
            {
                bestEdge = overlap;
                edgeI = 1;
                edgeJ = 2;
                edgeSign = sep >= 0f ? 1f : -1f;
            }
        }

        // The last three cross a.AxisZ with b's edges, which leaves out t2.
        len = MathF.Sqrt(MathF.Max(0f, 1f - r20 * r20));
        if (len >= 1e-4f)
        {
            sep = t1 * r00 - t0 * r10;
            overlap = (ha0 * ar10 + ha1 * ar00 + (hb1 * ar22 + hb2 * ar21) - MathF.Abs(sep)) / len;
            if (overlap < 0f)
            {
                return Apart(overlap, out normal, out depth, out point);
            }

            if (overlap < bestEdge)
            {
                bestEdge = overlap;
                edgeI = 2;
                edgeJ = 0;
                edgeSign = sep >= 0f ? 1f : -1f;
            }
        }

        len = MathF.Sqrt(MathF.Max(0f, 1f - r21 * r21));
        if (len >= 1e-4f)
        {
            sep = t1 * r01 - t0 * r11;
            overlap = (ha0 * ar11 + ha1 * ar01 + (hb2 * ar20 + hb0 * ar22) - MathF.Abs(sep)) / len;
            if (overlap < 0f)
            {
                return Apart(overlap, out normal, out depth, out point);
            }

            if (overlap < bestEdge)
            {
                bestEdge = overlap;
                edgeI = 2;
                edgeJ = 1;
                edgeSign = sep >= 0f ? 1f : -1f;
            }
        }

        len = MathF.Sqrt(MathF.Max(0f, 1f - r22 * r22));
        if (len >= 1e-4f)
        {
            sep = t1 * r02 - t0 * r12;
            overlap = (ha0 * ar12 + ha1 * ar02 + (hb0 * ar21 + hb1 * ar20) - MathF.Abs(sep)) / len;
            if (overlap < 0f)
            {
                return Apart(overlap, out normal, out depth, out point);
            }

            if (overlap < bestEdge)
            {
                bestEdge = overlap;
                edgeI = 2;
                edgeJ = 2;
                edgeSign = sep >= 0f ? 1f : -1f;
            }
        }

        // Faces win unless an edge axis is clearly shallower: steadier stacks.
        if (edgeI >= 0 && bestEdge * 1.05f + 1e-4f < bestFace)
        {
            // The margin decides the choice only; the depth stays unpadded. An edge at 0.10 is
            // weighed as 0.1051, so it beats a face at 0.12 but not one at 0.105.
            depth = bestEdge;
            // The cross product must keep the order a then b, because edgeSign was taken from an
            // offset measured along that same direction.
            normal = Vec3.Cross(a.Axis(edgeI), b.Axis(edgeJ)).Normalized * edgeSign;
        }
        else
        {
            depth = bestFace;
            // Values 0 to 2 are a's axes and 3 to 5 are b's, hence the subtraction.
            normal = (faceAxis < 3 ? a.Axis(faceAxis) : b.Axis(faceAxis - 3)) * faceSign;
        }

        // Finding the point means testing sixteen corners, so callers that need only normal and
        // depth can turn it off and get a default point.
        point = wantPoint ? ContactPoint(a, b, normal) : default;
        return true;
    }

    /// <summary>
    /// What <see cref="Collide"/> reads of two box-like solids that only the moving of their centres changes:
    /// the rotations' products, each axis's radii and each edge axis's length.
    /// </summary>
    internal struct BoxAxes
    {
        /// <summary>
        /// R holds the signed dot products of a's axes (first digit) with b's (second). F is the
        /// summed reach on the face axes, a's three and then b's. E and L are the reach and length
        /// for the edge pairs, numbered 3·i + j, so E5 belongs to a's axis 1 and b's axis 2.
        /// </summary>
        public float R00, R01, R02, R10, R11, R12, R20, R21, R22, F0, F1, F2, F3, F4, F5, E0, E1, E2, E3, E4, E5, E6, E7, E8, L0, L1, L2, L3, L4, L5, L6, L7, L8;
    }

    /// <summary>Takes down the terms of a box-like pair that hold while the solids only move.</summary>
    public static void Prepare(in WorldShape a, in WorldShape b, out BoxAxes x)
    {
        var r00 = Vec3.Dot(a.AxisX, b.AxisX);
        var r01 = Vec3.Dot(a.AxisX, b.AxisY);
        var r02 = Vec3.Dot(a.AxisX, b.AxisZ);
        var r10 = Vec3.Dot(a.AxisY, b.AxisX);
        var r11 = Vec3.Dot(a.AxisY, b.AxisY);
        var r12 = Vec3.Dot(a.AxisY, b.AxisZ);
        var r20 = Vec3.Dot(a.AxisZ, b.AxisX);
        var r21 = Vec3.Dot(a.AxisZ, b.AxisY);
        var r22 = Vec3.Dot(a.AxisZ, b.AxisZ);
        // The padding has to equal the one in BoxBox, or the depths from Separated would no longer
        // match.
        var ar00 = MathF.Abs(r00) + 1e-6f;
        var ar01 = MathF.Abs(r01) + 1e-6f;
        var ar02 = MathF.Abs(r02) + 1e-6f;
        var ar10 = MathF.Abs(r10) + 1e-6f;
        var ar11 = MathF.Abs(r11) + 1e-6f;
        var ar12 = MathF.Abs(r12) + 1e-6f;
        var ar20 = MathF.Abs(r20) + 1e-6f;
        var ar21 = MathF.Abs(r21) + 1e-6f;
        var ar22 = MathF.Abs(r22) + 1e-6f;
        var ha0 = a.Half.x;
        var ha1 = a.Half.y;
        var ha2 = a.Half.z;
        var hb0 = b.Half.x;
        var hb1 = b.Half.y;
        var hb2 = b.Half.z;
        // The sums keep the order and brackets used in BoxBox. Float addition depends on grouping,
        // so regrouping a term could change its last bits.
        x = new BoxAxes
        {
            R00 = r00,
            R01 = r01,
            R02 = r02,
            R10 = r10,
            R11 = r11,
            R12 = r12,
            R20 = r20,
            R21 = r21,
            R22 = r22,
            F0 = ha0 + hb0 * ar00 + hb1 * ar01 + hb2 * ar02,
            F1 = ha1 + hb0 * ar10 + hb1 * ar11 + hb2 * ar12,
            F2 = ha2 + hb0 * ar20 + hb1 * ar21 + hb2 * ar22,
            F3 = ha0 * ar00 + ha1 * ar10 + ha2 * ar20 + hb0,
            F4 = ha0 * ar01 + ha1 * ar11 + ha2 * ar21 + hb1,
            F5 = ha0 * ar02 + ha1 * ar12 + ha2 * ar22 + hb2,
            E0 = ha1 * ar20 + ha2 * ar10 + (hb1 * ar02 + hb2 * ar01),
            E1 = ha1 * ar21 + ha2 * ar11 + (hb2 * ar00 + hb0 * ar02),
            E2 = ha1 * ar22 + ha2 * ar12 + (hb0 * ar01 + hb1 * ar00),
            E3 = ha2 * ar00 + ha0 * ar20 + (hb1 * ar12 + hb2 * ar11),
            E4 = ha2 * ar01 + ha0 * ar21 + (hb2 * ar10 + hb0 * ar12),
            E5 = ha2 * ar02 + ha0 * ar22 + (hb0 * ar11 + hb1 * ar10),
            E6 = ha0 * ar10 + ha1 * ar00 + (hb1 * ar22 + hb2 * ar21),
            E7 = ha0 * ar11 + ha1 * ar01 + (hb2 * ar20 + hb0 * ar22),
            E8 = ha0 * ar12 + ha1 * ar02 + (hb0 * ar21 + hb1 * ar20),
            L0 = MathF.Sqrt(MathF.Max(0f, 1f - r00 * r00)),
            L1 = MathF.Sqrt(MathF.Max(0f, 1f - r01 * r01)),
            L2 = MathF.Sqrt(MathF.Max(0f, 1f - r02 * r02)),
            L3 = MathF.Sqrt(MathF.Max(0f, 1f - r10 * r10)),
            L4 = MathF.Sqrt(MathF.Max(0f, 1f - r11 * r11)),
            L5 = MathF.Sqrt(MathF.Max(0f, 1f - r12 * r12)),
            L6 = MathF.Sqrt(MathF.Max(0f, 1f - r20 * r20)),
            L7 = MathF.Sqrt(MathF.Max(0f, 1f - r21 * r21)),
            L8 = MathF.Sqrt(MathF.Max(0f, 1f - r22 * r22)),
        };
    }

    /// <summary>
    /// For a box-like pair taken down by <see cref="Prepare"/> and since only moved: true when an axis
    /// separates them, with the depth <see cref="Collide"/> would give, bit for bit; false when none does,
    /// and <see cref="Collide"/> has the rest to say.
    /// </summary>
    public static bool Separated(in WorldShape a, in WorldShape b, in BoxAxes x, out float depth)
    {
        // Only the offset is new here. The solids must come in the same order as they were given
        // to Prepare, with the same rotations and half sizes, since the stored terms rest on
        // these.
        var tw = b.Center - a.Center;
        var t0 = Vec3.Dot(tw, a.AxisX);
        var t1 = Vec3.Dot(tw, a.AxisY);
        var t2 = Vec3.Dot(tw, a.AxisZ);
        depth = 0f;

        // The axes in Collide's order, so the first that separates gives its depth.
        if (Face(x.F0, t0, ref depth)
            || Face(x.F1, t1, ref depth)
            || Face(x.F2, t2, ref depth)
            || Face(x.F3, t0 * x.R00 + t1 * x.R10 + t2 * x.R20, ref depth)
            || Face(x.F4, t0 * x.R01 + t1 * x.R11 + t2 * x.R21, ref depth)
            || Face(x.F5, t0 * x.R02 + t1 * x.R12 + t2 * x.R22, ref depth)
            || Edge(x.E0, t2 * x.R10 - t1 * x.R20, x.L0, ref depth)
            || Edge(x.E1, t2 * x.R11 - t1 * x.R21, x.L1, ref depth)
            || Edge(x.E2, t2 * x.R12 - t1 * x.R22, x.L2, ref depth)
            || Edge(x.E3, t0 * x.R20 - t2 * x.R00, x.L3, ref depth)
            || Edge(x.E4, t0 * x.R21 - t2 * x.R01, x.L4, ref depth)
            || Edge(x.E5, t0 * x.R22 - t2 * x.R02, x.L5, ref depth)
            || Edge(x.E6, t1 * x.R00 - t0 * x.R10, x.L6, ref depth)
            || Edge(x.E7, t1 * x.R01 - t0 * x.R11, x.L7, ref depth)
            || Edge(x.E8, t1 * x.R02 - t0 * x.R12, x.L8, ref depth))
        {
            // The chain stops at the first axis that separates, so depth still holds that axis's
            // negative value.
            return true;
        }

        // The failed tests left the overlap of the last axis tried in depth, so it is cleared to
        // avoid being taken for a result.
        depth = 0f;
        return false;
    }

    /// <summary>A face axis: apart when the centres are further along it than the two radii reach.</summary>
    private static bool Face(float reach, float along, ref float depth)
    {
        depth = reach - MathF.Abs(along);
        return depth < 0f;
    }

    /// <summary>An edge pair's axis, of the given length; parallel edges (no length) test nothing.</summary>
    private static bool Edge(float reach, float along, float length, ref float depth)
    {
        // Written as a negation so that a length that is not a number is skipped too, just as the
        // len check in BoxBox skips it. The depth from the axis before is left untouched.
        if (!(length >= 1e-4f))
        {
            return false;
        }

        depth = (reach - MathF.Abs(along)) / length;
        return depth < 0f;
    }

    /// <summary>
    /// Shared exit for a separated box pair. The depth is the negative overlap on the first
    /// separating axis found, which need not be the distance between the boxes; normal and point
    /// are only fillers.
    /// </summary>
    private static bool Apart(float overlap, out Vec3 normal, out float depth, out Vec3 point)
    {
        normal = Vec3.Up;
        depth = overlap;
        point = default;
        return false;
    }

    private static float Project(in WorldShape box, Vec3 axis) =>
        box.Half.x * MathF.Abs(Vec3.Dot(box.AxisX, axis))
        + box.Half.y * MathF.Abs(Vec3.Dot(box.AxisY, axis))
        + box.Half.z * MathF.Abs(Vec3.Dot(box.AxisZ, axis));

    /// <summary>The mean of the corners of each box lying in the other; the support midpoint when none do.</summary>
    private static Vec3 ContactPoint(in WorldShape a, in WorldShape b, Vec3 normal)
    {
        // Corners of both boxes go into one mean. For a small box resting on a large one, only its
        // four lower corners count, and the point lands in the middle of its lower face.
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

        // Boxes crossing edge to edge may have no corner inside each other. The corner of a
        // furthest towards b and the corner of b furthest towards a then bracket the overlap along
        // the normal, and their midpoint is used.
        return (Support(a, normal) + Support(b, -normal)) * 0.5f;
    }

    private static bool InBox(in WorldShape box, Vec3 p)
    {
        var l = box.ToBoxLocal(p);
        // Corners lying on a face in a resting contact would otherwise drop in and out through
        // rounding, making the mean jump.
        const float tol = 1e-4f;
        return MathF.Abs(l.x) <= box.Half.x + tol && MathF.Abs(l.y) <= box.Half.y + tol && MathF.Abs(l.z) <= box.Half.z + tol;
    }

    /// <summary>
    /// Furthest corner of the box in the given direction, chosen one axis at a time. An axis at
    /// right angles to dir takes its positive side, so a face square to dir yields one of its
    /// corners, not its centre.
    /// </summary>
    private static Vec3 Support(in WorldShape box, Vec3 dir) =>
        box.Center
        + box.AxisX * (Vec3.Dot(box.AxisX, dir) >= 0f ? box.Half.x : -box.Half.x)
        + box.AxisY * (Vec3.Dot(box.AxisY, dir) >= 0f ? box.Half.y : -box.Half.y)
        + box.AxisZ * (Vec3.Dot(box.AxisZ, dir) >= 0f ? box.Half.z : -box.Half.z);
}
