using Engine;

namespace ZMR.AdFrame;

/// <summary>Forwards values to the debug log.</summary>
public sealed class ZMR_Debug : Component
{
    public static bool ShowZMR_Debug { get; set; } = true;

    public static void Log(object? value) => Engine.Log.Info(value?.ToString() ?? "Null");
}
