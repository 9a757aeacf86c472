using Engine;

namespace ZMR.AdFrame;

/// <summary>The framework's single entry point for ads.</summary>
public partial class AdMgr : Component
{
    /// <summary>Re-applies the play timing of the record in use once the level values are final.</summary>
    public static void RefreshPlayTimingForCurrentGg()
    {
    }
}
