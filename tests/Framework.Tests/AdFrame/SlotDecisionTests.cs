/*
 * Checks how AdLimit decides whether an ad slot may show. The main theory takes a permissive rule,
 * lets each case switch on one or more shields, fixes the clock, and compares both the answer and
 * the logged reason. Separate tests cover the region shield, the rules used when a record has
 * none, and the working-day calculation. Level values and location are static on AdLimit, while
 * the parameters and rules belong to the spawned instance, so a test has to set both kinds before
 * asking.
 */
using TestSupport;
using ZMR.AdFrame;

namespace Framework.Tests.AdFrame;

public sealed class SlotDecisionTests
{
    // Monday 2 March 2026, local time (the fixture's offset is zero).
    private static readonly DateTime Monday = new(2026, 3, 2, 10, 0, 0);

    /// <summary>
    /// Setup receives a null rule for Insert and Reward, so only cases for other slots may touch
    /// it. A null Gg means that no level values are set at all, which differs from an array with
    /// too few entries. A null Reason means that nothing may be logged, even when the slot is
    /// refused.
    /// </summary>
    public sealed record Case(string Name, AdSlotType Slot, Action<AdLimitPara, AdSlotLimitRule?> Setup, DateTime Now, int[]? Gg, bool Allowed, string? Reason)
    {
        /// <summary>
        /// Gives the test runner the case's name to display in place of the record's full field
        /// dump.
        /// </summary>
        public override string ToString() => Name;
    }

    /// <summary>
    /// The starting point for the cases: the black/white check is on and both time shields are off,
    /// so a case is blocked only by what its Setup changes.
    /// </summary>
    private static AdSlotLimitRule Open(AdSlotType slot) => new()
    {
        slotType = slot,
        useBlackWhite = true,
        useLimitTime = false,
        useWorkingTime = false,
    };

    /// <summary>
    /// The times are offsets from Monday 10:00. Adding 9 hours gives 19:00, which is still blocked,
    /// and one more minute passes, so the closing minute counts as working time. Subtracting 3
    /// hours and 1 minute gives 06:59, which passes. With the start set to 7:30, 07:05 is blocked
    /// all the same, because only the start hour counts. The open date is inclusive to the second:
    /// 10:00:00 passes at 10:00:00, while 10:00:01 is refused.
    /// </summary>
    public static TheoryData<Case> Cases => new()
    {
        new("no rule for Insert: refused silently", AdSlotType.Insert, (_, _) => { }, Monday, null, false, null),
        new("no rule for Reward: allowed", AdSlotType.Reward, (_, _) => { }, Monday, null, true, null),
        new("black package", AdSlotType.Banner, (_, r) => r!.blackWhiteOpen = false, Monday, null, false, "非白包"),
        new("black package with every shield off still blocks", AdSlotType.Banner, (p, r) => { r!.blackWhiteOpen = false; p.useLimitTime = p.useWorkingTime = false; }, Monday, null, false, "非白包"),
        new("before the open date", AdSlotType.Banner, (p, r) => { r!.useLimitTime = true; p.limitTime = new SerializableDateTime(2026, 3, 2, 10, 0, 1); }, Monday, null, false, "未到开放日期"),
        new("at the open second", AdSlotType.Banner, (p, r) => { r!.useLimitTime = true; p.limitTime = new SerializableDateTime(2026, 3, 2, 10, 0, 0); }, Monday, null, true, null),
        new("open date ignored without black/white", AdSlotType.Banner, (p, r) => { r!.useBlackWhite = false; r.useLimitTime = true; p.limitTime = new SerializableDateTime(2027, 1, 1); }, Monday, null, true, null),
        new("working hours on a weekday", AdSlotType.Banner, (_, r) => r!.useWorkingTime = true, Monday, null, false, "工作时段屏蔽"),
        new("19:00 still working time", AdSlotType.Banner, (_, r) => r!.useWorkingTime = true, Monday.AddHours(9), null, false, "工作时段屏蔽"),
        new("19:01 no longer", AdSlotType.Banner, (_, r) => r!.useWorkingTime = true, Monday.AddHours(9).AddMinutes(1), null, true, null),
        new("06:59 before the window", AdSlotType.Banner, (_, r) => r!.useWorkingTime = true, Monday.AddHours(-3).AddMinutes(-1), null, true, null),
        new("Saturday never", AdSlotType.Banner, (_, r) => r!.useWorkingTime = true, Monday.AddDays(5), null, true, null),
        new("start minute not consulted", AdSlotType.Banner, (p, r) => { r!.useWorkingTime = true; p.limitStrategy.start = new time_h_m(7, 30); }, Monday.AddHours(-3).AddMinutes(5), null, false, "工作时段屏蔽"),
        new("region lookup not finished", AdSlotType.Banner, (p, r) => { p.useLocation = r!.useLocation = true; }, Monday, null, false, "地区屏蔽"),
        new("GG not ready", AdSlotType.Banner, (p, r) => { p.useGgType = r!.useGgType = true; }, Monday, null, false, "GG未就绪"),
        new("GG missing at the index", AdSlotType.Banner, (p, r) => { p.useGgType = r!.useGgType = true; r.indexOfGG = 1; }, Monday, [2], false, "GG[1]- 无效 - -1"),
        new("level 1 under a normal tier table", AdSlotType.Banner, (p, r) => Tiers(p, r!, 2, true), Monday, [1], false, "GG1档位不展示"),
        new("level 2 under a normal tier table", AdSlotType.Banner, (p, r) => Tiers(p, r!, 2, true), Monday, [2], true, null),
        new("level 0 has no tier entry", AdSlotType.Banner, (p, r) => Tiers(p, r!, 2, true), Monday, [0], false, "GG0档位不展示"),
        new("tiers apply without useGgType", AdSlotType.Banner, (p, r) => Tiers(p, r!, 3, false), Monday, [2], false, "GG2档位不展示"),
        new("tiers pass without a level value", AdSlotType.Banner, (p, r) => Tiers(p, r!, 3, false), Monday, null, true, null),
        new("a loop slot without useGgType ignores its tiers", AdSlotType.LoopNative, (p, r) => Tiers(p, r!, 3, false), Monday, [1], true, null),
    };

