using Engine;
using ZMR.AdFrame;

/// <summary>The one rewarded-video request of the pages: the grant happens only in the completion action.</summary>
public static class BraskPsdReward
{
    /// <summary>Runs the action at once inside the editor or without an ad manager; otherwise after a completed video.</summary>
    public static void Request(Action complete)
    {
        if (App.IsEditor)
        {
            complete();
            return;
        }

        var ads = AdMgr.Instance;
        if (ads == null || !ads.IsAlive)
        {
            complete();
            return;
        }

        ads.ShowReward(complete);
    }
}
