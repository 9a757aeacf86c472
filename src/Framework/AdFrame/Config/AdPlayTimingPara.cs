/*
 * Stores the play timing in seconds, which AdLimit passes to GgTierPlayStrategyResolver when it
 * resolves cool-downs and loop intervals. The per-level strategies add mechanisms keyed by level,
 * each with a single number that serves as cool-down or interval.
 */
namespace ZMR.AdFrame;

/// <summary>Cool-downs, loop intervals and per-level mechanisms.</summary>
public sealed class AdPlayTimingPara
{
    public float loopNativeInterval = 30f;
    public float loopBannerInterval = 30f;
    public bool useInsertCd = true;
    public float insertCdSeconds = 60f;
    public bool shareInsertLoopNativeCd;
    public float sharedCdSeconds = 60f;
    public bool useLoopCd;
    public float loopCdSeconds = 60f;
    public bool useGgTierPlayStrategy;
    public List<GgTierPlayStrategy> ggTierStrategies = [];
}

/// <summary>The mechanisms that apply at one level.</summary>
public sealed class GgTierPlayStrategy
{
    public int ggLevel = 1;
    public List<GgPlayMechanism> mechanisms = [];
}

public sealed class GgPlayMechanism
{
    public GgPlayMechanismType mechanismType = GgPlayMechanismType.PauseResultNativeCd;
    public float cdOrIntervalSeconds = 60f;
}
