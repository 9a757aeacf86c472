/*
 * Checks what the GG profiles and the switch library write into an ad parameter object: the slot
 * rules in AdLimitPara and the play timing beside them. A test builds its input, calls the
 * library, and reads the outcome back through the PresetShapes helpers, which render rules,
 * strategies and timing as compact strings. Comparing such strings whole makes a stray flag, tier
 * or number fail just as a missing one does. Where the open date depends on today, OnDay pins the
 * day first.
 */
using ZMR.AdFrame;
using static Presets.Tests.PresetShapes;

namespace Presets.Tests;

public sealed class BehaviorProfileTests
{
    /// <summary>
    /// Slot order after a Tollin or Vesker profile: the six slots of the standard rules, then
    /// PauseNative and ResultNative at the end.
    /// </summary>
    private const string ProfileSlots = "Banner,LoopBanner,LoopNative,OtherNative,StartTreasure,ResultTreasure,PauseNative,ResultNative";

    [Theory]
    [InlineData(GgBehaviorProfileKind.Tollin, Platform.OppoRpk, "1y60 2y0 3y0", "1n0 2y60 3y0", "1y0@0 2y0@100 3y0@30", 100,
        "1 PR60 | 2 PR0 ON60 LN100 | 3 PR0 ON0 LN30", "strategy on, loopCd on 20, insertCd off, intervals 100/100")]
    [InlineData(GgBehaviorProfileKind.Tollin, Platform.VivoRpk, "1y60 2y0 3y0", "1n0 2y0 3y0", "1y0@0 2y0@60 3y0@30", 60,
        "1 PR60 | 2 PR0 ON0 LN60 | 3 PR0 ON0 LN30", "strategy on, loopCd off 0, insertCd off, intervals 60/60")]
    [InlineData(GgBehaviorProfileKind.Vesker, Platform.OppoApk, "1y90 2y0 3y0", "1n0 2y0 3y0", "1y0@0 2y0@90 3y0@90", 90,
        "1 PR90 | 2 PR0 ON0 LN90 | 3 PR0 ON0 LN90", "strategy on, loopCd off 60, insertCd off, intervals 90/90")]
    [InlineData(GgBehaviorProfileKind.Vesker, Platform.VivoRpk, "1y0 2y0 3y0", "1n0 2y0 3y0", "1y0@0 2y0@40 3y0@40", 40,
        "1 PR0 | 2 PR0 ON0 LN40 | 3 PR0 ON0 LN40", "strategy on, loopCd off 60, insertCd off, intervals 40/40")]
    public void A_profile_writes_its_tables_for_the_parameters_platform(
        GgBehaviorProfileKind kind, Platform platform, string pauseResult, string other, string loopNative, int loopBanner,
        string strategies, string timing)
    {
        // The shields start on, so "---g" below shows that the profile cleared the date,
        // working-hours and location flags rather than finding them off.
        var adParam = new AdParam { platform = platform, AdLimitPara = AllShieldsOn() };

        AdLimitPresetApplyHelpers.ApplyGgProfile(adParam.AdLimitPara, adParam, kind);

        var para = adParam.AdLimitPara;
        Assert.Equal("---g", Globals(para));
        Assert.Equal(ProfileSlots, Slots(para));
        Assert.Equal($"PauseNative - --- g0 [{pauseResult}]", RuleOf(para, AdSlotType.PauseNative));
        Assert.Equal($"ResultNative - --- g0 [{pauseResult}]", RuleOf(para, AdSlotType.ResultNative));
        Assert.Equal($"OtherNative - --- g0 [{other}]", RuleOf(para, AdSlotType.OtherNative));
        Assert.Equal($"LoopNative - --- g0 [{loopNative}]", RuleOf(para, AdSlotType.LoopNative));
        Assert.Equal($"LoopBanner - --- g0 L{loopBanner}", RuleOf(para, AdSlotType.LoopBanner));
        Assert.Equal("StartTreasure - --- g0 [1n0 2n0 3y0]", RuleOf(para, AdSlotType.StartTreasure));
        Assert.Equal(strategies, Strategies(adParam.playTiming));
        Assert.Equal(timing, Timing(adParam.playTiming));
    }

