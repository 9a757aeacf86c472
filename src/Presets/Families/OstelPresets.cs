namespace ZMR.AdFrame;

public static class OstelPresets
{
    public static readonly IAdLimitPreset[] All = AdLimitPresetTemplates.CreateStandardTriple(AdLimitPresetGroup.Ostel, "ostel");
}
