/*
 * Drives the dragon's eye and hand directly: the eye is moved by calling Advance with a chosen
 * time step, not by running host frames, so ages, blink times and pupil sizes can be checked as
 * exact numbers. The eye tests send moods through Express and openings through SetReveal, then
 * read the eye's own fields. Two of them first call Initialize with a dragon that lends its
 * surface and light; the others use the eye bare. The hand tests cover the static Curl and the
 * pair Pose and Rest.
 */
using Engine;

namespace Game.Tests.Dragon;

public sealed class DragonEyeHandTests
{
    [Fact]
    public void A_roar_enrages_the_eye_and_the_pupil_narrows_then_relaxes_to_the_mood()
    {
        using var f = new DragonFixture();
        var eye = f.Host.Spawn("Eye").Add<BraskDragonEye>();
        eye.Advance(10f);
        eye.Express(BraskDragonMurmur.Mood.Roar);
        // The eye is 10 s old when it roars, so a next blink at 15 lies 5 s after the roar.
        Assert.Equal(15f, eye.blinkAt, 4);
        for (var i = 0; i < 600; i++)
        {
            eye.Advance(1f / 60f);
            // By i == 2 three steps have passed, 0.05 s, when rage must still be near its peak.
            // The whole loop is 10 s, enough for rage to settle at exactly 0.
            if (i == 2)
            {
                Assert.True(eye.rage > 0.9f);
            }
        }

        Assert.Equal(0f, eye.rage);
        // 0.022 * 0.078 is 0.001716, so the settled pupil is 0.043284, a little narrower than the
        // 0.045 of an eye that has had no mood.
        Assert.Equal(0.045f - (0.022f * 0.078f), eye.pupil, 4);
    }

    [Theory]
    [InlineData(BraskDragonMurmur.Mood.Dry, 0.35f)]
    [InlineData(BraskDragonMurmur.Mood.Threat, 0.65f)]
    [InlineData(BraskDragonMurmur.Mood.Low, 0.12f)]
    [InlineData(BraskDragonMurmur.Mood.Question, 0.12f)]
    public void Each_mood_sets_its_pressure(BraskDragonMurmur.Mood mood, float pressure)
    {
        using var f = new DragonFixture();
        var eye = f.Host.Spawn("Eye").Add<BraskDragonEye>();
        eye.Express(mood);
        Assert.Equal(pressure, eye.pressure);
        Assert.Equal(0f, eye.rage);
    }

    [Fact]
    public void Blinks_wait_for_a_revealed_eye_and_a_running_blink_finishes()
    {
        using var f = new DragonFixture();
        var eye = f.Host.Spawn("Eye").Add<BraskDragonEye>();
        eye.SetReveal(0.5f);
        for (var i = 0; i < 480; i++)
        {
            eye.Advance(1f / 60f);
        }

        // Eight seconds at half reveal start no blink; -1 means none is running.
        Assert.Equal(-1f, eye.blinkAge);
        Assert.Equal(0.5f, eye.Aperture, 5);
        eye.SetReveal(1f);
        eye.Advance(1f / 60f);
        Assert.True(eye.blinkAge >= 0f);
        Assert.Equal(eye.age + 9.1f, eye.blinkAt, 3);
        // Lowering the reveal in mid-blink must not cancel the blink. After 0.05 s the lids are
        // still below the 0.5 reveal, and 0.3 s later the aperture is back on it.
        eye.SetReveal(0.5f);
        eye.Advance(0.05f);
        Assert.True(eye.Aperture < 0.5f);
        eye.Advance(0.3f);
        Assert.Equal(-1f, eye.blinkAge);
        Assert.Equal(0.5f, eye.Aperture, 5);
    }

