using Engine;

namespace Game.Tests.Room;

/// <summary>The room's figures that need no scene: aim assist, blow kick, supply throws, serials.</summary>
public sealed class RoomRulesTests
{
    [Theory]
    [InlineData(0.5f, 0.055f)]
    [InlineData(1.5f, 0.0825f)]
    [InlineData(3f, 0.14f)]
    [InlineData(0.2f, 0.055f)]
    public void Aim_tolerance_grows_with_depth_between_its_bounds(float along, float tolerance) =>
        Assert.Equal(tolerance, HalvBraskRoom.AimTolerance(along), 5);

    [Theory]
    [InlineData(1.5f, 0.0825f, true)]
    [InlineData(1.5f, 0.1f, false)]
    [InlineData(0.5f, 0.055f, true)]
    [InlineData(0.5f, 0.06f, false)]
    [InlineData(2.95f, 0.13f, true)]
    [InlineData(3.2f, 0.0f, false)]
    public void A_point_counts_only_within_the_tolerance_of_its_depth(float along, float off, bool counts)
    {
        var point = new Vec3(off * 0.999f, 0f, along);
        var score = HalvBraskRoom.AimScore(Vec3.Zero, Vec3.Forward, point, 3f);
        Assert.Equal(counts, !float.IsPositiveInfinity(score));
    }

    [Fact]
    public void Points_behind_the_eye_or_past_the_blocking_depth_never_count_and_the_score_weighs_distance_and_offset()
    {
        Assert.True(float.IsPositiveInfinity(HalvBraskRoom.AimScore(Vec3.Zero, Vec3.Forward, new Vec3(0, 0, -0.5f), 3f)));
        Assert.True(float.IsPositiveInfinity(HalvBraskRoom.AimScore(Vec3.Zero, Vec3.Forward, new Vec3(0, 0, 1.2f), 1.1f)));
        var p = new Vec3(0.05f, 0f, 1f);
        Assert.Equal((p.Length * 0.04f) + (0.05f / 0.055f), HalvBraskRoom.AimScore(Vec3.Zero, Vec3.Forward, p, 3f), 5);
    }

    [Theory]
    [InlineData(BraskOutcome.GreatSuccess, false, 1.15f)]
    [InlineData(BraskOutcome.Success, false, 0.8f)]
    [InlineData(BraskOutcome.Hold, false, 0.4f)]
    [InlineData(BraskOutcome.Damage, false, 0.4f)]
    [InlineData(BraskOutcome.Destruction, false, 0.4f)]
    [InlineData(BraskOutcome.Destruction, true, 1.3f)]
    public void A_blow_kicks_the_camera_by_its_outcome_and_hardest_on_a_break(BraskOutcome outcome, bool broke, float kick) =>
        Assert.Equal(kick, HalvBraskRoom.BlowKick(outcome, broke));

    [Theory]
    [InlineData(false, 0, 0, 1.5f, -0.55f, -0.6f, 5.2f, -2.8f)]
    [InlineData(false, 1, 1, 1.68f, 0f, -0.6f, 6.0f, 0f)]
    [InlineData(false, 2, 2, 1.86f, 0.55f, -0.6f, 6.8f, 2.8f)]
    [InlineData(false, 3, 0, 2.04f, -0.55f, -0.6f, 7.6f, -2.8f)]
    [InlineData(true, 0, 0, 7.2f, -0.95f, 0.45f, 15.5f, -5.5f)]
    [InlineData(true, 2, 2, 7.56f, 0.95f, 0.45f, 17.1f, 5.5f)]
    public void Issued_swords_are_thrown_by_lane_faster_for_each_later_one_and_hard_after_a_miss(
        bool angry, int i, int lane, float forward, float right, float up, float spinRight, float spinUp)
    {
        var v = HalvBraskRoom.ThrowVelocity(angry, i, lane, Vec3.Forward, Vec3.Right, Vec3.Up);
        Assert.Equal(forward, v.z, 4);
        Assert.Equal(right, v.x, 4);
        Assert.Equal(up, v.y, 4);
        var w = HalvBraskRoom.ThrowSpin(angry, i, lane, Vec3.Right, Vec3.Up);
        Assert.Equal(spinRight, w.x, 4);
        Assert.Equal(spinUp, w.y, 4);
    }
}
