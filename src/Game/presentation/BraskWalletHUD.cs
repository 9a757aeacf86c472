// Thin shell: filled in by its owner.
using System.Collections;
using Engine;

/// <summary>The gold counter and its settlement payout.</summary>
public class BraskWalletHUD : Component
{
    private HalvBraskRoom? room;

    public string Stage { get; private set; } = "Idle";

    public void Initialize(HalvBraskRoom owner) => room = owner;

    /// <summary>Credits what the settlement left pending, then ends.</summary>
    public IEnumerator PaySettlement(BraskCampaign campaign, int credits)
    {
        Stage = "Tribute";
        campaign.CreditAllSettlement();
        Stage = "Complete";
        yield break;
    }

    public void ResetDisplay() => Stage = "Idle";

    public void Draw()
    {
    }
}