    /// <summary>
    /// Sets the level switch on the parameters and the rule together, and always turns the tier
    /// table on. With minLevel 2, level 1 is refused and level 2 passes, while level 0 is refused
    /// for having no entry. With the switch off the table still applies to a Banner: minLevel 3
    /// refuses level 2, but passes when no level is known. A loop slot then ignores its table.
    /// </summary>
    private static void Tiers(AdLimitPara para, AdSlotLimitRule rule, int minLevel, bool useGg)
    {
        para.useGgType = useGg;
        rule.useGgType = useGg;
        rule.useGgTierSettings = true;
        rule.ggTierSettings = AdSlotGgTierSettingUtility.CreateMinLevelShowTiers(minLevel, false, 30f);
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void Slot_decisions_follow_the_shields_in_order(Case c)
    {
        using var host = new HeadlessHost();
        host.Clock.UtcStart = c.Now;
        var limit = host.Spawn("AdMgr", typeof(AdLimit)).Get<AdLimit>()!;
        var para = new AdLimitPara { useLimitTime = true, useWorkingTime = true };
        // Insert and Reward run with an empty rule list to show their differing defaults: Insert
        // is refused and Reward is allowed, both without a log line.
        var rule = c.Slot is AdSlotType.Insert or AdSlotType.Reward ? null : Open(c.Slot);
        c.Setup(para, rule);
        // The fields are assigned directly because OnInit would replace an empty rule list with
        // its fallback rules, and the cases without a rule would then test something else.
        limit.limitPara = para;
        limit.slotRules = rule is null ? [] : [rule];
        // Skipping the call for null is what leaves the levels unready, as the "GG not ready" case
        // needs.
        if (c.Gg is { } gg)
        {
            AdLimit.SetGgValues(gg);
        }

        Assert.Equal(c.Allowed, limit.CanShowSlot(c.Slot));
        var blocks = host.Log.Entries.Where(e => e.Text.StartsWith("ZMR_Ad_Frame Block ", StringComparison.Ordinal)).ToList();
        if (c.Reason is null)
        {
            Assert.Empty(blocks);
        }
        else
        {
            // Single also proves that the decision stops at the first shield that blocks, since a
            // second reason would add another line.
            Assert.Equal("ZMR_Ad_Frame Block " + AdSlotTypeUtility.GetDisplayName(c.Slot) + " - " + c.Reason, Assert.Single(blocks).Text);
        }
    }

    [Fact]
    public void Region_shield_hits_a_listed_city_and_lets_an_empty_location_pass()
    {
        using var host = new HeadlessHost();
        host.Clock.UtcStart = Monday.AddDays(5);
        var limit = host.Spawn("AdMgr", typeof(AdLimit)).Get<AdLimit>()!;
        var rule = Open(AdSlotType.Banner);
        rule.useLocation = true;
        limit.limitPara = new AdLimitPara { useLocation = true, limitLocationType = AdLocal.少量地区屏蔽 };
        limit.slotRules = [rule];

        // Marks the lookup as finished by hand. An empty text then means that no place is known,
        // which passes, whereas an unfinished lookup is refused in the table above.
        AdLimit.locationReady = true;
        AdLimit.currentLocationText = string.Empty;
        Assert.True(limit.CanShowSlot(AdSlotType.Banner));

        AdLimit.currentLocationText = "中国 广东省 深圳市 电信";
        Assert.False(limit.CanShowSlot(AdSlotType.Banner));
        Assert.Contains(host.Log.Entries, e => e.Text == "ZMR_Ad_Frame - Pos");

        // The same city passes under the first list and is refused under the wider one, so the
        // outcome changes with the list alone.
        AdLimit.currentLocationText = "中国 湖南省 长沙市";
        Assert.True(limit.CanShowSlot(AdSlotType.Banner));
        limit.limitPara.limitLocationType = AdLocal.少量地区屏蔽加部分屏蔽;
        Assert.False(limit.CanShowSlot(AdSlotType.Banner));
    }

    /// <summary>
    /// None of the fallback rules names LoopBanner, Splash or PauseNative, yet only LoopBanner is
    /// refused: a slot without a rule gets a default that depends on its type. With the level
    /// switch off, GgReady is true without any values.
    /// </summary>
    [Fact]
    public void An_empty_rule_list_falls_back_to_banner_and_other_native_rules()
    {
        using var host = new HeadlessHost();
        var limit = host.Spawn("AdMgr", typeof(AdLimit)).Get<AdLimit>()!;
        limit.OnInit(new AdParam { AdLimitPara = new AdLimitPara { useGgType = false } }, null);
        Assert.Equal([AdSlotType.Banner, AdSlotType.OtherNative], limit.slotRules.Select(r => r.slotType));
        Assert.True(AdLimit.GgReady);
        Assert.False(limit.CanShowSlot(AdSlotType.LoopBanner));
        Assert.True(limit.CanShowSlot(AdSlotType.Splash));
        Assert.True(limit.CanShowSlot(AdSlotType.PauseNative));
    }

    /// <summary>
    /// Friday the 6th plus 1 gives Monday the 9th, and so does Saturday the 7th plus 1. Monday the
    /// 2nd plus 5 counts the 3rd to the 6th and then the 9th. Zero days keeps the date. The input
    /// is moved to 15:00 while the expected value is midnight, so the time of day must be dropped.
    /// </summary>
    [Theory]
    [InlineData("2026-03-06", 1, "2026-03-09")]
    [InlineData("2026-03-06", 0, "2026-03-06")]
    [InlineData("2026-03-07", 1, "2026-03-09")]
    [InlineData("2026-03-02", 5, "2026-03-09")]
    public void Working_days_skip_weekends(string from, int days, string expected) =>
        Assert.Equal(DateTime.Parse(expected, System.Globalization.CultureInfo.InvariantCulture), AdLimit.AddWorkingDaysFrom(DateTime.Parse(from, System.Globalization.CultureInfo.InvariantCulture).AddHours(15), days));
}
