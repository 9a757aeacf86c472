namespace ZMR.AdFrame;

/// <summary>Connects the behaviour profiles to preset recipes; the OPPO variant follows the parameters' platform, so they are needed.</summary>
public static class AdLimitPresetApplyHelpers
{
    public static void ApplyGgProfile(AdLimitPara? limitPara, AdParam? adParam, GgBehaviorProfileKind kind)
    {
        ArgumentNullException.ThrowIfNull(adParam);
        adParam.playTiming ??= new AdPlayTimingPara();
        GgBehaviorProfileLibrary.ApplyFull(limitPara, adParam.playTiming, kind, false, adParam.platform);
    }

    public static void ApplyLocationThreeDayGg(AdLimitPara? limitPara, AdParam? adParam, GgBehaviorProfileKind kind)
    {
        ArgumentNullException.ThrowIfNull(adParam);
        adParam.playTiming ??= new AdPlayTimingPara();
        GgBehaviorProfileLibrary.ApplyLocationThreeDayWithGgShield(limitPara, kind, adParam.platform);
        GgBehaviorProfileLibrary.ApplyPlayTiming(adParam.playTiming, kind, adParam.platform);
    }
}
