/*
 * Checks the tail-death sequence from its pure helper functions up to the running routine. The
 * static curves and counts are called directly, while the breakup, light and cut tests run on a
 * RoomStub, whose TailDeath helper initializes the component and steps the host until the debris
 * is prepared. That preparation fills preparedShards, which BreakWall, ReleaseShards and
 * ResetPresentation then work on. Scene objects that a breakup should find must be added before
 * TailDeath is called. The second class checks where the falling view ends.
 */
using Engine;
using Engine.Rendering;

namespace Game.Tests.Dragon;

public sealed class TailDeathTests
{
    /// <summary>
    /// The curve restarts from its darkest gain at 0.3 and climbs from 0.33 to 0.62: at 0.475,
    /// halfway, it gives 0.25 + 0.75 / 2 = 0.625.
    /// </summary>
    [Theory]
    [InlineData(0f, 0.006f)]
    [InlineData(0.2f, 0.55f)]
    [InlineData(0.3f, 0.006f)]
    [InlineData(0.33f, 0.25f)]
    [InlineData(0.475f, 0.625f)]
    [InlineData(0.62f, 1f)]
    public void The_slam_flicker_dips_flashes_and_recovers(float t, float gain) =>
        Assert.Equal(gain, BraskDragonTailDeath.FlickerGain(t), 4);

    /// <summary>
    /// Cuts are numbered from zero, and the cases sit on both sides of each step: 1 to 2 and 6 to
    /// 7.
    /// </summary>
    [Theory]
    [InlineData(0, 0)]
    [InlineData(1, 0)]
    [InlineData(2, 3)]
    [InlineData(6, 3)]
    [InlineData(7, 7)]
    [InlineData(10, 7)]
    public void Later_cuts_throw_more_sparks(int cut, int sparks) =>
        Assert.Equal(sparks, BraskDragonTailDeath.SparksAtCut(cut));

    /// <summary>
    /// The count is the length divided by 0.55, rounded up: 1.2 / 0.55 = 2.18 gives 3, while 3 /
    /// 0.55 = 5.45 would give 6 and is capped at 4.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 1)]
    [InlineData(1.2f, 3)]
    [InlineData(3f, 4)]
    public void Boards_split_one_piece_per_0_55_m_up_to_four(float length, int pieces) =>
        Assert.Equal(pieces, BraskDragonTailDeath.BoardPieces(length));

    [Fact]
    public void The_vignette_is_clear_in_the_middle_and_red_at_the_corners()
    {
        Assert.Equal(0f, BraskDragonTailDeath.VignetteAlpha(64, 64));
        Assert.Equal(1f, BraskDragonTailDeath.VignetteAlpha(0, 0), 3);
        var texture = BraskDragonTailDeath.BuildVignette();
        Assert.Equal(128, texture.Width);
        Assert.False(texture.Readable);
        Assert.Equal(TextureWrap.Clamp, texture.Wrap);
    }

    [Fact]
    public void Wound_overlay_is_absent_before_a_hit_then_flashes_and_deepens()
    {
        using var f = new DragonFixture();
        var death = f.Host.Spawn("Death").Add<BraskDragonTailDeath>();
        Assert.False(death.TryGetWoundOverlay(out var none, out var flash0, out var alpha0));
        Assert.Null(none);
        Assert.Equal(0f, flash0);
        Assert.Equal(0f, alpha0);
        // Initialize is not called here, so the test supplies the two things the overlay depends
        // on: the texture and the time of the hit.
        death.deathVignette = BraskDragonTailDeath.BuildVignette();
        death.woundedAt = Clock.Time;
        Assert.True(death.TryGetWoundOverlay(out var texture, out var flash, out var alpha));
        Assert.Same(death.deathVignette, texture);
        Assert.Equal(0.19f, flash, 4);
        Assert.Equal(0.38f, alpha, 4);
        // After 2.4 s the two outputs have parted: the flash has died away from 0.19, while the
        // lasting alpha has grown from 0.38 to 0.88.
        f.Host.StepSeconds(2.4f);
        death.TryGetWoundOverlay(out _, out flash, out alpha);
        Assert.True(flash < 0.001f);
        Assert.Equal(0.88f, alpha, 2);
    }

    [Theory]
    [InlineData(0f, -5.8f + 1.05f)]
    [InlineData(1f, 6.8f + 1.05f)]
    public void The_tail_sweeps_across_the_room_in_x(float u, float reachAtDepthMinus0_2) =>
        Assert.Equal(reachAtDepthMinus0_2, BraskDragonTailDeath.TailReach(u, -0.2f), 4);

