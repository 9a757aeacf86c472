/*
 * Builds the ad manager and holds the state that its show and loop methods share. OnInit, reached
 * from OnCreated or the Instance getter, loads the parameter record, adds the wrapper and the
 * limit engine, applies the play timing and sets hasInit last. The static members read and write
 * one WorldState through State, so they follow the current world. RefreshPlayTimingForCurrentGg
 * applies the timing again later, which renews the loop intervals and starts or cancels the reward
 * loop. The banner and native loops are not started here.
 */
using Engine;
using Engine.Data;

namespace ZMR.AdFrame;

// AdMgr is split by concern:
//   AdMgr.Events.cs: the ad events, their raisers and their reset.
//   AdMgr.Loops.cs: the looping banner, native and reward shows, their cancels and loop cool-downs.
//   AdMgr.Show.cs: the shows of each ad kind (banner, reward, splash, native, insert, treasure) behind their slot cool-downs.
/// <summary>
/// The framework's single entry point for ads: a persistent single instance that loads the record, adds the
/// platform wrapper and the limit engine, and passes every show request through the slot rules and cool-downs.
/// </summary>
public partial class AdMgr : Component
{
    public const string Tag = "ZMR_Ad_Frame";
    public const string VirbeToggleKey = "VibrateToggleState";

    /// <summary>
    /// Looked up on every access; do not keep the returned object beyond one call, or it may belong
    /// to another world.
    /// </summary>
    private static WorldState State => WorldLocal<WorldState>.Current;

    /// <summary>One world's manager, wrapper, limit engine, loop settings, login hooks and ad events.</summary>
    private sealed class WorldState
    {
        public AdMgr? instance;
        public BaseSdk? CurSdk;
        public AdLimit? CurLimit;
        public PackType CurPackType = PackType.正常包;
        /// <summary>
        /// Delays in seconds until the next tick; these starting values hold until RefreshLoopTimes
        /// replaces them.
        /// </summary>
        public float LoopNativeTime = 30f;
        public float LoopBannerTime = 30f;
        public float LoopRewardTime = 40f;
        /// <summary>
        /// The three flags tell that a loop has been started and not cancelled, not that an ad is
        /// on screen.
        /// </summary>
        public bool HasLoopBanner;
        public bool HasLoopNative;
        public bool HasLoopReward;
        public Action? OnLoginSuccess;
        public Action? OnLoginFail;
        public AdParamScriptObject? s_adParamSO;
        public bool VirbeToggleIsOn = true;
        /// <summary>
        /// Set only when start-up finishes. After a failure it stays false, so a later OnInit call
        /// tries again.
        /// </summary>
        public bool hasInit;
        public bool hasEyeTip;
        public int OtherNativeShowTimer;
        /// <summary>
        /// Minus infinity makes the first elapsed time infinite, so the first treasure show passes
        /// the half-second test.
        /// </summary>
        public float lastTreasureOtherCoShowTime = float.NegativeInfinity;
        public Action<int>? OnLevelComplete;
        public Action? OnBannerShow;
        public Action? OnBannerError;
        public Action? OnBannerClose;
        public Action? OnBannerClick;
        public Action? OnNativeShow;
        public Action? OnNativeError;
        public Action? OnNativeClose;
        public Action? OnNativeClick;
        public Action? OnRewardShow;
        public Action? OnRewardError;
        public Action? OnRewardClose;
        public Action? OnRewardClick;
        public Action? OnRewardFinish;
    }

    /// <summary>
    /// A plain delegate property, not an event: assigning with = drops the handlers already there,
    /// so add with +=.
    /// </summary>
    public static Action? OnLoginSuccess
    {
        get => State.OnLoginSuccess;
        set => State.OnLoginSuccess = value;
    }

    public static Action? OnLoginFail
    {
        get => State.OnLoginFail;
        set => State.OnLoginFail = value;
    }

    /// <summary>
    /// Replaced by the record's platform in OnInit, so a value set beforehand does not choose the
    /// wrapper.
    /// </summary>
    public Platform Platform = Platform.VivoApk;
    public SelectedDatesScriptObject? selectedDatesSO;

    /// <summary>
    /// Null until OnInit has added the wrapper, and still null after a start-up without a record.
    /// </summary>
    public static BaseSdk? CurSdk
    {
        get => State.CurSdk;
        private set => State.CurSdk = value;
    }

    public static AdLimit? CurLimit
    {
        get => State.CurLimit;
        private set => State.CurLimit = value;
    }

    public static PackType CurPackType
    {
        get => State.CurPackType;
        private set => State.CurPackType = value;
    }

    public static float LoopNativeTime
    {
        get => State.LoopNativeTime;
        private set => State.LoopNativeTime = value;
    }

