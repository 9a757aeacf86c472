/*
 * Drives a headless physics world frame by frame and checks what bodies do in it: resting, piling,
 * throwing, sleeping and waking, touch reports, filtered pairs and overlap queries. A test builds
 * its scene with the Scenery helpers, advances it through the host (or the space directly), then
 * reads positions, sleep state or logged touches. The constructor makes the host's world current
 * first, because the helpers are given no world. Most expected heights are half a thickness plus
 * whatever lies underneath, with the floor's top at y = 0. One host step is 1/60 s, so 180 frames
 * are three seconds.
 */
using Engine.Physics;
using TestSupport;
using static TestSupport.Scenery;

namespace Engine.Tests.Physics;

public sealed class SimulationTests : IDisposable
{
    /// <summary>
    /// Length along x, thickness along y, width along z. Lying flat on the floor, the centre is at
    /// y = 0.006, half the thickness.
    /// </summary>
    private static readonly Vec3 SlabSize = new(0.9f, 0.012f, 0.05f);
    /// <summary>
    /// xUnit builds a new instance of the class per test case, so bodies, ignored pairs, gravity
    /// and AutoStep settings do not carry over from one case to the next.
    /// </summary>
    private readonly HeadlessHost host = new();
    private readonly PhysicsSpace space;

    public SimulationTests()
    {
        // Must come before a test calls Floor, Box or Slab: they take no world argument and build
        // in the current one.
        host.World.MakeCurrent();
        space = host.Service<PhysicsSpace>();
    }

    public void Dispose() => host.Dispose();

    /// <summary>
    /// A component that is its own listener, so adding it to an entity is enough to record touches.
    /// It works on a fixed hull's entity as well as on a body's.
    /// </summary>
    private sealed class TouchLog : Component, ITouchListener
    {
        public readonly List<(string Other, float Speed, Vec3 Normal)> Touches = [];

        /// <summary>
        /// Keeps the name, speed and normal rather than the Touch itself, so the assertions can
        /// compare plain values after the run.
        /// </summary>
        public void OnTouch(Touch touch) => Touches.Add((touch.Other.Name, touch.RelativeSpeed, touch.Normal));
    }

    /// <summary>
    /// Reads the hull's bounds, not the body's centre, so a corner dipping under the floor shows
    /// even when the slab is tilted. The body's own entity must carry a BoxHull.
    /// </summary>
    private static float Lowest(Body body) => body.Entity.Get<BoxHull>()!.Bounds.Min.y;

    /// <summary>
    /// Each row is a label, which also names the slab, then yaw and roll in degrees. Pitch stays 0
    /// here.
    /// </summary>
    public static TheoryData<string, float, float> Drops => new()
    {
        { "flat", 0f, 0f },
        { "turned", 35f, 0f },
        { "tilted", 20f, 6f },
    };

    [Theory]
    [MemberData(nameof(Drops))]
    public void Slab_dropped_from_a_metre_and_a_half_rests_on_the_floor_and_never_below(string name, float yaw, float roll)
    {
        Floor();
        var slab = Slab(name, new Vec3(0f, 1.5f, 0f), SlabSize, Quat.FromEuler(0f, yaw, roll), SweepMode.SweptAgainstMoving);
        var lowest = float.PositiveInfinity;
        var frames = 0;
        // Ends at the first sleeping frame, or after 180 frames so that a slab that never settles
        // fails instead of hanging the run.
        while (!slab.Sleeping && frames < 180)
        {
            host.Step();
            frames++;
            // The minimum is taken over the frames of the fall and landing, so a brief dip through
            // the floor is caught even if the slab is pushed back up before it sleeps.
            lowest = MathF.Min(lowest, Lowest(slab));
        }

        Assert.True(slab.Sleeping, $"still moving after 3 s: v = {slab.Velocity}");
        Assert.True(lowest >= -0.001f, $"went {-lowest} m below the floor");
        Assert.InRange(Lowest(slab), -0.001f, 0.001f);
        // A slab lying flat has its centre at 0.006. The upper limit of 0.1 leaves room for other
        // resting poses, as flatness is not what is checked here.
        Assert.InRange(slab.Position.y, 0.005f, 0.1f);
    }

