namespace ZMR.AdFrame.Cdn;

/// <summary>The platform folder of the content layout and the remote switch.</summary>
public static class ZmrCdnPlatformUtility
{
    /// <summary>
    /// The platform can take the remote path (the web build, the editor), so the switch follows
    /// <see cref="ZmrCdnConfig.useRemotePackages"/>. This app is the Android build: it ships false and nothing sets it.
    /// </summary>
    internal static bool RemotePackagesSupported { get; set; }

    public static string GetRuntimePlatformFolder() => "Android";

    public static bool ShouldUseRemoteCdn(ZmrCdnConfig? config) =>
        RemotePackagesSupported && config is not null && config.useRemotePackages;
}
