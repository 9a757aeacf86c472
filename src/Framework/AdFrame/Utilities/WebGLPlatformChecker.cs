using Engine;

namespace ZMR.AdFrame;

/// <summary>Browser-build platform flags; nothing sets them here.</summary>
public sealed class WebGLPlatformChecker : Component
{
    public static string Platform { get; set; } = string.Empty;

    public static bool IsBrowser { get; set; }

    public static string GetPlatformString() => "editor";

    public static void OnInit()
    {
        Log.Info("当前平台：" + Platform);
        if (IsBrowser)
        {
            Log.Info("➡ 浏览器 WebGL");
        }
    }

    internal static void ResetStatics()
    {
        Platform = string.Empty;
        IsBrowser = false;
    }
}
