/*
 * Keeps one sidebar window per world, along with the reward event that its confirm button raises.
 * SideBarBtn gets the window through Instance and calls Show, which fills in the app name and
 * activates it. The reward goes out from ComfireBtn, and only while sideIn is set.
 */
using Engine;
using Engine.Ui;

namespace ZMR.AdFrame;

/// <summary>The sidebar window of the mini-game hosts.</summary>
public sealed class SidebarWnd : Component
{
    public const string TemplatePath = "UI/Wnd/SidebarWnd";

    private static WorldState State => WorldLocal<WorldState>.Current;

    /// <summary>One world's window and its reward hook.</summary>
    private sealed class WorldState
    {
        public SidebarWnd? instance;
        public Action? onSidebarReward;
    }

    public Xform? guiderPanel;
    public UiButton? confirmBtn;
    public UiButton? closeBtn;
    public UiText? confirmBtnText;
    public UiText? appName;
    public UiImage? appIcon;
    public UiText? appName1;
    /// <summary>
    /// Belongs to this window instance, not to the world state, so a newly made window starts from
    /// its own value.
    /// </summary>
    public bool sideIn;

    public static event Action? OnSidebarReward
    {
        add => Cas.Add(ref State.onSidebarReward, value);
        remove => Cas.Remove(ref State.onSidebarReward, value);
    }

    public static void ResetStatics() => WorldLocal<WorldState>.Reset();

    /// <summary>The window, made on first use; none (and its path logged) when the template is missing.</summary>
    public static SidebarWnd? Instance => WindowInstance.FindOrMake(ref State.instance, TemplatePath, () => Log.Error(TemplatePath));

    protected override void OnFirstTick()
    {
        if (confirmBtnText is not null)
        {
            confirmBtnText.Text = "进入侧边栏";
        }

        confirmBtn?.Clicked.AddListener(ComfireBtn);
        closeBtn?.Clicked.AddListener(() => Entity.SelfActive = false);
    }

    public void Show()
    {
        var name = AdMgr.Instance.GetAppName();
        if (appName is not null)
        {
            appName.Text = name;
        }

        // Both name labels are optional and get the same text.
        if (appName1 is not null)
        {
            appName1.Text = name;
        }

        Entity.SelfActive = true;
    }

    /// <summary>
    /// Without sideIn the click changes nothing. With it, subscribers are told first, then the
    /// window hides, and the guide panel too if one is assigned.
    /// </summary>
    public void ComfireBtn()
    {
        if (!sideIn)
        {
            return;
        }

        Volatile.Read(ref State.onSidebarReward)?.Invoke();
        Entity.SelfActive = false;
        if (guiderPanel is not null)
        {
            guiderPanel.Entity.SelfActive = false;
        }
    }

    public void NavigateToScene()
    {
    }

    public void RequestPromotionActivity()
    {
    }
}
