/*
 * Replaces the game's shared static state with small known data before a test and puts it back
 * afterwards. The test framework creates a new instance per test, so the constructor and Dispose
 * bracket that test. Derived classes build campaigns with Run and swords with Sword or SwordAt,
 * then pass Draws wherever a rule asks for a random function. Because the economy, localization
 * and campaign hooks are static, a setting changed here without a matching line in Dispose would
 * leak into later tests.
 */
using Engine;

namespace Game.Tests.Run;

/// <summary>A small economy table and helpers for the rule tests; every test starts from it.</summary>
public abstract class RulesTest : IDisposable
{
    /// <summary>The shipped language pack is kept out, so rule texts read back as their keys.</summary>
    internal const string ShippedPack = "Brask/Localization/Languages/zh-CN";

    /// <summary>
    /// Field initializers run before the constructor body, so the pack is already marked missing
    /// when localization is reset there.
    /// </summary>
    private readonly AssetTestRegistry assets = Assets.UseTestRegistry().MarkMissing(ShippedPack);

    protected RulesTest()
    {
        BraskLocalization.Reset();
        BraskEconomy.UseData(Economy());
        BraskEconomy.PermanentUnlock = BraskEconomy.Never;
        // With no carry hook, settling in a test does not call ApplyAndClear, which Dispose puts
        // back.
        BraskCampaign.SettlementCarry = null;
        Balance = new BraskEnhancementBalance();
    }

    protected BraskEnhancementBalance Balance { get; }

    public virtual void Dispose()
    {
        BraskLocalization.Reset();
        assets.Dispose();
        // The reload comes after the test registry is disposed, so that it does not run against
        // the test's assets.
        BraskEconomy.Reload();
        // Needed although the constructor sets the same value, because a test may install its own
        // unlock check.
        BraskEconomy.PermanentUnlock = BraskEconomy.Never;
        BraskCampaign.SettlementCarry = BraskSettlementCarry.ApplyAndClear;
        GC.SuppressFinalize(this);
    }

    /// <summary>
    /// Builds new objects on each call, so a test may edit the config in place. Quotas are 1000
    /// times the round, which keeps expected prices easy to work out: round 3 asks 3000.
    /// </summary>
    internal static BraskEconomyData Economy(double curve = 0.05) => new()
    {
        config = new BraskEconomyConfig
        {
            quotas = [1000, 2000, 3000, 4000, 5000, 6000, 7000, 8000, 9000, 10000],
            breakCurve = [curve],
        },
        items = [.. Relics(), .. Consumables()],
    };

    internal static IEnumerable<BraskItemDefinition> Relics()
    {
        string[] ids =
        [
            "apron", "badge", "bell", "bellows", "blackstone", "brace", "butterfingers", "chime", "coal", "coin",
            "collar", "collector", "cornerstone", "crown", "cup", "dawnsheath", "deeppearl", "dice", "dragonheart",
            "dragonpardon", "dragonseal", "echo", "endlessaxle", "eternalseed", "everwick", "file", "firstseal",
            "fork", "funeralledger", "gear", "ghostledger", "glass", "glove", "goldgear", "grudge", "headless",
            "hearth", "hold", "holy", "hook", "hourglass", "idol", "incense", "insurance", "ironcomb", "kingcup",
            "knot", "letter", "lifecontract", "locket", "loop", "mallet", "mirror", "mold", "mourning", "nail",
            "oath", "obsidian", "oracledie", "ossuary", "patience", "perfectcore", "phoenix", "pin", "rage",
            "redglass", "repair", "rivet", "royalchange", "royalnail", "royalseal", "scales", "seal", "shard",
            "sicklehammer", "sieve", "silverpermit", "spark", "speed", "spine", "star", "still", "supply",
            "testament", "thirdeye", "thorn", "thread", "token", "tongs", "tooth", "twinseal", "voucher", "watch", "wax",
        ];
        foreach (var id in ids)
        {
            // With one price and the lowest rarity throughout, a relic costs 2 sword credits
            // whichever id a test picks.
            yield return new BraskItemDefinition { id = id, name = id, price = 2, rarity = 0, min = 1 };
        }
    }

    internal static IEnumerable<BraskItemDefinition> Consumables()
    {
        yield return Consumable("ward", 0.1, 300, rarity: 0, quantity: 1);
        yield return Consumable("rewind", 0.2, 500, rarity: 1, quantity: 1);
        yield return Consumable("chalk", 0.1, 400, rarity: 0, quantity: 2);
        yield return Consumable("powder", 0.15, 600, rarity: 2, quantity: 1);
        yield return Consumable("starshard", 0.1, 350, rarity: 1, quantity: 1);
        yield return Consumable("delivery", 0.1, 500, rarity: 0, quantity: 1);
        yield return Consumable("oblivion", 0.5, 2000, rarity: 2, quantity: 1);
    }

    /// <summary>
    /// The price is a share of the quota with a floor. For ward in round 3, 10% of 3000 is 300,
    /// equal to its minimum, before the merchant's own factor.
    /// </summary>
    private static BraskItemDefinition Consumable(string id, double fraction, double minimum, int rarity, int quantity) =>
        new() { id = id, consumable = true, goldFraction = fraction, goldMinimum = minimum, rarity = rarity, quantity = quantity, min = 1 };

    /// <summary>
    /// Fills the slots from the first one at rank 1. It does not begin a round, so tests that
    /// depend on the round set it or call BeginRound.
    /// </summary>
    protected static BraskCampaign Run(params string[] relics)
    {
        var run = new BraskCampaign();
        for (var i = 0; i < relics.Length; i++)
        {
            run.relics[i] = new BraskRelic { id = relics[i], rank = 1 };
        }

        return run;
    }

    protected HalvSword Sword(int grade = 0)
    {
        var sword = new HalvSword { serial = 1, grade = grade };
        // The value is that of grade 0 even when another grade is passed in; SwordAt is the helper
        // that refreshes it.
        sword.value = Balance.ValueAt(0, 0);
        sword.effects.peak = sword.value;
        return sword;
    }

    /// <summary>Sets a sword's grade as if it had been struck up to it, with its value refreshed.</summary>
    protected HalvSword SwordAt(int grade, BraskCampaign run)
    {
        var sword = Sword();
        sword.grade = grade;
        sword.strikes = grade;
        sword.effects.primed = true;
        sword.effects.relicRevision = 3;
        // Comes last because the value has to be worked out from the grade and effects set above.
        BraskEconomy.RefreshValue(sword, run, Balance);
        return sword;
    }
}

/// <summary>A random function that serves fixed values and fails when asked for more.</summary>
public sealed class Draws
{
    private readonly Queue<double> values;

    public Draws(params double[] values)
    {
        // The queue holds its own copy of the numbers, served in the order written.
        this.values = new Queue<double>(values);
    }

    public int Taken { get; private set; }

    /// <summary>
    /// Zero at the end of a test proves that the rule took all the draws it was given; too many
    /// draws already throw.
    /// </summary>
    public int Left => values.Count;

    public double Next()
    {
        if (values.Count == 0)
        {
            throw new InvalidOperationException("an unexpected draw");
        }

        Taken++;
        return values.Dequeue();
    }

    /// <summary>
    /// The delegate is bound to this instance, so Taken and Left stay current while a rule draws
    /// through it.
    /// </summary>
    public static implicit operator Func<double>(Draws draws) => draws.Next;
}
