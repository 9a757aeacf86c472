using System.Collections;
using Engine;
using Engine.Data;
using Engine.Net;

namespace ZMR.AdFrame;

// GameBehaviorMgr is split by concern:
//   GameBehaviorMgr.Reports.cs: the buyer and package checks, play-time count and behaviour reports; also the device id helpers.
/// <summary>
/// Reports a paid-traffic install's actions to the attribution service, once the package check has said
/// it is a paid-traffic user. Sends nothing unless the build turns reporting on (<see cref="ReportingEnabled"/>,
/// off by default) and the player's consent is recorded (the privacy window's acceptance), only over HTTPS (or
/// to a loopback host), and never logs the user id or the OAID.
/// </summary>
public sealed partial class GameBehaviorMgr : Component
{
    public const string UUID_KEY = "user_uuid";
    public const string BEHAVIOR_DATA_KEY = "behavior_data";
    public const string GAME_TIME_KEY = "game_time";
    public const string ACTIVE_KEY = "is_active";
    public const string IS_MAILAING_KEY = "ismailiang";
    public const string CHARS = "0123456789abcdefghijklmnopqrstuvwxyzABCDEFGHIJKLMNOPQRSTUVWXYZ";
    public const int UUID_LENGTH = 16;
    public const string NoPlatformAction = "未接平台行为接口";

    private static readonly int[] TimeMarks = [59, 299, 599, 899, 1199, 1499, 1799];
    private static readonly int[] LevelMarks = [1, 2, 4, 6, 8, 10];
    private static readonly int[] ScreenMarks = [4, 6, 8, 10, 14, 18, 22];

    private static WorldState State => WorldLocal<WorldState>.Current;

    /// <summary>One world's reporter, device id and reporting switch.</summary>
    private sealed class WorldState
    {
        public GameBehaviorMgr? Instance;
        public bool oaidReceived;
        public string oaid = " ";
        public bool ReportingEnabled;
    }

    public static GameBehaviorMgr? Instance
    {
        get => State.Instance;
        private set => State.Instance = value;
    }

    public static bool oaidReceived
    {
        get => State.oaidReceived;
        private set => State.oaidReceived = value;
    }

    public static string oaid
    {
        get => State.oaid;
        private set => State.oaid = value;
    }

    public const string ConsentKey = "attribution_consent";

    /// <summary>The build's switch for attribution reports; off by default.</summary>
    public static bool ReportingEnabled
    {
        get => State.ReportingEnabled;
        set => State.ReportingEnabled = value;
    }

    /// <summary>Reports may be sent: the build allows them and the player's consent is recorded.</summary>
    public static bool ConsentGiven => State.ReportingEnabled && Prefs.GetInt(ConsentKey) == 1;

    /// <summary>Records the player's consent (the privacy window's first-start acceptance).</summary>
    public static void RecordConsent()
    {
        Prefs.SetInt(ConsentKey, 1);
        Prefs.Save();
    }

    public string actionUrl = string.Empty;
    public string packageName = "com.krell.quillon.xyx.huawei";
    public string appId = AdFrameDefaults.StoreAppId;
    public string curBaseUrl = string.Empty;
    public BehaviorData behaviorData = new();
    public string userUUID = string.Empty;
    public bool IsBuyUser;
    public AdParamScriptObject? adParamScriptObject;

    /// <summary>The platform-report host's API base ("/api/index/"); empty when no usable address is set.</summary>
    public static string baseUrl => NetEndpoints.Current.PlatformReportBase.UrlFor("/api/index/") ?? string.Empty;

    /// <summary>The data host's API base ("/api/").</summary>
    public static string baseUrlHonor => NetEndpoints.Current.DataBase.UrlFor("/api/") ?? string.Empty;

    public static void ResetStatics() => WorldLocal<WorldState>.Reset();

    public sealed class BehaviorData
    {
        public int level_num;
        public int video_num;
        public int screen_num;
        public int click_num;
    }

    public sealed class JsonResponse
    {
        public int code;
        public int status;
    }

    protected override void OnCreated()
    {
        if (State.Instance is not null && State.Instance.IsAlive && !ReferenceEquals(State.Instance, this))
        {
            Entity.Destroy(Entity);
            return;
        }

        State.Instance = this;
        Scenes.KeepAcrossLoads(Entity);
        var platform = AdMgr.GetStaticAdParam()?.platform ?? Platform.Editor;
        ChooseAddresses(platform);
        OnInit();
        StartRoutine(WaitForOaid(platform));
        LoadOrMakeUserId();
        LoadCounters();
        SaveCounters();
        AdMgr.OnRewardFinish += VideoComplete;
        AdMgr.OnNativeShow += AdShow;
        AdMgr.OnNativeClick += AdClick;
    }

