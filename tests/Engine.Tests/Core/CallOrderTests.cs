/*
 * Pins down the order in which component hooks run when objects are created, activated, moved,
 * ticked and destroyed. Put adds a Recorder subclass that writes "tag:hook" lines to a Journal,
 * and the tests compare those lines with an exact list after stepping a HeadlessHost. The three
 * subclasses differ in run order alone. A test can also set OnHook to change the world from inside
 * a running hook. Lines are cleared between phases, so an expected list covers just what happened
 * since the last clear.
 */
using TestSupport;

namespace Engine.Tests.Core;

public sealed class CallOrderTests
{
    private sealed class Journal
    {
        public readonly List<string> Lines = [];

        /// <summary>
        /// Runs inside the hook, right after its line is written, so whatever it triggers is logged
        /// below that line. Null means plain recording.
        /// </summary>
        public Action<Recorder, string>? OnHook;
    }

    private abstract class Recorder : Component
    {
        // Set before the add, so that hooks running inside it are recorded too.
        [ThreadStatic]
        public static Journal? Ambient;

        /// <summary>
        /// Thread-static, like the journal above, so tests running on parallel threads do not pick
        /// up one another's values.
        /// </summary>
        [ThreadStatic]
        public static string? NextTag;

        /// <summary>
        /// Read by the field initialisers during construction, which is why both statics must be
        /// set before the component is added.
        /// </summary>
        public Journal journal = Ambient!;
        public string tag = NextTag ?? "";

        private void Note(string hook)
        {
            journal.Lines.Add($"{tag}:{hook}");
            journal.OnHook?.Invoke(this, hook);
        }

        protected internal override void OnCreated() => Note("created");

        protected internal override void OnEnabled() => Note("enabled");

        protected internal override void OnDisabled() => Note("disabled");

        protected internal override void OnFirstTick() => Note("first");

        protected internal override void OnTick() => Note("tick");

        protected internal override void OnAfterTick() => Note("after");

        protected internal override void OnRemoved() => Note("removed");
    }

    /// <summary>
    /// Lower numbers run first: Early at -10, then Plain without the attribute, then Late at 5.
    /// </summary>
    [RunOrder(-10)]
    private sealed class Early : Recorder
    {
    }

    private sealed class Plain : Recorder
    {
    }

    [RunOrder(5)]
    private sealed class Late : Recorder
    {
    }

    /// <summary>
    /// Use this rather than Add directly: the statics keep their last values, so a bare Add would
    /// record under the previous tag and journal.
    /// </summary>
    private static T Put<T>(Entity e, Journal journal, string tag)
        where T : Recorder
    {
        Recorder.Ambient = journal;
        Recorder.NextTag = tag;
        return e.Add<T>();
    }

    [Fact]
    public void Hooks_follow_execution_order_creation_ties_and_the_frame_rules()
    {
        var journal = new Journal();
        Entity second = null!, first = null!;
        using var host = new HeadlessHost(scene: _ =>
        {
            // "second" is created first but placed after "first": batches go by hierarchy, frames by creation.
            second = new Entity("second");
            Put<Plain>(second, journal, "p2");
            first = new Entity("first");
            Put<Late>(first, journal, "late");
            Put<Plain>(first, journal, "p1");
            Put<Early>(first, journal, "early");
            first.Xform.SiblingIndex = 0;
        });

        // The scene's hooks run as one batch, created for the whole set before enabled. Run order
        // decides first; p1 and p2 tie, and p1 wins because "first" now sits at sibling index 0.
        Assert.Equal(
            ["early:created", "p1:created", "p2:created", "late:created", "early:enabled", "p1:enabled", "p2:enabled", "late:enabled"],
            journal.Lines);

        journal.Lines.Clear();
        host.Step();
        // In frames the same tie goes the other way: p2 was created before p1. A phase finishes
        // for the whole set before the next one begins.
        Assert.Equal(
            ["early:first", "p2:first", "p1:first", "late:first", "early:tick", "p2:tick", "p1:tick", "late:tick", "early:after", "p2:after", "p1:after", "late:after"],
            journal.Lines);

        // Frame 2: the early component deactivates "second", destroys "first"'s late component's object
        // and creates a new object. Deactivation acts at once, destruction waits for the end of the frame,
        // and the newcomer's first frame is the next one.
        Plain newcomer = null!;
        var lateOwner = new Entity("late owner");
        // Added to a live world outside a frame, so created and enabled run inside this call and
        // are cleared below; its first frame is the coming one.
        var lateComponent = Put<Late>(lateOwner, journal, "late2");
        journal.OnHook = (c, hook) =>
        {
            if (c.tag == "early" && hook == "tick")
            {
                // Cleared before acting, so the changes are made once and the hooks they set off
                // do not call back in here.
                journal.OnHook = null;
                second.SelfActive = false;
                Entity.Destroy(lateOwner);
                newcomer = Put<Plain>(new Entity("newcomer"), journal, "new");
            }
        };
        journal.Lines.Clear();
        host.Step();
        // p2 loses its tick because it was disabled before its turn. late2, though already marked
        // for destruction, still ticks and gets its after hook, and is disabled and removed when
        // the frame ends.
        Assert.Equal(
            [
                "late2:first", "early:tick", "p2:disabled", "new:created", "new:enabled", "p1:tick", "late:tick", "late2:tick",
                "early:after", "p1:after", "late:after", "late2:after", "late2:disabled", "late2:removed",
            ],
            journal.Lines);
        Assert.False(lateOwner.IsAlive);
        Assert.False(lateComponent.IsAlive);
        Assert.Throws<InvalidOperationException>(() => lateOwner.Xform);

        journal.Lines.Clear();
        host.Step();
        // The newcomer starts here and takes its place by creation, after p1 but ahead of the Late
        // component.
        Assert.Equal(
            ["new:first", "early:tick", "p1:tick", "new:tick", "late:tick", "early:after", "p1:after", "new:after", "late:after"],
            journal.Lines);
        Assert.True(newcomer.HasStarted);
    }