    /// <summary>
    /// The yaw and roll choose which part of the slab leads along +x: with no turn its 0.9 m length
    /// does, with a yaw of 90 its broad side.
    /// </summary>
    public static TheoryData<string, float, float> Throws => new()
    {
        { "point first", 0f, 0f },
        { "broadside", 90f, 0f },
        { "edge on", 90f, 90f },
        { "slanted", 30f, 40f },
    };

    [Theory]
    [MemberData(nameof(Throws))]
    public void Slab_thrown_at_twelve_metres_a_second_does_not_pass_a_five_centimetre_wall(string name, float yaw, float roll)
    {
        Floor();
        // The wall is centred on x = 1.5 and 0.05 thick, so its near face is at 1.475.
        Box("Wall", new Vec3(1.5f, 1f, 0f), new Vec3(0.05f, 2f, 3f));
        var slab = Slab(name, new Vec3(0f, 1f, 0f), SlabSize, Quat.FromEuler(0f, yaw, roll), SweepMode.SweptAgainstMoving);
        // 12 m/s is 0.2 m a frame, four times the wall's thickness. A test of overlap at frame
        // ends alone could miss the wall, which is why the slab is swept.
        slab.Velocity = new Vec3(12f, 0f, 0f);
        for (var i = 0; i < 90; i++)
        {
            host.Step();
            Assert.True(slab.Position.x < 1.5f, $"frame {i}: centre at {slab.Position}");
            // Checked in each frame, not just at the end: no part may reach more than 2 mm beyond
            // the near face at 1.475, even in the frame of the impact.
            Assert.True(slab.Entity.Get<BoxHull>()!.Bounds.Max.x <= 1.475f + 0.002f, $"frame {i}: reaches {slab.Entity.Get<BoxHull>()!.Bounds.Max.x}");
        }
    }

    [Fact]
    public void Five_slabs_dropped_on_one_another_settle_into_a_pile()
    {
        Floor();
        var slabs = DropPile();
        host.StepSeconds(4f);
        var heights = new List<float>();
        for (var i = 0; i < slabs.Length; i++)
        {
            Assert.True(slabs[i].Sleeping, $"slab {i} still moving: {slabs[i].Velocity}");
            Assert.True(Lowest(slabs[i]) >= -0.001f);
            heights.Add(slabs[i].Position.y);
        }

        // After sorting, the index is the level in the pile and no longer the order of dropping.
        // Level i of a straight tower has its centre at 0.006 + 0.012 * i, so level 4 is at 0.054
        // and may be at most 0.058 with the 4 mm allowance.
        heights.Sort();
        for (var i = 0; i < heights.Count; i++)
        {
            // None higher than in a straight tower; upper slabs may lean where they cross.
            Assert.InRange(heights[i], 0.002f, 0.006f + 0.012f * i + 0.004f);
        }

        // Piled, not spread out: at least three levels, the top one three slabs up.
        Assert.True(heights[2] > 0.02f && heights[^1] > 0.03f, $"levels {string.Join(", ", heights)}");
        for (var i = 0; i < slabs.Length; i++)
        {
            var p = slabs[i].Position;
            // Horizontal distance from the origin. The slabs start at most about 0.09 m away from
            // it, so 0.3 allows some sliding but not a slab thrown out of the pile.
            Assert.True(MathF.Sqrt(p.x * p.x + p.z * p.z) < 0.3f, $"slab {i} slid off to {p}");
            for (var j = i + 1; j < slabs.Length; j++)
            {
                // Separation returns true only for overlapping hulls and then gives the depth.
                // Resting slabs may sink up to 2 mm into one another, so overlap alone is no
                // failure.
                var overlap = PhysicsSpace.Separation(slabs[i].Entity.Get<BoxHull>()!, slabs[j].Entity.Get<BoxHull>()!, out _, out var d);
                Assert.True(!overlap || d <= 0.002f, $"slabs {i} and {j} overlap by {d}");
            }
        }
    }

