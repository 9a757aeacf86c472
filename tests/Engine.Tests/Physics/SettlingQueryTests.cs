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

        // Each body that falls asleep joins the tree, which is built again with one more leaf.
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
}
