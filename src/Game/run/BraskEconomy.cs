// BraskEconomy is split by concern:
//   BraskEconomy.Loading.cs: loading the economy table and checking it.
//   BraskEconomy.Odds.cs: the ticket decks and a blow's odds from grade, relics, risk and fever.
//   BraskEconomy.Strike.cs: first-strike priming, fever start and end, and resolving a drawn outcome by the relic rules.
//   BraskEconomy.Value.cs: a sword's value and grade steps, the procs that change them, effect migration and duplicates.
using Engine;

/// <summary>
/// Static rules of the numbers: the economy document, ticket decks and chances, sword value and
/// the resolution of one strike.
/// </summary>
public static partial class BraskEconomy
{
    public const string DataPath = "Brask/Economy";

    /// <summary>Whether an item's unlocking achievement is earned; achievements install the real test.</summary>
    public static Func<string, bool> PermanentUnlock
    {
        get => State.permanentUnlock;
        set => State.permanentUnlock = value;
    }

    public static BraskEconomyData Data => State.data ??= LoadData();

    private static WorldState State => WorldLocal<WorldState>.Current;

    public static void Reload() => State.data = null;

    /// <summary>Puts a parsed document in place of the shipped one (tests and tools).</summary>
    internal static void UseData(BraskEconomyData? document) => State.data = document;

    internal static bool Never(string unlock) => false;

    /// <summary>The table a world reads (loaded on first use) and its unlock test.</summary>
    private sealed class WorldState
    {
        public BraskEconomyData? data;
        public Func<string, bool> permanentUnlock = Never;
    }

    public static BraskItemDefinition? Item(string? id)
    {
        var items = Data.items;
        if (items == null)
        {
            return null;
        }

        foreach (var item in items)
        {
            if (item != null && item.id == id)
            {
                return item;
            }
        }

        return null;
    }

    /// <summary>Rounds to a whole number, halves away from zero.</summary>
    public static double Round(double value) => Math.Round(value, MidpointRounding.AwayFromZero);

    public static bool Deferred(string? id) => id is "ledger" or "safe" or "patchbag" or "burial";

    /// <summary>A saturating counter step.</summary>
    public static int Increment(int value, int amount) =>
        (int)Math.Min(int.MaxValue, (long)Math.Max(0, value) + Math.Max(0, amount));

    public static double OfferWeight(string? id, int round)
    {
        if (round >= 2 && round <= 6 && id is "seal" or "rivet" or "shard" or "holy" or "repair" or "insurance")
        {
            return 1.75;
        }

        if (round > 7 && id is "mold" or "wax" or "firstseal" or "token" or "coin" or "coal" or "apron")
        {
            return 0.45;
        }

        return 1;
    }

    public static int RunTickets(BraskCampaign run, BraskOutcome outcome) => RunTickets(run, (int)outcome);

    private static int RunTickets(BraskCampaign run, int outcome) =>
        run.ossuaryTickets is { Length: 5 } tickets ? Math.Max(0, tickets[outcome]) : 0;

    /// <summary>The highest grade a sword may reach; a negative authored cap counts as 0, so no rule sets a negative grade.</summary>
    public static int GradeCap(BraskEnhancementBalance balance) =>
        Math.Max(0, Math.Min(balance.GradeCeiling, Data.config.maxBraskGrade));
}
