// BraskCampaign: bringing an older saved run's contract, relics and consumables up to the current rules.
public partial class BraskCampaign
{
    /// <summary>
    /// Indexed by round - 1, so this table covers rounds 1 to 30 and the next one rounds 1 to 21.
    /// MigrateContract extends both by 18% per round past the end.
    /// </summary>
    private static readonly double[] QuotasRevision0 =
    [
        1800, 1950, 2100, 2350, 2550, 2850, 3100, 3550, 4150, 4850, 5650, 6550, 7500, 8800, 10400,
        12250, 14350, 16650, 19500, 22850, 27300, 32100, 38400, 46150, 56350, 68750, 83250, 102250,
        125450, 155000,
    ];

    private static readonly double[] QuotasRevision1 =
    [
        1800, 2100, 2600, 3300, 4200, 5400, 6900, 8800, 11200, 14200, 17800, 22300, 27900, 34800,
        43300, 53600, 66000, 81000, 99000, 120000, 145000,
    ];

    /// <summary>Freezes the quota base of a run saved under the older quota rules.</summary>
    public void MigrateContract()
    {
        // The method ends by setting the revision to 2, so a second call returns here without
        // touching the contract.
        if (balanceRevision > 1)
        {
            return;
        }

        var table = balanceRevision == 0 ? QuotasRevision0 : QuotasRevision1;
        // A positive base that is already frozen is kept. Written this way, the test also replaces
        // NaN, which a check for zero or less would let through.
        if (!(resumedBaseQuota > 0))
        {
            var n = table.Length;
            // Under revision 1, round 3 gives 2,600, and round 23 gives 145,000 * 1.18^2 = 201,898
            // before rounding. The Max makes a round below 1 use the first entry.
            resumedBaseQuota = round > n
                ? BraskEconomy.Round(table[n - 1] * Math.Pow(1.18, round - n))
                : table[Math.Max(0, round - 1)];
        }

        // This flag and the frozen base last for the round in progress; BeginRound clears both,
        // and the next round follows the current rules.
        preserveLegacyCredit = true;
        if (contractDeadlineRound <= 0)
        {
            // A run already past the configured contract round gets its current round as the
            // deadline, so the deadline never lies behind it.
            contractDeadlineRound = Math.Max(round, BraskEconomy.Data.config.contractRound);
        }

        balanceRevision = 2;
    }

    /// <summary>Refunds retired relics in sword credits and brings the relic rules up to date.</summary>
    public void MigrateRelics()
    {
        // The steps run as a chain: each one raises relicRevision to the value the next one tests,
        // so an old run passes through them in order and an up-to-date run skips them. That
        // matters because BeginRound calls this every round, and each refund must be paid once.
        if (relicRevision < 3)
        {
            // Rerolls made so far are counted as paid, so RerollPrice carries on from the raised
            // price instead of starting again at the base.
            paidRerolls = rerolls;
            foreach (var index in SlotsHolding("ledger", "safe"))
            {
                relics[index] = new BraskRelic();
                swordCredits = BraskEconomy.Increment(swordCredits, 1);
                Record.swordCreditsEarned += 1;
            }

            foreach (var offer in offers ?? [])
            {
                if (offer == null)
                {
                    continue;
                }

                // Offers for deferred relics are closed. The other unsold ones take the current
                // price, except during the starter choice, where OfferPrice is 0 and a list price
                // would make the free pick cost credits.
                if (BraskEconomy.Deferred(offer.id))
                {
                    offer.sold = true;
                }
                else if (BraskEconomy.Item(offer.id) is { } item && !offer.sold && !StarterRelicPending)
                {
                    offer.price = item.price;
                }
            }

            relicRevision = 3;
        }

        if (relicRevision == 3)
        {
            foreach (var index in SlotsHolding("patchbag", null))
            {
                relics[index] = new BraskRelic();
                swordCredits = BraskEconomy.Increment(swordCredits, 1);
                Record.swordCreditsEarned = BraskEconomy.Increment(Record.swordCreditsEarned, 1);
            }

            foreach (var offer in offers ?? [])
            {
                if (offer == null || offer.sold)
                {
                    continue;
                }

                if (BraskEconomy.Deferred(offer.id))
                {
                    offer.sold = true;
                }
                else if (BraskEconomy.Item(offer.id) is { } item && !StarterRelicPending)
                {
                    offer.price = item.price;
                }
            }

            relicRevision = 4;
        }

        if (relicRevision == 4)
        {
            // Burial is refunded at two credits per slot, where the steps above give one. Only
            // burial offers are closed here, and other prices stay as they are.
            foreach (var index in SlotsHolding("burial", null))
            {
                relics[index] = new BraskRelic();
                swordCredits = BraskEconomy.Increment(swordCredits, 2);
                Record.swordCreditsEarned = BraskEconomy.Increment(Record.swordCreditsEarned, 2);
            }

            foreach (var offer in offers ?? [])
            {
                if (offer != null && offer.id == "burial")
                {
                    offer.sold = true;
                }
            }

            inheritCharge = 0;
            relicRevision = 5;
        }

        // A missing array or one of another length is replaced by five zeros; its old counts are
        // not carried over.
        if (ossuaryTickets is not { Length: 5 })
        {
            ossuaryTickets = new int[5];
        }

        RefreshInterest();
    }