    public static float LoopBannerTime
    {
        get => State.LoopBannerTime;
        private set => State.LoopBannerTime = value;
    }

    public static float LoopRewardTime
    {
        get => State.LoopRewardTime;
        private set => State.LoopRewardTime = value;
    }

    public static bool HasLoopBanner
    {
        get => State.HasLoopBanner;
        private set => State.HasLoopBanner = value;
    }

    public static bool HasLoopNative
    {
        get => State.HasLoopNative;
        private set => State.HasLoopNative = value;
    }

    public static bool HasLoopReward
    {
        get => State.HasLoopReward;
        private set => State.HasLoopReward = value;
    }

    public static AdParamScriptObject? s_adParamSO
    {
        get => State.s_adParamSO;
        private set => State.s_adParamSO = value;
    }

    public static bool VirbeToggleIsOn
    {
        get => State.VirbeToggleIsOn;
        private set => State.VirbeToggleIsOn = value;
    }

    public static bool hasInit
    {
        get => State.hasInit;
        private set => State.hasInit = value;
    }

    public static bool hasEyeTip
    {
        get => State.hasEyeTip;
        private set => State.hasEyeTip = value;
    }

    public static int OtherNativeShowTimer
    {
        get => State.OtherNativeShowTimer;
        private set => State.OtherNativeShowTimer = value;
    }

    public static AdMgr Instance
    {
        get
        {
            var state = State;
            // A live manager is returned as it is, without another OnInit, even if its start-up
            // failed.
            if (state.instance is not null && state.instance.IsAlive)
            {
                return state.instance;
            }

            // Inactive objects count too, so a manager already placed in the scene is adopted
            // instead of a second one being made.
            if (Objects.FindFirst<AdMgr>(includeInactive: true) is { } found)
            {
                state.instance = found;
            }
            else
            {
                var e = new Entity("AdMgr");
                var made = e.Add<AdMgr>();
                // Adding the component can run OnCreated, and with it OnInit, which sets the
                // instance itself; this fills it only if still null.
                state.instance ??= made;
                // OnInit destroys the entity of a surplus manager, so only a live one is kept
                // across scene loads.
                if (made.IsAlive)
                {
                    Scenes.KeepAcrossLoads(e);
                }
            }

            // Covers an adopted manager whose OnCreated has not run; it returns at once when
            // start-up is already done.
            state.instance.OnInit();
            return state.instance;
        }
    }

    /// <summary>
    /// The class keeps its changing static data in WorldState, so this one call covers it, event
    /// handlers included. It does not itself destroy the manager or its components.
    /// </summary>
    public static void ResetStatics() => WorldLocal<WorldState>.Reset();

    public static AdParam? GetStaticAdParam()
    {
        // The asset is cached after the first successful load; while it is missing, each call
        // tries again and logs the error.
        State.s_adParamSO ??= Assets.Load<AdParamScriptObject>(AdParamScriptObject.ResourceName);
        if (State.s_adParamSO is null)
        {
            Log.Error("广告参数SO没找到");
            return null;
        }

        return State.s_adParamSO.GetAdParam();
    }

    /// <summary>
    /// Reads only the cached asset and neither loads nor logs, so it is null until GetStaticAdParam
    /// has succeeded once; the resolver calls receive that null.
    /// </summary>
    private static AdPlayTimingPara? Timing => State.s_adParamSO?.GetAdParam()?.playTiming;

    public static void RaiseLoginSuccess() => State.OnLoginSuccess?.Invoke();

    public static void RaiseLoginFail() => State.OnLoginFail?.Invoke();

    protected override void OnCreated() => OnInit();

    public virtual void OnInit()
    {
        if (State.hasInit)
        {
            return;
        }

        // While start-up is unfinished, a second manager gives way to the live one and takes its
        // whole entity with it, not just this component.
        if (State.instance is not null && State.instance.IsAlive && !ReferenceEquals(State.instance, this))
        {
            Entity.Destroy(Entity);
            return;
        }

        // Set before the rest of start-up, so code that asks for Instance meanwhile gets this
        // manager and does not enter OnInit again.
        State.instance = this;
        Scenes.KeepAcrossLoads(Entity);
        var record = GetStaticAdParam();
        if (record is null)
        {
            // A present asset without a record in use is as missing as no asset: both errors are logged.
            if (State.s_adParamSO is not null)
            {
                Log.Error("广告参数SO没找到");
            }

            Log.Error("广告参数SO没找到==无法初始化广告参数");
            return;
        }

        selectedDatesSO ??= Assets.Load<SelectedDatesScriptObject>(SelectedDatesScriptObject.ResourceName);
        Platform = record.platform;
        Log.Info("==获取广告参数，当前广告参数==>" + record.projectName + "==当前平台==>" + record.platform);

        // The cast is checked only at run time: every type WrapperFor returns must derive from
        // BaseSdk.
        State.CurSdk = (BaseSdk)Entity.Add(WrapperFor(record.platform));
        State.CurSdk.OnInit(record);

        // A live engine left from an earlier attempt is kept and not initialised again.
        if (State.CurLimit is null || !State.CurLimit.IsAlive)
        {
            State.CurLimit = Entity.Add<AdLimit>();
            State.CurLimit.OnInit(record, selectedDatesSO);
        }

        // Must follow the wrapper and the engine: it takes the loop intervals from the engine and
        // may start LoopReward at once, which shows through the wrapper.
        ApplyPlayTimingFromParam();
        State.CurPackType = record.PackType;
        if (State.CurPackType == PackType.买量包)
        {
            Entity.Add<GameBehaviorMgr>();
        }

        State.hasInit = true;
    }

