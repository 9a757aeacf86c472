/*
 * Checks the preset recipes of AdLimitPresetBuilder and the helpers for editing slot rules and
 * setting the open date. The recipes sit in a table by name, so one theory can compare the flags,
 * values and rules each writes, and another can run them all for null input and sharing. Expected
 * rules are strings in the PresetShapes notation, assembled from the constants below. Recipes that
 * set a date depend on today, so the day is pinned before they run.
 */
using ZMR.AdFrame;
using static Presets.Tests.PresetShapes;

namespace Presets.Tests;

public sealed class PresetBuilderTests
{
    /// <summary>
    /// The common tier list: level 1 is n, levels 2 and 3 are y.
    /// </summary>
    private const string T = "1n0 2y0 3y0";
    /// <summary>
    /// The same levels as T for the loop slots, each with a loop interval of 30.
    /// </summary>
    private const string TL = "1n0@30 2y0@30 3y0@30";
    private const string Treasure3 = "1n0 2n0 3y0";
    /// <summary>
    /// What Values prints when a recipe touches neither date, window nor location type: the
    /// starting settings. The L here is the location type, whereas in a rule L30 is the loop banner
    /// or loop native interval.
    /// </summary>
    private const string Unchanged = "05-05 05:05:05 08:30-17:45 L3";
    /// <summary>
    /// Mode B, the always-block rule, on four slots; these rules carry neither shields nor tiers.
    /// </summary>
    private const string Formal = "Banner B --- | OtherNative B --- | LoopBanner B --- | LoopNative B ---";
    /// <summary>
    /// The six standard rules in list order. Merging them into other settings keeps this order for
    /// the slots it appends.
    /// </summary>
    private const string Standard =
        "Banner - --- g0 [" + T + "] | LoopBanner - --- g0 [" + TL + "] L30 | LoopNative - --- g0 [" + TL + "] L30 | " +
        "OtherNative - --- g0 [" + T + "] | StartTreasure - --- g0 [" + Treasure3 + "] | ResultTreasure - --- g0 [" + Treasure3 + "]";
    /// <summary>
    /// OtherNative is left out because the Hobel recipes that use this differ just there: without
    /// the switch it gets a W rule, with it a GG rule.
    /// </summary>
    private const string HobelBlocked = "Banner B --- | LoopBanner B --- | LoopNative B --- | StartTreasure B --- | ResultTreasure B ---";

    /// <summary>
    /// Attribute arguments must be constants, so the theories pass a name and look the delegate up
    /// here. A new entry joins the null and sharing test by itself through RecipeNames, but needs
    /// its own InlineData row to have its output checked.
    /// </summary>
    private static readonly Dictionary<string, Action<AdLimitPara?>> Recipes = new()
    {
        ["ApplyNone"] = AdLimitPresetBuilder.ApplyNone,
        ["ApplyGgTierStandard"] = AdLimitPresetBuilder.ApplyGgTierStandard,
        ["ApplyThreeDayBannerOther"] = AdLimitPresetBuilder.ApplyThreeDayBannerOther,
        ["ApplyFiveDayBannerOther"] = AdLimitPresetBuilder.ApplyFiveDayBannerOther,
        ["ApplyDaskoSpecialNoLocation"] = AdLimitPresetBuilder.ApplyDaskoSpecialNoLocation,
        ["ApplyLocationPartialThreeDayBannerOther"] = AdLimitPresetBuilder.ApplyLocationPartialThreeDayBannerOther,
        ["ApplyLocationPartialBannerOther"] = AdLimitPresetBuilder.ApplyLocationPartialBannerOther,
        ["ApplyLocationSmallBannerOther"] = AdLimitPresetBuilder.ApplyLocationSmallBannerOther,
        ["ApplyLocationLargeBannerOther"] = AdLimitPresetBuilder.ApplyLocationLargeBannerOther,
        ["ApplyWorkingTimeBannerOther"] = AdLimitPresetBuilder.ApplyWorkingTimeBannerOther,
        ["ApplyFormalBlockBannerOther"] = AdLimitPresetBuilder.ApplyFormalBlockBannerOther,
        ["ApplySpecialTtViolation"] = AdLimitPresetBuilder.ApplySpecialTtViolation,
        ["ApplySpecialWxWhitePackage"] = AdLimitPresetBuilder.ApplySpecialWxWhitePackage,
        ["ApplySpecialKwai"] = AdLimitPresetBuilder.ApplySpecialKwai,
        ["ApplyHobelFormalVivoRpk"] = AdLimitPresetBuilder.ApplyHobelFormalVivoRpk,
        ["ApplyHobelVivoRpkSwitch"] = AdLimitPresetBuilder.ApplyHobelVivoRpkSwitch,
        ["ApplyGgTierHobel"] = AdLimitPresetBuilder.ApplyGgTierHobel,
        ["ApplyHobelOppoRpkNoSwitch"] = AdLimitPresetBuilder.ApplyHobelOppoRpkNoSwitch,
        ["ApplyHobelOppoRpkSwitch"] = AdLimitPresetBuilder.ApplyHobelOppoRpkSwitch,
        ["ApplyQuarelVivoGg"] = AdLimitPresetBuilder.ApplyQuarelVivoGg,
        ["ApplyQuarelOppoGg"] = AdLimitPresetBuilder.ApplyQuarelOppoGg,
        ["ApplyLocationPartialThreeDayWithGgStandard"] = AdLimitPresetBuilder.ApplyLocationPartialThreeDayWithGgStandard,
    };

