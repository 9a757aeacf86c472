namespace ZMR;

/// <summary>The host's channel information, copied from its "getInfo" answer.</summary>
public static class PlatformMessage
{
    public const int PLATFORM_EDITOR = 0;
    public const int PLATFORM_OPPO = 1;
    public const int PLATFORM_VIVO = 2;
    public const int PLATFORM_HUAWEI = 3;
    public const int PLATFORM_Ohayoo = 4;
    public const int PLATFORM_XiaoMi = 5;
    public const int PLATFORM_HONOR = 6;
    public const string SERVER_DEV = "dev_server";
    public const string SERVER_PUBLIC = "public_server";
    public const int PROTOCOL_TEXTONE = 1;
    public const int PROTOCOL_TEXTTWO = 2;
    public const string SCENE_STARE = "Start";
    public const string SCENE_GAME = "Game";
    public const string url = "https://oss.brasktax.invalid/platform/notice.txt";

    public static string mServertype = string.Empty;
    public static int mChannel;
    public static string mCompany = string.Empty;
    public static string mQQ = string.Empty;
    public static bool mNetSwitch;

    /// <summary>The channel when it is 1 to 6, otherwise 0.</summary>
    public static int GetPlatformId() => mChannel is >= 1 and <= 6 ? mChannel : 0;

    public static void Reset()
    {
        mServertype = string.Empty;
        mChannel = 0;
        mCompany = string.Empty;
        mQQ = string.Empty;
        mNetSwitch = false;
    }
}