    [Fact]
    public void A_component_on_an_inactive_object_is_created_when_the_object_first_becomes_active()
    {
        var journal = new Journal();
        Entity holder = null!;
        using var host = new HeadlessHost(scene: _ =>
        {
            holder = new Entity("holder") { SelfActive = false };
            Put<Plain>(holder, journal, "p");
        });
        host.Step(2);
        Assert.Empty(journal.Lines);

        holder.SelfActive = true;
        // Both hooks run inside the assignment, without waiting for a step.
        Assert.Equal(["p:created", "p:enabled"], journal.Lines);

        // Disabled before its first frame: it starts only once enabled again.
        var c = holder.Get<Plain>()!;
        c.Enabled = false;
        host.Step(2);
        // Being created and being started are separate: two frames pass while it is disabled and
        // the first tick stays pending.
        Assert.False(c.HasStarted);
        c.Enabled = true;
        host.Step();
        Assert.Equal(["p:created", "p:enabled", "p:disabled", "p:enabled", "p:first", "p:tick", "p:after"], journal.Lines);
    }

    [Fact]
    public void Only_a_component_live_when_a_frame_starts_gets_its_first_frame()
    {
        var journal = new Journal();
        Entity page = null!, driver = null!;
        using var host = new HeadlessHost(scene: _ =>
        {
            page = new Entity("page");
            Put<Plain>(page, journal, "page");
            // Switched off while the scene is still being built, so the batch skips it and its
            // creation is left for later.
            page.SelfActive = false;
            driver = new Entity("driver");
            Put<Late>(driver, journal, "driver");
        });
        host.Step();

        // Shown and hidden again after the frame's start, as a widget a later hook hides; and a component made and
        // destroyed within one frame. Neither starts, and neither keeps the page from starting once it is shown.
        journal.OnHook = (c, hook) =>
        {
            if (c.tag == "driver" && hook == "after")
            {
                journal.OnHook = null;
                page.SelfActive = true;
                // The first activation creates and enables the page, and this line disables it
                // within the same after phase, so no frame begins while it is live.
                page.SelfActive = false;
                var brief = new Entity("brief");
                Put<Plain>(brief, journal, "brief");
                Entity.Destroy(brief);
            }
        };
        journal.Lines.Clear();
        // The first of the three frames makes the changes; the other two would expose a late
        // start.
        host.Step(3);
        Assert.DoesNotContain(journal.Lines, l => l.EndsWith(":first", StringComparison.Ordinal));

        page.SelfActive = true;
        journal.Lines.Clear();
        host.Step();
        // The page's earlier creation is not repeated, and its delayed first tick comes when a
        // frame begins with it shown.
        Assert.Equal(["page:first", "page:tick", "driver:tick", "page:after", "driver:after"], journal.Lines);
    }