    protected override void OnRemoved()
    {
        AdMgr.OnRewardFinish -= VideoComplete;
        AdMgr.OnNativeShow -= AdShow;
        AdMgr.OnNativeClick -= AdClick;
    }

    public void OnInit()
    {
        if (AdMgr.GetStaticAdParam() is { } record)
        {
            packageName = record.PuryingPackName ?? string.Empty;
            appId = record.PuryingAppID ?? string.Empty;
        }
    }

    private void ChooseAddresses(Platform platform)
    {
        var endpoints = NetEndpoints.Current;
        var (action, check) = platform switch
        {
            Platform.HwRpk => (endpoints.PlatformReportBase.UrlFor("/api/game/hw"), baseUrl),
            Platform.HonorRpk => (endpoints.DataBase.UrlFor("/api/game/honor"), baseUrlHonor),
            Platform.Ohos => (endpoints.PlatformReportBase.UrlFor("/api/index/hos"), baseUrl),
            _ => (NoPlatformAction, baseUrlHonor),
        };
        actionUrl = action ?? NoPlatformAction;
        curBaseUrl = check;
    }

    public void ReceiveOaid(string text) => StaticReceiveOaid(text);

    public static void StaticReceiveOaid(string text)
    {
        State.oaid = text ?? string.Empty;
        Log.Info("Message from JavaScript: OAID received (" + State.oaid.Length + " characters)");
        State.oaidReceived = true;
    }

    private void LoadOrMakeUserId()
    {
        userUUID = Prefs.GetString(UUID_KEY);
        if (string.IsNullOrEmpty(userUUID))
        {
            userUUID = MakeUserId(Guid.NewGuid());
            Prefs.SetString(UUID_KEY, userUUID);
            Prefs.Save();
            Log.Info("[GameBehavior] Generated new UUID");
        }
        else
        {
            Log.Info("[GameBehavior] Loaded existing UUID");
        }
    }

    /// <summary>
    /// Sixteen characters of <see cref="CHARS"/>, each drawn uniformly from a generator whose whole state
    /// is a new GUID (so installs never share a seed). Draws past the largest multiple of the alphabet's
    /// length are drawn again, so no character is favoured.
    /// </summary>
    public static string MakeUserId(Guid guid)
    {
        Span<byte> bytes = stackalloc byte[16];
        guid.TryWriteBytes(bytes);
        var rng = new PrivateRng(0)
        {
            State = new RngState(
                BitConverter.ToInt32(bytes[..4]), BitConverter.ToInt32(bytes[4..8]), BitConverter.ToInt32(bytes[8..12]), BitConverter.ToInt32(bytes[12..])),
        };
        const ulong Draws = 1UL << 32;
        var accepted = Draws - (Draws % (ulong)CHARS.Length);
        Span<char> chars = stackalloc char[UUID_LENGTH];
        for (var i = 0; i < UUID_LENGTH; i++)
        {
            uint draw;
            do
            {
                draw = rng.NextUInt();
            }
            while (draw >= accepted);

            chars[i] = CHARS[(int)(draw % (uint)CHARS.Length)];
        }

        return new string(chars);
    }

    private void LoadCounters()
    {
        var text = Prefs.GetString(BEHAVIOR_DATA_KEY);
        if (string.IsNullOrEmpty(text))
        {
            return;
        }

        if (Json.TryRead<BehaviorData>(text, out var data, out var error) && data is not null)
        {
            behaviorData = data;
        }
        else
        {
            Log.Warning("[GameBehavior] Stored counters could not be read, keeping the current ones: " + error);
        }
    }

    private void SaveCounters()
    {
        Prefs.SetString(BEHAVIOR_DATA_KEY, Json.Write(behaviorData));
        Prefs.Save();
    }

    private IEnumerator WaitForOaid(Platform platform)
    {
        if (platform == Platform.HwRpk)
        {
            HuaweiDeviceHelper.GetOAID();
        }
        else if (platform == Platform.HonorRpk)
        {
            HonorDeviceHelper.GetDeviceId();
        }

        while (!State.oaidReceived || !ConsentGiven)
        {
            yield return null;
        }

        Log.Info("[GameBehavior] OAID received");
        yield return CheckBuyUser();
    }
}
