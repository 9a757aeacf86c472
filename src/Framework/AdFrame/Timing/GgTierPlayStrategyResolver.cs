/*
 * Works out what applies to a slot at the current level from two sources: the slot rule's own
 * level table and the timing configuration's level strategies. Cool-downs and loop intervals try
 * the rule's table first, then fall back to the rule's plain values or the timing strategy, in an
 * order each method sets. The mechanism switches read the timing strategies alone. No result is
 * stored, so each call reads the configuration and the level again, and a negative level matches
 * no entry.
 */
namespace ZMR.AdFrame;

/// <summary>Turns the configuration and the current level ("GG") into cool-downs, loop intervals and mechanism switches.</summary>
public static class GgTierPlayStrategyResolver
{
    public static int GetCurrentGgLevel() => AdLimit.GetGGType(0);

    /// <summary>
    /// The rule's indexOfGG chooses which level is read, while methods that take only the timing
    /// use index 0, so the two can work with different levels.
    /// </summary>
    public static int GetGgLevelForRule(AdSlotLimitRule? rule) => rule is null ? GetCurrentGgLevel() : AdLimit.GetGGType(rule.indexOfGG);

    /// <summary>
    /// The first entry with the level wins and null entries are skipped. A null rule, a null list,
    /// a negative level or a missing level gives null.
    /// </summary>
    public static AdSlotGgTierSetting? FindSlotGgTierSetting(AdSlotLimitRule? rule, int level)
    {
        if (rule?.ggTierSettings is not { } list || level < 0)
        {
            return null;
        }

        for (var i = 0; i < list.Count; i++)
        {
            if (list[i] is { } entry && entry.ggLevel == level)
            {
                return entry;
            }
        }

        return null;
    }

    /// <summary>
    /// A loop slot needs useGgType as well as useGgTierSettings; other slots need just the latter.
    /// An empty table never applies.
    /// </summary>
    public static bool ShouldApplySlotGgTierRule(AdSlotLimitRule? rule) =>
        rule is not null && rule.useGgTierSettings && rule.ggTierSettings is { Count: > 0 }
        && (!AdSlotTypeUtility.IsLoopSlot(rule.slotType) || rule.useGgType);

    public static bool IsSlotAllowedForCurrentGgTier(AdSlotLimitRule? rule)
    {
        if (rule is null)
        {
            return true;
        }

        var level = GetGgLevelForRule(rule);
        // The table acts as an allow-list once it is switched on: with entries for levels 1 and 2,
        // level 3 is refused. A negative level skips the check and the slot is allowed.
        if (level >= 0 && rule.useGgTierSettings && (!AdSlotTypeUtility.IsLoopSlot(rule.slotType) || rule.useGgType))
        {
            return FindSlotGgTierSetting(rule, level) is { } entry && entry.allowShow;
        }

        return true;
    }

    /// <summary>
    /// Differs from the method above for an empty table that is switched on: that table does not
    /// apply here, so the slot is allowed.
    /// </summary>
    public static bool EvaluateSlotAllowedForLoop(AdSlotLimitRule? rule) =>
        !ShouldApplySlotGgTierRule(rule) || IsSlotAllowedForCurrentGgTier(rule);

    public static GgCdGroup GetCdGroupForSlot(AdSlotType slot) => slot switch
    {
        AdSlotType.OtherNative => GgCdGroup.OtherNative,
        AdSlotType.PauseNative or AdSlotType.ResultNative or AdSlotType.Insert => GgCdGroup.PauseResult,
        _ => GgCdGroup.None,
    };

    public static GgTierPlayStrategy? FindTier(AdPlayTimingPara? timing, int level)
    {
        if (timing?.ggTierStrategies is not { } list || level < 0)
        {
            return null;
        }

        for (var i = 0; i < list.Count; i++)
        {
            if (list[i] is { } tier && tier.ggLevel == level)
            {
                return tier;
            }
        }

        return null;
    }

