namespace ZMR.AdFrame;

/// <summary>The two settings a preset writes.</summary>
[Serializable]
public class AdLimitPresetCompareState
{
    public AdLimitPara? limitPara;
    public AdPlayTimingPara? playTiming;
}
