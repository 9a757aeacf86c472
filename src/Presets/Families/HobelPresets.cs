using static ZMR.AdFrame.AdLimitPresetRows;
using static ZMR.AdFrame.AdLimitPresetWording;

namespace ZMR.AdFrame;

/// <summary>The switch presets key their tiers to GG levels 0, 1 and 2 (the switch positions).</summary>
public static class HobelPresets
{
    private const AdLimitPresetGroup G = AdLimitPresetGroup.Hobel;

    public static readonly IAdLimitPreset[] All =
    [
        Row(G, "hobel_vivo_rpk_formal", VivoRpk + "·" + FormalName,
            "三个工作日后 19:00 开放并屏蔽工作时段的 OtherNative，Banner、轮询位与宝箱一律不展示；暂停、结算、激励与开屏不设规则",
            R(Platform.VivoRpk), AdLimitPresetBuilder.ApplyHobelFormalVivoRpk),
        Row(G, "hobel_vivo_rpk_switch", VivoRpk + "·开关位 0/1/2",
            "开关位 0 为正式配置（无 Other、无宝箱），1 提高广告量（Other），2 为激励档（Other 与宝箱）；Banner 与自动弹出始终关闭",
            R(Platform.VivoRpk), AdLimitPresetBuilder.ApplyHobelVivoRpkSwitch),
        Row(G, "hobel_vivo_apk", VivoApk + "·" + LocationPartialThreeDayName, LocationPartialThreeDay,
            A(Platform.VivoApk), AdLimitPresetBuilder.ApplyLocationPartialThreeDayBannerOther),
        Row(G, "hobel_oppo_rpk_new", OppoRpk + "·新包无开关",
            "不接开关的新包：仅 OtherNative 按常规规则展示，Banner、轮询位与宝箱不展示；暂停与结算原生的独立 id 在广告 id 部分填写",
            R(Platform.OppoRpk), AdLimitPresetBuilder.ApplyHobelOppoRpkNoSwitch),
        Row(G, "hobel_oppo_rpk_switch", OppoRpk + "·开关位 0/1/2",
            "开关位 0 为正式配置，1、2 在正式配置上加 OtherNative 与激励视频；Banner、自动弹出与宝箱始终关闭",
            R(Platform.OppoRpk), AdLimitPresetBuilder.ApplyHobelOppoRpkSwitch),
        Row(G, "hobel_oppo_apk", OppoApk + "·" + WorkingTimeName, WorkingTime,
            A(Platform.OppoApk), AdLimitPresetBuilder.ApplyWorkingTimeBannerOther),
    ];
}
