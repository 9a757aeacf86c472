using Engine;

namespace ZMR.AdFrame;

/// <summary>
/// The cool-down clock: when the interstitial, the loop native ad, each slot and each group were last shown,
/// on the scaled game clock, so cool-downs stand still while game time does.
/// </summary>
public static class AdPlayTimingController
{
    private static AdPlayTimingPara? config;
    private static float lastInsertShowTime = float.NegativeInfinity;
    private static float lastLoopNativeShowTime = float.NegativeInfinity;
    private static readonly Dictionary<AdSlotType, float> lastSlotShowTimes = [];
    private static readonly Dictionary<GgCdGroup, float> lastGroupShowTimes = [];

    public static AdPlayTimingPara? Config => config;

    private static float Now => Clock.Time;

    public static void Init(AdPlayTimingPara? timing)
    {
        config = timing ?? new AdPlayTimingPara();
        ClearTimes();
    }

    /// <summary>Back to the state before any start-up.</summary>
    public static void Reset()
    {
        config = null;
        ClearTimes();
    }

    private static void ClearTimes()
    {
        lastInsertShowTime = float.NegativeInfinity;
        lastLoopNativeShowTime = float.NegativeInfinity;
        lastSlotShowTimes.Clear();
        lastGroupShowTimes.Clear();
    }

    public static float LoopNativeInterval => config is null ? 30f : Math.Max(1f, config.loopNativeInterval);

    public static float LoopBannerInterval => config is null ? 30f : Math.Max(1f, config.loopBannerInterval);

    public static bool CanShowInsert
    {
        get
        {
            if (config is null)
            {
                return true;
            }

            if (config.shareInsertLoopNativeCd)
            {
                return Passed(GetLastSharedShowTime(), config.sharedCdSeconds);
            }

            return !config.useInsertCd || Passed(lastInsertShowTime, config.insertCdSeconds);
        }
    }

    public static bool CanShowLoopNative
    {
        get
        {
            if (config is null)
            {
                return true;
            }

            return config.shareInsertLoopNativeCd ? Passed(GetLastSharedShowTime(), config.sharedCdSeconds) : CanShowLoopCd;
        }
    }

    public static bool CanShowLoopCd =>
        config is null || !config.useLoopCd || Passed(lastLoopNativeShowTime, config.loopCdSeconds);

    public static float GetLastSharedShowTime() => Math.Max(lastInsertShowTime, lastLoopNativeShowTime);

    public static bool CanShowSlotCd(AdSlotType slot, bool useSlotCd, float seconds) => CanShowSlotCd(slot, useSlotCd, seconds, GgCdGroup.None);

    public static bool CanShowSlotCd(AdSlotType slot, bool useSlotCd, float seconds, GgCdGroup group)
    {
        if (seconds <= 0f || !useSlotCd)
        {
            return true;
        }

        var found = group != GgCdGroup.None
            ? lastGroupShowTimes.TryGetValue(group, out var last)
            : lastSlotShowTimes.TryGetValue(slot, out last);
        return !found || seconds <= Now - last;
    }

    /// <summary>The short form passes no seconds, so it records nothing.</summary>
    public static void MarkSlotShown(AdSlotType slot, GgCdGroup group) => MarkSlotShown(slot, true, 0f, group);

    public static void MarkSlotShown(AdSlotType slot, bool useSlotCd, GgCdGroup group) => MarkSlotShown(slot, useSlotCd, useSlotCd ? 1f : 0f, group);

    public static void MarkSlotShown(AdSlotType slot, bool useSlotCd, float seconds, GgCdGroup group)
    {
        if (seconds <= 0f || !useSlotCd)
        {
            return;
        }

        if (group != GgCdGroup.None)
        {
            lastGroupShowTimes[group] = Now;
        }
        else
        {
            lastSlotShowTimes[slot] = Now;
        }
    }

    public static void MarkInsertShown() => lastInsertShowTime = Now;

    public static void MarkLoopShown() => lastLoopNativeShowTime = Now;

    public static void MarkLoopNativeShown() => lastLoopNativeShowTime = Now;

    // A negative cool-down counts as none.
    private static bool Passed(float last, float seconds) => Now - last >= Math.Max(0f, seconds);
}
