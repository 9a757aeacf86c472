/*
 * Defines the Dasko presets: four rows for one platform each, then two special rows that span both
 * kinds of a maker's build.
 */
using static ZMR.AdFrame.AdLimitPresetRows;
using static ZMR.AdFrame.AdLimitPresetWording;

namespace ZMR.AdFrame;

public static class DaskoPresets
{
    private const AdLimitPresetGroup G = AdLimitPresetGroup.Dasko;

    /// <summary>
    /// On VivoRpk both "dasko_vivo_rpk" and "dasko_special_va_vr" fit, so Match returns both.
    /// FindAutoMatch picks the first, since only its id contains "vivo_rpk". Adding a platform
    /// token to a special id would make that later row win.
    /// </summary>
    public static readonly IAdLimitPreset[] All =
    [
        Row(G, "dasko_vivo_rpk", VivoRpk + "·" + LocationPartialThreeDayName, LocationPartialThreeDay,
            R(Platform.VivoRpk), AdLimitPresetBuilder.ApplyLocationPartialThreeDayBannerOther),
        Row(G, "dasko_vivo_apk", VivoApk + "·" + NoneName, None,
            A(Platform.VivoApk), AdLimitPresetBuilder.ApplyNone),
        Row(G, "dasko_oppo_rpk", OppoRpk + "·" + WorkingTimeName, WorkingTime,
            R(Platform.OppoRpk), AdLimitPresetBuilder.ApplyWorkingTimeBannerOther),
        Row(G, "dasko_oppo_apk", OppoApk + "·" + NoneName, None,
            A(Platform.OppoApk), AdLimitPresetBuilder.ApplyNone),
        Row(G, "dasko_special_va_vr", "VIVO APK/RPK·特殊项目",
            "两个特殊项目的专用配置：不设地区屏蔽，仅设三个工作日后 19:00 的开放日期",
            AdLimitPresetMatchers.Platform(Platform.VivoRpk, Platform.VivoApk), AdLimitPresetBuilder.ApplyDaskoSpecialNoLocation),
        Row(G, "dasko_special_oppo", "OPPO APK/RPK·特殊项目",
            "同一批特殊项目在 OPPO 上：不设屏蔽，广告由发行后台控制",
            AdLimitPresetMatchers.Platform(Platform.OppoRpk, Platform.OppoApk), AdLimitPresetBuilder.ApplyNone),
    ];
}