    public static TheoryData<string> RecipeNames => [.. Recipes.Keys];

    // Applied on Friday 2026-03-06 to settings with every flag on, the switch on, a 2030 date, an 08:30-17:45 window and list 3.
    [Theory]
    [InlineData("ApplyNone", "----", Unchanged, "")]
    [InlineData("ApplyGgTierStandard", "---g", Unchanged, Standard)]
    [InlineData("ApplyThreeDayBannerOther", "d---", "03-11 19:00:00 08:30-17:45 L3", "d--")]
    [InlineData("ApplyFiveDayBannerOther", "d---", "03-13 19:00:00 08:30-17:45 L3", "d--")]
    [InlineData("ApplyDaskoSpecialNoLocation", "d---", "03-11 19:00:00 08:30-17:45 L3", "d--")]
    [InlineData("ApplyLocationPartialThreeDayBannerOther", "d-r-", "03-11 19:00:00 08:30-17:45 L1", "d-r")]
    [InlineData("ApplyLocationPartialBannerOther", "--r-", "05-05 05:05:05 08:30-17:45 L1", "--r")]
    [InlineData("ApplyLocationSmallBannerOther", "--r-", "05-05 05:05:05 08:30-17:45 L0", "--r")]
    [InlineData("ApplyLocationLargeBannerOther", "--r-", "05-05 05:05:05 08:30-17:45 L3", "--r")]
    [InlineData("ApplyWorkingTimeBannerOther", "-w--", "05-05 05:05:05 07:00-19:00 L3", "-w-")]
    [InlineData("ApplyFormalBlockBannerOther", "----", Unchanged, Formal)]
    [InlineData("ApplySpecialTtViolation", "----", Unchanged, Formal)]
    [InlineData("ApplySpecialWxWhitePackage", "----", Unchanged,
        Formal + " | StartTreasure B --- | ResultTreasure B --- | Reward W dw- g0 [" + T + "]")]
    [InlineData("ApplySpecialKwai", "dwrg", "03-11 19:00:00 08:30-17:45 L3",
        "OtherNative W d-- g0 [" + T + "] | LoopNative B --- | LoopBanner B ---")]
    [InlineData("ApplyHobelFormalVivoRpk", "dwr-", "03-11 19:00:00 07:00-19:00 L3", HobelBlocked + " | OtherNative W dw- g0 [" + T + "]")]
    [InlineData("ApplyHobelVivoRpkSwitch", "---g", Unchanged,
        "Banner B --- | LoopBanner B --- | LoopNative B --- | OtherNative - --- g0 [0n0 1y0 2y0] | " +
        "StartTreasure - --- g0 [0n0 1n0 2y0] | ResultTreasure - --- g0 [0n0 1n0 2y0]")]
    [InlineData("ApplyGgTierHobel", "---g", Unchanged,
        "Banner B --- | LoopBanner B --- | LoopNative B --- | OtherNative - --- g0 [0n0 1y0 2y0] | " +
        "StartTreasure - --- g0 [0n0 1n0 2y0] | ResultTreasure - --- g0 [0n0 1n0 2y0]")]
    [InlineData("ApplyHobelOppoRpkNoSwitch", "----", Unchanged, HobelBlocked + " | OtherNative W dw- g0 [" + T + "]")]
    [InlineData("ApplyHobelOppoRpkSwitch", "---g", Unchanged, HobelBlocked + " | OtherNative - --- g0 [0n0 1y0 2y0]")]
    [InlineData("ApplyQuarelVivoGg", "---g", Unchanged,
        "StartTreasure - --- g0 [1y0 2y0 3y0] | ResultTreasure - --- g0 [1y0 2y0 3y0] | Banner - --- g1 [1y0 2y0 3y0] | " +
        "LoopBanner - --- g1 [1y0@30 2y0@30 3y0@30] L30 | OtherNative - --- g1 [1y0 2y0 3y0] | LoopNative - --- g1 [1y0@30 2y0@30 3y0@30] L30")]
    [InlineData("ApplyQuarelOppoGg", "---g", Unchanged,
        "Banner - --- g0 [1y0 2y0 3y0] | LoopBanner - --- g0 [1y0@30 2y0@30 3y0@30] L30 | " +
        "OtherNative - --- g0 [1y0 2y0 3y0] | LoopNative - --- g0 [1y0@30 2y0@30 3y0@30] L30")]
    [InlineData("ApplyLocationPartialThreeDayWithGgStandard", "dwrg", "03-11 19:00:00 08:30-17:45 L1",
        "Banner W d-r g0 [" + T + "] | OtherNative W d-r g0 [" + T + "] | LoopBanner W --- g0 [" + TL + "] L30 | " +
        "LoopNative W --- g0 [" + TL + "] L30 | StartTreasure - --- g0 [" + Treasure3 + "] | ResultTreasure - --- g0 [" + Treasure3 + "]")]
    public void Each_recipe_writes_its_flags_values_and_rules(string recipe, string globals, string values, string rules)
    {
        // Friday 6 March, so three working days give 03-11 and five give 03-13.
        using var world = OnDay(2026, 3, 6);
        var para = AllShieldsOn();
        // Turned on beforehand so that the last assertion can show the recipe left it alone.
        para.useRk4417Switch = true;

        Recipes[recipe](para);

        // The four places stand for date, working hours, location and GG. As they all start on, a
        // dash means the recipe cleared that flag: "d---" kept the date and switched off the other
        // three.
        Assert.Equal(globals, Globals(para));
        Assert.Equal(values, Values(para));
        // A three-character expectation is shorthand for shields: "d--" expands to four W rules
        // that differ only in slot and loop interval. An empty string means no rules at all, and
        // longer ones are compared as written.
        Assert.Equal(rules.Length == 3 ? BannerOther(rules) : rules, Rules(para));
        Assert.True(para.useRk4417Switch);
    }

