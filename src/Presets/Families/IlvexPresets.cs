namespace ZMR.AdFrame;

public static class IlvexPresets
{
    public static readonly IAdLimitPreset[] All = AdLimitPresetTemplates.CreateStandardTriple(AdLimitPresetGroup.Ilvex, "ilvex");
}
