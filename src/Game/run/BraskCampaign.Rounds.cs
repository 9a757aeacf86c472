// BraskCampaign: a round's start, settlement against the quota and its credit, the next round, deposits and encounter gifts.
using Engine;

public partial class BraskCampaign
{
    /// <summary>
    /// The order matters: last round's payout is credited and relics are migrated before
    /// startWallet is taken, carried values are read before their counters are cleared, and offers
    /// are drawn once the relic slots are settled.
    /// </summary>
    public void BeginRound()
    {
        // Runs before the resets below, so the handler still sees the values the last round left
        // behind.
        SettlementCarry?.Invoke(this);
        balanceRevision = 2;
        resumedBaseQuota = 0;
        preserveLegacyCredit = false;
        if (contractDeadlineRound < 1)
        {
            contractDeadlineRound = BraskEconomy.Data.config.contractRound;
        }

        CreditSettlement(pendingTribute, false);
        CreditSettlement(pendingInterest, true);
        MigrateRelics();

        startWallet = wallet;
        funeralSupplied = funeralPending;
        // Deliveries bought and funeral supplies gathered last round become this round's bonus.
        // Both must be read before the line below that zeroes them.
        supplyBonus = deliveryBonus + funeralPending;
        // The credit Settle worked out for royalchange counts for one round: it moves here and the
        // source is cleared.
        tributeCredit = nextTributeCredit;
        nextTributeCredit = 0;
        paidRerolls = rerolls = wardsBought = deliveryBonus = funeralClaims = funeralPending = 0;
        hookUsed = contractInk = pardonTriggered = false;

        // The badge gives at least grade 2 from round 2 if the last tribute was paid.
        // NoHeatingRequired raises this to 7, and a higher nextSupplyGrade from testament wins
        // over both in supplyGrade.
        supplyAllGrade = round >= 2 && previousTributeSucceeded && Rank("badge") > 0 ? 2 : 0;
        if (NoHeatingRequired)
        {
            supplyAllGrade = Math.Max(supplyAllGrade, 7);
        }

        supplyGrade = Math.Max(supplyAllGrade, nextSupplyGrade);
        nextSupplyGrade = 0;
        selectedElement = BraskElement.Iron;

        if (relics != null)
        {
            RefreshRelicSlots();
        }

        roundOfferedGrade = 0;
        forecastInterest = paidInterest = interestRate = interestCap = 0;
        settled = finished = won = insured = false;

        offers = EmptyOffers();
        shopping = round > 1;
        // Round 1 gets empty relic offers and a closed shop. Later rounds draw relic offers, then
        // merchant stock, then the encounter gift from the same source, so changing the order
        // changes what a given random sequence produces.
        if (round > 1)
        {
            GenerateOffers(GlobalRandom);
        }

        PrepareMerchantStock(null);
        RollEncounterGift();
    }

    /// <summary>
    /// Held relics get rank 1; a relic whose definition left the economy data is dropped. Without the
    /// document no relic has a definition, so the slots are kept as they are rather than emptied (an
    /// autosave would make that loss permanent).
    /// </summary>
    private void RefreshRelicSlots()
    {
        var data = BraskEconomy.Data;
        for (var i = 0; i < relics.Length; i++)
        {
            var slot = relics[i];
            if (slot == null || slot.IsEmpty)
            {
                continue;
            }

            if (data.unavailable || BraskEconomy.Item(slot.id) != null)
            {
                slot.rank = 1;
            }
            else
            {
                relics[i] = new BraskRelic();
            }

            // The flag sits on the data object, so the warning appears once for that data and not
            // for every slot and round.
            if (data.unavailable && !data.keptSlotsLogged)
            {
                data.keptSlotsLogged = true;
                Log.Warning("BraskTax economy data is unavailable: relic slots are kept as they are.");
            }
        }
    }