    [Fact]
    public void Breakup_finds_the_wall_rack_props_and_courses_splits_boards_and_caps_the_clones()
    {
        using var s = new RoomStub();
        // The lengths pick the branch: 0.5 m makes one piece and stays a whole swept prop, 1.2 m
        // splits into 3 and the 3 m backboard into the maximum of 4.
        s.Prop("Oak plank short", s.Rack.Xform, new Vec3(0.5f, 0.04f, 0.2f));
        s.Prop("Oak plank", s.Rack.Xform, new Vec3(1.2f, 0.04f, 0.2f));
        s.Prop("Rack backboard", s.Rack.Xform, new Vec3(3f, 1f, 0.04f));
        var death = s.TailDeath();
        var names = death.preparedShards.Select(p => p.body.Name).ToList();
        Assert.Equal(30, names.Count(n => n == "Broken masonry"));
        Assert.Equal(3, names.Count(n => n == "Split timber / Oak plank"));
        Assert.Equal(4, names.Count(n => n == "Split timber / Rack backboard"));
        Assert.Single(names, n => n == "Swept prop / Oak plank short");
        Assert.Equal(2, names.Count(n => n == "Swept prop / Side brick course"));
        Assert.Equal(28, names.Count(n => n == "Masonry splinter"));
        // The fragments root also holds 20 children that are not shards, so its child count cannot
        // stand in for the shard count.
        Assert.Equal(20, death.fragments!.Xform.ChildCount - death.preparedShards.Count);
        // The order matters because ReleaseShards walks the list from the front with the nextShard
        // index; a late shard placed early would hold back those behind it.
        Assert.Equal(death.preparedShards.OrderBy(p => p.delay).Select(p => p.delay), death.preparedShards.Select(p => p.delay));
        Assert.Null(death.breakupPreparation);
    }

    [Fact]
    public void Clones_stop_at_96_shards_but_the_splinters_still_come()
    {
        using var s = new RoomStub();
        var props = new Entity("13 / Coal bin", s.Root);
        // The 90 lumps and the 30 masonry pieces already come to 120, so the limit of 96 must cut
        // in; the 28 splinters are added on top of it.
        for (var i = 0; i < 90; i++)
        {
            s.Prop("Coal lump", props.Xform, new Vec3(0.2f, 0.2f, 0.2f));
        }

        var death = s.TailDeath();
        Assert.Equal(96 + 28, death.preparedShards.Count);
    }

    [Fact]
    public void Shards_are_released_by_delay_at_most_eight_a_call_and_the_reset_puts_them_back()
    {
        using var s = new RoomStub();
        var death = s.TailDeath();
        death.BreakWall();
        Assert.False(s.Root.FindChild("Left wall")!.Entity.SelfActive);
        Assert.Equal(death.preparedShards.Count, death.DynamicPieces);
        // No shard is due at 0.05, so the index stays at 0 although BreakWall has already counted
        // all the pieces as dynamic.
        death.ReleaseShards(0.05f);
        Assert.Equal(0, death.nextShard);
        death.ReleaseShards(1f);
        Assert.Equal(8, death.nextShard);
        var first = death.preparedShards[0];
        Assert.False(first.body.Kinematic);
        Assert.True(first.body.Entity.Active);
        Assert.Equal(first.velocity, first.body.Velocity);
        // The same time again releases the next eight, which shows that the first call stopped at
        // its limit and not for want of due shards.
        death.ReleaseShards(1f);
        Assert.Equal(16, death.nextShard);
        var remnant = death.fragments!.Xform.FindChild("Standing wall remnant")!;
        Assert.True(remnant.Entity.Active);

        // Reset must undo both halves: the scene wall returns and the fragments hide, and a shard
        // already thrown goes back to its prepared position as a kinematic body, ready for another
        // run.
        death.ResetPresentation();
        Assert.True(s.Root.FindChild("Left wall")!.Entity.SelfActive);
        Assert.False(death.fragments.SelfActive);
        Assert.True(first.body.Kinematic);
        Assert.Equal(first.position, first.body.Xform.Position);
        Assert.Equal(0, death.nextShard);
        Assert.Equal(0, death.DynamicPieces);
    }

    [Fact]
    public void Missing_tail_template_is_logged_once_and_the_clips_are_made()
    {
        using var s = new RoomStub();
        var death = s.TailDeath();
        Assert.Single(s.Host.Log.Entries, e => e.Text == "Missing Brask/DragonTail asset");
        Assert.Null(death.tail);
        // The frame counts pin the generated clip lengths, so a change of duration or sample rate
        // shows up here.
        Assert.Equal(7056, death.arcs[0]!.Frames);
        Assert.Equal(12789, death.powerCut!.Frames);
        Assert.Equal(7939, death.swish!.Frames);
        // The growl sits on the room-side face of the stub's left wall: -3.1 plus half its 0.2
        // thickness is -3.
        Assert.Equal(new Vec3(-3f, 1.6f, -0.7f), death.growl!.Xform.Position);
    }

    [Fact]
    public void Lights_above_head_height_dim_with_the_gain_and_come_back()
    {
        using var s = new RoomStub();
        var lamp = new Entity("Ceiling lamp", s.Root);
        lamp.Xform.Position = new Vec3(0f, 2.7f, 0f);
        var light = lamp.Add<Light>();
        light.Intensity = 2f;
        // The fire hangs as high as the lamp yet must keep its 3, so height alone does not decide
        // which lights dim.
        var fire = new Entity("Furnace Fire", s.Root);
        fire.Xform.Position = new Vec3(0f, 2.7f, 0f);
        var fireLight = fire.Add<Light>();
        fireLight.Intensity = 3f;
        var low = new Entity("Low lamp", s.Root).Add<Light>();
        low.Intensity = 1f;
        var death = s.TailDeath();
        // Capture comes first because SetLights scales the stored intensities and RestoreLights
        // returns to them.
        death.CaptureLights();
        death.SetLights(0.25f);
        Assert.Equal(0.5f, light.Intensity);
        Assert.Equal(3f, fireLight.Intensity);
        Assert.Equal(1f, low.Intensity);
        death.RestoreLights();
        Assert.Equal(2f, light.Intensity);
    }

