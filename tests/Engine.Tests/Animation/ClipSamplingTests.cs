/*
 * Tests keyframe clips and the player that blends them. Clips are sampled directly at fixed times,
 * or played through ClipPlayer while a headless host steps frames of known length, and the
 * resulting local positions are compared with values worked out by hand. Swing supplies the shared
 * two-second clip for a child named "Arm"; the blending tests use one-key clips on the root, so
 * the position shows the weights directly.
 */
using Engine.Animation;
using TestSupport;

namespace Engine.Tests.Animation;

public sealed class ClipSamplingTests
{
    // Arm: x goes 0 → 2 over the first second, y 0 → 4 over the second; the yaw turns 0 → 90 over both.
    private static MotionClip Swing(ClipWrap wrap) => new MotionClip("Swing", wrap: wrap)
        .AddPosition("Arm",
            new VectorKey(0f, Vec3.Zero),
            new VectorKey(1f, new Vec3(2, 0, 0)),
            new VectorKey(2f, new Vec3(2, 4, 0)))
        .AddRotation("Arm",
            new RotationKey(0f, Quat.Identity),
            new RotationKey(2f, Quat.FromEuler(0, 90, 0)));

    /// <summary>
    /// The clip lasts 2 seconds. Loop at 2.5 wraps to 0.5, giving x 1 and yaw 0.5 / 2 × 90 = 22.5.
    /// PingPong at 2.5 runs backwards to 4 - 2.5 = 1.5, giving x 2, y 2 and yaw 67.5. Times before
    /// zero use the first frame.
    /// </summary>
    [Theory]
    [InlineData(ClipWrap.Once, 0f, 0f, 0f, 0f)]
    [InlineData(ClipWrap.Once, 0.5f, 1f, 0f, 22.5f)]
    [InlineData(ClipWrap.Once, 1.5f, 2f, 2f, 67.5f)]
    [InlineData(ClipWrap.Once, 3f, 2f, 4f, 90f)]          // past the end: the last frame
    [InlineData(ClipWrap.Once, -1f, 0f, 0f, 0f)]
    [InlineData(ClipWrap.Loop, 2.5f, 1f, 0f, 22.5f)]
    [InlineData(ClipWrap.Loop, 4f, 0f, 0f, 0f)]
    [InlineData(ClipWrap.PingPong, 2.5f, 2f, 2f, 67.5f)]
    [InlineData(ClipWrap.PingPong, 3.5f, 1f, 0f, 22.5f)]
    [InlineData(ClipWrap.Hold, 9f, 2f, 4f, 90f)]
    public void Sampling_poses_child_paths(ClipWrap wrap, float time, float x, float y, float yaw)
    {
        using var host = new HeadlessHost();
        var root = host.Spawn("Model");
        // The name must equal the path in the clip, which is looked up below the root.
        var arm = new Entity("Arm", root.Xform);
        Swing(wrap).SampleWrapped(root.Xform, time);
        AssertNear(new Vec3(x, y, 0), arm.Xform.LocalPosition);
        // Rounding can turn a yaw of 0 into just under 360, so values above 359.99 are read as 0.
        Assert.Equal(yaw, arm.Xform.LocalRotation.ToEuler().y is var e && e > 359.99f ? 0f : e, 3);
    }

    [Fact]
    public void A_playing_player_allocates_nothing_per_frame()
    {
        using var host = new HeadlessHost();
        var root = host.Spawn("Model");
        _ = new Entity("Arm", root.Xform);
        var player = root.Add<ClipPlayer>();
        player.AddState("Swing", Swing(ClipWrap.Loop));
        player.AddState("Still", Swing(ClipWrap.Loop));
        player.Play("Swing");
        // The fade takes 100 seconds, so both states stay in the blend while frames are measured.
        player.FadeTo("Still", 0.5f, 100f);
        // Warm-up frames, so that allocations made only once fall outside the measured windows.
        host.Step(30);

        Assert.Equal(0, AllocationProbe.LeastPerWindow(() => host.Step(60)));
        Assert.True(player.IsPlayingState("Swing"));
    }

    [Fact]
    public void Posing_at_a_time_clamps_without_wrapping()
    {
        using var host = new HeadlessHost();
        var root = host.Spawn("Model");
        var arm = new Entity("Arm", root.Xform);
        // The wrap mode is Loop on purpose: Sample and PoseAt take the time as given and clamp it,
        // while SampleWrapped would turn 2 into 0.
        var clip = Swing(ClipWrap.Loop);
        clip.Sample(root.Xform, 2f);                              // the end, not the loop's start
        AssertNear(new Vec3(2, 4, 0), arm.Xform.LocalPosition);
        clip.Sample(root.Xform, 7f);
        AssertNear(new Vec3(2, 4, 0), arm.Xform.LocalPosition);
        root.Add<ClipPlayer>().PoseAt(clip, 0.5f);
        AssertNear(new Vec3(1, 0, 0), arm.Xform.LocalPosition);
    }

