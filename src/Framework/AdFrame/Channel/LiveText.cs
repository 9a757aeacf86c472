/*
 * Keeps its object visible on TT in a browser and hides it elsewhere.
 */
using Engine;

namespace ZMR.AdFrame;

public sealed class LiveText : Component
{
    protected override void OnFirstTick()
    {
        if (!(WebGLPlatformChecker.IsBrowser && AdMgr.Instance.Platform == Platform.TT))
        {
            Entity.SelfActive = false;
        }
    }
}
