using TestSupport;
using ZMR.AdFrame;

namespace Framework.Tests.AdFrame;

public sealed class CooldownTests
{
    private static AdPlayTimingPara Strategy(int level, params (GgPlayMechanismType Type, float Seconds)[] mechanisms) => new()
    {
        useGgTierPlayStrategy = true,
        ggTierStrategies =
        [
            new GgTierPlayStrategy
            {
                ggLevel = level,
                mechanisms = [.. mechanisms.Select(m => new GgPlayMechanism { mechanismType = m.Type, cdOrIntervalSeconds = m.Seconds })],
            },
        ],
    };

    [Theory]
    [InlineData(AdSlotType.PauseNative, 60f, GgCdGroup.PauseResult)]
    [InlineData(AdSlotType.ResultNative, 60f, GgCdGroup.PauseResult)]
    [InlineData(AdSlotType.Insert, 60f, GgCdGroup.PauseResult)]
    [InlineData(AdSlotType.OtherNative, 20f, GgCdGroup.OtherNative)]
    [InlineData(AdSlotType.Banner, 7f, GgCdGroup.None)]
    public void Level_mechanisms_give_cool_downs_and_groups(AdSlotType slot, float seconds, GgCdGroup group)
    {
        using var host = new HeadlessHost();
        AdLimit.SetGgValues([1]);
        var timing = Strategy(1, (GgPlayMechanismType.PauseResultNativeCd, 60f), (GgPlayMechanismType.OtherNativeOnOpenCd, 20f));
        var resolved = GgTierPlayStrategyResolver.ResolveSlotCd(timing, slot, new SlotCdConfig(true, 7f), new AdSlotLimitRule { slotType = slot });
        Assert.Equal(new ResolvedSlotCd(new SlotCdConfig(true, seconds), group), resolved);
    }

    [Fact]
    public void A_tier_entry_wins_over_a_mechanism_and_the_rule_cool_down_applies_without_either()
    {
        using var host = new HeadlessHost();
        AdLimit.SetGgValues([2]);
        var rule = new AdSlotLimitRule { slotType = AdSlotType.PauseNative, useGgTierSettings = true, ggTierSettings = [new AdSlotGgTierSetting { ggLevel = 2, slotCdSeconds = 5f }] };
        var timing = Strategy(2, (GgPlayMechanismType.PauseResultNativeCd, 60f));
        Assert.Equal(new ResolvedSlotCd(new SlotCdConfig(true, 5f), GgCdGroup.PauseResult), GgTierPlayStrategyResolver.ResolveSlotCd(timing, AdSlotType.PauseNative, new SlotCdConfig(true, 9f), rule));

        AdLimit.SetGgValues([3]);
        Assert.Equal(new ResolvedSlotCd(new SlotCdConfig(true, 9f), GgCdGroup.None), GgTierPlayStrategyResolver.ResolveSlotCd(timing, AdSlotType.PauseNative, new SlotCdConfig(true, 9f), rule));
    }

    [Fact]
    public void A_group_shares_its_cool_down_and_the_clock_stands_still_with_game_time()
    {
        using var host = new HeadlessHost();
        AdPlayTimingController.Init(new AdPlayTimingPara());
        Assert.True(AdPlayTimingController.CanShowSlotCd(AdSlotType.ResultNative, true, 10f, GgCdGroup.PauseResult));

        AdPlayTimingController.MarkSlotShown(AdSlotType.PauseNative, true, 10f, GgCdGroup.PauseResult);
        host.StepSeconds(5f);
        Assert.False(AdPlayTimingController.CanShowSlotCd(AdSlotType.ResultNative, true, 10f, GgCdGroup.PauseResult));
        Assert.False(AdPlayTimingController.CanShowSlotCd(AdSlotType.Insert, true, 10f, GgCdGroup.PauseResult));
        Assert.True(AdPlayTimingController.CanShowSlotCd(AdSlotType.ResultNative, true, 10f, GgCdGroup.None));

        Engine.Clock.TimeScale = 0f;
        host.StepSeconds(20f);
        Assert.False(AdPlayTimingController.CanShowSlotCd(AdSlotType.Insert, true, 10f, GgCdGroup.PauseResult));
        Engine.Clock.TimeScale = 1f;
        host.StepSeconds(5.1f);
        Assert.True(AdPlayTimingController.CanShowSlotCd(AdSlotType.Insert, true, 10f, GgCdGroup.PauseResult));

        AdPlayTimingController.Init(null);
        Assert.NotNull(AdPlayTimingController.Config);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(-1f)]
    public void A_cool_down_of_zero_or_less_never_blocks_and_is_never_recorded(float seconds)
    {
        using var host = new HeadlessHost();
        AdPlayTimingController.Init(new AdPlayTimingPara());
        AdPlayTimingController.MarkSlotShown(AdSlotType.Banner, true, seconds, GgCdGroup.None);
        Assert.True(AdPlayTimingController.CanShowSlotCd(AdSlotType.Banner, true, 5f, GgCdGroup.None));
        Assert.True(AdPlayTimingController.CanShowSlotCd(AdSlotType.Banner, true, seconds, GgCdGroup.None));
    }

