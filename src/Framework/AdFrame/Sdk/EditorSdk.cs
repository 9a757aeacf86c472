/*
 * Answers login and reward requests on the spot, without a host round trip, and leaves the ad
 * requests to the logging in BaseSdk. Vibration tries the host's own service first and then the
 * engine's device service.
 */
using Engine;
using Engine.Device;
using Engine.HostBridge;
using ZMR.AdFrame;

/// <summary>The wrapper of the editor and of every platform without its own: logs in and grants at once.</summary>
public sealed class EditorSdk : BaseSdk
{
    public override void OnInit(AdParam? param) => base.OnInit(param);

    public override void Login() => AdMgr.RaiseLoginSuccess();

    public override void ShowSplashAd() => base.ShowSplashAd();

    public override void Reward(Action? onComplete)
    {
        base.Reward(onComplete);
        Log.Info(" 编辑器直接获得奖励 ");
        onComplete?.Invoke();
    }

    public override void ShowBannerAd() => base.ShowBannerAd();

    public override void ShowNativeAd(NativeType type) => base.ShowNativeAd(type);

    public override void ShowInsertAd() => base.ShowInsertAd();

    public override void Vibrate(long milliseconds)
    {
        // A missing activity and a missing vibrator service both end in the fallback below, which
        // takes no duration, so milliseconds matters only on the host path.
        if (HostActivity.Current?.GetSystemService("vibrator") is { } vibrator)
        {
            vibrator.Call("vibrate", milliseconds);
            return;
        }

        DeviceServices.Current.Vibrate();
        Log.Error("Vibrate: currentActivity is null");
    }
}
