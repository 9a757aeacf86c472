using Engine;
using ZMR.AdFrame;

namespace ZMR;

/// <summary>
/// The framework's start-up hooks: at subsystem registration every framework static goes back to the state
/// of a fresh process, so a new boot (or a test) never sees an earlier one's manager, wrapper or cool-downs.
/// </summary>
public static class ZmrStartup
{
    public static void Register() =>
        StartupHooks.Register(StartupPhase.Registration, "ZmrStartup.ResetStatics", ResetStatics);

    public static void ResetStatics()
    {
        AdMgr.ResetStatics();
        AdLimit.ResetStatics();
        AdPlayTimingController.Reset();
        AndroidApkSdk.ResetStatics();
        PlatformMessage.Reset();
        TTSdk.ResetStatics();
        VivoRpkSdk.IsBuyVolumeLaunch = false;
        VivoRpkSdk.AdParams = string.Empty;
        TestBannerAdOnEnable.hasShow = false;
        GameBehaviorMgr.ResetStatics();
        Advise.ResetStatics();
        HUDMgr.Reset();
        TreasureWnd.ResetStatics();
        LoopBannerBtn.hasLoop = false;
        LoopTreasureWndOnEnable.isLooping = false;
        ZMR.Audio.AudioMgr.ResetStatics();
        PrivacyWnd.ResetStatics();
        SettingsWnd.ResetStatics();
        WebGLPlatformChecker.ResetStatics();
        ZMR_Debug.ShowZMR_Debug = true;
        ZMR.ResourceFrame.AddResourceWnd.ResetStatics();
        FeedSubWnd.ResetStatics();
        SidebarWnd.ResetStatics();
        ShareBtn.ResetStatics();
    }
}
