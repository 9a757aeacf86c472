using Engine;
using ZMR.AdFrame;

/// <summary>The hidden receiver of the host's replies: passes each to the current Android wrapper.</summary>
public sealed class Android2VelkorSignalHandle : Component
{
    public void OnMessageFromPlatform2Velkor(string text)
    {
        if (AdMgr.CurSdk is AndroidApkSdk android && android.IsAlive)
        {
            android.OnMessageFromPlatform2Velkor(text);
        }
    }
}
