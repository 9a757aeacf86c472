/*
 * Keeps the host's channel details for the current world and names the known channel numbers. The
 * public properties are thin views over one WorldState object, so Reset drops all the values
 * together. Code that compares makers reads mChannel, while message numbers are built from
 * GetPlatformId, which limits the range.
 */
using Engine;

namespace ZMR;

/// <summary>The host's channel information, copied from its "getInfo" answer.</summary>
public static class PlatformMessage
{
    /// <summary>
    /// Also the value GetPlatformId gives for any channel outside 1 to 6, so a 0 from there doesn't
    /// prove that the editor is running.
    /// </summary>
    public const int PLATFORM_EDITOR = 0;
    public const int PLATFORM_OPPO = 1;
    public const int PLATFORM_VIVO = 2;
    public const int PLATFORM_HUAWEI = 3;
    public const int PLATFORM_Ohayoo = 4;
    public const int PLATFORM_XiaoMi = 5;
    /// <summary>
    /// The highest id GetPlatformId lets through. A new platform numbered 7 would be reported as 0
    /// until that range is widened too.
    /// </summary>
    public const int PLATFORM_HONOR = 6;
    public const string SERVER_DEV = "dev_server";
    public const string SERVER_PUBLIC = "public_server";
    public const int PROTOCOL_TEXTONE = 1;
    public const int PROTOCOL_TEXTTWO = 2;
    public const string SCENE_STARE = "Start";
    public const string SCENE_GAME = "Game";
    public const string url = "https://oss.brasktax.invalid/platform/notice.txt";

    public static string mServertype
    {
        get => State.mServertype;
        set => State.mServertype = value;
    }

    /// <summary>
    /// Looked up on each access instead of being cached in a static field, so the properties follow
    /// the current world.
    /// </summary>
    private static WorldState State => WorldLocal<WorldState>.Current;

    /// <summary>The platform message one world was given.</summary>
    private sealed class WorldState
    {
        public string mServertype = string.Empty;
        public int mChannel;
        public string mCompany = string.Empty;
        public string mQQ = string.Empty;
        public bool mNetSwitch;
    }

    /// <summary>
    /// Stored as given, with no range check: after setting 9, this returns 9 while GetPlatformId
    /// returns 0.
    /// </summary>
    public static int mChannel
    {
        get => State.mChannel;
        set => State.mChannel = value;
    }

    public static string mCompany
    {
        get => State.mCompany;
        set => State.mCompany = value;
    }

    public static string mQQ
    {
        get => State.mQQ;
        set => State.mQQ = value;
    }

    public static bool mNetSwitch
    {
        get => State.mNetSwitch;
        set => State.mNetSwitch = value;
    }

    /// <summary>The channel when it is 1 to 6, otherwise 0.</summary>
    public static int GetPlatformId() => State.mChannel is >= 1 and <= 6 ? mChannel : 0;

    public static void Reset() => WorldLocal<WorldState>.Reset();
}
