namespace ZMR.AdFrame;

public static class JastriPresets
{
    public static readonly IAdLimitPreset[] All = AdLimitPresetTemplates.CreatePemkoStyle(AdLimitPresetGroup.Jastri, "jastri");
}
