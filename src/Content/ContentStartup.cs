using Engine;
using ZMR.AdFrame.Cdn;

namespace ZMR;

/// <summary>
/// The content loader's start-up hooks: at subsystem registration its service, bridge, reporter, names and
/// switches go back to the state of a fresh process, so a new boot never sees an earlier one's package.
/// </summary>
public static class ContentStartup
{
    public static void Register() =>
        StartupHooks.Register(StartupPhase.Registration, "ContentStartup.ResetStatics", ResetStatics);

    public static void ResetStatics()
    {
        ZmrFetchablesNames.Current = new ZmrFetchablesNames();
        ZmrCdnFetchablesHelper.ResetStatics();
        ZmrCdnService.Reset();
        ZmrCdnSceneBootstrap.Reset();
        ZmrCdnDownloadReporter.Reset();
        ZmrCdnConfig.RuntimeOverride = null;
        ZmrCdnPlatformUtility.RemotePackagesSupported = false;
    }
}