    /// <summary>
    /// A platform not listed falls to EditorSdk instead of failing, so a new platform needs its own
    /// line here.
    /// </summary>
    public static Type WrapperFor(Platform platform) => platform switch
    {
        Platform.VivoRpk => typeof(VivoRpkSdk),
        Platform.VivoApk or Platform.OppoApk => typeof(AndroidApkSdk),
        Platform.OppoRpk => typeof(OppoRpkSdk),
        Platform.HwRpk => typeof(HwRpkSdk),
        Platform.HwApk => typeof(HwApkSdk),
        Platform.XmRpk => typeof(XmRpkSdk),
        Platform.XmApk => typeof(XmApkSdk),
        Platform.HonorRpk => typeof(HonorRpkSdk),
        Platform.HonorApk => typeof(HonorApkSdk),
        Platform.Kwai => typeof(KwaiSdk),
        Platform.TT => typeof(TTSdk),
        Platform.Ohos => typeof(OhosSdk),
        Platform.Wx => typeof(WxSdk),
        Platform.Blibli => typeof(BlibliSdk),
        _ => typeof(EditorSdk),
    };

    public virtual string GetAppName() => GetStaticAdParam()?.projectName ?? string.Empty;

    /// <summary>
    /// A missing key reads as 1, so vibration is on by default; any stored value but 1 turns it
    /// off. OnInit does not call this.
    /// </summary>
    public virtual void LoadData() => State.VirbeToggleIsOn = Prefs.GetInt(VirbeToggleKey, 1) == 1;

    public virtual void Login()
    {
    }

    public virtual void CreateVideoAd()
    {
    }

    public void Vibrate(long milliseconds)
    {
        if (State.VirbeToggleIsOn)
        {
            State.CurSdk?.Vibrate(milliseconds);
        }
    }

    public static void RefreshPlayTimingForCurrentGg()
    {
        // Uses only a manager that already exists; going through Instance would create one as a
        // side effect.
        if (State.instance is not null && State.instance.IsAlive)
        {
            State.instance.ApplyPlayTimingFromParam();
        }
    }

    private void ApplyPlayTimingFromParam()
    {
        if (GetStaticAdParam() is not { } record)
        {
            return;
        }

        // The controller comes first because RefreshLoopTimes may read the banner interval from
        // it.
        AdPlayTimingController.Init(record.playTiming);
        RefreshLoopTimes();
        if (GgTierPlayStrategyResolver.IsLoopRewardAutoPollEnabled(record.playTiming))
        {
            // The flag keeps repeated refreshes from running an extra tick. When the loop does
            // start, the first reward is requested right away, not after one interval.
            if (!State.HasLoopReward)
            {
                LoopReward();
            }
        }
        else if (State.HasLoopReward)
        {
            CancelLoopReward();
        }
    }

    /// <summary>
    /// Each loop tick calls this before scheduling the next. A call already pending keeps its old
    /// delay, so a changed interval shows from the following tick on.
    /// </summary>
    private static void RefreshLoopTimes()
    {
        var timing = Timing;
        if (State.CurLimit is { } limit && limit.IsAlive && State.instance is not null)
        {
            State.LoopNativeTime = limit.GetLoopInterval(AdSlotType.LoopNative);
            State.LoopBannerTime = limit.GetLoopInterval(AdSlotType.LoopBanner);
        }
        else
        {
            State.LoopNativeTime = GgTierPlayStrategyResolver.ResolveLoopNativeInterval(timing);
            State.LoopBannerTime = AdPlayTimingController.LoopBannerInterval;
        }

        // The reward interval comes from the play timing in both cases; the limit engine sets only
        // the native and banner ones.
        State.LoopRewardTime = GgTierPlayStrategyResolver.ResolveLoopRewardInterval(timing);
    }
}
