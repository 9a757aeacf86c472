// PhysicsSpace: ray and sphere casts and box and sphere overlaps.
namespace Engine.Physics;

public sealed partial class PhysicsSpace
{
    /// <summary>
    /// One accepted hit in plain values. The Hull reference is looked up from Slot when MakeHit
    /// builds the public result, so hits that get pushed out of a full list cost no lookup there.
    /// </summary>
    private struct RawHit
    {
        public Vec3 Point;
        public Vec3 Normal;
        public float Distance;
        public int Slot;
    }

    // Hits are kept by hull slot, not reference, so sorting them moves plain data only.
    private RawHit[] hitScratch = new RawHit[64];
    /// <summary>
    /// The first hitCount entries are indices into hitScratch, nearest hit first. Keep grows both
    /// arrays together, so one length check covers both.
    /// </summary>
    private int[] hitOrder = new int[64];
    private int hitCount;
    /// <summary>
    /// At least 1 during a cast, since callers with an empty buffer return early. Limit and Keep
    /// rely on this when they read the last entry of a full list.
    /// </summary>
    private int hitCapacity;
    /// <summary>
    /// Overlap results sorted by creation order, the first hullCount entries in use. Emptied after
    /// each overlap, so it does not keep hulls alive between queries.
    /// </summary>
    private Hull[] hullScratch = new Hull[96];
    private int hullCount;
    private int hullCapacity;

    // ---- rays ----------------------------------------------------------------------------

    /// <summary>The nearest hit along a ray. A ray starting inside a hull does not hit that hull.</summary>
    public bool RayNearest(Vec3 origin, Vec3 direction, out CastHit hit, float maxDistance = float.PositiveInfinity,
        int layerMask = -1, TriggerUse triggers = TriggerUse.Default)
    {
        // With a capacity of 1 the first hit becomes the reach for the hulls that follow, so the
        // search shortens as nearer hits turn up.
        var n = Cast(origin, direction, 0f, maxDistance, layerMask, triggers, 1);
        hit = n > 0 ? MakeHit(hitOrder[0]) : default;
        return n > 0;
    }

    /// <summary>
    /// Hits along a ray into a caller's buffer, nearest first (ties by creation order), one per
    /// hull. A full buffer keeps the nearest ones and may mean there were more.
    /// </summary>
    public int RayInto(Vec3 origin, Vec3 direction, Span<CastHit> buffer, float maxDistance = float.PositiveInfinity,
        int layerMask = -1, TriggerUse triggers = TriggerUse.Default)
    {
        // A capacity of zero would count as full at once, and Limit would read hitOrder at -1.
        if (buffer.Length == 0)
        {
            return 0;
        }

        var n = Cast(origin, direction, 0f, maxDistance, layerMask, triggers, buffer.Length);
        CopyHits(buffer, n);
        return n;
    }

    /// <summary>Every hit along a ray, nearest first, in a new array.</summary>
    public CastHit[] RayAll(Vec3 origin, Vec3 direction, float maxDistance = float.PositiveInfinity,
        int layerMask = -1, TriggerUse triggers = TriggerUse.Default)
    {
        // The list cannot fill at this capacity, so the reach stays at maxDistance and farther
        // hits are not cut off by nearer ones.
        var n = Cast(origin, direction, 0f, maxDistance, layerMask, triggers, int.MaxValue);
        var all = new CastHit[n];
        CopyHits(all, n);
        return all;
    }

    // ---- sphere casts ------------------------------------------------------------------------

    /// <summary>
    /// The nearest hit of a sphere moved along a direction. A hull the sphere already overlaps is
    /// hit at distance 0 with normal −direction.
    /// </summary>
    public bool SphereNearest(Vec3 origin, float radius, Vec3 direction, out CastHit hit, float maxDistance = float.PositiveInfinity,
        int layerMask = -1, TriggerUse triggers = TriggerUse.Default)
    {
        // A negative radius becomes 0, and the visitor then runs the plain ray test, so the rule
        // for a sphere that starts in overlap does not apply at radius 0.
        var n = Cast(origin, direction, MathF.Max(0f, radius), maxDistance, layerMask, triggers, 1);
        hit = n > 0 ? MakeHit(hitOrder[0]) : default;
        return n > 0;
    }

