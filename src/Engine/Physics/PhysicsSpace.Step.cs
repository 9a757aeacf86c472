// PhysicsSpace: the step: sub-steps, integration, swept motion, pair finding, contact resolution and contact events.
using System.Runtime.Intrinsics;

namespace Engine.Physics;

public sealed partial class PhysicsSpace
{
    /// <summary>Overlap left in a resting contact so that it stays a contact from step to step.</summary>
    internal const float Slop = 0.0005f;

    private const float Friction = 0.6f;
    /// <summary>Most push-out passes per sub-step.</summary>
    private const int Iterations = 10;
    private const float SleepSpeed = 0.05f;
    private const float SleepSpin = 0.05f;
    private const float SleepAfter = 0.5f;
    private const float ContactSpinDamping = 5f;
    private const int MaxSweepSlices = 48;
    /// <summary>Most velocity passes over the contact points per sub-step; settled pairs are skipped.</summary>
    private const int SpeedIterations = 20;

    // A touching body this slow only rocks from what the passes leave over; its spin is damped hard
    // so it can sleep. Tipping bodies soon turn faster than this.
    private const float RestSpeed = 0.1f;
    private const float RestSpin = 0.5f;
    private const float RestSpinDamping = 30f;

    private struct Pair
    {
        public Hull A;
        public Hull B;
        public bool Touched;
        public float Speed;
        public Vec3 Normal;
        public Vec3 Point;
        public int Points;
        public Vec3 Facing;
        public bool Warm;
        public bool Prepared;

        /// <summary>The contact as pair finding saw it, and the bodies' shift counts then: unmoved, it holds.</summary>
        public Vec3 FoundNormal;
        public float FoundDepth;
        public Vec3 FoundPoint;
        public int FoundShiftA;
        public int FoundShiftB;

        /// <summary>The inverse masses the velocity passes share out by, fixed once the pair is prepared.</summary>
        public float InvA;
        public float InvB;

        /// <summary>This pair's place among the last sub-step's pairs, or −1.</summary>
        public int Last;

        /// <summary>The bodies' press counts after this pair's last pass: unchanged, another pass would do nothing.</summary>
        public int SeenA;
        public int SeenB;

        /// <summary>The last push-out pass changed nothing; with the bodies' shift counts then, the next would not either.</summary>
        public bool Settled;
        public int SeenShiftA;
        public int SeenShiftB;
    }

    private struct TouchEvent
    {
        public Hull A;
        public Hull B;
        public Vec3 Normal;
        public Vec3 Point;
        public float Speed;
    }

    private struct Motion
    {
        public Vec3 Start;
        public Vec3 Displacement;
        public Vec3 Shift;
        public bool Touching;

        /// <summary>Moving since the start of the sub-step, so its contacts were all found.</summary>
        public bool Active;
    }

    private Pair[] pairs = new Pair[64];
    private int pairCount;
    private Motion[] motions = new Motion[16];
    private readonly List<Hull> candidates = [];
    private readonly LooseSweep looseSweep = new();
    private float[] clearUntil = new float[16];
    private Reachable[] reach = new Reachable[16];
    private int reachCount;

    /// <summary>A pair a swept body may meet: one of its hulls and a candidate, by their places, and the pair's place in <see cref="clearUntil"/>.</summary>
    private struct Reachable
    {
        public int At;

        /// <summary>The hull's place among its body's hulls.</summary>
        public int Index;

        /// <summary>The candidate's place among the sweep's candidates.</summary>
        public int Candidate;
    }

    // The candidates' boxes, which hold still while one body sweeps, side by side for the passes over them.
    private Vec3[] candidateMin = new Vec3[16];
    private Vec3[] candidateMax = new Vec3[16];

    // The same boxes as vectors, for the reach's many box tests.
    private Vector128<float>[] candidateLow = new Vector128<float>[16];
    private Vector128<float>[] candidateHigh = new Vector128<float>[16];

    /// <summary>Per pair of the sweep, by its place in <see cref="clearUntil"/>: 0 not yet asked, 1 pushes, 2 pushes and its box axes are taken down, −1 never.</summary>
    private sbyte[] pairPushes = new sbyte[16];

    /// <summary>A box-like pair's separating-axis terms, by its place in <see cref="clearUntil"/>: within one sweep the hull only moves and the other holds still.</summary>
    private Narrow.BoxAxes[] pairAxes = new Narrow.BoxAxes[16];

    /// <summary>The pairs' clear distances in reach order, copied from <see cref="clearUntil"/>, so a slice finds the due ones in one compact scan.</summary>
    private float[] reachClear = new float[16];

    /// <summary>
    /// What the sweeps of one sub-step may do, counted in pairs looked at (a contact test as 16): many times what
    /// bodies thrown about a room need, where a crowd piled into one spot, each body pushed out of its neighbours at
    /// every slice, would need millions each. Once it is spent, the rest move in one go, left to the contacts.
    /// </summary>
    private const long SweepWork = 1 << 20;

    private long sweepWork;

    /// <summary>How far a swept body may be pushed off its path before what it can reach is found again.</summary>
    private const float ReachSlack = 0.02f;

    /// <summary>Kept off a separation found in a sweep, against rounding.</summary>
    private const float ClearanceMargin = 1e-4f;
    private readonly List<int> looseHits = [];

    private HashSet<(long, long)> touchingBefore = [];
    private HashSet<(long, long)> touchingNow = [];
    private readonly List<TouchEvent> events = [];
    private readonly Touch touch = new();

    /// <summary>Simulated seconds so far.</summary>
    public double SimulatedTime { get; private set; }

    /// <summary>
    /// Advances the simulation by the given seconds in ceil(seconds / 0.02) equal sub-steps, at most
    /// five (a longer step loses the rest). Zero or less does nothing. Touch listeners run inside.
    /// </summary>
    public void Advance(float seconds)
    {
        if (!(seconds > 0f) || float.IsInfinity(seconds))
        {
            return;
        }

        var n = (int)MathF.Ceiling(seconds / MaxSubStep - 1e-4f);
        n = Math.Clamp(n, 1, MaxSubSteps);
        var h = MathF.Min(seconds / n, MaxSubStep);
        for (var i = 0; i < n; i++)
        {
            SubStep(h);
        }
    }

