// Thin shell: filled in by its owner.
using Engine;

/// <summary>The developer cheat console; so far only the flags the other subsystems test and its binding to the room.</summary>
[RunOrder(-450)]
public sealed class BraskDebugConsole : Component
{
    private HalvBraskRoom? room;

    public static bool IsOpen { get; internal set; }

    public static bool BlocksInput => IsOpen;

    public void Initialize(HalvBraskRoom owner) => room = owner;
}
