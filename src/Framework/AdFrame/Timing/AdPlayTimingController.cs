/*
 * Answers whether an ad may be shown again and records when one was. Init stores the settings and
 * clears all times; before that, the interstitial and loop checks allow everything. Callers ask a
 * CanShow member first and call the matching Mark method after showing, since the checks record
 * nothing themselves. The interstitial and the loop ad have a time each but can share one
 * cool-down, while slots and groups are kept in two dictionaries.
 */
using Engine;

namespace ZMR.AdFrame;

/// <summary>
/// The cool-down clock: when the interstitial, the loop native ad, each slot and each group were last shown,
/// on the scaled game clock, so cool-downs stand still while game time does.
/// </summary>
public static class AdPlayTimingController
{
    private static WorldState State => WorldLocal<WorldState>.Current;

    /// <summary>One world's cool-down clock.</summary>
    private sealed class WorldState
    {
        public AdPlayTimingPara? config;
        /// <summary>
        /// Negative infinity stands for never shown: now minus it is positive infinity, which
        /// passes any finite cool-down. A start value of 0 would block the first ad early in the
        /// game.
        /// </summary>
        public float lastInsertShowTime = float.NegativeInfinity;
        public float lastLoopNativeShowTime = float.NegativeInfinity;
        public readonly Dictionary<AdSlotType, float> lastSlotShowTimes = [];
        public readonly Dictionary<GgCdGroup, float> lastGroupShowTimes = [];
    }

    public static AdPlayTimingPara? Config => State.config;

    private static float Now => Clock.Time;

    /// <summary>
    /// Null gives default settings rather than no settings, so the checks follow the defaults of
    /// AdPlayTimingPara from here on. Calling it again forgets all recorded times.
    /// </summary>
    public static void Init(AdPlayTimingPara? timing)
    {
        State.config = timing ?? new AdPlayTimingPara();
        ClearTimes();
    }

    /// <summary>Back to the state before any start-up.</summary>
    public static void Reset() => WorldLocal<WorldState>.Reset();

    private static void ClearTimes()
    {
        State.lastInsertShowTime = float.NegativeInfinity;
        State.lastLoopNativeShowTime = float.NegativeInfinity;
        State.lastSlotShowTimes.Clear();
        State.lastGroupShowTimes.Clear();
    }

    /// <summary>
    /// Gives 30 before Init; afterwards the configured value is raised to at least 1, so 0.2
    /// becomes 1 and a repeating timer can't spin on zero or a negative number.
    /// </summary>
    public static float LoopNativeInterval => State.config is null ? 30f : Math.Max(1f, State.config.loopNativeInterval);

    public static float LoopBannerInterval => State.config is null ? 30f : Math.Max(1f, State.config.loopBannerInterval);

    public static bool CanShowInsert
    {
        get
        {
            if (State.config is null)
            {
                return true;
            }

            // Sharing takes priority and ignores useInsertCd. With sharedCdSeconds 30, an
            // interstitial at 100 and a loop ad at 120, the answer at 140 is no, since only 20
            // have passed; it turns to yes at 150.
            if (State.config.shareInsertLoopNativeCd)
            {
                return Passed(GetLastSharedShowTime(), State.config.sharedCdSeconds);
            }

            return !State.config.useInsertCd || Passed(State.lastInsertShowTime, State.config.insertCdSeconds);
        }
    }

    public static bool CanShowLoopNative
    {
        get
        {
            if (State.config is null)
            {
                return true;
            }

            return State.config.shareInsertLoopNativeCd ? Passed(GetLastSharedShowTime(), State.config.sharedCdSeconds) : CanShowLoopCd;
        }
    }

    /// <summary>
    /// Looks only at the loop ad's own time and settings, even when sharing is on;
    /// CanShowLoopNative is the check that takes sharing into account.
    /// </summary>
    public static bool CanShowLoopCd =>
        State.config is null || !State.config.useLoopCd || Passed(State.lastLoopNativeShowTime, State.config.loopCdSeconds);

    /// <summary>
    /// The later of the two times, or negative infinity when neither ad has been shown.
    /// </summary>
    public static float GetLastSharedShowTime() => Math.Max(State.lastInsertShowTime, State.lastLoopNativeShowTime);

    public static bool CanShowSlotCd(AdSlotType slot, bool useSlotCd, float seconds) => CanShowSlotCd(slot, useSlotCd, seconds, GgCdGroup.None);

    public static bool CanShowSlotCd(AdSlotType slot, bool useSlotCd, float seconds, GgCdGroup group)
    {
        if (seconds <= 0f || !useSlotCd)
        {
            return true;
        }

        // A group replaces the slot as the key, so showing one slot holds back the others in its
        // group. With a group time of 50 and 20 seconds, another slot of that group is refused at
        // 65 and allowed at 70.
        var found = group != GgCdGroup.None
            ? State.lastGroupShowTimes.TryGetValue(group, out var last)
            : State.lastSlotShowTimes.TryGetValue(slot, out last);
        return !found || seconds <= Now - last;
    }

    /// <summary>The short form passes no seconds, so it records nothing.</summary>
    public static void MarkSlotShown(AdSlotType slot, GgCdGroup group) => MarkSlotShown(slot, true, 0f, group);

    /// <summary>
    /// The 1f is not a cool-down length; it only gets past the seconds test in the full form. What
    /// is stored is the time of showing, and the length is supplied later by CanShowSlotCd.
    /// </summary>
    public static void MarkSlotShown(AdSlotType slot, bool useSlotCd, GgCdGroup group) => MarkSlotShown(slot, useSlotCd, useSlotCd ? 1f : 0f, group);

    /// <summary>
    /// Use the same group as in the check: a time stored under a group isn't found by a lookup with
    /// GgCdGroup.None, and the reverse holds too.
    /// </summary>
    public static void MarkSlotShown(AdSlotType slot, bool useSlotCd, float seconds, GgCdGroup group)
    {
        if (seconds <= 0f || !useSlotCd)
        {
            return;
        }

        if (group != GgCdGroup.None)
        {
            State.lastGroupShowTimes[group] = Now;
        }
        else
        {
            State.lastSlotShowTimes[slot] = Now;
        }
    }

    /// <summary>
    /// Records the time whatever the settings say; whether it counts is decided when a check reads
    /// it.
    /// </summary>
    public static void MarkInsertShown() => State.lastInsertShowTime = Now;

    public static void MarkLoopShown() => State.lastLoopNativeShowTime = Now;

    /// <summary>
    /// Writes the same field as MarkLoopShown, so either call restarts the one loop cool-down.
    /// </summary>
    public static void MarkLoopNativeShown() => State.lastLoopNativeShowTime = Now;

    // A negative cool-down counts as none.
    private static bool Passed(float last, float seconds) => Now - last >= Math.Max(0f, seconds);
}