    private void SubStep(float h)
    {
        // A scene unchanged since the last pass, the previous sub-step's own moves taken in after it, needs none: a
        // room of sleeping swords is not walked hull by hull every sub-step.
        if (!PosesCurrent || treeDirty || restChanged || bodiesDirty || tree.NeedsRebuild || hullLessMoved)
        {
            Validate();
        }

        WakeDisturbed();
        if (treeDirty || restChanged)
        {
            // Woken bodies leave the tree for the moving list.
            Validate();
        }

        if (motions.Length < bodies.Count)
        {
            motions = new Motion[bodies.Count * 2];
        }

        stepLength = h;
        Integrate(h);
        for (var i = 0; i < loose.Count; i++)
        {
            // Only moving bodies changed since the pass above.
            Freshen(loose[i]);
        }

        MeasureBodies();
        looseSweep.Build(loose, bodies.Count);
        Sweep(h);
        // The grid is not built again for the hulls the sweeps moved: it grew their boxes as they went.
        FindPairs();
        Solve();
        WriteBack(h);
        KeepStepPoses();
        SimulatedTime += h;
        Dispatch();
    }

    private void Integrate(float h)
    {
        for (var i = 0; i < bodies.Count; i++)
        {
            var b = bodies[i];
            ref var m = ref motions[i];
            m = default;
            var x = b.Xform;
            var node = poses.OfBody(i, x);
            // Also for sleepers: one woken and pushed during this sub-step is written from here.
            m.Start = node?.Position ?? x.Position;
            if (!b.Moving)
            {
                continue;
            }

            m.Active = true;
            if (b.placeDue)
            {
                b.placeDue = false;
                TakePlace(b);
            }

            var v = b.Velocity;
            if (b.FeelsGravity)
            {
                v += Gravity * h;
            }

            v *= 1f / (1f + MathF.Max(0f, b.Drag) * h);
            var w = b.Spin * (1f / (1f + MathF.Max(0f, b.SpinDrag) * h));
            var max = MathF.Max(0f, b.MaxSpin);
            if (w.LengthSquared > max * max)
            {
                w = w.Normalized * max;
            }

            b.SetVelocityQuiet(v);
            b.SetSpinQuiet(w);

            var pos = m.Start;
            var rot = node?.Rotation ?? x.Rotation;
            m.Displacement = v * h;
            if (w != default)
            {
                var turned = Spun(rot, w, h);
                x.Rotation = turned;
                // Turning about the centre of mass carries the origin round it.
                var arm = pos - CentreOfMass(b, pos, out _);
                if (arm != default)
                {
                    m.Displacement += turned * Quat.Inverse(rot) * arm - arm;
                }
            }

            x.Position = pos + m.Displacement;
        }
    }

    private static Quat Spun(Quat q, Vec3 w, float h)
    {
        var half = 0.5f * h;
        var dq = new Quat(w.x * half, w.y * half, w.z * half, 0f) * q;
        return new Quat(q.x + dq.x, q.y + dq.y, q.z + dq.z, q.w + dq.w).Normalized;
    }

