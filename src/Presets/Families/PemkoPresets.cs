namespace ZMR.AdFrame;

public static class PemkoPresets
{
    public static readonly IAdLimitPreset[] All = AdLimitPresetTemplates.CreatePemkoStyle(AdLimitPresetGroup.Pemko, "pemko");
}
