// PhysicsSpace: rotation: centres of mass, inertia (Sym3) and the warm-started contact impulses that turn bodies.
namespace Engine.Physics;

/// <summary>A symmetric 3 × 3 matrix: an inertia tensor or its inverse in world axes.</summary>
internal struct Sym3
{
    public float Xx, Yy, Zz, Xy, Xz, Yz;

    public readonly Vec3 Times(Vec3 v) => new(
        Xx * v.x + Xy * v.y + Xz * v.z,
        Xy * v.x + Yy * v.y + Yz * v.z,
        Xz * v.x + Yz * v.y + Zz * v.z);

    /// <summary>Adds s · d dᵀ.</summary>
    public void AddOuter(Vec3 d, float s)
    {
        Xx += s * d.x * d.x;
        Yy += s * d.y * d.y;
        Zz += s * d.z * d.z;
        Xy += s * d.x * d.y;
        Xz += s * d.x * d.z;
        Yz += s * d.y * d.z;
    }

    public void AddDiagonal(float s)
    {
        Xx += s;
        Yy += s;
        Zz += s;
    }

    /// <summary>The inverse; zero when the matrix is (nearly) singular.</summary>
    public readonly Sym3 Inverse()
    {
        var c00 = Yy * Zz - Yz * Yz;
        var c01 = Xz * Yz - Xy * Zz;
        var c02 = Xy * Yz - Xz * Yy;
        var det = Xx * c00 + Xy * c01 + Xz * c02;
        var scale = MathF.Max(Xx, MathF.Max(Yy, Zz));
        if (!(det > 1e-12f * scale * scale * scale) || !float.IsFinite(det))
        {
            return default;
        }

        var inv = 1f / det;
        return new Sym3
        {
            Xx = c00 * inv,
            Xy = c01 * inv,
            Xz = c02 * inv,
            Yy = (Xx * Zz - Xz * Xz) * inv,
            Yz = (Xy * Xz - Xx * Yz) * inv,
            Zz = (Xx * Yy - Xy * Xy) * inv,
        };
    }
}

public sealed partial class PhysicsSpace
{
    /// <summary>Per body slot: centre of mass after integration, and inverse inertia in world axes.</summary>
    private Vec3[] centres = new Vec3[16];
    private Sym3[] inverseInertia = new Sym3[16];

    /// <summary>Per pair: its contact points and the impulses accumulated at them this sub-step.</summary>
    private Vec3[] pointAt = new Vec3[64 * Manifold.MaxPoints];
    private float[] pointPush = new float[64 * Manifold.MaxPoints];
    private float[] pointGap = new float[64 * Manifold.MaxPoints];
    private float stepLength = MaxSubStep;
    private Vec3[] pointGrip = new Vec3[64 * Manifold.MaxPoints];

    /// <summary>The previous sub-step's pairs and impulses, to start this one's from (resting piles converge).</summary>
    private Vec3[] lastAt = new Vec3[64 * Manifold.MaxPoints];
    private float[] lastPush = new float[64 * Manifold.MaxPoints];
    private Vec3[] lastGrip = new Vec3[64 * Manifold.MaxPoints];
    private Hull?[] lastA = new Hull?[64];
    private Hull?[] lastB = new Hull?[64];
    private int[] lastPoints = new int[64];

    /// <summary>Per kept pair, where its points lie among the kept points.</summary>
    private int[] lastPlace = new int[64];
    private int lastCount;

    /// <summary>Counts the kept pair lists, so a hull's mark of where its pairs start there is known current.</summary>
    private long lastList;

    /// <summary>A point moved less than this since the last sub-step keeps its impulses.</summary>
    private const float SamePoint = 0.01f;

    /// <summary>A change of contact speed below this (m/s) does not call for another pass.</summary>
    private const float Settled = 1e-3f;

    private static float Volume(in WorldShape s) => s.Kind switch
    {
        ShapeKind.Sphere => 4.18879f * s.Radius * s.Radius * s.Radius,
        ShapeKind.Capsule => MathF.PI * s.Radius * s.Radius * ((s.P1 - s.P0).Length + 1.33333f * s.Radius),
        _ => MathF.Max(1e-12f, 8f * s.Half.x * s.Half.y * s.Half.z),
    };

    /// <summary>The centre of mass of a body's solid hulls (its origin when it has none), mass spread by volume.</summary>
    private static Vec3 CentreOfMass(Body b, Vec3 origin, out float volume)
    {
        volume = 0f;
        var sum = default(Vec3);
        for (var k = 0; k < b.hulls.Count; k++)
        {
            var h = b.hulls[k];
            if (h.Trigger)
            {
                continue;
            }

            var vol = Volume(h.shape);
            volume += vol;
            sum += h.shape.Center * vol;
        }

        return volume > 0f ? sum / volume : origin;
    }

