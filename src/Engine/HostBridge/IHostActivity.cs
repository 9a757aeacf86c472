namespace Engine.HostBridge;

/// <summary>
/// The activity of the native app that hosts the game (none on this machine). Methods are called
/// by name with integer, 64-bit, text and array arguments; answers are text.
/// </summary>
public interface IHostActivity
{
    /// <summary>The activity's class name; reading it may raise.</summary>
    string ClassName { get; }

    /// <summary>Calls a method of the activity; gives its text answer, none for a void method.</summary>
    string? Call(string method, params object?[] args);

    /// <summary>A system service by name ("vibrator"), none when the host has no such service.</summary>
    IHostService? GetSystemService(string name);
}

/// <summary>A system service of the host, called by method name.</summary>
public interface IHostService
{
    string? Call(string method, params object?[] args);
}

/// <summary>Optional: a host that wants to act at the start of each input step (scripted replies).</summary>
public interface IHostFrameHook
{
    void OnFrame(int frame, double realSeconds);
}