    [Fact]
    public void The_standard_profile_writes_only_the_standard_rules_and_three_timing_flags()
    {
        // Marker values: this strategy object and the intervals 77 and 66 must survive the
        // Standard profile, while the two flags start on so that "off" proves a write.
        var kept = new GgTierPlayStrategy { ggLevel = 2 };
        var adParam = new AdParam
        {
            playTiming = new AdPlayTimingPara
            {
                useGgTierPlayStrategy = true,
                useLoopCd = true,
                loopNativeInterval = 77f,
                loopBannerInterval = 66f,
                ggTierStrategies = [kept],
            },
        };

        AdLimitPresetApplyHelpers.ApplyGgProfile(adParam.AdLimitPara, adParam, GgBehaviorProfileKind.Standard);

        Assert.Equal("Banner,LoopBanner,LoopNative,OtherNative,StartTreasure,ResultTreasure", Slots(adParam.AdLimitPara));
        Assert.Equal("LoopBanner - --- g0 [1n0@30 2y0@30 3y0@30] L30", RuleOf(adParam.AdLimitPara, AdSlotType.LoopBanner));
        // LoopNative's interval prints before LoopBanner's, hence 77/66.
        Assert.Equal("strategy off, loopCd off 60, insertCd off, intervals 77/66", Timing(adParam.playTiming));
        Assert.Same(kept, Assert.Single(adParam.playTiming.ggTierStrategies));
    }

    [Fact]
    public void A_missing_play_timing_is_created_before_the_profile_writes_it()
    {
        // With no timing object to write into, the call must create one first; the result equals
        // the Tollin row for OppoRpk above, so a created object ends up like an existing one.
        var adParam = new AdParam { platform = Platform.OppoRpk, playTiming = null! };

        AdLimitPresetApplyHelpers.ApplyGgProfile(adParam.AdLimitPara, adParam, GgBehaviorProfileKind.Tollin);

        Assert.Equal("strategy on, loopCd on 20, insertCd off, intervals 100/100", Timing(adParam.playTiming));
    }

    [Theory]
    [InlineData(GgBehaviorProfileKind.Standard, "1n0 2y0 3y0", "strategy off, loopCd off 60, insertCd off, intervals 30/30")]
    [InlineData(GgBehaviorProfileKind.Vesker, "1n0 2y0 3y0", "strategy on, loopCd off 60, insertCd off, intervals 40/40")]
    public void Location_three_day_gg_writes_timing_but_never_the_loop_tiers(GgBehaviorProfileKind kind, string other, string timing)
    {
        // A Friday: three working days on are Monday 9, Tuesday 10 and Wednesday 11 March, which
        // gives the 19:00 open time on the 11th.
        using var world = OnDay(2026, 3, 6);
        var adParam = new AdParam();

        AdLimitPresetApplyHelpers.ApplyLocationThreeDayGg(adParam.AdLimitPara, adParam, kind);

        var para = adParam.AdLimitPara;
        Assert.Equal(new DateTime(2026, 3, 11, 19, 0, 0), para.limitTime.ToDateTime());
        // The loop slots keep the standard 30 under Vesker too, although its timing then says
        // 40/40, so rules and timing need not agree after this call.
        Assert.Equal("LoopBanner W --- g0 [1n0@30 2y0@30 3y0@30] L30", RuleOf(para, AdSlotType.LoopBanner));
        Assert.Equal("LoopNative W --- g0 [1n0@30 2y0@30 3y0@30] L30", RuleOf(para, AdSlotType.LoopNative));
        Assert.EndsWith($"[{other}]", RuleOf(para, AdSlotType.OtherNative));
        Assert.Equal(timing, Timing(adParam.playTiming));
    }

    /// <summary>
    /// Expected for both Honor platforms. A rule with no g part, such as PauseNative here, carries
    /// no GG tiers. Rules prints in list order, so the order is checked as well.
    /// </summary>
    private const string HonorRules =
        "PauseNative - --- | ResultNative - --- | Banner - --- | OtherNative - --- g0 [1y0 2y0 3y0] | LoopNative - --- g0 [1n0 2n0 3n0] | " +
        "LoopBanner B --- | StartTreasure - --- g0 [1n0 2y0 3y0] | ResultTreasure - --- g0 [1n0 2y0 3y0]";
    /// <summary>
    /// LoopNative is on at level 3 only, with interval 30, which returns as LN30 in the strategies.
    /// </summary>
    private const string HuaweiRules =
        "PauseNative - --- | ResultNative - --- | OtherNative - --- g0 [1y0 2y0 3y0] | LoopNative - --- g0 [1n0 2n0 3y0@30] | " +
        "LoopBanner B --- | StartTreasure B --- | ResultTreasure B ---";
    /// <summary>
    /// PauseNative and ResultNative are on at level 1 only; their 1y90 matches PR90, and
    /// LoopNative's 90 and 40 match LN90 and LN40.
    /// </summary>
    private const string OppoRules =
        "Banner B --- | LoopBanner B --- | LoopNative - --- g0 [1n0 2y0@90 3y0@40] | OtherNative - --- g0 [1n0 2n0 3y0] | " +
        "StartTreasure - --- g0 [1n0 2n0 3y0] | ResultTreasure - --- g0 [1n0 2n0 3y0] | PauseNative - --- g0 [1y90 2n0 3n0] | ResultNative - --- g0 [1y90 2n0 3n0]";
    /// <summary>
    /// Expected for VivoRpk and XmRpk alike.
    /// </summary>
    private const string VivoRules =
        "Banner B --- | LoopBanner B --- | LoopNative - --- g0 [1n0 2y0@40 3y0@40] | OtherNative - --- g0 [1n0 2y0 3y0] | " +
        "StartTreasure - --- g0 [1n0 2n0 3y0] | ResultTreasure - --- g0 [1n0 2n0 3y0] | PauseNative - --- g0 [1y0 2n0 3n0] | ResultNative - --- g0 [1y0 2n0 3n0]";

