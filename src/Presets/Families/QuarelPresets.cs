using static ZMR.AdFrame.AdLimitPresetRows;
using static ZMR.AdFrame.AdLimitPresetWording;

namespace ZMR.AdFrame;

public static class QuarelPresets
{
    private const AdLimitPresetGroup G = AdLimitPresetGroup.Quarel;

    public static readonly IAdLimitPreset[] All =
    [
        Row(G, "quarel_vivo_rpk", VivoRpk + "·双渠道 GG",
            "两个渠道分别取 GG：第 0 项控制宝箱，第 1 项控制 Banner、Other 与轮询位，均从 1 档起展示",
            R(Platform.VivoRpk), AdLimitPresetBuilder.ApplyQuarelVivoGg),
        Row(G, "quarel_vivo_apk", VivoApk + "·" + LocationPartialThreeDayName, LocationPartialThreeDay,
            A(Platform.VivoApk), AdLimitPresetBuilder.ApplyLocationPartialThreeDayBannerOther),
        Row(G, "quarel_oppo_rpk", OppoRpk + "·渠道 GG",
            "GG 第 0 项控制 Banner、Other 与轮询位，从 1 档起展示",
            R(Platform.OppoRpk), AdLimitPresetBuilder.ApplyQuarelOppoGg),
        Row(G, "quarel_oppo_apk", OppoApk + "·" + WorkingTimeName, WorkingTime,
            A(Platform.OppoApk), AdLimitPresetBuilder.ApplyWorkingTimeBannerOther),
    ];
}
