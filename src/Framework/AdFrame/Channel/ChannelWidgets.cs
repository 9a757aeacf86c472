/*
 * Gates and wires small buttons and labels that belong to particular host platforms. Most do their
 * work in OnFirstTick: they test the platform, channel, ad parameters or stored prefs, hide their
 * own object if the test fails, and otherwise leave it shown, usually with a click handler
 * attached. The feed and sidebar buttons also subscribe to an event of their window and must drop
 * it again in OnRemoved. The share button keeps its claim day in Prefs, and the log-off button
 * wipes Prefs as a whole.
 */
using System.Globalization;
using Engine;
using Engine.Data;
using Engine.Ui;
using ZMR.Audio;

namespace ZMR.AdFrame;

// Small widgets each serving one host platform; each decides when it first runs whether it shows.
public sealed class FeedSubBtn : Component
{
    /// <summary>
    /// Prefs key; a stored value of 1 or more hides the button at its first tick.
    /// </summary>
    public string feedSubKey = "FeedSubKey";
    /// <summary>
    /// True once the window callback is subscribed, so OnRemoved undoes just what was added.
    /// </summary>
    private bool listening;

    protected override void OnFirstTick()
    {
        var platform = AdMgr.Instance.Platform;
        var ids = AdMgr.GetStaticAdParam()?.CustomFeedIds;
        if (!Prefs.HasKey(feedSubKey))
        {
            Prefs.SetInt(feedSubKey, 0);
        }

        // Staying visible takes all three: a matching host, non-empty feed ids and a stored value
        // below 1. On TT with empty ids the button still hides.
        if (platform is not (Platform.TT or Platform.Blibli) || string.IsNullOrEmpty(ids) || Prefs.GetInt(feedSubKey) >= 1)
        {
            Entity.SelfActive = false;
            return;
        }

        FeedSubWnd.FeedSubWndCallBack += OnFeedResult;
        listening = true;
        Get<UiButton>()?.Clicked.AddListener(() =>
        {
            var wnd = FeedSubWnd.Instance;
            wnd.SetDescText("在首页推荐频道中展示游戏,可直接继续游戏!");
            wnd.SetSubText("游戏订阅");
        });
    }

    /// <summary>
    /// Result 1 counts as success and any other value is ignored. The IsAlive test keeps a late
    /// callback from touching the entity of a removed component.
    /// </summary>
    private void OnFeedResult(int result)
    {
        if (result == 1 && IsAlive)
        {
            Entity.SelfActive = false;
            Toast.MakeToast(new ToastObj("游戏订阅成功, 奖励发放", ToastPos.CENTER, ToastLength.LENGTH_SHORT));
        }
    }

    protected override void OnRemoved()
    {
        if (listening)
        {
            FeedSubWnd.FeedSubWndCallBack -= OnFeedResult;
        }
    }
}

public sealed class SideBarBtn : Component
{
    public string siderBarString = "siderBarString";
    /// <summary>
    /// Needed because OnReward is static: its delegates compare equal, so a button that never
    /// subscribed could otherwise take off another button's entry when removed.
    /// </summary>
    private bool listening;

    private static void OnReward()
    {
    }

    protected override void OnFirstTick()
    {
        if (!Prefs.HasKey(siderBarString))
        {
            Prefs.SetInt(siderBarString, 0);
        }

        if (Prefs.GetInt(siderBarString) > 0 || AdMgr.Instance.Platform is not (Platform.TT or Platform.Blibli))
        {
            Entity.SelfActive = false;
            return;
        }

        SidebarWnd.OnSidebarReward += OnReward;
        listening = true;
        Get<UiButton>()?.Clicked.AddListener(() => SidebarWnd.Instance.Show());
    }

    protected override void OnRemoved()
    {
        if (listening)
        {
            SidebarWnd.OnSidebarReward -= OnReward;
        }
    }
}

public sealed class ShareBtn : Component
{
    /// <summary>
    /// Holds a reward day made by ShareDay, not the time of the share.
    /// </summary>
    public const string ShareDateKey = "ShareLastDate";

    /// <summary>Never raised here: the host's share call is empty.</summary>
    public static event Action? ShareSuccessEvent;

    /// <summary>
    /// Drops all subscribers at once; a static event would otherwise hold on to them.
    /// </summary>
    internal static void ResetStatics() => ShareSuccessEvent = null;

    internal static void RaiseShareSuccess() => ShareSuccessEvent?.Invoke();

