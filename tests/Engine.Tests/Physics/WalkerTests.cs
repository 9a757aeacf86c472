/*
 * Drives a capsule walker over floors, walls, steps and slopes and checks where it stops and which
 * flags it reports. The constructor sets up the floor and the walker, and Walk moves it by one
 * frame while the fall field carries the vertical speed from call to call. Walker moves do not
 * step the world. Only the tests with loose bodies run the host, so a scene of walls and ramps
 * needs no simulation at all.
 */
using Engine.Physics;
using TestSupport;
using static TestSupport.Scenery;

namespace Engine.Tests.Physics;

public sealed class WalkerTests : IDisposable
{
    private const float Dt = 1f / 60f;
    private readonly HeadlessHost host = new();
    private readonly PhysicsSpace space;
    private readonly CapsuleWalker walker;
    /// <summary>
    /// Vertical speed in m/s, negative when falling. It lasts between Walk calls, so a test that
    /// calls Move directly leaves it as it was.
    /// </summary>
    private float fall;

    public WalkerTests()
    {
        host.World.MakeCurrent();
        space = host.Service<PhysicsSpace>();
        Floor(40f);
        var player = new Entity("Player");
        walker = player.Add<CapsuleWalker>();
        walker.Radius = 0.3f;
        walker.Height = 1.8f;
        // Half the height, which puts the capsule's lowest point at the entity's origin: a
        // position of y = 0 means feet on the floor.
        walker.Center = new Vec3(0f, 0.9f, 0f);
        walker.StepHeight = 0.3f;
        walker.Skin = 0.02f;
    }

    public void Dispose() => host.Dispose();

    /// <summary>One walking frame as a first-person controller drives it: velocity plus gravity.</summary>
    private WalkFlags Walk(Vec3 velocity)
    {
        // OnGround is the result of the previous move. Resetting to -2 instead of 0 keeps pushing
        // the walker down, so it meets the ground again in the next move and the speed does not
        // build up while standing.
        if (walker.OnGround && fall < 0f)
        {
            fall = -2f;
        }

        // On the ground this gives -2 - 0.3 = -2.3 m/s, or about 0.04 m downwards per frame. In
        // the air the speed stops growing at 12 m/s.
        fall = MathF.Max(-12f, fall - 18f * Dt);
        return walker.Move(velocity * Dt + Vec3.Up * (fall * Dt));
    }

    private void Settle()
    {
        for (var i = 0; i < 30; i++)
        {
            Walk(default);
        }
    }

    [Fact]
    public void Stands_on_the_floor_grounded_at_skin_height_and_falls_when_in_the_air()
    {
        walker.Xform.Position = new Vec3(0f, 0.5f, 0f);
        // The walker is not grounded until a move has found ground, wherever it is placed.
        Assert.False(walker.OnGround);
        Settle();
        Assert.True(walker.OnGround);
        Assert.InRange(walker.Xform.Position.y, 0f, 0.03f);
        Assert.True((walker.LastFlags & WalkFlags.Ground) != 0);

        // An upward move that meets nothing returns no flags and clears the grounded state in the
        // same call.
        Assert.Equal(WalkFlags.None, walker.Move(Vec3.Up * 2f));
        Assert.False(walker.OnGround);
    }

    [Fact]
    public void Slides_along_a_wall_it_walks_into_at_an_angle()
    {
        Box("Wall", new Vec3(0f, 1f, 1f), new Vec3(20f, 2f, 0.2f));
        Settle();
        var flags = WalkFlags.None;
        for (var i = 0; i < 120; i++)
        {
            // Flags are gathered over the whole walk, since the wall is not touched in the first
            // frames. Two seconds at 1.2 m/s would carry it 2.4 m in both x and z; the wall stops
            // only the z part.
            flags |= Walk(new Vec3(1.2f, 0f, 1.2f));
        }

        var p = walker.Xform.Position;
        Assert.True((flags & WalkFlags.Wall) != 0);
        // Held off the wall face (z = 0.9) by radius and skin, while still moving along it.
        Assert.InRange(p.z, 0.9f - 0.3f - 0.03f, 0.9f - 0.3f + 0.001f);
        Assert.InRange(p.x, 2.2f, 2.45f);
        Assert.InRange(p.y, 0f, 0.03f);
        Assert.True(walker.OnGround);
    }

    [Fact]
    public void Walks_up_a_low_step_and_stops_at_a_high_one()
    {
        // The step's top is at 0.2, below the StepHeight of 0.3. The ledge's top is at 0.7, which
        // is 0.5 above the step and too high to climb.
        Box("Step", new Vec3(3f, 0.1f, 0f), new Vec3(2f, 0.2f, 4f));
        Box("Ledge", new Vec3(5f, 0.35f, 0f), new Vec3(2f, 0.7f, 4f));
        Settle();
        var topOfStep = false;
        for (var i = 0; i < 300; i++)
        {
            Walk(new Vec3(1.9f, 0f, 0f));
            var p = walker.Xform.Position;
            // Looks only at the stretch well inside the step, which runs from x = 2 to 4, so
            // climbing its edge does not count as standing on it.
            if (p.x > 2.5f && p.x < 3.9f)
            {
                topOfStep |= p.y > 0.19f;
            }
        }

        var end = walker.Xform.Position;
        Assert.True(topOfStep, "never stood on the step");
        Assert.InRange(end.y, 0.19f, 0.23f);
        // Stopped at the ledge face (x = 4) by its radius.
        Assert.InRange(end.x, 4f - 0.3f - 0.03f, 4f - 0.3f + 0.001f);
        Assert.True(walker.OnGround);
    }