    public int SphereInto(Vec3 origin, float radius, Vec3 direction, Span<CastHit> buffer, float maxDistance = float.PositiveInfinity,
        int layerMask = -1, TriggerUse triggers = TriggerUse.Default)
    {
        if (buffer.Length == 0)
        {
            return 0;
        }

        var n = Cast(origin, direction, MathF.Max(0f, radius), maxDistance, layerMask, triggers, buffer.Length);
        CopyHits(buffer, n);
        return n;
    }

    public CastHit[] SphereAll(Vec3 origin, float radius, Vec3 direction, float maxDistance = float.PositiveInfinity,
        int layerMask = -1, TriggerUse triggers = TriggerUse.Default)
    {
        var n = Cast(origin, direction, MathF.Max(0f, radius), maxDistance, layerMask, triggers, int.MaxValue);
        var all = new CastHit[n];
        CopyHits(all, n);
        return all;
    }

    /// <summary>
    /// Tests one candidate hull exactly. The tree walk and the loop over loose hulls share it; its
    /// own fields stay fixed during a cast, and what changes lives in Space.
    /// </summary>
    private struct CastVisitor : IRayVisitor
    {
        public PhysicsSpace Space;
        public Vec3 Origin;
        public Vec3 Direction;
        public float Radius;
        public float MaxDistance;
        public int Mask;
        public bool Triggers;

        /// <summary>
        /// How far a hit may still lie to matter: maxDistance until the list is full, then the
        /// distance of the farthest kept hit. With capacity 2 and hits at 3 and 7 it is 7; a hit at
        /// 5 replaces the 7 and it drops to 5.
        /// </summary>
        public readonly float Limit => Space.hitCount >= Space.hitCapacity ? Space.hitScratch[Space.hitOrder[Space.hitCount - 1]].Distance : MaxDistance;

        public readonly void Visit(Hull h)
        {
            // Bit n of the mask admits layer n: mask 5 (binary 101) lets layers 0 and 2 through,
            // and -1 has every bit set.
            if ((h.Trigger && !Triggers) || ((Mask >> h.Entity.Layer) & 1) == 0)
            {
                return;
            }

            Space.Freshen(h);
            if (h.shape.Kind == ShapeKind.Mesh && h.node is not null)
            {
                // Another pose may have been asked of the mesh since (penetration at given poses).
                h.shape.Mesh!.PoseWith(h.node.Matrix);
            }

            float t;
            Vec3 normal, point;
            if (Radius <= 0f)
            {
                if (!Geo.Ray(h.shape, Origin, Direction, Limit, out t, out normal))
                {
                    return;
                }

                // Direction has unit length, so t is a world distance and can be compared with
                // MaxDistance and with other hits.
                point = Origin + Direction * t;
            }
            else if (!Geo.SphereCast(h.shape, Origin, Direction, Radius, Limit, out t, out normal, out point))
            {
                return;
            }

            Space.Keep(new RawHit { Point = point, Normal = normal, Distance = t, Slot = h.slot });
        }
    }

    /// <summary>
    /// Leaves its hits in hitScratch and hitOrder and returns their count. The next cast on this
    /// space overwrites them, so callers convert them to CastHit straight away, and two casts must
    /// not overlap in time.
    /// </summary>
    private int Cast(Vec3 origin, Vec3 direction, float radius, float maxDistance, int layerMask, TriggerUse triggers, int capacity)
    {
        // Reset before the early return, so a refused cast leaves no hits from the one before.
        hitCount = 0;
        hitCapacity = capacity;
        var dir = direction.Normalized;
        // The negated comparison refuses NaN as well as negative distances, while positive
        // infinity passes.
        if (dir == default || !(maxDistance >= 0f) || !IsFinite(origin))
        {
            return 0;
        }

        Prepare();
        var visitor = new CastVisitor
        {
            Space = this,
            Origin = origin,
            Direction = dir,
            Radius = radius,
            MaxDistance = maxDistance,
            Mask = layerMask,
            Triggers = FindsTriggers(triggers),
        };
        var inv = HullTree.Inverse(dir);
        tree.Ray(origin, inv, radius, ref visitor);
        // A sphere against a box is treated as a ray against the box grown by the radius. The
        // grown corners stay square, so at radius 1 a corner reaches about 1.73 from the real one;
        // Visit's exact test settles those extra candidates.
        var grow = new Vec3(radius, radius, radius);
        for (var i = 0; i < loose.Count; i++)
        {
            var h = loose[i];
            // Must come before the bounds are read on the next line, or the slab test could use an
            // outdated box.
            Freshen(h);
            if (HullTree.Slab(origin, inv, h.shape.Min - grow, h.shape.Max + grow, visitor.Limit))
            {
                visitor.Visit(h);
            }
        }

        return hitCount;
    }

