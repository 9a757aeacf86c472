using TestSupport.HostBridge;
using ZMR;
using ZMR.AdFrame;

namespace Framework.Tests.AdFrame;

public sealed class AndroidBridgeTests
{
    [Theory]
    [InlineData(305, 1, "video")]
    [InlineData(5, 0, "video")]
    [InlineData(101, 1, "init")]
    [InlineData(602, 0, "centre")]
    [InlineData(7, 0, "login")]
    [InlineData(1207, 1, "login")]
    [InlineData(-7, 1, "none:-7")]
    [InlineData(303, 1, "none:3")]
    public void Replies_are_dispatched_by_their_id_modulo_100(int id, int code, string expected)
    {
        using var rig = new StartSceneRig(StartSceneRig.Record(Platform.VivoApk), new FakeHost());
        rig.Host.Step();
        var got = new List<string>();
        AndroidApkSdk.AdVideoCallback = c => got.Add("video" + c);
        AndroidApkSdk.AdInitCallback = c => got.Add("init" + c);
        AndroidApkSdk.GameCenterCallback = c => got.Add("centre" + c);
        AndroidApkSdk.LoginCallback = c => got.Add("login" + c);
        rig.Fake!.PostLater(FakeHost.ReplyObject, FakeHost.ReplyMethod, $"{{\"iMsgId\":{id},\"iPararm1\":{code}}}");
        rig.Host.Step(2);
        if (expected.StartsWith("none:", StringComparison.Ordinal))
        {
            Assert.Empty(got);
            Assert.True(rig.Host.Log.Contains(Engine.LogLevel.Error, "AndroidApkSdk No EventId:" + expected[5..]));
        }
        else
        {
            Assert.Equal([expected + code], got);
        }
    }

    [Theory]
    [InlineData("not json {")]
    [InlineData("null")]
    [InlineData("{\"iMsgId\":\"five\"}")]
    public void A_reply_that_does_not_parse_is_logged_without_its_text(string text)
    {
        using var rig = new StartSceneRig(StartSceneRig.Record(Platform.VivoApk), new FakeHost());
        rig.Host.Step();
        rig.Fake!.PostLater(FakeHost.ReplyObject, FakeHost.ReplyMethod, text);
        rig.Host.Step(2);
        Assert.True(rig.Host.Log.Contains(Engine.LogLevel.Error, "Failed to parse JSON: "));
        Assert.DoesNotContain(rig.Host.Log.Entries, e => e.Text.Contains(text, StringComparison.Ordinal));
    }

    [Theory]
    [InlineData(null, "")]
    [InlineData("  ", "")]
    [InlineData("InsertId", "")]
    [InlineData("  InsertId ", "")]
    [InlineData("insertid", "insertid")]
    [InlineData(" abc ", "abc")]
    [InlineData("TreasureRewardVideoId", "")]
    public void Slot_ids_are_normalised(string? id, string expected) =>
        Assert.Equal(expected, AndroidAdParamBridgeDto.NormalizeAdSlotId(id));

    [Fact]
    public void The_configuration_record_has_its_keys_in_order_and_is_sent_at_0_half_and_two_and_a_half_seconds()
    {
        using var rig = new StartSceneRig(StartSceneRig.Record(Platform.VivoApk, r => r.InsertId = " InsertId "), new FakeHost());
        rig.Host.StepSeconds(3f);
        var sends = rig.Messages.Where(m => m.IntArg(0) == 95).ToList();
        Assert.Equal(3, sends.Count);
        Assert.Equal([0.0, 0.5, 2.5], sends.Select(s => Math.Round(s.RealSeconds - sends[0].RealSeconds, 1)));
        Assert.Equal(
            "{\"projectName\":\"Test\",\"platform\":1,\"AppId\":\"AppId\",\"SplashId\":\"sp-1\",\"BannerId\":\"bn-1\",\"RewardVideoId\":\"rv-1\","
            + "\"TreasureRewardVideoId\":\"\",\"LoopNativeId\":\"\",\"OtherNativeId\":\"on-1\",\"PauseNativeId\":\"pn-1\",\"ResultNativeId\":\"\","
            + "\"InsertId\":\"\",\"InsertID\":\"\",\"IconID\":\"\",\"QRV_PKG\":\"\",\"Changle\":\"\"}",
            sends[0].TextArg(1));
        Assert.Equal("{}", AndroidAdParamBridgeDto.ToBridgeJson(null));
    }

    [Theory]
    [InlineData(2, 10)]
    [InlineData(0, 4)]
    [InlineData(3, 4)]
    public void A_native_request_is_message_10_on_the_vivo_channel_and_4_elsewhere(int channel, int id)
    {
        using var rig = new StartSceneRig(StartSceneRig.Record(Platform.VivoApk), new FakeHost { Channel = channel });
        rig.Host.Step();
        AdMgr.Instance.ShowNative(NativeType.Other);
        var sent = rig.Messages.Last();
        Assert.Equal((id, "on-1"), (sent.IntArg(0), sent.TextArg(1)));
        Assert.Equal(channel, PlatformMessage.GetPlatformId());
    }

    [Fact]
    public void A_host_launched_through_another_activity_drops_every_message()
    {
        using var rig = new StartSceneRig(StartSceneRig.Record(Platform.VivoApk), new FakeHost { HostClassName = "com.host.VelkorPlayerActivity" });
        rig.Host.Step();
        Assert.Empty(rig.Messages);
        Assert.True(rig.Host.Log.Contains(Engine.LogLevel.Error, "当前 Activity 不是 MainActivity"));
    }

    [Fact]
    public void Huawei_counts_one_success_and_ignores_a_late_failure_while_Honor_and_Xiaomi_report_each()
    {
        using var rig = new StartSceneRig(StartSceneRig.Record(Platform.HwApk), new FakeHost());
        rig.Host.Step();
        var successes = 0;
        var failures = 0;
        AdMgr.OnLoginSuccess += () => successes++;
        AdMgr.OnLoginFail += () => failures++;
        var hw = Assert.IsType<HwApkSdk>(AdMgr.CurSdk);
        hw.LoginCallbackRecevie(1);
        hw.LoginCallbackRecevie(1);
        hw.LoginCallbackRecevie(0);
        Assert.Equal((1, 0), (successes, failures));
        Assert.True(rig.Logged("HwApkSdk ignore late login fail after success"));

        var honor = rig.Host.Spawn("Honor", typeof(HonorApkSdk)).Get<HonorApkSdk>()!;
        honor.LoginCallbackRecevie(1);
        honor.LoginCallbackRecevie(1);
        honor.LoginCallbackRecevie(0);
        Assert.Equal((3, 1), (successes, failures));
        rig.Host.Step();
        Assert.Contains("登录失败", rig.Screen);
    }

    [Fact]
    public void The_Xiaomi_retry_runs_the_whole_chain_again_and_vibration_goes_to_the_host_vibrator()
    {
        var fake = new FakeHost { Channel = 5 };
        using var rig = new StartSceneRig(StartSceneRig.Record(Platform.XmApk), fake);
        rig.Host.Step();
        Assert.Equal([95, 501], rig.MessageIds.Take(2));
        Advise.Instance!.OnClickBtnLogin();
        Assert.Equal(2, rig.MessageIds.Count(id => id == 501));

        AdMgr.Instance.Vibrate(40);
        Assert.Equal([40L], fake.VibrationLengths);
        fake.HasVibrator = false;
        AdMgr.Instance.Vibrate(40);
        Assert.True(rig.Host.Log.Contains(Engine.LogLevel.Error, "Vibrate: currentActivity is null"));
    }
}
