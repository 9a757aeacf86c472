namespace ZMR.AdFrame;

/// <summary>The build a preset is sought for. Presets fit by platform alone.</summary>
public struct AdLimitPresetContext
{
    public AdLimitPresetGroup Group;
    public Platform Platform;
    public PackType PackType;

    public AdLimitPresetContext(AdLimitPresetGroup group, Platform platform, PackType packType)
    {
        Group = group;
        Platform = platform;
        PackType = packType;
    }

    /// <summary>A phone maker's app-store build (VivoApk, OppoApk, HwApk, XmApk, HonorApk).</summary>
    public readonly bool IsApk => (int)Platform is >= 1 and <= 9 && (int)Platform % 2 == 1;

    /// <summary>A phone maker's quick-game build (VivoRpk, OppoRpk, HwRpk, XmRpk, HonorRpk).</summary>
    public readonly bool IsRpk => (int)Platform is >= 0 and <= 8 && (int)Platform % 2 == 0;
}
