using Engine.Physics;
using TestSupport;
using static TestSupport.Scenery;

namespace Engine.Tests.Physics;

/// <summary>Queries see every transform as it is when they run, whoever moved it, with no physics step between.</summary>
public sealed class CurrentPoseTests : IDisposable
{
    private readonly HeadlessHost host = new();
    private readonly PhysicsSpace space;

    public CurrentPoseTests()
    {
        host.World.MakeCurrent();
        space = host.Service<PhysicsSpace>();
        space.AutoStep = false;
    }

    public void Dispose() => host.Dispose();

    [Fact]
    public void A_box_moved_by_hand_is_found_where_it_now_is_by_rays_casts_and_overlaps()
    {
        Floor();
        var crate = Box("crate", new Vec3(-3f, 0.5f, 0f), Vec3.One);
        // Some scenery around it, so the settled hulls sit in the tree.
        for (var i = 0; i < 12; i++)
        {
            Box("prop " + i, new Vec3(-4f + (0.7f * i), 0.2f, -4f), new Vec3(0.3f, 0.4f, 0.3f));
        }

        Assert.True(space.RayNearest(new Vec3(-3f, 5f, 0f), Vec3.Down, out var before));
        Assert.Same(crate, before.Hull);

        crate.Xform.Position = new Vec3(3f, 0.5f, 2f);

        Assert.True(space.RayNearest(new Vec3(3f, 5f, 2f), Vec3.Down, out var ray));
        Assert.Same(crate, ray.Hull);
        Assert.Equal(4f, ray.Distance, 4);
        Assert.True(space.SphereNearest(new Vec3(3f, 5f, 2f), 0.2f, Vec3.Down, out var cast));
        Assert.Same(crate, cast.Hull);
        Span<Hull> found = new Hull[4];
        Assert.Equal(1, space.BoxOverlapInto(new Vec3(3f, 0.5f, 2f), new Vec3(0.1f, 0.1f, 0.1f), found));
        Assert.Same(crate, found[0]);

        // And no longer where it was.
        Assert.True(space.RayNearest(new Vec3(-3f, 5f, 0f), Vec3.Down, out var old));
        Assert.Equal("Floor", old.Hull!.Name);
    }

    [Fact]
    public void A_hull_carried_by_a_moving_parent_is_found_not_the_floor_beneath_it()
    {
        Floor();
        var camera = new Entity("camera");
        camera.Xform.Position = new Vec3(0f, 1.6f, 0f);
        var sword = new Entity("sword");
        sword.Xform.SetParent(camera.Xform, keepWorldPose: false);
        sword.Xform.LocalPosition = new Vec3(0f, -0.4f, 0.5f);
        sword.Add<BoxHull>().Size = new Vec3(0.1f, 0.05f, 0.9f);
        host.Step();

        // The player walks and turns; only the parent's transform is written.
        camera.Xform.Position = new Vec3(4f, 1.6f, -2f);
        camera.Xform.Rotation = Quat.FromAxisAngle(Vec3.Up, 90f);
        var blade = camera.Xform.PointToWorld(new Vec3(0f, -0.4f, 0.5f));

        Assert.True(space.RayNearest(blade + new Vec3(0f, 2f, 0f), Vec3.Down, out var hit));
        Assert.Equal("sword", hit.Hull!.Name);
        Assert.Equal(2f - 0.025f, hit.Distance, 3);
    }
}
