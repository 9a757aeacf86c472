// BraskCampaign: the merchant's rounds, stock, offers, prices and purchases.
public partial class BraskCampaign
{
    /// <summary>
    /// Open on rounds 3, 6, 9 and so on, once PrepareMerchantStock has stamped merchantRound with
    /// the current round, so stock left from an earlier visit cannot be sold. Settling the round
    /// closes the stall.
    /// </summary>
    public bool MerchantOpen => round >= 3 && round % 3 == 0 && merchantRound == round && !settled && !finished;

    public static bool IsMerchantRound(int round) => round >= 3 && round % 3 == 0;

    public static bool StrongConsumable(string? id) => id is "rewind" or "powder" or "oblivion";

    /// <summary>
    /// With visit taken as round / 3, these steps match the plain sword's base stock in
    /// PrepareMerchantStock: 2 at round 3, 3 at rounds 6 and 9, 4 from 12 to 21, 5 from 24.
    /// </summary>
    public static int BasicSwordStock(int visit) => visit < 2 ? 2 : visit < 4 ? 3 : visit > 7 ? 5 : 4;

    /// <summary>
    /// Stock is drawn once per merchant round. A repeated call for the same round keeps the offers
    /// and their purchase counts and only refreshes prices, so reloading cannot restock the stall.
    /// On other rounds the offers are emptied and merchantRound goes back to 0.
    /// </summary>
    public void PrepareMerchantStock(Func<double>? random)
    {
        var n = round;
        if (n < 3 || n % 3 != 0)
        {
            merchantRound = 0;
            merchantOffers = [];
            return;
        }

        if (merchantRound == n && merchantOffers is { Length: > 0 })
        {
            RefreshMerchantPrices();
            return;
        }

        random ??= GlobalRandom;
        merchantRound = n;
        // The size includes the plain sword and the special sword below, so round 3 without
        // ghostledger leaves two places for consumables.
        var size = (n < 6 ? 4 : n < 15 ? 5 : 6) + 2 * Rank("ghostledger");
        var stock = new List<BraskMerchantOffer>(size);

        var plain = Offer("sword", 0.4, 700, 1);
        plain.grade = 0;
        plain.stock = (n < 6 ? 2 : n < 12 ? 3 : n > 23 ? 5 : 4) + 2 * Rank("silverpermit");
        stock.Add(plain);

        var p = random();
        var kind = p < 1.0 / 3 ? "seafood" : p < 2.0 / 3 ? "worldtree" : "funerary";
        // Merchant rounds 3 and 6 give grade 0, rounds 9 and 12 grade 2, and round 15 onward grade
        // 4. The price multiplier below is chosen from this grade.
        var g = n <= 8 ? 0 : n < 15 ? 2 : 4;
        // The middle factor is the double just above 2.8; the stall's prices (3,090 at round 9) depend on it.
        var special = Offer(kind, 0.65, 1100, g == 0 ? 1.75 : g == 2 ? 2.8000000000000003 : 4.2);
        special.grade = g;
        special.stock = 1;
        stock.Add(special);

        var candidates = new List<BraskItemDefinition>();
        // Oblivion is stocked only while a missed tribute stands and none has been bought or used
        // in this run. MerchantPurchaseError tests this again at the time of sale.
        var oblivionAllowed = oblivionBought <= 0 && oblivionUsed <= 0 && missedTributes > 0;
        foreach (var item in BraskEconomy.Data.items ?? [])
        {
            if (item != null && item.consumable && item.min <= n && (item.id != "oblivion" || oblivionAllowed))
            {
                candidates.Add(item);
            }
        }

        var list = new List<BraskItemDefinition>();
        // Each pass adds exactly one offer, with an extra sword where no consumable can be had, so
        // the loop ends even when the candidates run out.
        for (var k = 0; stock.Count < size; k++)
        {
            BraskItemDefinition? chosen;
            // The first two consumables at round 3 are fixed as ward and then rewind, and use no
            // random draw.
            if (n == 3 && k <= 1)
            {
                chosen = BraskEconomy.Item(k == 0 ? "ward" : "rewind");
                if (chosen == null)
                {
                    Engine.Log.Error("BraskTax economy data lacks the item " + (k == 0 ? "ward" : "rewind") + ".");
                    stock.Add(ExtraSword());
                    continue;
                }
            }
            else if (candidates.Count == 0)
            {
                stock.Add(ExtraSword());
                continue;
            }
            else
            {
                list.Clear();
                foreach (var item in candidates)
                {
                    // Items of rarity 2 or more pass with a 22% chance per slot. Commoner items
                    // skip the draw, so the number of random values used depends on the
                    // candidates.
                    if (item.rarity < 2 || random() < 0.22)
                    {
                        list.Add(item);
                    }
                }

                // If each candidate was rare and failed its draw, the full set is used again; an
                // empty list would make the index below -1.
                if (list.Count == 0)
                {
                    list.AddRange(candidates);
                }

                // The first consumable slot is kept for ward or rewind whenever one of them got
                // through the rarity draw.
                if (k == 0 && list.Exists(i => i.id is "ward" or "rewind"))
                {
                    list.RemoveAll(i => i.id is not ("ward" or "rewind"));
                }

                // The cap keeps the index in range even if the random source returns exactly 1.
                var index = Math.Min(list.Count - 1, (int)(random() * list.Count));
                chosen = list[index];
            }

            var strong = StrongConsumable(chosen.id);
            var offer = Offer(chosen.id, chosen.goldFraction, chosen.goldMinimum, strong ? 1.8 : 1.4);
            offer.stock = strong ? 1 : 3;
            offer.quantity = chosen.quantity;
            stock.Add(offer);
            // Removing the pick keeps a later slot from offering the same consumable again.
            candidates.Remove(chosen);
        }

        merchantOffers = [.. stock];
    }