    [Fact]
    public void Shared_interstitial_and_loop_cool_downs()
    {
        using var host = new HeadlessHost();
        host.Step();
        AdPlayTimingController.Init(new AdPlayTimingPara { shareInsertLoopNativeCd = true, sharedCdSeconds = 30f, useLoopCd = true, loopCdSeconds = 10f });
        Assert.True(AdPlayTimingController.CanShowInsert);
        AdPlayTimingController.MarkLoopShown();
        Assert.False(AdPlayTimingController.CanShowInsert);
        Assert.False(AdPlayTimingController.CanShowLoopCd);
        host.StepSeconds(10.1f);
        Assert.True(AdPlayTimingController.CanShowLoopCd);
        Assert.False(AdPlayTimingController.CanShowInsert);

        AdPlayTimingController.Init(new AdPlayTimingPara { useInsertCd = true, insertCdSeconds = -5f });
        AdPlayTimingController.MarkInsertShown();
        Assert.True(AdPlayTimingController.CanShowInsert);
    }

    public sealed record LoopCase(string Name, AdSlotType Slot, AdSlotLimitRule? Rule, AdPlayTimingPara? Timing, int[]? Gg, float Interval, bool Polled)
    {
        public override string ToString() => Name;
    }

    private static AdSlotLimitRule LoopRule(AdSlotType slot, bool useGg, float tierSeconds, bool allow = true, float ruleSeconds = 30f, bool ruleLoop = false) => new()
    {
        slotType = slot,
        useGgType = useGg,
        useGgTierSettings = true,
        ggTierSettings = [new AdSlotGgTierSetting { ggLevel = 2, allowShow = allow, useLoopInterval = true, loopIntervalSeconds = tierSeconds }],
        useLoopInterval = ruleLoop,
        loopIntervalSeconds = ruleSeconds,
    };

    public static TheoryData<LoopCase> LoopCases => new()
    {
        new("no rule, no timing", AdSlotType.LoopNative, null, null, null, 30f, true),
        new("no rule, timing interval", AdSlotType.LoopBanner, null, new AdPlayTimingPara { loopBannerInterval = 0.5f }, null, 1f, true),
        new("tier entry interval", AdSlotType.LoopNative, LoopRule(AdSlotType.LoopNative, true, 12f), null, [2], 12f, true),
        new("tier entry below one second", AdSlotType.LoopNative, LoopRule(AdSlotType.LoopNative, true, 0.2f), null, [2], 1f, true),
        new("tier entry of zero: 30 s and not polled", AdSlotType.LoopBanner, LoopRule(AdSlotType.LoopBanner, true, 0f), null, [2], 30f, false),
        new("tier entry refusing", AdSlotType.LoopNative, LoopRule(AdSlotType.LoopNative, true, 12f, allow: false), null, [2], 12f, false),
        new("tiers ignored without useGgType", AdSlotType.LoopNative, LoopRule(AdSlotType.LoopNative, false, 12f, allow: false, ruleSeconds: 45f, ruleLoop: true), null, [2], 45f, true),
        new("rule interval of zero", AdSlotType.LoopNative, LoopRule(AdSlotType.LoopNative, false, 12f, ruleSeconds: 0f, ruleLoop: true), null, [2], 30f, false),
        new("auto-poll mechanism", AdSlotType.LoopNative, null, Strategy(2, (GgPlayMechanismType.LoopNativeAutoPoll, 0.2f)), [2], 1f, true),
        new("strategy without the loop mechanism stops polling", AdSlotType.LoopNative, null, Strategy(2, (GgPlayMechanismType.NativeCoShowBanner, 1f)), [2], 30f, false),
        new("level without a strategy keeps polling", AdSlotType.LoopNative, null, Strategy(2, (GgPlayMechanismType.NativeCoShowBanner, 1f)), [0], 30f, true),
        new("not a loop slot", AdSlotType.Banner, null, null, null, 30f, false),
    };

    [Theory]
    [MemberData(nameof(LoopCases))]
    public void Loop_intervals_and_poll_permission(LoopCase c)
    {
        using var host = new HeadlessHost();
        if (c.Gg is { } gg)
        {
            AdLimit.SetGgValues(gg);
        }

        AdPlayTimingController.Init(c.Timing);
        Assert.Equal(c.Interval, GgTierPlayStrategyResolver.ResolveLoopInterval(c.Rule, c.Timing, c.Slot));
        Assert.Equal(c.Polled, GgTierPlayStrategyResolver.IsLoopPollEnabled(c.Rule, c.Timing, c.Slot));
    }

    [Fact]
    public void Reward_loop_and_together_mechanisms_run_only_at_levels_that_list_them()
    {
        using var host = new HeadlessHost();
        var timing = Strategy(3, (GgPlayMechanismType.LoopRewardAutoPoll, 25f), (GgPlayMechanismType.TreasureShowOtherNative, 0f));
        AdLimit.SetGgValues([3]);
        Assert.True(GgTierPlayStrategyResolver.IsLoopRewardAutoPollEnabled(timing));
        Assert.Equal(25f, GgTierPlayStrategyResolver.ResolveLoopRewardInterval(timing));
        Assert.True(GgTierPlayStrategyResolver.IsTreasureShowOtherNativeEnabled(timing));
        Assert.False(GgTierPlayStrategyResolver.IsNativeCoShowBannerEnabled(timing));
        AdLimit.SetGgValues([2]);
        Assert.False(GgTierPlayStrategyResolver.IsLoopRewardAutoPollEnabled(timing));
        Assert.Equal(40f, GgTierPlayStrategyResolver.ResolveLoopRewardInterval(timing));
    }
}
