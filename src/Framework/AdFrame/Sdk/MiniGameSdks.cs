using Engine;

namespace ZMR.AdFrame;

// The mini-game hosts and other hosts: the base behaviour only. They never report a login or a completed video.
public sealed class VivoRpkSdk : BaseSdk
{
    private static WorldState State => WorldLocal<WorldState>.Current;

    /// <summary>How one world was launched.</summary>
    private sealed class WorldState
    {
        public bool IsBuyVolumeLaunch;
        public string AdParams = string.Empty;
    }

    public static bool IsBuyVolumeLaunch
    {
        get => State.IsBuyVolumeLaunch;
        set => State.IsBuyVolumeLaunch = value;
    }

    public static string AdParams
    {
        get => State.AdParams;
        set => State.AdParams = value;
    }
}

public sealed class OppoRpkSdk : BaseSdk;

public sealed class HwRpkSdk : BaseSdk;

public sealed class XmRpkSdk : BaseSdk;

public sealed class HonorRpkSdk : BaseSdk;

public sealed class KwaiSdk : BaseSdk;

public sealed class TTSdk : BaseSdk
{
    private static WorldState State => WorldLocal<WorldState>.Current;

    /// <summary>One world's launch flags and feed hook.</summary>
    private sealed class WorldState
    {
        public bool GameLiveIn;
        public bool FeedEnterIn;
        public Action? OnFeedDirectEnterGame;
    }

    public static bool GameLiveIn
    {
        get => State.GameLiveIn;
        set => State.GameLiveIn = value;
    }

    public static bool FeedEnterIn
    {
        get => State.FeedEnterIn;
        set => State.FeedEnterIn = value;
    }

    /// <summary>The start screen subscribes; nothing raises it.</summary>
    public static event Action? OnFeedDirectEnterGame
    {
        add => State.OnFeedDirectEnterGame += value;
        remove => State.OnFeedDirectEnterGame -= value;
    }

    internal static void ResetStatics() => WorldLocal<WorldState>.Reset();

    internal static void RaiseFeedDirectEnterGame() => State.OnFeedDirectEnterGame?.Invoke();
}

public sealed class OhosSdk : BaseSdk;

public sealed class WxSdk : BaseSdk;

public sealed class BlibliSdk : BaseSdk;
