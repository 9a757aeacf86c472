/*
 * Drives ads, login and vibration through the Android host activity. OnInit must run first: it
 * creates the receiver entity, takes the activity that later sends use, reads the channel
 * information and sends the configuration. Requests go out as a message number with a text, and
 * replies come back through the receiver to a callback slot picked by the number's last two
 * digits. Login chains two such replies, ad set-up and then game centre, before it logs in or
 * reports the result. The slots and the activity are shared per world, not per instance.
 */
using System.Collections;
using Engine;
using Engine.Device;
using Engine.HostBridge;

namespace ZMR.AdFrame;

// AndroidApkSdk is split by concern:
//   AndroidApkSdk.Protocol.cs: the message protocol with the host activity: sending, replies and the channel information.
/// <summary>
/// The Android wrapper: numbered messages to the host activity, JSON replies through a hidden receiver,
/// the login chain per channel and the host's channel information.
/// </summary>
public partial class AndroidApkSdk : BaseSdk
{
    /// <summary>
    /// Event numbers must stay below 100 and distinct, because a message may add the channel times
    /// 100 and the reply handler takes the remainder: channel 3 with event 7 is 307, and 307 % 100
    /// is 7 again.
    /// </summary>
    public const int EVENT_INITAD = 1;
    public const int EVENT_INITGAMECENTER = 2;
    public const int EVENT_ADBANNER = 3;
    public const int EVENT_ADINSERT = 4;
    public const int EVENT_ADVIDEO = 5;
    public const int EVENT_ADKAIPING = 6;
    public const int EVENT_LOGIN = 7;
    public const int EVENT_ADINSERTVIDEO = 8;
    public const int EVENT_ADNATIVEADVERSE = 9;
    public const int EVENT_ADNATIVEBANNER = 10;
    public const int EVENT_ADICON = 11;
    public const int EVENT_MORE = 12;
    public const int EVENT_OnInit = 95;
    public const string ReceiverName = "VelkorRelay4Platform";
    public const string HostMethod = "SendVelkorMessageToPlatform";

    /// <summary>
    /// Holds one pending view. Reward fills it and the first video reply empties it before invoking
    /// it, so a repeated reply pays nothing.
    /// </summary>
    public static Action<int>? AdVideoCallback
    {
        get => State.AdVideoCallback;
        set => State.AdVideoCallback = value;
    }

    private static WorldState State => WorldLocal<WorldState>.Current;

    /// <summary>One world's wrapper callbacks and platform objects.</summary>
    private sealed class WorldState
    {
        public Action<int>? AdVideoCallback;
        public Action<int>? GameCenterCallback;
        public Action<int>? OnGameCenterResult;
        public Action<int>? AdInitCallback;
        public Action<int>? LoginCallback;
        public Entity? m_PlatformObject;
        /// <summary>
        /// Null until OnInit takes the current activity; until then sends log an error and do
        /// nothing.
        /// </summary>
        public IHostActivity? m_GameHelperJavaClass;
    }

    public static Action<int>? GameCenterCallback
    {
        get => State.GameCenterCallback;
        set => State.GameCenterCallback = value;
    }

    public static Action<int>? OnGameCenterResult
    {
        get => State.OnGameCenterResult;
        set => State.OnGameCenterResult = value;
    }

    public static Action<int>? AdInitCallback
    {
        get => State.AdInitCallback;
        set => State.AdInitCallback = value;
    }

    public static Action<int>? LoginCallback
    {
        get => State.LoginCallback;
        set => State.LoginCallback = value;
    }

    public static Entity? m_PlatformObject
    {
        get => State.m_PlatformObject;
        set => State.m_PlatformObject = value;
    }

    public static IHostActivity? m_GameHelperJavaClass
    {
        get => State.m_GameHelperJavaClass;
        set => State.m_GameHelperJavaClass = value;
    }

    /// <summary>
    /// Set only on the instance that created the receiver; one that finds a live receiver leaves
    /// this null.
    /// </summary>
    public Android2VelkorSignalHandle? m_CommonSDKHelper;

