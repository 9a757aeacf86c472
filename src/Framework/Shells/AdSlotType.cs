// Thin shell: filled in by its owner.
namespace ZMR.AdFrame;

/// <summary>The ad slots the framework's rules govern.</summary>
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
