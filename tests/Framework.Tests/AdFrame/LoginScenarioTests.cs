/*
 * Drives the start scene frame by frame on several platforms and checks when, or whether, the
 * login lets the title scene (index 1) load. Each test builds a StartSceneRig from a record, or
 * from null, and may pass a FakeHost whose replies stand for the phone side. It then steps the
 * simulated clock and reads the screen text, the log, the sent messages and the active scene
 * index. Waits are measured on Engine.Clock, and engine state such as Clock and Prefs is static,
 * so it has to be read while the rig is alive.
 */
using TestSupport.HostBridge;
using ZMR;
using ZMR.AdFrame;

namespace Framework.Tests.AdFrame;

public sealed class LoginScenarioTests
{
    /// <summary>
    /// The channel number sets the block of message ids that the tests expect: channel 2 uses 201,
    /// 202 and 207, channel 3 uses 301, 302 and 307.
    /// </summary>
    private static FakeHost Host(int channel) => new() { Channel = channel };

    [Fact]
    public void In_the_editor_the_login_succeeds_at_once_a_splash_is_asked_and_the_title_loads_a_second_later()
    {
        using var rig = new StartSceneRig(StartSceneRig.Record(Platform.Editor));
        rig.Host.Step();
        Assert.Contains("登录成功", rig.Screen);
        Assert.Contains("12+", rig.Screen);
        Assert.Contains("著作权人：" + AdFrameDefaults.CompanyName, rig.Screen);
        Assert.Contains("登记号：" + AdFrameDefaults.RegistrationNumber, rig.Screen);
        Assert.DoesNotContain("8+", rig.Screen);
        Assert.True(rig.Logged("请求调用开屏广告 - 当前SplashID===sp-1"));
        Assert.Equal(1, Engine.Data.Prefs.GetInt(Advise.PrivacyKey));

        // The load is due one second after the success, so at 0.9 seconds scene 0 must still be
        // active. Checking only the final load would miss one that comes too early.
        rig.Host.StepSeconds(0.9f);
        Assert.Equal(0, rig.ActiveIndex);
        rig.Host.RunUntil(() => rig.ActiveIndex == 1, 20, "title scene loaded");
    }

    [Fact]
    public void VivoApk_enters_three_seconds_after_the_game_centre_result_without_an_account_login()
    {
        // Only 201 and 202 get an answer. No reply is prepared for 207, the account login, because
        // this platform must enter without ever sending it.
        var fake = Host(2).ReplyTo(201).ReplyTo(202);
        using var rig = new StartSceneRig(StartSceneRig.Record(Platform.VivoApk), fake);
        rig.Host.RunUntil(() => rig.Logged("安卓传来信息 游戏中心 : 1"), 20, "game centre result");
        // The clock is read at the moment the game centre result is logged, so the three seconds
        // below count from that result and not from the start of the scene.
        var at = Engine.Clock.Time;
        Assert.DoesNotContain(207, rig.MessageIds);
        Assert.DoesNotContain("登录成功", rig.Screen);

        rig.Host.RunUntil(() => rig.ActiveIndex == 1, 400, "title scene loaded");
        Assert.InRange(Engine.Clock.Time - at, 3f, 3.1f);
        // Distinct keeps the order of first appearance, so repeated messages do not matter but 95
        // must come before 201 and 201 before 202.
        Assert.Equal([95, 201, 202], rig.MessageIds.Distinct().Take(3));
    }

    [Theory]
    [InlineData(Platform.HwApk, 3)]
    [InlineData(Platform.HonorApk, 6)]
    [InlineData(Platform.XmApk, 5)]
    public void The_makers_channels_need_the_account_login_and_refuse_the_game_centre_path(Platform platform, int channel)
    {
        // Ids are the channel times 100 plus an offset. For HwApk, channel 3 gives 301 and 302 for
        // the prepared replies and 307 for the login.
        var p = channel * 100;
        var fake = Host(channel).ReplyTo(p + 1).ReplyTo(p + 2);
        using var rig = new StartSceneRig(StartSceneRig.Record(platform), fake);
        rig.Host.Step(30);
        // Assert.Single also proves that the login is sent once and not again on each of the 30
        // frames.
        var login = Assert.Single(rig.Messages, m => m.IntArg(0) == p + 7);
        Assert.Equal("Platform Login", login.TextArg(1));
        // Five seconds is longer than the three-second entry of the game centre path, so staying
        // on scene 0 shows that this path was not taken.
        rig.Host.StepSeconds(5f);
        Assert.Equal(0, rig.ActiveIndex);

        // The guarded entry refuses these channels, should anything call it.
        Advise.Instance!.LoadScene();
        Assert.True(rig.Logged("当前平台不支持自动直接加载场景!!!"));

        // The login reply is held back until here, so the load that follows can only come from it.
        // The doubled braces are C# escapes: channel 3 sends {"iMsgId":307,"iPararm1":1}.
        fake.PostLater(FakeHost.ReplyObject, FakeHost.ReplyMethod, $"{{\"iMsgId\":{p + 7},\"iPararm1\":1}}");
        rig.Host.RunUntil(() => rig.ActiveIndex == 1, 90, "title scene loaded after the login");
    }

