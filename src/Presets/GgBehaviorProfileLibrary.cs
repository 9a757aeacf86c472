using System.Globalization;

namespace ZMR.AdFrame;

/// <summary>
/// The GG behaviour profiles: per level, which natives show with which cool-down, how often the loop slots
/// poll and which play mechanisms run. Standard has no tables; Tollin and Vesker have an OPPO variant.
/// </summary>
public static class GgBehaviorProfileLibrary
{
    public static string GetDisplayName(GgBehaviorProfileKind kind) => kind switch
    {
        GgBehaviorProfileKind.Standard => "GG档位·标准",
        GgBehaviorProfileKind.Tollin => "GG档位·Tollin",
        GgBehaviorProfileKind.Vesker => "GG档位·Vesker",
        _ => ((int)kind).ToString(CultureInfo.InvariantCulture),
    };

    public static string GetDescription(GgBehaviorProfileKind kind) => kind switch
    {
        GgBehaviorProfileKind.Standard => "标准 GG 1/2/3 档规则，不写入原生档位表与轮询间隔",
        GgBehaviorProfileKind.Tollin =>
            "1 档暂停/结算原生 60 秒 CD、不弹 Other；2 档开 Other 并自动轮询原生 60 秒（OPPO 100 秒）；3 档轮询 30 秒",
        GgBehaviorProfileKind.Vesker =>
            "1 档仅暂停/结算原生（OPPO 90 秒 CD）、不弹 Other；2、3 档开 Other 并自动轮询原生 40 秒（OPPO 90 秒）",
        _ => string.Empty,
    };

    public static void ApplyFull(
        AdLimitPara? limitPara, AdPlayTimingPara? playTiming, GgBehaviorProfileKind kind, bool preserveGlobalShields, Platform platform)
    {
        ApplyShield(limitPara, kind, preserveGlobalShields, platform);
        ApplyPlayTiming(playTiming, kind, platform);
        ApplyLoopIntervalToSlots(limitPara, kind, platform);
    }

    public static void ApplyShield(AdLimitPara? para, GgBehaviorProfileKind kind, bool preserveGlobalShields, Platform platform)
    {
        if (para is null)
        {
            return;
        }

        if (!preserveGlobalShields)
        {
            AdLimitPresetBuilder.ClearGlobalShields(para);
        }

        AdLimitPresetBuilder.ApplyGgTierStandard(para);
        if (HasTables(kind))
        {
            ApplyNativeGgTierOverrides(para, kind, platform);
        }
    }

    public static void ApplyLocationThreeDayWithGgShield(AdLimitPara? para, GgBehaviorProfileKind kind, Platform platform)
    {
        AdLimitPresetBuilder.ApplyLocationPartialThreeDayWithGgStandard(para);
        if (para is not null && HasTables(kind))
        {
            ApplyNativeGgTierOverrides(para, kind, platform);
        }
    }

    public static void ApplyNativeGgTierOverrides(AdLimitPara para, GgBehaviorProfileKind kind, Platform platform)
    {
        var oppo = IsOppoPlatform(platform);
        ApplyTierSettingsToSlot(para, AdSlotType.PauseNative, PauseResultTiers(kind, oppo));
        ApplyTierSettingsToSlot(para, AdSlotType.ResultNative, PauseResultTiers(kind, oppo));
        ApplyTierSettingsToSlot(para, AdSlotType.OtherNative, OtherNativeTiers(kind, oppo));
    }

    /// <summary>The slot becomes GG-only with a copy of the tiers; its own cool-down and loop fields stay.</summary>
    public static void ApplyTierSettingsToSlot(AdLimitPara para, AdSlotType slot, List<AdSlotGgTierSetting>? settings)
    {
        if (settings is null || settings.Count == 0)
        {
            return;
        }

        var rule = AdLimitPresetBuilder.FindOrCreateSlotRule(para, slot);
        rule.useBlackWhite = false;
        rule.indexOfGG = 0;
        rule.useLimitTime = false;
        rule.useWorkingTime = false;
        rule.useLocation = false;
        rule.useGgType = true;
        rule.useGgTierSettings = true;
        rule.ggTierSettings = CloneTierSettings(settings);
    }

