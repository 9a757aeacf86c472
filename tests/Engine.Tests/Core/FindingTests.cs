/*
 * Checks how entities are found by type, name and path, and how they are numbered and reparented.
 * Build creates one hierarchy with an inactive middle node and a repeated name, which both search
 * tests read back through Objects and Xform; the remaining tests start from a bare host. Every
 * test creates its host before any entity, because the static calls take no world argument.
 */
using TestSupport;

namespace Engine.Tests.Core;

public sealed class FindingTests
{
    private sealed class Tag : Component
    {
        public string label = "";
    }

    private static Tag Tagged(Entity e, string label)
    {
        var t = e.Add<Tag>();
        t.label = label;
        return t;
    }

    /// <summary>
    /// The inactive hidden also switches off deep, whose own flag is untouched. The name "a" occurs
    /// twice, so search order decides which one is returned, and b carries no tag, so tag searches
    /// skip it.
    /// </summary>
    private static HeadlessHost Build() => new(scene: _ =>
    {
        var a = new Entity("a");
        Tagged(a, "a");
        var hidden = new Entity("hidden", a.Xform) { SelfActive = false };
        Tagged(hidden, "hidden");
        var deep = new Entity("deep", hidden.Xform);
        Tagged(deep, "deep");
        var b = new Entity("b");
        Tagged(new Entity("b1", b.Xform), "b1");
        Tagged(new Entity("a", b.Xform), "second a");
    });

    [Fact]
    public void Searches_go_depth_first_in_hierarchy_order_with_the_persistent_scene_last()
    {
        using var host = Build();
        var kept = new Entity("kept");
        Tagged(kept, "kept");
        Scenes.KeepAcrossLoads(kept);
        Tagged(new Entity("late root"), "late");

        // late was created after kept, yet comes first because kept was moved to the persistent
        // scene.
        Assert.Equal(["a", "b1", "second a", "late", "kept"], Objects.FindAll<Tag>().Select(t => t.label));
        Assert.Equal(["a", "hidden", "deep", "b1", "second a", "late", "kept"], Objects.FindAll<Tag>(includeInactive: true).Select(t => t.label));
        Assert.Equal("a", Objects.FindFirst<Tag>()!.label);
        Assert.Null(Objects.FindNamed("deep"));
        Assert.Equal("deep", Objects.FindNamed("deep", includeInactive: true)!.Name);
        // Names are matched with case, so "A" does not find "a".
        Assert.Null(Objects.FindNamed("A"));
    }

    [Fact]
    public void Child_paths_take_the_first_child_of_each_name_inactive_included()
    {
        using var host = Build();
        // Depth-first order reaches the root "a" before b's child of the same name.
        var a = Objects.FindNamed("a")!;
        Assert.Equal("deep", a.Xform.Find("hidden/deep")!.Name);
        Assert.Null(a.Xform.Find("hidden/missing"));
        Assert.Null(a.Xform.Find("Hidden"));
        // Child searches start at the entity itself, so a's own tag comes first.
        Assert.Equal("a", a.InChildren<Tag>()!.label);
        Assert.Equal(["a"], a.InChildrenAll<Tag>().Select(t => t.label));
        Assert.Equal(["a", "hidden", "deep"], a.InChildrenAll<Tag>(includeInactive: true).Select(t => t.label));

        var deep = a.Xform.Find("hidden/deep")!.Entity;
        Assert.Equal("deep", deep.InParents<Tag>()!.label);
        deep.Remove(deep.Get<Tag>()!);
        host.Step();
        // With its own tag gone, deep's upward search continues to the parent and accepts hidden's
        // tag although hidden is inactive.
        Assert.Equal("hidden", deep.InParents<Tag>()!.label);
        Assert.True(deep.IsUnder(a));

        var b = Objects.FindNamed("b")!;
        b.Xform.GetChild(0).MoveToLastSibling();
        // b starts with b1 and a; moving b1 last gives a, b1, so b1 ends at index 1.
        Assert.Equal(["a", "b1"], Enumerable.Range(0, b.Xform.ChildCount).Select(i => b.Xform.GetChild(i).Name));
        Assert.Equal(1, b.Xform.FindChild("b1")!.SiblingIndex);
    }

    [Fact]
    public void Instance_numbers_count_up_from_one_per_world()
    {
        using var host = new HeadlessHost();
        Assert.Equal(1, new Entity("x").Id);
        Assert.Equal(2, new Entity("y").Id);
    }

    [Fact]
    public void Reparenting_keeps_the_world_pose_unless_told_otherwise()
    {
        using var host = new HeadlessHost();
        var parent = new Entity("parent");
        parent.Xform.Position = new Vec3(1, 2, 3);
        parent.Xform.Rotation = Quat.FromEuler(0, 90, 0);
        var child = new Entity("child");
        child.Xform.Position = new Vec3(1, 2, 4);
        child.Xform.SetParent(parent.Xform);
        Assert.Equal(1f, child.Xform.Position.x, 4);
        Assert.Equal(4f, child.Xform.Position.z, 4);
        // The child sits one unit along world Z from the parent. A yaw of 90 degrees turns local Z
        // to world X, so undoing it turns that offset into local X = -1.
        Assert.Equal(-1f, child.Xform.LocalPosition.x, 4);

        child.Xform.SetParent(null, keepWorldPose: false);
        // Without keepWorldPose the local position is kept instead, so the old local X of -1
        // becomes the world X.
        Assert.Equal(-1f, child.Xform.Position.x, 4);
        Assert.Throws<InvalidOperationException>(() => parent.Xform.SetParent(parent.Xform));

        // A default rotation must read back as Identity.
        child.Xform.LocalRotation = default;
        Assert.Equal(Quat.Identity, child.Xform.LocalRotation);
    }
}
