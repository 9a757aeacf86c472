/*
 * Puts swords and the player in places where they must not stay and checks that the room refuses
 * or corrects it. Drops are tried against a wall and in a room with no free space, and the limits
 * of OutsideRoom are probed just inside and just outside. In the recovery tests a body is moved
 * out by hand and one step is enough to bring it back. The player returns to SafePlayerPosition,
 * which is therefore read before he is moved.
 */
using Engine;
using Engine.Physics;

namespace Scenes.Tests.BraskTax;

/// <summary>Dropping into a clear pose, and swords and the player kept inside the room.</summary>
public sealed class SmithySafetyTests
{
    [Fact]
    public void A_held_sword_dropped_with_the_button_while_facing_a_wall_lands_clear_inside_the_room()
    {
        using var s = SmithyTargetingTests.Ready();
        var sword = s.PickUpNearest();
        // Less than a metre from the wall point he looks at, a drop straight ahead has little
        // room, so the release must find a clear pose.
        s.WalkTo(new Vec3(-0.3f, 0f, -2.6f), 0.1f);
        s.LookAt(new Vec3(-0.3f, 1.2f, -3.5f));
        s.Tap("放下");
        Assert.Null(s.Room.Held);
        Assert.Equal(HalvSword.Place.Floor, sword.place);
        // The body must be handed back to the physics, or the sword would hang in the air and the
        // two seconds of falling would prove nothing.
        Assert.False(sword.body!.Kinematic);
        s.Host.StepSeconds(2f);
        var p = sword.Xform.Position;
        Assert.InRange(p.y, -0.01f, 0.3f);
        Assert.InRange(p.z, -3f, 3f);
        Assert.False(s.Room.OutsideRoom(p, 0f, 0.1f));
    }

    [Fact]
    public void A_drop_with_no_clear_pose_keeps_the_sword_in_the_hands_after_16_tries_and_a_recovered_sword_after_15()
    {
        using var s = SmithyTargetingTests.Ready();
        var sword = s.PickUpNearest();
        // A block over the whole room leaves no pose clear.
        var block = new Entity("Block");
        // A size of 6 × 3 × 6 centred at a height of 1.5 fills the room from -3 to 3 each way and
        // from the floor up to 3 m.
        block.Xform.Position = new Vec3(0f, 1.5f, 0f);
        block.Add<BoxHull>().Size = new Vec3(6f, 3f, 6f);
        s.Step();
        Assert.False(s.Room.DropHeldSword());
        // The count shows that the search gave up after a fixed number of poses. A failed drop
        // must then leave the place, the parent and the held sword as they were.
        Assert.Equal(16, s.Room.LastReleaseTries);
        Assert.Same(sword, s.Room.Held);
        Assert.Equal(HalvSword.Place.Held, sword.place);
        Assert.Equal(s.Room.carrySocket, sword.Xform.Parent);

        var loose = s.NearestFloorSword();
        Assert.False(s.Room.TrySafeSwordRelease(loose, false));
        // A loose sword released with false has one pose fewer to try than the held one.
        Assert.Equal(15, s.Room.LastReleaseTries);
    }

    /// <summary>
    /// The last allowance alone decides below the floor: 0.9 m down is within 1.0 although it
    /// exceeds the margin of 0.25, while 1.1 m is outside.
    /// </summary>
    [Theory]
    [InlineData(0.9f, 0.25f, 1.0f, false)]
    [InlineData(1.1f, 0.25f, 1.0f, true)]
    [InlineData(0.4f, 0.05f, 0.45f, false)]
    [InlineData(0.5f, 0.05f, 0.45f, true)]
    public void Below_the_floor_counts_as_outside_only_past_the_allowance(float below, float margin, float low, bool outside)
    {
        using var s = SmithyTargetingTests.Ready();
        Assert.Equal(outside, s.Room.OutsideRoom(new Vec3(0f, -below, 0f), margin, low));
        // Comparisons with NaN are false, so a plain test against the limits would call this
        // position inside. It has to count as outside to be recovered.
        Assert.True(s.Room.OutsideRoom(new Vec3(float.NaN, 0f, 0f), margin, low));
        // The margin widens the floor's 3.1 m: at 0.25 the limit is 3.35, so 3.36 is outside and
        // 3.34 is not.
        Assert.True(s.Room.OutsideRoom(new Vec3(3.1f + margin + 0.01f, 0.5f, 0f), margin, low));
        Assert.False(s.Room.OutsideRoom(new Vec3(3.1f + margin - 0.01f, 0.5f, 0f), margin, low));
    }

