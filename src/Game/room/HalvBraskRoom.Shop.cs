using System.Collections;
using Engine;

// Shop, merchant purchases and starter relics: the operations the room calls; filled in with their own work.
public sealed partial class HalvBraskRoom
{
    public void RefreshEconomyDisplays()
    {
    }

    public bool RerollShop() => false;

    public bool Buy(int index) => false;

    public bool BuyMerchant(int index, bool allowSwordToFloor) => false;

    public void PresentShop()
    {
    }

    public IEnumerator RevealShop(int round)
    {
        yield break;
    }

    private void UpdateStarterChoice()
    {
    }
}
