using static ZMR.AdFrame.AdLimitPresetRows;
using static ZMR.AdFrame.AdLimitPresetWording;

namespace ZMR.AdFrame;

public static class LudraPresets
{
    private const AdLimitPresetGroup G = AdLimitPresetGroup.Ludra;
    private const string ProfileNatives = "；暂停/结算与 Other 原生，无插屏";

    public static readonly IAdLimitPreset[] All =
    [
        Row(G, "ludra_vivo_rpk_normal", VivoRpk + "·" + GgStandardName,
            GgStandard + "；1 档为审核配置，无宝箱、Banner 与 Other，2、3 档提高广告量，3 档含激励宝箱",
            R(Platform.VivoRpk), AdLimitPresetBuilder.ApplyGgTierStandard),
        Profile(G, "ludra_vivo_rpk_tollin", VivoRpk + "·" + TollinProfile,
            GgBehaviorProfileLibrary.GetDescription(GgBehaviorProfileKind.Tollin) + ProfileNatives,
            R(Platform.VivoRpk), GgBehaviorProfileKind.Tollin),
        Profile(G, "ludra_vivo_rpk_vesker", VivoRpk + "·" + VeskerProfile,
            GgBehaviorProfileLibrary.GetDescription(GgBehaviorProfileKind.Vesker) + ProfileNatives,
            R(Platform.VivoRpk), GgBehaviorProfileKind.Vesker),
        Row(G, "ludra_vivo_apk", VivoApk + "·" + LocationPartialThreeDayName, LocationPartialThreeDay,
            A(Platform.VivoApk), AdLimitPresetBuilder.ApplyLocationPartialThreeDayBannerOther),
        Row(G, "ludra_oppo_rpk_normal", OppoRpk + "·" + GgStandardName,
            GgStandard + "；1 档为审核配置，2 档提高广告量并自动弹出，3 档含激励宝箱",
            R(Platform.OppoRpk), AdLimitPresetBuilder.ApplyGgTierStandard),
        Profile(G, "ludra_oppo_rpk_tollin", OppoRpk + "·" + TollinProfile,
            GgBehaviorProfileLibrary.GetDescription(GgBehaviorProfileKind.Tollin),
            R(Platform.OppoRpk), GgBehaviorProfileKind.Tollin),
        Profile(G, "ludra_oppo_rpk_vesker", OppoRpk + "·" + VeskerProfile,
            GgBehaviorProfileLibrary.GetDescription(GgBehaviorProfileKind.Vesker),
            R(Platform.OppoRpk), GgBehaviorProfileKind.Vesker),
        Row(G, "ludra_oppo_apk", OppoApk + "·" + NoneName, None + "；未配置屏蔽规则",
            A(Platform.OppoApk), AdLimitPresetBuilder.ApplyNone),
    ];
}
