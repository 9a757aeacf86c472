/*
 * Defines the Ferrun presets, one for each of four platforms.
 */
using static ZMR.AdFrame.AdLimitPresetRows;
using static ZMR.AdFrame.AdLimitPresetWording;

namespace ZMR.AdFrame;

public static class FerrunPresets
{
    private const AdLimitPresetGroup G = AdLimitPresetGroup.Ferrun;

    /// <summary>
    /// Only the VIVO RPK row sets an open date; the other three share ApplyNone. Their matchers
    /// don't overlap, so a context fits at most one row here.
    /// </summary>
    public static readonly IAdLimitPreset[] All =
    [
        Row(G, "ferrun_vivo_rpk", VivoRpk + "·" + ThreeDayName, ThreeDay,
            R(Platform.VivoRpk), AdLimitPresetBuilder.ApplyThreeDayBannerOther),
        Row(G, "ferrun_vivo_apk", VivoApk + "·" + NoneName, None,
            A(Platform.VivoApk), AdLimitPresetBuilder.ApplyNone),
        Row(G, "ferrun_oppo_rpk", OppoRpk + "·" + NoneName, None,
            R(Platform.OppoRpk), AdLimitPresetBuilder.ApplyNone),
        Row(G, "ferrun_oppo_apk", OppoApk + "·" + NoneName, None,
            A(Platform.OppoApk), AdLimitPresetBuilder.ApplyNone),
    ];
}
