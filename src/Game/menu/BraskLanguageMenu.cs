// Thin shell: filled in by its owner.
using Engine;

/// <summary>The pause menu.</summary>
[RunOrder(-500)]
public class BraskLanguageMenu : Component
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

    /// <summary>The pause menu is open.</summary>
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
    }

    public void ShowPage(Page page)
    {
    }
}
