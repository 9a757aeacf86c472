/*
 * Sends the privacy request to the Android platform on a click, and hides where
 * PlatformFuncChecker says no button is needed.
 */
using Engine;
using Engine.Ui;

namespace ZMR.AdFrame;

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