    /// <summary>Centre of mass and world inverse inertia of a body at its hulls' current shapes.</summary>
    private static void MassProperties(Body b, Vec3 origin, out Vec3 centre, out Sym3 inverse)
    {
        centre = CentreOfMass(b, origin, out var volume);
        if (!(volume > 0f))
        {
            inverse = default;
            return;
        }

        var inertia = default(Sym3);
        for (var k = 0; k < b.hulls.Count; k++)
        {
            var h = b.hulls[k];
            if (h.Trigger)
            {
                continue;
            }

            ref readonly var s = ref h.shape;
            var m = b.Mass * Volume(s) / volume;
            switch (s.Kind)
            {
                case ShapeKind.Sphere:
                    inertia.AddDiagonal(0.4f * m * s.Radius * s.Radius);
                    break;
                case ShapeKind.Capsule:
                    {
                        var axis = s.P1 - s.P0;
                        var half = 0.5f * axis.Length;
                        var r = s.Radius;
                        var along = 0.5f * m * r * r;
                        var reach = half + 0.5f * r;
                        var across = m * (0.25f * r * r + reach * reach / 3f);
                        inertia.AddDiagonal(across);
                        if (half > 1e-6f)
                        {
                            inertia.AddOuter(axis / (2f * half), along - across);
                        }

                        break;
                    }
                default:
                    {
                        var x2 = s.Half.x * s.Half.x;
                        var y2 = s.Half.y * s.Half.y;
                        var z2 = s.Half.z * s.Half.z;
                        inertia.AddOuter(s.AxisX, m / 3f * (y2 + z2));
                        inertia.AddOuter(s.AxisY, m / 3f * (x2 + z2));
                        inertia.AddOuter(s.AxisZ, m / 3f * (x2 + y2));
                        break;
                    }
            }

            // Parallel axes: the hull's mass away from the common centre.
            var d = s.Center - centre;
            inertia.AddDiagonal(m * d.LengthSquared);
            inertia.AddOuter(d, -m);
        }

        inverse = inertia.Inverse();
    }

    private void MeasureBodies()
    {
        if (centres.Length < bodies.Count)
        {
            var at = new Vec3[bodies.Count * 2];
            var inverse = new Sym3[bodies.Count * 2];
            (centres, inverseInertia) = (at, inverse);
        }

        for (var i = 0; i < bodies.Count; i++)
        {
            var b = bodies[i];
            if (!b.Moving)
            {
                continue;
            }

            MassProperties(b, b.Xform.Position, out centres[i], out inverseInertia[i]);
        }
    }

    private void EnsurePointRoom()
    {
        var need = pairs.Length * Manifold.MaxPoints;
        if (pointAt.Length < need)
        {
            // All made before any is kept: a failed allocation leaves them as they were, of one length.
            var at = new Vec3[need];
            var push = new float[need];
            var gap = new float[need];
            var mass = new PointMass[need];
            var grip = new Vec3[need];
            (pointAt, pointPush, pointGap, pointMass, pointGrip) = (at, push, gap, mass, grip);
        }
    }

    /// <summary>Takes over the impulses of the same pair's nearby points from the last sub-step; true when any.</summary>
    private bool Inherit(int index, int first, int count)
    {
        var found = pairs[index].Last;
        var any = false;
        for (var k = 0; k < count; k++)
        {
            pointPush[first + k] = 0f;
            pointGrip[first + k] = default;
        }

        if (found < 0)
        {
            return false;
        }

        var old = lastPlace[found] * Manifold.MaxPoints;
        for (var k = 0; k < count; k++)
        {
            var p = pointAt[first + k];
            var best = SamePoint * SamePoint;
            var pick = -1;
            for (var j = 0; j < lastPoints[found]; j++)
            {
                var d = (lastAt[old + j] - p).LengthSquared;
                if (d < best)
                {
                    best = d;
                    pick = j;
                }
            }

            if (pick >= 0)
            {
                pointPush[first + k] = lastPush[old + pick];
                pointGrip[first + k] = lastGrip[old + pick];
                any = true;
            }
        }

        return any;
    }

    /// <summary>What a contact point's impulses do, fixed for the sub-step's velocity passes.</summary>
    private struct PointMass
    {
        public Vec3 Ra, Rb, AngA, AngB, T1, T2, AngAT1, AngAT2, AngBT1, AngBT2;
        public float Kn, Kt1, Kt2, Bias;
    }

