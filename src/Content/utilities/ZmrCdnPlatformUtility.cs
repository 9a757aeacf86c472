namespace ZMR.AdFrame.Cdn;

/// <summary>The platform folder of the content layout and the remote switch.</summary>
public static class ZmrCdnPlatformUtility
{
    /// <summary>
    /// Tests only: lets the switch follow <see cref="ZmrCdnConfig.useRemotePackages"/>. Nothing in the app
    /// sets it, so the Android build never takes the remote path.
    /// </summary>
    internal static bool RemoteOverrideForTests { get; set; }

    public static string GetRuntimePlatformFolder() => "Android";

    public static bool ShouldUseRemoteCdn(ZmrCdnConfig? config) =>
        RemoteOverrideForTests && config is not null && config.useRemotePackages;
}