    /// <summary>
    /// Slab i starts 0.15 m above the one before it, shifted 0.02 m in x and turned 25° further, so
    /// they land one after another and cross instead of stacking squarely. The result keeps the
    /// order of dropping.
    /// </summary>
    private static Body[] DropPile()
    {
        var slabs = new Body[5];
        for (var i = 0; i < slabs.Length; i++)
        {
            slabs[i] = Slab("slab" + i, new Vec3(0.02f * i, 0.3f + 0.15f * i, -0.01f * i), SlabSize, Quat.FromEuler(0f, 25f * i, 0f), SweepMode.SweptAgainstMoving);
        }

        return slabs;
    }

    [Fact]
    public void Same_scene_and_inputs_give_the_same_poses_bit_for_bit()
    {
        // Builds its own host, so the two runs share no bodies, contacts or clock. The scene mixes
        // a pile, a wall and a spinning throw to bring many contacts into the comparison.
        static (Vec3, Quat)[] Run()
        {
            using var h = new HeadlessHost();
            h.World.MakeCurrent();
            Floor();
            Box("Wall", new Vec3(1.5f, 1f, 0f), new Vec3(0.05f, 2f, 3f));
            var bodies = DropPile().ToList();
            var thrown = Slab("thrown", new Vec3(0f, 1f, 0.5f), SlabSize, Quat.FromEuler(10f, 20f, 30f), SweepMode.SweptAgainstMoving);
            thrown.Velocity = new Vec3(12f, 2f, 0.5f);
            thrown.Spin = new Vec3(1f, 5f, 2f);
            bodies.Add(thrown);
            h.StepSeconds(2.5f);
            // ToArray reads the poses while the host is still alive. A lazy sequence would be read
            // only after the using declaration had disposed it.
            return bodies.Select(b => (b.Position, b.Rotation)).ToArray();
        }

        var first = Run();
        var second = Run();
        // Each run made its own world current and then disposed its host, so the fixture's world
        // is made current again.
        host.World.MakeCurrent();
        // Compared without a tolerance: a change in the order in which contacts are solved can be
        // enough to fail this.
        Assert.Equal(first, second);
    }

    [Fact]
    public void Free_fall_follows_the_sub_stepped_integration()
    {
        var ball = Slab("ball", new Vec3(0f, 10f, 0f), new Vec3(0.1f, 0.1f, 0.1f));
        host.Step();
        const float h = 1f / 60f;
        // Velocity is updated first and the position then moves with the new velocity. One step
        // gives v = -0.1635 and a fall of 0.1635 / 60 = 0.002725 m. Moving before accelerating
        // would leave the ball at 10, and two half-steps would give only three quarters of that
        // fall.
        Assert.Equal(-9.81f * h, ball.Velocity.y, 5);
        Assert.Equal(10f - 9.81f * h * h, ball.Position.y, 5);

        // A 0.05 s manual step is three sub-steps; 0.25 s keeps only five of 0.02 s.
        var t0 = space.SimulatedTime;
        space.Advance(0.05f);
        Assert.Equal(0.05, space.SimulatedTime - t0, 5);
        space.Advance(0.25f);
        // 0.05 from the first call plus 5 * 0.02 = 0.10 from the second. The remaining 0.15 s is
        // dropped and not made up by later calls.
        Assert.Equal(0.15, space.SimulatedTime - t0, 5);
        // Zero and negative times are accepted and leave the clock where it is.
        space.Advance(0f);
        space.Advance(-1f);
        Assert.Equal(0.15, space.SimulatedTime - t0, 5);
    }

