/*
 * Defines the presets of the Common group, which the registry copies into its built-in list in
 * this order. Most rows fit particular platforms, while two fit every context through the Always
 * matcher.
 */
using static ZMR.AdFrame.AdLimitPresetRows;
using static ZMR.AdFrame.AdLimitPresetWording;

namespace ZMR.AdFrame;

/// <summary>Presets every group can use.</summary>
public static class CommonPresets
{
    private const AdLimitPresetGroup G = AdLimitPresetGroup.Common;

    /// <summary>
    /// The Huawei row fits both HwRpk and HwApk, but its id contains neither "hw_rpk" nor "hw_apk".
    /// FindAutoMatch therefore skips it, though Match and FindById still return it. The last row
    /// uses ParamRow because its recipe also takes the ad parameters.
    /// </summary>
    public static readonly IAdLimitPreset[] All =
    [
        Row(G, "common_xm_apk_formal", "小米 APK·" + FormalName, FormalBlock,
            A(Platform.XmApk), AdLimitPresetBuilder.ApplyFormalBlockBannerOther),
        Row(G, "common_honor_apk_formal", "荣耀 APK·" + FormalName, FormalBlock,
            A(Platform.HonorApk), AdLimitPresetBuilder.ApplyFormalBlockBannerOther),
        Row(G, "common_honor_rpk_formal", "荣耀 RPK·" + FormalName, FormalBlock + "；接开关时改用 GG 预设",
            R(Platform.HonorRpk), AdLimitPresetBuilder.ApplyFormalBlockBannerOther),
        Row(G, "common_hw_location_large", "华为·" + LocationLargeName, LocationLarge,
            AdLimitPresetMatchers.Platform(Platform.HwRpk, Platform.HwApk), AdLimitPresetBuilder.ApplyLocationLargeBannerOther),
        Row(G, "common_more_games_5day", "更多游戏·" + FiveDayName, "用于更多游戏模块：" + FiveDay,
            AdLimitPresetMatchers.Always, AdLimitPresetBuilder.ApplyFiveDayBannerOther),
        ParamRow(G, "common_location_3day_gg_standard", "通用·少量地区+三个工作日+GG",
            "少量地区加部分地区屏蔽、三个工作日后 19:00 开放，GG 1/2/3 档；同时写入播放设置",
            AdLimitPresetMatchers.Always,
            (limitPara, adParam) => AdLimitPresetApplyHelpers.ApplyLocationThreeDayGg(limitPara, adParam, GgBehaviorProfileKind.Standard)),
    ];
}
