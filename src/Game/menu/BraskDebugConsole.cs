// Thin shell: filled in by its owner.
using Engine;

/// <summary>The developer cheat console; so far only the flags the other subsystems test.</summary>
[RunOrder(-450)]
public sealed class BraskDebugConsole : Component
{
    public static bool IsOpen { get; private set; }

    public static bool BlocksInput => IsOpen;
}
