using BenchmarkDotNet.Attributes;
using Engine;
using SceneBuilders;
using TestSupport;
using ZMR;
using ZMR.AdFrame;

namespace Bench;

/// <summary>
/// The publisher framework's hot paths: one slot decision with its cool-down gate on the allowed path, and one
/// frame of the first scene with the ad manager, its three loops scheduled and a toast rising.
/// </summary>
[MemoryDiagnoser]
public class FrameworkBench
{
    private HeadlessHost host = null!;
    private AdLimit limit = null!;
    private PowerPanel panel = null!;

    private static AdParam Record() => new()
    {
        platform = Platform.TT,
        AdLimitPara = new AdLimitPara
        {
            useLimitTime = true,
            limitTime = new SerializableDateTime(2025, 1, 1),
            useWorkingTime = true,
            slotRules =
            [
                new AdSlotLimitRule { slotType = AdSlotType.Banner, useLimitTime = true, useWorkingTime = true },
                new AdSlotLimitRule
                {
                    slotType = AdSlotType.Reward,
                    useLimitTime = true,
                    useWorkingTime = true,
                    useGgTierSettings = true,
                    ggTierSettings = AdSlotGgTierSettingUtility.CreateMinLevelShowTiers(1, false, 30f),
                    slotCdSeconds = 30f,
                },
            ],
        },
        playTiming = new AdPlayTimingPara { loopBannerInterval = 1e6f, loopNativeInterval = 1e6f },
    };

    [GlobalSetup]
    public void Setup()
    {
        ZmrStartup.Register();
        host = new HeadlessHost();

        // A Saturday evening, so the working-time shield is tested and passes.
        host.Clock.UtcStart = new DateTime(2026, 3, 7, 20, 0, 0);
        host.Resources.Add(AdParamScriptObject.ResourceName, new AdParamScriptObject { adParams = [Record()] });
        FrameworkTemplates.Define();
        host.World.Scenes.BuildList.Add(GameScenes.StartPath, StartScene.Build);
        host.World.MakeCurrent();
        host.World.Scenes.LoadNow(0);
        host.Step(2);
        limit = AdMgr.CurLimit!;
        AdLimit.SetGgValuesForBench([2]);
        var manager = AdMgr.Instance;
        manager.LoopBanner();
        manager.LoopNative();
        manager.LoopReward();
        Toast.MakeToast(new ToastObj("登录成功", 1e9f, ToastPos.BOTTOM, ToastLength.LENGTH_SHORT));
        var root = Engine.Ui.UiBuild.Node("PowerPanel", Objects.FindNamed("Canvas")!.Xform, default, new Vec2(400f, 300f));
        var tag = Engine.Ui.UiBuild.Node("PowerTag", root, default, new Vec2(200f, 60f));
        Engine.Ui.UiBuild.Text("power", tag, "0", default, new Vec2(100f, 40f));
        Engine.Ui.UiBuild.Node("PowerAdd", root, default, new Vec2(200f, 60f));
        panel = root.Entity.Add<PowerPanel>();
        host.Step(120);
    }

    [GlobalCleanup]
    public void Cleanup() => host.Dispose();

    [Benchmark]
    public bool SlotDecisionWithCooldownGate()
    {
        if (!limit.CanShowSlot(AdSlotType.Reward))
        {
            return false;
        }

        var resolved = limit.GetResolvedSlotCd(AdSlotType.Reward);
        return !resolved.cd.HasCooldown
            || AdPlayTimingController.CanShowSlotCd(AdSlotType.Reward, resolved.cd.useSlotCd, resolved.cd.slotCdSeconds, resolved.group);
    }

    /// <summary>A frame of the first scene: the manager with three loops scheduled, a rising toast, the pulsing title and the stamina panel.</summary>
    [Benchmark]
    public void FirstSceneFrame() => host.Step();

    [Benchmark]
    public void StaminaTick() => panel.ComputePower();
}
