namespace ZMR.AdFrame;

// The mini-game hosts and other hosts: the base behaviour only. They never report a login or a completed video.
public sealed class VivoRpkSdk : BaseSdk
{
    public static bool IsBuyVolumeLaunch { get; set; }

    public static string AdParams { get; set; } = string.Empty;
}

public sealed class OppoRpkSdk : BaseSdk;

public sealed class HwRpkSdk : BaseSdk;

public sealed class XmRpkSdk : BaseSdk;

public sealed class HonorRpkSdk : BaseSdk;

public sealed class KwaiSdk : BaseSdk;

public sealed class TTSdk : BaseSdk
{
    public static bool GameLiveIn { get; set; }

    public static bool FeedEnterIn { get; set; }

    /// <summary>The start screen subscribes; nothing raises it.</summary>
    public static event Action? OnFeedDirectEnterGame;

    internal static void ResetStatics()
    {
        GameLiveIn = false;
        FeedEnterIn = false;
        OnFeedDirectEnterGame = null;
    }

    internal static void RaiseFeedDirectEnterGame() => OnFeedDirectEnterGame?.Invoke();
}

public sealed class OhosSdk : BaseSdk;

public sealed class WxSdk : BaseSdk;

public sealed class BlibliSdk : BaseSdk;