    [Fact]
    public void Time_scale_zero_and_automatic_stepping_off_stop_the_frame_step_but_not_a_manual_one()
    {
        var ball = Slab("ball", new Vec3(0f, 10f, 0f), new Vec3(0.1f, 0.1f, 0.1f));
        host.World.Time.TimeScale = 0f;
        host.Step(10);
        // Compared exactly, since a body that is not stepped keeps its position unchanged.
        Assert.Equal(10f, ball.Position.y);
        host.World.Time.TimeScale = 1f;

        // The time scale is 1 again by now, so only AutoStep can be holding the ball. Advance does
        // not consult it and moves the ball at once.
        space.AutoStep = false;
        host.Step(10);
        Assert.Equal(10f, ball.Position.y);
        space.Advance(0.1f);
        Assert.True(ball.Position.y < 10f);
    }

    [Fact]
    public void Touch_reports_the_other_hull_the_normal_and_the_speed_once_per_landing()
    {
        var floor = Floor();
        var floorLog = floor.Entity.Add<TouchLog>();
        var slab = Slab("slab", new Vec3(0f, 1.25f, 0f), SlabSize);
        var log = slab.Entity.Add<TouchLog>();
        host.StepSeconds(2f);

        // Single also proves that lying on the floor for the rest of the two seconds adds no
        // further touches.
        var (other, speed, normal) = Assert.Single(log.Touches);
        Assert.Equal("Floor", other);
        Assert.InRange(speed, 4.8f, 5.2f); // √(2 g 1.25) ≈ 4.95 m/s
        // The normal points from the other hull towards the listener: up for the slab, down for
        // the floor. Both sides hear of the same landing.
        Assert.True(Near(normal, Vec3.Up), normal.ToString());
        var seen = Assert.Single(floorLog.Touches);
        Assert.Equal("slab", seen.Other);
        Assert.True(Near(seen.Normal, Vec3.Down));

        // Lifted and dropped again from low: a second, slow touch.
        slab.Position = new Vec3(0f, 0.1f, 0f);
        host.StepSeconds(1f);
        // The second fall is about 0.094 m, which gives √(2 · 9.81 · 0.094) ≈ 1.36 m/s. Leaving
        // the floor and landing again counts as a new touch.
        Assert.Equal(2, log.Touches.Count);
        Assert.InRange(log.Touches[1].Speed, 1f, 1.6f);
    }

    [Fact]
    public void A_layer_switched_off_with_itself_passes_through_itself_but_not_the_floor()
    {
        Floor();
        // Turns off only layer 8 against itself. Layer 8 against the floor's layer 0 stays on, as
        // the two checks below confirm.
        space.SetLayersCollide(8, 8, false);
        Assert.False(space.LayersCollide(8, 8));
        Assert.True(space.LayersCollide(8, 0));
        var low = Slab("low", new Vec3(0f, 0.2f, 0f), new Vec3(0.3f, 0.1f, 0.3f));
        var high = Slab("high", new Vec3(0f, 0.6f, 0f), new Vec3(0.3f, 0.1f, 0.3f));
        low.Entity.Layer = 8;
        high.Entity.Layer = 8;
        host.StepSeconds(2f);
        // Both slabs are 0.1 thick and end with their centres at 0.05, in the same place. Had they
        // collided, the upper one would rest at 0.15.
        Assert.InRange(low.Position.y, 0.04f, 0.06f);
        Assert.InRange(high.Position.y, 0.04f, 0.06f);
    }