    /// <summary>
    /// Fast bodies that ask for it are replayed from their start in slices no longer than their
    /// thinnest hull, each slice pushed out of what it meets, so they cannot skip through a wall.
    /// </summary>
    private void Sweep(float h)
    {
        sweepWork = SweepWork;
        for (var i = 0; i < bodies.Count && sweepWork > 0; i++)
        {
            var b = bodies[i];
            ref var m = ref motions[i];
            if (!b.Moving || b.Sweep == SweepMode.Stepped || !b.DetectsContacts || b.hulls.Count == 0)
            {
                continue;
            }

            var thin = float.PositiveInfinity;
            var min = new Vec3(float.PositiveInfinity, float.PositiveInfinity, float.PositiveInfinity);
            var max = -min;
            for (var k = 0; k < b.hulls.Count; k++)
            {
                var hull = b.hulls[k];
                if (hull.Trigger)
                {
                    continue;
                }

                thin = MathF.Min(thin, MathF.Max(0.002f, hull.shape.Thinness));
                min = Vec3.Min(min, hull.shape.Min);
                max = Vec3.Max(max, hull.shape.Max);
            }

            var d = m.Displacement;
            var len = d.Length;
            if (float.IsInfinity(thin) || len <= thin)
            {
                continue;
            }

            // Everything the whole path could meet.
            min = Vec3.Min(min, min - d);
            max = Vec3.Max(max, max - d);
            Gather(b, min, max);

            var slices = Math.Min(MaxSweepSlices, (int)MathF.Ceiling(len / thin));
            var remaining = d;
            var moved = default(Vec3);

            // The hulls follow the path lazily: `along` is where the body is now, off its end pose, and a
            // hull is brought there only when a slice tests it, so slices that test little move little.
            var along = -d;
            if (hullAt.Length < b.hulls.Count)
            {
                hullAt = new Vec3[b.hulls.Count * 2];
            }

            Array.Clear(hullAt, 0, b.hulls.Count);

            // Two box-like solids found apart by a gap along a separating axis are at least that far
            // apart: they cannot meet before this body has travelled the gap, so they wait till then.
            var pairsHere = b.hulls.Count * candidates.Count;
            if (clearUntil.Length < pairsHere)
            {
                clearUntil = new float[pairsHere * 2];
            }

            Array.Clear(clearUntil, 0, pairsHere);
            if (pairPushes.Length < pairsHere)
            {
                // Both made before either is kept: a failed allocation leaves the two as they were, of one length.
                var pushes = new sbyte[pairsHere * 2];
                var axes = new Narrow.BoxAxes[pairsHere * 2];
                (pairPushes, pairAxes) = (pushes, axes);
            }

            Array.Clear(pairPushes, 0, pairsHere);

            // Only pairs within reach of the path are tested in its slices: the path stays within its own
            // length of the start, plus what it is pushed by; past that slack the reach is found again.
            var pushed = 0f;
            var travel = 0f;
            var reaches = 0;
            BringAll(b, along);
            Reach(b, len + ReachSlack);
            for (var s = 0; s < slices; s++)
            {
                sweepWork -= reachCount;
                if (sweepWork < 0)
                {
                    // Deep in a crowd: the rest of the path in one go, left to the contacts.
                    along += remaining;
                    moved += remaining;
                    break;
                }

                var step = remaining / (slices - s);
                remaining -= step;
                along += step;
                moved += step;
                travel += step.Length;

                // The pairs due by the travel so far, in reach order: one a push brings due is looked at in
                // this slice if it comes later, else in the next.
                for (var r = 0; r < reachCount; r++)
                {
                    if (travel < reachClear[r])
                    {
                        continue;
                    }

                    var at = reach[r].At;
                    var hull = b.hulls[reach[r].Index];
                    var k = reach[r].Index;
                    ref readonly var hs = ref hull.shape;
                    var oMin = candidateMin[reach[r].Candidate];
                    var oMax = candidateMax[reach[r].Candidate];
                    // The gap is read off the hull's box as it would be where the body is now.
                    var lag = along - hullAt[k];
                    var hMin = hs.Min + lag;
                    var hMax = hs.Max + lag;
                    var gap = MathF.Max(
                        MathF.Max(MathF.Max(oMin.x - hMax.x, hMin.x - oMax.x), MathF.Max(oMin.y - hMax.y, hMin.y - oMax.y)),
                        MathF.Max(oMin.z - hMax.z, hMin.z - oMax.z));
                    if (gap > 0f)
                    {
                        // Boxes apart by this much on an axis stay apart until the body has travelled as far.
                        reachClear[r] = clearUntil[at] = travel + gap - ClearanceMargin;
                        continue;
                    }

                    var other = candidates[reach[r].Candidate];
                    ref var pushes = ref pairPushes[at];
                    if (pushes == 0)
                    {
                        // Whether a pair pushes holds for the sweep.
                        pushes = PairCollides(hull, other) ? (sbyte)1 : (sbyte)-1;
                    }

                    if (pushes < 0)
                    {
                        reachClear[r] = clearUntil[at] = float.PositiveInfinity;
                        continue;
                    }

                    if (lag != default)
                    {
                        hull.shape.Translate(lag);
                        hullAt[k] = along;
                    }

                    sweepWork -= 16;
                    var boxes = hull.shape.IsBoxLike && other.shape.IsBoxLike;
                    if (boxes)
                    {
                        if (pushes == 1)
                        {
                            Narrow.Prepare(hull.shape, other.shape, out pairAxes[at]);
                            pushes = 2;
                        }

                        // Most pairs whose boxes meet are still apart on an axis: found so without the rotations.
                        if (Narrow.Separated(hull.shape, other.shape, pairAxes[at], out var gapBy))
                        {
                            reachClear[r] = clearUntil[at] = travel - gapBy - ClearanceMargin;
                            continue;
                        }
                    }

                    if (!Narrow.Collide(hull.shape, other.shape, out var n, out var depth, out _, wantPoint: false))
                    {
                        if (boxes)
                        {
                            reachClear[r] = clearUntil[at] = travel - depth - ClearanceMargin;
                        }

                        continue;
                    }

                    // Touching: looked at again in the next slice.
                    if (depth <= Slop)
                    {
                        continue;
                    }

                    var push = -n * (depth - Slop);
                    along += push;
                    moved += push;
                    travel += push.Length;
                    var into = Vec3.Dot(remaining, n);
                    if (into > 0f)
                    {
                        remaining -= n * into;
                    }

                    pushed += push.Length;
                    if (pushed > ReachSlack && reaches++ < MaxSweepSlices)
                    {
                        // Pushed beyond the reach: find it again from here, and go on after this pair.
                        pushed = 0f;
                        BringAll(b, along);
                        Reach(b, remaining.Length + ReachSlack);
                        var next = 0;
                        while (next < reachCount && reach[next].At <= at)
                        {
                            next++;
                        }

                        r = next - 1;
                    }
                }
            }

            BringAll(b, along);
            b.shiftCount++;

            // The velocity is left to the contact solver, which also turns the body and applies
            // friction at the points it came to rest on.
            // The transform already sits at start + d; record the difference.
            m.Shift += moved - d;
            Strayed(b);
        }
    }

    /// <summary>Tells the grid where a swept body's loose hulls are now, so later queries of the sub-step find them.</summary>
    private void Strayed(Body b)
    {
        for (var k = 0; k < b.hulls.Count; k++)
        {
            var hull = b.hulls[k];
            if (!hull.inTree)
            {
                looseSweep.Moved(hull.looseIndex, hull.shape.Min, hull.shape.Max);
            }
        }
    }

    /// <summary>Where each hull of the body in its sweep was last brought, off the body's end pose.</summary>
    private Vec3[] hullAt = new Vec3[8];

    /// <summary>Brings every hull of a sweeping body to where the body is now.</summary>
    private void BringAll(Body b, Vec3 along)
    {
        for (var k = 0; k < b.hulls.Count; k++)
        {
            var lag = along - hullAt[k];
            if (lag != default)
            {
                b.hulls[k].shape.Translate(lag);
                hullAt[k] = along;
            }
        }
    }

    /// <summary>
    /// Lists, hull by hull, the candidates of this body's sweep whose boxes come within the given distance of
    /// its hulls' boxes where they are now, less those already known not to push.
    /// </summary>
    private void Reach(Body b, float distance)
    {
        reachCount = 0;
        sweepWork -= (long)b.hulls.Count * candidates.Count;
        var pad = new Vec3(distance, distance, distance);
        var count = candidates.Count;
        for (var k = 0; k < b.hulls.Count; k++)
        {
            var hull = b.hulls[k];
            if (hull.Trigger)
            {
                continue;
            }

            var min = hull.shape.Min - pad;
            var max = hull.shape.Max + pad;
            var min4 = Vector128.Create(min.x, min.y, min.z, 0f);
            var max4 = Vector128.Create(max.x, max.y, max.z, 0f);
            for (var c = 0; c < count; c++)
            {
                // All three axes overlap (a not-a-number on any fails it, as each comparison would).
                var meets = Vector128.LessThanOrEqual(candidateLow[c], max4) & Vector128.GreaterThanOrEqual(candidateHigh[c], min4);
                if ((meets.ExtractMostSignificantBits() & 7u) != 7u)
                {
                    continue;
                }

                // Whether it pushes is asked only once its boxes meet (see the slices): most pairs never do.
                var at = (k * count) + c;
                if (pairPushes[at] < 0)
                {
                    continue;
                }

                if (reachCount == reach.Length)
                {
                    var wider = new Reachable[reachCount * 2];
                    var clear = new float[reachCount * 2];
                    Array.Copy(reach, wider, reachCount);
                    Array.Copy(reachClear, clear, reachCount);
                    (reach, reachClear) = (wider, clear);
                }

                reachClear[reachCount] = clearUntil[at];
                reach[reachCount++] = new Reachable { At = at, Index = k, Candidate = c };
            }
        }
    }

