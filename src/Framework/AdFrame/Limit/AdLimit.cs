/*
 * Decides whether a slot may show by running it through its rule's shields in a fixed order.
 * OnInit must run first: it takes the rules from the record, resets the location state and starts
 * the remote routines that the rules call for. Those routines fill the shared state later, and
 * until then the slots that depend on it are blocked. CanShowSlot and the CanShow properties
 * evaluate afresh on each call, so an answer can change with the clock or when a lookup ends.
 * Cool-downs and loop intervals are left to GgTierPlayStrategyResolver.
 */
using Engine;

namespace ZMR.AdFrame;

// AdLimit is split by concern:
//   AdLimit.Remote.cs: the remote lookups behind the limits: level query and its parsing, switch service and location check.
/// <summary>
/// Decides slot by slot whether an ad may show now, from the rules of the record in use. Holds the
/// process-wide level ("GG") and location state that the remote lookups fill.
/// </summary>
public partial class AdLimit : Component
{
    public const string Tag = "ZMR_Ad_Frame";

    /// <summary>
    /// Looked up on each access, so static members work on the current world's state rather than
    /// one shared by all worlds.
    /// </summary>
    private static WorldState State => WorldLocal<WorldState>.Current;

    /// <summary>One world's limit engine state: level values, readiness, dates and location.</summary>
    private sealed class WorldState
    {
        public int[] getGGTypes = [];
        /// <summary>
        /// Shared by all dates, so only the first invalid one in a world is logged.
        /// </summary>
        public bool warnedBadDate;
        public int Gd;
        public bool GgReady;
        public SelectedDatesScriptObject? selectedDatesSO;
        public bool locationReady;
        public bool locationFetchStarted;
        public string currentLocationText = string.Empty;
    }

    public List<AdSlotLimitRule> slotRules = [];
    public AdLimitPara? limitPara;
    public AdPlayTimingPara? playTimingPara;

    /// <summary>The level values, one per position of the product and channel lists.</summary>
    public static int[] GetGGTypes() => State.getGGTypes;

    /// <summary>The second marker of the level answer; stored, never read.</summary>
    public static int Gd
    {
        get => State.Gd;
        internal set => State.Gd = value;
    }

    public static bool GgReady
    {
        get => State.GgReady;
        internal set => State.GgReady = value;
    }

    public static SelectedDatesScriptObject? selectedDatesSO
    {
        get => State.selectedDatesSO;
        private set => State.selectedDatesSO = value;
    }

    public static bool locationReady
    {
        get => State.locationReady;
        internal set => State.locationReady = value;
    }

    public static bool locationFetchStarted
    {
        get => State.locationFetchStarted;
        internal set => State.locationFetchStarted = value;
    }

    public static string currentLocationText
    {
        get => State.currentLocationText;
        internal set => State.currentLocationText = value;
    }

    public virtual bool CanShowBanner => CanShowSlot(AdSlotType.Banner);

    public virtual bool CanShowOtherNative => CanShowSlot(AdSlotType.OtherNative);

    /// <summary>
    /// Asks for both slots, so a block on either one hides pause and result natives alike.
    /// </summary>
    public virtual bool CanShowPauseAndResultNative => CanShowSlot(AdSlotType.PauseNative) && CanShowSlot(AdSlotType.ResultNative);

    public virtual bool CanShowLoopNative => CanShowSlot(AdSlotType.LoopNative);

    /// <summary>
    /// Only the StartTreasure rule is consulted; the ResultTreasure slot has to be asked through
    /// CanShowSlot.
    /// </summary>
    public virtual bool CanShowTreasure => CanShowSlot(AdSlotType.StartTreasure);

    /// <summary>Back to the state of a fresh process.</summary>
    public static void ResetStatics() => WorldLocal<WorldState>.Reset();

    /// <summary>Final level values set by hand, for benchmarks.</summary>
    public static void SetGgValuesForBench(int[] values) => SetGgValues(values);

