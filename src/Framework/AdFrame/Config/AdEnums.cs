/*
 * Names the slots, native ad kinds, age ratings, region lists and play mechanisms that the
 * configuration records choose between.
 */
namespace ZMR.AdFrame;

/// <summary>
/// The values run from 0 without a gap because AdSlotTypeUtility uses them as array positions; a
/// new member needs a name at the same position there.
/// </summary>
public enum AdSlotType
{
    Banner = 0,
    LoopBanner = 1,
    LoopNative = 2,
    OtherNative = 3,
    PauseNative = 4,
    ResultNative = 5,
    StartTreasure = 6,
    ResultTreasure = 7,
    Insert = 8,
    Splash = 9,
    Reward = 10,
}

public enum NativeType
{
    Other = 0,
    Pause = 1,
    Result = 2,
    Loop = 3,
}

public enum Age
{
    Age_8 = 0,
    Age_12 = 1,
    Age_16 = 2,
}

/// <summary>Which region list the region shield uses; there is no value 2.</summary>
public enum AdLocal
{
    少量地区屏蔽 = 0,
    少量地区屏蔽加部分屏蔽 = 1,
    大量地区屏蔽 = 3,
}

public enum GgPlayMechanismType
{
    PauseResultNativeCd = 0,
    OtherNativeOnOpenCd = 1,
    LoopNativeAutoPoll = 2,
    LoopRewardAutoPoll = 3,
    NativeCoShowBanner = 4,
    TreasureShowOtherNative = 5,
}