    private void Shift(Body b, Vec3 d)
    {
        b.shiftCount++;
        for (var k = 0; k < b.hulls.Count; k++)
        {
            b.hulls[k].shape.Translate(d);
        }
    }

    private struct GatherVisitor : IHullVisitor
    {
        public List<Hull> Into;
        public Body Self;
        public int Most;

        public readonly void Visit(Hull h)
        {
            if (!ReferenceEquals(h.body, Self) && (Into.Count < Most || Fixed(h)))
            {
                Into.Add(h);
            }
        }
    }

    /// <summary>Part of the room: no body, or a kinematic one. Whatever crowds a body, what it stands on is never left out.</summary>
    private static bool Fixed(Hull h) => h.body is null || h.body.Kinematic;

    /// <summary>
    /// Most hulls one body's contacts, or its sweep, look at in a sub-step. A scene at rest or in play stays far below it;
    /// a crowd piled into one spot does not make each body look at all the others (the cost grows with the square).
    /// </summary>
    internal const int MostNear = 1024;

    /// <summary>
    /// Most contact pairs with other bodies for one hull in a sub-step, and in all (at least, or eight for each moving
    /// hull): a hull in a pile touches a few (two on average, at most 24, in a pile of 4,096 swords shaken awake); in
    /// a crowd piled into one spot, those a hull lists first push it out, and the others come up in the sub-steps
    /// after, as it leaves them. Contacts with fixed hulls are always listed.
    /// </summary>
    internal const int MostPairsPerHull = 48;

    internal const int MostPairs = 65536;

    private void Gather(Body b, Vec3 min, Vec3 max)
    {
        candidates.Clear();
        var visitor = new GatherVisitor { Into = candidates, Self = b, Most = MostNear };
        tree.Overlap(min, max, ref visitor);
        looseSweep.Query(loose, min, max, looseHits, 4 * MostNear);
        // A hit's number is its place in the loose list: sorted here, the kept hulls come in that order.
        looseHits.Sort();
        for (var i = 0; i < looseHits.Count; i++)
        {
            var h = loose[looseHits[i]];
            if (candidates.Count >= MostNear && !Fixed(h))
            {
                continue;
            }

            if (!ReferenceEquals(h.body, b) && h.shape.Min.x <= max.x && h.shape.Max.x >= min.x && h.shape.Min.y <= max.y
                && h.shape.Max.y >= min.y && h.shape.Min.z <= max.z && h.shape.Max.z >= min.z)
            {
                candidates.Add(h);
            }
        }

        if (candidateMin.Length < candidates.Count)
        {
            var n = candidates.Count * 2;
            var min4 = new Vec3[n];
            var max4 = new Vec3[n];
            var low4 = new Vector128<float>[n];
            var high4 = new Vector128<float>[n];
            (candidateMin, candidateMax, candidateLow, candidateHigh) = (min4, max4, low4, high4);
        }

        for (var c = 0; c < candidates.Count; c++)
        {
            var low = candidates[c].shape.Min;
            var high = candidates[c].shape.Max;
            candidateMin[c] = low;
            candidateMax[c] = high;
            candidateLow[c] = Vector128.Create(low.x, low.y, low.z, 0f);
            candidateHigh[c] = Vector128.Create(high.x, high.y, high.z, 0f);
        }
    }

    private readonly List<Hull> near = [];
    private Vector128<float>[] nearLow = new Vector128<float>[16];
    private Vector128<float>[] nearHigh = new Vector128<float>[16];

