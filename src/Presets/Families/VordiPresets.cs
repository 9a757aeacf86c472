using static ZMR.AdFrame.AdLimitPresetRows;
using static ZMR.AdFrame.AdLimitPresetWording;

namespace ZMR.AdFrame;

public static class VordiPresets
{
    private const AdLimitPresetGroup G = AdLimitPresetGroup.Vordi;

    public static readonly IAdLimitPreset[] All =
    [
        Row(G, "vordi_vivo_rpk", VivoRpk + "·" + ThreeDayName, ThreeDay,
            R(Platform.VivoRpk), AdLimitPresetBuilder.ApplyThreeDayBannerOther),
        Row(G, "vordi_vivo_apk", VivoApk + "·" + ThreeDayName, ThreeDay,
            A(Platform.VivoApk), AdLimitPresetBuilder.ApplyThreeDayBannerOther),
        Row(G, "vordi_oppo_rpk", OppoRpk + "·" + LocationPartialName, LocationPartial,
            R(Platform.OppoRpk), AdLimitPresetBuilder.ApplyLocationPartialBannerOther),
        Row(G, "vordi_oppo_apk", OppoApk + "·" + NoneName, None + "；未配置屏蔽",
            A(Platform.OppoApk), AdLimitPresetBuilder.ApplyNone),
    ];
}
