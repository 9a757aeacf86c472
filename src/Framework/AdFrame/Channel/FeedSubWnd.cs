/*
 * Keeps one feed-subscription window per world, together with its result callback and the sideIn
 * flag. Callers reach the window through Instance, which finds or makes it, then set its texts and
 * show it. The confirm button raises the callback with 1 if sideIn is set, and the subscribed
 * FeedSubBtn takes that as success.
 */
using Engine;
using Engine.Ui;

namespace ZMR.AdFrame;

/// <summary>The feed-subscription window of the mini-game hosts. Its host call is empty here, so it never completes.</summary>
public sealed class FeedSubWnd : Component
{
    public const string TemplatePath = "UI/Wnd/FeedSubWnd";

    private static WorldState State => WorldLocal<WorldState>.Current;

    /// <summary>One world's window and its callback.</summary>
    private sealed class WorldState
    {
        public FeedSubWnd? instance;
        public Action<int>? feedSubWndCallBack;
        /// <summary>
        /// Kept here and not on the component, so it can be set before the window exists.
        /// </summary>
        public bool sideIn;
    }

    public UiButton? closeBtn;
    public UiButton? confirmBtn;
    public UiText? confirmBtnText;
    public UiText? appName;
    public UiImage? appIcon;
    public UiText? descText;
    public UiText? subText;
    public bool isRewarding;

    /// <summary>
    /// Setting this does not touch the button label; call RefreshUI afterwards if the window has
    /// already had its first tick.
    /// </summary>
    public static bool sideIn
    {
        get => State.sideIn;
        set => State.sideIn = value;
    }

    public static event Action<int>? FeedSubWndCallBack
    {
        add => Cas.Add(ref State.feedSubWndCallBack, value);
        remove => Cas.Remove(ref State.feedSubWndCallBack, value);
    }

    public static void ResetStatics() => WorldLocal<WorldState>.Reset();

    /// <summary>The window, made on first use; none (and its path logged) when the template is missing.</summary>
    public static FeedSubWnd? Instance => WindowInstance.FindOrMake(ref State.instance, TemplatePath, () => Log.Error(TemplatePath));

    protected override void OnFirstTick()
    {
        // Closing hides the window without raising the callback, and the instance can be shown
        // again.
        closeBtn?.Clicked.AddListener(() => Entity.SelfActive = false);
        if (confirmBtnText is not null)
        {
            confirmBtnText.Text = State.sideIn ? "领取奖励" : "去订阅";
        }

        confirmBtn?.Clicked.AddListener(ComfireBtn);
    }

    public void Show()
    {
        if (appName is not null)
        {
            appName.Text = AdMgr.Instance.GetAppName();
        }

        // Activated last, so the app name is in place when the window appears.
        Entity.SelfActive = true;
    }

    public void SetSubText(string text)
    {
        if (subText is not null)
        {
            subText.Text = text;
        }
    }

    public void SetDescText(string text)
    {
        if (descText is not null)
        {
            descText.Text = text;
        }
    }

    public void RefreshUI()
    {
        if (confirmBtnText is not null)
        {
            confirmBtnText.Text = State.sideIn ? "领取奖励" : "去订阅";
        }
    }

    /// <summary>
    /// With sideIn false the click does nothing and the window stays open. Otherwise subscribers
    /// run first and the window hides after them, so one that throws leaves it open.
    /// </summary>
    public void ComfireBtn()
    {
        if (!State.sideIn)
        {
            return;
        }

        Volatile.Read(ref State.feedSubWndCallBack)?.Invoke(1);
        Entity.SelfActive = false;
    }

    public void NavigateToScene()
    {
    }
}
