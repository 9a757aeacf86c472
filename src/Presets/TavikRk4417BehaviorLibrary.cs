using static ZMR.AdFrame.GgBehaviorProfileLibrary;

namespace ZMR.AdFrame;

/// <summary>
/// Tables of the builds that take their GG level (1 to 3) from the switch service: Huawei and Honor have
/// their own, OPPO a variant of the one every other platform uses.
/// </summary>
public static class TavikRk4417BehaviorLibrary
{
    public static List<AdSlotGgTierSetting> HuaweiOtherNativeTiers =>
        [Tier(1, true, 0f), Tier(2, true, 0f), Tier(3, true, 0f)];

    public static List<AdSlotGgTierSetting> HonorOtherNativeTiers => HuaweiOtherNativeTiers;

    public static List<AdSlotGgTierSetting> HonorTreasureTiers =>
        [Tier(1, false, 0f), Tier(2, true, 0f), Tier(3, true, 0f)];

    public static List<AdSlotGgTierSetting> OppoPauseResultTiers =>
        [Tier(1, true, 90f), Tier(2, false, 0f), Tier(3, false, 0f)];

    public static List<AdSlotGgTierSetting> OppoOtherNativeTiers =>
        [Tier(1, false, 0f), Tier(2, false, 0f), Tier(3, true, 0f)];

    public static List<AdSlotGgTierSetting> VivoPauseResultTiers =>
        [Tier(1, true, 0f), Tier(2, false, 0f), Tier(3, false, 0f)];

    public static List<AdSlotGgTierSetting> VivoOtherNativeTiers =>
        [Tier(1, false, 0f), Tier(2, true, 0f), Tier(3, true, 0f)];

    public static void ApplyFull(AdLimitPara? limitPara, AdPlayTimingPara? playTiming, Platform platform)
    {
        if (limitPara is null)
        {
            return;
        }

        if (IsHonorPlatform(platform))
        {
            ApplyHonor(limitPara, playTiming);
            return;
        }

        if (IsHuaweiPlatform(platform))
        {
            ApplyHuawei(limitPara, playTiming);
            return;
        }

        StartSwitchRules(limitPara);
        AdLimitPresetBuilder.ApplyGgTierStandard(limitPara);
        BlockSlotAlways(limitPara, AdSlotType.Banner);
        BlockSlotAlways(limitPara, AdSlotType.LoopBanner);
        ApplyNativeGgTierOverrides(limitPara, platform);
        ApplyPlayTiming(playTiming, platform);
        ApplyLoopIntervalToSlots(limitPara, platform);
    }

    public static void ApplyHonor(AdLimitPara? limitPara, AdPlayTimingPara? playTiming)
    {
        if (limitPara is null)
        {
            return;
        }

        StartSwitchRules(limitPara);
        limitPara.slotRules = [];
        ApplyOpenSlot(limitPara, AdSlotType.PauseNative);
        ApplyOpenSlot(limitPara, AdSlotType.ResultNative);
        ApplyOpenSlot(limitPara, AdSlotType.Banner);
        ApplyTierSettingsToSlot(limitPara, AdSlotType.OtherNative, HonorOtherNativeTiers);
        SetLoopNativeGgTierIntervals(limitPara, [TierLoop(1, 0f, false), TierLoop(2, 0f, false), TierLoop(3, 0f, false)]);
        BlockSlotAlways(limitPara, AdSlotType.LoopBanner);
        ApplyTierSettingsToSlot(limitPara, AdSlotType.StartTreasure, HonorTreasureTiers);
        ApplyTierSettingsToSlot(limitPara, AdSlotType.ResultTreasure, HonorTreasureTiers);
        ApplyHonorPlayTiming(playTiming);
    }

    /// <summary>Banner gets no rule, so it shows nowhere.</summary>
    public static void ApplyHuawei(AdLimitPara? limitPara, AdPlayTimingPara? playTiming)
    {
        if (limitPara is null)
        {
            return;
        }

        StartSwitchRules(limitPara);
        limitPara.slotRules = [];
        ApplyOpenSlot(limitPara, AdSlotType.PauseNative);
        ApplyOpenSlot(limitPara, AdSlotType.ResultNative);
        ApplyTierSettingsToSlot(limitPara, AdSlotType.OtherNative, HuaweiOtherNativeTiers);
        SetLoopNativeGgTierIntervals(limitPara, [TierLoop(1, 0f, false), TierLoop(2, 0f, false), TierLoop(3, 30f, true)]);
        BlockSlotAlways(limitPara, AdSlotType.LoopBanner);
        BlockSlotAlways(limitPara, AdSlotType.StartTreasure);
        BlockSlotAlways(limitPara, AdSlotType.ResultTreasure);
        ApplyHuaweiPlayTiming(playTiming);
    }

