// Thin shell: filled in by its owner.
using System.Collections;
using Engine;

/// <summary>The dragon at the tribute window: collection, punishment, shop hand-off and the run result.</summary>
public class BraskDragonTribute : Component
{
    public HalvBraskRoom? room;

    public BraskTributeGate? Gate { get; set; }

    public BraskDragonTailDeath? TailDeath { get; set; }

    public string Stage { get; private set; } = "Idle";

    public bool ResultVisible { get; set; }

    public event Action<string>? StageChanged;

    public IEnumerator Collect(IReadOnlyList<HalvSword> swords)
    {
        SetStage("Inspecting");
        yield break;
    }

    public IEnumerator Punish(int warning)
    {
        SetStage("Resolved");
        yield break;
    }

    /// <summary>Runs the payout, then the reveal once.</summary>
    public IEnumerator ShowShop(Action? reveal, IEnumerator? payout)
    {
        if (payout != null)
        {
            yield return payout;
        }

        reveal?.Invoke();
        SetStage("Resolved");
    }

    public void FreezeView()
    {
    }

    public void ReleaseView(bool terminal)
    {
    }

    public void ShowResult()
    {
    }

    public void ResetPresentation() => SetStage("Idle");

    public void ResetRunPresentation()
    {
        Gate?.ResetRun();
        ResetPresentation();
    }

    public void DrawOverlay()
    {
    }

    private void SetStage(string stage)
    {
        Stage = stage;
        StageChanged?.Invoke(stage);
    }
}
