/*
 * Builds slot rules and global shield settings in code, for use when nothing was authored.
 * CreateDefaultRule picks one of three kinds: open, treasure or normal, the treasure rule being a
 * normal rule with stricter levels. The level lists come from AdSlotGgTierSettingUtility, and each
 * call returns new objects, so callers may edit them freely.
 */
namespace ZMR.AdFrame;

/// <summary>Default rules, for the limit engine's fallback and the preset catalogue.</summary>
public static class AdSlotLimitRuleDefaults
{
    /// <summary>
    /// Turns on the date, working-time and level shields but not the region shield. The slot shows
    /// at levels 2 and 3 and is held back at level 1; only loop slots get a loop interval.
    /// </summary>
    public static AdSlotLimitRule CreateNormalAdRule(AdSlotType slot)
    {
        var loop = AdSlotTypeUtility.IsLoopSlot(slot);
        return new AdSlotLimitRule
        {
            slotType = slot,
            useBlackWhite = true,
            blackWhiteOpen = true,
            useLimitTime = true,
            useWorkingTime = true,
            useLocation = false,
            useGgType = true,
            indexOfGG = 0,
            useGgTierSettings = true,
            ggTierSettings = AdSlotGgTierSettingUtility.CreateMinLevelShowTiers(2, loop, 30f),
            slotCdSeconds = 0f,
            useLoopInterval = loop,
            loopIntervalSeconds = 30f,
        };
    }

    /// <summary>
    /// Starts from the normal rule and replaces its level list, so that only level 3 shows. Later
    /// changes to the normal rule therefore carry over here, apart from the level and loop
    /// settings.
    /// </summary>
    public static AdSlotLimitRule CreateTreasureAdRule(AdSlotType slot)
    {
        var rule = CreateNormalAdRule(slot);
        rule.ggTierSettings = AdSlotGgTierSettingUtility.CreateMinLevelShowTiers(3, false, 30f);
        rule.useLoopInterval = false;
        rule.loopIntervalSeconds = 30f;
        return rule;
    }

    /// <summary>
    /// Turns the shields off and leaves the level settings at their class defaults, which are off
    /// and empty.
    /// </summary>
    public static AdSlotLimitRule CreateOpenRule(AdSlotType slot) => new()
    {
        slotType = slot,
        useBlackWhite = false,
        blackWhiteOpen = true,
        useLimitTime = false,
        useWorkingTime = false,
        useLocation = false,
        useGgType = false,
        indexOfGG = 0,
        slotCdSeconds = 0f,
    };

    /// <summary>
    /// Insert, Splash and Reward have no case of their own and so get the normal rule.
    /// </summary>
    public static AdSlotLimitRule CreateDefaultRule(AdSlotType slot) => slot switch
    {
        AdSlotType.PauseNative or AdSlotType.ResultNative => CreateOpenRule(slot),
        AdSlotType.StartTreasure or AdSlotType.ResultTreasure => CreateTreasureAdRule(slot),
        _ => CreateNormalAdRule(slot),
    };

    /// <summary>
    /// Covers two slots only; with this list, the other slots are answered by the no-rule branch of
    /// AdLimit.EvaluateSlotRule.
    /// </summary>
    public static List<AdSlotLimitRule> CreateLegacyNormalRules() =>
        [CreateNormalAdRule(AdSlotType.Banner), CreateNormalAdRule(AdSlotType.OtherNative)];

    /// <summary>
    /// Overwrites the given object in place but leaves slotRules and useRk4417Switch as they were.
    /// </summary>
    public static void ApplyDefaultGlobalSettings(AdLimitPara? para)
    {
        if (para is null)
        {
            return;
        }

        para.useLimitTime = true;
        para.limitTime = new SerializableDateTime(2026, 1, 1, 19, 0, 0);
        para.useWorkingTime = true;
        para.limitStrategy = new LimitStrategy();
        para.useLocation = false;
        para.limitLocationType = AdLocal.少量地区屏蔽加部分屏蔽;
        para.useGgType = true;
    }

    public static float GetDefaultSlotCdSeconds(AdSlotType slot) => 0f;

    public static SlotCdConfig GetDefaultSlotCd(AdSlotType slot) => new(true, 0f);
}

public static class AdSlotGgTierSettingUtility
{
    /// <summary>Settings for levels 1, 2 and 3, shown from <paramref name="minLevel"/> on.</summary>
    public static List<AdSlotGgTierSetting> CreateMinLevelShowTiers(int minLevel, bool useLoopInterval, float loopSeconds)
    {
        // With minLevel 2 the three entries hold false, true, true; a minimum of 1 or less shows
        // them all, and one above 3 shows none.
        var list = new List<AdSlotGgTierSetting>(3);
        for (var level = 1; level <= 3; level++)
        {
            list.Add(new AdSlotGgTierSetting
            {
                ggLevel = level,
                allowShow = level >= minLevel,
                slotCdSeconds = 0f,
                useLoopInterval = useLoopInterval,
                loopIntervalSeconds = loopSeconds,
            });
        }

        return list;
    }
}