    [Fact]
    public void A_player_advances_states_on_the_scaled_clock_and_once_stops_at_the_end()
    {
        using var host = new HeadlessHost();
        var root = host.Spawn("Model");
        var arm = new Entity("Arm", root.Xform);
        var player = root.Add<ClipPlayer>();
        player.AddState("Idle", Swing(ClipWrap.Once));
        Assert.True(player.HasState("Idle"));
        // An unknown state gives false, not an exception.
        Assert.False(player.Play("Missing"));
        Assert.True(player.Play("Idle"));

        host.Step(1, 0.5f);
        AssertNear(new Vec3(1, 0, 0), arm.Xform.LocalPosition);

        host.World.Time.TimeScale = 0f;                          // frozen
        // Three frames of half a second would end the clip if they counted, but at time scale 0
        // the state stays at 0.5 seconds.
        host.Step(3, 0.5f);
        AssertNear(new Vec3(1, 0, 0), arm.Xform.LocalPosition);
        host.World.Time.TimeScale = 1f;

        player.Enabled = false;                                  // a disabled player is paused
        host.Step(1, 0.5f);
        AssertNear(new Vec3(1, 0, 0), arm.Xform.LocalPosition);
        player.Enabled = true;

        // Adds 2 seconds to the 0.5 already played, which passes the end at 2: the last frame is
        // held and the player stops.
        host.Step(4, 0.5f);
        AssertNear(new Vec3(2, 4, 0), arm.Xform.LocalPosition);
        Assert.False(player.IsPlaying);

        // Restarts and stops before a frame has run; a state still playing would have moved the
        // arm to x 1 in the next step.
        player.Play("Idle");
        player.Stop();
        host.Step(1, 0.5f);
        AssertNear(new Vec3(2, 4, 0), arm.Xform.LocalPosition);  // stopping leaves the pose
    }

    /// <summary>
    /// The fade lasts 0.04 seconds. After 0.02 the weights are equal, so x is halfway between 0 and
    /// 10; from 0.04 on B has full weight, and 0.5 shows that it does not overshoot.
    /// </summary>
    [Theory]
    [InlineData(0.02f, 5f)]           // halfway through the fade: equal weights
    [InlineData(0.04f, 10f)]
    [InlineData(0.5f, 10f)]
    public void Cross_fade_moves_weights_linearly(float after, float x)
    {
        using var host = new HeadlessHost();
        var root = host.Spawn("Model");
        var player = root.Add<ClipPlayer>();
        // The empty path poses the root itself, and a single key keeps the value constant, so x
        // depends on the weights alone.
        player.AddState("A", new MotionClip("A", 1f, ClipWrap.Loop).AddPosition("", new VectorKey(0, Vec3.Zero)));
        player.AddState("B", new MotionClip("B", 1f, ClipWrap.Loop).AddPosition("", new VectorKey(0, new Vec3(10, 0, 0))));
        player.Play("A");
        host.Step(1, 0.01f);
        player.CrossFadeTo("B", 0.04f);
        host.Step(1, after);
        AssertNear(new Vec3(x, 0, 0), root.Xform.LocalPosition);
        // A leaves the playing states once the fade is complete, and not before.
        Assert.Equal(after >= 0.04f, !player.IsPlayingState("A"));
    }

    [Fact]
    public void Blending_a_state_in_leaves_the_others_playing()
    {
        using var host = new HeadlessHost();
        var root = host.Spawn("Model");
        var player = root.Add<ClipPlayer>();
        player.AddState("Idle", new MotionClip("Idle", 1f, ClipWrap.Loop).AddPosition("", new VectorKey(0, Vec3.Zero)));
        player.AddState("Awaken", new MotionClip("Awaken", 1f, ClipWrap.Loop).AddPosition("", new VectorKey(0, new Vec3(0, 6, 0))));
        player.Play("Idle");
        player.FadeTo("Awaken", 1f, 0.04f);
        host.Step(1, 0.02f);
        // Half of the 0.04 second fade has passed, so the weight is 0.02 / 0.04 = 0.5.
        Assert.Equal(0.5f, player["Awaken"]!.Weight, 4);
        // Idle keeps weight 1, so y is 6 × 0.5 / 1.5 = 2.
        AssertNear(new Vec3(0, 2, 0), root.Xform.LocalPosition);   // weights 1 and 0.5, normalised
        host.Step(1, 0.02f);
        Assert.True(player.IsPlayingState("Idle"));
        // Both weights are now 1, so y is 6 × 1 / 2 = 3; unlike CrossFadeTo, FadeTo does not fade
        // the other state out.
        AssertNear(new Vec3(0, 3, 0), root.Xform.LocalPosition);

        var still = new MotionClip("Empty", 1f);                     // no keys: moves nothing
        player.AddState("Empty", still);
        root.Xform.LocalPosition = new Vec3(7, 7, 7);
        // Play replaces the running states; had Idle or Awaken gone on, they would have
        // overwritten the position set by hand.
        player.Play("Empty");
        host.Step(1, 0.1f);
        AssertNear(new Vec3(7, 7, 7), root.Xform.LocalPosition);
    }

    /// <summary>
    /// Compares by distance, because interpolation and blending in floats rarely give exact values.
    /// </summary>
    private static void AssertNear(Vec3 expected, Vec3 actual)
        => Assert.True(Vec3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");
}