    /// <summary>Settles the round's tribute against the quota; draws nothing from <paramref name="random"/>.</summary>
    public bool Settle(double tribute, Func<double>? random, bool deferPayout)
    {
        // A round is settled once; a second call, or one after the run has ended, returns false
        // and changes nothing.
        if (settled || finished)
        {
            return false;
        }

        var q = Quota;
        // The miss count is taken before this tribute changes it, because lastRagePaid means a
        // quota met while two misses already stood.
        var m = missedTributes;
        settled = true;
        won = tributeSucceeded = tribute >= q;
        if (q > 0 && tribute >= 3 * q)
        {
            overpaidTriple = true;
        }

        if (tribute >= q && m == 2)
        {
            lastRagePaid = true;
        }

        if (tribute >= q && endless)
        {
            endlessPaidTributes++;
        }

        if (Rank("royalchange") > 0)
        {
            var next = BraskEconomy.Data.config.Quota(round + 1);
            if (Rank("letter") > 0)
            {
                next *= 0.9;
            }

            // The credit is 30% of the overpayment, capped at 30% of the next quota. With a quota
            // of 2,000, a tribute of 5,000 and a next quota of 2,600, it is 780 instead of 900.
            // The letter relic lowers the next quota by 10%, and with it the cap, to 702.
            nextTributeCredit = BraskEconomy.Round(Math.Min(0.3 * Math.Max(0, tribute - q), 0.3 * next));
        }

        if (won)
        {
            successfulTributes++;
            if (Rank("collector") > 0)
            {
                taxSuccesses++;
                swordCredits++;
                Record.swordCreditsEarned++;
            }

            if (Rank("testament") > 0 && roundOfferedGrade >= 10)
            {
                // Integer division rounds down: an offered grade of 10 gives 3, and 15 gives 4.
                nextSupplyGrade = roundOfferedGrade * 30 / 100;
            }
        }
        else
        {
            missedTributes++;
            totalMissedTributes++;
            if (Rank("mourning") > 0)
            {
                mourningGreatTickets = BraskEconomy.Increment(mourningGreatTickets, 1);
            }
        }

        paidInterest = 0;
        pendingTribute = Math.Max(0, tribute);
        pendingInterest = 0;
        // With deferPayout the gold stays pending for the caller to pay out through
        // CreditSettlement, and NextRound refuses until both pending amounts are zero.
        if (!deferPayout)
        {
            CreditAllSettlement();
        }

        var deadline = round >= ContractDeadline && !endless;
        var dead = missedTributes >= 3;
        // The pardon is used up on the third miss: one slot holding it is emptied and the count
        // goes back to 2, so the next miss is fatal again unless another pardon is held.
        if (dead && Rank("dragonpardon") > 0)
        {
            for (var i = 0; i < relics.Length; i++)
            {
                if (relics[i] is { } slot && slot.id == "dragonpardon")
                {
                    relics[i] = new BraskRelic();
                    break;
                }
            }

            missedTributes = 2;
            pardonTriggered = true;
            dead = false;
        }

        // At the deadline the run ends either way, and won now means surviving the contract.
        // Missing this last quota with fewer than three misses still wins, while tributeSucceeded
        // keeps the round's own result.
        if (deadline)
        {
            contractCleared = !dead;
            finished = true;
            won = !dead;
        }
        else
        {
            finished = dead;
            if (dead)
            {
                won = false;
            }
        }

        shopping = false;
        return true;
    }

    /// <summary>
    /// Moves part of a pending payout into the wallet and returns what was really moved. The amount
    /// is held between 0 and what is pending: 400 out of 1,000 leaves 600, and asking for 1,000
    /// again pays those 600.
    /// </summary>
    public double CreditSettlement(double amount, bool interest)
    {
        var pending = interest ? pendingInterest : pendingTribute;
        var m = Math.Max(0, Math.Min(pending, amount));
        if (interest)
        {
            pendingInterest = pending - m;
        }
        else
        {
            pendingTribute = pending - m;
        }

        wallet += m;
        Record.goldEarned += m;
        return m;
    }

    public void CreditAllSettlement()
    {
        CreditSettlement(pendingTribute, false);
        CreditSettlement(pendingInterest, true);
    }

    public bool NextRound()
    {
        if (!settled || finished || pendingTribute > 0 || pendingInterest > 0)
        {
            return false;
        }

        // Copied before BeginRound, which reads it for the badge's supply grade.
        previousTributeSucceeded = tributeSucceeded;
        round++;
        BeginRound();
        return true;
    }

    public bool ContinueContract()
    {
        if (!finished || !won || !contractCleared)
        {
            return false;
        }

        // The payout must be emptied and finished cleared before NextRound, which would otherwise
        // refuse. With endless set, Settle no longer applies the deadline, and the run goes on
        // with no misses.
        CreditSettlement(pendingTribute, false);
        CreditSettlement(pendingInterest, true);
        endless = true;
        missedTributes = 0;
        finished = false;
        return NextRound();
    }

    public int DepositCredit(HalvSword? sword)
    {
        var credits = 1;
        // The hook pays two credits once per round, after at least one reroll, for a grade 0 sword
        // that was never struck. BeginRound clears hookUsed. A null sword earns the normal single
        // credit.
        if (Rank("hook") > 0 && rerolls >= 1 && !hookUsed && sword != null && sword.grade == 0 && sword.strikes == 0)
        {
            credits = 2;
            hookUsed = true;
        }

        swordCredits += credits;
        Record.swordCreditsEarned += credits;
        return credits;
    }

    public void RollEncounterGift()
    {
        // A guaranteed gift uses up the guarantee and draws no random value. Otherwise the chance
        // is 20% from round 2, and round 1 has none.
        if (encounterGiftGuaranteed)
        {
            encounterGiftAvailable = true;
            encounterGiftGuaranteed = false;
        }
        else if (round > 1)
        {
            encounterGiftAvailable = (float)GlobalRandom() < 0.2f;
        }
        else
        {
            encounterGiftAvailable = false;
        }
    }

    public void ConsumeEncounterGift()
    {
        if (!encounterGiftAvailable)
        {
            return;
        }

        encounterGiftAvailable = false;
        // Taking a gift guarantees one at the next roll; leaving it untaken puts the following
        // round back on the 20% chance.
        encounterGiftGuaranteed = true;
    }
}
