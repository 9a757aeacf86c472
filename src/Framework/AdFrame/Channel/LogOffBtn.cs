/*
 * Shows a log-off button on Huawei channels or platforms and hides it elsewhere. A click asks for
 * confirmation first.
 */
using Engine;
using Engine.Data;
using Engine.Ui;

namespace ZMR.AdFrame;

public sealed class LogOffBtn : Component
{
    protected override void OnFirstTick()
    {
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
                // Clears every pref, not just account data, and saves before quitting so the wipe
                // is stored.
                Prefs.DeleteAll();
                Prefs.Save();
                App.Quit();
            },
        }));
    }
}