    [Fact]
    public void Ignored_pairs_hold_while_a_hull_is_off_and_end_when_undone()
    {
        var floor = Floor();
        var slab = Slab("slab", new Vec3(0f, 0.5f, 0f), new Vec3(0.3f, 0.1f, 0.3f));
        var hull = slab.Entity.Get<BoxHull>()!;
        // The pair has no order: it is set as (hull, floor) and asked for as (floor, hull) further
        // down.
        space.SetPairIgnored(hull, floor);
        // One side is switched off by its component and the other by its entity, with a step in
        // between, so the pair has to outlive both ways of leaving the simulation.
        hull.Enabled = false;
        floor.Entity.SelfActive = false;
        host.Step();
        hull.Enabled = true;
        floor.Entity.SelfActive = true;
        Assert.True(space.IsPairIgnored(floor, hull));

        host.StepSeconds(0.5f);
        Assert.True(slab.Position.y < -0.2f, "fell through the ignored floor");

        // Queries are not affected by ignored pairs.
        Assert.True(space.RayNearest(new Vec3(0f, 1f, 0f), Vec3.Down, out var hit));
        Assert.Same(floor, hit.Hull);

        // The slab is still falling at about 5 m/s below the floor, so its velocity is cleared
        // along with the move back up. Otherwise it would start the second drop at that speed.
        space.SetPairIgnored(hull, floor, false);
        slab.Position = new Vec3(0f, 0.5f, 0f);
        slab.Velocity = default;
        host.StepSeconds(1f);
        Assert.InRange(slab.Position.y, 0.04f, 0.06f);
    }

    [Fact]
    public void Destroying_a_hull_ends_its_ignored_pairs_and_a_body_on_an_inactive_object_stays_put()
    {
        var floor = Floor();
        var slab = Slab("slab", new Vec3(0f, 0.5f, 0f), new Vec3(0.3f, 0.1f, 0.3f));
        var hull = slab.Entity.Get<BoxHull>()!;
        var other = Slab("other", new Vec3(1f, 0.5f, 0f), new Vec3(0.3f, 0.1f, 0.3f)).Entity.Get<BoxHull>()!;
        space.SetPairIgnored(hull, floor);
        space.SetPairIgnored(other, hull);
        // Set, undone and set again with the hulls swapped: the pair must end up ignored, and must
        // still be tied to both hulls when one is destroyed.
        space.SetPairIgnored(floor, other);
        space.SetPairIgnored(floor, other, false);
        space.SetPairIgnored(other, floor);
        // Destroys the hull component, not its entity. The checks follow a step, and only the
        // pairs that include this hull may be gone.
        Entity.Destroy(hull);
        host.Step();
        Assert.False(hull.IsAlive);
        Assert.False(space.IsPairIgnored(hull, floor));
        Assert.False(space.IsPairIgnored(other, hull));
        Assert.True(space.IsPairIgnored(floor, other), "a pair of two other hulls outlives the destroyed one");
        Entity.Destroy(other);
        host.Step();
        Assert.False(space.IsPairIgnored(floor, other));

        var parked = Slab("parked", new Vec3(2f, 3f, 0f), new Vec3(0.3f, 0.1f, 0.3f));
        parked.Entity.SelfActive = false;
        host.StepSeconds(0.5f);
        // Half a second of free fall would be about 1.2 m, so an unchanged height shows that the
        // inactive body was not stepped. A single frame after activation is enough to move it.
        Assert.Equal(3f, parked.Position.y);
        parked.Entity.SelfActive = true;
        host.Step();
        Assert.True(parked.Position.y < 3f);
    }

