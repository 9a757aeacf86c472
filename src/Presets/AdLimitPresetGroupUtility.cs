/*
 * Lists the preset groups and turns a group into the label shown for it.
 */
using System.Globalization;

namespace ZMR.AdFrame;

public static class AdLimitPresetGroupUtility
{
    private static readonly AdLimitPresetGroup[] Groups = Enum.GetValues<AdLimitPresetGroup>();

    /// <summary>Every group in declaration order.</summary>
    public static IReadOnlyList<AdLimitPresetGroup> AllGroups => Groups;

    /// <summary>
    /// The range arm covers values 0 to 14 and returns the enum name; an undefined value such as 18
    /// becomes "18".
    /// </summary>
    public static string GetDisplayName(AdLimitPresetGroup group) => group switch
    {
        AdLimitPresetGroup.Common => "通用（各组共用）",
        AdLimitPresetGroup.Special => "特殊渠道",
        AdLimitPresetGroup.Custom => "自定义（Custom）",
        >= AdLimitPresetGroup.Ludra and <= AdLimitPresetGroup.Ostel => group.ToString(),
        _ => ((int)group).ToString(CultureInfo.InvariantCulture),
    };
}
