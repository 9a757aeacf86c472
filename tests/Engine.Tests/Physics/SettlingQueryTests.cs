using Engine.Physics;
using TestSupport;
using static TestSupport.Scenery;

namespace Engine.Tests.Physics;

/// <summary>Queries of a space whose bodies come to rest one after another, as a thrown pile does.</summary>
public sealed class SettlingQueryTests : IDisposable
{
    private readonly HeadlessHost host = new();

    public SettlingQueryTests() => host.World.MakeCurrent();

    public void Dispose() => host.Dispose();

    [Fact]
    public void Bodies_settling_one_by_one_rebuild_the_tree_without_allocating()
    {
        Floor();
        var slabs = new Body[60];
        for (var i = 0; i < slabs.Length; i++)
        {
            slabs[i] = Slab("slab" + i, new Vec3(-3f + (0.6f * (i % 10)), 2f, -3f + (0.6f * (i / 10))), new Vec3(0.3f, 0.05f, 0.3f));
        }

        var space = host.Service<PhysicsSpace>();
        var hits = new CastHit[8];
        space.RayInto(new Vec3(0f, 5f, 0f), Vec3.Down, hits);
        // A few settle and stir once, so the runtime's own set-up of its sort stays out.
        foreach (var asleep in new[] { true, false })
        {
            for (var i = 0; i < 20; i++)
            {
                if (asleep)
                {
                    slabs[i].Sleep();
                }
                else
                {
                    slabs[i].Wake();
                }
            }

            space.RayInto(slabs[0].Position + Vec3.Up, Vec3.Down, hits);
        }

        // Each body that falls asleep joins the tree's hulls, and the tree is built again once enough have joined.
        var before = GC.GetAllocatedBytesForCurrentThread();
        var found = 0;
        foreach (var slab in slabs)
        {
            slab.Sleep();
            found += space.RayInto(slab.Position + Vec3.Up, Vec3.Down, hits);
        }

        var bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Equal(2 * slabs.Length, found);
        Assert.Equal(0, bytes);
    }

    [Fact]
    public void Bodies_of_a_resting_pile_waking_sleeping_or_joining_one_at_a_time_rebuild_the_tree_only_once_changes_pile_up()
    {
        var slabs = RestingSlabs(60);
        var space = host.Service<PhysicsSpace>();
        var hits = new CastHit[8];
        space.RayInto(new Vec3(0f, 5f, 0f), Vec3.Down, hits);
        var hulls = slabs.Select(s => s.Entity.Get<Hull>()!).ToArray();
        var built = hulls.Select(h => h.leaf).ToArray();
        Assert.All(built, leaf => Assert.True(leaf >= 0));

        // A rebuild lays the leaves out again without the woken body's: each one it makes moves some resting hull's leaf.
        var rebuilds = 0;
        for (var i = 0; i < slabs.Length; i++)
        {
            foreach (var asleep in new[] { false, true })
            {
                if (asleep)
                {
                    slabs[i].Sleep();
                }
                else
                {
                    slabs[i].Wake();
                }

                // Each query still finds the slab and the floor under it, whether the slab sleeps or not.
                Assert.Equal(2, space.RayInto(slabs[i].Position + Vec3.Up, Vec3.Down, hits));
                Assert.Same(hulls[i], hits[0].Hull);
                var moved = false;
                for (var k = 0; k < hulls.Length; k++)
                {
                    moved |= k != i && hulls[k].leaf != built[k];
                }

                rebuilds += moved ? 1 : 0;
                built = hulls.Select(h => h.leaf).ToArray();
            }
        }

        Assert.Equal(0, rebuilds);

        // Bodies joining the pile one at a time wait beside the tree until enough have joined to build it again.
        for (var i = 0; i < 60; i++)
        {
            var added = Slab("added" + i, new Vec3(-3f + (0.6f * (i % 10)), 0.025f, 0.6f + (0.6f * (i / 10))), new Vec3(0.3f, 0.05f, 0.3f));
            space.RayInto(new Vec3(0f, 5f, 0f), Vec3.Down, hits);
            added.Sleep();
            Assert.Equal(2, space.RayInto(added.Position + Vec3.Up, Vec3.Down, hits));
            Assert.Same(added, hits[0].Body);
            rebuilds += hulls.Select(h => h.leaf).SequenceEqual(built) ? 0 : 1;
            built = hulls.Select(h => h.leaf).ToArray();
        }

        Assert.InRange(rebuilds, 1, 5);
    }

