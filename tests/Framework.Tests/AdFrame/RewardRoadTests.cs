/*
 * Follows a reward from AdMgr.ShowReward to the moment its callback is paid or dropped. The
 * request goes to the FakeHost as message 5 with the reward id, and the callback waits until a
 * reply arrives with result 1. Replies are posted by hand and take effect only when the rig steps.
 * Before anything is sent, the slot rules, the cool-down and an empty id can each refuse the
 * request. The editor wrapper skips the host and pays at once.
 */
using TestSupport.HostBridge;
using ZMR.AdFrame;

namespace Framework.Tests.AdFrame;

public sealed class RewardRoadTests
{
    /// <summary>
    /// Channel 3 makes 305 (3 * 100 + 5) the channel form of the reward reply, even though the
    /// record is for VivoApk. The adjust action can change the record before the scene starts.
    /// </summary>
    private static StartSceneRig Rig(Action<AdParam>? adjust = null, int channel = 3) =>
        new(StartSceneRig.Record(Platform.VivoApk, adjust), new FakeHost { Channel = channel });

    [Fact]
    public void A_completed_view_pays_once_even_when_the_host_repeats_its_reply()
    {
        using var rig = Rig();
        rig.Host.Step();
        var paid = 0;
        AdMgr.Instance.ShowReward(() => paid++);
        var request = rig.Messages.Last();
        Assert.Equal((5, "rv-1"), (request.IntArg(0), request.TextArg(1)));
        Assert.Equal(0, paid);

        // The reply carries an extra string that must not appear in the log, which the last
        // assertion checks.
        rig.Fake!.PostLater(FakeHost.ReplyObject, FakeHost.ReplyMethod, "{\"iMsgId\":305,\"iPararm1\":1,\"strParam1\":\"secret-token\"}");
        // The repeat comes after the first reply has used up the callback, so it finds nothing to
        // pay. Four steps are enough to deliver both.
        rig.Fake.PostLater(FakeHost.ReplyObject, FakeHost.ReplyMethod, "{\"iMsgId\":305,\"iPararm1\":1}", afterFrames: 2);
        rig.Host.Step(4);
        Assert.Equal(1, paid);
        Assert.DoesNotContain(rig.Host.Log.Entries, e => e.Text.Contains("secret-token", StringComparison.Ordinal));
    }

    /// <summary>
    /// Only result 1 pays; 0, 2 and -1 do not. These replies use the plain id 5 instead of the
    /// channel form 305.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(2)]
    [InlineData(-1)]
    public void Any_other_result_code_pays_nothing(int code)
    {
        using var rig = Rig();
        rig.Host.Step();
        var paid = 0;
        AdMgr.Instance.ShowReward(() => paid++);
        rig.Fake!.PostLater(FakeHost.ReplyObject, FakeHost.ReplyMethod, $"{{\"iMsgId\":5,\"iPararm1\":{code}}}");
        rig.Host.Step(3);
        Assert.Equal(0, paid);
    }

    [Fact]
    public void No_reply_pays_nothing_and_a_later_request_replaces_the_open_one()
    {
        using var rig = Rig();
        rig.Host.Step();
        var first = 0;
        var second = 0;
        AdMgr.Instance.ShowReward(() => first++);
        // Waiting alone must not pay; a request without an answer simply stays open.
        rig.Host.StepSeconds(10f);
        Assert.Equal(0, first);
        AdMgr.Instance.ShowReward(() => second++);
        // The reply does not say which request it belongs to, so it pays the callback held now,
        // the second. The first was replaced and is never called.
        rig.Fake!.PostLater(FakeHost.ReplyObject, FakeHost.ReplyMethod, "{\"iMsgId\":5,\"iPararm1\":1}");
        rig.Host.Step(3);
        Assert.Equal((0, 1), (first, second));
    }

    [Fact]
    public void A_refused_slot_sends_nothing_and_pays_nothing()
    {
        using var rig = Rig(r =>
        {
            // The first rule is the one for the reward slot, as the "Block Reward" log line shows.
            // Its black/white check is switched on and then left closed so that it refuses.
            var rule = r.AdLimitPara.slotRules[0];
            rule.useBlackWhite = true;
            rule.blackWhiteOpen = false;
        });
        rig.Host.Step();
        // Startup has already sent messages, so the test compares counts instead of expecting an
        // empty list.
        var before = rig.Messages.Count();
        AdMgr.Instance.ShowReward(() => Assert.Fail("refused"));
        Assert.Equal(before, rig.Messages.Count());
        Assert.True(rig.Logged("ZMR_Ad_Frame Block Reward - 非白包"));
    }

    [Fact]
    public void A_running_cool_down_refuses_the_next_request_until_it_has_passed_on_game_time()
    {
        using var rig = Rig(r => r.AdLimitPara.slotRules[0].slotCdSeconds = 30f);
        rig.Host.Step();
        AdMgr.Instance.ShowReward(null);
        // The cool-down starts with the accepted request: no reply has been posted, yet the next
        // call is already refused.
        var sent = rig.MessageIds.Count(id => id == 5);
        AdMgr.Instance.ShowReward(() => Assert.Fail("cooling down"));
        Assert.Equal(sent, rig.MessageIds.Count(id => id == 5));
        Assert.True(rig.Logged("ZMR_Ad_Frame Reward 内置CD(30s)冷却中，跳过展示"));

        // Moves 0.1 seconds past the 30 of the rule, so the next request goes out again. The null
        // action is allowed and only means that nothing is called.
        rig.Host.StepSeconds(30.1f);
        AdMgr.Instance.ShowReward(null);
        Assert.Equal(sent + 1, rig.MessageIds.Count(id => id == 5));
    }

    [Fact]
    public void An_empty_reward_id_drops_the_request_and_the_action()
    {
        using var rig = Rig(r =>
        {
            // A single space counts as empty. The setup message 95 then reports the treasure id
            // "abc" in its place, but ShowReward does not borrow it and sends no message 5.
            r.RewardVideoId = " ";
            r.TreasureRewardVideoId = "abc";
        });
        rig.Host.Step();
        var config = rig.Messages.First(m => m.IntArg(0) == 95).TextArg(1)!;
        Assert.Contains("\"RewardVideoId\":\"abc\"", config, StringComparison.Ordinal);
        AdMgr.Instance.ShowReward(() => Assert.Fail("no id"));
        Assert.DoesNotContain(5, rig.MessageIds);
    }

    [Fact]
    public void The_editor_wrapper_pays_inside_the_call_and_logs_the_grant()
    {
        using var rig = new StartSceneRig(StartSceneRig.Record(Platform.Editor));
        rig.Host.Step();
        var paid = false;
        AdMgr.Instance.ShowReward(() => paid = true);
        // There is no step between the call and this check, so the callback must have run before
        // ShowReward returned.
        Assert.True(paid);
        Assert.True(rig.Logged(" 编辑器直接获得奖励 "));
        AdMgr.Instance.ShowReward(null);
    }
}
