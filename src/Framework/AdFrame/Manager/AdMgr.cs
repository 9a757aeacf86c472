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

    private static readonly object lockObj = new();
    private static AdMgr? instance;

    public Platform Platform = Platform.VivoApk;
    public SelectedDatesScriptObject? selectedDatesSO;

    public static BaseSdk? CurSdk { get; private set; }

    public static AdLimit? CurLimit { get; private set; }

    public static PackType CurPackType { get; private set; } = PackType.正常包;

    public static float LoopNativeTime { get; private set; } = 30f;

    public static float LoopBannerTime { get; private set; } = 30f;

    public static float LoopRewardTime { get; private set; } = 40f;

    public static bool HasLoopBanner { get; private set; }

    public static bool HasLoopNative { get; private set; }

    public static bool HasLoopReward { get; private set; }

    public static Action? OnLoginSuccess;
    public static Action? OnLoginFail;

    public static AdParamScriptObject? s_adParamSO { get; private set; }

    public static bool VirbeToggleIsOn { get; private set; } = true;

    public static bool hasInit { get; private set; }

    public static bool hasEyeTip { get; private set; }

    public static int OtherNativeShowTimer { get; private set; }

    private static float lastTreasureOtherCoShowTime = float.NegativeInfinity;

    public static AdMgr Instance
    {
        get
        {
            lock (lockObj)
            {
                if (instance is not null && instance.IsAlive)
                {
                    return instance;
                }

                if (Objects.FindFirst<AdMgr>(includeInactive: true) is { } found)
                {
                    instance = found;
                }
                else
                {
                    var e = new Entity("AdMgr");
                    var made = e.Add<AdMgr>();
                    instance ??= made;
                    if (made.IsAlive)
                    {
                        Scenes.KeepAcrossLoads(e);
                    }
                }

                instance.OnInit();
                return instance;
            }
        }
    }

    public static void ResetStatics()
    {
        instance = null;
        CurSdk = null;
        CurLimit = null;
        CurPackType = PackType.正常包;
        LoopNativeTime = 30f;
        LoopBannerTime = 30f;
        LoopRewardTime = 40f;
        HasLoopBanner = HasLoopNative = HasLoopReward = false;
        OnLoginSuccess = null;
        OnLoginFail = null;
        s_adParamSO = null;
        VirbeToggleIsOn = true;
        hasInit = false;
        hasEyeTip = false;
        OtherNativeShowTimer = 0;
        lastTreasureOtherCoShowTime = float.NegativeInfinity;
        ResetEvents();
    }

    public static AdParam? GetStaticAdParam()
    {
        s_adParamSO ??= Assets.Load<AdParamScriptObject>(AdParamScriptObject.ResourceName);
        if (s_adParamSO is null)
        {
            Log.Error("广告参数SO没找到");
            return null;
        }

        return s_adParamSO.GetAdParam();
    }

    private static AdPlayTimingPara? Timing => s_adParamSO?.GetAdParam()?.playTiming;

    public static void RaiseLoginSuccess() => OnLoginSuccess?.Invoke();

    public static void RaiseLoginFail() => OnLoginFail?.Invoke();

    protected override void OnCreated() => OnInit();

    public virtual void OnInit()
    {
        if (hasInit)
        {
            return;
        }

        if (instance is not null && instance.IsAlive && !ReferenceEquals(instance, this))
        {
            Entity.Destroy(Entity);
            return;
        }

        instance = this;
        Scenes.KeepAcrossLoads(Entity);
        var record = GetStaticAdParam();
        if (record is null)
        {
            // A present asset without a record in use is as missing as no asset: both errors are logged.
            if (s_adParamSO is not null)
            {
                Log.Error("广告参数SO没找到");
            }

            Log.Error("广告参数SO没找到==无法初始化广告参数");
            return;
        }

        selectedDatesSO ??= Assets.Load<SelectedDatesScriptObject>(SelectedDatesScriptObject.ResourceName);
        Platform = record.platform;
        Log.Info("==获取广告参数，当前广告参数==>" + record.projectName + "==当前平台==>" + record.platform);

        CurSdk = (BaseSdk)Entity.Add(WrapperFor(record.platform));
        CurSdk.OnInit(record);

        if (CurLimit is null || !CurLimit.IsAlive)
        {
            CurLimit = Entity.Add<AdLimit>();
            CurLimit.OnInit(record, selectedDatesSO);
        }

        ApplyPlayTimingFromParam();
        CurPackType = record.PackType;
        if (CurPackType == PackType.买量包)
        {
            Entity.Add<GameBehaviorMgr>();
        }

        hasInit = true;
    }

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

    public virtual void LoadData() => VirbeToggleIsOn = Prefs.GetInt(VirbeToggleKey, 1) == 1;

    public virtual void Login()
    {
    }

    public virtual void CreateVideoAd()
    {
    }

    public void Vibrate(long milliseconds)
    {
        if (VirbeToggleIsOn)
        {
            CurSdk?.Vibrate(milliseconds);
        }
    }

    public static void RefreshPlayTimingForCurrentGg()
    {
        if (instance is not null && instance.IsAlive)
        {
            instance.ApplyPlayTimingFromParam();
        }
    }

    private void ApplyPlayTimingFromParam()
    {
        if (GetStaticAdParam() is not { } record)
        {
            return;
        }

        AdPlayTimingController.Init(record.playTiming);
        RefreshLoopTimes();
        if (GgTierPlayStrategyResolver.IsLoopRewardAutoPollEnabled(record.playTiming))
        {
            if (!HasLoopReward)
            {
                LoopReward();
            }
        }
        else if (HasLoopReward)
        {
            CancelLoopReward();
        }
    }

    private static void RefreshLoopTimes()
    {
        var timing = Timing;
        if (CurLimit is { } limit && limit.IsAlive && instance is not null)
        {
            LoopNativeTime = limit.GetLoopInterval(AdSlotType.LoopNative);
            LoopBannerTime = limit.GetLoopInterval(AdSlotType.LoopBanner);
        }
        else
        {
            LoopNativeTime = GgTierPlayStrategyResolver.ResolveLoopNativeInterval(timing);
            LoopBannerTime = AdPlayTimingController.LoopBannerInterval;
        }

        LoopRewardTime = GgTierPlayStrategyResolver.ResolveLoopRewardInterval(timing);
    }
}
