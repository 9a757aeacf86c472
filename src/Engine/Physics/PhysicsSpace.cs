namespace Engine.Physics;

// PhysicsSpace is split by concern:
//   PhysicsSpace.Queries.cs: ray and sphere casts and box and sphere overlaps.
//   PhysicsSpace.Step.cs: the step: sub-steps, integration, swept motion, pair finding, contact resolution and contact events.
//   PhysicsSpace.Turning.cs: rotation: centres of mass, inertia (Sym3) and the warm-started contact impulses that turn bodies.
/// <summary>
/// The physics of one world: the live hulls and bodies, the layer matrix, ignored pairs, queries
/// and the simulation step (frame step 7, or by hand).
/// </summary>
public sealed partial class PhysicsSpace : IFrameStage
{
    /// <summary>Longest sub-step in seconds.</summary>
    public const float MaxSubStep = 0.02f;

    /// <summary>Most sub-steps per step; a longer step loses the rest.</summary>
    public const int MaxSubSteps = 5;

    private readonly World world;
    private readonly List<Hull> hulls = [];
    private readonly List<Body> bodies = [];
    private readonly List<Hull> loose = [];
    private readonly PoseTable poses = new();
    private readonly HullTree tree = new();
    private readonly uint[] layerMasks = new uint[32];
    private readonly HashSet<(long, long)> ignored = [];

    // Each hull's partners in ignored pairs, so a hull that goes away drops its pairs without a walk of them all.
    private readonly Dictionary<long, List<long>> ignoredPartners = [];
    private bool treeDirty = true;

    // Some body woke, fell asleep or turned kinematic since the last pass: its hulls move between tree and loose list.
    private bool restChanged;

    // The largest hull the last build let into the tree; larger ones joining later stay loose as well.
    private float treeLimit = float.PositiveInfinity;
    private int bodyEpoch;
    private bool bodiesDirty = true;
    private bool posesDirty = true;
    private long seenPoseWrites = -1;

    // Some hull moves with a body other than its own (a body below another): a body's writes then reach past its own hulls.
    private bool nestedBodies;

    public PhysicsSpace(World world)
    {
        this.world = world;
        Array.Fill(layerMasks, uint.MaxValue);
        world.AddStage(FrameStage.Physics, this);
    }

    public static PhysicsSpace Of(World world) => world.Service<PhysicsSpace>();

    /// <summary>The current world's space.</summary>
    public static PhysicsSpace Current => World.Current.Service<PhysicsSpace>();

    public Vec3 Gravity { get; set; } = new(0f, -9.81f, 0f);

    /// <summary>Steps the simulation in every frame by the scaled delta. Nothing turns it off by itself.</summary>
    public bool AutoStep { get; set; } = true;

    /// <summary>Whether queries with <see cref="TriggerUse.Default"/> find triggers.</summary>
    public bool FindTriggersByDefault { get; set; } = true;

    /// <summary>Live hulls (enabled, on active objects).</summary>
    public int HullCount => hulls.Count;

    public int BodyCount => bodies.Count;

    /// <summary>Revalidates every cached pose now. Never needed: queries already see every transform as it is.</summary>
    public void SyncPoses() => Validate();

    // ---- layers and ignored pairs -----------------------------------------------------------

    public void SetLayersCollide(int a, int b, bool collide)
    {
        CheckLayer(a);
        CheckLayer(b);
        if (collide)
        {
            layerMasks[a] |= 1u << b;
            layerMasks[b] |= 1u << a;
        }
        else
        {
            layerMasks[a] &= ~(1u << b);
            layerMasks[b] &= ~(1u << a);
        }
    }

    public bool LayersCollide(int a, int b)
    {
        CheckLayer(a);
        CheckLayer(b);
        return (layerMasks[a] & (1u << b)) != 0;
    }

    private static void CheckLayer(int layer)
    {
        if ((uint)layer > 31)
        {
            throw new ArgumentOutOfRangeException(nameof(layer), layer, "Layers run from 0 to 31.");
        }
    }

