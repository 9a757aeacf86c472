/*
 * Carries the settings of one build as plain fields with authoring defaults. AdLimit.OnInit takes
 * the shields, the timing and the two parameter lists from it, and SubscribeBtn takes its id text.
 * The nested records are handed on by reference, so a change to them at run time would reach the
 * limit engine too.
 */
using Engine.Rendering;

namespace ZMR.AdFrame;

/// <summary>One build's configuration: host ids, start-screen texts, slot rules and play timing. Read-only at run time.</summary>
public sealed class AdParam
{
    public string projectName = "广告名称";
    public Platform platform = Platform.VivoRpk;
    public int VersionCode = 100;
    public string VersionName = "1.0.0";
    public string PackageName = string.Empty;
    public Texture? Icon;
    public string AppId = "AppId";
    public string ClientId = "ClientId";
    public bool UsingTextArea;
    public string YSCompany = AdFrameDefaults.CompanyName;
    public string YSCompanyTextArea = string.Empty;
    public StartAllData startAllData = new();
    public bool UsingAdviseImg;
    public Texture? AdviseImg;
    public string SplashId = "SplashId";
    public string BannerId = "BannerId";
    public string RewardVideoId = "RewardVideoId";
    public string TreasureRewardVideoId = "TreasureRewardVideoId";
    public string LoopNativeId = "LoopNativeId";
    public string OtherNativeId = "OtherNativeId";
    public string PauseNativeId = "PauseNativeId";
    public string ResultNativeId = "ResultNativeId";
    public string InsertId = "InsertId";
    /// <summary>
    /// Comma-separated template ids, split by SubscribeBtn.ParseIds.
    /// </summary>
    public string SubscribeString = string.Empty;
    public string ImgUrl = string.Empty;
    public string FeedGameIds = AdFrameDefaults.FeedContentId;
    public string CustomFeedIds = AdFrameDefaults.FeedContentId;
    public AdLimitPara AdLimitPara = new();
    public AdPlayTimingPara playTiming = new();
    /// <summary>
    /// A comma-separated list, paired by position with Changle. If it is shorter, its last entry
    /// serves the remaining positions: "p1,p2" with three channels gives p1, p2, p2.
    /// </summary>
    public string QRV_PKG = string.Empty;
    /// <summary>
    /// Each entry causes one level request, and its position is the index that a slot rule's
    /// indexOfGG refers to.
    /// </summary>
    public string Changle = string.Empty;
    public PackType PackType = PackType.正常包;
    public string PuryingPackName = "com.krell.quillon.xyx.huawei";
    public string PuryingAppID = AdFrameDefaults.StoreAppId;
    public string appliedPresetId = string.Empty;
    public int appliedPresetGroup = -1;
    public string appliedPresetSnapshot = string.Empty;
}

/// <summary>The start screen's rights-holder and registration lines and its age badge.</summary>
public sealed class StartAllData
{
    /// <summary>
    /// The label is part of the value, so a replacement text must bring its own.
    /// </summary>
    public string company = "著作权人：" + AdFrameDefaults.CompanyName;
    public string accession = "登记号：" + AdFrameDefaults.RegistrationNumber;
    public Age age = Age.Age_12;
}
