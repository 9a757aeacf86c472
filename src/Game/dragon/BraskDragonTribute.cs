// Thin shell: filled in by its owner.
using System.Collections;
using Engine;
using Engine.Gui;
using Engine.Rendering;

/// <summary>The dragon at the tribute window: collection, punishment, shop hand-off and the run result.</summary>
public partial class BraskDragonTribute : Component
{
    public OverlayStyle? endingTitle;
    public OverlayStyle? endingText;
    public OverlayStyle? endingSmall;
    public OverlayStyle? endingValue;
    public Texture? endingSword;
    public int endingSwordId = -1;
    public float resultAt;
    public bool returningToTitle;
    public float darkness;
    public HalvBraskRoom? room;

    public bool ResultVisible { get; set; }

    public BraskTributeGate? Gate { get; set; }

    public BraskDragonTailDeath? TailDeath { get; set; }

    public string Stage { get; private set; } = "Idle";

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

    public void ResetPresentation()
    {
        ResultVisible = false;
        returningToTitle = false;
        darkness = 0f;
        SetStage("Idle");
    }

    public void ResetRunPresentation()
    {
        Gate?.ResetRun();
        ResetPresentation();
    }

    private void SetStage(string stage)
    {
        Stage = stage;
        StageChanged?.Invoke(stage);
    }
}
