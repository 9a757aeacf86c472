// Thin shell: filled in by its owner.
using Engine;

/// <summary>The scripted opening with the dragon.</summary>
public class BraskOpeningTutorial : Component
{
    public bool Active { get; internal set; }

    public bool SelectingRelic { get; private set; }

    // Thin shell of what the interface reads and asks; the opening fills these in.
    public bool finishing;
    public float black;
    public float eyeOpen = 1f;

    public bool Choosing { get; internal set; }

    public bool CanSkip { get; internal set; }

    public string StageName { get; internal set; } = string.Empty;

    public string VisibleLine { get; internal set; } = string.Empty;

    public bool Choose(bool yes) => false;

    public void Skip()
    {
    }

    /// <summary>Ends at once and hands the run back to the room, so a new run always gets its swords.</summary>
    public void Begin(HalvBraskRoom room, int resume)
    {
        if (Active)
        {
            return;
        }

        Active = false;
        room.CompleteOpeningTutorial();
    }
}