    /// <summary>
    /// Accepts a null tier so that callers can pass the result of FindTier straight in. When a type
    /// is listed twice, the first one counts.
    /// </summary>
    public static GgPlayMechanism? FindMechanism(GgTierPlayStrategy? tier, GgPlayMechanismType type)
    {
        if (tier?.mechanisms is not { } list)
        {
            return null;
        }

        for (var i = 0; i < list.Count; i++)
        {
            if (list[i] is { } m && m.mechanismType == type)
            {
                return m;
            }
        }

        return null;
    }

    public static SlotCdConfig ToSlotCd(float seconds) => SlotCdConfigUtility.FromSeconds(seconds);

    /// <summary>
    /// Tries the rule's level entry, then the timing strategy's mechanism for the slot, then the
    /// cool-down passed in as ruleCd.
    /// </summary>
    public static ResolvedSlotCd ResolveSlotCd(AdPlayTimingPara? timing, AdSlotType slot, SlotCdConfig ruleCd, AdSlotLimitRule? rule)
    {
        var level = GetGgLevelForRule(rule);
        if (level >= 0 && ShouldApplySlotGgTierRule(rule) && FindSlotGgTierSetting(rule, level) is { } entry)
        {
            // The entry's seconds are used even when they are 0; HasCooldown is then false, so a
            // level can switch off a cool-down that ruleCd would impose.
            return new ResolvedSlotCd(new SlotCdConfig(true, entry.slotCdSeconds), GetCdGroupForSlot(slot));
        }

        if (timing is not null && level >= 0 && timing.useGgTierPlayStrategy && FindTier(timing, level) is { } tier)
        {
            // The -1 only fills the pair for slots without a group; the group test below stops
            // before it could be looked up.
            var (type, group) = slot switch
            {
                AdSlotType.OtherNative => (GgPlayMechanismType.OtherNativeOnOpenCd, GgCdGroup.OtherNative),
                AdSlotType.PauseNative or AdSlotType.ResultNative or AdSlotType.Insert => (GgPlayMechanismType.PauseResultNativeCd, GgCdGroup.PauseResult),
                _ => ((GgPlayMechanismType)(-1), GgCdGroup.None),
            };
            if (group != GgCdGroup.None && FindMechanism(tier, type) is { } mechanism)
            {
                return new ResolvedSlotCd(new SlotCdConfig(true, mechanism.cdOrIntervalSeconds), group);
            }
        }

        // The fallback carries group None, even for a slot that GetCdGroupForSlot would put in a
        // group.
        return new ResolvedSlotCd(ruleCd, GgCdGroup.None);
    }

    /// <summary>
    /// The level entry's interval comes before the rule's own, and the slot's default comes last. A
    /// slot that does not loop gets 30.
    /// </summary>
    public static float ResolveLoopInterval(AdSlotLimitRule? rule, AdPlayTimingPara? timing, AdSlotType slot)
    {
        if (!AdSlotTypeUtility.IsLoopSlot(slot))
        {
            return 30f;
        }

        if (LoopEntry(rule) is { } entry)
        {
            return Normalise(entry.loopIntervalSeconds);
        }

        if (rule is { useLoopInterval: true })
        {
            return Normalise(rule.loopIntervalSeconds);
        }

        return slot == AdSlotType.LoopNative ? ResolveLoopNativeInterval(timing) : AdPlayTimingController.LoopBannerInterval;
    }

    /// <summary>
    /// Decides whether to poll at all. An interval of 0 set on the entry or the rule means off
    /// here, although ResolveLoopInterval would turn it into 30, so ask this method before using
    /// that interval.
    /// </summary>
    public static bool IsLoopPollEnabled(AdSlotLimitRule? rule, AdPlayTimingPara? timing, AdSlotType slot)
    {
        if (!AdSlotTypeUtility.IsLoopSlot(slot))
        {
            return false;
        }

        if (rule is not null && !EvaluateSlotAllowedForLoop(rule))
        {
            return false;
        }

        if (LoopEntry(rule) is { } entry)
        {
            return entry.allowShow && entry.loopIntervalSeconds > 0f;
        }

        if (rule is { useLoopInterval: true })
        {
            return rule.loopIntervalSeconds > 0f;
        }

        // Without an interval of its own, LoopNative depends on the timing strategy, while the
        // other loop slots stay on.
        return slot != AdSlotType.LoopNative || IsLoopAutoPollEnabled(timing);
    }

