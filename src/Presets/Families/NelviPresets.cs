namespace ZMR.AdFrame;

public static class NelviPresets
{
    public static readonly IAdLimitPreset[] All = AdLimitPresetTemplates.CreateStandardTriple(AdLimitPresetGroup.Nelvi, "nelvi");
}