    [Fact]
    public void A_body_moved_while_awake_or_added_to_a_resting_pile_is_found_where_it_rests()
    {
        var slabs = RestingSlabs(40);
        var space = host.Service<PhysicsSpace>();
        var hits = new CastHit[8];
        var near = new Hull[8];
        space.RayInto(new Vec3(0f, 5f, 0f), Vec3.Down, hits);

        // One is picked up and laid down 3 m away, another joins the pile; both fall asleep where they lie.
        var moved = slabs[5];
        var was = moved.Position;
        moved.Position = new Vec3(3f, 0.025f, 3f);
        space.RayInto(new Vec3(0f, 5f, 0f), Vec3.Down, hits);
        moved.Sleep();
        var added = Slab("added", new Vec3(-3f, 0.025f, 3f), new Vec3(0.3f, 0.05f, 0.3f));
        space.RayInto(new Vec3(0f, 5f, 0f), Vec3.Down, hits);
        added.Sleep();

        foreach (var body in new[] { moved, added })
        {
            Assert.Equal(2, space.RayInto(body.Position + Vec3.Up, Vec3.Down, hits));
            Assert.Same(body, hits[0].Body);
            Assert.Equal(2, space.BoxOverlapInto(body.Position, new Vec3(0.1f, 0.1f, 0.1f), near));
            Assert.Same(body, near[1].AttachedBody);
        }

        Assert.Equal(1, space.RayInto(was + Vec3.Up, Vec3.Down, hits));
        Assert.Null(hits[0].Body);
    }

    // Slabs asleep on the floor in rows of ten, 0.6 m apart, from (−3, −3) on.
    private static Body[] RestingSlabs(int count)
    {
        Floor();
        var slabs = new Body[count];
        for (var i = 0; i < count; i++)
        {
            slabs[i] = Slab("slab" + i, new Vec3(-3f + (0.6f * (i % 10)), 0.025f, -3f + (0.6f * (i / 10))), new Vec3(0.3f, 0.05f, 0.3f));
            slabs[i].Sleep();
        }

        return slabs;
    }

    [Fact]
    public void A_tree_built_again_with_each_added_body_grows_its_arrays_a_few_times()
    {
        // Four hulls a body, as a sword carries; the space builds its tree again with each body that joins it.
        var tree = new HullTree();
        var hulls = new List<Hull>();
        var growths = 0;
        // The runtime's sort sets itself up on first use; that is not the tree's.
        var warm = new List<Hull>();
        for (var i = 0; i < 40; i++)
        {
            var h = Box("warm" + i, new Vec3(0.1f * i, 0f, 0f), Vec3.One);
            h.shape = h.CurrentShape();
            h.inTree = true;
            warm.Add(h);
        }

        new HullTree().Build(warm);
        for (var i = 0; i < 110; i++)
        {
            for (var k = 0; k < 4; k++)
            {
                var h = Box("part" + i + "." + k, new Vec3(-3f + (0.6f * (i % 10)), 0.1f * k, -3f + (0.6f * (i / 10))), new Vec3(0.3f, 0.05f, 0.3f));
                h.shape = h.CurrentShape();
                h.inTree = true;
                hulls.Add(h);
            }

            var before = GC.GetAllocatedBytesForCurrentThread();
            tree.Build(hulls);
            if (GC.GetAllocatedBytesForCurrentThread() != before)
            {
                growths++;
            }
        }

        // 440 hulls from arrays sized for 32: a handful of doublings, not one for every other body.
        Assert.InRange(growths, 1, 5);
    }
}
