/*
 * Builds piles of slabs, lets them fall asleep, disturbs one body and steps the host to see which
 * others wake, fall or stay asleep. The two theories take a row that names the disturbance as a
 * string, build their pile through Pile, act in a switch on that string, then step and assert.
 * What a test sees depends on how many frames it runs after the disturbance, so the number of
 * steps is part of each check. xUnit makes a new instance for each case, so each has a host and
 * world of its own.
 */
using Engine.Physics;
using TestSupport;
using static TestSupport.Scenery;

namespace Engine.Tests.Physics;

/// <summary>Sleeping piles of slabs whose support gives way, and the rules that keep a still pile asleep.</summary>
public sealed class PileWakingTests : IDisposable
{
    private const float Thick = 0.05f;
    private readonly HeadlessHost host = new();

    /// <summary>
    /// Floor and Slab are called without a world, so the host's world has to be current before a
    /// test builds anything.
    /// </summary>
    public PileWakingTests() => host.World.MakeCurrent();

    public void Dispose() => host.Dispose();

    /// <summary>A pile of slabs, widest at the bottom, on the floor, settled and asleep.</summary>
    private Body[] Pile(int count)
    {
        Floor();
        var slabs = new Body[count];
        for (var i = 0; i < count; i++)
        {
            // The bottom is 0.9 m wide and the top 0.3 m for both counts in use: three slabs
            // narrow by 0.3 m a layer (0.9, 0.6, 0.3), five by 0.15 m.
            var width = 0.3f + (0.15f * (count - 1 - i) * (count == 3 ? 2f : 1f));
            slabs[i] = Slab($"slab {i}", new Vec3(0f, 0.03f + (Thick * i), 0f), new Vec3(width, Thick, 0.3f));
        }

        host.StepSeconds(2f);
        Assert.All(slabs, s => Assert.True(s.Sleeping, $"{s.Name} settles and sleeps"));
        return slabs;
    }

    public static TheoryData<int, string> Removals
    {
        get
        {
            var rows = new TheoryData<int, string>();
            foreach (var count in new[] { 3, 5 })
            {
                foreach (var how in new[] { "destroyed", "switched off", "moved by hand", "kinematic and moved" })
                {
                    rows.Add(count, how);
                }
            }

            return rows;
        }
    }

    [Theory]
    [MemberData(nameof(Removals))]
    public void Every_slab_above_a_bottom_taken_away_comes_down_and_rests(int count, string how)
    {
        var slabs = Pile(count);
        var bottom = slabs[0];
        // The labels must match the strings in Removals. An unmatched one would leave the pile
        // whole, with slab 1 near y 0.075 instead of the 0.025 asserted below.
        switch (how)
        {
            case "destroyed":
                Entity.Destroy(bottom.Entity);
                break;
            case "switched off":
                bottom.Entity.Get<BoxHull>()!.Enabled = false;
                break;
            case "moved by hand":
                bottom.Position = new Vec3(3f, 0.03f, 0f);
                break;
            case "kinematic and moved":
                bottom.Kinematic = true;
                bottom.Entity.Xform.Position = new Vec3(3f, 0.03f, 0f);
                break;
        }

        host.StepSeconds(3f);
        for (var i = 1; i < count; i++)
        {
            // Each one layer lower, resting on the slab below (the lowest on the floor).
            var rest = (Thick * 0.5f) + (Thick * (i - 1));
            Assert.True(MathF.Abs(slabs[i].Position.y - rest) < 0.006f, $"{slabs[i].Name} at y {slabs[i].Position.y}, rests at {rest}");
            Assert.True(slabs[i].Sleeping, $"{slabs[i].Name} sleeps again");
        }
    }

    public static TheoryData<string, bool> TopStirs => new()
    {
        { "woken", false },
        { "put to sleep and woken", false },
        { "woken twice over a frame", false },
        { "put to sleep by hand just above and woken", false },
        { "set sliding", true },
        { "set spinning", true },
        { "lifted by hand", true },
    };

    [Theory]
    [MemberData(nameof(TopStirs))]
    public void The_slab_under_the_top_wakes_in_the_same_frame_only_when_the_top_is_set_going(string how, bool wakes)
    {
        var slabs = Pile(3);
        var top = slabs[2];
        switch (how)
        {
            case "woken":
                top.Wake();
                break;
            case "put to sleep and woken":
                top.Wake();
                top.Sleep();
                top.Wake();
                break;
            case "put to sleep by hand just above and woken":
                // As a pile laid by hand can lie: asleep a few millimetres above the slab under it.
                top.Entity.Xform.Position += new Vec3(0f, 0.005f, 0f);
                host.Step();
                // Checks the setup: the 5 mm shift through the transform woke neither slab, so the
                // Wake after it is the only stir under test.
                Assert.True(top.Sleeping && slabs[1].Sleeping);
                top.Wake();
                break;
            case "woken twice over a frame":
                top.Wake();
                host.Step();
                top.Sleep();
                top.Wake();
                break;
            case "set sliding":
                top.Velocity = new Vec3(0.5f, 0f, 0f);
                break;
            case "set spinning":
                top.Spin = new Vec3(0f, 2f, 0f);
                break;
            case "lifted by hand":
                top.Position += new Vec3(0f, 0.02f, 0f);
                break;
        }

        host.Step();
        if (wakes)
        {
            Assert.False(slabs[1].Sleeping, "the slab under it wakes in the frame it is set going");
            return;
        }

        // The check comes before the step, so the first one looks at the frame stepped above, and
        // a wake that arrives late, up to frame 20, still fails.
        for (var i = 0; i < 20; i++)
        {
            Assert.True(slabs[0].Sleeping && slabs[1].Sleeping, $"the slabs below still sleep after {i + 1} frames");
            host.Step();
        }
    }

    [Fact]
    public void A_sleeper_under_a_body_set_going_takes_part_in_that_same_frame()
    {
        // Two slabs asleep in the air, one on the other, as a hand can leave them.
        var under = Slab("under", new Vec3(0f, 1f, 0f), new Vec3(0.6f, Thick, 0.3f));
        var over = Slab("over", new Vec3(0f, 1f + Thick - 0.0005f, 0f), new Vec3(0.3f, Thick, 0.3f));
        host.Step();
        under.Sleep();
        over.Sleep();
        host.Step();
        // Read after a frame with both asleep, so the drop measured below belongs to the last step
        // alone.
        var held = under.Position.y;
        over.Velocity = new Vec3(0.2f, 0f, 0f);
        host.Step();
        Assert.False(under.Sleeping);
        // One step from rest falls about 9.81 × (1/60)² = 2.7 mm, so a drop of over 1 mm shows
        // that the slab moved in this very frame and was not merely marked awake.
        Assert.True(under.Position.y < held - 0.001f, $"the slab under it falls in the frame the top is set going: y {under.Position.y}");
    }

    [Fact]
    public void A_body_without_hulls_beside_a_sleeping_pile_falls_freely()
    {
        Pile(3);
        var stone = new Entity("stone");
        stone.Xform.Position = new Vec3(5f, 10f, 0f);
        var body = stone.Add<Body>();
        // The sum 1 + … + 60 is 1830, a fall of 4.987 m to y 5.013. The exact ½gt² of 4.905 m
        // would end at 5.095, outside the range.
        host.StepSeconds(1f);
        // 60 frames of semi-implicit steps: 9.81 × (1/60)² × (1 + 2 + … + 60).
        Assert.InRange(body.Position.y, 10f - 5.0f, 10f - 4.98f);
    }
}