    /// <summary>
    /// Lists the touching pairs of each moving body's solid hulls. What a body may meet is found once for
    /// all its hulls, then each hull keeps what its own box reaches, in the order a query of its own
    /// would find them.
    /// </summary>
    private void FindPairs()
    {
        pairCount = 0;
        var withBodies = 0;
        var mostWithBodies = Math.Max(MostPairs, 8 * loose.Count);
        var margin = new Vec3(Slop, Slop, Slop);
        for (var i = 0; i < bodies.Count; i++)
        {
            var b = bodies[i];
            if (!b.Moving || !b.DetectsContacts)
            {
                continue;
            }

            var bodyMin = new Vec3(float.PositiveInfinity, float.PositiveInfinity, float.PositiveInfinity);
            var bodyMax = -bodyMin;
            var solids = 0;
            for (var k = 0; k < b.hulls.Count; k++)
            {
                var a = b.hulls[k];
                if (!a.Trigger)
                {
                    bodyMin = Vec3.Min(bodyMin, a.shape.Min);
                    bodyMax = Vec3.Max(bodyMax, a.shape.Max);
                    solids++;
                }
            }

            if (solids == 0)
            {
                continue;
            }

            bodyMin -= margin;
            bodyMax += margin;
            near.Clear();
            var visitor = new GatherVisitor { Into = near, Self = b, Most = MostNear };
            tree.Overlap(bodyMin, bodyMax, ref visitor);
            looseSweep.Query(loose, bodyMin, bodyMax, looseHits, 4 * MostNear);
            looseHits.Sort();
            for (var j = 0; j < looseHits.Count; j++)
            {
                var o = loose[looseHits[j]];
                if (near.Count >= MostNear && !Fixed(o))
                {
                    continue;
                }

                // The box first: most hits are out of reach, and it spares a look at their bodies.
                ref readonly var os = ref o.shape;
                if (os.Min.x > bodyMax.x || os.Max.x < bodyMin.x || os.Min.y > bodyMax.y
                    || os.Max.y < bodyMin.y || os.Min.z > bodyMax.z || os.Max.z < bodyMin.z)
                {
                    continue;
                }

                // A pair of two moving bodies is listed once, by the earlier body.
                if (o.body is not null && (ReferenceEquals(o.body, b) || (o.body.Moving && o.body.slot < b.slot)))
                {
                    continue;
                }

                near.Add(o);
            }

            // Their boxes side by side, read for each of the body's hulls without a look at the hulls themselves.
            if (nearLow.Length < near.Count)
            {
                var low4 = new Vector128<float>[near.Count * 2];
                var high4 = new Vector128<float>[near.Count * 2];
                (nearLow, nearHigh) = (low4, high4);
            }

            for (var c = 0; c < near.Count; c++)
            {
                ref readonly var os = ref near[c].shape;
                nearLow[c] = Vector128.Create(os.Min.x, os.Min.y, os.Min.z, 0f);
                nearHigh[c] = Vector128.Create(os.Max.x, os.Max.y, os.Max.z, 0f);
            }

            for (var k = 0; k < b.hulls.Count; k++)
            {
                var a = b.hulls[k];
                if (a.Trigger)
                {
                    continue;
                }

                var min = a.shape.Min - margin;
                var max = a.shape.Max + margin;
                var min4 = Vector128.Create(min.x, min.y, min.z, 0f);
                var max4 = Vector128.Create(max.x, max.y, max.z, 0f);
                var own = 0;
                for (var c = 0; c < near.Count; c++)
                {
                    // The hull's own box, not the tree's grown one: hulls whose boxes are apart do not touch (apart
                    // on an axis; a not-a-number is apart on none).
                    var apart = Vector128.GreaterThan(nearLow[c], max4) | Vector128.LessThan(nearHigh[c], min4);
                    if ((apart.ExtractMostSignificantBits() & 7u) != 0u)
                    {
                        continue;
                    }

                    var o = near[c];
                    var withBody = !Fixed(o);
                    if (withBody && (own >= MostPairsPerHull || withBodies >= mostWithBodies))
                    {
                        continue;
                    }

                    // Only pairs already touching: resolving pushes apart, so others stay apart
                    // within this sub-step. The point too: a pair's first push-out starts from this
                    // contact when its bodies have not moved by then, as most have not.
                    if (!PairCollides(a, o) || !Narrow.Collide(a.shape, o.shape, out var normal, out var depth, out var point))
                    {
                        continue;
                    }

                    if (withBody)
                    {
                        own++;
                        withBodies++;
                    }

                    if (pairCount == pairs.Length)
                    {
                        Array.Resize(ref pairs, pairCount * 2);
                    }

                    pairs[pairCount++] = new Pair
                    {
                        A = a,
                        B = o,
                        Last = FindLast(a, o),
                        FoundNormal = normal,
                        FoundDepth = depth,
                        FoundPoint = point,
                        FoundShiftA = b.shiftCount,
                        FoundShiftB = o.body?.shiftCount ?? 0,
                    };
                    EnsurePointRoom();
                }
            }
        }
    }

    private void Solve()
    {
        // Pairs go from the bottom up, so a pile's support reaches its top within few passes.
        var sorted = SortBottomUp(out var anyMovingPair);
        if (!sorted)
        {
            for (var p = 0; p < pairCount; p++)
            {
                order[p] = p;
            }
        }

        // Pairs joined by no body never act on one another, so each island's passes stop mattering once
        // one of them changes nothing there; the passes go on over the islands still live.
        Islands();
        var live = liveCount;
        for (var it = 0; it < Iterations && live > 0; it++)
        {
            var changed = false;
            var kept = 0;
            for (var l = 0; l < live; l++)
            {
                var island = liveIslands[l];
                var moved = false;
                for (var i = islandStart[island]; i < islandStart[island + 1]; i++)
                {
                    moved |= Resolve(i, shock: false);
                }

                if (moved)
                {
                    liveIslands[kept++] = island;
                    changed = true;
                }
            }

            live = kept;
            if (!changed)
            {
                break;
            }
        }

        ResetLive();
        live = liveCount;
        for (var it = 0; it < SpeedIterations && live > 0; it++)
        {
            var changed = false;
            var kept = 0;
            for (var l = 0; l < live; l++)
            {
                var island = liveIslands[l];
                var stirred = false;
                for (var i = islandStart[island]; i < islandStart[island + 1]; i++)
                {
                    var index = i;
                    // A first pass over a pair moves its bodies' press counts even when it changes nothing.
                    var fresh = pairs[index].Touched && !pairs[index].Prepared;
                    var pressed = Press(index, shock: false);
                    changed |= pressed;
                    stirred |= pressed || (fresh && pairs[index].Prepared);
                }

                if (stirred)
                {
                    liveIslands[kept++] = island;
                }
            }

            live = kept;
            if (!changed)
            {
                break;
            }
        }

        if (!sorted || !anyMovingPair)
        {
            return;
        }

        // Last pass from the bottom up, each lower body taken as fixed, so a pile's weight no
        // longer leaks through it as creeping velocity.
        for (var i = 0; i < pairCount; i++)
        {
            Resolve(order[i], shock: true);
            Press(order[i], shock: true);
        }
    }

    private int[] islandRoot = new int[16];
    private int[] islandOf = new int[16];
    private int[] islandStart = new int[17];
    private int[] islandPairs = new int[64];
    private int[] pairIsland = new int[64];
    private int[] liveIslands = new int[16];
    private int islandCount;
    private int liveCount;

