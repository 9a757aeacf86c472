/*
 * Starts each case from three slabs asleep on one another, stirs one of them or runs a fourth body
 * into them, and checks who wakes and where they come to rest. The constructor builds and settles
 * the pile, so a test body may rely on all three sleeping. Sleepers are not expected to notice a
 * change by themselves: the top slab falls only if the change to its neighbour wakes it.
 */
using Engine.Physics;
using TestSupport;
using static TestSupport.Scenery;

namespace Engine.Tests.Physics;

/// <summary>A sleeping pile of three slabs, and each way something can stir it.</summary>
public sealed class WakingTests : IDisposable
{
    private readonly HeadlessHost host = new();
    private readonly Body bottom;
    private readonly Body middle;
    private readonly Body top;

    public WakingTests()
    {
        host.World.MakeCurrent();
        Floor();
        // The slabs are 0.05 thick and start face to face, with the lowest 5 mm above the floor.
        // The pile therefore drops as one and settles quickly, with centres near 0.025, 0.075 and
        // 0.125.
        bottom = Slab("bottom", new Vec3(0f, 0.03f, 0f), new Vec3(0.9f, 0.05f, 0.3f));
        middle = Slab("middle", new Vec3(0f, 0.08f, 0f), new Vec3(0.6f, 0.05f, 0.3f));
        top = Slab("top", new Vec3(0f, 0.13f, 0f), new Vec3(0.3f, 0.05f, 0.3f));
        host.StepSeconds(2f);
        Assert.True(bottom.Sleeping && middle.Sleeping && top.Sleeping, "the pile settles and sleeps");
    }

    public void Dispose() => host.Dispose();

    public static TheoryData<string> Stirs => ["teleported", "turned", "destroyed", "disabled", "kinematic"];

    [Theory]
    [MemberData(nameof(Stirs))]
    public void The_body_above_falls_when_the_one_it_rests_on_is_taken_away(string how)
    {
        // Each case touches only the middle slab. The top one is never written to, so its fall
        // shows that it was woken.
        switch (how)
        {
            case "teleported":
                middle.Position = new Vec3(3f, 0.03f, 0f);
                break;
            case "turned":
                // Stood on end where it lay: the top no longer rests on it.
                middle.Position = new Vec3(0f, 0.31f, 1f);
                middle.Rotation = Quat.FromEuler(0f, 0f, 90f);
                break;
            case "destroyed":
                Entity.Destroy(middle.Entity);
                break;
            case "disabled":
                middle.Entity.Get<BoxHull>()!.Enabled = false;
                break;
            case "kinematic":
                middle.Kinematic = true;
                middle.Position = new Vec3(3f, 0.03f, 0f);
                break;
        }

        host.StepSeconds(1.5f);
        // On the bottom slab the top one's centre is at 0.05 + 0.025 = 0.075. Left hanging, it
        // would still be near 0.125.
        Assert.InRange(top.Position.y, 0.07f, 0.09f);
        Assert.True(top.Sleeping, "settles again on the bottom slab");
    }

    [Fact]
    public void A_body_sliding_in_wakes_the_pile_and_a_set_spin_wakes_a_sleeper()
    {
        var sled = Slab("sled", new Vec3(-1.5f, 0.03f, 0f), new Vec3(0.3f, 0.05f, 0.3f));
        // The sled's front is 0.9 m from the bottom slab, about 9 frames at 6 m/s, so 30 frames
        // leave room for friction.
        sled.Velocity = new Vec3(6f, 0f, 0f);
        var stirred = false;
        for (var i = 0; i < 30 && !stirred; i++)
        {
            host.Step();
            stirred = !bottom.Sleeping;
        }

        Assert.True(stirred, "the bottom slab wakes when the sled runs into it");
        host.StepSeconds(3f);
        Assert.True(top.Sleeping);
        top.Spin = new Vec3(0f, 2f, 0f);
        // Setting a spin wakes the body at once, before the next step turns it.
        Assert.False(top.Sleeping);
        var turn = top.Rotation;
        host.Step();
        Assert.NotEqual(turn, top.Rotation);
    }

    [Fact]
    public void A_body_woken_where_it_rests_leaves_the_pile_asleep_and_sleeps_again()
    {
        // Woken by hand, or by a neighbour, a body at rest is not moving: the slabs under it are not disturbed.
        top.Wake();
        for (var i = 0; i < 20; i++)
        {
            host.Step();
            Assert.True(middle.Sleeping && bottom.Sleeping, $"the slabs below still sleep after {i + 1} frames");
        }

        host.StepSeconds(0.5f);
        Assert.True(top.Sleeping, "the woken slab sleeps again");
        Assert.InRange(top.Position.y, 0.12f, 0.14f);
    }
}
