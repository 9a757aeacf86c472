/*
 * On the first tick, builds one prompt message and makes each click of the button show it through
 * HUDMgr. Confirming asks AdMgr for a reward video with the reward signal as its callback;
 * cancelling closes the window.
 */
using Engine;
using Engine.Ui;

namespace ZMR.AdFrame;

/// <summary>A button that offers a video to unlock a character through a prompt.</summary>
public sealed class HUDShowBtn : Component
{
    public UiSignal? rewardEvent;
    public UiButton? btn;
    public HUDWnd? hudwnd;

    protected override void OnFirstTick()
    {
        btn = Get<UiButton>();
        if (btn is null)
        {
            return;
        }

        var message = new HUDMessage
        {
            Title = "提示",
            Content = "要观看视频解锁角色吗",
            BtnShow = true,
            CloseBtnEnable = false,
            CloseEnable = true,
            ConfirmText = "观看",
            CancelText = "取消",
            Scale = Scale.Middle,
        };
        message.ConfirmAction = () =>
        {
            // The signal is read when the user confirms, so it may be assigned after this setup.
            // Without one, no video is requested.
            if (rewardEvent is { } reward)
            {
                AdMgr.Instance.ShowReward(reward.Invoke);
            }
        };
        message.CancelAction = () =>
        {
            hudwnd?.CloseWnd();
            Log.Info("取消观看视频");
        };
        btn.Clicked.AddListener(() => hudwnd = HUDMgr.ShowHUD(message));
    }
}