    /// <summary>
    /// Stops (or restarts) contacts between two hulls, also for a character's moves. Queries are not
    /// affected. The pair holds while either is switched off, until undone or one is destroyed.
    /// </summary>
    public void SetPairIgnored(Hull a, Hull b, bool ignore = true)
    {
        ArgumentNullException.ThrowIfNull(a);
        ArgumentNullException.ThrowIfNull(b);
        if (!a.IsAlive || !b.IsAlive || ReferenceEquals(a, b))
        {
            return;
        }

        a.space ??= this;
        b.space ??= this;
        var key = Key(a, b);
        if (ignore)
        {
            if (ignored.Add(key))
            {
                a.ignoredPairs++;
                b.ignoredPairs++;
                Partners(key.Item1).Add(key.Item2);
                Partners(key.Item2).Add(key.Item1);
            }
        }
        else if (ignored.Remove(key))
        {
            a.ignoredPairs--;
            b.ignoredPairs--;
            DropPartner(key.Item1, key.Item2);
            DropPartner(key.Item2, key.Item1);
        }
    }

    private List<long> Partners(long id)
    {
        if (!ignoredPartners.TryGetValue(id, out var list))
        {
            ignoredPartners[id] = list = [];
        }

        return list;
    }

    private void DropPartner(long id, long partner)
    {
        if (ignoredPartners.TryGetValue(id, out var list))
        {
            list.Remove(partner);
            if (list.Count == 0)
            {
                ignoredPartners.Remove(id);
            }
        }
    }

    public bool IsPairIgnored(Hull a, Hull b) => ignored.Count > 0 && ignored.Contains(Key(a, b));

    private static (long, long) Key(Hull a, Hull b)
    {
        var x = a.CreationOrder;
        var y = b.CreationOrder;
        return x < y ? (x, y) : (y, x);
    }

    internal void Forget(Hull h)
    {
        if (ignored.Count == 0)
        {
            return;
        }

        var id = h.CreationOrder;
        if (!ignoredPartners.Remove(id, out var partners))
        {
            return;
        }

        foreach (var other in partners)
        {
            ignored.Remove(id < other ? (id, other) : (other, id));
            DropPartner(other, id);
        }
    }

    // ---- registration ---------------------------------------------------------------------

    internal void Register(Hull h)
    {
        if (h.slot >= 0)
        {
            return;
        }

        h.space = this;
        h.slot = hulls.Count;
        h.shapeVersion = -1;
        h.bodyEpoch = -1;
        h.inTree = false;
        h.leaf = -1;
        h.side = -1;
        // Loose until a pass finds it settled; its slot is the last, so the loose list stays in slot order.
        h.settled = false;
        hulls.Add(h);
        if (!treeDirty)
        {
            loose.Add(h);
        }

        poses.MarkStructureDirty();
        restChanged = true;
    }

    internal void Unregister(Hull h)
    {
        if (h.slot < 0 || !ReferenceEquals(h.space, this))
        {
            return;
        }

        if (h.shapeVersion != -1)
        {
            Disturb(h.shape.Min, h.shape.Max);
        }

        if (!treeDirty)
        {
            if (h.inTree)
            {
                tree.Remove(h);
            }
            else
            {
                LeaveLoose(h);
            }
        }

        h.inTree = false;
        var i = h.slot;
        var last = hulls.Count - 1;
        // Keep registration order (it decides pair order, so determinism) by shifting.
        hulls.RemoveAt(i);
        for (var k = i; k < last; k++)
        {
            hulls[k].slot = k;
        }

        h.slot = -1;
        h.leaf = -1;
        h.node = null;
        h.body?.hulls.Remove(h);
        h.body = null;
        poses.MarkStructureDirty();
        bodiesDirty = true;
    }

    internal void Register(Body b)
    {
        if (b.slot >= 0)
        {
            return;
        }

        b.space = this;
        b.slot = bodies.Count;
        b.asleep = false;
        b.stillTime = 0f;
        b.stirring = true;
        bodies.Add(b);
        bodyEpoch++;
        bodiesDirty = true;
        poses.MarkStructureDirty();
        restChanged = true;
    }

    internal void Unregister(Body b)
    {
        if (b.slot < 0 || !ReferenceEquals(b.space, this))
        {
            return;
        }

        bodies.RemoveAt(b.slot);
        for (var k = b.slot; k < bodies.Count; k++)
        {
            bodies[k].slot = k;
        }

        b.slot = -1;
        b.hulls.Clear();
        bodyEpoch++;
        bodiesDirty = true;
        poses.MarkStructureDirty();
        restChanged = true;
    }

    /// <summary>A body's kinematic or sleep state changed: its hulls may move between tree and loose list.</summary>
    internal void BodyChanged() => restChanged = true;

    // ---- cache validation -------------------------------------------------------------------

