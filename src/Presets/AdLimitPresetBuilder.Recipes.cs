// AdLimitPresetBuilder: the named recipes of the built-in presets.
namespace ZMR.AdFrame;

/// <summary>The named recipes of the built-in presets; each does nothing when the settings are missing.</summary>
public static partial class AdLimitPresetBuilder
{
    /// <summary>
    /// Puts a new empty list in place of the old one instead of emptying it, so another holder of
    /// the old list sees no change.
    /// </summary>
    public static void ApplyNone(AdLimitPara? para)
    {
        if (para is null)
        {
            return;
        }

        ClearGlobalShields(para);
        para.slotRules = [];
    }

    public static void ApplyGgTierStandard(AdLimitPara? para)
    {
        if (para is null)
        {
            return;
        }

        ClearShieldsKeepGg(para);
        // The rules replace whatever list was there; nothing is merged with earlier slot rules,
        // here or in the other recipes that build their own list.
        para.slotRules = BuildGgTierStandardRules();
    }

    public static void ApplyThreeDayBannerOther(AdLimitPara? para) => ApplyOpenDateBannerOther(para, ThreeDays);

    public static void ApplyFiveDayBannerOther(AdLimitPara? para) => ApplyOpenDateBannerOther(para, FiveDays);

    /// <summary>
    /// Same call as ApplyThreeDayBannerOther, so both give the same settings; a change in the
    /// shared helper reaches the five-day recipe too.
    /// </summary>
    public static void ApplyDaskoSpecialNoLocation(AdLimitPara? para) => ApplyOpenDateBannerOther(para, ThreeDays);

    public static void ApplyLocationPartialThreeDayBannerOther(AdLimitPara? para)
    {
        if (para is null)
        {
            return;
        }

        ClearGlobalShields(para);
        SetOpenDateAfterWorkdays(para, ThreeDays, OpenHour, 0);
        SetLocationShield(para, AdLocal.少量地区屏蔽加部分屏蔽);
        // The flags name the shields set just above: open date and location are on, while
        // workingTime is false because this recipe sets no working-time shield. Adding a shield
        // means turning on its flag here as well.
        para.slotRules = NormalForBannerOther(limitTime: true, workingTime: false, location: true);
    }

    /// <summary>
    /// This recipe and the next two differ only in the region list they pass on; the rules come out
    /// the same.
    /// </summary>
    public static void ApplyLocationPartialBannerOther(AdLimitPara? para) => ApplyLocationBannerOther(para, AdLocal.少量地区屏蔽加部分屏蔽);

    public static void ApplyLocationSmallBannerOther(AdLimitPara? para) => ApplyLocationBannerOther(para, AdLocal.少量地区屏蔽);

    public static void ApplyLocationLargeBannerOther(AdLimitPara? para) => ApplyLocationBannerOther(para, AdLocal.大量地区屏蔽);

    public static void ApplyWorkingTimeBannerOther(AdLimitPara? para)
    {
        if (para is null)
        {
            return;
        }

        ClearGlobalShields(para);
        // The bounds 7, 0 and 19, 0 are also used by ApplyHobelFormalVivoRpk, which passes its own
        // copy of them, so a change here does not carry over.
        SetWorkingTimeShield(para, 7, 0, 19, 0);
        para.slotRules = NormalForBannerOther(limitTime: false, workingTime: true, location: false);
    }

    public static void ApplyFormalBlockBannerOther(AdLimitPara? para)
    {
        if (para is null)
        {
            return;
        }

        ClearGlobalShields(para);
        para.slotRules = Blocked(AdSlotType.Banner, AdSlotType.OtherNative, AdSlotType.LoopBanner, AdSlotType.LoopNative);
    }

    /// <summary>
    /// Forwards to the formal block recipe, so an edit there changes this preset too.
    /// </summary>
    public static void ApplySpecialTtViolation(AdLimitPara? para) => ApplyFormalBlockBannerOther(para);

    public static void ApplySpecialWxWhitePackage(AdLimitPara? para)
    {
        if (para is null)
        {
            return;
        }

        ClearGlobalShields(para);
        var rules = Blocked(
            AdSlotType.Banner, AdSlotType.OtherNative, AdSlotType.LoopBanner, AdSlotType.LoopNative,
            AdSlotType.StartTreasure, AdSlotType.ResultTreasure);
        // Blocked must return a fresh list that can grow, since the reward rule is added to it and
        // the list then becomes the settings' own; a shared list would carry the extra rule into
        // other presets.
        rules.Add(AdSlotLimitRuleDefaults.CreateNormalAdRule(AdSlotType.Reward));
        para.slotRules = rules;
    }

