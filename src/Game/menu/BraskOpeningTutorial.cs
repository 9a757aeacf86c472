// Thin shell: filled in by its owner.
using Engine;

/// <summary>The scripted opening with the dragon.</summary>
public class BraskOpeningTutorial : Component
{
    public bool Active { get; internal set; }

    public bool SelectingRelic { get; private set; }

    /// <summary>A yes/no question waits for an answer.</summary>
    public bool Choosing { get; internal set; }

    public bool CanSkip { get; internal set; }

    public bool Finishing { get; internal set; }

    /// <summary>The full-screen black's opacity, 0 to 1.</summary>
    public float BlackAmount { get; internal set; }

    /// <summary>The revealed part of the current line; empty when there is none.</summary>
    public string VisibleLine { get; internal set; } = string.Empty;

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

    public bool Advance() => false;

    public bool Choose(bool yes) => false;

    public void Skip()
    {
    }
}