    public static void ResetStatics() => WorldLocal<WorldState>.Reset();

    /// <summary>
    /// For example, event 5 on channel 2 gives 205.
    /// </summary>
    public static int GetMessageId(int id) => id + (PlatformMessage.GetPlatformId() * 100);

    public override void OnInit(AdParam? param)
    {
        base.OnInit(param);
        var json = AndroidAdParamBridgeDto.ToBridgeJson(param);
        // The receiver is shared and survives scene loads, so a live one is reused and a destroyed
        // one is replaced.
        if (State.m_PlatformObject is null || !State.m_PlatformObject.IsAlive)
        {
            State.m_PlatformObject = new Entity(ReceiverName) { Hidden = true };
            Scenes.KeepAcrossLoads(State.m_PlatformObject);
            m_CommonSDKHelper = State.m_PlatformObject.Add<Android2VelkorSignalHandle>();
        }

        State.LoginCallback += LoginCallbackRecevie;
        // Must come before the two calls below, which both go through this activity.
        State.m_GameHelperJavaClass = HostActivity.Current;
        Log.Info("[AndroidApkSdk] Platform Init, ad slots: Splash=" + param?.SplashId + ", Banner=" + param?.BannerId
            + ", Reward=" + param?.RewardVideoId + ", Insert=" + param?.InsertId);
        GetPlatformInfo();
        SendVelkorMessageToPlatform(EVENT_OnInit, json);
        StartRoutine(ResendConfiguration(json));
    }

    /// <summary>
    /// Repeats the same configuration about 0.5 and 2.5 seconds after the first send, so the host
    /// may get it three times and has to accept repeats.
    /// </summary>
    private static IEnumerator ResendConfiguration(string json)
    {
        yield return new WaitScaled(0.5f);
        SendVelkorMessageToPlatform(EVENT_OnInit, json);
        yield return new WaitScaled(2f);
        SendVelkorMessageToPlatform(EVENT_OnInit, json);
    }

    public override void Login()
    {
        // Read once and captured, so every step of the login chain uses the same channel.
        var p = PlatformMessage.GetPlatformId();
        Log.Info("Android Ad Init =>" + string.Empty);
        // Set before the message goes out, so even an immediate reply finds this callback. Any
        // code but 1 ends the chain in the failure hook.
        State.AdInitCallback = code =>
        {
            if (code != 1)
            {
                AndroidAdInitFail();
                return;
            }

            InitGameCenter(p);
        };
        SendVelkorMessageToPlatform((p * 100) + EVENT_INITAD, null);
    }

    private void InitGameCenter(int p)
    {
        Log.Info("Android GameCenter Init =>" + string.Empty);
        State.GameCenterCallback = code =>
        {
            if (code != 1)
            {
                AndroidGameCenterInitFail();
                return;
            }

            // These three channels need a separate login, whose reply arrives through
            // LoginCallback. The others finish here, and their listeners get a 1 without another
            // message.
            if (p is PlatformMessage.PLATFORM_HUAWEI or PlatformMessage.PLATFORM_XiaoMi or PlatformMessage.PLATFORM_HONOR)
            {
                SendVelkorMessageToPlatform((p * 100) + EVENT_LOGIN, "Platform Login");
            }
            else
            {
                State.OnGameCenterResult?.Invoke(1);
            }
        };
        SendVelkorMessageToPlatform((p * 100) + EVENT_INITGAMECENTER, null);
    }

    public override void CreateVideoAd()
    {
    }

    public override void ShowSplashAd()
    {
        base.ShowSplashAd();
        Log.Info("VELKOR_ANDROID Splash");
        // A blank id ends the call before anything is sent to the host.
        if (string.IsNullOrWhiteSpace(SplashId))
        {
            Log.Warning("Velkor-内部-开屏Id为空，无法展示开屏");
            return;
        }

        SendVelkorMessageToPlatform(EVENT_ADKAIPING, SplashId);
    }