    private static bool IsFinite(Vec3 v) => float.IsFinite(v.x) && float.IsFinite(v.y) && float.IsFinite(v.z);

    /// <summary>
    /// Keeps a hit in distance order, at most the capacity nearest. Hits stay where they were
    /// stored; only their indices are sorted.
    /// </summary>
    private void Keep(in RawHit hit)
    {
        var n = hitCount;
        int slot;
        if (n >= hitCapacity)
        {
            // When full, the newcomer must beat the farthest kept hit and then takes over its
            // storage. Dropping n by one opens the last place in the order, and hitCount ends up
            // at the capacity again.
            slot = hitOrder[n - 1];
            if (!Before(hit, hitScratch[slot]))
            {
                return;
            }

            n--;
        }
        else
        {
            if (n == hitScratch.Length)
            {
                Array.Resize(ref hitScratch, n * 2);
                Array.Resize(ref hitOrder, n * 2);
            }

            // Until the list is full, storage fills in arrival order, so the next free place is
            // the count.
            slot = n;
        }

        hitScratch[slot] = hit;
        var i = n;
        // Insertion sort from the far end. With capacity 3 and distances 2, 5, 9, a hit at 4
        // reuses the storage of 9, moves 5 one place back, and the order reads 2, 4, 5.
        while (i > 0 && Before(hit, hitScratch[hitOrder[i - 1]]))
        {
            hitOrder[i] = hitOrder[i - 1];
            i--;
        }

        hitOrder[i] = slot;
        hitCount = n + 1;
    }

    private void CopyHits(Span<CastHit> into, int n)
    {
        for (var i = 0; i < n; i++)
        {
            into[i] = MakeHit(hitOrder[i]);
        }
    }

    /// <summary>
    /// Takes a place in hitScratch, as stored in hitOrder, not a rank: the nearest hit is
    /// hitOrder[0], not index 0.
    /// </summary>
    private CastHit MakeHit(int index)
    {
        ref var raw = ref hitScratch[index];
        var hull = hulls[raw.Slot];
        return new CastHit { Point = raw.Point, Normal = raw.Normal, Distance = raw.Distance, Hull = hull, Body = hull.body };
    }

    /// <summary>
    /// Equal distances fall back to creation order, so the ranking of tied hits does not depend on
    /// which the tree or the loose list offered first.
    /// </summary>
    private bool Before(in RawHit a, in RawHit b) =>
        a.Distance < b.Distance || (a.Distance == b.Distance && hulls[a.Slot].CreationOrder < hulls[b.Slot].CreationOrder);

    // ---- overlaps -------------------------------------------------------------------------------

    /// <summary>
    /// Hulls overlapping a box (touching counts), in creation order. A full buffer keeps the first
    /// ones and may mean there were more.
    /// </summary>
    public int BoxOverlapInto(Vec3 center, Vec3 halfExtents, Quat rotation, Span<Hull> buffer,
        int layerMask = -1, TriggerUse triggers = TriggerUse.Default)
    {
        var probe = WorldShape.Box(center, rotation, halfExtents);
        return Overlap(probe, buffer, layerMask, triggers);
    }

    /// <summary>Axis-aligned box overlap.</summary>
    public int BoxOverlapInto(Vec3 center, Vec3 halfExtents, Span<Hull> buffer, int layerMask = -1, TriggerUse triggers = TriggerUse.Default) =>
        BoxOverlapInto(center, halfExtents, Quat.Identity, buffer, layerMask, triggers);

    public int SphereOverlapInto(Vec3 center, float radius, Span<Hull> buffer, int layerMask = -1, TriggerUse triggers = TriggerUse.Default) =>
        Overlap(WorldShape.Sphere(center, MathF.Max(0f, radius)), buffer, layerMask, triggers);

    /// <summary>
    /// The overlap counterpart of CastVisitor: the same trigger and layer filter, then the narrow
    /// test against the probe. It has no shrinking limit, because hulls are ranked by creation
    /// order, which says nothing about where to look.
    /// </summary>
    private struct OverlapVisitor : IHullVisitor
    {
        public PhysicsSpace Space;
        public WorldShape Probe;
        public int Mask;
        public bool Triggers;

