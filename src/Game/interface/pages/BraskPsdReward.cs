using Engine;
using ZMR.AdFrame;

/// <summary>The one rewarded-video request of the pages: the grant happens only in the completion action.</summary>
public static class BraskPsdReward
{
    /// <summary>
    /// A stand-in for the ad manager on this thread: it gets each request's completion action and runs it, keeps it
    /// for later or drops it, like a view that completes, is still running or was refused.
    /// </summary>
    [ThreadStatic]
    internal static Action<Action>? Wrapper;

    internal static void ResetStatics() => Wrapper = null;

    /// <summary>Runs the action at once inside the editor or without an ad manager; otherwise after a completed video.</summary>
    public static void Request(Action complete)
    {
        if (Wrapper != null)
        {
            Wrapper(complete);
            return;
        }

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
