// Thin shell: filled in by its owner.
using Engine;

/// <summary>Light rays over the starter-relic offers.</summary>
public class BraskStarterRelicLight : Component
{
    public void Begin(HalvBraskRoom room)
    {
    }

    public void Clear()
    {
    }
}
