using Engine;

namespace ZMR.AdFrame;

/// <summary>Forwards values to the debug log.</summary>
public sealed class ZMR_Debug : Component
{
    private static WorldState State => WorldLocal<WorldState>.Current;

    /// <summary>Whether one world shows the framework's debug lines.</summary>
    private sealed class WorldState
    {
        public bool ShowZMR_Debug = true;
    }

    public static bool ShowZMR_Debug
    {
        get => State.ShowZMR_Debug;
        set => State.ShowZMR_Debug = value;
    }

    public static void Log(object? value) => Engine.Log.Info(value?.ToString() ?? "Null");
}
