// BraskCampaign is split by concern:
//   BraskCampaign.Merchant.cs: the merchant's rounds, stock, offers, prices and purchases.
//   BraskCampaign.Migrations.cs: bringing an older saved run's contract, relics and consumables up to the current rules.
//   BraskCampaign.Rounds.cs: a round's start, settlement against the quota and its credit, the next round, deposits and encounter gifts.
//   BraskCampaign.Shop.cs: the relic shop's offers, rerolls, purchases and prices.
//   BraskCampaign.Uses.cs: consumable stacks and their use on the anvil sword, relic removal and the starter relics.
using Engine;

/// <summary>
/// The record of one run and the home of its round rules. Public fields are the saved run's keys,
/// in this order.
/// </summary>
public partial class BraskCampaign
{
    public static readonly string[] StarterRelicPool = ["nail", "seal", "coin", "hold", "repair", "rage", "shard", "spark"];

    public BraskRunRecord Record = new();
    public int round = 1;
    public int balanceRevision;
    public int contractDeadlineRound;
    public string? anonymousRunId;
    public double resumedBaseQuota;
    public int firstInteractionMask;
    public int missedTributes;
    public int totalMissedTributes;
    public int inheritGrade;
    public int deliveryBonus;
    public int supplyBonus;
    public int supplyGrade;
    public int nextSupplyGrade;
    public int successfulTributes;
    public int supplyAllGrade;
    public int funeralClaims;
    public int funeralPending;
    public int funeralSupplied;
    public int endlessPaidTributes;
    public double tributeCredit;
    public double nextTributeCredit;
    public bool overpaidTriple;
    public bool lastRagePaid;
    public bool merchantSoldOut;
    public bool pardonTriggered;
    public int taxSuccesses;
    public int oblivionBought;
    public int oblivionUsed;
    public int brokenSwords;
    public int damageEvents;
    public int holdEvents;
    public int greatEvents;
    public int feverEvents;
    public double inheritFlat;
    public int inheritSuccess;
    public int ossuarySuccessTickets;
    public int mourningGreatTickets;
    public bool preserveLegacyCredit;
    public bool hookUsed;
    public bool contractInk;
    public bool contractCleared;
    public bool endless;
    public bool clearRecorded;
    public List<BraskUseStack> consumables = [];
    public List<string> unlockedRelics = [];
    public int rerolls;
    public int wardCharges;
    public int wardsBought;
    public int swordCredits;
    public bool encounterGiftAvailable;
    public bool encounterGiftGuaranteed;
    public int rewindCharges;
    public int grudgeTickets;
    public bool previousTributeSucceeded = true;
    public BraskElement selectedElement;
    public int highestOfferedGrade;
    public int roundOfferedGrade;
    public double wallet;
    public double startWallet;
    public double forecastInterest;
    public double paidInterest;
    public double pendingTribute;
    public double pendingInterest;
    public double interestRate;
    public double interestCap;
    public bool settled;
    public bool shopping;
    public bool finished;
    public bool won;
    public bool insured;
    public bool tributeSucceeded;
    public BraskRelic[] relics = EmptySlots();
    public BraskOffer[] offers = EmptyOffers();
    public int merchantRound;
    public BraskMerchantOffer[] merchantOffers = [];
    public int relicRevision;
    public int paidRerolls;
    public int freeRerollUsedRound;
    public int inheritCharge;
    public int inheritanceChargeGrant;
    public int[] ossuaryTickets = new int[5];
    public double breakGoldEarned;
    public int starterRelicState;

    /// <summary>The settlement carry's claim this run took (0: none); it is never taken twice.</summary>
    public long carryClaim;

    /// <summary>The carry this run took is still in its document, to be emptied once the run is saved.</summary>
    [NonSerialized]
    public bool carryUnreleased;

    private readonly BraskRelicSet relicSet = new();

    /// <summary>Runs at each round start: applies the settlement carry of the previous run (cleared once the run is saved).</summary>
    internal static Action<BraskCampaign>? SettlementCarry
    {
        get => WorldLocal<WorldHooks>.Current.settlementCarry;
        set => WorldLocal<WorldHooks>.Current.settlementCarry = value;
    }

    /// <summary>The gameplay generator that the round start draws from when no function is passed.</summary>
    internal static Func<double> GlobalRandom
    {
        get => WorldLocal<WorldHooks>.Current.globalRandom;
        set => WorldLocal<WorldHooks>.Current.globalRandom = value;
    }

    /// <summary>Back to the shipped settlement carry and generator (start-up registration).</summary>
    internal static void ResetStatics() => WorldLocal<WorldHooks>.Reset();

    internal BraskRelicSet Relics => relicSet.Refresh(relics);

    public int ContractDeadline => contractDeadlineRound > 0 ? contractDeadlineRound : BraskEconomy.Data.config.contractRound;

    public bool NoHeatingRequired => Rank("lifecontract") > 0;

    public int SwordSupply => 3 + Rank("supply") + supplyBonus;

    public double BaseQuota => resumedBaseQuota > 0 ? resumedBaseQuota : BraskEconomy.Data.config.Quota(round);

    public double Quota
    {
        get
        {
            var q = contractInk ? BaseQuota * 0.8 : BaseQuota;
            if (Rank("letter") > 0)
            {
                q *= 0.9;
            }

            var c = tributeCredit;
            if (!preserveLegacyCredit)
            {
                c = Math.Min(c, q * 0.3);
            }

            return Math.Max(0, BraskEconomy.Round(q - c));
        }
    }

    public bool PayoutPending => pendingTribute > 0 || pendingInterest > 0;

    public bool StarterRelicPending => starterRelicState == 1;

    /// <summary>1 while the relic is held, else 0; held-back and element ids never count.</summary>
    public int Rank(string? id)
    {
        if (relics == null || string.IsNullOrEmpty(id))
        {
            return 0;
        }

        foreach (var slot in relics)
        {
            if (slot == null || string.IsNullOrEmpty(slot.id) || slot.id != id)
            {
                continue;
            }

            if (slot.rank <= 0 || BraskEconomy.Deferred(id) || BraskReworkRules.Element(id) != BraskElement.Iron)
            {
                return 0;
            }

            return 1;
        }

        return 0;
    }

    public static bool IsBraskUse(string? id) => id is "ward" or "rewind" or "chalk" or "powder" or "starshard";

    public static bool IsInstantPurchase(string? id) => id is "delivery" or "oblivion";

    public static bool IsRetiredUse(string? id) => id is "oil" or "candle" or "steelcore" or "contractink" or "echodust";

    public void RefreshInterest()
    {
        forecastInterest = 0;
        interestRate = 0;
        interestCap = 0;
    }

    private static BraskRelic[] EmptySlots()
    {
        var slots = new BraskRelic[8];
        for (var i = 0; i < slots.Length; i++)
        {
            slots[i] = new BraskRelic();
        }

        return slots;
    }

    private static BraskOffer[] EmptyOffers() => [new BraskOffer(), new BraskOffer(), new BraskOffer()];

    /// <summary>The settlement carry and the generator one world's runs use.</summary>
    private sealed class WorldHooks
    {
        public Action<BraskCampaign>? settlementCarry = BraskSettlementCarry.ApplyAndClear;
        public Func<double> globalRandom = BraskGameRandom.Value;
    }
}