    [Fact]
    public void Moving_an_object_runs_hooks_only_when_its_active_state_changes()
    {
        var journal = new Journal();
        Entity shown = null!, other = null!, hidden = null!, child = null!, unborn = null!;
        using var host = new HeadlessHost(scene: _ =>
        {
            shown = new Entity("shown");
            other = new Entity("other");
            hidden = new Entity("hidden") { SelfActive = false };
            child = new Entity("child", shown.Xform);
            Put<Plain>(child, journal, "c");
            Put<Plain>(new Entity("grandchild", child.Xform), journal, "g");
            unborn = new Entity("unborn", hidden.Xform);
            Put<Plain>(unborn, journal, "u");
        });
        host.Step();
        journal.Lines.Clear();

        child.Xform.SetParent(other.Xform);
        // A null parent makes the object a root, which is still active, so neither move causes a
        // hook.
        child.Xform.SetParent(null);
        Assert.Empty(journal.Lines);

        child.Xform.SetParent(hidden.Xform, keepWorldPose: false);
        Assert.Equal(["c:disabled", "g:disabled"], journal.Lines);
        // The grandchild's own flag is untouched; Active also takes its ancestors into account.
        Assert.False(child.Xform.GetChild(0).Entity.Active);
        journal.Lines.Clear();

        // Hidden to hidden: nothing; then shown, the one never shown is created on the way.
        unborn.Xform.SetParent(child.Xform);
        Assert.Empty(journal.Lines);
        child.Xform.SetParent(shown.Xform);
        // Creation again comes ahead of the whole group's enabled hooks. c and g were created
        // earlier, so they are just enabled again.
        Assert.Equal(["u:created", "c:enabled", "g:enabled", "u:enabled"], journal.Lines);
        Assert.True(unborn.Active);
    }

    [Fact]
    public void Removal_runs_disabled_then_removed_hooks_parents_before_children()
    {
        var journal = new Journal();
        Entity parent = null!;
        using var host = new HeadlessHost(scene: _ =>
        {
            parent = new Entity("parent");
            Put<Plain>(parent, journal, "parent");
            var child = new Entity("child", parent.Xform);
            Put<Plain>(child, journal, "child");
        });
        host.Step();
        journal.Lines.Clear();

        Entity.Destroy(parent);
        // Destroy marks the object; it stays alive and usable until the next frame ends.
        Assert.True(parent.IsAlive);
        host.Step();
        // Both objects run a full last frame, then disabled hooks go through the whole tree before
        // removed hooks do.
        Assert.Equal(
            ["parent:tick", "child:tick", "parent:after", "child:after", "parent:disabled", "child:disabled", "parent:removed", "child:removed"],
            journal.Lines);
        Assert.Equal(0, host.ActiveScene.RootCount);
    }

    [Fact]
    public void Destroying_a_component_alone_runs_its_disabled_then_removed_hooks_and_leaves_its_object()
    {
        var journal = new Journal();
        Entity holder = null!;
        using var host = new HeadlessHost(scene: _ =>
        {
            holder = new Entity("holder");
            Put<Plain>(holder, journal, "gone");
            Put<Late>(holder, journal, "stays");
        });
        host.Step();
        journal.Lines.Clear();

        var gone = holder.Get<Plain>()!;
        Entity.Destroy(gone);
        Assert.True(gone.IsAlive);
        host.Step();

        // A lone component follows the same rule as an object: a last frame, then disabled and
        // removed.
        Assert.Equal(["gone:tick", "stays:tick", "gone:after", "stays:after", "gone:disabled", "gone:removed"], journal.Lines);
        Assert.False(gone.IsAlive);
        Assert.True(holder.IsAlive);
        Assert.Null(holder.Get<Plain>());

        // A component disabled before it is destroyed gets no second disabled hook.
        var stays = holder.Get<Late>()!;
        stays.Enabled = false;
        Entity.Destroy(stays);
        // Drops the "stays:disabled" line that setting Enabled has just written, leaving the list
        // to show what destruction adds.
        journal.Lines.Clear();
        host.Step();
        Assert.Equal(["stays:removed"], journal.Lines);
    }

    [Fact]
    public void A_spawned_tree_is_complete_before_its_hooks_run_as_one_batch()
    {
        var journal = new Journal();
        using var host = new HeadlessHost();
        var root = host.Spawn("root", e =>
        {
            Put<Plain>(e, journal, "p");
            Put<Early>(new Entity("child", e.Xform), journal, "early");
            // Hooks are held back while the callback builds the tree, so a component may rely on
            // children added after it.
            Assert.Empty(journal.Lines);
        });
        // Run order outranks hierarchy: the child's Early component goes ahead of its parent's
        // Plain one.
        Assert.Equal(["early:created", "p:created", "early:enabled", "p:enabled"], journal.Lines);
        Assert.Same(host.ActiveScene, root.Scene);
        Assert.Same(root, Objects.FindNamed("root"));
    }
}