    /// <summary>
    /// Keeps the caller's array without copying it, so the caller must not change it afterwards.
    /// The values are stored before the flag that makes them readable.
    /// </summary>
    internal static void SetGgValues(int[] values)
    {
        State.getGGTypes = values;
        State.GgReady = true;
    }

    /// <summary>
    /// Takes one of four paths for the level: switch service, parameter queries, ready with no
    /// values, or no level needed. The location lookup is started independently of that choice.
    /// </summary>
    public virtual void OnInit(AdParam? param, SelectedDatesScriptObject? selectedDates)
    {
        State.selectedDatesSO = selectedDates;
        limitPara = param?.AdLimitPara;
        playTimingPara = param?.playTiming;
        slotRules = limitPara?.slotRules ?? [];
        // An authored but empty list counts as missing.
        if (limitPara?.slotRules is not { Count: > 0 })
        {
            slotRules = AdSlotLimitRuleDefaults.CreateLegacyNormalRules();
        }

        // Cleared before the decision below, so that an answer from an earlier OnInit cannot
        // decide for the new record.
        State.locationReady = false;
        State.locationFetchStarted = false;
        State.currentLocationText = string.Empty;

        // Asks the service only if the global switch and at least one rule need the region.
        // EvaluateSlotRule tests the same switches before it calls IsLocationLimited, so without a
        // lookup the unready state is not consulted.
        if (limitPara is { useLocation: true } && slotRules.Exists(r => r is { useBlackWhite: true, useLocation: true }) && !State.locationFetchStarted)
        {
            State.locationFetchStarted = true;
            StartRoutine(FetchLocationAndCheckLimit(LocationApiUrl));
        }

        // The switch service takes precedence: this branch returns, so the parameter queries
        // cannot overwrite its level.
        if (param?.AdLimitPara is { useRk4417Switch: true } && !string.IsNullOrWhiteSpace(param.QRV_PKG) && !string.IsNullOrWhiteSpace(param.Changle))
        {
            ClearGg();
            StartRoutine(FetchRk4417Switch(param));
            return;
        }

        if (limitPara is { useGgType: true } && slotRules.Exists(r => r is { useGgType: true }))
        {
            ClearGg();
            var products = SplitParamList(param?.QRV_PKG);
            var channels = SplitParamList(param?.Changle);
            if (products.Count > 0 && channels.Count > 0)
            {
                StartRoutine(FetchGgValues(products, channels));
                return;
            }

            // With no products or channels the state is ready but empty. GetGGType returns -1, and
            // rules that use the level are blocked as invalid, not as unready.
            State.GgReady = true;
            return;
        }

        // No level is required here, so the state is marked ready at once without clearing earlier
        // values.
        State.GgReady = true;
        AdMgr.RefreshPlayTimingForCurrentGg();
    }

    /// <summary>
    /// Must run before a fetch starts, so that old levels are not used while the new ones are on
    /// their way.
    /// </summary>
    private static void ClearGg()
    {
        State.GgReady = false;
        State.getGGTypes = [];
        State.Gd = 0;
    }

    public virtual bool CanShowSlot(AdSlotType slot) => EvaluateSlotRule(slot);

    /// <summary>
    /// Returns -1 while the levels are not ready or when the index is outside the list; real values
    /// are 0 or more when they come from the parsers.
    /// </summary>
    public static int GetGGType(int index) =>
        State.GgReady && index >= 0 && index < State.getGGTypes.Length ? State.getGGTypes[index] : -1;

    public static int CurrentGg => GetGGType(0);

    /// <summary>
    /// A threshold of 0 or less passes even without a level; a positive one fails then, because -1
    /// is below it.
    /// </summary>
    public static bool IsGgMeet(int index, int threshold) => threshold <= 0 || GetGGType(index) >= threshold;

    /// <summary>
    /// The first rule for a slot wins, later duplicates are ignored, and empty entries are skipped.
    /// Null means the slot has no rule.
    /// </summary>
    public AdSlotLimitRule? FindSlotRule(AdSlotType slot)
    {
        var rules = slotRules;
        for (var i = 0; i < rules.Count; i++)
        {
            if (rules[i] is { } rule && rule.slotType == slot)
            {
                return rule;
            }
        }

        return null;
    }

