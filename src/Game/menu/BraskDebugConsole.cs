// Thin shell: filled in by its owner.
using Engine;

/// <summary>The developer cheat console.</summary>
[RunOrder(-450)]
public class BraskDebugConsole : Component
{
    private HalvBraskRoom? room;

    /// <summary>The console is open and takes the input.</summary>
    public static bool BlocksInput { get; set; }

    public void Initialize(HalvBraskRoom owner) => room = owner;
}