    [Fact]
    public void A_second_slam_restarts_the_flicker_and_the_flicker_restores_the_lights()
    {
        using var s = new RoomStub();
        var lamp = new Entity("Ceiling lamp", s.Root);
        lamp.Xform.Position = new Vec3(0f, 2.7f, 0f);
        var light = lamp.Add<Light>();
        light.Intensity = 2f;
        var death = s.TailDeath();
        death.WallImpactFlicker();
        Assert.Equal(2f * 0.006f, light.Intensity, 5);
        s.Host.StepSeconds(0.2f);
        Assert.Equal(2f * 0.55f, light.Intensity, 5);
        // The lamp stands at 1.1 now. The restarted flicker must still scale the first 2, giving
        // 0.012; taking the dimmed value as the base would give 0.0066 and leave the lamp dark for
        // good.
        death.WallImpactFlicker();
        Assert.Equal(2f * 0.006f, light.Intensity, 5);
        // 0.8 s runs past the end of the curve at 0.62, so the intensity is exactly 2 again and
        // the routine handle is cleared.
        s.Host.StepSeconds(0.8f);
        Assert.Equal(2f, light.Intensity);
        Assert.Null(death.warningFlicker);
    }

    [Fact]
    public void Two_cuts_due_in_one_frame_play_in_consecutive_frames()
    {
        using var s = new RoomStub();
        var death = s.TailDeath();
        var stages = new List<string>();
        death.StageChanged += stages.Add;
        death.StartRoutine(death.Play());
        s.Host.RunUntil(() => death.Stage == "RisingGrowl", 400, "growl");
        // One long frame of 2.75 s makes more than one cut due, but only one may play in a frame;
        // the short frames after it catch up one by one.
        s.Host.Step(1, 2.75f);
        Assert.Equal(1, death.cutsPlayed);
        s.Host.Step(1, 0.01f);
        Assert.Equal(2, death.cutsPlayed);
        s.Host.Step(1, 0.01f);
        Assert.Equal(3, death.cutsPlayed);
        s.Host.Step(1, 0.01f);
        Assert.Equal(3, death.cutsPlayed);
        // Cuts 0 and 1 throw no sparks and cut 2 throws 3, so three cuts leave 3 particles.
        Assert.Equal(3, death.electricalSparks!.ParticleCount);
    }
}

public sealed class TailDeathFallTests
{
    [Fact]
    public void An_obstacle_closer_than_0_12_m_leaves_the_view_where_it_is()
    {
        using var s = new RoomStub();
        var death = s.TailDeath();
        var wall = Engine.Rendering.Primitives.Cube("Post", s.Root);
        // The near face is at x = 0.25 - 0.05 = 0.2. That gap is wider than 0.12 and still blocks
        // the fall, so the free distance is not simply the gap to the face.
        wall.Xform.Position = new Vec3(0.25f, 1.6f, 0f);
        wall.Xform.LocalScale = new Vec3(0.1f, 3f, 3f);
        var (end, _, _) = death.FallTarget(new Vec3(0f, 1.6f, 0f), Quat.Identity, Vec3.Forward, 0f);
        Assert.Equal(0f, end.x, 4);
    }

    [Fact]
    public void A_free_fall_goes_1_05_m_sideways_and_a_high_floor_raises_the_end()
    {
        using var s = new RoomStub();
        var death = s.TailDeath();
        var (end, height, rotation) = death.FallTarget(new Vec3(0f, 1.6f, 0f), Quat.Identity, Vec3.Forward, 0f);
        // The fall leans slightly forward: normalizing (1, 0, 0.12) makes the end about x = 1.043,
        // z = 0.125.
        var d = (Vec3.Right + (0.12f * Vec3.Forward)).Normalized;
        Assert.Equal(1.05f * d.x, end.x, 4);
        Assert.Equal(0.24f, height, 4);
        Assert.Equal(0f, Quat.Angle(Quat.FromEuler(16f, 13f, 76f), rotation), 2);

        var floor = Engine.Rendering.Primitives.Cube("Crate", s.Root);
        // The crate stands under that end point with its top at y = 1, so the view rests 0.19
        // above it, at 1.19, instead of at the 0.24 of a free fall.
        floor.Xform.Position = new Vec3(1.04f, 0.5f, 0.13f);
        floor.Xform.LocalScale = new Vec3(0.5f, 1f, 0.5f);
        (_, height, _) = death.FallTarget(new Vec3(0f, 1.6f, 0f), Quat.Identity, Vec3.Forward, 0f);
        Assert.Equal(1.19f, height, 3);
    }
}
