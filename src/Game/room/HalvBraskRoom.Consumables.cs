using Engine;

// Strike consumables, rewind and duplicates: the operations the room calls; filled in with their own work.
public sealed partial class HalvBraskRoom
{
    public bool ConsumablesVisible => false;

    public string ConsumableState => string.Empty;

    public bool CanOfferBreakRewind => false;

    /// <summary>The lowest serial from 1 that no live sword carries.</summary>
    public int NextSwordSerial()
    {
        for (var n = 1; ; n++)
        {
            var used = false;
            foreach (var s in swords)
            {
                if (Component.Exists(s) && s.serial == n)
                {
                    used = true;
                    break;
                }
            }

            if (!used)
            {
                return n;
            }
        }
    }

    public void RememberStrike(HalvSword sword)
    {
    }

    public void ResolveSwordDuplicate(HalvSword sword)
    {
    }

    public void AskBreakRewindOffer()
    {
    }

    public bool ConfirmBreakRewind(bool consumeOwned) => false;

    public void UpdateEconomyInput()
    {
    }
}