    [Fact]
    public void A_sleeper_wakes_when_what_it_rests_on_goes_away_or_moves()
    {
        Floor();
        var lower = Slab("lower", new Vec3(0f, 0.3f, 0f), new Vec3(0.9f, 0.05f, 0.3f));
        var upper = Slab("upper", new Vec3(0f, 0.5f, 0f), new Vec3(0.3f, 0.05f, 0.3f));
        var shelf = Shelf("shelf", new Vec3(3f, 0f, 0f), height: 1.05f);
        var cup = Slab("cup", new Vec3(3f, 1.3f, 0f), new Vec3(0.1f, 0.1f, 0.1f));
        host.StepSeconds(2f);
        Assert.True(lower.Sleeping && upper.Sleeping && cup.Sleeping);
        // The lower slab is 0.05 thick and half of the upper one adds 0.025, so the upper centre
        // rests at 0.075.
        Assert.InRange(upper.Position.y, 0.07f, 0.08f);

        // Picked up: the lower one's hull is switched off; the upper one must not hang in the air.
        lower.Entity.Get<BoxHull>()!.Enabled = false;
        // Without its hull the lower body would fall through the floor. Being kinematic, it stays
        // where it is while the upper one drops to 0.025.
        lower.Kinematic = true;
        host.StepSeconds(1f);
        Assert.InRange(upper.Position.y, 0.02f, 0.03f);

        // Woken by a body landing on it: pushed where it lies, not elsewhere.
        var rest = upper.Position;
        var dropped = Slab("dropped", rest + new Vec3(0.05f, 0.6f, 0f), new Vec3(0.2f, 0.05f, 0.2f));
        host.StepSeconds(1.5f);
        Assert.True(Near(upper.Position, rest, 0.01f), $"{upper.Position} vs {rest}");
        // Two halves of 0.025 put the dropped slab's centre 0.05 above the one it lies on.
        Assert.InRange(dropped.Position.y, rest.y + 0.045f, rest.y + 0.055f);

        // A fixed hull moved by its transform.
        shelf.Xform.Position = new Vec3(3f, 0.5f, 0f);
        host.StepSeconds(1f);
        // A cup centre at 0.6 less its half size of 0.05 puts the shelf's top at 0.55. The
        // sleeping cup gets there only if moving the shelf wakes it.
        Assert.InRange(cup.Position.y, 0.59f, 0.61f);
    }

    [Fact]
    public void Kinematic_bodies_hold_still_and_carry_free_ones_and_contact_detection_can_be_switched_off()
    {
        Floor();
        var table = Slab("table", new Vec3(0f, 1f, 0f), new Vec3(1f, 0.1f, 1f));
        table.Kinematic = true;
        var cup = Slab("cup", new Vec3(0f, 1.3f, 0f), new Vec3(0.1f, 0.1f, 0.1f));
        var ghost = Slab("ghost", new Vec3(0.3f, 1.3f, 0.3f), new Vec3(0.1f, 0.1f, 0.1f));
        // The ghost starts above the table, so it has to pass through both table and floor to get
        // below -1.
        ghost.DetectsContacts = false;
        host.StepSeconds(1.5f);
        Assert.Equal(new Vec3(0f, 1f, 0f), table.Position);
        Assert.InRange(cup.Position.y, 1.09f, 1.11f);
        Assert.True(ghost.Position.y < -1f, "a body that detects no contacts falls through everything");

        // Still findable by queries.
        Assert.True(space.RayNearest(new Vec3(0f, 3f, 0f), Vec3.Down, out var hit));
        Assert.Same(cup, hit.Body);
        Assert.Same(cup.Xform, hit.Xform);
    }

    [Fact]
    public void Spin_is_clamped_drag_slows_and_a_set_velocity_wakes_a_sleeper()
    {
        Floor();
        var top = Slab("top", new Vec3(0f, 5f, 0f), new Vec3(0.2f, 0.2f, 0.2f));
        // With gravity off, any change in velocity comes from drag, and the top never lands.
        top.FeelsGravity = false;
        top.MaxSpin = 9f;
        top.Spin = new Vec3(0f, 40f, 0f);
        top.Drag = 0.55f;
        top.Velocity = new Vec3(1f, 0f, 0f);
        host.Step();
        Assert.True(top.Spin.Length <= 9f + 1e-4f);
        Assert.True(top.Velocity.x < 1f);

        var rest = Slab("rest", new Vec3(3f, 0.2f, 0f), new Vec3(0.2f, 0.2f, 0.2f));
        host.StepSeconds(2f);
        Assert.True(rest.Sleeping);
        rest.Velocity = new Vec3(0f, 3f, 0f);
        // Asked before any step: setting the velocity wakes the body at once. One frame at 3 m/s
        // then lifts it about 0.05 m from its resting height of 0.1.
        Assert.False(rest.Sleeping);
        host.Step();
        Assert.True(rest.Position.y > 0.1f);
    }

