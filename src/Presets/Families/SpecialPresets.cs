using static ZMR.AdFrame.AdLimitPresetRows;

namespace ZMR.AdFrame;

/// <summary>Presets of special channels.</summary>
public static class SpecialPresets
{
    private const AdLimitPresetGroup G = AdLimitPresetGroup.Special;

    public static readonly IAdLimitPreset[] All =
    [
        Row(G, "special_kwai", "快手·特殊配置",
            "不自动弹出；OtherNative 三个工作日后 19:00 开放，轮询位不展示；去除黑色小图在项目内处理",
            AdLimitPresetMatchers.Platform(Platform.Kwai), AdLimitPresetBuilder.ApplySpecialKwai),
        Row(G, "special_wx_white", "微信·白包",
            "白包：Banner、Other、轮询位与宝箱不展示，激励视频直接发放奖励",
            AdLimitPresetMatchers.Platform(Platform.Wx), AdLimitPresetBuilder.ApplySpecialWxWhitePackage),
        Row(G, "special_tt_violation", "头条·违规包",
            "违规包：Banner 与 OtherNative 不展示；去除 30 秒自动弹出等在项目内配置",
            AdLimitPresetMatchers.Platform(Platform.TT, Platform.TikTok), AdLimitPresetBuilder.ApplySpecialTtViolation),
    ];
}