    public static void ApplySpecialKwai(AdLimitPara? para)
    {
        if (para is null)
        {
            return;
        }

        // No clear runs first: apart from the open date and the rule list, this recipe sets
        // nothing itself. OtherNative follows the open date, and both loop slots are blocked
        // whatever the date.
        SetOpenDateAfterWorkdays(para, ThreeDays, OpenHour, 0);
        para.slotRules = BuildRules(
            Normal(AdSlotType.OtherNative, limitTime: true, workingTime: false, location: false),
            CreateAlwaysBlockRule(AdSlotType.LoopNative),
            CreateAlwaysBlockRule(AdSlotType.LoopBanner));
    }

    public static void ApplyHobelFormalVivoRpk(AdLimitPara? para)
    {
        if (para is null)
        {
            return;
        }

        SetOpenDateAfterWorkdays(para, ThreeDays, OpenHour, 0);
        SetWorkingTimeShield(para, 7, 0, 19, 0);
        // Turned off by hand because ClearGlobalShields is not called here. Location settings are
        // not touched by this method directly, and the OtherNative rule below passes location:
        // false.
        para.useGgType = false;
        var rules = Blocked(
            AdSlotType.Banner, AdSlotType.LoopBanner, AdSlotType.LoopNative,
            AdSlotType.StartTreasure, AdSlotType.ResultTreasure);
        rules.Add(Normal(AdSlotType.OtherNative, limitTime: true, workingTime: true, location: false));
        para.slotRules = rules;
    }

    public static void ApplyHobelVivoRpkSwitch(AdLimitPara? para)
    {
        if (para is null)
        {
            return;
        }

        ClearShieldsKeepGg(para);
        var rules = Blocked(AdSlotType.Banner, AdSlotType.LoopBanner, AdSlotType.LoopNative);
        // All three tiered rules use index 0 and differ in their flags: OtherNative passes true
        // for the second and third, the two treasure slots for the third alone.
        rules.Add(CreateGgRuleWithTiers(AdSlotType.OtherNative, 0, HobelGgTiers(false, true, true)));
        rules.Add(CreateGgRuleWithTiers(AdSlotType.StartTreasure, 0, HobelGgTiers(false, false, true)));
        rules.Add(CreateGgRuleWithTiers(AdSlotType.ResultTreasure, 0, HobelGgTiers(false, false, true)));
        para.slotRules = rules;
    }

    /// <summary>
    /// An alias of the vivo switch recipe; editing that one changes both presets.
    /// </summary>
    public static void ApplyGgTierHobel(AdLimitPara? para) => ApplyHobelVivoRpkSwitch(para);

    public static void ApplyHobelOppoRpkNoSwitch(AdLimitPara? para)
    {
        if (para is null)
        {
            return;
        }

        ClearGlobalShields(para);
        var rules = Blocked(
            AdSlotType.Banner, AdSlotType.LoopBanner, AdSlotType.LoopNative,
            AdSlotType.StartTreasure, AdSlotType.ResultTreasure);
        // OtherNative gets a plain rule here, whereas ApplyHobelOppoRpkSwitch gives it a GG rule
        // with tiers; the five blocked slots are the same in both.
        rules.Add(AdSlotLimitRuleDefaults.CreateNormalAdRule(AdSlotType.OtherNative));
        para.slotRules = rules;
    }

    public static void ApplyHobelOppoRpkSwitch(AdLimitPara? para)
    {
        if (para is null)
        {
            return;
        }

        ClearShieldsKeepGg(para);
        var rules = Blocked(
            AdSlotType.Banner, AdSlotType.LoopBanner, AdSlotType.LoopNative,
            AdSlotType.StartTreasure, AdSlotType.ResultTreasure);
        // The tier flags match those of OtherNative in ApplyHobelVivoRpkSwitch, but the treasure
        // slots stay blocked here instead of getting tiers.
        rules.Add(CreateGgRuleWithTiers(AdSlotType.OtherNative, 0, HobelGgTiers(false, true, true)));
        para.slotRules = rules;
    }

