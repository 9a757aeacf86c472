/*
 * Checks the components that ask for ads when a button is tapped or an entity is enabled. Rig
 * starts the scene with a fake host, Button adds the widget under test to a new canvas button, and
 * the tests then tap it by label and read the recorded messages. A slot is allowed through a rule
 * in AdLimitPara.slotRules, and taking the rule away refuses it.
 */
using Engine;
using Engine.Ui;
using TestSupport.HostBridge;
using ZMR.AdFrame;

namespace Framework.Tests.AdFrame;

public sealed class AdWidgetTests
{
    /// <summary>
    /// The load handler does nothing, so that step has no effect on the scene under test.
    /// </summary>
    private static StartSceneRig Rig(Action<AdParam>? adjust = null) =>
        new(StartSceneRig.Record(Platform.VivoApk, adjust), new FakeHost { Channel = 0 }, _ => Advise.LoadGameHandler = static () => { });

    private static Entity Button<T>(StartSceneRig rig, string label, float x = 0f)
        where T : Component
    {
        // FindNamed is static and takes no world, so the rig's world has to be the current one
        // before the lookup.
        rig.Host.World.MakeCurrent();
        var button = UiBuild.Button(label, Objects.FindNamed("Canvas")!.Xform, label, new Vec2(x, -150f), new Vec2(200f, 60f));
        button.Entity.Add<T>();
        // Lets the widget start before any tap. Widgets that check their slot at the start decide
        // here, so the rules must be set beforehand.
        rig.Host.Step();
        return button.Entity;
    }

    private static void Refuse(AdParam r, AdSlotType slot) => r.AdLimitPara.slotRules.RemoveAll(rule => rule.slotType == slot);

    [Fact]
    public void The_loop_banner_button_starts_one_loop_and_never_again()
    {
        using var rig = Rig(r => r.AdLimitPara.slotRules.Add(AdSlotLimitRuleDefaults.CreateOpenRule(AdSlotType.LoopBanner)));
        Button<LoopBannerBtn>(rig, "循环横幅");
        rig.Input.TapButton("循环横幅");
        Assert.True(AdMgr.HasLoopBanner);
        Assert.Single(rig.Messages, m => m.IntArg(0) == 3);
        // Cancelling the loop in the manager does not reset the button, which remembers that it
        // has started one.
        AdMgr.Instance.CancelLoopBanner();
        rig.Input.TapButton("循环横幅");
        Assert.True(rig.Logged("已经启动Loop Banner了"));
        Assert.False(AdMgr.HasLoopBanner);
    }

    [Fact]
    public void The_looping_treasure_opener_starts_once_and_only_while_the_slot_is_allowed()
    {
        using var rig = Rig();
        rig.Host.Step();
        // Created inactive, so adding the component does not yet run its enable step and the rules
        // can be changed first.
        var first = new Entity("Opener A") { SelfActive = false };
        first.Add<LoopTreasureWndOnEnable>();
        var second = new Entity("Opener B") { SelfActive = false };
        second.Add<LoopTreasureWndOnEnable>();

        AdMgr.CurLimit!.slotRules.RemoveAll(r => r.slotType == AdSlotType.StartTreasure);
        first.SelfActive = true;
        Assert.False(LoopTreasureWndOnEnable.isLooping);

        AdMgr.CurLimit.slotRules.Add(AdSlotLimitRuleDefaults.CreateOpenRule(AdSlotType.StartTreasure));
        // The refused opener tries again when it is next enabled, so it has to be switched off and
        // on.
        first.SelfActive = false;
        first.SelfActive = true;
        second.SelfActive = true;
        Assert.True(LoopTreasureWndOnEnable.isLooping);
        Assert.True(first.Get<LoopTreasureWndOnEnable>()!.IsCallPending(nameof(LoopTreasureWndOnEnable.ShowTreasure)));
        // The isLooping flag is static and shared, so the second opener finds a loop running and
        // schedules nothing.
        Assert.False(second.Get<LoopTreasureWndOnEnable>()!.IsCallPending(nameof(LoopTreasureWndOnEnable.ShowTreasure)));

        rig.Host.StepSeconds(120.1f);
        Assert.NotNull(TreasureWnd.instance);
    }

    [Fact]
    public void Reward_and_treasure_buttons_that_first_found_the_slot_refused_stay_inert()
    {
        using var rig = Rig(r => Refuse(r, AdSlotType.StartTreasure));
        Button<RewardAdBtn>(rig, "看视频");
        Button<TreasureBtn>(rig, "宝箱", 300f);
        // Allowing the slot now comes too late: both buttons decided in the step inside Button and
        // do not ask again when tapped.
        AdMgr.CurLimit!.slotRules.Add(AdSlotLimitRuleDefaults.CreateOpenRule(AdSlotType.StartTreasure));
        rig.Input.TapButton("看视频");
        rig.Input.TapButton("宝箱");
        rig.Host.Step();
        Assert.DoesNotContain(5, rig.MessageIds);
        Assert.Null(TreasureWnd.instance);
    }

    [Fact]
    public void Placement_widgets_ask_for_their_ads()
    {
        using var rig = Rig();
        Button<BannerAdBtn>(rig, "横幅");
        Button<NativeAdBtn>(rig, "原生", 300f);
        rig.Input.TapButton("横幅");
        rig.Input.TapButton("原生");
        // Id 3 is the banner request and id 4 the native one, in the order of the taps.
        Assert.Equal([3, 4], rig.MessageIds.Where(id => id is 3 or 4));
        rig.Host.World.MakeCurrent();
        // The entity is active from the start, so adding the component sends the second banner
        // request without a tap.
        new Entity("Banner on enable").Add<BannerOnEnable>();
        Assert.Equal(2, rig.MessageIds.Count(id => id == 3));
    }
}