    /// <summary>The limit engine never holds the slot back.</summary>
    public static void ApplyOpenSlot(AdLimitPara para, AdSlotType slot)
    {
        var rule = AdLimitPresetBuilder.FindOrCreateSlotRule(para, slot);
        rule.useBlackWhite = false;
        rule.useGgTierSettings = false;
        ClearRuleShields(rule);
        rule.useGgType = false;
        rule.ggTierSettings = [];
        rule.useLoopInterval = false;
        rule.slotCdSeconds = 0f;
    }

    /// <summary>The slot never shows: black/white check on and closed.</summary>
    public static void BlockSlotAlways(AdLimitPara para, AdSlotType slot)
    {
        var rule = AdLimitPresetBuilder.FindOrCreateSlotRule(para, slot);
        rule.useGgTierSettings = false;
        rule.useBlackWhite = true;
        rule.blackWhiteOpen = false;
        ClearRuleShields(rule);
        rule.useGgType = false;
        rule.ggTierSettings = [];
        rule.useLoopInterval = false;
    }

    public static void BlockBannerSlots(AdLimitPara para)
    {
        BlockSlotAlways(para, AdSlotType.Banner);
        BlockSlotAlways(para, AdSlotType.LoopBanner);
    }

    public static void ApplyTierSettingsToSlot(AdLimitPara para, AdSlotType slot, List<AdSlotGgTierSetting>? settings) =>
        GgBehaviorProfileLibrary.ApplyTierSettingsToSlot(para, slot, settings);

    /// <summary>As the profile library's, and the loop native ad is decided by GG alone (no black/white check, no shields).</summary>
    public static void SetLoopNativeGgTierIntervals(AdLimitPara para, List<AdSlotGgTierSetting> tiers)
    {
        GgBehaviorProfileLibrary.SetLoopNativeGgTierIntervals(para, tiers);
        var rule = AdLimitPresetBuilder.FindOrCreateSlotRule(para, AdSlotType.LoopNative);
        rule.useBlackWhite = false;
        ClearRuleShields(rule);
    }

    /// <summary>Zero seconds or less closes the slot altogether.</summary>
    public static void SetLoopBannerInterval(AdLimitPara para, float seconds)
    {
        GgBehaviorProfileLibrary.SetLoopBannerInterval(para, seconds);
        var rule = AdLimitPresetBuilder.FindOrCreateSlotRule(para, AdSlotType.LoopBanner);
        rule.useLoopInterval = seconds > 0f;
        if (seconds <= 0f)
        {
            rule.useBlackWhite = true;
            rule.blackWhiteOpen = false;
        }
    }

    public static void ApplyNativeGgTierOverrides(AdLimitPara para, Platform platform)
    {
        var oppo = IsOppoPlatform(platform);
        ApplyTierSettingsToSlot(para, AdSlotType.PauseNative, oppo ? OppoPauseResultTiers : VivoPauseResultTiers);
        ApplyTierSettingsToSlot(para, AdSlotType.ResultNative, oppo ? OppoPauseResultTiers : VivoPauseResultTiers);
        ApplyTierSettingsToSlot(para, AdSlotType.OtherNative, oppo ? OppoOtherNativeTiers : VivoOtherNativeTiers);
    }

    public static void ApplyPlayTiming(AdPlayTimingPara? timing, Platform platform)
    {
        if (timing is null)
        {
            return;
        }

        var oppo = IsOppoPlatform(platform);
        timing.useLoopCd = false;
        timing.useGgTierPlayStrategy = true;
        timing.useInsertCd = false;
        timing.ggTierStrategies = oppo ? CreateOppoPlayTiers() : CreateVivoPlayTiers();
        SetLoopIntervals(timing, oppo ? 90f : 40f);
    }

    /// <summary>Level 1 never polls; the loop banner closes.</summary>
    public static void ApplyLoopIntervalToSlots(AdLimitPara para, Platform platform)
    {
        var oppo = IsOppoPlatform(platform);
        SetLoopNativeGgTierIntervals(para, [TierLoop(1, 0f, false), TierLoop(2, oppo ? 90f : 40f, true), TierLoop(3, 40f, true)]);
        SetLoopBannerInterval(para, 0f);
    }

