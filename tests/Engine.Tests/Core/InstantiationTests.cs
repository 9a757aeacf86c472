/*
 * Checks what Entity.Instantiate copies, shares or leaves out, for templates as well as live
 * objects. Most tests build a source tree, copy it, then compare the copy's references with
 * objects found inside the copy by path. References into the source tree must point at the copied
 * counterparts, while references to outside objects stay as they are. Templates come from a store
 * owned by the host's world, keyed by path, and their components run no creation or enable hooks;
 * the hooks run on the copies.
 */
using TestSupport;

namespace Engine.Tests.Core;

public sealed class InstantiationTests
{
    /// <summary>
    /// A plain class rather than a component or entity, so the copy must get its own instance, with
    /// the entity reference inside it remapped too.
    /// </summary>
    public sealed class Payload
    {
        public int count;
        public Entity? target;
    }

    /// <summary>
    /// Holds one field for each copying rule under test: references into the tree and out of it,
    /// collections, a plain object, values, a nullable and fields that are left out.
    /// </summary>
    private sealed class Rig : Component
    {
        /// <summary>
        /// Static, so it outlives a world; the test resets it before counting.
        /// </summary>
        public static int createdCount;

        public Entity? handle;
        public Part? part;
        public Xform? pivot;
        public Entity? outside;
        public Part[] parts = [];
        public List<Entity> list = [];
        public Payload payload = new();
        public int number;
        public Vec3 offset;
        public int? maybe;
        /// <summary>
        /// The attribute is what makes this private field copied: the template's 9 arrives in the
        /// copy, whereas the unmarked cache does not.
        /// </summary>
        [Authored]
        private int authoredSecret;
        /// <summary>
        /// Private and unmarked, so a copy keeps the initializer's 7 even though the template holds
        /// 100.
        /// </summary>
        private int cache = 7;
        /// <summary>
        /// Public but excluded by the attribute, so a copy shows 3 and not the template's 50.
        /// </summary>
        [NonSerialized]
        public int notCopied = 3;

        public int AuthoredSecret
        {
            get => authoredSecret;
            set => authoredSecret = value;
        }

        public int Cache
        {
            get => cache;
            set => cache = value;
        }

        protected internal override void OnCreated()
        {
            createdCount++;
        }
    }

    private sealed class Part : Component
    {
        /// <summary>
        /// Stays false in a template, so finding it true on a template's copy shows that the hook
        /// ran there.
        /// </summary>
        public bool enabledHookSeen;

        protected internal override void OnEnabled() => enabledHookSeen = true;
    }

    [Fact]
    public void A_copy_remaps_references_inside_the_tree_and_keeps_outside_ones()
    {
        using var host = new HeadlessHost(scene: _ => new Entity("outside"));
        var outside = Objects.FindNamed("outside")!;
        Rig.createdCount = 0;
        var template = host.World.Templates.GetOrCreate("Brask/Relics/Test", root =>
        {
            var rig = root.Add<Rig>();
            var handle = new Entity("Handle", root.Xform);
            var part = handle.Add<Part>();
            rig.handle = handle;
            rig.part = part;
            rig.pivot = handle.Xform;
            rig.outside = outside;
            rig.parts = [part];
            rig.list = [handle, outside];
            rig.payload = new Payload { count = 4, target = handle };
            rig.number = 42;
            rig.offset = new Vec3(1, 2, 3);
            rig.maybe = 5;
            rig.AuthoredSecret = 9;
            rig.Cache = 100;
            rig.notCopied = 50;
            handle.Xform.LocalPosition = new Vec3(0, 1, 0);
        });

        // Paths ignore case, and an existing template is returned without running the builder,
        // which would throw here.
        Assert.Same(template, host.World.Templates.GetOrCreate("brask/relics/test", _ => throw new InvalidOperationException()));
        // Building a template neither runs OnCreated nor makes its components visible to searches,
        // even when inactive ones are included.
        Assert.Equal(0, Rig.createdCount);
        Assert.Null(Objects.FindFirst<Rig>(includeInactive: true));

        var parent = new Entity("parent");
        parent.Xform.Position = new Vec3(10, 0, 0);
        // Several copies: the first few go through reflection, the later ones through emitted code.
        for (var i = 0; i < 6; i++)
        {
            var copy = Entity.Instantiate(template, parent.Xform);
            var rig = copy.Get<Rig>()!;
            var copiedHandle = copy.Xform.Find("Handle")!.Entity;

            // Exactly one OnCreated per copy, run before Instantiate returns.
            Assert.Equal(i + 1, Rig.createdCount);
            Assert.Equal(template.Name, copy.Name);
            // The lookup by path gives the handle inside this copy, so identity here proves
            // remapping rather than sharing with the template.
            Assert.Same(copiedHandle, rig.handle);
            Assert.Same(copiedHandle.Get<Part>(), rig.part);
            Assert.Same(copiedHandle.Xform, rig.pivot);
            Assert.Same(outside, rig.outside);
            Assert.Same(copiedHandle.Get<Part>(), Assert.Single(rig.parts));
            // List elements are remapped one by one: the inner handle is replaced, the outside
            // entity stays, and the order is kept.
            Assert.Equal([copiedHandle, outside], rig.list);
            Assert.NotSame(template.Get<Rig>()!.payload, rig.payload);
            Assert.Equal(4, rig.payload.count);
            Assert.Same(copiedHandle, rig.payload.target);
            Assert.Equal(42, rig.number);
            Assert.Equal(new Vec3(1, 2, 3), rig.offset);
            Assert.Equal(5, rig.maybe);
            Assert.Equal(9, rig.AuthoredSecret);
            Assert.Equal(7, rig.Cache);
            Assert.Equal(3, rig.notCopied);
            Assert.True(copiedHandle.Get<Part>()!.enabledHookSeen);
            // The parent's (10, 0, 0) plus the handle's local (0, 1, 0) gives (10, 1, 0).
            Assert.Equal(new Vec3(10, 1, 0), copiedHandle.Xform.Position);
            // Checked for the first copy alone, because later siblings come after it in search
            // order and the first match would still be copy 0.
            if (i == 0)
            {
                Assert.Same(rig, Objects.FindFirst<Rig>());
            }
        }
    }

