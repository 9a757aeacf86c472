/*
 * Shows a share button on TT and Wx when a share image is configured, and tracks the daily reward
 * in Prefs. The reward day turns at noon: MarkSharedToday stores the day from ShareDay and
 * SharedToday compares against it. Subscribers to the share event are held per world.
 */
using System.Globalization;
using Engine;
using Engine.Data;
using Engine.Ui;

namespace ZMR.AdFrame;

public sealed class ShareBtn : Component
{
    public const string ShareDateKey = "ShareLastDate";

    /// <summary>Never raised here: the host's share call is empty.</summary>
    public static event Action? ShareSuccessEvent
    {
        // Forwards to the current world's state, so add and remove must run in the same world to
        // pair up.
        add => State.ShareSuccessEvent += value;
        remove => State.ShareSuccessEvent -= value;
    }

    private static WorldState State => WorldLocal<WorldState>.Current;

    /// <summary>Who hears of one world's share.</summary>
    private sealed class WorldState
    {
        public Action? ShareSuccessEvent;
    }

    internal static void ResetStatics() => WorldLocal<WorldState>.Reset();

    internal static void RaiseShareSuccess() => State.ShareSuccessEvent?.Invoke();

    /// <summary>Today from 12:00 on, yesterday before, as "yyyy-MM-dd".</summary>
    public static string ShareDay(DateTime local) =>
        (local.Hour >= 12 ? local.Date : local.Date.AddDays(-1)).ToString("yyyy-MM-dd", CultureInfo.InvariantCulture);

    /// <summary>
    /// Marked at 09:00 on the 10th, the stored day is the 9th, so the claim lapses at noon that
    /// same day.
    /// </summary>
    public static bool SharedToday => Prefs.GetString(ShareDateKey) == ShareDay(Dates.Now);

    public static void MarkSharedToday()
    {
        Prefs.SetString(ShareDateKey, ShareDay(Dates.Now));
        Prefs.Save();
    }

    protected override void OnFirstTick()
    {
        var url = AdMgr.GetStaticAdParam()?.ImgUrl;
        // An empty address hides the button before the host is even looked at.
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
