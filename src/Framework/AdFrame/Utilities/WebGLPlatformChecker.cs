/*
 * Keeps a platform name and a browser flag for each world, reached through static properties that
 * read and write the current world's state. OnInit only logs those two values, while
 * GetPlatformString returns a constant that does not depend on them. ResetStatics drops the stored
 * state.
 */
using Engine;

namespace ZMR.AdFrame;

/// <summary>Browser-build platform flags; nothing sets them here.</summary>
public sealed class WebGLPlatformChecker : Component
{
    private static WorldState State => WorldLocal<WorldState>.Current;

    /// <summary>The platform one world runs on.</summary>
    private sealed class WorldState
    {
        public string Platform = string.Empty;
        public bool IsBrowser;
    }

    public static string Platform
    {
        get => State.Platform;
        set => State.Platform = value;
    }

    public static bool IsBrowser
    {
        get => State.IsBrowser;
        set => State.IsBrowser = value;
    }

    public static string GetPlatformString() => "editor";

    public static void OnInit()
    {
        Log.Info("当前平台：" + State.Platform);
        if (State.IsBrowser)
        {
            Log.Info("➡ 浏览器 WebGL");
        }
    }

    internal static void ResetStatics() => WorldLocal<WorldState>.Reset();
}
