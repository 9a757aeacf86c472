using static ZMR.AdFrame.AdLimitPresetRows;
using static ZMR.AdFrame.AdLimitPresetWording;

namespace ZMR.AdFrame;

/// <summary>The switch presets ask the switch service with the product id from QRV_PKG and the channel id from Changle.</summary>
public static class TavikPresets
{
    private const AdLimitPresetGroup G = AdLimitPresetGroup.Tavik;
    private const string Asked = "按 QRV_PKG 产品 id 与 Changle 渠道 id 查询开关服务；";
    private const string VivoIntervals = Asked + "间隔 1 为正式暂停/结算原生，2 每屏一个原生并 40 秒自动弹出，3 另加宝箱";

    public static readonly IAdLimitPreset[] All =
    [
        Switch(G, "tavik_vivo_rpk_switch", VivoRpk + "·" + SwitchName, VivoIntervals, Platform.VivoRpk),
        Row(G, "tavik_vivo_rpk", VivoRpk + "·" + ThreeDayName, ThreeDay + "；不接开关",
            R(Platform.VivoRpk), AdLimitPresetBuilder.ApplyThreeDayBannerOther),
        Switch(G, "tavik_oppo_rpk_switch", OppoRpk + "·" + SwitchName,
            Asked + "间隔 1 为暂停/结算原生（90 秒 CD），2 仅 90 秒自动弹出，3 每屏一个原生、40 秒自动弹出并加宝箱",
            Platform.OppoRpk),
        Switch(G, "tavik_xm_rpk_switch", "小米 RPK·" + SwitchName, VivoIntervals, Platform.XmRpk),
        Switch(G, "tavik_hw_rpk_switch", "华为 RPK·" + SwitchName,
            Asked + "间隔 1、2 仅 Other 原生，无 CD、无轮询；3 加 30 秒轮询原生与 40 秒自动弹出激励视频",
            Platform.HwRpk),
        Switch(G, "tavik_honor_rpk_switch", "荣耀 RPK·" + SwitchName,
            Asked + "间隔 1 仅 Other 原生；2、3 宝箱展示时同弹 Other，原生展示时同弹 Banner",
            Platform.HonorRpk),
        Row(G, "tavik_oppo_rpk", OppoRpk + "·" + LocationPartialName, LocationPartial + "；不接开关",
            R(Platform.OppoRpk), AdLimitPresetBuilder.ApplyLocationPartialBannerOther),
        Row(G, "tavik_vivo_apk", VivoApk + "·" + WorkingTimeName, WorkingTime,
            A(Platform.VivoApk), AdLimitPresetBuilder.ApplyWorkingTimeBannerOther),
        Row(G, "tavik_oppo_apk", OppoApk + "·" + NoneName, NoApkShield,
            A(Platform.OppoApk), AdLimitPresetBuilder.ApplyNone),
    ];
}
