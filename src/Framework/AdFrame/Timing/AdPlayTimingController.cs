using Engine;

namespace ZMR.AdFrame;

/// <summary>
/// The cool-down clock: when the interstitial, the loop native ad, each slot and each group were last shown,
/// on the scaled game clock, so cool-downs stand still while game time does.
/// </summary>
public static class AdPlayTimingController
{
    private static AdPlayTimingPara? _config;
    private static float _lastInsertShowTime = float.NegativeInfinity;
    private static float _lastLoopNativeShowTime = float.NegativeInfinity;
    private static readonly Dictionary<AdSlotType, float> _lastSlotShowTimes = [];
    private static readonly Dictionary<GgCdGroup, float> _lastGroupShowTimes = [];

    public static AdPlayTimingPara? Config => _config;

    private static float Now => Clock.Time;

    public static void Init(AdPlayTimingPara? timing)
    {
        _config = timing ?? new AdPlayTimingPara();
        ClearTimes();
    }

    /// <summary>Back to the state before any start-up.</summary>
    public static void Reset()
    {
        _config = null;
        ClearTimes();
    }

    private static void ClearTimes()
    {
        _lastInsertShowTime = float.NegativeInfinity;
        _lastLoopNativeShowTime = float.NegativeInfinity;
        _lastSlotShowTimes.Clear();
        _lastGroupShowTimes.Clear();
    }

    public static float LoopNativeInterval => _config is null ? 30f : Math.Max(1f, _config.loopNativeInterval);

    public static float LoopBannerInterval => _config is null ? 30f : Math.Max(1f, _config.loopBannerInterval);

    public static bool CanShowInsert
    {
        get
        {
            if (_config is null)
            {
                return true;
            }

            if (_config.shareInsertLoopNativeCd)
            {
                return Passed(GetLastSharedShowTime(), _config.sharedCdSeconds);
            }

            return !_config.useInsertCd || Passed(_lastInsertShowTime, _config.insertCdSeconds);
        }
    }

    public static bool CanShowLoopNative
    {
        get
        {
            if (_config is null)
            {
                return true;
            }

            return _config.shareInsertLoopNativeCd ? Passed(GetLastSharedShowTime(), _config.sharedCdSeconds) : CanShowLoopCd;
        }
    }

    public static bool CanShowLoopCd =>
        _config is null || !_config.useLoopCd || Passed(_lastLoopNativeShowTime, _config.loopCdSeconds);

    public static float GetLastSharedShowTime() => Math.Max(_lastInsertShowTime, _lastLoopNativeShowTime);

    public static bool CanShowSlotCd(AdSlotType slot, bool useSlotCd, float seconds) => CanShowSlotCd(slot, useSlotCd, seconds, GgCdGroup.None);

    public static bool CanShowSlotCd(AdSlotType slot, bool useSlotCd, float seconds, GgCdGroup group)
    {
        if (seconds <= 0f || !useSlotCd)
        {
            return true;
        }

        var found = group != GgCdGroup.None
            ? _lastGroupShowTimes.TryGetValue(group, out var last)
            : _lastSlotShowTimes.TryGetValue(slot, out last);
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
            _lastGroupShowTimes[group] = Now;
        }
        else
        {
            _lastSlotShowTimes[slot] = Now;
        }
    }

    public static void MarkInsertShown() => _lastInsertShowTime = Now;

    public static void MarkLoopShown() => _lastLoopNativeShowTime = Now;

    public static void MarkLoopNativeShown() => _lastLoopNativeShowTime = Now;

    // A negative cool-down counts as none.
    private static bool Passed(float last, float seconds) => Now - last >= Math.Max(0f, seconds);
}
