using Engine.Data;

namespace ZMR.AdFrame;

/// <summary>The rule of one slot: which shields apply, its level tiers, cool-down and loop interval.</summary>
public sealed class AdSlotLimitRule
{
    public AdSlotType slotType = AdSlotType.OtherNative;
    public bool useBlackWhite = true;
    public bool blackWhiteOpen = true;
    public bool useLimitTime = true;
    public bool useWorkingTime = true;
    public bool useLocation;
    public bool useGgType;
    [FormerNames("ggIndex")]
    public int indexOfGG;
    public bool useGgTierSettings;
    public List<AdSlotGgTierSetting> ggTierSettings = [];
    public float slotCdSeconds;
    public bool useLoopInterval;
    public float loopIntervalSeconds = 30f;
}

/// <summary>One level of a slot rule: whether it shows, its cool-down and its loop interval.</summary>
public sealed class AdSlotGgTierSetting
{
    public int ggLevel = 1;
    public bool allowShow = true;
    public float slotCdSeconds;
    public bool useLoopInterval;
    public float loopIntervalSeconds = 30f;
}