    [Theory]
    [InlineData(Platform.HonorRpk, HonorRules, "1 ON0 | 2 ON0 TO0 CB0 | 3 ON0 TO0 CB0", 30)]
    [InlineData(Platform.HonorApk, HonorRules, "1 ON0 | 2 ON0 TO0 CB0 | 3 ON0 TO0 CB0", 30)]
    [InlineData(Platform.HwRpk, HuaweiRules, "1 ON0 | 2 ON0 | 3 ON0 LN30 LR40", 30)]
    [InlineData(Platform.OppoRpk, OppoRules, "1 PR90 | 2 LN90 | 3 ON0 LN40", 90)]
    [InlineData(Platform.VivoRpk, VivoRules, "1 PR0 | 2 ON0 LN40 | 3 ON0 LN40", 40)]
    [InlineData(Platform.XmRpk, VivoRules, "1 PR0 | 2 ON0 LN40 | 3 ON0 LN40", 40)]
    public void The_switch_library_writes_its_rule_order_and_timing_per_platform(Platform platform, string rules, string strategies, int interval)
    {
        var adParam = new AdParam { AdLimitPara = AllShieldsOn(), playTiming = null! };

        // The platform is handed over as an argument; adParam.platform keeps its default here, so
        // the tables must be chosen by the argument.
        AdLimitPresetBuilder.ApplyTavikRk4417Switch(adParam.AdLimitPara, adParam, platform);

        Assert.Equal("---g", Globals(adParam.AdLimitPara));
        Assert.True(adParam.AdLimitPara.useRk4417Switch);
        Assert.Equal(rules, Rules(adParam.AdLimitPara));
        Assert.Equal(strategies, Strategies(adParam.playTiming));
        Assert.Equal($"strategy on, loopCd off 60, insertCd off, intervals {interval}/{interval}", Timing(adParam.playTiming));
    }

    [Fact]
    public void A_zero_loop_banner_interval_closes_the_slot_only_in_the_switch_library()
    {
        var profile = new AdLimitPara();
        var switched = new AdLimitPara();

        // Both libraries offer this setter, but zero means different things: the profile one
        // stores interval 0 and leaves the rule in mode W, the switch one turns the rule to mode B
        // with no interval.
        GgBehaviorProfileLibrary.SetLoopBannerInterval(profile, 0f);
        TavikRk4417BehaviorLibrary.SetLoopBannerInterval(switched, 0f);

        Assert.Equal("LoopBanner W dw- g0 L0", Rule(profile.slotRules[0]));
        Assert.Equal("LoopBanner B dw- g0", Rule(switched.slotRules[0]));
    }

    [Fact]
    public void Tables_are_built_anew_on_every_call()
    {
        // Two reads must give two lists; a shared one would let an edit to one preset leak into
        // the next.
        Assert.NotSame(TavikRk4417BehaviorLibrary.HonorOtherNativeTiers, TavikRk4417BehaviorLibrary.HonorOtherNativeTiers);
        var para = new AdLimitPara();
        var tiers = TavikRk4417BehaviorLibrary.HonorTreasureTiers;
        GgBehaviorProfileLibrary.ApplyTierSettingsToSlot(para, AdSlotType.Insert, tiers);
        // The tier objects are copied into the rule as well, so changing the rule later leaves the
        // caller's table alone.
        Assert.DoesNotContain(para.slotRules[0].ggTierSettings, tiers.Contains);
    }

    /// <summary>
    /// 7 is no defined kind: its label falls back to the number as text and its description is
    /// empty.
    /// </summary>
    [Theory]
    [InlineData(GgBehaviorProfileKind.Standard, "GG档位·标准", true)]
    [InlineData(GgBehaviorProfileKind.Tollin, "GG档位·Tollin", true)]
    [InlineData(GgBehaviorProfileKind.Vesker, "GG档位·Vesker", true)]
    [InlineData((GgBehaviorProfileKind)7, "7", false)]
    public void Profiles_have_labels_and_descriptions(GgBehaviorProfileKind kind, string label, bool described)
    {
        Assert.Equal(label, GgBehaviorProfileLibrary.GetDisplayName(kind));
        Assert.Equal(described, GgBehaviorProfileLibrary.GetDescription(kind).Length > 0);
    }
}
