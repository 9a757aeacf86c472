// Thin shell: filled in by its owner.
using Engine;

/// <summary>The page-based interface.</summary>
[RunOrder(400)]
public class BraskPsdUi : Component
{
    private HalvBraskRoom? room;

    public void Initialize(HalvBraskRoom owner) => room = owner;

    public bool AskBreakRewind() => false;
}