    private sealed class Spawner : Component
    {
        public Entity? other;
        public Part? part;
        public Entity? made;

        /// <summary>
        /// Starts a second copy while the first is still in progress. The inner template leaves
        /// other null, so the nesting ends after one level.
        /// </summary>
        protected internal override void OnCopied(Component original)
        {
            if (other is not null)
            {
                made = Entity.Instantiate(other);
            }
        }
    }

    [Fact]
    public void A_copy_made_while_another_is_being_made_leaves_the_outer_copy_whole()
    {
        using var host = new HeadlessHost(scene: _ => { });
        // Both templates name their child "Piece", so a mapping mixed up between the two copies
        // would show as a part from the wrong tree.
        var inner = host.World.Templates.GetOrCreate("Inner", root => root.Add<Spawner>().part = new Entity("Piece", root.Xform).Add<Part>());
        var outer = host.World.Templates.GetOrCreate("Outer", root =>
        {
            var spawner = root.Add<Spawner>();
            spawner.other = inner;
            spawner.part = new Entity("Piece", root.Xform).Add<Part>();
        });

        // Repeated so that the nested case is covered on later copies as well as on the first.
        for (var i = 0; i < 3; i++)
        {
            var copy = Entity.Instantiate(outer.Get<Spawner>()!);
            var made = copy.made!;

            // Each spawner must point at the part in its own tree, both for the outer copy and for
            // the one made during it.
            Assert.Same(copy.Entity.Xform.Find("Piece")!.Entity.Get<Part>(), copy.part);
            Assert.Same(made.Xform.Find("Piece")!.Entity.Get<Part>(), made.Get<Spawner>()!.part);
            Assert.NotSame(copy.Entity, made);
        }
    }

    [Fact]
    public void Cloning_a_live_object_copies_its_state_and_the_copy_can_be_deactivated_at_once()
    {
        using var host = new HeadlessHost(scene: _ =>
        {
            var e = new Entity("menu");
            e.Add<Part>();
        });
        var original = Objects.FindNamed("menu")!;
        original.Xform.LocalScale = new Vec3(2, 2, 2);
        // Passing a component copies its whole entity and returns the matching component on the
        // copy.
        var part = Entity.Instantiate(original.Get<Part>()!);
        Assert.True(part.enabledHookSeen);
        Assert.Equal(new Vec3(2, 2, 2), part.Xform.LocalScale);
        // Deactivated with no frame step in between, so the copy has to be fully usable as soon as
        // Instantiate returns.
        part.Entity.SelfActive = false;
        Assert.False(part.ActiveAndEnabled);
        // The copy has no parent, so it becomes a second root beside the original.
        Assert.Equal(2, host.ActiveScene.RootCount);
    }

    [Fact]
    public void A_template_defined_by_path_is_built_once_per_world_on_first_lookup()
    {
        // Counts builder runs over both worlds. The definition is registered once, outside any
        // host, and serves each world created later.
        var builds = 0;
        TemplateStore.Define("Tests/Defined Thing", root =>
        {
            builds++;
            new Entity("Part", root.Xform).Add<Part>();
        });

        using (var host = new HeadlessHost())
        {
            // The builder runs on this first lookup; the second lookup, in different case, returns
            // the same instance.
            Assert.True(host.World.Templates.TryGet("tests/defined thing", out var template));
            Assert.True(host.World.Templates.TryGet("Tests/Defined Thing", out var again));
            Assert.Same(template, again);
            // The name is the last path segment in the case used by the definition, not that of
            // the lookup.
            Assert.Equal("Defined Thing", template.Name);
            Assert.True(TemplateStore.IsTemplate(template));
            Assert.Null(Objects.FindFirst<Part>(includeInactive: true));
            Assert.False(template.Xform.Find("Part")!.Entity.Get<Part>()!.enabledHookSeen);
        }

        using (var host = new HeadlessHost())
        {
            Assert.True(host.World.Templates.TryGet("Tests/Defined Thing", out _));
            // An undefined path makes TryGet return false instead of throwing.
            Assert.False(host.World.Templates.TryGet("Tests/Nothing here", out _));
        }

        // One build in each of the two worlds: the repeated lookup added none, and the second
        // world did not reuse the first one's template.
        Assert.Equal(2, builds);
    }

