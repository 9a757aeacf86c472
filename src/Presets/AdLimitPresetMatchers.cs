/*
 * Builds the predicates that presets use to test a context's platform.
 */
namespace ZMR.AdFrame;

/// <summary>Matchers of the built-in presets.</summary>
public static class AdLimitPresetMatchers
{
    public static readonly Func<AdLimitPresetContext, bool> Always = static _ => true;

    /// <summary>
    /// Both tests must hold, so passing an APK platform such as VivoApk gives a matcher that fits
    /// nothing.
    /// </summary>
    public static Func<AdLimitPresetContext, bool> PlatformAndRpk(global::Platform platform) =>
        context => context.Platform == platform && context.IsRpk;

    public static Func<AdLimitPresetContext, bool> PlatformAndApk(global::Platform platform) =>
        context => context.Platform == platform && context.IsApk;

    public static Func<AdLimitPresetContext, bool> Platform(params global::Platform[] platforms)
    {
        // The copy keeps later changes to the caller's array out of the matcher; an empty list
        // matches nothing.
        var set = (global::Platform[])platforms.Clone();
        return context => Array.IndexOf(set, context.Platform) >= 0;
    }
}