    /// <summary>
    /// The rule's own cool-down, or 0 without a rule, is the base value; the resolver also receives
    /// the play timing and the rule.
    /// </summary>
    public ResolvedSlotCd GetResolvedSlotCd(AdSlotType slot)
    {
        var rule = FindSlotRule(slot);
        return GgTierPlayStrategyResolver.ResolveSlotCd(playTimingPara, slot, new SlotCdConfig(true, rule?.slotCdSeconds ?? 0f), rule);
    }

    public SlotCdConfig GetSlotCdConfig(AdSlotType slot) => GetResolvedSlotCd(slot).cd;

    public float GetLoopInterval(AdSlotType slot) =>
        GgTierPlayStrategyResolver.ResolveLoopInterval(FindSlotRule(slot), playTimingPara, slot);

    public bool IsLoopPollEnabled(AdSlotType slot) =>
        GgTierPlayStrategyResolver.IsLoopPollEnabled(FindSlotRule(slot), playTimingPara, slot);

    public static void LogSlotBlocked(AdSlotType slot, string reason) =>
        Log.Info(Tag + " Block " + AdSlotTypeUtility.GetDisplayName(slot) + " - " + reason);

    /// <summary>
    /// Checks run in order: package switch, opening date, working time, region, level, level tier.
    /// The first one that blocks is logged and ends the check, so the log names one reason even if
    /// several apply.
    /// </summary>
    protected bool EvaluateSlotRule(AdSlotType slot)
    {
        var rule = FindSlotRule(slot);
        if (rule is null)
        {
            // Without a rule only these four slots may show. Under the legacy fallback list, for
            // example, LoopBanner is therefore refused, and this refusal is not logged.
            return slot is AdSlotType.PauseNative or AdSlotType.ResultNative or AdSlotType.Splash or AdSlotType.Reward;
        }

        // This switch governs the whole group: when it is off, the date, working-time and region
        // shields are skipped too, whatever their own switches say.
        if (rule.useBlackWhite)
        {
            if (!rule.blackWhiteOpen)
            {
                LogSlotBlocked(slot, "非白包");
                return false;
            }

            if (limitPara is { } para)
            {
                if (para.useLimitTime && rule.useLimitTime && IsBeforeLimitTime(para.limitTime))
                {
                    LogSlotBlocked(slot, "未到开放日期");
                    return false;
                }

                if (para.useWorkingTime && rule.useWorkingTime && IsWorkingTime(para.limitStrategy))
                {
                    LogSlotBlocked(slot, "工作时段屏蔽");
                    return false;
                }

                if (para.useLocation && rule.useLocation && IsLocationLimited(AdLocationLimitData.GetCities(para.limitLocationType)))
                {
                    LogSlotBlocked(slot, "地区屏蔽");
                    return false;
                }
            }
        }

        if (limitPara is { useGgType: true } && rule.useGgType)
        {
            if (!State.GgReady)
            {
                LogSlotBlocked(slot, "GG未就绪");
                return false;
            }

            // With two channels, indexOfGG 2 is past the end and gives -1, which blocks the slot
            // below.
            var value = GetGGType(rule.indexOfGG);
            if (value < 0)
            {
                LogSlotBlocked(slot, $"GG[{rule.indexOfGG}]- 无效 - {value}");
                return false;
            }
        }

        // Stands outside the level block above, so it is asked even when the level shield is off.
        if (!GgTierPlayStrategyResolver.IsSlotAllowedForCurrentGgTier(rule))
        {
            LogSlotBlocked(slot, $"GG{GetGGType(rule.indexOfGG)}档位不展示");
            return false;
        }

        return true;
    }

    /// <summary>
    /// A missing or invalid date does not hold ads back: the answer is false, as if the opening
    /// date had passed.
    /// </summary>
    public static bool IsBeforeLimitTime(SerializableDateTime? date)
    {
        if (date is null || !TryToDateTime(date, out var open))
        {
            return false;
        }

        // Whole seconds: the shield lifts at the open second itself.
        if (Dates.Now.Ticks / TimeSpan.TicksPerSecond < open.Ticks / TimeSpan.TicksPerSecond)
        {
            Log.Info(Tag + " - NormalDate");
            return true;
        }

        return false;
    }