    [Fact]
    public void A_copy_takes_the_local_pose_under_its_parent_or_keeps_the_world_pose_or_takes_a_given_one()
    {
        using var host = new HeadlessHost();
        var original = new Entity("original");
        original.Xform.Position = new Vec3(5, 0, 0);
        var parent = new Entity("parent");
        parent.Xform.Position = new Vec3(10, 0, 0);

        // The original's position is taken as local: 10 + 5 = 15. With keepWorldPose the copy
        // stays at 5.
        Assert.Equal(new Vec3(15, 0, 0), Entity.Instantiate(original, parent.Xform).Xform.Position);
        Assert.Equal(new Vec3(5, 0, 0), Entity.Instantiate(original, parent.Xform, keepWorldPose: true).Xform.Position);
        var placed = Entity.Instantiate(original, new Vec3(1, 2, 3), Quat.FromEuler(0, 90, 0), parent.Xform);
        // A given pose is in world space even with a parent; read as local it would have ended at
        // x = 11.
        Assert.Equal(new Vec3(1, 2, 3), placed.Xform.Position);
        Assert.Equal(1f, placed.Xform.Forward.x, 4);
        Assert.Same(parent.Xform, placed.Xform.Parent);

        // Copied to the root, a child keeps where it was in the world.
        parent.Xform.Rotation = Quat.FromEuler(0, 90, 0);
        var child = new Entity("child", parent.Xform);
        child.Xform.LocalPosition = new Vec3(0, 0, 2);
        var loose = Entity.Instantiate(child);
        Assert.Null(loose.Xform.Parent);
        // The parent's yaw turns local Z into world X, so the child stood at 10 + 2 = 12, facing
        // along X.
        Assert.Equal(12f, loose.Xform.Position.x, 4);
        Assert.Equal(1f, loose.Xform.Forward.x, 4);
    }

    private sealed class Ledger : Component
    {
        /// <summary>
        /// The comparer belongs to the state to be copied: the copy must still find "slot" under
        /// "SLOT".
        /// </summary>
        public Dictionary<string, Entity> byName = new(StringComparer.OrdinalIgnoreCase);
        public HashSet<Entity> marked = [];
        public Queue<int> pending = new();
        public Stack<string> undo = new();
        public Dictionary<string, List<int>> nested = [];
    }

    [Fact]
    public void A_copy_gets_its_own_dictionaries_sets_queues_and_stacks_with_references_remapped()
    {
        using var host = new HeadlessHost(scene: _ => new Entity("outside"));
        var outside = Objects.FindNamed("outside")!;
        var original = new Entity("ledger");
        var slot = new Entity("Slot", original.Xform);
        var ledger = original.Add<Ledger>();
        ledger.byName["slot"] = slot;
        ledger.byName["far"] = outside;
        ledger.marked.Add(slot);
        ledger.marked.Add(outside);
        ledger.pending.Enqueue(1);
        ledger.pending.Enqueue(2);
        ledger.undo.Push("first");
        ledger.undo.Push("second");
        ledger.nested["a"] = [5];

        var copy = Entity.Instantiate(ledger);
        var copiedSlot = copy.Xform.Find("Slot")!.Entity;

        Assert.NotSame(ledger.byName, copy.byName);
        Assert.Same(copiedSlot, copy.byName["SLOT"]);
        Assert.Same(outside, copy.byName["far"]);
        Assert.NotSame(ledger.marked, copy.marked);
        // Compared as a set because a HashSet promises no order.
        Assert.True(copy.marked.SetEquals([copiedSlot, outside]));
        Assert.NotSame(ledger.pending, copy.pending);
        Assert.Equal([1, 2], copy.pending);
        Assert.NotSame(ledger.undo, copy.undo);
        Assert.Equal("second", copy.undo.Peek());
        // A stack enumerates from the top. Refilling one by pushing in that order would reverse
        // it, so the full sequence is checked as well as the top.
        Assert.Equal(["second", "first"], copy.undo);
        // The copy goes deeper than the dictionary: lists held as values are new instances too.
        Assert.NotSame(ledger.nested["a"], copy.nested["a"]);

        // Changing the copy leaves the original alone.
        copy.pending.Dequeue();
        copy.undo.Pop();
        copy.byName.Clear();
        copy.marked.Clear();
        copy.nested["a"].Add(6);
        Assert.Equal(2, ledger.pending.Count);
        Assert.Equal(2, ledger.undo.Count);
        Assert.Equal(2, ledger.byName.Count);
        Assert.Equal(2, ledger.marked.Count);
        Assert.Equal([5], ledger.nested["a"]);
    }
}