    public static float ResolveLoopNativeInterval(AdPlayTimingPara? timing)
    {
        if (timing is null)
        {
            return 30f;
        }

        // The floor is one second and there is no jump to 30 as in Normalise: a configured 0 gives
        // 1.
        if (timing.useGgTierPlayStrategy && FindMechanism(FindTier(timing, GetCurrentGgLevel()), GgPlayMechanismType.LoopNativeAutoPoll) is { } m)
        {
            return Math.Max(1f, m.cdOrIntervalSeconds);
        }

        return Math.Max(1f, timing.loopNativeInterval);
    }

    public static bool IsLoopAutoPollEnabled(AdPlayTimingPara? timing)
    {
        if (timing is null || !timing.useGgTierPlayStrategy)
        {
            return true;
        }

        // A level without a strategy keeps polling, but a level whose strategy lacks the mechanism
        // stops it. With the default strategies, level 1 does not poll and level 2 polls every 60
        // seconds.
        return FindTier(timing, GetCurrentGgLevel()) is not { } tier || FindMechanism(tier, GgPlayMechanismType.LoopNativeAutoPoll) is not null;
    }

    /// <summary>
    /// Gives 40 even when the mechanism is absent, so the interval alone does not show that polling
    /// is on; IsLoopRewardAutoPollEnabled does.
    /// </summary>
    public static float ResolveLoopRewardInterval(AdPlayTimingPara? timing)
    {
        if (timing is null || !timing.useGgTierPlayStrategy)
        {
            return 40f;
        }

        return FindMechanism(FindTier(timing, GetCurrentGgLevel()), GgPlayMechanismType.LoopRewardAutoPoll) is { } m ? Math.Max(1f, m.cdOrIntervalSeconds) : 40f;
    }

    public static bool IsLoopRewardAutoPollEnabled(AdPlayTimingPara? timing) => HasFlagMechanism(timing, GgPlayMechanismType.LoopRewardAutoPoll);

    /// <summary>
    /// A null timing, a disabled strategy or a level without a strategy all give false, the
    /// opposite default to IsLoopAutoPollEnabled.
    /// </summary>
    public static bool HasFlagMechanism(AdPlayTimingPara? timing, GgPlayMechanismType type) =>
        timing is { useGgTierPlayStrategy: true } && FindMechanism(FindTier(timing, GetCurrentGgLevel()), type) is not null;

    public static bool IsNativeCoShowBannerEnabled(AdPlayTimingPara? timing) => HasFlagMechanism(timing, GgPlayMechanismType.NativeCoShowBanner);

    public static bool IsTreasureShowOtherNativeEnabled(AdPlayTimingPara? timing) => HasFlagMechanism(timing, GgPlayMechanismType.TreasureShowOtherNative);

    // The rule's entry for its level, when the tier table applies and the entry sets its own loop interval.
    private static AdSlotGgTierSetting? LoopEntry(AdSlotLimitRule? rule)
    {
        if (!ShouldApplySlotGgTierRule(rule))
        {
            return null;
        }

        var level = GetGgLevelForRule(rule);
        return level >= 0 && FindSlotGgTierSetting(rule, level) is { useLoopInterval: true } entry ? entry : null;
    }

    /// <summary>
    /// Examples: 0 or a negative value gives 30, 0.2 gives 1, and 45 stays 45.
    /// </summary>
    private static float Normalise(float seconds) => seconds > 0f ? Math.Max(1f, seconds) : 30f;
}
