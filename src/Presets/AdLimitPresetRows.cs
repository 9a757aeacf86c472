/*
 * Shortens the family tables by wrapping matchers and recipes into preset definitions. Row takes
 * recipes that need the limit settings alone, while ParamRow passes the ad parameters through as
 * well. Profile and Switch build on ParamRow and capture one extra value for their recipe.
 */
namespace ZMR.AdFrame;

/// <summary>Shorthands for the family tables: fits and definitions whose recipe needs only the limit settings.</summary>
internal static class AdLimitPresetRows
{
    public static Func<AdLimitPresetContext, bool> R(Platform platform) => AdLimitPresetMatchers.PlatformAndRpk(platform);

    public static Func<AdLimitPresetContext, bool> A(Platform platform) => AdLimitPresetMatchers.PlatformAndApk(platform);

    /// <summary>
    /// The lambda drops the ad parameters, which lets a one-argument builder method be passed
    /// directly as the recipe.
    /// </summary>
    public static IAdLimitPreset Row(
        AdLimitPresetGroup group, string id, string name, string description,
        Func<AdLimitPresetContext, bool> fits, Action<AdLimitPara?> recipe) =>
        new AdLimitPresetDefinition(id, name, group, description, fits, (limitPara, _) => recipe(limitPara));

    /// <summary>A row whose recipe also reads the ad parameters (their platform and play timing).</summary>
    public static IAdLimitPreset ParamRow(
        AdLimitPresetGroup group, string id, string name, string description,
        Func<AdLimitPresetContext, bool> fits, Action<AdLimitPara?, AdParam?> apply) =>
        new AdLimitPresetDefinition(id, name, group, description, fits, apply);

    /// <summary>
    /// The kind is captured when the row is built and handed to ApplyGgProfile on every apply.
    /// </summary>
    public static IAdLimitPreset Profile(
        AdLimitPresetGroup group, string id, string name, string description,
        Func<AdLimitPresetContext, bool> fits, GgBehaviorProfileKind kind) =>
        ParamRow(group, id, name, description, fits, (limitPara, adParam) => AdLimitPresetApplyHelpers.ApplyGgProfile(limitPara, adParam, kind));

    /// <summary>
    /// One platform argument feeds both the matcher and the recipe, so they can't disagree; R
    /// limits the fit to quick-game platforms.
    /// </summary>
    public static IAdLimitPreset Switch(
        AdLimitPresetGroup group, string id, string name, string description, Platform platform) =>
        ParamRow(group, id, name, description, R(platform), (limitPara, adParam) => AdLimitPresetBuilder.ApplyTavikRk4417Switch(limitPara, adParam, platform));
}
