// BraskCampaign: consumable stacks and their use on the anvil sword, relic removal and the starter relics.
public partial class BraskCampaign
{
    /// <summary>
    /// Ward and rewind charges are kept in their own saved fields, so they are answered before the
    /// list is searched. For other ids, a missing stack counts as 0.
    /// </summary>
    public int Uses(string? id)
    {
        if (id == "ward")
        {
            return wardCharges;
        }

        if (id == "rewind")
        {
            return rewindCharges;
        }

        return FindStack(id)?.count ?? 0;
    }

    /// <summary>
    /// A negative count spends: UseConsumable passes -1. An id that has no stack yet gets a new
    /// one, and an emptied stack stays in the list with a count of 0.
    /// </summary>
    public void AddUses(string? id, int count)
    {
        if (id == "ward")
        {
            wardCharges = Sum(wardCharges, count);
            return;
        }

        if (id == "rewind")
        {
            rewindCharges = Sum(rewindCharges, count);
            return;
        }

        var stack = FindStack(id);
        if (stack == null)
        {
            stack = new BraskUseStack { id = id };
            (consumables ??= []).Add(stack);
        }

        // The floor keeps a stack from going below zero: adding -3 to a stack of 1 sums to -2 and
        // stores 0.
        stack.count = Math.Max(0, Sum(count, stack.count));
    }

    // Added in 64 bits: two large stacks (carried, gifted) hold the most a count can, not a wrapped negative.
    private static int Sum(int a, int b) => (int)Math.Clamp((long)a + b, int.MinValue, int.MaxValue);

    /// <summary>Arms a consumable for the sword on the anvil; null on success, else the refusal.</summary>
    public string? UseConsumable(string? id, HalvSword? sword, BraskEnhancementBalance balance, bool fever)
    {
        // Nothing is spent on a refusal, because the count only drops at the end of the method,
        // after an effect has been applied.
        if (!IsBraskUse(id) || finished || settled || Uses(id) <= 0)
        {
            return BraskLocalization.T("use.unavailable");
        }

        if (sword == null || sword.broken)
        {
            return BraskLocalization.T("use.need_sword");
        }

        // At the grade cap rewind alone passes this test, so that it reaches its own message in
        // the switch below.
        if (sword.grade >= BraskEconomy.GradeCap(balance) && id != "rewind")
        {
            return BraskLocalization.T("ui.0427b1616c");
        }

        // A sword without effects gets an empty set here, which stays on it even if the use is
        // then refused.
        var e = sword.effects ??= new BraskSwordEffects();
        switch (id)
        {
            case "rewind":
                return BraskLocalization.T("use.rewind_control");
            case "ward":
                // A charge above 9 is treated as fever by the odds as well, where the break weight
                // is already zero.
                if (fever || e.charge > 9 || e.wardArmed)
                {
                    return BraskLocalization.T("use.unavailable");
                }

                e.wardArmed = true;
                break;
            case "chalk":
                if (e.chalkArmed)
                {
                    return BraskLocalization.T("use.already");
                }

                e.chalkArmed = true;
                break;
            // The ids left after IsBraskUse and the cases above are powder and starshard.
            default:
                if (fever || e.charge >= 10)
                {
                    return BraskLocalization.T("use.normal_only");
                }

                if (id == "powder")
                {
                    // An armed candle blocks powder too, since ApplyDeckOverride tests the candle
                    // first and would ignore the powder.
                    if (e.powderArmed || e.candleArmed)
                    {
                        return BraskLocalization.T("use.already");
                    }

                    e.powderArmed = true;
                }
                else
                {
                    // Starshard adds three charges up to ten: 8 becomes 10, and from there the
                    // odds count the sword as in fever.
                    e.charge = Math.Min(10, e.charge + 3);
                }

                break;
        }

        AddUses(id, -1);
        return null;
    }

    /// <summary>
    /// Zeroes progress whose relics are no longer held. It reads the slots through Rank, so call it
    /// after a slot has changed; the inherited grade survives while either holy or dawnsheath
    /// remains.
    /// </summary>
    public void ClearUnownedRelicProgress()
    {
        if (Rank("grudge") <= 0)
        {
            grudgeTickets = 0;
        }

        if (Rank("holy") <= 0 && Rank("dawnsheath") <= 0)
        {
            inheritGrade = 0;
            inheritanceChargeGrant = 0;
        }

        if (Rank("burial") <= 0)
        {
            inheritCharge = 0;
        }

        if (Rank("tooth") <= 0)
        {
            inheritFlat = 0;
            inheritSuccess = 0;
        }

        if (Rank("collector") <= 0)
        {
            taxSuccesses = 0;
        }
    }

    public bool RemoveRelic(int index)
    {
        if (index < 0 || index >= 8 || finished || relics == null || index >= relics.Length
            || relics[index] == null || relics[index].IsEmpty)
        {
            return false;
        }

        // The slot is replaced with an empty relic, not null, and before the clean-up, which would
        // otherwise still find the removed relic.
        relics[index] = new BraskRelic();
        ClearUnownedRelicProgress();
        RefreshStockPrices();
        RefreshInterest();
        return true;
    }

    /// <summary>Offers three free starter relics, drawn without repetition.</summary>
    public bool OpenStarterRelics(Func<double> random)
    {
        // Opening moves starterRelicState from 0 to 1, so a second call in the same run is
        // refused.
        if (round != 1 || starterRelicState != 0 || finished || settled)
        {
            return false;
        }

        var pool = new List<string>(StarterRelicPool);
        offers = EmptyOffers();
        for (var i = 0; i < 3; i++)
        {
            var n = pool.Count;
            // The clamp covers a generator that returns exactly 1: with 8 ids, 1.0 gives 8 and is
            // held to 7, while 0.5 gives 4.
            var index = Math.Min(n - 1, Math.Max(0, (int)(random() * n)));
            offers[i] = new BraskOffer { id = pool[index], cap = 1, price = 0 };
            // Removing the drawn id prevents repeats. The pool is a copy, so the shared
            // StarterRelicPool stays whole.
            pool.RemoveAt(index);
        }

        starterRelicState = 1;
        shopping = true;
        return true;
    }

    private BraskUseStack? FindStack(string? id)
    {
        if (consumables == null)
        {
            return null;
        }

        foreach (var stack in consumables)
        {
            if (stack != null && stack.id == id)
            {
                return stack;
            }
        }

        return null;
    }
}
