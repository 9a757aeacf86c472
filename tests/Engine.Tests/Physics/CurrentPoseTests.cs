/*
 * Moves, turns and scales transforms and then asks the physics space at once, to prove that
 * queries do not answer from stale poses. The shared host owns the world and the space, and
 * automatic stepping is off, so tests that want motion call Advance themselves. Some tests query
 * once before the change, which fills the caches that the change must then invalidate. The stepped
 * tests compare each hull's stored bounds and the space's ray hits with a shape worked out afresh
 * from the transform.
 */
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
        // Without this, a host step could run physics and refresh the poses, hiding a query that
        // fails to do so itself.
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

        // Finds the crate at its first place, so the later queries start from a space that already
        // knows the old pose.
        Assert.True(space.RayNearest(new Vec3(-3f, 5f, 0f), Vec3.Down, out var before));
        Assert.Same(crate, before.Hull);

        crate.Xform.Position = new Vec3(3f, 0.5f, 2f);

        Assert.True(space.RayNearest(new Vec3(3f, 5f, 2f), Vec3.Down, out var ray));
        Assert.Same(crate, ray.Hull);
        // The crate is 1 high and centred at 0.5, so its top is at 1 and a ray from 5 travels 4.
        Assert.Equal(4f, ray.Distance, 4);
        Assert.True(space.SphereNearest(new Vec3(3f, 5f, 2f), 0.2f, Vec3.Down, out var cast));
        Assert.Same(crate, cast.Hull);
        // Room for four hulls although one is expected, so a wrong extra hit would show in the
        // count.
        Span<Hull> found = new Hull[4];
        Assert.Equal(1, space.BoxOverlapInto(new Vec3(3f, 0.5f, 2f), new Vec3(0.1f, 0.1f, 0.1f), found));
        Assert.Same(crate, found[0]);

        // And no longer where it was.
        Assert.True(space.RayNearest(new Vec3(-3f, 5f, 0f), Vec3.Down, out var old));
        // The ray must now pass through the old place and reach the floor.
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
        // One host step with the sword at its first pose, before the parent moves.
        host.Step();

        // The player walks and turns; only the parent's transform is written.
        camera.Xform.Position = new Vec3(4f, 1.6f, -2f);
        camera.Xform.Rotation = Quat.FromAxisAngle(Vec3.Up, 90f);
        // The sword's local offset put through the camera's new pose, which gives its expected
        // centre in the world.
        var blade = camera.Xform.PointToWorld(new Vec3(0f, -0.4f, 0.5f));

        Assert.True(space.RayNearest(blade + new Vec3(0f, 2f, 0f), Vec3.Down, out var hit));
        Assert.Equal("sword", hit.Hull!.Name);
        // The ray starts 2 above the centre and the blade is 0.05 thick, so it stops 0.025 early.
        // Turning about the up axis does not change that height.
        Assert.Equal(2f - 0.025f, hit.Distance, 3);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_hull_scaled_by_hand_or_through_its_parent_is_found_at_its_new_size(bool throughParent)
    {
        Floor();
        var stand = new Entity("stand");
        stand.Xform.Position = new Vec3(2f, 0.5f, 0f);
        var crate = new Entity("crate");
        crate.Xform.SetParent(stand.Xform, keepWorldPose: false);
        crate.Add<BoxHull>().Size = Vec3.One;
        // The crate sits at its stand's origin, so scaling either transform must give the same
        // numbers.
        var scaled = throughParent ? stand.Xform : crate.Xform;

        // Queried and read once at the old size, so the caches hold it.
        Assert.True(space.RayNearest(new Vec3(2f, 5f, 0f), Vec3.Down, out var before));
        Assert.Equal(4f, before.Distance, 4);
        Assert.Equal(new Vec3(2.5f, 1f, 0.5f), crate.Xform.PointToWorld(new Vec3(0.5f, 0.5f, 0.5f)));

        scaled.LocalScale = new Vec3(3f, 2f, 1f);

        // The corner at 0.5 is scaled by 3, 2 and 1: x becomes 2 + 1.5 = 3.5, y becomes 0.5 + 1 =
        // 1.5, and z stays 0.5.
        Assert.Equal(new Vec3(3.5f, 1.5f, 0.5f), crate.Xform.PointToWorld(new Vec3(0.5f, 0.5f, 0.5f)));
        Assert.True(space.RayNearest(new Vec3(2f, 5f, 0f), Vec3.Down, out var top));
        Assert.Equal("crate", top.Hull!.Name);
        // The top has risen to 1.5, so the ray from 5 travels 3.5.
        Assert.Equal(3.5f, top.Distance, 4);
        Assert.True(space.RayNearest(new Vec3(5f, 0.5f, 0f), Vec3.Left, out var side));
        // The right face is now at x = 3.5, 1.5 away from the ray's start at 5.
        Assert.Equal(1.5f, side.Distance, 4);
    }

    [Fact]
    public void After_each_step_bodies_are_found_and_bounded_where_it_left_them_and_then_where_a_hand_puts_them()
    {
        Floor();
        var slabs = new List<Body>();
        for (var i = 0; i < 6; i++)
        {
            // Tumbling, some fast enough to be swept, so shapes are moved by sweeps and push-outs.
            var body = Slab("slab " + i, new Vec3(-3f + i, 1f + (0.3f * i), 0.5f * i), new Vec3(0.12f, 0.05f, 0.9f),
                Quat.FromAxisAngle(new Vec3(1f, 0.3f, 0.2f).Normalized, 25f * i), i % 2 == 0 ? SweepMode.Stepped : SweepMode.Swept);
            // The fall speed cycles through 0, 6 and 12, and the sideways speed grows with the
            // index.
            body.Velocity = new Vec3(0.5f * i, -6f * (i % 3), 0f);
            body.Spin = new Vec3(2f, 0f, 1f * i);
            slabs.Add(body);
        }

        for (var frame = 0; frame < 90; frame++)
        {
            space.Advance(1f / 60f);
            foreach (var body in slabs)
            {
                var hull = body.Entity.Get<BoxHull>()!;
                // Worked out from the transform now, and so independent of the bounds the hull has
                // stored.
                var exact = hull.CurrentShape();
                Assert.Equal(exact.Bounds, hull.Bounds);
                var top = body.Xform.Position + new Vec3(0f, 3f, 0f);
                // Casts against this one shape without going through the space, which gives the
                // distance the space has to match.
                Assert.True(Geo.Ray(exact, top, Vec3.Down, 10f, out var expected, out _));
                Assert.True(space.RayNearest(top, Vec3.Down, out var hit));
                Assert.Same(hull, hit.Hull);
                // Compared without a tolerance: the space must have tested the very same shape,
                // not one slightly out of date.
                Assert.Equal(expected, hit.Distance);
            }
        }

        var moved = slabs[3];
        // Written by hand after the last step, so the pose that step left behind must give way to
        // it.
        moved.Xform.Position = new Vec3(6f, 0.5f, -6f);
        Assert.True(space.RayNearest(new Vec3(6f, 4f, -6f), Vec3.Down, out var set));
        Assert.Same(moved, set.Body);
        Assert.Equal(moved.Entity.Get<BoxHull>()!.CurrentShape().Bounds, moved.Entity.Get<BoxHull>()!.Bounds);
    }

    [Fact]
    public void A_body_riding_on_a_falling_body_is_found_where_the_fall_carried_it()
    {
        Floor();
        var carrier = Slab("carrier", new Vec3(0f, 4f, 0f), new Vec3(1f, 0.2f, 1f));
        var rider = new Entity("rider");
        rider.Xform.SetParent(carrier.Xform, keepWorldPose: false);
        // Two units to the side, so the carrier is not under the ray cast down on the rider.
        rider.Xform.LocalPosition = new Vec3(2f, 0.5f, 0f);
        // Kinematic, so the rider does not fall by itself; its motion comes from the parent's
        // transform.
        rider.Add<Body>().Kinematic = true;
        var hull = rider.Add<BoxHull>();
        hull.Size = new Vec3(0.3f, 0.3f, 0.3f);

        for (var frame = 0; frame < 30; frame++)
        {
            space.Advance(1f / 60f);
            var above = rider.Xform.Position + new Vec3(0f, 2f, 0f);
            Assert.True(space.RayNearest(above, Vec3.Down, out var hit));
            Assert.Same(hull, hit.Hull);
            // Half the rider's height is 0.15, which the ray from 2 above its centre does not have
            // to travel.
            Assert.Equal(2f - 0.15f, hit.Distance, 4);
            Assert.Equal(hull.CurrentShape().Bounds, hull.Bounds);
        }
    }
}
