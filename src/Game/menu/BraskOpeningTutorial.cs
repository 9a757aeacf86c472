// Thin shell: filled in by its owner.
using Engine;

/// <summary>The scripted opening with the dragon.</summary>
public class BraskOpeningTutorial : Component
{
    public bool Active { get; internal set; }

    public bool SelectingRelic { get; private set; }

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
