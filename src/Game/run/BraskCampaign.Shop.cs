// BraskCampaign: the relic shop's offers, rerolls, purchases and prices.
public partial class BraskCampaign
{
    /// <summary>
    /// The round of use is stored instead of a flag, so the free reroll comes back by itself when
    /// the round number changes.
    /// </summary>
    public bool FreeRerollAvailable => Rank("voucher") > 0 && freeRerollUsedRound != round;

    /// <summary>
    /// The base is 15% of BaseQuota, at least 150, and grows 2.5 times per paid reroll. At a
    /// BaseQuota of 2,000 the prices run 300, 750, 1,875. Free rerolls do not raise it.
    /// </summary>
    public double RerollPrice => FreeRerollAvailable
        ? 0
        : Math.Ceiling(Math.Max(150, BaseQuota * 0.15) * Math.Pow(2.5, paidRerolls));

    public double OfferPrice(BraskItemDefinition? item) => StarterRelicPending || item == null ? 0 : item.price;

    /// <summary>
    /// Fills the slots without repeating a relic, using two random draws per offer: one for the
    /// rarity band, one for the weighted pick. If the pool runs out first, the remaining slots stay
    /// as EmptyOffers made them.
    /// </summary>
    public void GenerateOffers(Func<double> random)
    {
        var n = round;
        var pool = new List<BraskItemDefinition>();
        foreach (var item in BraskEconomy.Data.items ?? [])
        {
            if (item == null || item.consumable || BraskEconomy.Deferred(item.id) || item.min > n)
            {
                continue;
            }

            var unlocked = string.IsNullOrEmpty(item.unlock)
                || (unlockedRelics != null && unlockedRelics.Contains(item.id!))
                || BraskEconomy.PermanentUnlock(item.unlock);
            // Besides being unlocked, a relic must be held below its cap for this round, so one
            // already at its cap is not offered.
            if (unlocked && Rank(item.id) < item.Cap(n))
            {
                pool.Add(item);
            }
        }

        offers = EmptyOffers();
        var (rare, uncommon) = RarityBands(n);
        var candidates = new List<BraskItemDefinition>();
        for (var i = 0; i < offers.Length && pool.Count > 0; i++)
        {
            var p = random();
            // One draw is split into bands. At round 6, below 0.05 is rare, from there to below
            // 0.30 is uncommon, and the rest is common.
            var band = p < rare ? 2 : p < rare + uncommon ? 1 : 0;
            candidates.Clear();
            foreach (var item in pool)
            {
                if (item.rarity == band)
                {
                    candidates.Add(item);
                }
            }

            // An empty band falls back to the lowest rarity left in the pool, not the nearest one,
            // so a rare roll with no rare relic left gives a common one if the pool has any.
            if (candidates.Count == 0)
            {
                var lowest = int.MaxValue;
                foreach (var item in pool)
                {
                    lowest = Math.Min(lowest, item.rarity);
                }

                foreach (var item in pool)
                {
                    if (item.rarity == lowest)
                    {
                        candidates.Add(item);
                    }
                }
            }

            var weights = 0.0;
            foreach (var item in candidates)
            {
                weights += BraskEconomy.OfferWeight(item.id, n);
            }

            // The draw is scaled to the total weight and used up item by item. With weights 1 and
            // 3 and a draw of 0.5, the remainder goes 2, 1, -2, so the second item is picked.
            var remainder = random() * weights;
            // The last candidate stands in when the remainder never drops below zero, as can
            // happen through rounding or when the weights add up to 0.
            var chosen = candidates[^1];
            foreach (var item in candidates)
            {
                remainder -= BraskEconomy.OfferWeight(item.id, n);
                if (remainder < 0)
                {
                    chosen = item;
                    break;
                }
            }

            offers[i] = new BraskOffer { id = chosen.id, cap = 1, price = OfferPrice(chosen) };
            pool.Remove(chosen);
        }
    }

    public string? Reroll(Func<double> random)
    {
        if (starterRelicState == 1)
        {
            return BraskLocalization.T("starter.no_reroll");
        }

        if (!shopping || settled || finished)
        {
            return BraskLocalization.T("ui.cae42cc515");
        }

        // Read before the branch below, since marking the free reroll as used or raising
        // paidRerolls changes what RerollPrice returns.
        var price = RerollPrice;
        if (price > wallet)
        {
            return BraskLocalization.T("ui.7eb18d1c94");
        }

        if (FreeRerollAvailable)
        {
            freeRerollUsedRound = round;
        }
        else
        {
            paidRerolls++;
        }

        wallet -= price;
        // Counts free and paid rerolls alike, so a free one also meets the hook's condition in
        // DepositCredit. paidRerolls alone drives the price.
        rerolls++;
        GenerateOffers(random);
        RefreshInterest();
        return null;
    }

