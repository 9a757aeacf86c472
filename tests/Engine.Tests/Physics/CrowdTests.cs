using Engine.Physics;
using TestSupport;
using static TestSupport.Scenery;

namespace Engine.Tests.Physics;

/// <summary>Hundreds of bodies piled into one spot, as a forged run can lay them: the step stays bounded.</summary>
public sealed class CrowdTests : IDisposable
{
    private readonly HeadlessHost host = new();

    public CrowdTests() => host.World.MakeCurrent();

    public void Dispose() => host.Dispose();

    /// <summary>A sword-like body of two slabs end to end.</summary>
    private static Body Blade(string name, Vec3 at)
    {
        var e = new Entity(name);
        e.Xform.Position = at;
        var body = e.Add<Body>();
        body.Sweep = SweepMode.SweptAgainstMoving;
        for (var k = 0; k < 2; k++)
        {
            var part = new Entity(name + " part");
            part.Xform.SetParent(e.Xform, false);
            part.Xform.LocalPosition = new Vec3(0f, 0f, 0.1f * k);
            part.Add<BoxHull>().Size = new Vec3(0.05f, 0.012f, 0.1f);
        }

        return body;
    }

    [Fact]
    public void Three_hundred_bodies_at_one_spot_step_in_bounded_memory_and_none_goes_through_the_floor()
    {
        Floor();
        var crowd = new List<Body>();
        for (var i = 0; i < 300; i++)
        {
            crowd.Add(Blade("blade " + i, new Vec3(0f, 0.3f, 0f)));
        }

        var before = GC.GetAllocatedBytesForCurrentThread();
        host.Step(6);
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.True(allocated < 128L << 20, $"6 frames allocated {allocated >> 20} MB");

        // Pushed out of one another as they land (a few squeezed into the floor's top for some frames), none lost
        // through it or to a number that is none.
        Assert.All(crowd, b => Assert.True(float.IsFinite(b.Position.Length) && b.Position.y > -0.1f, $"{b.Name} at {b.Position}"));

        // Later frames go on from a whole space: a query and more steps.
        host.Step(3);
        Assert.True(host.Service<PhysicsSpace>().RayNearest(new Vec3(0f, 2f, 0f), Vec3.Down, out _));
        Assert.DoesNotContain(host.Log.Entries, e => e.Level >= LogLevel.Error);
    }
}
