/*
 * Checks how AdMgr picks its platform wrapper, sets itself up once and times its ad requests. Most
 * tests build a StartSceneRig from an adjusted parameter record, step its host so that the manager
 * starts, and then advance time. What was asked for is read from the messages the rig recorded.
 * AdMgr and AdLimit keep static state, so the tests change levels and play timing through static
 * calls, and SetGgValues has to come before RefreshPlayTimingForCurrentGg.
 */
using TestSupport.HostBridge;
using ZMR.AdFrame;

namespace Framework.Tests.AdFrame;

public sealed class AdManagerTests
{
    /// <summary>
    /// Several platforms share a wrapper, and an id with no wrapper of its own, such as TikTok or
    /// the undefined 77, falls back to EditorSdk.
    /// </summary>
    [Theory]
    [InlineData(Platform.VivoRpk, typeof(VivoRpkSdk))]
    [InlineData(Platform.VivoApk, typeof(AndroidApkSdk))]
    [InlineData(Platform.OppoApk, typeof(AndroidApkSdk))]
    [InlineData(Platform.HwApk, typeof(HwApkSdk))]
    [InlineData(Platform.XmApk, typeof(XmApkSdk))]
    [InlineData(Platform.HonorApk, typeof(HonorApkSdk))]
    [InlineData(Platform.TT, typeof(TTSdk))]
    [InlineData(Platform.Blibli, typeof(BlibliSdk))]
    [InlineData(Platform.TikTok, typeof(EditorSdk))]
    [InlineData(Platform.Editor, typeof(EditorSdk))]
    [InlineData((Platform)77, typeof(EditorSdk))]
    public void The_platform_id_chooses_the_wrapper(Platform platform, Type wrapper) =>
        Assert.Equal(wrapper, AdMgr.WrapperFor(platform));

    [Fact]
    public void The_manager_initialises_once_survives_scene_loads_and_a_later_manager_stays_inert()
    {
        using var rig = new StartSceneRig(StartSceneRig.Record(Platform.Editor));
        var manager = AdMgr.Instance;
        Assert.True(AdMgr.hasInit);
        Assert.Equal(Platform.Editor, manager.Platform);
        Assert.Equal("Test", manager.GetAppName());
        rig.Host.RunUntil(() => rig.ActiveIndex == 1, 90, "title scene loaded");
        Assert.Same(manager, AdMgr.Instance);
        Assert.True(manager.IsAlive);

        // A second manager is left alive but must not replace Instance or bring a second AdLimit
        // with it.
        var later = rig.Host.Spawn("AdMgr", typeof(AdMgr)).Get<AdMgr>()!;
        rig.Host.Step();
        Assert.True(later.IsAlive);
        Assert.Same(manager, AdMgr.Instance);
        Assert.Single(Engine.Objects.FindAll<AdLimit>(includeInactive: true));
    }

    [Fact]
    public void A_reward_loop_mechanism_asks_for_a_video_at_once_and_then_every_interval()
    {
        using var rig = new StartSceneRig(
            StartSceneRig.Record(Platform.VivoApk, r =>
            {
                r.playTiming.useGgTierPlayStrategy = true;
                // The strategy is bound to level 2, so nothing may start before that level is
                // known.
                r.playTiming.ggTierStrategies = [new GgTierPlayStrategy { ggLevel = 2, mechanisms = [new GgPlayMechanism { mechanismType = GgPlayMechanismType.LoopRewardAutoPoll, cdOrIntervalSeconds = 40f }] }];
            }),
            new FakeHost { Channel = 0 });
        rig.Host.Step();
        Assert.DoesNotContain(5, rig.MessageIds);

        // The level answer arrives: the play timing is applied again, which starts the loop.
        AdLimit.SetGgValues([2]);
        AdMgr.RefreshPlayTimingForCurrentGg();
        Assert.True(AdMgr.HasLoopReward);
        Assert.Equal(40f, AdMgr.LoopRewardTime);
        // Id 5 is the reward video request. One is sent as the loop starts, the next after the
        // interval of 40 seconds.
        Assert.Single(rig.MessageIds, id => id == 5);
        rig.Host.StepSeconds(40.1f);
        Assert.Equal(2, rig.MessageIds.Count(id => id == 5));

        // No strategy matches level 1, so applying the timing again stops the loop; 80 seconds
        // would otherwise bring two more requests.
        AdLimit.SetGgValues([1]);
        AdMgr.RefreshPlayTimingForCurrentGg();
        Assert.False(AdMgr.HasLoopReward);
        rig.Host.StepSeconds(80f);
        Assert.Equal(2, rig.MessageIds.Count(id => id == 5));
    }

    [Fact]
    public void A_loop_native_tick_refused_by_its_cool_down_reschedules_and_records_nothing()
    {
        using var rig = new StartSceneRig(
            StartSceneRig.Record(Platform.VivoApk, r =>
            {
                r.LoopNativeId = "ln-1";
                r.playTiming.useLoopCd = true;
                // The cool-down of 45 is longer than two intervals of 20, so the ticks at about 20
                // and 40 seconds are refused and the one at 60 passes.
                r.playTiming.loopCdSeconds = 45f;
                r.playTiming.loopNativeInterval = 20f;
            }),
            new FakeHost { Channel = 0 });
        rig.Host.Step();
        var manager = AdMgr.Instance;
        manager.LoopNative();
        Assert.True(AdMgr.HasLoopNative);
        Assert.Equal(20f, AdMgr.LoopNativeTime);
        Assert.Single(rig.Messages, m => m.TextArg(1) == "ln-1");

        rig.Host.StepSeconds(20.1f);
        Assert.Single(rig.Messages, m => m.TextArg(1) == "ln-1");
        Assert.True(rig.Logged("ZMR_Ad_Frame LoopNative 全局CD冷却中，跳过展示"));
        rig.Host.StepSeconds(20f);
        Assert.Single(rig.Messages, m => m.TextArg(1) == "ln-1");
        rig.Host.StepSeconds(20f);
        // This also shows that a refused tick does not restart the cool-down. Had the tick at 40
        // counted as a showing, the one at 60 would have been refused too.
        Assert.Equal(2, rig.Messages.Count(m => m.TextArg(1) == "ln-1"));

        manager.CancelLoopNative();
        Assert.False(AdMgr.HasLoopNative);
        rig.Host.StepSeconds(100f);
        Assert.Equal(2, rig.Messages.Count(m => m.TextArg(1) == "ln-1"));
    }

    [Fact]
    public void The_level_answer_starts_every_cool_down_afresh()
    {
        using var rig = new StartSceneRig(StartSceneRig.Record(Platform.VivoApk, r => r.AdLimitPara.slotRules[0].slotCdSeconds = 60f), new FakeHost());
        rig.Host.Step();
        AdMgr.Instance.ShowReward(null);
        // Falls inside the slot's cool-down of 60 seconds and sends nothing. No time passes before
        // the third call, so the refresh alone lets that one through.
        AdMgr.Instance.ShowReward(null);
        Assert.Single(rig.MessageIds, id => id == 5);
        AdMgr.RefreshPlayTimingForCurrentGg();
        AdMgr.Instance.ShowReward(null);
        Assert.Equal(2, rig.MessageIds.Count(id => id == 5));
    }
}