    [Fact]
    public void A_failed_Huawei_login_shows_the_login_page_and_a_retry_click_resends_the_login_then_a_success_enters()
    {
        // A result of 0 in the reply to 307 is the failed login; 1 is the success posted further
        // down.
        var fake = Host(3).ReplyTo(301).ReplyTo(302).ReplyTo(307, result: 0);
        using var rig = new StartSceneRig(StartSceneRig.Record(Platform.HwApk), fake);
        rig.Host.RunUntil(() => rig.Screen.Contains("[重新登录]"), 30, "login page shown");
        Assert.Contains("登录失败，请检查网络后重试", rig.Screen);
        Assert.Contains("登录失败", rig.Screen);

        // Screen shows a button as its label in square brackets, while TapButton takes the bare
        // label.
        rig.Input.TapButton("重新登录");
        rig.Host.Step();
        var retry = rig.Messages.Last();
        // The retry uses the same id as the automatic login but another text: "Hw Platform Login"
        // instead of "Platform Login".
        Assert.Equal((307, "Hw Platform Login"), (retry.IntArg(0), retry.TextArg(1)));

        fake.PostLater(FakeHost.ReplyObject, FakeHost.ReplyMethod, "{\"iMsgId\":307,\"iPararm1\":1}", afterFrames: 2);
        rig.Host.RunUntil(() => rig.Screen.Contains("登录成功"), 10, "success toast");
        Assert.DoesNotContain("[重新登录]", rig.Screen);
        var at = Engine.Clock.Time;
        rig.Host.RunUntil(() => rig.ActiveIndex == 1, 90, "title scene loaded");
        // The load comes one second after the success toast, with 0.05 seconds of tolerance either
        // way for frame steps.
        Assert.InRange(Engine.Clock.Time - at, 0.95f, 1.05f);
    }

    [Fact]
    public void A_failure_inside_the_second_after_a_success_cancels_the_pending_load()
    {
        using var rig = new StartSceneRig(StartSceneRig.Record(Platform.Editor));
        rig.Host.Step();
        rig.Host.StepSeconds(0.5f);
        // The editor login succeeded on the first step, so half of its one-second wait is over.
        // The failure must drop that load, or it would fire during the two seconds that follow.
        AdMgr.RaiseLoginFail();
        rig.Host.StepSeconds(2f);
        Assert.Equal(0, rig.ActiveIndex);
        Assert.Contains("[重新登录]", rig.Screen);

        AdMgr.RaiseLoginSuccess();
        rig.Host.StepSeconds(0.5f);
        // The second success restarts the wait. After another 0.9 seconds, 1.4 have passed since
        // the first success, so a load still tied to that one would already have switched the
        // scene.
        AdMgr.RaiseLoginSuccess();
        rig.Host.StepSeconds(0.9f);
        Assert.Equal(0, rig.ActiveIndex);
        rig.Host.RunUntil(() => rig.ActiveIndex == 1, 20, "loaded once, a second after the last success");
    }

    [Fact]
    public void Without_a_host_activity_every_message_is_dropped_and_no_login_completes()
    {
        // No FakeHost is passed, so there is no activity to send to. The messages end in an error
        // log, no reply arrives, and mChannel stays 0.
        using var rig = new StartSceneRig(StartSceneRig.Record(Platform.HwApk));
        rig.Host.StepSeconds(4f);
        Assert.True(rig.Logged("SendVelkorMessageToPlatform: currentActivity 为空"));
        Assert.True(rig.Host.Log.Contains(Engine.LogLevel.Error, "获取平台信息失败"));
        Assert.Equal(0, rig.ActiveIndex);
        Assert.Equal(0, PlatformMessage.mChannel);
    }

    [Fact]
    public void A_missing_record_leaves_the_constructed_texts_skips_the_login_and_enters_after_a_second()
    {
        using var rig = new StartSceneRig(null);
        rig.Host.Step();
        Assert.True(rig.Host.Log.Contains(Engine.LogLevel.Error, "广告参数SO没找到==无法初始化广告参数"));
        Assert.Null(AdMgr.CurSdk);
        // With no wrapper, the ad calls must return quietly. The callback fails the test if a
        // reward is paid, and an exception from the banner or treasure call would fail it too.
        AdMgr.Instance.ShowReward(() => Assert.Fail("no wrapper, no reward"));
        AdMgr.Instance.ShowBanner(AdSlotType.Banner);
        TreasureWnd.Open(AdSlotType.StartTreasure);
        Assert.Contains("12+", rig.Screen);
        rig.Host.RunUntil(() => rig.ActiveIndex == 1, 70, "entered without a record");
    }

    [Fact]
    public void A_mini_game_platform_never_answers_the_login()
    {
        using var rig = new StartSceneRig(StartSceneRig.Record(Platform.OppoRpk));
        rig.Host.StepSeconds(3f);
        Assert.Equal(0, rig.ActiveIndex);
        // The wrapper type shows that the platform was set up properly, so the missing load comes
        // from the unanswered login and not from a missing record.
        Assert.IsType<OppoRpkSdk>(AdMgr.CurSdk);
    }
}
