using static ZMR.AdFrame.AdLimitPresetRows;
using static ZMR.AdFrame.AdLimitPresetWording;

namespace ZMR.AdFrame;

public static class MorwelPresets
{
    private const AdLimitPresetGroup G = AdLimitPresetGroup.Morwel;

    public static readonly IAdLimitPreset[] All =
    [
        Row(G, "morwel_vivo_rpk", VivoRpk + "·" + LocationPartialThreeDayName, LocationPartialThreeDay,
            R(Platform.VivoRpk), AdLimitPresetBuilder.ApplyLocationPartialThreeDayBannerOther),
        Row(G, "morwel_vivo_apk", VivoApk + "·" + NoneName, NoApkShield,
            A(Platform.VivoApk), AdLimitPresetBuilder.ApplyNone),
        Row(G, "morwel_oppo_rpk", OppoRpk + "·" + LocationSmallName, LocationSmall,
            R(Platform.OppoRpk), AdLimitPresetBuilder.ApplyLocationSmallBannerOther),
        Row(G, "morwel_oppo_apk", OppoApk + "·" + NoneName, None,
            A(Platform.OppoApk), AdLimitPresetBuilder.ApplyNone),
    ];
}
