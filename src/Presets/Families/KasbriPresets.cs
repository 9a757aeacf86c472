using static ZMR.AdFrame.AdLimitPresetRows;
using static ZMR.AdFrame.AdLimitPresetWording;

namespace ZMR.AdFrame;

public static class KasbriPresets
{
    private const AdLimitPresetGroup G = AdLimitPresetGroup.Kasbri;

    public static readonly IAdLimitPreset[] All =
    [
        Row(G, "kasbri_vivo_rpk", VivoRpk + "·" + LocationPartialThreeDayName, LocationPartialThreeDay,
            R(Platform.VivoRpk), AdLimitPresetBuilder.ApplyLocationPartialThreeDayBannerOther),
        Row(G, "kasbri_vivo_apk", VivoApk + "·" + NoneName, None,
            A(Platform.VivoApk), AdLimitPresetBuilder.ApplyNone),
        Row(G, "kasbri_oppo_rpk", OppoRpk + "·" + FormalName, FormalBlock,
            R(Platform.OppoRpk), AdLimitPresetBuilder.ApplyFormalBlockBannerOther),
        Row(G, "kasbri_oppo_apk", OppoApk + "·" + WorkingTimeName, WorkingTime,
            A(Platform.OppoApk), AdLimitPresetBuilder.ApplyWorkingTimeBannerOther),
    ];
}