        public readonly void Visit(Hull h)
        {
            if ((h.Trigger && !Triggers) || ((Mask >> h.Entity.Layer) & 1) == 0)
            {
                return;
            }

            Space.Freshen(h);
            if (Narrow.Collide(Probe, h.shape, out _, out _, out _))
            {
                Space.KeepHull(h);
            }
        }
    }

    /// <summary>
    /// Gathers into hullScratch and copies to the caller at the end, so the buffer is written once
    /// with the final order. Returns 0 for an empty buffer or a probe centre that is not finite.
    /// </summary>
    private int Overlap(in WorldShape probe, Span<Hull> buffer, int layerMask, TriggerUse triggers)
    {
        hullCount = 0;
        hullCapacity = buffer.Length;
        if (buffer.Length == 0 || !IsFinite(probe.Center))
        {
            return 0;
        }

        Prepare();
        var visitor = new OverlapVisitor { Space = this, Probe = probe, Mask = layerMask, Triggers = FindsTriggers(triggers) };
        tree.Overlap(probe.Min, probe.Max, ref visitor);
        for (var i = 0; i < loose.Count; i++)
        {
            var h = loose[i];
            Freshen(h);
            // Inclusive comparisons, so a hull whose bounds just touch the probe's still reaches
            // the narrow test.
            if (h.shape.Min.x <= probe.Max.x && h.shape.Max.x >= probe.Min.x && h.shape.Min.y <= probe.Max.y
                && h.shape.Max.y >= probe.Min.y && h.shape.Min.z <= probe.Max.z && h.shape.Max.z >= probe.Min.z)
            {
                visitor.Visit(h);
            }
        }

        hullScratch.AsSpan(0, hullCount).CopyTo(buffer);
        Array.Clear(hullScratch, 0, hullCount);
        return hullCount;
    }

    /// <summary>
    /// Keeps the earliest created hulls, sorted, up to hullCapacity. With capacity 3 and creation
    /// orders 2, 5, 9, a hull of order 4 pushes out 9 and leaves 2, 4, 5.
    /// </summary>
    private void KeepHull(Hull h)
    {
        var n = hullCount;
        // Once full, a hull created no earlier than the last one kept cannot belong. Overlap has
        // ruled out zero capacity, so n - 1 is a valid index here.
        if (n >= hullCapacity && h.CreationOrder >= hullScratch[n - 1].CreationOrder)
        {
            return;
        }

        if (n < hullCapacity)
        {
            if (n == hullScratch.Length)
            {
                Array.Resize(ref hullScratch, n * 2);
            }

            n++;
            hullCount = n;
        }

        // The last place is either newly added or held by the hull being dropped, so the shift may
        // overwrite it.
        var i = n - 1;
        while (i > 0 && h.CreationOrder < hullScratch[i - 1].CreationOrder)
        {
            hullScratch[i] = hullScratch[i - 1];
            i--;
        }

        hullScratch[i] = h;
    }

    // ---- penetration ------------------------------------------------------------------------------

    /// <summary>
    /// Whether hull a placed at (positionA, rotationA) overlaps hull b at (positionB, rotationB),
    /// each pose being its object's; if so, the direction and distance that move a out.
    /// Merely touching is not overlapping.
    /// </summary>
    /// <summary>Separation of two hulls where their objects are now.</summary>
    public static bool Separation(Hull a, Hull b, out Vec3 direction, out float distance)
    {
        ArgumentNullException.ThrowIfNull(a);
        ArgumentNullException.ThrowIfNull(b);
        return Separation(a, a.Xform.Position, a.Xform.Rotation, b, b.Xform.Position, b.Xform.Rotation, out direction, out distance);
    }

    public static bool Separation(Hull a, Vec3 positionA, Quat rotationA, Hull b, Vec3 positionB, Quat rotationB,
        out Vec3 direction, out float distance)
    {
        ArgumentNullException.ThrowIfNull(a);
        ArgumentNullException.ThrowIfNull(b);
        var sa = a.ShapeAt(positionA, rotationA);
        var sb = b.ShapeAt(positionB, rotationB);
        // Depths up to 0.00001 count as touching and give false. The contact point is not used
        // here, so it is not asked for.
        if (Narrow.Collide(sa, sb, out var n, out var depth, out _, wantPoint: false) && depth > 1e-5f)
        {
            // The normal from Collide is turned round so that moving a by direction times distance
            // takes it out of b; swapping the two hulls swaps which one is to be moved.
            direction = -n;
            distance = depth;
            return true;
        }

        direction = default;
        distance = 0f;
        return false;
    }
}