    /// <summary>Brings every cached pose, shape, body link and the tree up to the transforms as they are now.</summary>
    internal void Validate()
    {
        posesDirty = false;
        hullLessMoved = false;
        seenPoseWrites = world.watchedPoseWrites;
        if (poses.StructureDirty || !poses.Validate())
        {
            poses.Rebuild(hulls, bodies);
            poses.Validate();
            bodyEpoch++;
            bodiesDirty = true;
        }

        var list = hulls;
        for (var i = 0; i < list.Count; i++)
        {
            var h = list[i];
            var node = h.node!;
            if (h.bodyEpoch != bodyEpoch)
            {
                var found = h.Entity.InParents<Body>();
                h.body = found is not null && found.slot >= 0 ? found : null;
                h.bodyEpoch = bodyEpoch;
            }

            var settled = h.body is null || !h.body.Moving;
            var resettled = settled != h.settled;
            h.settled = settled;
            if (node.Version != h.shapeVersion || h.geometryDirty)
            {
                Rebuild(h, node);
            }

            if (resettled && !treeDirty)
            {
                Resettle(h);
            }
        }

        if (bodiesDirty)
        {
            for (var i = 0; i < bodies.Count; i++)
            {
                bodies[i].hulls.Clear();
            }

            nestedBodies = false;
            for (var i = 0; i < list.Count; i++)
            {
                var h = list[i];
                h.body?.hulls.Add(h);
                for (var p = h.node; p is not null && !nestedBodies; p = p.Parent)
                {
                    nestedBodies = p.Body is not null && !ReferenceEquals(p.Body, h.body);
                }
            }

            bodiesDirty = false;
        }

        if (treeDirty || tree.NeedsRebuild)
        {
            SortIntoTree(list);
            tree.Build(list);
            loose.Clear();
            for (var i = 0; i < list.Count; i++)
            {
                if (!list[i].inTree)
                {
                    loose.Add(list[i]);
                }
            }

            treeDirty = false;
        }

        restChanged = false;
    }

    /// <summary>A hull that came to rest joins the tree (unless it spans much of the scene); one set moving leaves it.</summary>
    private void Resettle(Hull h)
    {
        if (h.settled)
        {
            var size = h.shape.Max - h.shape.Min;
            if (MathF.Max(size.x, MathF.Max(size.y, size.z)) <= treeLimit)
            {
                LeaveLoose(h);
                h.inTree = true;
                tree.Add(h);
            }
        }
        else if (h.inTree)
        {
            tree.Remove(h);
            h.inTree = false;
            JoinLoose(h);
        }
    }

    // The loose list is in slot order, as a build lays it out: hulls join and leave it in their places.
    private void JoinLoose(Hull h)
    {
        var at = LooseAt(h.slot);
        loose.Insert(at < 0 ? ~at : at, h);
    }

    private void LeaveLoose(Hull h)
    {
        var at = LooseAt(h.slot);
        if (at >= 0)
        {
            loose.RemoveAt(at);
        }
    }

    private int LooseAt(int slot)
    {
        var lo = 0;
        var hi = loose.Count - 1;
        while (lo <= hi)
        {
            var mid = (lo + hi) >>> 1;
            var s = loose[mid].slot;
            if (s == slot)
            {
                return mid;
            }

            if (s < slot)
            {
                lo = mid + 1;
            }
            else
            {
                hi = mid - 1;
            }
        }

        return ~lo;
    }

    /// <summary>
    /// Settled hulls go in the tree, except the few that span much of the scene (floors, walls):
    /// in the tree they would make every box above them scene-sized, so they are tested directly.
    /// </summary>
    private void SortIntoTree(List<Hull> list)
    {
        var min = new Vec3(float.PositiveInfinity, float.PositiveInfinity, float.PositiveInfinity);
        var max = -min;
        for (var i = 0; i < list.Count; i++)
        {
            if (list[i].settled)
            {
                min = Vec3.Min(min, list[i].shape.Min);
                max = Vec3.Max(max, list[i].shape.Max);
            }
        }

        var scene = max - min;
        var limit = MathF.Max(1f, 0.25f * MathF.Max(scene.x, MathF.Max(scene.y, scene.z)));
        treeLimit = limit;
        for (var i = 0; i < list.Count; i++)
        {
            var h = list[i];
            var size = h.shape.Max - h.shape.Min;
            h.inTree = h.settled && MathF.Max(size.x, MathF.Max(size.y, size.z)) <= limit;
        }
    }

    /// <summary>A pose or size the space was told about changed: the next query revalidates everything.</summary>
    internal void MarkPosesDirty() => posesDirty = true;