    private PointMass[] pointMass = new PointMass[64 * Manifold.MaxPoints];

    /// <summary>Works out each point's lever arms and effective masses; applies the inherited impulses when warm.</summary>
    private void PreparePoints(int first, int count, Vec3 n, Body ba, Body? bb, float invA, float invB, bool warm)
    {
        var comA = centres[ba.slot] + motions[ba.slot].Shift;
        var iA = invA > 0f ? inverseInertia[ba.slot] : default;
        var bMoves = bb is not null && bb.Moving && motions[bb.slot].Active;
        var comB = bMoves ? centres[bb!.slot] + motions[bb.slot].Shift : default;
        var iB = invB > 0f ? inverseInertia[bb!.slot] : default;
        var t1 = Vec3.Cross(n, MathF.Abs(n.x) < 0.57f ? Vec3.Right : Vec3.Up).Normalized;
        var t2 = Vec3.Cross(n, t1);
        var va = ba.Velocity;
        var wa = ba.Spin;
        var vb = bMoves ? bb!.Velocity : default;
        var wb = bMoves ? bb!.Spin : default;
        for (var k = 0; k < count; k++)
        {
            var idx = first + k;
            ref var m = ref pointMass[idx];
            m.Ra = pointAt[idx] - comA;
            m.Rb = pointAt[idx] - comB;
            m.T1 = t1;
            m.T2 = t2;
            var ca = Vec3.Cross(m.Ra, n);
            var cb = Vec3.Cross(m.Rb, n);
            m.AngA = iA.Times(ca);
            m.AngB = iB.Times(cb);
            m.Kn = invA + invB + Vec3.Dot(ca, m.AngA) + Vec3.Dot(cb, m.AngB);
            ca = Vec3.Cross(m.Ra, t1);
            cb = Vec3.Cross(m.Rb, t1);
            m.AngAT1 = iA.Times(ca);
            m.AngBT1 = iB.Times(cb);
            m.Kt1 = invA + invB + Vec3.Dot(ca, m.AngAT1) + Vec3.Dot(cb, m.AngBT1);
            ca = Vec3.Cross(m.Ra, t2);
            cb = Vec3.Cross(m.Rb, t2);
            m.AngAT2 = iA.Times(ca);
            m.AngBT2 = iB.Times(cb);
            m.Kt2 = invA + invB + Vec3.Dot(ca, m.AngAT2) + Vec3.Dot(cb, m.AngBT2);
            // A point still apart may close its gap within this sub-step.
            m.Bias = MathF.Max(0f, pointGap[idx]) / stepLength;
            var g = pointGrip[idx];
            g = t1 * Vec3.Dot(g, t1) + t2 * Vec3.Dot(g, t2);
            pointGrip[idx] = g;
            if (warm)
            {
                var imp = g - n * pointPush[idx];
                va += imp * invA;
                wa += iA.Times(Vec3.Cross(m.Ra, imp));
                vb -= imp * invB;
                wb -= iB.Times(Vec3.Cross(m.Rb, imp));
            }
        }

        if (warm)
        {
            StoreMotion(ba, bb, invA, invB, va, wa, vb, wb);
        }
    }

    /// <summary>Writes a pair's solved motion back; a body with no inverse mass keeps its own.</summary>
    private static void StoreMotion(Body ba, Body? bb, float invA, float invB, in Vec3 va, in Vec3 wa, in Vec3 vb, in Vec3 wb)
    {
        if (invA > 0f)
        {
            ba.SetVelocityQuiet(va);
            ba.SetSpinQuiet(wa);
        }

        if (invB > 0f)
        {
            bb!.SetVelocityQuiet(vb);
            bb.SetSpinQuiet(wb);
        }
    }

