/*
 * Drives the first-person player in a small scene with a floor, a capsule walker and a child
 * camera, and reads back its velocity, angles and camera effects. Input arrives as queued keys or
 * as touch drags, and the host is stepped so that the player consumes it; a few tests call the
 * player's methods directly to control the exact values. Mobile input, user settings and the
 * language menu are static, so tests that change a setting or open the menu put it back in a
 * finally block.
 */
using Engine;
using Engine.Input;
using Engine.Physics;
using Engine.Rendering;
using TestSupport;

namespace Game.Tests.Room;

/// <summary>The player's walk, look and camera effects, on a floor, driven by keys and the touch record.</summary>
public sealed class HalvFirstPersonTests : IDisposable
{
    private readonly HeadlessHost host;
    private readonly HalvFirstPerson player;

    public HalvFirstPersonTests()
    {
        host = new HeadlessHost(scene =>
        {
            var floor = new Entity("Floor");
            // The box is 0.2 high and centred at -0.1, which puts its top exactly at height 0,
            // where the feet stand.
            floor.Xform.Position = new Vec3(0, -0.1f, 0);
            floor.Add<BoxHull>().Size = new Vec3(20, 0.2f, 20);
            var e = new Entity("Player");
            var walker = e.Add<CapsuleWalker>();
            walker.Radius = 0.3f;
            walker.Height = 1.8f;
            // Half the height of 1.8, so the bottom of the capsule is at the entity's origin.
            walker.Center = new Vec3(0, 0.9f, 0);
            var cam = new Entity("Camera", e.Xform);
            cam.Xform.LocalPosition = new Vec3(0, 1.72f, 0);
            var camera = cam.Add<Camera>();
            camera.FieldOfView = 60f;
            e.Add<HalvFirstPerson>().view = camera;
        });
        player = Objects.FindFirst<HalvFirstPerson>()!;
        BraskMobileInput.SetActive(true);
        // Lets the scene run briefly before a test takes its first reading.
        host.Step(2);
    }

    public void Dispose()
    {
        host.Dispose();
    }

    [Theory]
    [InlineData(-500f, false, 75f)]
    [InlineData(500f, false, -70f)]
    [InlineData(-500f, true, -70f)]
    [InlineData(500f, true, 75f)]
    public void Looking_stops_at_75_down_and_70_up_and_the_inverted_setting_flips_it(float dragUp, bool invert, float pitch)
    {
        BraskUserSettings.Data.invertY = invert;
        try
        {
            // Ten large drags push well beyond either limit, so the final pitch is the stop itself
            // and not a distance travelled. Positive pitch looks down.
            for (var i = 0; i < 10; i++)
            {
                BraskMobileInput.SetActive(true);
                BraskMobileInput.AddLook(new Vec2(0, dragUp));
                host.Step();
            }

            Assert.Equal(pitch, player.Pitch, 3);
        }
        finally
        {
            BraskUserSettings.Data.invertY = false;
        }
    }

    [Fact]
    public void Walking_reaches_full_speed_in_about_a_sixth_of_a_second_and_stops_at_once()
    {
        host.Service<InputHub>().QueueKey(Key.W, true);
        // Nine steps come close to the top speed of 1.9 and two more reach it, so the walk speeds
        // up gradually. Releasing the key, by contrast, takes the velocity to exactly zero in one
        // step.
        host.Step(9);
        Assert.InRange(player.Velocity.Length, 1.7f, 1.9f);
        host.Step(2);
        Assert.Equal(1.9f, player.Velocity.Length, 3);
        host.Service<InputHub>().QueueKey(Key.W, false);
        host.Step();
        Assert.Equal(Vec3.Zero, player.Velocity);
    }

