/*
 * Plays the treasure window inside the start scene: presses push its fill towards a target, the
 * fill drains between presses, and reaching the target closes the window and asks for a reward
 * video. Tests either tap the button like a player or write _progress directly to stand just
 * beside a threshold. Where a request to the device matters, a FakeHost records the messages.
 * TreasureWnd.instance is set only once a permitted opening has happened, so it is read after Open
 * and a step.
 */
using Engine;
using TestSupport.HostBridge;
using ZMR.AdFrame;

namespace Framework.Tests.AdFrame;

public sealed class TreasureWndTests
{
    [Fact]
    public void The_first_opening_stops_game_time_presses_fill_it_to_the_target_and_the_video_is_asked_with_time_running_again()
    {
        using var rig = new StartSceneRig(StartSceneRig.Record(Platform.VivoApk), new FakeHost());
        rig.Host.Step();
        TreasureWnd.Open(AdSlotType.StartTreasure);
        rig.Host.Step();
        Assert.Contains("宝箱", rig.Screen);
        Assert.Contains("[点击开启]", rig.Screen);
        Assert.Equal(0f, Clock.TimeScale);
        var window = TreasureWnd.instance!;
        Assert.Equal(400f, window._fullWidth);

        var presses = 0;
        // The limit of 40 presses turns a window that never closes into a failed assertion instead
        // of an endless loop. The 25 frames between presses leave time for sliding and draining.
        while (window.Entity.SelfActive && presses < 40)
        {
            rig.Input.TapButton("点击开启");
            presses++;
            rig.Host.Step(25);
            Assert.InRange(window._progress, 0f, 1f);
        }

        Assert.False(window.Entity.SelfActive);
        Assert.InRange(presses, 5, 8);
        Assert.Equal(1f, Clock.TimeScale);
        Assert.True(rig.Logged("激励视频"));
        // The last message must be number 5 carrying rv-1, the reward video id that the rig's
        // record supplies.
        Assert.Equal((5, "rv-1"), (rig.Messages.Last().IntArg(0), rig.Messages.Last().TextArg(1)));
        Assert.Equal(0f, window.hander!.Rect.Rect.width);

        // Only the first opening stops game time: the same window opens again with the scale still
        // at 1.
        TreasureWnd.Open(AdSlotType.StartTreasure);
        rig.Host.Step();
        Assert.True(window.Entity.SelfActive);
        Assert.Equal(1f, Clock.TimeScale);
    }

    [Fact]
    public void A_press_at_the_target_asks_at_once_and_a_slide_past_it_asks_before_the_slide_ends()
    {
        using var rig = new StartSceneRig(StartSceneRig.Record(Platform.Editor));
        rig.Host.Step();
        TreasureWnd.Open(AdSlotType.StartTreasure);
        rig.Host.Step();
        var window = TreasureWnd.instance!;
        // The target is 0.7. Starting there, the press closes the window at once, with no step
        // needed. From 0.69 the press starts a slide that crosses the target within one step, so
        // the window closes while _slideElapsed is still short of slideDuration.
        window._progress = 0.7f;
        window.OnOpenClicked();
        Assert.False(window.Entity.SelfActive);

        TreasureWnd.Open(AdSlotType.StartTreasure);
        rig.Host.Step();
        window._progress = 0.69f;
        window.OnOpenClicked();
        rig.Host.Step();
        Assert.True(window._slideElapsed < window.slideDuration);
        Assert.False(window.Entity.SelfActive);
    }

    [Fact]
    public void The_fill_drains_a_fraction_of_a_pixel_a_frame_and_never_goes_below_zero()
    {
        using var rig = new StartSceneRig(StartSceneRig.Record(Platform.Editor));
        rig.Host.Step();
        TreasureWnd.Open(AdSlotType.StartTreasure);
        rig.Host.Step();
        var window = TreasureWnd.instance!;
        // At the full width of 400, 0.001 is 0.4 of a pixel. Ten frames drain more than that, so
        // the exact 0 shows that the fill is clamped.
        window._progress = 0.001f;
        rig.Host.Step(10);
        Assert.Equal(0f, window._progress);
    }

    [Fact]
    public void A_refused_slot_opens_nothing()
    {
        // Index 1 is the StartTreasure rule in StartSceneRig.Record, so this depends on the order
        // of that list. Without the rule the window is not created and time is not stopped.
        using var rig = new StartSceneRig(StartSceneRig.Record(Platform.Editor, r => r.AdLimitPara.slotRules.RemoveAt(1)));
        rig.Host.Step();
        TreasureWnd.Open(AdSlotType.StartTreasure);
        rig.Host.Step();
        Assert.Null(TreasureWnd.instance);
        Assert.Equal(1f, Clock.TimeScale);
    }

    [Fact]
    public void Two_shows_within_half_a_second_ask_at_most_one_other_native_ad()
    {
        using var rig = new StartSceneRig(StartSceneRig.Record(Platform.VivoApk, r =>
        {
            r.playTiming.useGgTierPlayStrategy = true;
            r.playTiming.ggTierStrategies = [new GgTierPlayStrategy { ggLevel = 1, mechanisms = [new GgPlayMechanism { mechanismType = GgPlayMechanismType.TreasureShowOtherNative }] }];
            r.AdLimitPara.useRk4417Switch = false;
        }), new FakeHost { Channel = 0 });
        // The play strategy is listed for level 1, so that level has to be set before the window
        // opens.
        AdLimit.SetGgValues([1]);
        rig.Host.Step();
        TreasureWnd.Open(AdSlotType.StartTreasure);
        rig.Host.Step(3);
        Assert.Single(rig.Messages, m => m.IntArg(0) == 4 && m.TextArg(1) == "on-1");
        // Forty frames are about 0.67 seconds, past the half-second gap, so the direct call is
        // allowed and brings the count from one to two.
        rig.Host.Step(40);
        AdMgr.Instance.TryShowOtherNativeOnTreasureShown();
        Assert.Equal(2, rig.Messages.Count(m => m.IntArg(0) == 4 && m.TextArg(1) == "on-1"));
    }
}