    /// <summary>GG entry 0 decides the treasures, entry 1 the banners and natives.</summary>
    public static void ApplyQuarelVivoGg(AdLimitPara? para)
    {
        if (para is null)
        {
            return;
        }

        ClearShieldsKeepGg(para);
        para.slotRules = BuildRules(
            CreateGgRule(AdSlotType.StartTreasure, 0, 1),
            CreateGgRule(AdSlotType.ResultTreasure, 0, 1),
            CreateGgRule(AdSlotType.Banner, 1, 1),
            CreateGgRule(AdSlotType.LoopBanner, 1, 1),
            CreateGgRule(AdSlotType.OtherNative, 1, 1),
            CreateGgRule(AdSlotType.LoopNative, 1, 1));
    }

    public static void ApplyQuarelOppoGg(AdLimitPara? para)
    {
        if (para is null)
        {
            return;
        }

        ClearShieldsKeepGg(para);
        // Banners and natives use GG entry 0 here, not entry 1 as in the vivo recipe. The treasure
        // slots get no rule, and any they had goes with the old list.
        para.slotRules = BuildRules(
            CreateGgRule(AdSlotType.Banner, 0, 1),
            CreateGgRule(AdSlotType.LoopBanner, 0, 1),
            CreateGgRule(AdSlotType.OtherNative, 0, 1),
            CreateGgRule(AdSlotType.LoopNative, 0, 1));
    }

    /// <summary>Working hours keep what the settings held.</summary>
    public static void ApplyLocationPartialThreeDayWithGgStandard(AdLimitPara? para)
    {
        if (para is null)
        {
            return;
        }

        SetOpenDateAfterWorkdays(para, ThreeDays, OpenHour, 0);
        SetLocationShield(para, AdLocal.少量地区屏蔽加部分屏蔽);
        // Set directly, as no clear helper runs in this recipe; calling one would put the kept
        // working hours at risk.
        para.useGgType = true;
        // Banner and OtherNative pass true for the first, third and fourth flags, but the loop
        // slots for the fourth alone. The treasures take plain GG rules ending in 3, where the
        // others end in 2.
        para.slotRules = BuildRules(
            CreateShieldRule(AdSlotType.Banner, true, false, true, true, 0, 2),
            CreateShieldRule(AdSlotType.OtherNative, true, false, true, true, 0, 2),
            CreateShieldRule(AdSlotType.LoopBanner, false, false, false, true, 0, 2),
            CreateShieldRule(AdSlotType.LoopNative, false, false, false, true, 0, 2),
            CreateGgRule(AdSlotType.StartTreasure, 0, 3),
            CreateGgRule(AdSlotType.ResultTreasure, 0, 3));
    }

    /// <summary>Takes its GG level from the switch service; a missing play timing is created first. Needs the ad parameters.</summary>
    public static void ApplyTavikRk4417Switch(AdLimitPara? para, AdParam? adParam, Platform platform)
    {
        // This check comes before the one on adParam: with no settings the call returns quietly
        // even if adParam is null too, and no play timing is created.
        if (para is null)
        {
            return;
        }

        ArgumentNullException.ThrowIfNull(adParam);
        // The new timing is stored on adParam before the call, so what ApplyFull writes into it
        // stays with the caller's parameters.
        adParam.playTiming ??= new AdPlayTimingPara();
        TavikRk4417BehaviorLibrary.ApplyFull(para, adParam.playTiming, platform);
    }

    private static void ApplyOpenDateBannerOther(AdLimitPara? para, int workingDays)
    {
        if (para is null)
        {
            return;
        }

        // The clear has to come before the date is set, or it could wipe the new value. The rules
        // then turn on limitTime alone, matching the one shield set here.
        ClearGlobalShields(para);
        SetOpenDateAfterWorkdays(para, workingDays, OpenHour, 0);
        para.slotRules = NormalForBannerOther(limitTime: true, workingTime: false, location: false);
    }

    private static void ApplyLocationBannerOther(AdLimitPara? para, AdLocal list)
    {
        if (para is null)
        {
            return;
        }

        ClearGlobalShields(para);
        SetLocationShield(para, list);
        // Only location is true, as the region list is the one shield set after the clear.
        para.slotRules = NormalForBannerOther(limitTime: false, workingTime: false, location: true);
    }

    /// <summary>
    /// Leaves GG on whatever it was before: a false useGgType comes out true. The assignment
    /// follows the clear so that it has the last word.
    /// </summary>
    private static void ClearShieldsKeepGg(AdLimitPara para)
    {
        ClearGlobalShields(para);
        para.useGgType = true;
    }
}