    /// <summary>
    /// Before a query or a character's move: a full pass when any transform of the world was written
    /// since the last one (whoever wrote it: a body, a hand, a parent), or something structural changed.
    /// An unchanged scene costs one compare.
    /// </summary>
    internal void Prepare()
    {
        if (world.watchedPoseWrites != seenPoseWrites || posesDirty || treeDirty || restChanged || bodiesDirty || poses.StructureDirty || tree.NeedsRebuild)
        {
            Validate();
        }
    }

    /// <summary>Whether no transform was written, and no size changed, since every cached pose and shape was last brought up to date.</summary>
    private bool PosesCurrent => world.watchedPoseWrites == seenPoseWrites && !posesDirty && !poses.StructureDirty;

    /// <summary>Brings one hull's shape up to its transforms as they are now.</summary>
    internal void Freshen(Hull h)
    {
        var node = h.node;
        if (node is null || PosesCurrent)
        {
            return;
        }

        if (!poses.ValidateChain(node, world.watchedPoseWrites))
        {
            // Re-parented since the last pass: read the transform directly this time.
            h.shape = h.CurrentShape();
            h.shapeVersion = -1;
            return;
        }

        if (node.Version != h.shapeVersion || h.geometryDirty)
        {
            Rebuild(h, node);
        }
    }

    /// <summary>The hull's cached shape when it is known current without a look at its transforms.</summary>
    internal bool TryCurrentShape(Hull h, out WorldShape shape)
    {
        shape = h.shape;
        // The step moves a body's shapes by hand (sweeps, push-outs): those hold until its transform is read again.
        return h.node is { } node && h.shapeVersion >= 0 && h.shapeVersion == node.Version && !h.geometryDirty && PosesCurrent
            && ReferenceEquals(h.builtFor, h.body) && (h.body?.shiftCount ?? 0) == h.builtShift;
    }

    /// <summary>
    /// After the sub-step's own writes: since the pass at its start only the step wrote, and only the
    /// transforms of the bodies it moved. With no body below another, those reach only their own hulls,
    /// so bringing these up to date leaves every cache as a full pass would, and the next query needs none.
    /// Hull-less bodies' own poses are left to the next sub-step's pass: no query reads them.
    /// </summary>
    // A free body without hulls may have moved in the last sub-step: its pose waits for the next sub-step's pass.
    private bool hullLessMoved;

    private void KeepStepPoses()
    {
        if (nestedBodies || posesDirty || treeDirty || restChanged || bodiesDirty || poses.StructureDirty || tree.NeedsRebuild)
        {
            return;
        }

        for (var i = 0; i < bodies.Count; i++)
        {
            hullLessMoved |= bodies[i].hulls.Count == 0 && bodies[i].Moving;

            // A body moved only by the integration was freshened right after it; a push-out writes again.
            if (motions[i].Shift == default)
            {
                continue;
            }

            var own = bodies[i].hulls;
            for (var k = 0; k < own.Count; k++)
            {
                Freshen(own[k]);
            }
        }

        if (!poses.StructureDirty && !treeDirty && !restChanged)
        {
            seenPoseWrites = world.watchedPoseWrites;
        }
    }

    private void Rebuild(Hull h, PoseNode node)
    {
        var fresh = h.shapeVersion == -1;
        var oldMin = h.shape.Min;
        var oldMax = h.shape.Max;
        h.shape = h.Build(node.Matrix, node.Rotation, node.Scale);
        h.shapeVersion = node.Version;
        h.geometryDirty = false;
        h.builtFor = h.body;
        h.builtShift = h.body?.shiftCount ?? 0;
        if (h.body is null || h.body.Kinematic)
        {
            // Something fixed moved or appeared: sleepers resting on or against it must look again.
            Disturb(fresh ? h.shape.Min : Vec3.Min(oldMin, h.shape.Min), fresh ? h.shape.Max : Vec3.Max(oldMax, h.shape.Max));
        }

        if (h.inTree && !treeDirty)
        {
            tree.Refit(h);
        }
    }

    /// <summary>
    /// A body is put somewhere else or set going by hand: sleepers that rested on or against it where it was
    /// must look again, from the next sub-step on, before it moves. Its hulls' cached shapes still stand where
    /// the space last saw them.
    /// </summary>
    internal void Lifted(Body b)
    {
        for (var k = 0; k < b.hulls.Count; k++)
        {
            var h = b.hulls[k];
            if (h.shapeVersion != -1 && !h.Trigger)
            {
                Disturb(h.shape.Min, h.shape.Max);
            }
        }
    }

    private readonly List<(Vec3 Min, Vec3 Max)> disturbed = [];