    /// <summary>
    /// The base is the larger of the minimum and the quota share, then multiplied and rounded up to
    /// a ten. At a BaseQuota of 1,800 the plain sword costs 720; at 1,500 the share is 600, so the
    /// 700 minimum applies. firstPrice keeps this value as the base for later price rises.
    /// </summary>
    public BraskMerchantOffer Offer(string? id, double fraction, double minimum, double multiplier)
    {
        var p = Math.Ceiling(Math.Max(minimum, BaseQuota * fraction) * multiplier / 10) * 10;
        return new BraskMerchantOffer { id = id, price = p, firstPrice = p, stock = 1, quantity = 1 };
    }

    public void RefreshMerchantPrices()
    {
        if (merchantOffers == null)
        {
            return;
        }

        foreach (var offer in merchantOffers)
        {
            if (offer == null || offer.sold)
            {
                continue;
            }

            // A ward offer holding several uses is turned into single uses at the unit price: a
            // firstPrice of 900 for 3 becomes 300 for 1. Setting quantity to 1 keeps a later
            // refresh from dividing again.
            if (offer.id == "ward" && offer.quantity > 1)
            {
                var basis = offer.firstPrice > 0 ? offer.firstPrice : offer.price / offer.PriceMultiplier;
                offer.firstPrice = basis / offer.quantity;
                offer.quantity = 1;
            }

            if (offer.firstPrice > 0)
            {
                // The price triples with each purchase, so 700 becomes 2,100 and then 6,300.
                // PurchaseMerchant uses the same formula, and the two must stay equal or a refresh
                // would change a price already shown.
                offer.price = Math.Ceiling(offer.firstPrice * Math.Pow(3, offer.purchases) / 10) * 10;
            }
        }
    }

    /// <summary>
    /// Returns the text for the first rule that fails, or null when the purchase may go ahead. It
    /// changes no state, so it can also be used just to test an offer.
    /// </summary>
    public string? MerchantPurchaseError(int index, bool canReceiveSword)
    {
        if (!MerchantOpen)
        {
            return BraskLocalization.T("ui.fbd996041d");
        }

        var offer = merchantOffers != null && index >= 0 && index < merchantOffers.Length ? merchantOffers[index] : null;
        if (offer == null || string.IsNullOrEmpty(offer.id) || offer.Remaining <= 0)
        {
            return BraskLocalization.T("ui.e686ee9e12");
        }

        if (offer.IsSword && !canReceiveSword)
        {
            return BraskLocalization.T("ui.bbcd22dbca");
        }

        if (IsRetiredUse(offer.id)
            || (offer.id == "oblivion" && (oblivionBought > 0 || oblivionUsed > 0 || missedTributes is not (1 or 2))))
        {
            return BraskLocalization.T("use.unavailable");
        }

        if (wallet < offer.price)
        {
            return BraskLocalization.T("ui.f3aeeb0c04");
        }

        return null;
    }

    /// <summary>
    /// The checks come before the first change, so a refused purchase costs nothing. For a sword
    /// this method takes the gold and counts the sale, but adds no sword to the campaign; handing
    /// it over is up to the caller.
    /// </summary>
    public string? PurchaseMerchant(int index, bool canReceiveSword)
    {
        var error = MerchantPurchaseError(index, canReceiveSword);
        if (error != null)
        {
            return error;
        }

        var offer = merchantOffers[index];
        // An offer without a base price takes its current price as the base, since tripling from
        // zero would make the next one free.
        if (offer.firstPrice <= 0)
        {
            offer.firstPrice = offer.price;
        }

        wallet -= offer.price;
        offer.purchases++;
        offer.sold = offer.purchases >= offer.Capacity;
        if (!offer.sold)
        {
            offer.price = Math.Ceiling(offer.firstPrice * Math.Pow(3, offer.purchases) / 10) * 10;
        }

        if (offer.id == "delivery")
        {
            deliveryBonus += 2 * offer.quantity;
        }
        else if (offer.id == "oblivion")
        {
            // The check above let this through only with 1 or 2 misses, so the count cannot go
            // below zero. Raising both counters blocks a second purchase and keeps oblivion out of
            // later stock.
            missedTributes--;
            oblivionBought++;
            oblivionUsed++;
        }
        else if (!offer.IsSword)
        {
            AddUses(offer.id, offer.quantity);
        }

        // TrueForAll is true for an empty array, so the length test keeps an empty stall from
        // counting as sold out.
        if (merchantOffers.Length > 0 && Array.TrueForAll(merchantOffers, o => o == null || o.sold))
        {
            merchantSoldOut = true;
        }

        RefreshInterest();
        return null;
    }

    private BraskMerchantOffer ExtraSword()
    {
        var sword = Offer("sword", 0.4, 700, 1);
        sword.grade = 0;
        sword.stock = 1;
        return sword;
    }
}
