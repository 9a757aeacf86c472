using static ZMR.AdFrame.AdLimitPresetRows;
using static ZMR.AdFrame.AdLimitPresetWording;

namespace ZMR.AdFrame;

public static class TeffoPresets
{
    private const AdLimitPresetGroup G = AdLimitPresetGroup.Teffo;

    public static readonly IAdLimitPreset[] All =
    [
        Row(G, "teffo_vivo_rpk", VivoRpk + "·" + ThreeDayName, ThreeDay,
            R(Platform.VivoRpk), AdLimitPresetBuilder.ApplyThreeDayBannerOther),
        Row(G, "teffo_vivo_apk", VivoApk + "·" + NoneName, None,
            A(Platform.VivoApk), AdLimitPresetBuilder.ApplyNone),
        Row(G, "teffo_oppo_rpk", OppoRpk + "·" + NoneName,
            None + "；广告由发行后台控制，版本更新包需另行设置三个工作日的开放日期",
            R(Platform.OppoRpk), AdLimitPresetBuilder.ApplyNone),
        Row(G, "teffo_oppo_apk", OppoApk + "·" + NoneName, None,
            A(Platform.OppoApk), AdLimitPresetBuilder.ApplyNone),
    ];
}