    private void Disturb(Vec3 min, Vec3 max)
    {
        if (bodies.Count == 0)
        {
            return;
        }

        if (disturbed.Count < 64)
        {
            disturbed.Add((min, max));
        }
        else
        {
            var last = disturbed[^1];
            disturbed[^1] = (Vec3.Min(last.Min, min), Vec3.Max(last.Max, max));
        }
    }

    private struct WakeVisitor : IHullVisitor
    {
        public readonly void Visit(Hull h)
        {
            if (h.body is { asleep: true } b)
            {
                b.Wake();
            }
        }
    }

    /// <summary>Wakes sleeping bodies next to whatever moved, appeared or went away since the last sub-step.</summary>
    private void WakeDisturbed()
    {
        if (disturbed.Count == 0)
        {
            return;
        }

        var m = new Vec3(0.01f, 0.01f, 0.01f);
        var visitor = new WakeVisitor();
        for (var i = 0; i < disturbed.Count; i++)
        {
            tree.Overlap(disturbed[i].Min - m, disturbed[i].Max + m, ref visitor);
        }

        disturbed.Clear();
    }

    // ---- filters ------------------------------------------------------------------------------

    private bool FindsTriggers(TriggerUse use) => use == TriggerUse.Include || (use == TriggerUse.Default && FindTriggersByDefault);

    private static bool InMask(Hull h, int layerMask) => ((layerMask >> h.Entity.Layer) & 1) != 0;

    /// <summary>Whether two live hulls push each other (the first on a body that moves or is a character).</summary>
    internal bool PairCollides(Hull a, Hull b)
    {
        if (a.Trigger || b.Trigger || ReferenceEquals(a, b))
        {
            return false;
        }

        var ba = a.body;
        var bb = b.body;
        if (ba is not null && (ReferenceEquals(ba, bb) || !ba.DetectsContacts))
        {
            return false;
        }

        if (bb is not null && !bb.DetectsContacts)
        {
            return false;
        }

        if ((layerMasks[a.Entity.Layer] & (1u << b.Entity.Layer)) == 0)
        {
            return false;
        }

        return ignored.Count == 0 || a.ignoredPairs == 0 || b.ignoredPairs == 0 || !ignored.Contains(Key(a, b));
    }

    // ---- walkers ------------------------------------------------------------------------------

    internal readonly List<Hull> walkerScratch = [];

    /// <summary>Live hulls whose bounds meet [min, max], other than self, in a fixed order.</summary>
    internal void Gather(Hull self, Vec3 min, Vec3 max, List<Hull> into)
    {
        var visitor = new NearVisitor { Space = this, Into = into, Self = self };
        tree.Overlap(min, max, ref visitor);
        for (var i = 0; i < loose.Count; i++)
        {
            var h = loose[i];
            if (ReferenceEquals(h, self))
            {
                continue;
            }

            Freshen(h);
            if (h.shape.Min.x <= max.x && h.shape.Max.x >= min.x && h.shape.Min.y <= max.y
                && h.shape.Max.y >= min.y && h.shape.Min.z <= max.z && h.shape.Max.z >= min.z)
            {
                into.Add(h);
            }
        }
    }

    private struct NearVisitor : IHullVisitor
    {
        public PhysicsSpace Space;
        public List<Hull> Into;
        public Hull Self;

        public readonly void Visit(Hull h)
        {
            if (!ReferenceEquals(h, Self))
            {
                Space.Freshen(h);
                Into.Add(h);
            }
        }
    }

    /// <summary>Whether a walker is stopped by another hull.</summary>
    internal bool WalkerMeets(Hull walker, Hull other)
    {
        if (other.Trigger || ReferenceEquals(walker, other) || other is CapsuleWalker { slot: < 0 })
        {
            return false;
        }

        if (other.body is not null && !other.body.DetectsContacts)
        {
            return false;
        }

        if ((layerMasks[walker.Entity.Layer] & (1u << other.Entity.Layer)) == 0)
        {
            return false;
        }

        return ignored.Count == 0 || walker.ignoredPairs == 0 || other.ignoredPairs == 0 || !ignored.Contains(Key(walker, other));
    }

    // ---- frame stage ----------------------------------------------------------------------------

    void IFrameStage.RunStage(FrameStage stage)
    {
        if (stage != FrameStage.Physics)
        {
            return;
        }

        var dt = world.Time.Delta;
        if (AutoStep && dt > 0f)
        {
            Advance(dt);
        }
        else
        {
            // Keeps the caches close to the scene while nothing steps (paused, manual stepping).
            Validate();
        }
    }
}
