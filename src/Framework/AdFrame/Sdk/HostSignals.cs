/*
 * Defines plain data holders for account and ad exchanges with a host. The signal classes derive
 * from SignalBase, which gives them a code, a message and an error test based on that code; the
 * request, option and account classes stand alone. The fields are public and mutable, and the
 * strings and lists start non-null, so a fresh record can be read without null checks.
 */
namespace ZMR.AdFrame;

// Records of the hosts' account and ad services. Nothing in the game creates or reads them; they keep the
// shapes the hosts' bridges exchange.
public class SignalBase
{
    public string code = string.Empty;
    public string message = string.Empty;

    /// <summary>
    /// Uses the runtime type, so a LoginSignal read through a SignalBase reference still gives
    /// "ZMR.AdFrame.LoginSignal".
    /// </summary>
    public string Identify => GetType().FullName ?? GetType().Name;

    /// <summary>
    /// Tests only for text, not for its meaning: a code of "0" counts as an error, and only an
    /// empty code counts as success. A null code would throw.
    /// </summary>
    public bool hasError => code.Length > 0;
}

public sealed class OaidSignal : SignalBase
{
    public string oaid = string.Empty;
}

public sealed class AdsLoadSignal : SignalBase
{
    /// <summary>
    /// The initializer runs per instance, so two signals never start out sharing a list.
    /// </summary>
    public List<Advertisement> ads = [];
}

public sealed class AdsShowSignal : SignalBase
{
    public int adType;
    public string uniqueId = string.Empty;
    public bool rewarded;
    public bool shown;
    public bool clicked;
}

public sealed class AdsStatusSignal : SignalBase
{
    /// <summary>
    /// Capitalised here but written adType in AdsShowSignal and Advertisement. C# and name-based
    /// mapping that respects case treat the two as different names.
    /// </summary>
    public int AdType;
    public string AdStatus = string.Empty;
}

public sealed class LoginSignal : SignalBase
{
    public string accountName = string.Empty;
    public string needBinding = string.Empty;
    public string authorizationCode = string.Empty;
    public string idToken = string.Empty;
    public string openID = string.Empty;
    public string avatarUri = string.Empty;
    public string nickName = string.Empty;
    public string email = string.Empty;
    public List<string> authorizedScopes = [];
    public bool showLoginDialog;
}

public sealed class GamePlayerInitSignal : SignalBase
{
    public string successMessage = string.Empty;
}

public sealed class LogoutSignal : SignalBase
{
    public string state = string.Empty;
}

public sealed class Login_VerifySignal : SignalBase
{
    public string thirdOpenId = string.Empty;
    /// <summary>
    /// Text here, whereas ThirdUserInfo holds a bool under the same name, so a value can't be
    /// passed from one to the other without conversion.
    /// </summary>
    public string isRealName = string.Empty;
}

public sealed class Advertisement
{
    public int adType;
    public string uniqueId = string.Empty;
    public bool rewarded;
    public bool shown;
    public bool clicked;
    public RewardVerifyConfig rewardVerifyConfig = new();
    /// <summary>
    /// Starts true, unlike the other flags of this class, so a record that is never filled in reads
    /// as full screen.
    /// </summary>
    public bool isFullScreen = true;
}

public sealed class RewardVerifyConfig
{
    public string customData = string.Empty;
    public string userId = string.Empty;
}

public sealed class AdRequestParams
{
    public string adId = string.Empty;
    public int adType;
    public int adCount = 1;
    public int adWidth = 360;
    public int adHeight = 57;
    public string adSearchKeyword = string.Empty;
    public bool isPreload;
    public bool enableDirectReturnVideoAd;
    public string oaid = string.Empty;
}

public sealed class AdDisplayOptions
{
    public string customData = string.Empty;
    public string userId = string.Empty;
    public bool useMobileDataReminder;
    public bool mute;
    public int audioFocusType;
    public int refreshTime = 30000;
}

public sealed class AdOptions
{
    public int tagForChildProtection = -1;
    public string adContentClassification = "A";
    public int nonPersonalizedAd;
    public int totalDuration;
    public string placementAdCountDownDesc = string.Empty;
    public int allowMobileTraffic = 1;
    public int tagForUnderAgeOfPromise = -1;
}

public sealed class OHThirdAccountInfo
{
    public string accountIcon = string.Empty;
    public string accountName = string.Empty;
}

/// <summary>
/// Numbering starts at 1, so the enum's default value, 0, matches no named member.
/// </summary>
public enum ThirdUserAgeRange
{
    AGE_RANGE_8 = 1,
    AGE_RANGE_16 = 2,
    AGE_RANGE_18 = 3,
    AGE_RANGE_ADULT = 4,
}

public sealed class ThirdUserInfo
{
    /// <summary>
    /// Starts with text in it, so a test for an empty string doesn't tell whether an id has been
    /// filled in.
    /// </summary>
    public string thirdOpenId = "testPlayerThirdId";
    public bool isRealName;
    public bool isAdult;
    /// <summary>
    /// Without an assignment this is 0, which is none of the named ranges; a switch over it needs a
    /// default branch.
    /// </summary>
    public ThirdUserAgeRange ageRange;
}