    public static void ApplyPlayTiming(AdPlayTimingPara? timing, GgBehaviorProfileKind kind, Platform platform)
    {
        if (timing is null)
        {
            return;
        }

        var oppo = IsOppoPlatform(platform);
        switch (kind)
        {
            case GgBehaviorProfileKind.Standard:
                timing.useGgTierPlayStrategy = false;
                timing.useLoopCd = false;
                timing.useInsertCd = false;
                break;
            case GgBehaviorProfileKind.Tollin:
                timing.useGgTierPlayStrategy = true;
                timing.useLoopCd = oppo;
                timing.loopCdSeconds = oppo ? 20f : 0f;
                timing.useInsertCd = false;
                timing.ggTierStrategies = CreateTollinPlayTiers(platform);
                SetLoopIntervals(timing, oppo ? 100f : 60f);
                break;
            case GgBehaviorProfileKind.Vesker:
                timing.useLoopCd = false;
                timing.useGgTierPlayStrategy = true;
                timing.useInsertCd = false;
                timing.ggTierStrategies = CreateVeskerPlayTiers(platform);
                SetLoopIntervals(timing, oppo ? 90f : 40f);
                break;
            default:
                SetLoopIntervals(timing, 30f);
                break;
        }
    }

    public static void SyncLoopIntervalFromProfile(AdPlayTimingPara? timing, GgBehaviorProfileKind kind, Platform platform)
    {
        if (timing is null || kind == GgBehaviorProfileKind.Standard)
        {
            return;
        }

        var oppo = IsOppoPlatform(platform);
        SetLoopIntervals(timing, kind switch
        {
            GgBehaviorProfileKind.Tollin => oppo ? 100f : 60f,
            GgBehaviorProfileKind.Vesker => oppo ? 90f : 40f,
            _ => 30f,
        });
    }

    public static void ApplyLoopIntervalToSlots(AdLimitPara? para, GgBehaviorProfileKind kind, Platform platform)
    {
        if (para is null || !HasTables(kind))
        {
            return;
        }

        var oppo = IsOppoPlatform(platform);
        SetLoopNativeGgTierIntervals(para, LoopNativeTiers(kind, oppo));
        SetLoopBannerInterval(para, kind == GgBehaviorProfileKind.Tollin ? (oppo ? 100f : 60f) : (oppo ? 90f : 40f));
    }

    /// <summary>The loop native ad's tiers; its black/white check and shields stay.</summary>
    public static void SetLoopNativeGgTierIntervals(AdLimitPara para, List<AdSlotGgTierSetting> tiers)
    {
        var rule = AdLimitPresetBuilder.FindOrCreateSlotRule(para, AdSlotType.LoopNative);
        rule.indexOfGG = 0;
        rule.useGgType = true;
        rule.useGgTierSettings = true;
        rule.useLoopInterval = false;
        rule.ggTierSettings = CloneTierSettings(tiers);
    }

    public static void SetLoopBannerInterval(AdLimitPara para, float seconds)
    {
        var rule = AdLimitPresetBuilder.FindOrCreateSlotRule(para, AdSlotType.LoopBanner);
        rule.useGgTierSettings = false;
        rule.useLoopInterval = true;
        rule.loopIntervalSeconds = seconds;
    }

    public static List<AdSlotGgTierSetting> CloneTierSettings(List<AdSlotGgTierSetting>? list)
    {
        var copy = new List<AdSlotGgTierSetting>(list?.Count ?? 0);
        if (list is null)
        {
            return copy;
        }

        foreach (var s in list)
        {
            if (s is null)
            {
                continue;
            }

            copy.Add(new AdSlotGgTierSetting
            {
                ggLevel = s.ggLevel,
                allowShow = s.allowShow,
                slotCdSeconds = s.slotCdSeconds,
                useLoopInterval = s.useLoopInterval,
                loopIntervalSeconds = s.loopIntervalSeconds,
            });
        }

        return copy;
    }

    public static bool IsOppoPlatform(Platform platform) => platform is Platform.OppoRpk or Platform.OppoApk;

    public static AdSlotGgTierSetting Tier(int level, bool allowShow, float seconds) => new()
    {
        ggLevel = level,
        allowShow = allowShow,
        slotCdSeconds = seconds,
        useLoopInterval = false,
        loopIntervalSeconds = 30f,
    };

