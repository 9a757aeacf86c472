/*
 * Offers the feed subscription on TT and Blibli when feed ids are configured and the stored value
 * is below 1. A click fills in the texts of FeedSubWnd, whose callback later hides this button and
 * shows a toast.
 */
using Engine;
using Engine.Data;
using Engine.Ui;

namespace ZMR.AdFrame;

public sealed class FeedSubBtn : Component
{
    public string feedSubKey = "FeedSubKey";
    private bool listening;

    protected override void OnFirstTick()
    {
        var platform = AdMgr.Instance.Platform;
        var ids = AdMgr.GetStaticAdParam()?.CustomFeedIds;
        if (!Prefs.HasKey(feedSubKey))
        {
            Prefs.SetInt(feedSubKey, 0);
        }

        if (platform is not (Platform.TT or Platform.Blibli) || string.IsNullOrEmpty(ids) || Prefs.GetInt(feedSubKey) >= 1)
        {
            Entity.SelfActive = false;
            return;
        }

        FeedSubWnd.FeedSubWndCallBack += OnFeedResult;
        listening = true;
        Get<UiButton>()?.Clicked.AddListener(() =>
        {
            // The window is null when its template is missing, and the click then sets no text.
            if (FeedSubWnd.Instance is { } wnd)
            {
                wnd.SetDescText("在首页推荐频道中展示游戏,可直接继续游戏!");
                wnd.SetSubText("游戏订阅");
            }
        });
    }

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
        // Hidden buttons return before subscribing, so they have nothing to detach here.
        if (listening)
        {
            FeedSubWnd.FeedSubWndCallBack -= OnFeedResult;
        }
    }
}
