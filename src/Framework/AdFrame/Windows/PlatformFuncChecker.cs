/*
 * Answers which privacy steps a platform gets, from fixed rules with no state; the start-up and
 * policy-parameter questions share one rule.
 */
namespace ZMR.AdFrame;

/// <summary>The per-platform privacy decisions.</summary>
public static class PlatformFuncChecker
{
    public static bool NeedShowPrivacyWhenStart() => false;

    /// <summary>
    /// A value outside the enum falls to the default arm and gets true, while a defined platform
    /// not listed above it gets false.
    /// </summary>
    public static bool NeedShowPrivacyWhenStart(Platform platform) => platform switch
    {
        Platform.OppoRpk or Platform.HwRpk or Platform.XmRpk or Platform.HonorRpk => true,
        _ => !Enum.IsDefined(platform),
    };

    public static bool NeedShowPrivacyWhenStartForPlatform(Platform platform) => NeedShowPrivacyWhenStart(platform);

    public static bool NeedPrivacyPolicyParams(Platform platform) => NeedShowPrivacyWhenStart(platform);

    public static bool IsNativeNoStartPrivacyPlatform(Platform platform) =>
        platform is Platform.VivoApk or Platform.OppoApk or Platform.HwApk or Platform.XmApk or Platform.HonorApk or Platform.Ohos;

    public static bool NeedShowPrivacyBtn() => true;

    /// <summary>
    /// The range tests the enum's numeric values, so renumbering Platform changes the answer.
    /// </summary>
    public static bool NeedShowPrivacyBtnForPlatform(Platform platform) =>
        ((int)platform is >= 1 and <= 9) || platform == Platform.Ohos || !Enum.IsDefined(platform);
}
