/*
 * Produces ready-made preset tables for families that share the same four platforms. The caller
 * supplies the group and the word that starts each id, and each call builds a new array. Ids end
 * in the platform token, such as "_vivo_rpk", because the registry's FindAutoMatch looks for that
 * token inside the id.
 */
using static ZMR.AdFrame.AdLimitPresetRows;
using static ZMR.AdFrame.AdLimitPresetWording;

namespace ZMR.AdFrame;

/// <summary>Four-preset families (VIVO RPK, VIVO APK, OPPO RPK, OPPO APK) that differ only in group and word.</summary>
public static class AdLimitPresetTemplates
{
    /// <summary>
    /// Returns four rows: open date, working time, partial location and no shield. With the word
    /// "abc" the first id is "abc_vivo_rpk".
    /// </summary>
    public static IAdLimitPreset[] CreateStandardTriple(AdLimitPresetGroup group, string word) =>
    [
        Row(group, word + "_vivo_rpk", VivoRpk + "·" + ThreeDayName, ThreeDay,
            R(Platform.VivoRpk), AdLimitPresetBuilder.ApplyThreeDayBannerOther),
        Row(group, word + "_vivo_apk", VivoApk + "·" + WorkingTimeName, WorkingTime,
            A(Platform.VivoApk), AdLimitPresetBuilder.ApplyWorkingTimeBannerOther),
        Row(group, word + "_oppo_rpk", OppoRpk + "·" + LocationPartialName, LocationPartial,
            R(Platform.OppoRpk), AdLimitPresetBuilder.ApplyLocationPartialBannerOther),
        Row(group, word + "_oppo_apk", OppoApk + "·" + NoneName, NoApkShield,
            A(Platform.OppoApk), AdLimitPresetBuilder.ApplyNone),
    ];

    /// <summary>
    /// Differs from the standard set on three platforms: VIVO RPK adds the location shield to the
    /// open date, VIVO APK has no shield, and OPPO RPK uses working time.
    /// </summary>
    public static IAdLimitPreset[] CreatePemkoStyle(AdLimitPresetGroup group, string word) =>
    [
        Row(group, word + "_vivo_rpk", VivoRpk + "·" + LocationPartialThreeDayName, LocationPartialThreeDay,
            R(Platform.VivoRpk), AdLimitPresetBuilder.ApplyLocationPartialThreeDayBannerOther),
        Row(group, word + "_vivo_apk", VivoApk + "·" + NoneName, NoApkShield,
            A(Platform.VivoApk), AdLimitPresetBuilder.ApplyNone),
        Row(group, word + "_oppo_rpk", OppoRpk + "·" + WorkingTimeName, WorkingTime,
            R(Platform.OppoRpk), AdLimitPresetBuilder.ApplyWorkingTimeBannerOther),
        Row(group, word + "_oppo_apk", OppoApk + "·" + NoneName, NoApkShield,
            A(Platform.OppoApk), AdLimitPresetBuilder.ApplyNone),
    ];
}