    /// <summary>Refunds retired consumables in gold and applies instant items left in the stacks.</summary>
    public void MigrateConsumables()
    {
        consumables ??= [];
        foreach (var stack in consumables)
        {
            if (stack == null || stack.count < 1)
            {
                continue;
            }

            // Refunds are a fixed amount of gold per use, so three oil pay 2,520. Setting the
            // count to zero keeps a second call from paying again. Stacks with other ids are left
            // alone.
            switch (stack.id)
            {
                case "oil":
                    wallet += 840.0 * stack.count;
                    stack.count = 0;
                    break;
                case "candle":
                case "steelcore":
                    wallet += 700.0 * stack.count;
                    stack.count = 0;
                    break;
                case "contractink":
                    wallet += 1680.0 * stack.count;
                    stack.count = 0;
                    break;
                case "echodust":
                    wallet += 1260.0 * stack.count;
                    stack.count = 0;
                    break;
                case "delivery":
                    deliveryBonus += 2 * stack.count;
                    stack.count = 0;
                    break;
                case "oblivion":
                    // One oblivion is spent to remove a miss if there are 1 or 2 and none was used
                    // before; the rest is refunded. Two held with one miss leave no misses and pay
                    // 6,300. A second stack finds oblivionUsed at 1 and is refunded in full.
                    if (missedTributes is 1 or 2 && oblivionUsed == 0)
                    {
                        missedTributes--;
                        oblivionUsed = 1;
                        stack.count--;
                    }

                    wallet += 6300.0 * stack.count;
                    stack.count = 0;
                    break;
            }
        }

        // Emptied stacks are removed after the loop, because changing the list while foreach walks
        // it would throw.
        consumables.RemoveAll(stack => stack == null || stack.count <= 0);
        merchantOffers = merchantOffers == null
            ? []
            : Array.FindAll(merchantOffers, offer => offer != null && !IsRetiredUse(offer.id));
        RefreshInterest();
    }

    /// <summary>
    /// Returns the slot indexes in ascending order, so callers can replace the relics while looping
    /// over the result. A null second id matches nothing, because slots without an id are skipped
    /// first.
    /// </summary>
    private List<int> SlotsHolding(string first, string? second)
    {
        var found = new List<int>();
        if (relics == null)
        {
            return found;
        }

        for (var i = 0; i < relics.Length; i++)
        {
            var id = relics[i]?.id;
            if (id != null && (id == first || id == second))
            {
                found.Add(i);
            }
        }

        return found;
    }
}
