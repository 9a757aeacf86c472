// Thin shell: filled in by its owner.
using Engine;

/// <summary>Strike flash, reward kick and relic-proc tally.</summary>
public class BraskRewardPresentation : Component
{
    private HalvBraskRoom? room;

    public void Initialize(HalvBraskRoom owner) => room = owner;

    public void RelicNotice(BraskProc? proc)
    {
    }

    public void DeferredProc(BraskProc proc)
    {
    }

    public void FeverStarted()
    {
    }

    public void Clear()
    {
    }
}
