/*
 * Starts ads from scene objects through two independent components. ShowAdHelper ties one trigger,
 * chosen by whenShow, to one ad type: button and toggle listeners are attached in OnCreated,
 * enabling and disabling have their own hooks, and all of them end in Show, which asks AdMgr.
 * TestBannerAdOnEnable goes to the current SDK directly and keeps its shown flag per world, set
 * through AdMgr.OnBannerShow.
 */
using Engine;
using Engine.Ui;

namespace ZMR.AdFrame;

public enum AdType
{
    Splash = 1,
    Native = 3,
    Reward = 7,
    Banner = 8,
    Interstitial = 12,
    cinema = 60,
}

public enum WhenShow
{
    OnEnable = 0,
    OnButtonClick = 1,
    OnToggleChangeOn = 2,
    OnDisable = 3,
}

/// <summary>Shows an ad from an authored button, toggle or panel.</summary>
public sealed class ShowAdHelper : Component
{
    public AdType adType = AdType.Banner;
    public WhenShow whenShow = WhenShow.OnButtonClick;

    protected override void OnCreated()
    {
        // When Get finds no UiButton the pattern fails, no listener is attached and this trigger
        // stays idle.
        if (whenShow == WhenShow.OnButtonClick && Get<UiButton>() is { } button)
        {
            button.Clicked.AddListener(Show);
        }

        if (whenShow == WhenShow.OnToggleChangeOn && Get<UiToggle>() is { } toggle)
        {
            toggle.ValueChanged.AddListener(on =>
            {
                // The event also fires when the toggle goes off; only a change to on shows an ad.
                if (on)
                {
                    Show();
                }
            });
        }
    }

    protected override void OnEnabled()
    {
        if (whenShow == WhenShow.OnEnable)
        {
            Show();
        }
    }

    protected override void OnDisabled()
    {
        if (whenShow == WhenShow.OnDisable)
        {
            Show();
        }
    }

    private void Show()
    {
        // Native, Reward and Banner lead to a call; any other type passes through without one.
        switch (adType)
        {
            case AdType.Native:
                AdMgr.Instance.ShowNative(NativeType.Other);
                break;
            case AdType.Reward:
                AdMgr.Instance.ShowReward(null);
                break;
            case AdType.Banner:
                AdMgr.Instance.ShowBanner(AdSlotType.Banner);
                break;
        }
    }
}

/// <summary>Asks for a banner each time it is enabled until a banner was reported shown (which never happens here).</summary>
public sealed class TestBannerAdOnEnable : Component
{
    public static bool hasShow
    {
        get => State.hasShow;
        set => State.hasShow = value;
    }

    private static WorldState State => WorldLocal<WorldState>.Current;

    /// <summary>Whether one world reported a banner shown.</summary>
    private sealed class WorldState
    {
        public bool hasShow;
    }

    private static void OnShown() => State.hasShow = true;

    protected override void OnFirstTick() => AdMgr.OnBannerShow += OnShown;

    /// <summary>
    /// The event is static and outlives this component, so handlers would pile up if they were not
    /// taken off here.
    /// </summary>
    protected override void OnRemoved() => AdMgr.OnBannerShow -= OnShown;

    protected override void OnEnabled()
    {
        if (!State.hasShow)
        {
            AdMgr.CurSdk?.ShowBannerAd();
        }
    }
}