    /// <summary>
    /// Groups the pairs, in their solving order, into islands: pairs that share a body, whatever its
    /// state, are in one. Only colliders without a body, which no pass changes, join nothing.
    /// </summary>
    private void Islands()
    {
        var n = bodies.Count;
        if (islandRoot.Length < n)
        {
            var roots = new int[n * 2];
            var of = new int[n * 2];
            (islandRoot, islandOf) = (roots, of);
        }

        if (islandPairs.Length < pairCount)
        {
            var laid = new int[pairs.Length];
            var which = new int[pairs.Length];
            (islandPairs, pairIsland) = (laid, which);
        }

        for (var i = 0; i < n; i++)
        {
            islandRoot[i] = i;
        }

        for (var p = 0; p < pairCount; p++)
        {
            if (pairs[p].B.body is { slot: >= 0 } other)
            {
                var ra = Root(pairs[p].A.body!.slot);
                var rb = Root(other.slot);
                if (ra != rb)
                {
                    // The lower slot leads, so the grouping does not hang on the pairs' order.
                    islandRoot[Math.Max(ra, rb)] = Math.Min(ra, rb);
                }
            }
        }

        // Number the islands by their first pair in solving order, then lay each one's pairs out in that order.
        islandCount = 0;
        Array.Fill(islandOf, -1, 0, n);
        for (var i = 0; i < pairCount; i++)
        {
            var root = Root(pairs[order[i]].A.body!.slot);
            if (islandOf[root] < 0)
            {
                islandOf[root] = islandCount++;
            }

            pairIsland[i] = islandOf[root];
        }

        if (islandStart.Length < islandCount + 1)
        {
            var starts = new int[(islandCount * 2) + 1];
            var live = new int[islandCount * 2];
            (islandStart, liveIslands) = (starts, live);
        }

        Array.Clear(islandStart, 0, islandCount + 1);
        for (var i = 0; i < pairCount; i++)
        {
            islandStart[pairIsland[i] + 1]++;
        }

        for (var k = 0; k < islandCount; k++)
        {
            islandStart[k + 1] += islandStart[k];
        }

        for (var i = 0; i < pairCount; i++)
        {
            islandPairs[islandStart[pairIsland[i]]++] = order[i];
        }

        for (var k = islandCount; k > 0; k--)
        {
            islandStart[k] = islandStart[k - 1];
        }

        islandStart[0] = 0;
        LayOut();
        ResetLive();
    }

    /// <summary>Per pair, by the order it was found in: its place in the solving order, where it and its points now lie.</summary>
    private int[] placeOf = new int[64];
    private Pair[] laidOut = new Pair[64];

    /// <summary>
    /// Moves the pairs into the order the passes take them, island by island and bottom up, so the passes and their
    /// points read memory front to back however large the pile. Only where they lie changes, not the order they are
    /// taken in: what was found first is still told first and kept by the order it was found in.
    /// </summary>
    private void LayOut()
    {
        if (laidOut.Length != pairs.Length)
        {
            var laid = new Pair[pairs.Length];
            var places = new int[pairs.Length];
            (laidOut, placeOf) = (laid, places);
        }

        for (var j = 0; j < pairCount; j++)
        {
            var found = islandPairs[j];
            laidOut[j] = pairs[found];
            placeOf[found] = j;
        }

        for (var i = 0; i < pairCount; i++)
        {
            order[i] = placeOf[order[i]];
        }

        (pairs, laidOut) = (laidOut, pairs);
        Array.Clear(laidOut, 0, pairCount);
    }

    private int Root(int i)
    {
        while (islandRoot[i] != i)
        {
            islandRoot[i] = islandRoot[islandRoot[i]];
            i = islandRoot[i];
        }

        return i;
    }

    private void ResetLive()
    {
        for (var k = 0; k < islandCount; k++)
        {
            liveIslands[k] = k;
        }

        liveCount = islandCount;
    }

    private bool SortBottomUp(out bool anyMovingPair)
    {
        anyMovingPair = false;
        if (order.Length < pairCount)
        {
            var ordered = new int[pairs.Length];
            var keys = new float[pairs.Length];
            var sorting = new ulong[pairs.Length];
            (order, orderKeys, orderSort) = (ordered, keys, sorting);
        }

        var down = Gravity.Normalized;
        if (down == default)
        {
            return false;
        }

        for (var p = 0; p < pairCount; p++)
        {
            order[p] = p;
            var a = pairs[p].A;
            var b = pairs[p].B;
            orderKeys[p] = -MathF.Max(Vec3.Dot(a.shape.Center, down), Vec3.Dot(b.shape.Center, down));
            anyMovingPair |= b.body is { } bb && bb.Moving;
        }

        // The pair's index below its height makes every key distinct, so ties keep the order the pairs
        // were found in, and the result does not hang on the sort's own choices.
        for (var p = 0; p < pairCount; p++)
        {
            var bits = (uint)BitConverter.SingleToInt32Bits(orderKeys[p] + 0f);
            bits = (bits & 0x80000000u) != 0 ? ~bits : bits | 0x80000000u;
            orderSort[p] = ((ulong)bits << 32) | (uint)p;
        }

        Array.Sort(orderSort, 0, pairCount);
        for (var p = 0; p < pairCount; p++)
        {
            order[p] = (int)(uint)orderSort[p];
        }

        return true;
    }

    private int[] order = new int[64];
    private float[] orderKeys = new float[64];
    private ulong[] orderSort = new ulong[64];

    /// <summary>
    /// Pushes a pair apart and removes its approach; true when anything changed. A pair that changed
    /// nothing last time, and whose bodies have not moved since, would change nothing again: also in the
    /// closing pass, whose fixed lower body only takes away inverse mass, so it pushes no more.
    /// </summary>
    private bool Resolve(int index, bool shock)
    {
        ref var pair = ref pairs[index];
        var ba = pair.A.body!;
        var bb = pair.B.body;
        if (pair.Settled && pair.SeenShiftA == ba.shiftCount && pair.SeenShiftB == (bb?.shiftCount ?? 0))
        {
            return false;
        }

        var changed = ResolveNow(index, shock);
        pair.Settled = !changed;
        pair.SeenShiftA = ba.shiftCount;
        pair.SeenShiftB = bb?.shiftCount ?? 0;
        return changed;
    }