    /// <summary>One velocity pass over prepared points; true when any impulse changed.</summary>
    private bool PressPrepared(int first, int count, Vec3 n, Body ba, Body? bb, float invA, float invB)
    {
        var bMoves = bb is not null && bb.Moving && motions[bb.slot].Active;
        if (!bMoves)
        {
            return PressPreparedOnFixed(first, count, n, ba, invA);
        }

        var va = ba.Velocity;
        var wa = ba.Spin;
        var vb = bMoves ? bb!.Velocity : default;
        var wb = bMoves ? bb!.Spin : default;
        var changed = false;
        for (var k = 0; k < count; k++)
        {
            var idx = first + k;
            ref readonly var m = ref pointMass[idx];
            var rel = vb + Vec3.Cross(wb, m.Rb) - va - Vec3.Cross(wa, m.Ra);
            var old = pointPush[idx];
            var acc = MathF.Max(0f, old - (Vec3.Dot(rel, n) + m.Bias) / m.Kn);
            var dj = acc - old;
            if (dj != 0f)
            {
                pointPush[idx] = acc;
                va -= n * (dj * invA);
                wa -= m.AngA * dj;
                vb += n * (dj * invB);
                wb += m.AngB * dj;
                changed |= MathF.Abs(dj) * m.Kn > Settled;
                rel = vb + Vec3.Cross(wb, m.Rb) - va - Vec3.Cross(wa, m.Ra);
            }

            var grip = pointGrip[idx];
            var next = grip + m.T1 * (Vec3.Dot(rel, m.T1) / m.Kt1) + m.T2 * (Vec3.Dot(rel, m.T2) / m.Kt2);
            var limit = Friction * acc;
            var sq = next.LengthSquared;
            if (sq > limit * limit)
            {
                next = sq > 0f ? next * (limit / MathF.Sqrt(sq)) : default;
            }

            var dg = next - grip;
            if (dg != default)
            {
                pointGrip[idx] = next;
                var e1 = Vec3.Dot(dg, m.T1);
                var e2 = Vec3.Dot(dg, m.T2);
                va += dg * invA;
                wa += m.AngAT1 * e1 + m.AngAT2 * e2;
                vb -= dg * invB;
                wb -= m.AngBT1 * e1 + m.AngBT2 * e2;
                changed |= MathF.Abs(e1) * m.Kt1 > Settled || MathF.Abs(e2) * m.Kt2 > Settled;
            }
        }

        StoreMotion(ba, bb, invA, invB, va, wa, vb, wb);

        return changed;
    }

    /// <summary>
    /// <see cref="PressPrepared"/> against something that does not move: its side takes no impulse and
    /// stays at rest, exactly zero, so only the first body's half is worked out.
    /// </summary>
    private bool PressPreparedOnFixed(int first, int count, Vec3 n, Body ba, float invA)
    {
        var va = ba.Velocity;
        var wa = ba.Spin;
        var changed = false;
        for (var k = 0; k < count; k++)
        {
            var idx = first + k;
            ref readonly var m = ref pointMass[idx];
            // From a zero that is positive, as the moving form's sum of the other side's zeros is.
            var rel = default(Vec3) - va - Vec3.Cross(wa, m.Ra);
            var old = pointPush[idx];
            var acc = MathF.Max(0f, old - (Vec3.Dot(rel, n) + m.Bias) / m.Kn);
            var dj = acc - old;
            if (dj != 0f)
            {
                pointPush[idx] = acc;
                va -= n * (dj * invA);
                wa -= m.AngA * dj;
                changed |= MathF.Abs(dj) * m.Kn > Settled;
                rel = default(Vec3) - va - Vec3.Cross(wa, m.Ra);
            }

            var grip = pointGrip[idx];
            var next = grip + m.T1 * (Vec3.Dot(rel, m.T1) / m.Kt1) + m.T2 * (Vec3.Dot(rel, m.T2) / m.Kt2);
            var limit = Friction * acc;
            var sq = next.LengthSquared;
            if (sq > limit * limit)
            {
                next = sq > 0f ? next * (limit / MathF.Sqrt(sq)) : default;
            }

            var dg = next - grip;
            if (dg != default)
            {
                pointGrip[idx] = next;
                var e1 = Vec3.Dot(dg, m.T1);
                var e2 = Vec3.Dot(dg, m.T2);
                va += dg * invA;
                wa += m.AngAT1 * e1 + m.AngAT2 * e2;
                changed |= MathF.Abs(e1) * m.Kt1 > Settled || MathF.Abs(e2) * m.Kt2 > Settled;
            }
        }

        if (invA > 0f)
        {
            ba.SetVelocityQuiet(va);
            ba.SetSpinQuiet(wa);
        }

        return changed;
    }

    /// <summary>
    /// Where the pair of these hulls stood among the last sub-step's pairs, or −1. A hull's pairs are
    /// found together, so it marks where they start and only those are looked at: a pile whose pairs come
    /// and go does not search the whole list for each new one.
    /// </summary>
    private int FindLast(Hull a, Hull b)
    {
        if (a.lastPairsList != lastList)
        {
            return -1;
        }

        for (var i = a.lastPairs; i < lastCount && ReferenceEquals(lastA[i], a); i++)
        {
            if (ReferenceEquals(lastB[i], b))
            {
                return i;
            }
        }

        return -1;
    }