    /// <summary>
    /// Relics cost sword credits, not gold. The result is null on success or the text of the first
    /// failed check; the sale itself starts only after a slot is found, so a refusal takes no
    /// credits and changes no relic.
    /// </summary>
    public string? Purchase(int offerIndex, int replaceIndex)
    {
        if (!shopping || settled || offerIndex < 0 || offerIndex > 2 || finished || offers == null || offerIndex >= offers.Length)
        {
            return BraskLocalization.T("ui.144f266455");
        }

        var offer = offers[offerIndex];
        var item = offer == null || string.IsNullOrEmpty(offer.id) || offer.sold ? null : BraskEconomy.Item(offer.id);
        if (offer == null || item == null)
        {
            return BraskLocalization.T("ui.8a75608b01");
        }

        // The price is worked out again from the item before it is compared with the credits, so
        // an outdated stored price is never charged.
        offer.price = OfferPrice(item);
        if (BraskEconomy.Deferred(item.id))
        {
            return BraskLocalization.T("use.unavailable");
        }

        if (item.consumable)
        {
            return BraskLocalization.T("ui.consumables_merchant");
        }

        if (Rank(item.id) > 0)
        {
            return BraskLocalization.T("ui.45d3f7fb8f");
        }

        if (offer.price > swordCredits)
        {
            return BraskLocalization.T("ui.54cab2f433");
        }

        var slot = -1;
        // A slot already naming this relic is preferred, then the first empty one. Testing slot <
        // 0 in the loop headers stops each search at its first hit and skips the second after a
        // match.
        for (var i = 0; i < relics.Length && slot < 0; i++)
        {
            if (relics[i] != null && relics[i].id == item.id)
            {
                slot = i;
            }
        }

        for (var i = 0; i < relics.Length && slot < 0; i++)
        {
            if (relics[i] == null || relics[i].IsEmpty)
            {
                slot = i;
            }
        }

        if (slot < 0)
        {
            return BraskLocalization.T("template.inventory_full");
        }

        if (relics[slot] == null || relics[slot].id != item.id)
        {
            relics[slot] = new BraskRelic { id = item.id };
        }

        relics[slot].rank = 1;
        ClearUnownedRelicProgress();
        swordCredits -= (int)offer.price;
        foreach (var other in offers)
        {
            if (other != null && other.id == item.id)
            {
                other.sold = true;
            }
        }

        // The starter choice allows one relic: taking it closes the shop and marks the other
        // offers sold. Rerolls are refused during the choice, while starterRelicState is 1.
        if (StarterRelicPending)
        {
            starterRelicState = 2;
            shopping = false;
            foreach (var other in offers)
            {
                if (other != null)
                {
                    other.sold = true;
                }
            }
        }

        // The element is worked out again if one was active or the new relic brings one. The first
        // slot with an element other than Iron decides, so slot order counts and not the order of
        // purchase.
        if (selectedElement != BraskElement.Iron || BraskReworkRules.Element(item.id) != BraskElement.Iron)
        {
            selectedElement = BraskElement.Iron;
            foreach (var relic in relics)
            {
                var element = BraskReworkRules.Element(relic?.id);
                if (element != BraskElement.Iron)
                {
                    selectedElement = element;
                    break;
                }
            }
        }

        RefreshStockPrices();
        RefreshInterest();
        return null;
    }

    /// <summary>
    /// Unsold offers follow the current item price, or 0 during the starter choice. Sold offers,
    /// and those whose item is no longer in the data, keep the price they had.
    /// </summary>
    public void RefreshStockPrices()
    {
        if (offers == null)
        {
            return;
        }

        foreach (var offer in offers)
        {
            if (offer == null || offer.sold)
            {
                continue;
            }

            var item = BraskEconomy.Item(offer.id);
            if (item != null)
            {
                offer.price = OfferPrice(item);
            }
        }
    }

    /// <summary>
    /// Chances per offer; what is left over goes to common relics, so round 7 has 5% rare, 35%
    /// uncommon and 60% common. The arms are tried from the top, so the limits must stay in
    /// ascending order.
    /// </summary>
    private static (double Rare, double Uncommon) RarityBands(int round) => round switch
    {
        <= 3 => (0, 0.15),
        <= 5 => (0, 0.25),
        6 => (0.05, 0.25),
        <= 8 => (0.05, 0.35),
        <= 12 => (0.12, 0.35),
        <= 16 => (0.22, 0.42),
        _ => (0.30, 0.42),
    };
}