    private bool ResolveNow(int index, bool shock)
    {
        ref var pair = ref pairs[index];
        var a = pair.A;
        var b = pair.B;
        var ba = a.body!;
        var bb = b.body;
        Vec3 n;
        float depth;
        Vec3 point;
        if (!pair.Touched && pair.FoundShiftA == ba.shiftCount && pair.FoundShiftB == (bb?.shiftCount ?? 0))
        {
            n = pair.FoundNormal;
            depth = pair.FoundDepth;
            point = pair.FoundPoint;
        }
        else if (!Narrow.Collide(a.shape, b.shape, out n, out depth, out point, wantPoint: !pair.Touched))
        {
            return false;
        }

        var first = index * Manifold.MaxPoints;
        pair.Facing = n;
        if (!pair.Touched)
        {
            pair.Touched = true;
            pair.Normal = n;
            pair.Point = point;
            pair.Speed = (ba.Velocity - (bb?.Velocity ?? default)).Length;
            var count = Manifold.Build(a.shape, b.shape, n, pointAt.AsSpan(first, Manifold.MaxPoints), pointGap.AsSpan(first, Manifold.MaxPoints));
            if (count == 0)
            {
                pointAt[first] = point;
                pointGap[first] = 0f;
                count = 1;
            }

            pair.Points = count;
            pair.Warm = Inherit(index, first, count);
        }

        if (bb is not null && bb.asleep && !bb.Kinematic && ba.stirring)
        {
            // Hit by something moving: wake up and take part from now on.
            bb.Wake();
        }

        InverseMasses(a, b, shock, out var invA, out var invB);
        var sum = invA + invB;
        if (sum <= 0f)
        {
            return false;
        }

        motions[ba.slot].Touching = true;
        if (invB > 0f)
        {
            motions[bb!.slot].Touching = true;
        }

        var push = depth - Slop;
        var changed = false;
        if (push > 1e-6f)
        {
            changed = true;
            if (invA > 0f)
            {
                var da = -n * (push * invA / sum);
                Shift(ba, da);
                motions[ba.slot].Shift += da;
            }

            if (invB > 0f)
            {
                var db = n * (push * invB / sum);
                Shift(bb!, db);
                motions[bb!.slot].Shift += db;
            }
        }

        return changed;
    }

    private void InverseMasses(Hull a, Hull b, bool shock, out float invA, out float invB)
    {
        var bb = b.body;
        invA = a.body!.InverseMass;
        // One woken just now has none of its other contacts listed yet: it holds until the next sub-step.
        invB = bb is not null && !bb.asleep && motions[bb.slot].Active ? bb.InverseMass : 0f;
        if (shock && invB > 0f)
        {
            // The body further down holds; only the upper one gives way.
            if (Vec3.Dot(a.shape.Center - b.shape.Center, Gravity) > 0f)
            {
                invA = 0f;
            }
            else
            {
                invB = 0f;
            }
        }
    }

    /// <summary>Stops a touching pair's approach at its points; true when any impulse changed.</summary>
    private bool Press(int index, bool shock)
    {
        ref var pair = ref pairs[index];
        if (!pair.Touched)
        {
            return false;
        }

        var first = index * Manifold.MaxPoints;
        float invA;
        float invB;
        if (shock)
        {
            InverseMasses(pair.A, pair.B, shock, out invA, out invB);
            if (invA + invB <= 0f)
            {
                return false;
            }

            return PressPoints(first, pair.Points, pair.Facing, pair.A.body!, pair.B.body, invA, invB);
        }

        var ba = pair.A.body!;
        var bb = pair.B.body;
        if (!pair.Prepared)
        {
            InverseMasses(pair.A, pair.B, shock, out invA, out invB);
            if (invA + invB <= 0f)
            {
                return false;
            }

            pair.InvA = invA;
            pair.InvB = invB;
            pair.Prepared = true;
            PreparePoints(first, pair.Points, pair.Facing, ba, bb, invA, invB, pair.Warm);
            ba.pressCount++;
            if (bb is not null)
            {
                bb.pressCount++;
            }
        }
        else
        {
            if (ba.pressCount == pair.SeenA && (bb?.pressCount ?? 0) == pair.SeenB)
            {
                return false;
            }

            // Nothing wakes or falls asleep between the velocity passes: the masses hold.
            invA = pair.InvA;
            invB = pair.InvB;
        }

        var changed = PressPrepared(first, pair.Points, pair.Facing, ba, bb, invA, invB);
        pair.SeenA = ba.pressCount;
        pair.SeenB = bb?.pressCount ?? 0;
        if (changed)
        {
            // Its own points act on one another too: it passes again.
            ba.pressCount++;
            if (bb is not null && invB > 0f)
            {
                bb.pressCount++;
            }
        }

        return changed;
    }

    private void WriteBack(float h)
    {
        for (var i = 0; i < bodies.Count; i++)
        {
            var b = bodies[i];
            ref var m = ref motions[i];
            if (m.Shift != default)
            {
                b.Xform.Position = m.Start + m.Displacement + m.Shift;
            }

            if (!b.Moving)
            {
                continue;
            }

            if (m.Touching)
            {
                b.SetSpinQuiet(b.Spin * MathF.Max(0f, 1f - ContactSpinDamping * h));
                // Nearly at rest on something: the solver's leftover rocking dies out.
                if (b.Velocity.LengthSquared < RestSpeed * RestSpeed && b.Spin.LengthSquared < RestSpin * RestSpin)
                {
                    b.SetSpinQuiet(b.Spin * MathF.Max(0f, 1f - RestSpinDamping * h));
                }
            }

            var most = MathF.Max(0f, b.MaxSpin);
            if (b.Spin.LengthSquared > most * most)
            {
                b.SetSpinQuiet(b.Spin.Normalized * most);
            }

            if (b.Velocity.LengthSquared < SleepSpeed * SleepSpeed && b.Spin.LengthSquared < SleepSpin * SleepSpin)
            {
                b.stillTime += h;
                b.stirring = false;
                b.placeDue |= !b.placeKnown;
                if (b.stillTime >= SleepAfter)
                {
                    b.Sleep();
                }
            }
            else
            {
                b.stillTime = 0f;
                // Only one on the move leaves its place: one rocking or creeping slowly as it settles keeps it. Until
                // it has, it stirs nothing: one woken where it lies that settles the few millimetres onto what it
                // was put to sleep just above stays where it is.
                b.stirring = !b.placeKnown || !m.Active || LeftPlace(b);
            }
        }

        // Pairs touching now that were apart after the previous sub-step start a touch.
        (touchingBefore, touchingNow) = (touchingNow, touchingBefore);
        touchingNow.Clear();
        for (var f = 0; f < pairCount; f++)
        {
            ref var pair = ref pairs[placeOf[f]];
            if (!pair.Touched)
            {
                continue;
            }

            var key = Key(pair.A, pair.B);
            touchingNow.Add(key);
            if (!touchingBefore.Contains(key))
            {
                events.Add(new TouchEvent { A = pair.A, B = pair.B, Normal = pair.Normal, Point = pair.Point, Speed = pair.Speed });
            }
        }

        RememberPairs();
        Array.Clear(pairs, 0, pairCount);
    }