    [Fact]
    public void A_long_frame_after_a_short_one_moves_at_most_a_tenth_of_a_second_while_gravity_takes_it_whole()
    {
        host.Service<InputHub>().QueueKey(Key.W, true);
        // The player is brought to full speed first, so that acceleration plays no part in the
        // measured distance.
        host.Step(30);
        var before = player.Xform.Position;
        // Called directly to pass a half-second frame. Walking counts only 0.1 s of it, 1.9 * 0.1
        // = 0.19 m, and only the horizontal distance is measured because the fall uses the full
        // 0.5 s.
        player.WalkStep(new Vec2(0, 1), 0.5f);
        var moved = player.Xform.Position - before;
        Assert.Equal(0.19f, MathF.Sqrt((moved.x * moved.x) + (moved.z * moved.z)), 2);
        Assert.Equal(-11f, player.Fall, 3);
    }

    [Fact]
    public void Punch_replaces_the_kick_and_a_reward_kick_never_lowers_the_shake()
    {
        player.Punch(2f);
        // Both effects are capped at 1.4. Punch then overwrites even a stronger kick with a weaker
        // one, whereas RewardKick keeps the larger value.
        Assert.Equal(1.4f, player.Kick);
        player.Punch(0.3f);
        Assert.Equal(0.3f, player.Kick);
        player.RewardKick(0.9f);
        player.RewardKick(0.4f);
        Assert.Equal(0.9f, player.RewardImpulse);
        player.RewardKick(3f);
        Assert.Equal(1.4f, player.RewardImpulse);
    }

    [Fact]
    public void Adopting_a_view_pose_keeps_the_controller_state_while_placing_always_enables_it()
    {
        var walker = player.Body!;
        walker.Enabled = false;
        // The pose is that of the eye: a height of 1.72 matches the camera's offset, so the body
        // ends at height 0. Turn and tilt are split into yaw and pitch.
        player.AdoptViewPose(new Vec3(1, 1.72f, 2), Quat.FromEuler(20, 90, 0));
        Assert.False(walker.Enabled);
        Assert.Equal(new Vec3(1, 0, 2), player.Xform.Position);
        Assert.Equal(90f, player.Yaw, 3);
        Assert.Equal(20f, player.Pitch, 3);
        player.Place(new Vec3(0, 0, 1), 45f);
        Assert.True(walker.Enabled);
        Assert.Equal(45f, player.Yaw);
    }

    [Fact]
    public void At_the_work_stand_the_body_glides_there_and_the_camera_takes_the_work_view()
    {
        var stand = host.Spawn("Stand").Xform;
        stand.SetPositionAndRotation(new Vec3(0.5f, 0, 0.5f), Quat.FromEuler(0, 30, 0));
        player.BeginWork(stand);
        // One second is enough for the glide to come within a centimetre of the stand.
        host.StepSeconds(1f);
        var at = player.Xform.Position;
        Assert.True(MathF.Abs(at.x - 0.5f) < 0.01f && MathF.Abs(at.z - 0.5f) < 0.01f && at.y < 0.05f, at.ToString());
        Assert.Equal(61f, player.view!.FieldOfView, 1);
        // Euler angles may be reported in 0..360, so the tilt is wrapped to the signed range
        // before it is compared.
        Assert.Equal(10f, Scalar.WrapAngle180(player.view.Xform.LocalEulerAngles.x), 1);
        player.EndWork();
        Assert.False(player.working);
        // After the work ends, the player keeps facing the way the stand was turned.
        Assert.Equal(30f, player.Yaw, 2);
    }

    [Fact]
    public void The_pause_menu_freezes_the_camera_effects()
    {
        player.Punch(1f);
        // The flag is static; the finally block closes the menu even after a failed check, and the
        // steps after it need the menu closed for the kick to fade.
        BraskLanguageMenu.IsOpen = true;
        try
        {
            host.Step(10);
            Assert.Equal(1f, player.Kick);
        }
        finally
        {
            BraskLanguageMenu.IsOpen = false;
        }

        host.Step(10);
        Assert.True(player.Kick < 1f);
    }
}