    [Fact]
    public void The_lids_scale_the_eye_surface_even_without_materials()
    {
        using var f = new DragonFixture();
        var dragonObject = f.Host.Spawn("Dragon");
        var surface = f.Host.Spawn("Surface").Xform;
        surface.LocalScale = new Vec3(2f, 3f, 1f);
        var eye = f.Host.Spawn("Eye").Add<BraskDragonEye>();
        var dragon = dragonObject.Add<BraskDragonTribute>();
        dragon.eyeSurface = surface;
        eye.Initialize(dragon);
        Assert.Null(eye.iris);
        eye.SetReveal(0f);
        // A closed eye keeps a thousandth of its height, 3 * 0.001, rather than a scale of zero.
        Assert.Equal(new Vec3(2f, 0.003f, 1f), surface.LocalScale);
        eye.SetReveal(0.5f);
        // The height comes from the full 3 and not from the current 0.003, so half reveal gives
        // 1.5.
        Assert.Equal(1.5f, surface.LocalScale.y, 5);
    }

    [Fact]
    public void The_iris_gets_ember_materials_that_carry_gaze_pupil_rage_and_opening()
    {
        using var f = new DragonFixture();
        BraskShaders.Declare();
        var surface = f.Host.Spawn("Surface").Xform;
        var iris = Engine.Rendering.Primitives.Quad("Iris radial tissue", surface);
        var light = f.Host.Spawn("Eye light").Add<Engine.Rendering.Light>();
        light.Intensity = 2f;
        var dragonObject = new Entity("Dragon") { SelfActive = false };
        var dragon = dragonObject.Add<BraskDragonTribute>();
        dragon.eyeSurface = surface;
        dragon.eyeLight = light;
        var eye = f.Host.Spawn("Eye").Add<BraskDragonEye>();
        eye.Initialize(dragon);
        Assert.NotNull(eye.iris);
        Assert.Equal("Dragon / ember stare", eye.iris!.Name);
        // The quad must show the same material instance that the eye writes to, or the properties
        // read below would never reach the screen.
        Assert.Same(eye.iris, iris.Get<Engine.Rendering.MeshVisual>()!.Material);
        Assert.Equal(0f, light.Intensity);
        Assert.Equal(2, eye.TriangleCount);
        eye.SetReveal(0.25f);
        Assert.Equal(0.25f, eye.iris.GetFloat("_Open"));
        Assert.Equal(0.045f, eye.iris.GetFloat("_Pupil"));
        Assert.True(eye.iris.HasProperty("_Gaze"));
    }

    /// <summary>
    /// At full grip fingers 0 and 2 are fully curled while finger 3 is still at 0.99.
    /// </summary>
    [Theory]
    [InlineData(1f, 0, 1f)]
    [InlineData(1f, 2, 1f)]
    [InlineData(1f, 3, 0.99f)]
    [InlineData(0f, 0, 0f)]
    [InlineData(0.5f, 1, 0.5822f)]
    public void Later_fingers_curl_later(float grip, int finger, float curl) =>
        Assert.Equal(curl, BraskDragonHand.Curl(grip, finger), 3);

    [Fact]
    public void A_rest_pose_zeroes_every_joint_and_missing_joints_are_skipped()
    {
        using var f = new DragonFixture();
        var hand = f.Host.Spawn("Claw").Add<BraskDragonHand>();
        hand.wrist = f.Host.Spawn("Wrist").Xform;
        // The gap in the fingers and a tips array shorter than the fingers array are both input
        // that Pose and Rest must get through.
        hand.fingers = [f.Host.Spawn("F0").Xform, null, f.Host.Spawn("F2").Xform];
        hand.tips = [f.Host.Spawn("T0").Xform];
        hand.Pose(1f, 1f, 1f, 3f);
        // Shows that Pose really turned a joint; without it the zero angles after Rest would prove
        // nothing.
        Assert.NotEqual(Quat.Identity, hand.fingers[0]!.LocalRotation);
        hand.Rest();
        Assert.Equal(0f, Quat.Angle(Quat.Identity, hand.wrist.LocalRotation), 3);
        Assert.Equal(0f, Quat.Angle(Quat.Identity, hand.fingers[2]!.LocalRotation), 3);
        Assert.Equal(0f, Quat.Angle(Quat.Identity, hand.tips[0]!.LocalRotation), 3);
    }
}