    public override void Reward(Action? onComplete)
    {
        base.Reward(onComplete);
        CreateVideoAd();
        Log.Info("VELKOR_ANDROID Reward Video");
        if (string.IsNullOrWhiteSpace(RewardVideoId))
        {
            Log.Warning("Velkor-内部-激励Id为空，无法展示激励");
            return;
        }

        Log.Info("video play  =>" + RewardVideoId);
        // Replaces any callback still waiting, so only the latest request can pay. Codes other
        // than 1 use up the slot without calling onComplete. The blank-id return above leaves an
        // earlier callback in place.
        State.AdVideoCallback = code =>
        {
            if (code == 1)
            {
                onComplete?.Invoke();
            }
        };
        SendVelkorMessageToPlatform(EVENT_ADVIDEO, RewardVideoId);
    }

    public override void ShowBannerAd()
    {
        base.ShowBannerAd();
        Log.Info("VELKOR_ANDROID Banner");
        if (string.IsNullOrWhiteSpace(curBannerId))
        {
            Log.Warning("Velkor-内部-BannerId为空，无法展示Banner");
            return;
        }

        SendVelkorMessageToPlatform(EVENT_ADBANNER, curBannerId);
    }

    public override void ShowNativeAd(NativeType type)
    {
        base.ShowNativeAd(type);
        Log.Info("VELKOR_ANDROID Native Ad");
        // Vivo has its own native message; other channels share the insert message with
        // ShowInsertAd, and only the id sent as text differs.
        var id = PlatformMessage.GetPlatformId() == PlatformMessage.PLATFORM_VIVO ? EVENT_ADNATIVEBANNER : EVENT_ADINSERT;
        SendVelkorMessageToPlatform(id, curNativeId);
    }

    public override void ShowInsertAd()
    {
        base.ShowInsertAd();
        Log.Info("VELKOR_ANDROID Insert Ad");
        if (string.IsNullOrWhiteSpace(curInsertId))
        {
            Log.Warning("Velkor-内部-插屏广告ID为空，无法展示插屏广告");
            return;
        }

        SendVelkorMessageToPlatform(EVENT_ADINSERT, curInsertId);
    }

    public override void Vibrate(long milliseconds)
    {
        // The duration reaches the device only through the host's vibrator service. With no
        // activity or no such service, the fallback below takes no duration and milliseconds is
        // ignored.
        if (HostActivity.Current?.GetSystemService("vibrator") is { } vibrator)
        {
            vibrator.Call("vibrate", milliseconds);
            return;
        }

        DeviceServices.Current.Vibrate();
        Log.Error("Vibrate: currentActivity is null");
    }

    public static void VibratePattern(long[] pattern, int repeat) => DeviceServices.Current.VibratePattern(pattern, repeat);

    /// <summary>
    /// Called when the ad set-up reply is not 1; empty here, so a subclass decides what failure
    /// does.
    /// </summary>
    public virtual void AndroidAdInitFail()
    {
    }

    /// <summary>
    /// The same hook for the game centre step; by then the ad set-up has succeeded.
    /// </summary>
    public virtual void AndroidGameCenterInitFail()
    {
    }

    public virtual void AndroidLoginFail()
    {
    }

    /// <summary>
    /// Runs on each login reply. The LoginSuccess test keeps a repeated reply from raising the
    /// event again, and other codes are ignored here; an override can handle them.
    /// </summary>
    public virtual void LoginCallbackRecevie(int code)
    {
        if (code == 1 && !LoginSuccess)
        {
            LoginSuccess = true;
            AdMgr.RaiseLoginSuccess();
        }
    }

    /// <summary>Shows a failure toast, then raises the login failure (the makers' wrappers).</summary>
    protected static void FailWithToast(string text)
    {
        // The toast is requested before the event, so it does not depend on what the failure
        // handlers do.
        Toast.ShowToast(text, ToastLength.LENGTH_SHORT);
        AdMgr.RaiseLoginFail();
    }
}