    [Theory]
    [MemberData(nameof(RecipeNames))]
    public void A_recipe_ignores_missing_settings_and_never_shares_rules_between_applications(string recipe)
    {
        // Passes if nothing is thrown: a recipe must accept null settings and return.
        Recipes[recipe](null);

        var first = new AdLimitPara();
        var second = new AdLimitPara();
        Recipes[recipe](first);
        Recipes[recipe](second);
        Assert.NotSame(first.slotRules, second.slotRules);
        // Beyond separate lists, no rule object may appear in both, or editing one application's
        // rule would change the other.
        Assert.Empty(first.slotRules.Intersect(second.slotRules));
    }

    /// <summary>
    /// Counting starts the day after today and skips weekends. From Monday 9, three days are 10, 11
    /// and 12; five run 10 to 13, skip the 14th and 15th, and end on the 16th. Friday 6 and
    /// Saturday 7 both reach the 11th. Zero keeps today, even Sunday the 8th.
    /// </summary>
    [Theory]
    [InlineData(6, 3, 11)]
    [InlineData(7, 3, 11)]
    [InlineData(9, 3, 12)]
    [InlineData(8, 0, 8)]
    [InlineData(9, 5, 16)]
    public void The_open_date_counts_working_days_from_today(int today, int workingDays, int openDay)
    {
        using var world = OnDay(2026, 3, today);
        // The flag starts off, so the test also shows that setting a date switches the date limit
        // on.
        var para = new AdLimitPara { useLimitTime = false };

        AdLimitPresetBuilder.SetOpenDateAfterWorkdays(para, workingDays, 19, 0);

        Assert.True(para.useLimitTime);
        Assert.Equal(new DateTime(2026, 3, openDay, 19, 0, 0), para.limitTime.ToDateTime());
    }

    [Fact]
    public void Upsert_replaces_the_first_rule_of_a_slot_in_place_and_appends_new_slots()
    {
        var para = new AdLimitPara
        {
            slotRules =
            [
                AdSlotLimitRuleDefaults.CreateNormalAdRule(AdSlotType.OtherNative),
                AdSlotLimitRuleDefaults.CreateNormalAdRule(AdSlotType.Banner),
                AdSlotLimitRuleDefaults.CreateNormalAdRule(AdSlotType.Banner),
            ],
        };
        // Held by reference to prove that a second rule for the same slot is neither replaced nor
        // removed.
        var secondBanner = para.slotRules[2];
        var banner = AdLimitPresetBuilder.CreateAlwaysBlockRule(AdSlotType.Banner);
        var reward = AdLimitPresetBuilder.CreateAlwaysBlockRule(AdSlotType.Reward);

        AdLimitPresetBuilder.UpsertSlotRules(para, [banner, reward]);

        Assert.Equal("OtherNative,Banner,Banner,Reward", Slots(para));
        // The given object itself goes into the list, not a copy, so a caller that reuses a rule
        // for two settings makes them share it.
        Assert.Same(banner, para.slotRules[1]);
        Assert.Same(secondBanner, para.slotRules[2]);

        // A null list is replaced by a new one before the rule is added.
        var bare = new AdLimitPara { slotRules = null! };
        AdLimitPresetBuilder.UpsertSlotRules(bare, [banner]);
        Assert.Equal("Banner", Slots(bare));
    }

