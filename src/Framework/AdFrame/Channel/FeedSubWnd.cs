using Engine;
using Engine.Ui;

namespace ZMR.AdFrame;

/// <summary>The feed-subscription window of the mini-game hosts. Its host call is empty here, so it never completes.</summary>
public sealed class FeedSubWnd : Component
{
    public const string TemplatePath = "UI/Wnd/FeedSubWnd";

    private static readonly object instanceLock = new();
    private static FeedSubWnd? instance;
    private static Action<int>? feedSubWndCallBack;

    public UiButton? closeBtn;
    public UiButton? confirmBtn;
    public UiText? confirmBtnText;
    public UiText? appName;
    public UiImage? appIcon;
    public UiText? descText;
    public UiText? subText;
    public bool isRewarding;

    public static bool sideIn { get; set; }

    public static event Action<int>? FeedSubWndCallBack
    {
        add => Cas.Add(ref feedSubWndCallBack, value);
        remove => Cas.Remove(ref feedSubWndCallBack, value);
    }

    public static void ResetStatics()
    {
        instance = null;
        feedSubWndCallBack = null;
        sideIn = false;
    }

    public static FeedSubWnd Instance
    {
        get
        {
            lock (instanceLock)
            {
                if (instance is not null && instance.IsAlive)
                {
                    return instance;
                }

                instance = Objects.FindFirst<FeedSubWnd>(includeInactive: true);
                if (instance is null)
                {
                    if (Assets.Load<Entity>(TemplatePath) is not { } template)
                    {
                        Log.Error(TemplatePath);
                        throw new InvalidOperationException(TemplatePath + " is missing");
                    }

                    instance = Entity.Instantiate(template).Get<FeedSubWnd>()!;
                }

                Scenes.KeepAcrossLoads(instance.Entity.Xform.Root.Entity);
                return instance;
            }
        }
    }

    protected override void OnFirstTick()
    {
        closeBtn?.Clicked.AddListener(() => Entity.SelfActive = false);
        if (confirmBtnText is not null)
        {
            confirmBtnText.Text = sideIn ? "领取奖励" : "去订阅";
        }

        confirmBtn?.Clicked.AddListener(ComfireBtn);
    }

    public void Show()
    {
        if (appName is not null)
        {
            appName.Text = AdMgr.Instance.GetAppName();
        }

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
            confirmBtnText.Text = sideIn ? "领取奖励" : "去订阅";
        }
    }

    public void ComfireBtn()
    {
        if (!sideIn)
        {
            return;
        }

        Volatile.Read(ref feedSubWndCallBack)?.Invoke(1);
        Entity.SelfActive = false;
    }

    public void NavigateToScene()
    {
    }
}

/// <summary>The sidebar window of the mini-game hosts.</summary>
public sealed class SidebarWnd : Component
{
    public const string TemplatePath = "UI/Wnd/SidebarWnd";

    private static readonly object instanceLock = new();
    private static SidebarWnd? instance;
    private static Action? onSidebarReward;

    public Xform? guiderPanel;
    public UiButton? confirmBtn;
    public UiButton? closeBtn;
    public UiText? confirmBtnText;
    public UiText? appName;
    public UiImage? appIcon;
    public UiText? appName1;
    public bool sideIn;

    public static event Action? OnSidebarReward
    {
        add => Cas.Add(ref onSidebarReward, value);
        remove => Cas.Remove(ref onSidebarReward, value);
    }

    public static void ResetStatics()
    {
        instance = null;
        onSidebarReward = null;
    }

    public static SidebarWnd Instance
    {
        get
        {
            lock (instanceLock)
            {
                if (instance is not null && instance.IsAlive)
                {
                    return instance;
                }

                instance = Objects.FindFirst<SidebarWnd>(includeInactive: true);
                if (instance is null)
                {
                    if (Assets.Load<Entity>(TemplatePath) is not { } template)
                    {
                        Log.Error(TemplatePath);
                        throw new InvalidOperationException(TemplatePath + " is missing");
                    }

                    instance = Entity.Instantiate(template).Get<SidebarWnd>()!;
                }

                Scenes.KeepAcrossLoads(instance.Entity.Xform.Root.Entity);
                return instance;
            }
        }
    }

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

        if (appName1 is not null)
        {
            appName1.Text = name;
        }

        Entity.SelfActive = true;
    }

    public void ComfireBtn()
    {
        if (!sideIn)
        {
            return;
        }

        Volatile.Read(ref onSidebarReward)?.Invoke();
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

/// <summary>Lock-free add and remove of a static delegate.</summary>
internal static class Cas
{
    public static void Add<T>(ref T? target, T? value)
        where T : Delegate
    {
        T? seen, next;
        do
        {
            seen = Volatile.Read(ref target);
            next = (T?)Delegate.Combine(seen, value);
        }
        while (!ReferenceEquals(Interlocked.CompareExchange(ref target, next, seen), seen));
    }

    public static void Remove<T>(ref T? target, T? value)
        where T : Delegate
    {
        T? seen, next;
        do
        {
            seen = Volatile.Read(ref target);
            next = (T?)Delegate.Remove(seen, value);
        }
        while (!ReferenceEquals(Interlocked.CompareExchange(ref target, next, seen), seen));
    }
}