    [Fact]
    public void Hulls_on_child_objects_move_with_their_body()
    {
        Floor();
        var slab = Slab("sword", new Vec3(0f, 1f, 0f), new Vec3(0.6f, 0.02f, 0.05f));
        var guard = new Entity("guard", slab.Xform);
        guard.Xform.LocalPosition = new Vec3(-0.35f, 0f, 0f);
        guard.Add<BoxHull>().Size = new Vec3(0.05f, 0.06f, 0.2f);
        // The guard has no body of its own. Its hull attaches to the body of the parent entity,
        // and does so before the first step.
        Assert.Same(slab, guard.Get<BoxHull>()!.AttachedBody);
        host.StepSeconds(2f);
        // The guard is the lowest part: it lands on the floor and holds the blade's near end above
        // it, while the blade tips down onto its far end.
        Assert.InRange(guard.Get<BoxHull>()!.Bounds.Min.y, -0.001f, 0.002f);
        // The guard reaches 0.03 below the body's axis and the blade only 0.01, so the blade's
        // underside is held about 0.02 up at this end.
        Assert.True(slab.Xform.PointToWorld(new Vec3(-0.3f, -0.01f, 0f)).y > 0.01f);
        Assert.InRange(slab.Xform.PointToWorld(new Vec3(0.3f, -0.01f, 0f)).y, -0.001f, 0.003f);
    }

    [Fact]
    public void Penetration_gives_the_way_out_for_the_first_hull()
    {
        var a = Box("a", new Vec3(0f, 0f, 0f), new Vec3(1f, 1f, 1f));
        var b = Box("b", new Vec3(5f, 0f, 0f), new Vec3(1f, 1f, 1f));
        // This overload takes the poses as arguments, so the hulls' own places do not matter.
        // Centres 0.8 apart with half sizes of 0.5 overlap by 0.2, and the first hull leaves along
        // +x.
        Assert.True(PhysicsSpace.Separation(a, new Vec3(0.8f, 0f, 0f), Quat.Identity, b, Vec3.Zero, Quat.Identity, out var dir, out var dist));
        Assert.True(Near(dir, Vec3.Right));
        Assert.True(Near(dist, 0.2f));
        // Faces that just meet, at a distance of exactly 1, do not count as overlapping.
        Assert.False(PhysicsSpace.Separation(a, new Vec3(1f, 0f, 0f), Quat.Identity, b, Vec3.Zero, Quat.Identity, out _, out _));
        Assert.False(PhysicsSpace.Separation(a, b, out _, out _));
        // The overlap is now 0.5 in x and 0.1 in y. The shorter way out wins, and a leaves
        // downwards because b is above it. No step is needed for the moved transform to count.
        b.Xform.Position = new Vec3(0.5f, 0.9f, 0f);
        Assert.True(PhysicsSpace.Separation(a, b, out dir, out dist));
        Assert.True(Near(dir, Vec3.Down) && Near(dist, 0.1f), $"{dir} {dist}");

        var s = Sphere("s", new Vec3(0f, 5f, 0f), 0.5f);
        Assert.True(PhysicsSpace.Separation(s, new Vec3(0f, 0.9f, 0f), Quat.Identity, a, Vec3.Zero, Quat.Identity, out dir, out dist));
        Assert.True(Near(dir, Vec3.Up));
        Assert.True(Near(dist, 0.1f));
        var c = Capsule("c", new Vec3(0f, 9f, 0f), 0.25f, 2f);
        // Lying along x with its end 0.25 m inside the box: out along +x by 0.5 m.
        Assert.True(PhysicsSpace.Separation(c, new Vec3(1f, 0f, 0f), Quat.FromAxisAngle(Vec3.Forward, 90f), a, Vec3.Zero, Quat.Identity, out dir, out dist));
        Assert.True(Near(dir, Vec3.Right), dir.ToString());
        Assert.True(Near(dist, 0.5f), dist.ToString());
    }