    [Theory]
    [InlineData(20f, true)]
    [InlineData(60f, false)]
    public void Walks_up_a_gentle_ramp_but_not_a_steep_one(float degrees, bool climbs)
    {
        // A long plank turned about z, its near end buried in the floor at x = 1.
        var length = 6f;
        // Half the length resolved into height and width. Placing the centre at (1 + run, rise)
        // puts the lower end at x = 1, y = 0. For 20° that is a rise of about 1.03 and a run of
        // about 2.82.
        var rise = MathF.Sin(degrees * Scalar.DegToRad) * length * 0.5f;
        var run = MathF.Cos(degrees * Scalar.DegToRad) * length * 0.5f;
        Box("Ramp", new Vec3(1f + run, rise, 0f), new Vec3(length, 0.1f, 3f), Quat.FromAxisAngle(Vec3.Forward, degrees));
        Settle();
        for (var i = 0; i < 120; i++)
        {
            Walk(new Vec3(1.9f, 0f, 0f));
        }

        var p = walker.Xform.Position;
        if (climbs)
        {
            Assert.True(p.y > 0.4f, p.ToString());
            Assert.True(walker.OnGround);
        }
        else
        {
            // The steep ramp may lift the walker a little where they meet, but not as far as a
            // climb would.
            Assert.True(p.y < 0.35f, p.ToString());
        }
    }

    [Theory]
    [InlineData(30f, true)]
    [InlineData(44f, true)]
    [InlineData(50f, false)]
    [InlineData(70f, false)]
    public void Ground_steeper_than_the_slope_limit_is_touched_but_not_walkable(float degrees, bool walkable)
    {
        // A wide slab high above the floor, so the slope is all the walker stands on.
        Box("Slope", new Vec3(0f, 5f, 0f), new Vec3(8f, 0.2f, 8f), Quat.FromAxisAngle(Vec3.Forward, degrees));
        walker.Xform.Position = new Vec3(0f, 5.8f, 0f);
        var touched = false;
        // Stops at the first contact with the ground, so OnGround is read for that very move and
        // not after sliding on down a steep slope.
        for (var i = 0; i < 40 && !touched; i++)
        {
            touched = (Walk(default) & WalkFlags.Ground) != 0;
        }

        Assert.True(touched, "the walker reached the slope");
        // The Ground flag reports contact below, while OnGround also asks that the slope can be
        // walked on. The limit is not set by the fixture, so these cases place the walker's own
        // value between 44° and 50°.
        Assert.Equal(walkable, walker.OnGround);
        Assert.True(walker.Xform.Position.y > 3f, walker.Xform.Position.ToString());
    }

    [Fact]
    public void A_disabled_walker_does_not_move_takes_no_part_and_teleports_with_its_transform()
    {
        Settle();
        var ray = new Vec3(0f, 1f, -3f);
        Assert.True(space.RayNearest(ray, Vec3.Forward, out var hit));
        Assert.Same(walker, hit.Hull);

        walker.Enabled = false;
        Assert.Equal(WalkFlags.None, walker.Move(new Vec3(1f, 0f, 0f)));
        Assert.Equal(0f, walker.Xform.Position.x);
        // The same ray hit the walker a moment ago, so a miss now shows that disabling it takes it
        // out of queries too.
        Assert.False(space.RayNearest(ray, Vec3.Forward, out _, maxDistance: 10f, layerMask: 1));

        // Moved while disabled. The first move after enabling must start from here and not from
        // where the walker stood before, hence the tight 1/60 m check.
        walker.Xform.Position = new Vec3(5f, 0.01f, 5f);
        walker.Enabled = true;
        Walk(new Vec3(1f, 0f, 0f));
        Assert.True(Near(walker.Xform.Position.x, 5f + 1f / 60f, 1e-3f));
        Assert.InRange(walker.Xform.Position.z, 4.999f, 5.001f);
    }

    [Fact]
    public void Bodies_meet_it_as_an_immovable_capsule_unless_the_pair_is_ignored()
    {
        Settle();
        var start = walker.Xform.Position;
        var sword = Slab("sword", new Vec3(0f, 2.5f, 0f), new Vec3(0.9f, 0.012f, 0.05f));
        var other = Slab("other", new Vec3(2f, 2.5f, 0f), new Vec3(0.9f, 0.012f, 0.05f));
        walker.Xform.Position = start;
        host.StepSeconds(1.5f);
        // The sword comes to rest across the top of the 1.8 m capsule. The walker itself must not
        // shift at all, so its position is compared exactly.
        Assert.InRange(sword.Position.y, 1.8f, 1.9f);
        Assert.Equal(start, walker.Xform.Position);

        // Swords ignore the player: this one falls past the capsule to the floor.
        other.Position = new Vec3(0f, 2.5f, 0.1f);
        // The second sword falls at z = 0.1, clear of the first, whose half width is 0.025. Only
        // the capsule could hold it up.
        space.SetPairIgnored(other.Entity.Get<BoxHull>()!, walker);
        host.StepSeconds(1.5f);
        Assert.InRange(other.Position.y, 0.005f, 0.02f);

        // And the walker is not stopped by an ignored hull either.
        var wall = Box("Wall", new Vec3(1f, 1f, 0f), new Vec3(0.2f, 2f, 2f));
        space.SetPairIgnored(wall, walker);
        for (var i = 0; i < 60; i++)
        {
            Walk(new Vec3(1.5f, 0f, 0f));
        }

        // A wall that counted would stop the walker at about x = 0.6, its face at 0.9 less the
        // radius. Sixty frames at 1.5 m/s take it to about 1.5.
        Assert.True(walker.Xform.Position.x > 1.2f);
    }
}
