// AdMgr: the ad events, their raisers and their reset.
namespace ZMR.AdFrame;

// The ad events. Nothing in the system raises them, so their subscribers are never called.
public partial class AdMgr
{
    /// <summary>
    /// Handlers are kept in the current world's State, looked up on each access, so remove a
    /// handler while the world it was added in is current.
    /// </summary>
    public static event Action<int>? OnLevelComplete
    {
        // Adding the same handler twice makes it run twice per raise.
        add => State.OnLevelComplete += value;
        // Removing a handler that was not added changes nothing.
        remove => State.OnLevelComplete -= value;
    }

    public static event Action? OnBannerShow
    {
        add => State.OnBannerShow += value;
        remove => State.OnBannerShow -= value;
    }

    public static event Action? OnBannerError
    {
        add => State.OnBannerError += value;
        remove => State.OnBannerError -= value;
    }

    public static event Action? OnBannerClose
    {
        add => State.OnBannerClose += value;
        remove => State.OnBannerClose -= value;
    }

    public static event Action? OnBannerClick
    {
        add => State.OnBannerClick += value;
        remove => State.OnBannerClick -= value;
    }

    /// <summary>
    /// Each event has its own delegate in State, so a native handler is not called for a banner or
    /// reward raise.
    /// </summary>
    public static event Action? OnNativeShow
    {
        add => State.OnNativeShow += value;
        remove => State.OnNativeShow -= value;
    }

    public static event Action? OnNativeError
    {
        add => State.OnNativeError += value;
        remove => State.OnNativeError -= value;
    }

    public static event Action? OnNativeClose
    {
        add => State.OnNativeClose += value;
        remove => State.OnNativeClose -= value;
    }

    public static event Action? OnNativeClick
    {
        add => State.OnNativeClick += value;
        remove => State.OnNativeClick -= value;
    }

    public static event Action? OnRewardShow
    {
        add => State.OnRewardShow += value;
        remove => State.OnRewardShow -= value;
    }

    public static event Action? OnRewardError
    {
        add => State.OnRewardError += value;
        remove => State.OnRewardError -= value;
    }

    public static event Action? OnRewardClose
    {
        add => State.OnRewardClose += value;
        remove => State.OnRewardClose -= value;
    }

    public static event Action? OnRewardClick
    {
        add => State.OnRewardClick += value;
        remove => State.OnRewardClick -= value;
    }

    /// <summary>
    /// Separate from the callback given to ShowReward: that one goes straight to the wrapper and
    /// does not pass through this event.
    /// </summary>
    public static event Action? OnRewardFinish
    {
        add => State.OnRewardFinish += value;
        remove => State.OnRewardFinish -= value;
    }

    /// <summary>
    /// Passes the level on unchecked; without subscribers the delegate is null and the call does
    /// nothing.
    /// </summary>
    public static void RaiseLevelComplete(int level) => State.OnLevelComplete?.Invoke(level);

    /// <summary>
    /// An event with its own accessors cannot be invoked by name, so the raisers call the delegate
    /// in State directly.
    /// </summary>
    public static void RaiseBannerShow() => State.OnBannerShow?.Invoke();

    public static void RaiseBannerError() => State.OnBannerError?.Invoke();

    public static void RaiseBannerClose() => State.OnBannerClose?.Invoke();

    public static void RaiseBannerClick() => State.OnBannerClick?.Invoke();

    public static void RaiseNativeShow() => State.OnNativeShow?.Invoke();

    public static void RaiseNativeError() => State.OnNativeError?.Invoke();

    public static void RaiseNativeClose() => State.OnNativeClose?.Invoke();

    public static void RaiseNativeClick() => State.OnNativeClick?.Invoke();

    /// <summary>
    /// Handlers run at once on the caller's stack, in the order they were added; an exception from
    /// one skips the rest and reaches the caller.
    /// </summary>
    public static void RaiseRewardShow() => State.OnRewardShow?.Invoke();

    public static void RaiseRewardError() => State.OnRewardError?.Invoke();

    public static void RaiseRewardClose() => State.OnRewardClose?.Invoke();

    public static void RaiseRewardClick() => State.OnRewardClick?.Invoke();

    public static void RaiseRewardFinish() => State.OnRewardFinish?.Invoke();
}