    public static AdSlotGgTierSetting TierLoop(int level, float seconds) => new()
    {
        ggLevel = level,
        allowShow = true,
        slotCdSeconds = 0f,
        useLoopInterval = true,
        loopIntervalSeconds = seconds,
    };

    public static List<GgTierPlayStrategy> CreateTollinPlayTiers(Platform platform)
    {
        var oppo = IsOppoPlatform(platform);
        return
        [
            Strategy(1, Mechanism(GgPlayMechanismType.PauseResultNativeCd, 60f)),
            Strategy(
                2,
                Mechanism(GgPlayMechanismType.PauseResultNativeCd, 0f),
                Mechanism(GgPlayMechanismType.OtherNativeOnOpenCd, oppo ? 60f : 0f),
                Mechanism(GgPlayMechanismType.LoopNativeAutoPoll, oppo ? 100f : 60f)),
            Strategy(
                3,
                Mechanism(GgPlayMechanismType.PauseResultNativeCd, 0f),
                Mechanism(GgPlayMechanismType.OtherNativeOnOpenCd, 0f),
                Mechanism(GgPlayMechanismType.LoopNativeAutoPoll, 30f)),
        ];
    }

    public static List<GgTierPlayStrategy> CreateVeskerPlayTiers(Platform platform)
    {
        var oppo = IsOppoPlatform(platform);
        var poll = oppo ? 90f : 40f;
        return
        [
            Strategy(1, Mechanism(GgPlayMechanismType.PauseResultNativeCd, oppo ? 90f : 0f)),
            Strategy(
                2,
                Mechanism(GgPlayMechanismType.PauseResultNativeCd, 0f),
                Mechanism(GgPlayMechanismType.OtherNativeOnOpenCd, 0f),
                Mechanism(GgPlayMechanismType.LoopNativeAutoPoll, poll)),
            Strategy(
                3,
                Mechanism(GgPlayMechanismType.PauseResultNativeCd, 0f),
                Mechanism(GgPlayMechanismType.OtherNativeOnOpenCd, 0f),
                Mechanism(GgPlayMechanismType.LoopNativeAutoPoll, poll)),
        ];
    }

    internal static GgTierPlayStrategy Strategy(int level, params GgPlayMechanism[] mechanisms) => new()
    {
        ggLevel = level,
        mechanisms = [.. mechanisms],
    };

    internal static GgPlayMechanism Mechanism(GgPlayMechanismType type, float seconds) => new()
    {
        mechanismType = type,
        cdOrIntervalSeconds = seconds,
    };

    internal static void SetLoopIntervals(AdPlayTimingPara timing, float seconds)
    {
        timing.loopNativeInterval = seconds;
        timing.loopBannerInterval = seconds;
    }

    private static bool HasTables(GgBehaviorProfileKind kind) =>
        kind is GgBehaviorProfileKind.Tollin or GgBehaviorProfileKind.Vesker;

    private static List<AdSlotGgTierSetting> PauseResultTiers(GgBehaviorProfileKind kind, bool oppo) => kind switch
    {
        GgBehaviorProfileKind.Tollin => [Tier(1, true, 60f), Tier(2, true, 0f), Tier(3, true, 0f)],
        GgBehaviorProfileKind.Vesker => [Tier(1, true, oppo ? 90f : 0f), Tier(2, true, 0f), Tier(3, true, 0f)],
        _ => [],
    };

    private static List<AdSlotGgTierSetting> OtherNativeTiers(GgBehaviorProfileKind kind, bool oppo) => kind switch
    {
        GgBehaviorProfileKind.Tollin => [Tier(1, false, 0f), Tier(2, true, oppo ? 60f : 0f), Tier(3, true, 0f)],
        GgBehaviorProfileKind.Vesker => [Tier(1, false, 0f), Tier(2, true, 0f), Tier(3, true, 0f)],
        _ => [],
    };

    private static List<AdSlotGgTierSetting> LoopNativeTiers(GgBehaviorProfileKind kind, bool oppo) => kind switch
    {
        GgBehaviorProfileKind.Tollin => [TierLoop(1, 0f), TierLoop(2, oppo ? 100f : 60f), TierLoop(3, 30f)],
        GgBehaviorProfileKind.Vesker => [TierLoop(1, 0f), TierLoop(2, oppo ? 90f : 40f), TierLoop(3, oppo ? 90f : 40f)],
        _ => [],
    };
}
