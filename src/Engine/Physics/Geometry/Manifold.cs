namespace Engine.Physics;

/// <summary>
/// The points where two touching solids press on each other, so that contact impulses can turn
/// bodies: a tilted slab pushed at one corner tips until it lies on a face.
/// </summary>
internal static class Manifold
{
    /// <summary>Most points kept per pair.</summary>
    public const int MaxPoints = 4;

    /// <summary>Points this far apart (not yet touching) still count, so resting contacts hold steady.</summary>
    private const float Margin = 0.002f;

    /// <summary>
    /// Fills <paramref name="points"/> (at least <see cref="MaxPoints"/> long) for solids a and b
    /// touching with normal n (from a towards b); 0 when only the single overlap point serves.
    /// </summary>
    /// <remarks><paramref name="gaps"/> gets each point's separation along the normal (negative when overlapping).</remarks>
    public static int Build(in WorldShape a, in WorldShape b, Vec3 n, Span<Vec3> points, Span<float> gaps)
    {
        if (a.IsBoxLike && b.IsBoxLike)
        {
            return Boxes(a, b, n, points, gaps);
        }

        if (a.Kind == ShapeKind.Capsule && b.IsBoxLike)
        {
            return CapsuleEnds(a, b, points, gaps);
        }

        if (b.Kind == ShapeKind.Capsule && a.IsBoxLike)
        {
            return CapsuleEnds(b, a, points, gaps);
        }

        return 0;
    }

    private static int CapsuleEnds(in WorldShape capsule, in WorldShape box, Span<Vec3> points, Span<float> gaps)
    {
        var count = 0;
        for (var e = 0; e < 2; e++)
        {
            var end = e == 0 ? capsule.P0 : capsule.P1;
            var q = box.ClosestPoint(end);
            var dist = (q - end).Length;
            if (dist <= capsule.Radius + Margin)
            {
                gaps[count] = dist - capsule.Radius;
                points[count++] = q;
            }
        }

        // One end alone says no more than the overlap point does.
        return count == 2 ? 2 : 0;
    }

    /// <summary>The face of one box facing the other, with the other's most opposed face clipped to it.</summary>
    [System.Runtime.CompilerServices.SkipLocalsInit]
    private static int Boxes(in WorldShape a, in WorldShape b, Vec3 n, Span<Vec3> points, Span<float> gaps)
    {
        Facing(a, n, out var axisA, out var signA, out var alignA);
        Facing(b, -n, out var axisB, out var signB, out var alignB);
        var refIsA = alignA >= alignB - 1e-3f;
        ref readonly var rf = ref refIsA ? ref a : ref b;
        ref readonly var inc = ref refIsA ? ref b : ref a;
        var axis = refIsA ? axisA : axisB;
        var refN = rf.Axis(axis) * (refIsA ? signA : signB);
        var fc = rf.Center + refN * rf.Half[axis];
        var ua = (axis + 1) % 3;
        var va = (axis + 2) % 3;
        var u = rf.Axis(ua);
        var v = rf.Axis(va);
        var hu = rf.Half[ua];
        var hv = rf.Half[va];

        Facing(inc, -refN, out var k, out var sk, out _);
        var ic = inc.Center + inc.Axis(k) * (sk * inc.Half[k]);
        var e1 = inc.Axis((k + 1) % 3) * inc.Half[(k + 1) % 3];
        var e2 = inc.Axis((k + 2) % 3) * inc.Half[(k + 2) % 3];

        // Polygon in the reference face's frame: (along u, along v, height above the face).
        Span<Vec3> poly = stackalloc Vec3[8];
        Span<Vec3> next = stackalloc Vec3[8];
        var count = 0;
        for (var c = 0; c < 4; c++)
        {
            var s1 = c == 0 || c == 3 ? 1f : -1f;
            var s2 = c < 2 ? 1f : -1f;
            var d = ic + e1 * s1 + e2 * s2 - fc;
            poly[count++] = new Vec3(Vec3.Dot(d, u), Vec3.Dot(d, v), Vec3.Dot(d, refN));
        }

        count = Clip(poly, count, next, 0, 1f, hu);
        count = Clip(next, count, poly, 0, -1f, hu);
        count = Clip(poly, count, next, 1, 1f, hv);
        count = Clip(next, count, poly, 1, -1f, hv);

        var kept = 0;
        for (var i = 0; i < count; i++)
        {
            if (poly[i].z <= Margin)
            {
                poly[kept++] = poly[i];
            }
        }

        if (kept == 0)
        {
            return 0;
        }

        if (kept > MaxPoints)
        {
            // The extremes along the face's two axes span the patch.
            Span<int> pick = stackalloc int[4];
            pick[0] = pick[1] = pick[2] = pick[3] = 0;
            for (var i = 1; i < kept; i++)
            {
                if (poly[i].x > poly[pick[0]].x) { pick[0] = i; }
                if (poly[i].x < poly[pick[1]].x) { pick[1] = i; }
                if (poly[i].y > poly[pick[2]].y) { pick[2] = i; }
                if (poly[i].y < poly[pick[3]].y) { pick[3] = i; }
            }

            var m = 0;
            for (var i = 0; i < 4; i++)
            {
                var dup = false;
                for (var j = 0; j < i; j++)
                {
                    dup |= pick[j] == pick[i];
                }

                if (!dup)
                {
                    next[m++] = poly[pick[i]];
                }
            }

            for (var i = 0; i < m; i++)
            {
                poly[i] = next[i];
            }

            kept = m;
        }

        for (var i = 0; i < kept; i++)
        {
            var p = poly[i];
            // Halfway between the incident point and the reference face.
            points[i] = fc + u * p.x + v * p.y + refN * (0.5f * p.z);
            gaps[i] = p.z;
        }

        return kept;
    }

    /// <summary>The face axis of a box most along dir, its sign, and how well it lines up.</summary>
    private static void Facing(in WorldShape box, Vec3 dir, out int axis, out float sign, out float align)
    {
        axis = 0;
        sign = 1f;
        align = -1f;
        for (var i = 0; i < 3; i++)
        {
            var d = Vec3.Dot(box.Axis(i), dir);
            var ad = MathF.Abs(d);
            if (ad > align)
            {
                align = ad;
                axis = i;
                sign = d >= 0f ? 1f : -1f;
            }
        }
    }

    /// <summary>Keeps the part of the polygon with sign·p[c] ≤ limit.</summary>
    private static int Clip(Span<Vec3> src, int count, Span<Vec3> dst, int c, float sign, float limit)
    {
        var m = 0;
        if (count == 0)
        {
            return 0;
        }

        var prev = src[count - 1];
        var prevOut = sign * prev[c] - limit;
        for (var i = 0; i < count; i++)
        {
            var cur = src[i];
            var curOut = sign * cur[c] - limit;
            if ((prevOut <= 0f) != (curOut <= 0f))
            {
                var t = prevOut / (prevOut - curOut);
                if (m < dst.Length)
                {
                    dst[m++] = prev + (cur - prev) * t;
                }
            }

            if (curOut <= 0f && m < dst.Length)
            {
                dst[m++] = cur;
            }

            prev = cur;
            prevOut = curOut;
        }

        return m;
    }
}