    [Theory]
    [InlineData(2f, -1f, 3f)]
    [InlineData(3f, 1f, 2f)]
    public void A_touch_between_two_moving_bodies_reports_their_relative_speed(float speedA, float speedB, float relative)
    {
        // Without gravity the bodies keep their set speeds, so the touch speed is simply speedA -
        // speedB: 2 - (-1) = 3 and 3 - 1 = 2.
        space.Gravity = default;
        var a = Slab("a", new Vec3(-0.6f, 1f, 0f), new Vec3(0.2f, 0.2f, 0.2f));
        var b = Slab("b", new Vec3(0.6f, 1f, 0f), new Vec3(0.2f, 0.2f, 0.2f));
        a.Velocity = new Vec3(speedA, 0f, 0f);
        b.Velocity = new Vec3(speedB, 0f, 0f);
        var log = a.Entity.Add<TouchLog>();
        var other = b.Entity.Add<TouchLog>();

        // The gap between the facing sides is 1 m, closed in about 20 frames at 3 m/s and 30 at 2
        // m/s.
        host.RunUntil(() => log.Touches.Count > 0, 120, "the bodies touch");

        var (name, speed, _) = Assert.Single(log.Touches);
        Assert.Equal("b", name);
        Assert.Equal(relative, speed, 3);
        Assert.Equal(relative, Assert.Single(other.Touches).Speed, 3);
    }

    [Fact]
    public void Sixty_bodies_and_a_long_plank_dropped_together_settle_without_sinking_into_one_another_or_the_floor()
    {
        Floor();
        var bodies = new List<Body>();
        // A fixed seed gives the same layout each time, so a failure can be repeated.
        var rng = new PrivateRng(7);
        // Column is i % 9, row i / 9 and start height 0.1 + 0.12 * (i % 3). For i = 59 that is
        // column 5, row 6, height 0.34. Neighbours in a row differ in height by at least 0.12,
        // more than the thickness of 0.03, so they do not start inside one another.
        for (var i = 0; i < 60; i++)
        {
            // Seven rows of nine, in twos and threes where neighbours overlap.
            var at = new Vec3(-2f + (0.4f * (i % 9)) + (0.1f * rng.Next01()), 0.1f + (0.12f * (i % 3)), -3f + (0.45f * (i / 9)));
            bodies.Add(Slab("slab " + i, at, new Vec3(0.45f, 0.03f, 0.12f), Quat.FromAxisAngle(Vec3.Up, 360f * rng.Next01())));
        }

        // Wider than everything else in the broad phase: it must still meet the small ones.
        bodies.Add(Slab("plank", new Vec3(0f, 0.5f, 1.5f), new Vec3(5f, 0.05f, 0.3f)));
        // One small slab falls onto the plank and the next lies beneath it, so the plank has to
        // find small bodies on both sides. The three are at z = 1.5, clear of the rows, which end
        // at z = -0.3.
        bodies.Add(Slab("across", new Vec3(0f, 1f, 1.5f), new Vec3(0.3f, 0.05f, 0.3f)));
        bodies.Add(Slab("under", new Vec3(2f, 0.2f, 1.5f), new Vec3(0.3f, 0.05f, 0.3f)));
        host.StepSeconds(8f);

        var hulls = bodies.Select(b => b.Entity.Get<BoxHull>()!).ToList();
        Assert.All(bodies, b => Assert.True(b.Sleeping, $"{b.Entity.Name} still moves at {b.Velocity.Length} {b.Spin.Length} {b.Position}"));
        Assert.All(hulls, h => Assert.True(h.Bounds.Min.y > -0.003f, h.Name + " sank into the floor"));
        for (var i = 0; i < hulls.Count; i++)
        {
            for (var j = i + 1; j < hulls.Count; j++)
            {
                // Pairs that do not overlap are skipped. The 5 mm limit is looser than the 2 mm of
                // the five-slab pile.
                if (PhysicsSpace.Separation(hulls[i], hulls[j], out _, out var depth))
                {
                    Assert.True(depth < 0.005f, $"{hulls[i].Name} and {hulls[j].Name} overlap by {depth}");
                }
            }
        }
    }
}