    /// <summary>Today from 12:00 on, yesterday before, as "yyyy-MM-dd".</summary>
    public static string ShareDay(DateTime local) =>
        (local.Hour >= 12 ? local.Date : local.Date.AddDays(-1)).ToString("yyyy-MM-dd", CultureInfo.InvariantCulture);

    /// <summary>
    /// A share marked at 13:00 on the 10th stores the 10th and still matches at 11:59 on the 11th;
    /// from 12:00 that day ShareDay gives the 11th and the match ends.
    /// </summary>
    public static bool SharedToday => Prefs.GetString(ShareDateKey) == ShareDay(Dates.Now);

    public static void MarkSharedToday()
    {
        Prefs.SetString(ShareDateKey, ShareDay(Dates.Now));
        Prefs.Save();
    }

    protected override void OnFirstTick()
    {
        // Tested before the platform, so a missing image address is logged on any host.
        var url = AdMgr.GetStaticAdParam()?.ImgUrl;
        if (string.IsNullOrEmpty(url))
        {
            Log.Warning("分享图片地址为空，隐藏分享按钮");
            Entity.SelfActive = false;
            return;
        }

        if (AdMgr.Instance.Platform is not (Platform.TT or Platform.Wx))
        {
            Log.Info("非对应平台");
            Entity.SelfActive = false;
            return;
        }

        Get<UiButton>()?.Clicked.AddListener(() =>
        {
            if (SharedToday)
            {
                Toast.MakeToast(new ToastObj("今天已经领取奖励，分享奖励在每日12点刷新", ToastPos.CENTER, ToastLength.LENGTH_LONG));
            }
        });
    }
}

public sealed class LogOffBtn : Component
{
    protected override void OnFirstTick()
    {
        // Either the Huawei channel or one of the two Huawei platforms is enough to keep the
        // button.
        if (!(PlatformMessage.mChannel == PlatformMessage.PLATFORM_HUAWEI || AdMgr.Instance.Platform is Platform.HwApk or Platform.HwRpk))
        {
            Entity.SelfActive = false;
            return;
        }

        Get<UiButton>()?.Clicked.AddListener(() => HUDMgr.ShowHUD(new HUDMessage
        {
            Title = "是否注销",
            Content = "注销后将退出游戏并清除游戏内的所有数据\n是否注销?",
            BtnShow = true,
            ConfirmText = "注销",
            ConfirmAction = () =>
            {
                // Runs on confirmation, not on opening the dialog. The wipe takes every pref,
                // including the share day and the feed and sidebar keys, and is saved before
                // quitting so that it is on record when the app ends.
                Prefs.DeleteAll();
                Prefs.Save();
                App.Quit();
            },
        }));
    }
}

public sealed class MoreBtn : Component
{
    protected override void OnFirstTick()
    {
        // The channel and the platform are set separately; a match on either keeps the button.
        if (!(PlatformMessage.mChannel == PlatformMessage.PLATFORM_OPPO || AdMgr.Instance.Platform == Platform.OppoApk))
        {
            Entity.SelfActive = false;
            return;
        }

        Get<UiButton>()?.Clicked.AddListener(OppoApkSdk.GameCenterMore);
    }
}

public sealed class PrivacyBtn : Component
{
    protected override void OnFirstTick()
    {
        if (!PlatformFuncChecker.NeedShowPrivacyBtn())
        {
            Entity.SelfActive = false;
            return;
        }

        Get<UiButton>()?.Clicked.AddListener(() => AndroidApkSdk.SendVelkorMessageToPlatform(-2, null));
    }
}

public sealed class AddShortcutBtn : Component
{
    protected override void OnFirstTick()
    {
        Get<UiButton>()?.Clicked.AddListener(static () => { });
        Entity.SelfActive = false;
    }
}

public sealed class LiveText : Component
{
    protected override void OnFirstTick()
    {
        // Both are needed: TT outside a browser hides the text, as does a browser on another
        // platform.
        if (!(WebGLPlatformChecker.IsBrowser && AdMgr.Instance.Platform == Platform.TT))
        {
            Entity.SelfActive = false;
        }
    }
}

public sealed class BtnClickSound : Component
{
    public UiButton? btn;

    protected override void OnFirstTick()
    {
        // Falls back to the button on this object if none was assigned; with neither, no sound is
        // attached.
        btn ??= Get<UiButton>();
        btn?.Clicked.AddListener(() => AudioMgr.Instance.PlayFx("ButtonClick"));
    }
}

public sealed class LimitObject : Component;