    public static void ApplyHuaweiPlayTiming(AdPlayTimingPara? timing)
    {
        if (timing is null)
        {
            return;
        }

        StartSwitchTiming(timing);
        timing.ggTierStrategies = [HuaweiTier12(1), HuaweiTier12(2), HuaweiTier3()];
    }

    public static void ApplyHonorPlayTiming(AdPlayTimingPara? timing)
    {
        if (timing is null)
        {
            return;
        }

        StartSwitchTiming(timing);
        timing.ggTierStrategies = [HonorTier1(), HonorTier23(2), HonorTier23(3)];
    }

    public static List<GgTierPlayStrategy> CreateVivoPlayTiers() =>
    [
        Strategy(1, Mechanism(GgPlayMechanismType.PauseResultNativeCd, 0f)),
        Strategy(2, Mechanism(GgPlayMechanismType.OtherNativeOnOpenCd, 0f), Mechanism(GgPlayMechanismType.LoopNativeAutoPoll, 40f)),
        Strategy(3, Mechanism(GgPlayMechanismType.OtherNativeOnOpenCd, 0f), Mechanism(GgPlayMechanismType.LoopNativeAutoPoll, 40f)),
    ];

    public static List<GgTierPlayStrategy> CreateOppoPlayTiers() =>
    [
        Strategy(1, Mechanism(GgPlayMechanismType.PauseResultNativeCd, 90f)),
        Strategy(2, Mechanism(GgPlayMechanismType.LoopNativeAutoPoll, 90f)),
        Strategy(3, Mechanism(GgPlayMechanismType.OtherNativeOnOpenCd, 0f), Mechanism(GgPlayMechanismType.LoopNativeAutoPoll, 40f)),
    ];

    public static GgTierPlayStrategy HuaweiTier12(int level) =>
        Strategy(level, Mechanism(GgPlayMechanismType.OtherNativeOnOpenCd, 0f));

    public static GgTierPlayStrategy HonorTier1() =>
        Strategy(1, Mechanism(GgPlayMechanismType.OtherNativeOnOpenCd, 0f));

    public static GgTierPlayStrategy HonorTier23(int level) => Strategy(
        level,
        Mechanism(GgPlayMechanismType.OtherNativeOnOpenCd, 0f),
        Mechanism(GgPlayMechanismType.TreasureShowOtherNative, 0f),
        Mechanism(GgPlayMechanismType.NativeCoShowBanner, 0f));

    /// <summary>Permission and loop flag both follow allowShow; slot cool-down 0.</summary>
    public static AdSlotGgTierSetting TierLoop(int level, float seconds, bool allowShow) => new()
    {
        ggLevel = level,
        allowShow = allowShow,
        slotCdSeconds = 0f,
        useLoopInterval = allowShow,
        loopIntervalSeconds = seconds,
    };

    public static List<AdSlotGgTierSetting> CloneTierSettings(List<AdSlotGgTierSetting>? list) =>
        GgBehaviorProfileLibrary.CloneTierSettings(list);

    public static bool IsHuaweiPlatform(Platform platform) => platform is Platform.HwRpk or Platform.HwApk;

    public static bool IsHonorPlatform(Platform platform) => platform is Platform.HonorRpk or Platform.HonorApk;

    public static bool IsOppoPlatform(Platform platform) => GgBehaviorProfileLibrary.IsOppoPlatform(platform);

    private static GgTierPlayStrategy HuaweiTier3() => Strategy(
        3,
        Mechanism(GgPlayMechanismType.OtherNativeOnOpenCd, 0f),
        Mechanism(GgPlayMechanismType.LoopNativeAutoPoll, 30f),
        Mechanism(GgPlayMechanismType.LoopRewardAutoPoll, 40f));

    private static void StartSwitchRules(AdLimitPara para)
    {
        AdLimitPresetBuilder.ClearGlobalShields(para);
        para.useGgType = true;
        para.useRk4417Switch = true;
    }

    private static void StartSwitchTiming(AdPlayTimingPara timing)
    {
        timing.useLoopCd = false;
        timing.useInsertCd = false;
        timing.useGgTierPlayStrategy = true;
        SetLoopIntervals(timing, 30f);
    }

    private static void ClearRuleShields(AdSlotLimitRule rule)
    {
        rule.useLimitTime = false;
        rule.useWorkingTime = false;
        rule.useLocation = false;
    }
}