    /// <summary>Keeps this sub-step's pairs and impulses for the next one.</summary>
    private void RememberPairs()
    {
        if (lastA.Length < pairCount)
        {
            var a = new Hull?[pairs.Length];
            var b = new Hull?[pairs.Length];
            var points = new int[pairs.Length];
            var places = new int[pairs.Length];
            (lastA, lastB, lastPoints, lastPlace) = (a, b, points, places);
            lastCount = 0;
        }

        (lastAt, pointAt) = (pointAt, lastAt);
        (lastPush, pointPush) = (pointPush, lastPush);
        (lastGrip, pointGrip) = (pointGrip, lastGrip);

        lastList++;
        // Kept by the order the pairs were found in, so each hull's stay together; their points lie in solving order.
        for (var i = 0; i < pairCount; i++)
        {
            ref readonly var pair = ref pairs[placeOf[i]];
            var a = pair.A;
            lastA[i] = a;
            lastB[i] = pair.B;
            lastPoints[i] = pair.Touched ? pair.Points : 0;
            lastPlace[i] = placeOf[i];
            if (a.lastPairsList != lastList)
            {
                a.lastPairsList = lastList;
                a.lastPairs = i;
            }
        }

        for (var i = pairCount; i < lastCount; i++)
        {
            lastA[i] = null;
            lastB[i] = null;
        }

        lastCount = pairCount;
        EnsurePointRoom();
    }

    /// <summary>
    /// The closing pass over a pair: stops what approach is left, linearly only (turning was
    /// settled by the passes before), from fresh impulses it keeps to itself.
    /// </summary>
    [System.Runtime.CompilerServices.SkipLocalsInit]
    private bool PressPoints(int first, int count, Vec3 n, Body ba, Body? bb, float invA, float invB)
    {
        Span<float> push = stackalloc float[Manifold.MaxPoints];
        Span<Vec3> grips = stackalloc Vec3[Manifold.MaxPoints];
        push.Clear();
        grips.Clear();
        // No inertia here: the turning terms are all zero, so each effective mass is invA + invB.
        var comA = centres[ba.slot] + motions[ba.slot].Shift;
        Sym3 iA = default;
        var va = ba.Velocity;
        var wa = ba.Spin;
        var bMoves = bb is not null && bb.Moving && motions[bb.slot].Active;
        var comB = bMoves ? centres[bb!.slot] + motions[bb.slot].Shift : default;
        Sym3 iB = default;
        var vb = bMoves ? bb!.Velocity : default;
        var wb = bMoves ? bb!.Spin : default;
        var changed = false;
        for (var k = 0; k < count; k++)
        {
            var p = pointAt[first + k];
            var ra = p - comA;
            var rb = p - comB;
            var rel = vb + Vec3.Cross(wb, rb) - va - Vec3.Cross(wa, ra);
            var vn = Vec3.Dot(rel, n);
            var kn = invA + invB;
            if (kn <= 1e-12f)
            {
                continue;
            }

            // A point still apart may close its gap within this sub-step.
            var allowed = MathF.Max(0f, pointGap[first + k]) / stepLength;
            if (vn + allowed >= 0f)
            {
                // Not closing: no push, so friction has no grip either; the point changes nothing.
                continue;
            }

            var old = push[k];
            var acc = MathF.Max(0f, old - (vn + allowed) / kn);
            var dj = acc - old;
            push[k] = acc;
            if (dj != 0f)
            {
                var imp = n * dj;
                va -= imp * invA;
                wa -= iA.Times(Vec3.Cross(ra, imp));
                vb += imp * invB;
                wb += iB.Times(Vec3.Cross(rb, imp));
                changed |= MathF.Abs(dj) * kn > Settled;
                rel = vb + Vec3.Cross(wb, rb) - va - Vec3.Cross(wa, ra);
            }

            var vt = rel - n * Vec3.Dot(rel, n);
            var kt = 0f;
            var lt = vt.Length;
            var grip = grips[k];
            var limit = Friction * acc;
            if (lt > 1e-9f)
            {
                var t = vt / lt;
                kt = kn;
                if (kt > 1e-12f)
                {
                    grip += t * (lt / kt);
                }
            }

            var gl = grip.Length;
            if (gl > limit)
            {
                grip = gl > 0f ? grip * (limit / gl) : default;
            }

            var dg = grip - grips[k];
            if (dg != default)
            {
                grips[k] = grip;
                va += dg * invA;
                wa += iA.Times(Vec3.Cross(ra, dg));
                vb -= dg * invB;
                wb -= iB.Times(Vec3.Cross(rb, dg));
                changed |= dg.LengthSquared * kt * kt > Settled * Settled;
            }
        }

        StoreMotion(ba, bb, invA, invB, va, wa, vb, wb);

        return changed;
    }
}
