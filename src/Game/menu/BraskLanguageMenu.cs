// Thin shell: filled in by its owner.
using Engine;

/// <summary>The pause menu; so far only its open flag and the opening call.</summary>
[RunOrder(-500)]
public sealed class BraskLanguageMenu : Component
{
    /// <summary>True while the pause menu is open; the game's pause flag.</summary>
    public static bool IsOpen { get; set; }

    public void Open()
    {
        if (!IsOpen)
        {
            IsOpen = true;
        }
    }
}
