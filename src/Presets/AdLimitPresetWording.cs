/*
 * Holds the label and description constants that the family tables join into picker text.
 * Constants ending in Name are short labels placed after a platform label and "·", while most
 * others are full descriptions. The text has no effect on what a recipe writes, so a changed
 * recipe needs its wording changed here too.
 */
namespace ZMR.AdFrame;

/// <summary>The picker's labels and one-line descriptions of the recipes, shared by the families.</summary>
internal static class AdLimitPresetWording
{
    public const string VivoRpk = "VIVO RPK";
    public const string VivoApk = "VIVO APK";
    public const string OppoRpk = "OPPO RPK";
    public const string OppoApk = "OPPO APK";

    public const string GgStandardName = "常规 GG 三档";
    public const string ThreeDayName = "初始三个工作日";
    public const string FiveDayName = "五个工作日";
    public const string LocationPartialThreeDayName = "少量地区+三个工作日";
    public const string LocationPartialName = "少量地区+部分";
    public const string LocationSmallName = "少量地区";
    public const string LocationLargeName = "大量地区";
    public const string WorkingTimeName = "工作时段屏蔽";
    public const string NoneName = "无屏蔽";
    public const string FormalName = "正式包";
    public const string SwitchName = "开关服务";

    /// <summary>
    /// The levels quoted here match BuildGgTierStandardRules: level 2 for banners, natives and loop
    /// slots, level 3 for the two treasures.
    /// </summary>
    public const string GgStandard = "关闭日期、时段与地区屏蔽，按 GG 档位展示：Banner、Other 与轮询位 2 档起，宝箱 3 档起";
    /// <summary>
    /// The three days and 19:00 are plain text that repeats the builder's ThreeDays and OpenHour
    /// values.
    /// </summary>
    public const string ThreeDay = "开放日期为三个工作日后 19:00，此前 Banner/OtherNative 与轮询位不展示";
    public const string FiveDay = "开放日期为五个工作日后 19:00，此前 Banner/OtherNative 与轮询位不展示";
    public const string LocationPartialThreeDay = "少量地区加部分地区屏蔽，并设三个工作日后 19:00 的开放日期，作用于 Banner/OtherNative 与轮询位";
    public const string LocationPartial = "少量地区加部分地区屏蔽 Banner/OtherNative 与轮询位，不设开放日期";
    public const string LocationSmall = "少量地区屏蔽 Banner/OtherNative 与轮询位，不设开放日期";
    public const string LocationLarge = "大量地区屏蔽 Banner/OtherNative 与轮询位，不设开放日期";
    public const string WorkingTime = "工作日 07:00–19:00 屏蔽 Banner/OtherNative 与轮询位";
    public const string None = "不设任何屏蔽，规则列表清空";
    /// <summary>
    /// Paired with the same ApplyNone recipe as None; only the stated reason differs.
    /// </summary>
    public const string NoApkShield = "不设任何屏蔽：客户需求表未列出 APK 屏蔽";
    public const string FormalBlock = "正式包：Banner、OtherNative 与轮询位一律不展示";
    public const string TollinProfile = "Tollin 档位";
    public const string VeskerProfile = "Vesker 档位";
}
