/*
 * Checks how BraskFramePacing picks a target frame rate, takes over the frame policy at boot,
 * steps physics by hand and gives the policy back in the editor. The menu flag, the user settings
 * and the pacing state are static, so the constructor resets them before each test. Scenarios call
 * Boot, change one input, step the host and then read App or a body's velocity.
 */
using Engine;
using Engine.Physics;
using TestSupport;

namespace Game.Tests.Menu;

public sealed class BraskFramePacingTests : IDisposable
{
    private readonly HeadlessHost host = new();

    public BraskFramePacingTests()
    {
        BraskLanguageMenu.IsOpen = false;
        BraskUserSettings.Reset();
        BraskFramePacing.ResetStatics();
    }

    public void Dispose()
    {
        BraskLanguageMenu.IsOpen = false;
        BraskUserSettings.Reset();
        host.Dispose();
    }

    /// <summary>
    /// Lost focus outranks the menu, and the menu outranks the setting: (90, false, true) gives 15,
    /// not 30. A requested 75 or 0 comes out as 60.
    /// </summary>
    [Theory]
    [InlineData(75, true, false, 60)]
    [InlineData(240, true, false, 240)]
    [InlineData(240, true, true, 30)]
    [InlineData(30, true, true, 30)]
    [InlineData(144, true, false, 144)]
    [InlineData(0, true, false, 60)]
    [InlineData(240, false, false, 15)]
    [InlineData(90, false, true, 15)]
    public void Target_follows_the_setting_focus_and_menu(int requested, bool focused, bool menu, int expected) =>
        Assert.Equal(expected, BraskFramePacing.Target(requested, focused, menu));

    [Fact]
    public void Boot_makes_one_persistent_object_that_takes_over_the_frame_policy()
    {
        host.World.App.VSyncCount = 1;
        host.World.App.RunInBackground = true;
        BraskUserSettings.Data.frameRate = 240;
        BraskFramePacing.Boot();
        // The repeated call must find the existing object; a second pacer would break the
        // single-object check below.
        BraskFramePacing.Boot();
        Assert.Single(Objects.FindAll<BraskFramePacing>());
        Assert.Same(Scenes.Persistent, Objects.FindNamed(BraskFramePacing.ObjectName)!.Scene);
        Assert.Equal(0, App.VSyncCount);
        Assert.False(App.RunInBackground);
        Assert.Equal(240, App.TargetFrameRate);

        // The flag alone changes nothing in App; the target is worked out again during the next
        // step.
        BraskLanguageMenu.IsOpen = true;
        host.Step();
        Assert.Equal(30, App.TargetFrameRate);
        BraskLanguageMenu.IsOpen = false;
        host.Step();
        Assert.Equal(240, App.TargetFrameRate);

        host.ReportFocus(false);
        host.Step();
        Assert.Equal(15, App.TargetFrameRate);
        host.ReportFocus(true);
        host.Step();
        Assert.Equal(240, App.TargetFrameRate);

        // Reloading the active scene shows that the persistent object survives and that the load
        // adds no second one.
        Scenes.Load(Scenes.Active.Path);
        host.Step(2);
        Assert.Single(Objects.FindAll<BraskFramePacing>());
    }

    [Fact]
    public void With_automatic_simulation_off_physics_steps_the_frame_up_to_a_tenth_of_a_second()
    {
        BraskFramePacing.Boot();
        var space = PhysicsSpace.Of(host.World);
        space.AutoStep = false;
        var body = host.Spawn("Ball", typeof(Body)).Get<Body>()!;
        // A 0.25 s frame is cut to 0.1 s, so the ball gains -0.981 rather than about -2.45.
        host.Step(1, 0.25f);
        Assert.Equal(-9.81f * 0.1f, body.Velocity.y, 3);

        Clock.TimeScale = 0f;
        host.Step(3, 0.25f);
        Assert.Equal(-9.81f * 0.1f, body.Velocity.y, 3);

        Clock.TimeScale = 1f;
        // A 0.05 s frame is under the limit and counts in full: 0.1 + 0.05 gives the 0.15 s
        // expected here. The three stopped frames before it added nothing.
        host.Step(1, 0.05f);
        Assert.Equal(-9.81f * 0.15f, body.Velocity.y, 3);
    }

    [Fact]
    public void In_the_editor_the_former_policy_comes_back_when_pacing_ends()
    {
        host.World.App.IsEditor = true;
        // 45 and 2 differ from what pacing sets, so finding them again proves a restore.
        host.World.App.TargetFrameRate = 45;
        host.World.App.VSyncCount = 2;
        BraskFramePacing.Boot();
        Assert.Equal(60, App.TargetFrameRate);
        Entity.Destroy(BraskFramePacing.Instance!.Entity);
        host.Step();
        Assert.Equal(45, App.TargetFrameRate);
        Assert.Equal(2, App.VSyncCount);
        Assert.Null(BraskFramePacing.Instance);
    }
}
