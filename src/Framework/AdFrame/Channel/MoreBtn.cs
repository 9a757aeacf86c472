/*
 * Opens the OPPO game center on a click; the button hides unless the channel or the platform is
 * OPPO's.
 */
using Engine;
using Engine.Ui;

namespace ZMR.AdFrame;

public sealed class MoreBtn : Component
{
    protected override void OnFirstTick()
    {
        if (!(PlatformMessage.mChannel == PlatformMessage.PLATFORM_OPPO || AdMgr.Instance.Platform == Platform.OppoApk))
        {
            Entity.SelfActive = false;
            return;
        }

        Get<UiButton>()?.Clicked.AddListener(OppoApkSdk.GameCenterMore);
    }
}
