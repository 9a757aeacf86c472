using Engine;

namespace ZMR.AdFrame;

// AdLimitPresetBuilder is split by concern:
//   AdLimitPresetBuilder.Recipes.cs: the named recipes of the built-in presets.
/// <summary>
/// Writes ad-limit settings: global shields, slot-rule shapes, rule-list edits and the named recipes of the
/// built-in presets. Every recipe builds new rules and a new list, so presets applied in turn share nothing.
/// </summary>
public static partial class AdLimitPresetBuilder
{
    private const int OpenHour = 19;
    private const int ThreeDays = 3;
    private const int FiveDays = 5;

    private static readonly AdSlotType[] BannerOtherSlots =
    [
        AdSlotType.Banner, AdSlotType.LoopBanner, AdSlotType.OtherNative, AdSlotType.LoopNative,
    ];

    public static void ClearGlobalShields(AdLimitPara? para)
    {
        if (para is null)
        {
            return;
        }

        para.useLimitTime = false;
        para.useWorkingTime = false;
        para.useLocation = false;
        para.useGgType = false;
    }

    /// <summary>Open date = today (the local date when the recipe runs) plus the working days, at hour:minute:00.</summary>
    public static void SetOpenDateAfterWorkdays(AdLimitPara? para, int workingDays, int hour, int minute)
    {
        if (para is null)
        {
            return;
        }

        var day = AdLimit.AddWorkingDaysFrom(Dates.Now, workingDays);
        para.useLimitTime = true;
        para.limitTime = new SerializableDateTime(new DateTime(day.Year, day.Month, day.Day, hour, minute, 0, DateTimeKind.Local));
    }

    public static void SetWorkingTimeShield(AdLimitPara? para, int startHour, int startMinute, int endHour, int endMinute)
    {
        if (para is null)
        {
            return;
        }

        para.useWorkingTime = true;
        para.limitStrategy = new LimitStrategy
        {
            start = new time_h_m(startHour, startMinute),
            end = new time_h_m(endHour, endMinute),
        };
    }

    public static void SetLocationShield(AdLimitPara? para, AdLocal locationType)
    {
        if (para is null)
        {
            return;
        }

        para.useLocation = true;
        para.limitLocationType = locationType;
    }

    /// <summary>The slot's default rule, checked by black/white, with the given shields; GG from level minShowLevel when useGg.</summary>
    public static AdSlotLimitRule CreateShieldRule(
        AdSlotType slot, bool limitTime, bool workingTime, bool location, bool useGg, int ggIndex, int minShowLevel)
    {
        var rule = AdSlotLimitRuleDefaults.CreateDefaultRule(slot);
        rule.useBlackWhite = true;
        rule.blackWhiteOpen = true;
        rule.useLimitTime = limitTime;
        rule.useWorkingTime = workingTime;
        rule.useLocation = location;
        if (useGg)
        {
            SetGgTiers(rule, ggIndex, minShowLevel);
        }

        return rule;
    }

    /// <summary>The slot's default rule decided by GG alone: no black/white check, no shields.</summary>
    public static AdSlotLimitRule CreateGgRule(AdSlotType slot, int ggIndex, int minShowLevel)
    {
        var rule = AdSlotLimitRuleDefaults.CreateDefaultRule(slot);
        rule.useBlackWhite = false;
        ClearRuleShields(rule);
        SetGgTiers(rule, ggIndex, minShowLevel);
        return rule;
    }

    /// <summary>A fresh rule that never lets the slot show (black/white check on and closed).</summary>
    public static AdSlotLimitRule CreateAlwaysBlockRule(AdSlotType slot) => new()
    {
        slotType = slot,
        useBlackWhite = true,
        blackWhiteOpen = false,
        useLimitTime = false,
        useWorkingTime = false,
        useLocation = false,
        useGgType = false,
        indexOfGG = 0,
        useGgTierSettings = false,
        ggTierSettings = [],
        slotCdSeconds = 0f,
        useLoopInterval = false,
    };

    public static AdSlotLimitRule CreateOpenRule(AdSlotType slot) => AdSlotLimitRuleDefaults.CreateDefaultRule(slot);

    public static AdSlotLimitRule CreateDefaultRule(AdSlotType slot) => AdSlotLimitRuleDefaults.CreateDefaultRule(slot);

    public static AdSlotGgTierSetting HobelTier(int ggLevel, bool allowShow) => new()
    {
        ggLevel = ggLevel,
        allowShow = allowShow,
        slotCdSeconds = 0f,
        useLoopInterval = false,
        loopIntervalSeconds = 30f,
    };

    /// <summary>Tiers for GG levels 0, 1 and 2: the switch positions these presets are keyed to.</summary>
    public static List<AdSlotGgTierSetting> HobelGgTiers(bool showAt0, bool showAt1, bool showAt2) =>
        [HobelTier(0, showAt0), HobelTier(1, showAt1), HobelTier(2, showAt2)];

