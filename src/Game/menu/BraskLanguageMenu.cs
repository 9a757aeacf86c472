// Thin shell: filled in by its owner.
using Engine;

/// <summary>The pause menu; so far only its flags, its binding to the room and the opening call.</summary>
[RunOrder(-500)]
public sealed class BraskLanguageMenu : Component
{
    private HalvBraskRoom? room;

    public enum Page
    {
        Home = 0,
        Settings = 1,
        Codex = 2,
        Controls = 3,
        Language = 4,
        Privacy = 5,
        Saves = 6,
    }

    /// <summary>True while the pause menu is open; the game's pause flag.</summary>
    public static bool IsOpen { get; set; }

    /// <summary>The menu handled Escape or Back in this frame.</summary>
    public static bool ConsumedEscape { get; set; }

    public void Initialize(HalvBraskRoom owner)
    {
        room = owner;
        IsOpen = false;
    }

    public void Open()
    {
        if (!IsOpen)
        {
            IsOpen = true;
        }
    }

    public void ShowPage(Page page)
    {
    }
}