    [Fact]
    public void Find_or_create_appends_the_slots_default_rule_once()
    {
        var para = new AdLimitPara { slotRules = null! };

        var created = AdLimitPresetBuilder.FindOrCreateSlotRule(para, AdSlotType.PauseNative);

        // PauseNative's default rule has no shields and no GG part.
        Assert.Equal("PauseNative - ---", Rule(created));
        // The second call must find the first rule; another append would also break the count
        // below.
        Assert.Same(created, AdLimitPresetBuilder.FindOrCreateSlotRule(para, AdSlotType.PauseNative));
        Assert.Single(para.slotRules);
    }

    [Fact]
    public void Remove_drops_every_rule_of_the_given_slots()
    {
        var para = new AdLimitPara();
        AdLimitPresetBuilder.ApplyGgTierStandard(para);

        AdLimitPresetBuilder.RemoveSlotRules(para, [AdSlotType.Banner, AdSlotType.StartTreasure]);
        // An empty slot list removes nothing, so four of the six standard rules remain, still in
        // order.
        AdLimitPresetBuilder.RemoveSlotRules(para, []);

        Assert.Equal("LoopBanner,LoopNative,OtherNative,ResultTreasure", Slots(para));
    }

    [Fact]
    public void Merging_the_standard_rules_keeps_other_slots_and_turns_gg_on()
    {
        var para = new AdLimitPara { useGgType = false };
        para.slotRules.Add(AdLimitPresetBuilder.CreateAlwaysBlockRule(AdSlotType.Insert));
        // A blocked OtherNative that the merge must overwrite at its own index, 1, while Insert,
        // which the standard rules don't cover, stays at 0.
        para.slotRules.Add(AdLimitPresetBuilder.CreateAlwaysBlockRule(AdSlotType.OtherNative));

        AdLimitPresetBuilder.MergeGgTierStandardRules(para);

        Assert.True(para.useGgType);
        // Existing positions hold; the five standard slots not yet present follow in standard
        // order.
        Assert.Equal("Insert,OtherNative,Banner,LoopBanner,LoopNative,StartTreasure,ResultTreasure", Slots(para));
        Assert.Equal("OtherNative - --- g0 [" + T + "]", Rule(para.slotRules[1]));
    }

    [Fact]
    public void Shield_rule_without_gg_keeps_the_default_rules_gg_part()
    {
        // The three flags after the slot are date, working hours and location; the fourth turns GG
        // on. Off, as here, the 2 and 3 leave no trace, because PauseNative's default has no GG
        // part to show.
        Assert.Equal("PauseNative W d-r", Rule(AdLimitPresetBuilder.CreateShieldRule(AdSlotType.PauseNative, true, false, true, false, 2, 3)));
        // With GG on, the 1 comes out as g1 and the 2 as the first level marked y, giving 1n0 2y0
        // 3y0.
        Assert.Equal("StartTreasure W -w- g1 [1n0 2y0 3y0]", Rule(AdLimitPresetBuilder.CreateShieldRule(AdSlotType.StartTreasure, false, true, false, true, 1, 2)));
    }

    /// <summary>
    /// Renders the settings beside the flags: open date and time, daily window, then the location
    /// type as its enum number, so a recipe that changes one of them shows up against Unchanged.
    /// </summary>
    private static string Values(AdLimitPara p) =>
        $"{p.limitTime.ToDateTime():MM-dd HH:mm:ss} {p.limitStrategy.start.hour:00}:{p.limitStrategy.start.minute:00}-" +
        $"{p.limitStrategy.end.hour:00}:{p.limitStrategy.end.minute:00} L{(int)p.limitLocationType}";

    /// <summary>Shape G with the given shields for Banner, LoopBanner, OtherNative and LoopNative.</summary>
    private static string BannerOther(string shields) =>
        $"Banner W {shields} g0 [{T}] | LoopBanner W {shields} g0 [{TL}] L30 | OtherNative W {shields} g0 [{T}] | LoopNative W {shields} g0 [{TL}] L30";
}