    [Fact]
    public void A_sword_fallen_out_of_the_room_and_a_player_below_the_floor_are_brought_back()
    {
        using var s = SmithyTargetingTests.Ready();
        var sword = s.NearestFloorSword();
        // The body and the transform are moved together, so that neither holds the old place when
        // the step runs.
        sword.body!.Position = new Vec3(0f, -5f, 0f);
        sword.Xform.Position = new Vec3(0f, -5f, 0f);
        s.Step();
        Assert.False(s.Room.OutsideRoom(sword.Xform.Position, 0.25f, 1.0f));
        // The log text is compared whole, so rewording the message breaks this test.
        Assert.Contains(s.Host.Log.Entries, e => e.Text == "BraskTax spatial recovery: sword");

        var safe = s.Room.SafePlayerPosition;
        s.Player.Xform.Position = new Vec3(0f, -2f, 0f);
        s.Step();
        Assert.True(Vec3.Distance(safe, s.Player.Xform.Position) < 1e-4f);
        Assert.Contains(s.Host.Log.Entries, e => e.Text == "BraskTax spatial recovery: player");
    }

    // The floor spans 3.1 m each way from the middle; north is the rack's wall.
    [Theory]
    [InlineData(0f, 1f)]
    [InlineData(0f, -1f)]
    [InlineData(1f, 0f)]
    [InlineData(-1f, 0f)]
    public void A_sword_and_the_player_beyond_any_edge_of_the_floor_are_brought_back(float east, float north)
    {
        using var s = SmithyTargetingTests.Ready();
        // 4 m is 0.9 m past the edge, and the height of 0.5 is a normal one, so only the sideways
        // limit can trigger the recovery.
        var beyond = new Vec3(4f * east, 0.5f, 4f * north);
        var sword = s.NearestFloorSword();
        sword.body!.Position = beyond;
        sword.Xform.Position = beyond;
        s.Step();
        var at = sword.Xform.Position;
        Assert.True(MathF.Abs(at.x) < 3.1f && MathF.Abs(at.z) < 3.1f && at.y > 0f, $"the sword stays at {at}");

        var safe = s.Room.SafePlayerPosition;
        // The player is put at floor height, so his recovery too depends on the edge and not on a
        // fall.
        s.Player.Xform.Position = new Vec3(beyond.x, 0f, beyond.z);
        s.Step();
        Assert.True(Vec3.Distance(safe, s.Player.Xform.Position) < 1e-4f, $"the player stays at {s.Player.Xform.Position}");
    }

    [Fact]
    public void Ground_on_the_floor_supports_the_player_but_a_loose_sword_does_not()
    {
        using var s = SmithyTargetingTests.Ready();
        Assert.True(s.Room.SupportedPlayerPosition(new Vec3(0f, 0.02f, -1f)));
        // 2.95 is still within the floor's 3.1 m and is refused all the same, so being over the
        // floor is not enough near the edge.
        Assert.False(s.Room.SupportedPlayerPosition(new Vec3(2.95f, 0.02f, -1f)));
        Assert.False(s.Room.SupportedPlayerPosition(new Vec3(0f, 0.7f, -1f)));
        var sword = s.NearestFloorSword();
        // Kinematic keeps the sword hanging at 1 m during the step instead of falling away from
        // the tested spot.
        sword.body!.Kinematic = true;
        sword.body.Position = new Vec3(0f, 1.0f, 0.2f);
        sword.Xform.Position = new Vec3(0f, 1.0f, 0.2f);
        s.Step();
        // The highest point comes from colliders that exist and are switched on, so the position
        // tested next lies right on the sword's upper side, where it could be mistaken for ground.
        var top = sword.PickupColliders.Where(h => Component.Exists(h) && h.Enabled && h.Entity.Active).Max(h => h.Bounds.Max.y);
        Assert.False(s.Room.SupportedPlayerPosition(new Vec3(0f, top, 0.2f)));
    }
}
