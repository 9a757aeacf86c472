/*
 * Holds the ad ids of the AdParam in use and offers login, ad and vibration requests as virtual
 * methods. OnInit copies the ids first and then calls CreateVideoAd. In this class the ad requests
 * only write a log line, while login, video creation and vibration do nothing, so a platform gets
 * real behaviour solely by overriding. The banner, native and interstitial requests also store the
 * id they picked in a cur... field before logging it.
 */
using Engine;

namespace ZMR.AdFrame;

/// <summary>The one component through which the framework reaches the host's account and ad services.</summary>
public class BaseSdk : Component
{
    public AdParam? adParam;
    public string appId = string.Empty;
    public string SplashId = string.Empty;
    public string BannerId = string.Empty;
    public string LoopNativeId = string.Empty;
    public string OtherNativeId = string.Empty;
    public string PauseNativeId = string.Empty;
    public string ResultNativeId = string.Empty;
    public string RewardVideoId = string.Empty;
    public string InsertId = string.Empty;
    public bool m_loadRewardVideoAdSuccess;
    public string curNativeId = string.Empty;
    public string curInsertId = string.Empty;
    public string curBannerId = string.Empty;
    public bool isPortrait;
    public bool LoginSuccess;

    /// <summary>
    /// A null param is accepted and leaves every id empty. CreateVideoAd must stay last, so that an
    /// override of it can already read RewardVideoId and isPortrait.
    /// </summary>
    public virtual void OnInit(AdParam? param)
    {
        adParam = param;
        appId = param?.AppId ?? string.Empty;
        SplashId = param?.SplashId ?? string.Empty;
        BannerId = param?.BannerId ?? string.Empty;
        LoopNativeId = param?.LoopNativeId ?? string.Empty;
        OtherNativeId = param?.OtherNativeId ?? string.Empty;
        PauseNativeId = param?.PauseNativeId ?? string.Empty;
        ResultNativeId = param?.ResultNativeId ?? string.Empty;
        RewardVideoId = param?.RewardVideoId ?? string.Empty;
        InsertId = param?.InsertId ?? string.Empty;
        // The comparison is strict: 1080 by 1920 is portrait, while a square 1080 by 1080 screen
        // is not.
        isPortrait = App.ScreenHeight > App.ScreenWidth;
        CreateVideoAd();
    }

    public virtual void Login()
    {
    }

    public virtual void LoginAgain()
    {
    }

    public virtual void CreateVideoAd()
    {
    }

    public virtual void ShowSplashAd() => Log.Info("请求调用开屏广告 - 当前SplashID===" + SplashId);

    /// <summary>Asks for a rewarded video; the action runs only on a completed view, and here never.</summary>
    public virtual void Reward(Action? onComplete) => Log.Info("请求调用激励视频 - 当前RewardVideoId===" + RewardVideoId);

    public virtual void ShowBannerAd()
    {
        curBannerId = BannerId;
        Log.Info("请求调用Banner - 当前BannerId===" + curBannerId);
    }

    public virtual void ShowNativeAd(NativeType type)
    {
        curNativeId = type switch
        {
            NativeType.Pause => PauseNativeId,
            NativeType.Result => ResultNativeId,
            NativeType.Loop => LoopNativeId,
            _ => OtherNativeId,
        };
        Log.Info("请求调用" + NativeName(type) + "原生 - 当前NativeId===" + curNativeId);
    }

    public virtual void ShowInsertAd()
    {
        curInsertId = InsertId;
        Log.Info("请求调用插屏 - 当前InsertId===" + curInsertId);
    }

    public virtual void Vibrate(long milliseconds)
    {
    }

    /// <summary>
    /// A value outside the four names is logged as its number, while ShowNativeAd sends that same
    /// value to OtherNativeId.
    /// </summary>
    internal static string NativeName(NativeType type) => type switch
    {
        NativeType.Other => "Other",
        NativeType.Pause => "Pause",
        NativeType.Result => "Result",
        NativeType.Loop => "Loop",
        _ => ((int)type).ToString(System.Globalization.CultureInfo.InvariantCulture),
    };
}
