/*
 * Supplies a display label for each mechanism type and builds preset strategies for levels 1 to 3.
 * The three Create methods hand a level and (type, seconds) pairs to one private helper, and
 * CreateDefaultThreeTiers gathers their results in level order. Each call builds new objects, so
 * editing one result does not change another.
 */
using System.Globalization;

namespace ZMR.AdFrame;

/// <summary>Authoring-tool names of the level mechanisms.</summary>
public static class GgPlayMechanismUtility
{
    /// <summary>
    /// A type with no arm here yields its number as text, where a switch expression without a
    /// default arm would throw.
    /// </summary>
    public static string GetDisplayName(GgPlayMechanismType type) => type switch
    {
        GgPlayMechanismType.PauseResultNativeCd => "暂停/结算原生 + CD(秒)",
        GgPlayMechanismType.OtherNativeOnOpenCd => "打开界面Other原生 + CD(秒)",
        GgPlayMechanismType.LoopNativeAutoPoll => "自动轮询 Loop 原生 + 间隔(秒)",
        GgPlayMechanismType.LoopRewardAutoPoll => "自动轮询自弹激励视频 + 间隔(秒)",
        GgPlayMechanismType.NativeCoShowBanner => "原生展示时同弹 Banner",
        GgPlayMechanismType.TreasureShowOtherNative => "宝箱显示成功时同弹 Other 原生",
        _ => ((int)type).ToString(CultureInfo.InvariantCulture),
    };
}

/// <summary>The authoring tool's three default level strategies.</summary>
public static class GgTierPlayStrategyDefaults
{
    public static GgTierPlayStrategy CreateGg1() => Tier(1, (GgPlayMechanismType.PauseResultNativeCd, 60f));

    /// <summary>
    /// Zero seconds still counts as a configured mechanism: ResolveSlotCd finds it and uses a
    /// cool-down of 0, which overrides the slot rule's own value.
    /// </summary>
    public static GgTierPlayStrategy CreateGg2() => Tier(
        2,
        (GgPlayMechanismType.PauseResultNativeCd, 0f),
        (GgPlayMechanismType.OtherNativeOnOpenCd, 0f),
        (GgPlayMechanismType.LoopNativeAutoPoll, 60f));

    public static GgTierPlayStrategy CreateGg3() => Tier(
        3,
        (GgPlayMechanismType.PauseResultNativeCd, 0f),
        (GgPlayMechanismType.OtherNativeOnOpenCd, 0f),
        (GgPlayMechanismType.LoopNativeAutoPoll, 30f));

    public static List<GgTierPlayStrategy> CreateDefaultThreeTiers() => [CreateGg1(), CreateGg2(), CreateGg3()];

    private static GgTierPlayStrategy Tier(int level, params (GgPlayMechanismType Type, float Seconds)[] mechanisms) => new()
    {
        ggLevel = level,
        mechanisms = [.. mechanisms.Select(m => new GgPlayMechanism { mechanismType = m.Type, cdOrIntervalSeconds = m.Seconds })],
    };
}
