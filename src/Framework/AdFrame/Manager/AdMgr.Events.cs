// AdMgr: the ad events, their raisers and their reset.
namespace ZMR.AdFrame;

// The ad events. Nothing in the system raises them, so their subscribers are never called.
public partial class AdMgr
{
    public static event Action<int>? OnLevelComplete;
    public static event Action? OnBannerShow;
    public static event Action? OnBannerError;
    public static event Action? OnBannerClose;
    public static event Action? OnBannerClick;
    public static event Action? OnNativeShow;
    public static event Action? OnNativeError;
    public static event Action? OnNativeClose;
    public static event Action? OnNativeClick;
    public static event Action? OnRewardShow;
    public static event Action? OnRewardError;
    public static event Action? OnRewardClose;
    public static event Action? OnRewardClick;
    public static event Action? OnRewardFinish;

    public static void RaiseLevelComplete(int level) => OnLevelComplete?.Invoke(level);

    public static void RaiseBannerShow() => OnBannerShow?.Invoke();

    public static void RaiseBannerError() => OnBannerError?.Invoke();

    public static void RaiseBannerClose() => OnBannerClose?.Invoke();

    public static void RaiseBannerClick() => OnBannerClick?.Invoke();

    public static void RaiseNativeShow() => OnNativeShow?.Invoke();

    public static void RaiseNativeError() => OnNativeError?.Invoke();

    public static void RaiseNativeClose() => OnNativeClose?.Invoke();

    public static void RaiseNativeClick() => OnNativeClick?.Invoke();

    public static void RaiseRewardShow() => OnRewardShow?.Invoke();

    public static void RaiseRewardError() => OnRewardError?.Invoke();

    public static void RaiseRewardClose() => OnRewardClose?.Invoke();

    public static void RaiseRewardClick() => OnRewardClick?.Invoke();

    public static void RaiseRewardFinish() => OnRewardFinish?.Invoke();

    private static void ResetEvents()
    {
        OnLevelComplete = null;
        OnBannerShow = OnBannerError = OnBannerClose = OnBannerClick = null;
        OnNativeShow = OnNativeError = OnNativeClose = OnNativeClick = null;
        OnRewardShow = OnRewardError = OnRewardClose = OnRewardClick = OnRewardFinish = null;
    }
}