    /// <summary>A GG-only rule that takes the given tier list itself.</summary>
    public static AdSlotLimitRule CreateGgRuleWithTiers(AdSlotType slot, int ggIndex, List<AdSlotGgTierSetting> tiers)
    {
        var rule = AdSlotLimitRuleDefaults.CreateDefaultRule(slot);
        rule.useBlackWhite = false;
        ClearRuleShields(rule);
        rule.useGgType = true;
        rule.indexOfGG = ggIndex;
        rule.useGgTierSettings = true;
        rule.ggTierSettings = tiers;
        return rule;
    }

    public static List<AdSlotLimitRule> BuildRules(params AdSlotLimitRule[] rules) => [.. rules];

    /// <summary>Banner, LoopBanner, LoopNative and OtherNative from level 2, the two treasures from level 3.</summary>
    public static List<AdSlotLimitRule> BuildGgTierStandardRules() => BuildRules(
        CreateGgRule(AdSlotType.Banner, 0, 2),
        CreateGgRule(AdSlotType.LoopBanner, 0, 2),
        CreateGgRule(AdSlotType.LoopNative, 0, 2),
        CreateGgRule(AdSlotType.OtherNative, 0, 2),
        CreateGgRule(AdSlotType.StartTreasure, 0, 3),
        CreateGgRule(AdSlotType.ResultTreasure, 0, 3));

    public static void MergeGgTierStandardRules(AdLimitPara? para)
    {
        if (para is null)
        {
            return;
        }

        para.useGgType = true;
        UpsertSlotRules(para, BuildGgTierStandardRules());
    }

    /// <summary>Replaces the first rule of each incoming slot in place; slots without a rule are appended.</summary>
    public static void UpsertSlotRules(AdLimitPara? para, List<AdSlotLimitRule>? rules)
    {
        if (para is null || rules is null)
        {
            return;
        }

        if (para.slotRules is null)
        {
            para.slotRules = [.. rules];
            return;
        }

        foreach (var incoming in rules)
        {
            var at = IndexOfSlot(para.slotRules, incoming.slotType);
            if (at >= 0)
            {
                para.slotRules[at] = incoming;
            }
            else
            {
                para.slotRules.Add(incoming);
            }
        }
    }

    public static void RemoveSlotRules(AdLimitPara? para, ICollection<AdSlotType>? slots)
    {
        if (para?.slotRules is null || slots is null || slots.Count == 0)
        {
            return;
        }

        para.slotRules.RemoveAll(r => r is not null && slots.Contains(r.slotType));
    }

    /// <summary>The slot's first rule; when it has none, its default rule is appended and returned.</summary>
    public static AdSlotLimitRule FindOrCreateSlotRule(AdLimitPara para, AdSlotType slot)
    {
        para.slotRules ??= [];
        var at = IndexOfSlot(para.slotRules, slot);
        if (at >= 0)
        {
            return para.slotRules[at];
        }

        var rule = AdSlotLimitRuleDefaults.CreateDefaultRule(slot);
        para.slotRules.Add(rule);
        return rule;
    }

    private static int IndexOfSlot(List<AdSlotLimitRule> rules, AdSlotType slot)
    {
        for (var i = 0; i < rules.Count; i++)
        {
            if (rules[i] is not null && rules[i].slotType == slot)
            {
                return i;
            }
        }

        return -1;
    }

    private static void ClearRuleShields(AdSlotLimitRule rule)
    {
        rule.useLimitTime = false;
        rule.useWorkingTime = false;
        rule.useLocation = false;
    }

    private static void SetGgTiers(AdSlotLimitRule rule, int ggIndex, int minShowLevel)
    {
        rule.useGgType = true;
        rule.indexOfGG = ggIndex;
        rule.useGgTierSettings = true;
        rule.ggTierSettings = AdSlotGgTierSettingUtility.CreateMinLevelShowTiers(minShowLevel, IsLoopSlot(rule.slotType), 30f);
    }

    private static bool IsLoopSlot(AdSlotType slot) => slot is AdSlotType.LoopBanner or AdSlotType.LoopNative;

    /// <summary>Shape G: the normal rule, checked by black/white, with the given shields.</summary>
    private static AdSlotLimitRule Normal(AdSlotType slot, bool limitTime, bool workingTime, bool location)
    {
        var rule = AdSlotLimitRuleDefaults.CreateNormalAdRule(slot);
        rule.useBlackWhite = true;
        rule.blackWhiteOpen = true;
        rule.useLimitTime = limitTime;
        rule.useWorkingTime = workingTime;
        rule.useLocation = location;
        return rule;
    }

    private static List<AdSlotLimitRule> NormalForBannerOther(bool limitTime, bool workingTime, bool location)
    {
        var rules = new List<AdSlotLimitRule>(BannerOtherSlots.Length);
        foreach (var slot in BannerOtherSlots)
        {
            rules.Add(Normal(slot, limitTime, workingTime, location));
        }

        return rules;
    }

    private static List<AdSlotLimitRule> Blocked(params AdSlotType[] slots)
    {
        var rules = new List<AdSlotLimitRule>(slots.Length);
        foreach (var slot in slots)
        {
            rules.Add(CreateAlwaysBlockRule(slot));
        }

        return rules;
    }
}