    /// <summary>
    /// True means that ads are to be blocked. Saturdays, Sundays and a missing window give false.
    /// </summary>
    public static bool IsWorkingTime(LimitStrategy? window)
    {
        var now = Dates.Now;
        if (now.DayOfWeek is DayOfWeek.Saturday or DayOfWeek.Sunday || !IsWorkingHour(window, now))
        {
            return false;
        }

        Log.Info(Tag + " - Time");
        return true;
    }

    // The start minute is not consulted: 07:30 to 19:00 behaves as 07:00 to 19:00:59.
    private static bool IsWorkingHour(LimitStrategy? window, DateTime now)
    {
        if (window?.start is not { } start || window.end is not { } end)
        {
            return false;
        }

        // With 7:00 to 19:00, 06:59 is outside, 18:30 and 19:00 are inside and 19:01 is outside.
        // The window must lie within one day: a start hour of 22 with an end hour of 6 matches no
        // time.
        if (now.Hour < start.hour)
        {
            return false;
        }

        if (now.Hour < end.hour)
        {
            return true;
        }

        return now.Hour == end.hour && now.Minute <= end.minute;
    }

    public static bool IsLocationLimited(IReadOnlyList<string> regions)
    {
        // An unfinished lookup counts as limited, whereas a finished one with no text does not.
        if (!State.locationReady)
        {
            Log.Info("广告初始化失败");
            return true;
        }

        var text = State.currentLocationText;
        if (string.IsNullOrEmpty(text))
        {
            return false;
        }

        for (var i = 0; i < regions.Count; i++)
        {
            // A plain substring search over the raw answer, so a region matches only if it is
            // spelled exactly as in the list.
            if (text.Contains(regions[i], StringComparison.Ordinal))
            {
                Log.Info(Tag + " - Pos");
                return true;
            }
        }

        return false;
    }

    /// <summary>The enforced ad type of today's special date; nothing consults it.</summary>
    public static int TodayEnforceAdType
    {
        get
        {
            if (State.selectedDatesSO?.selectedDates is not { } dates)
            {
                return 0;
            }

            var today = Dates.Today;
            foreach (var info in dates)
            {
                // Entries of type 0 are passed over and the time of day is ignored; if a day is
                // listed twice, the first entry with a type wins.
                if (info?.date is { } d && info.type != 0 && TryToDateTime(d, out var day) && day.Date == today)
                {
                    Log.Info(" AD - Special Date" + info.type);
                    return info.type;
                }
            }

            return 0;
        }
    }

    /// <summary>
    /// Counts forward from the day after the given date, skipping weekends but not holidays: Friday
    /// plus 1 gives Monday. A count of 0 or less returns the given day at midnight, even on a
    /// weekend.
    /// </summary>
    public static DateTime AddWorkingDaysFrom(DateTime date, int workingDays)
    {
        var day = date.Date;
        var count = 0;
        while (count < workingDays)
        {
            day = day.AddDays(1);
            if (day.DayOfWeek is not (DayOfWeek.Saturday or DayOfWeek.Sunday))
            {
                count++;
            }
        }

        return day;
    }

    // An authored date that is not a calendar date (month 13) counts as no date, logged once.
    private static bool TryToDateTime(SerializableDateTime date, out DateTime value)
    {
        try
        {
            value = date.ToDateTime();
            return true;
        }
        catch (ArgumentOutOfRangeException)
        {
            if (!State.warnedBadDate)
            {
                State.warnedBadDate = true;
                Log.Error($"{Tag} 日期无效: {date.year}-{date.month}-{date.day} {date.hour}:{date.minute}:{date.second}");
            }

            // Only a placeholder for the out parameter; callers must check the returned false
            // before using it.
            value = default;
            return false;
        }
    }
}