    /// <summary>
    /// How far a body's box may stray from its place while it stays there: rounding, a resting contact's give, and
    /// the gap under one put to sleep by hand a little above what it lies on (a pile laid by hand leaves 2 mm).
    /// </summary>
    private const float PlaceGive = 0.004f;

    /// <summary>How far from a body at its place a sleeper may be and still count as resting on or against it.</summary>
    private const float PlaceReach = 0.002f;

    /// <summary>The box of a body's solid hulls as they stand; false when it has none.</summary>
    private static bool SolidBox(Body b, out Vec3 min, out Vec3 max)
    {
        min = new Vec3(float.PositiveInfinity, float.PositiveInfinity, float.PositiveInfinity);
        max = -min;
        var any = false;
        for (var k = 0; k < b.hulls.Count; k++)
        {
            var hull = b.hulls[k];
            if (!hull.Trigger)
            {
                min = Vec3.Min(min, hull.shape.Min);
                max = Vec3.Max(max, hull.shape.Max);
                any = true;
            }
        }

        return any;
    }

    /// <summary>Keeps where a body holds still now: its box, and its solid hulls' shapes grown by the reach of a touch.</summary>
    private static void TakePlace(Body b)
    {
        b.placeCount = 0;
        b.placeKnown = SolidBox(b, out b.placeMin, out b.placeMax);
        if (!b.placeKnown)
        {
            return;
        }

        if (b.placeShapes.Length < b.hulls.Count)
        {
            b.placeShapes = new WorldShape[b.hulls.Count];
            b.placeHulls = new Hull[b.hulls.Count];
        }

        for (var k = 0; k < b.hulls.Count; k++)
        {
            var hull = b.hulls[k];
            if (!hull.Trigger)
            {
                b.placeHulls[b.placeCount] = hull;
                b.placeShapes[b.placeCount++] = hull.shape.Grown(PlaceReach);
            }
        }
    }

    /// <summary>
    /// A body that has left the place it held still wakes the sleepers that touched it there: what rested on it
    /// comes down after it, and wakes what rests on that in turn as it leaves its own place. True once it has left.
    /// </summary>
    private bool LeftPlace(Body b)
    {
        if (!SolidBox(b, out var min, out var max))
        {
            b.placeKnown = false;
            return true;
        }

        var low = min - b.placeMin;
        var high = max - b.placeMax;
        var stray = MathF.Max(
            MathF.Max(MathF.Max(MathF.Abs(low.x), MathF.Abs(low.y)), MathF.Max(MathF.Abs(low.z), MathF.Abs(high.x))),
            MathF.Max(MathF.Abs(high.y), MathF.Abs(high.z)));
        if (stray <= PlaceGive)
        {
            return false;
        }

        b.placeKnown = false;
        // A place not a number says nothing of what rested there.
        if (float.IsFinite(stray))
        {
            var m = new Vec3(PlaceReach, PlaceReach, PlaceReach);
            var visitor = new PlaceVisitor { Space = this, Self = b, Min = b.placeMin - m, Max = b.placeMax + m };
            tree.Overlap(visitor.Min, visitor.Max, ref visitor);
        }

        Array.Clear(b.placeHulls, 0, b.placeCount);
        b.placeCount = 0;
        return true;
    }

    private struct PlaceVisitor : IHullVisitor
    {
        public PhysicsSpace Space;
        public Body Self;
        public Vec3 Min;
        public Vec3 Max;

        public readonly void Visit(Hull h)
        {
            if (h.body is not { asleep: true } sleeper || ReferenceEquals(sleeper, Self) || h.shape.Min.x > Max.x
                || h.shape.Max.x < Min.x || h.shape.Min.y > Max.y || h.shape.Max.y < Min.y || h.shape.Min.z > Max.z || h.shape.Max.z < Min.z)
            {
                return;
            }

            for (var k = 0; k < Self.placeCount; k++)
            {
                // A hull gone since woke what lay about it as it went.
                var own = Self.placeHulls[k];
                if (own.slot >= 0 && Space.PairCollides(own, h) && Narrow.Collide(Self.placeShapes[k], h.shape, out _, out _, out _, wantPoint: false))
                {
                    sleeper.Wake();
                    return;
                }
            }
        }
    }

    private void Dispatch()
    {
        if (events.Count == 0)
        {
            return;
        }

        for (var i = 0; i < events.Count; i++)
        {
            var e = events[i];
            if (!e.A.IsAlive || !e.B.IsAlive)
            {
                continue;
            }

            Tell(e.A, e.B, -e.Normal, e.Point, e.Speed);
            if (e.A.IsAlive && e.B.IsAlive)
            {
                Tell(e.B, e.A, e.Normal, e.Point, e.Speed);
            }
        }

        events.Clear();
    }

    private void Tell(Hull self, Hull other, Vec3 normal, Vec3 point, float speed)
    {
        touch.Self = self;
        touch.Other = other;
        touch.OtherBody = other.body;
        touch.Normal = normal;
        touch.Point = point;
        touch.RelativeSpeed = speed;
        var own = self.Entity;
        TellObject(own);
        var body = self.body;
        if (body is not null && body.IsAlive && !ReferenceEquals(body.Entity, own))
        {
            TellObject(body.Entity);
        }
    }

    private void TellObject(Entity e)
    {
        for (var i = 0; i < e.ComponentCount; i++)
        {
            var c = e.GetComponentAt(i);
            if (c is ITouchListener listener && c.ActiveAndEnabled)
            {
                try
                {
                    listener.OnTouch(touch);
                }
                catch (Exception ex)
                {
                    Log.Exception(ex);
                }

                if (!e.IsAlive)
                {
                    return;
                }
            }
        }
    }
}
