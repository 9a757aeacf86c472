/*
 * Plays seeded contracts with scripted smiths and averages the figures of each round. Run points
 * BraskCampaign's static random source at a per-run generator, calls PlayContract once per run and
 * puts the statics back at the end. PlayContract goes round by round: shop, create the swords,
 * visit the merchant, forge or deposit each sword, settle, and only then move to the next round.
 * Forge drives the real BraskEconomy rules on a simulated clock that carries over from sword to
 * sword. The totals gather in a SimulationReport, whose Table divides them by the runs that
 * reached each round.
 */
using System.Globalization;
using System.Text;

namespace Game.Tests.Content;

/// <summary>How a simulated smith plays: when to stop striking, what to buy and what to feed the vending machine.</summary>
public enum SmithStyle
{
    /// <summary>Forges each sword only as far as the quota still needs, stops before risky blows, wards the dangerous
    /// ones, feeds spare swords to the vending machine for relics and buys swords and wards from the merchant.</summary>
    Careful,

    /// <summary>Forges like the careful smith but never shops, feeds the machine or visits the merchant.</summary>
    Steady,

    /// <summary>Hammers every sword towards a big grade whatever the odds, buys nothing and never feeds the machine.</summary>
    Careless,
}

/// <summary>One round's figures, summed over the runs that reached it.</summary>
public sealed class RoundFigures
{
    /// <summary>
    /// Counts the runs that entered the round and is the divisor for the other figures, which are
    /// sums until Table averages them.
    /// </summary>
    public int Reached;
    public int Paid;
    public double Quota;
    public double Delivered;
    public double Wallet;
    public double Relics;
    public double Swords;
    public double Broken;
}

/// <summary>The outcome of many seeded runs of one style.</summary>
public sealed class SimulationReport
{
    public SimulationReport(SmithStyle style, int runs, int rounds)
    {
        Style = style;
        Runs = runs;
        // One slot more than there are rounds, so a round number indexes the array directly. The
        // slots start as null and must be filled before PlayContract adds to them.
        ByRound = new RoundFigures[rounds + 1];
        for (var i = 0; i < ByRound.Length; i++)
        {
            ByRound[i] = new RoundFigures();
        }
    }

    public SmithStyle Style { get; }

    public int Runs { get; }

    public int Cleared { get; set; }

    /// <summary>
    /// Without the zero check, 0 / 0 in double arithmetic would give NaN.
    /// </summary>
    public double ClearRate => Runs == 0 ? 0 : (double)Cleared / Runs;

    /// <summary>Index = round (1-based); index 0 is unused.</summary>
    public RoundFigures[] ByRound { get; }

    public string Table()
    {
        var text = new StringBuilder();
        // The invariant culture keeps separators the same on every machine, so tables can be
        // compared as text.
        var c = CultureInfo.InvariantCulture;
        text.AppendLine(string.Format(c, "{0}: {1} runs, contract cleared {2:0.0}%", Style, Runs, 100 * ClearRate));
        text.AppendLine("round  reached  paid%   quota      delivered   wallet     relics  swords  broken");
        for (var r = 1; r < ByRound.Length; r++)
        {
            var f = ByRound[r];
            if (f.Reached == 0)
            {
                continue;
            }

            // Averages are over the runs that got this far, not over Runs: if 45 of 60 runs reach
            // round 10 and 36 of them pay, the row shows 80%. Rounds nobody reached were skipped
            // above, so n is at least 1.
            double n = f.Reached;
            text.AppendLine(string.Format(
                c,
                "{0,5}  {1,7}  {2,5:0}  {3,9:N0}  {4,10:N0}  {5,9:N0}  {6,6:0.0}  {7,6:0.0}  {8,6:0.0}",
                r,
                f.Reached,
                100.0 * f.Paid / n,
                f.Quota / n,
                f.Delivered / n,
                f.Wallet / n,
                f.Relics / n,
                f.Swords / n,
                f.Broken / n));
        }

        return text.ToString();
    }
}

/// <summary>
/// Plays whole contracts on the run model alone (no room): the shipped economy table, the real odds, strike rules,
/// shop, merchant and settlement. Each run is seeded, so a report is reproducible.
/// </summary>
public static class BalanceSimulation
{
    private const float BlowSeconds = 0.64f;

    public static SimulationReport Run(SmithStyle style, int runs, int seed)
    {
        var balance = new BraskEnhancementBalance();
        var contract = BraskEconomy.Data.config.contractRound;
        var report = new SimulationReport(style, runs, contract);
        // Both statics are saved before the try and restored in the finally block, so a run that
        // throws does not leave its random source behind for other tests.
        var previousRandom = BraskCampaign.GlobalRandom;
        var previousCarry = BraskCampaign.SettlementCarry;
        try
        {
            BraskCampaign.SettlementCarry = null;
            for (var i = 0; i < runs; i++)
            {
                // Run i depends on the seed and i, not on the batch size: seed 100 gives 100, 8019
                // and 15938 for the first three. GlobalRandom and the draw delegate in
                // PlayContract share this one generator, so adding or reordering a draw anywhere
                // changes everything after it.
                var random = new Random(seed + 7919 * i);
                BraskCampaign.GlobalRandom = random.NextDouble;
                if (PlayContract(style, balance, random, report))
                {
                    report.Cleared++;
                }
            }
        }
        finally
        {
            BraskCampaign.GlobalRandom = previousRandom;
            BraskCampaign.SettlementCarry = previousCarry;
        }

        return report;
    }

    /// <summary>
    /// Returns true only when the finished run is both won and has its contract cleared. The loop
    /// has no round limit of its own; it ends when Settle leaves run.finished set. Every style
    /// takes one starter relic before the first round.
    /// </summary>
    private static bool PlayContract(SmithStyle style, BraskEnhancementBalance balance, Random random, SimulationReport report)
    {
        Func<double> draw = random.NextDouble;
        var run = new BraskCampaign();
        run.BeginRound();
        run.OpenStarterRelics(draw);
        run.Purchase(PreferredOffer(run, draw), -1);
        var clock = 0f;
        var serial = 0;
        while (true)
        {
            // A round beyond the contract is booked in the last slot instead of running off the
            // array.
            var figures = report.ByRound[Math.Min(run.round, report.ByRound.Length - 1)];
            figures.Reached++;
            figures.Quota += run.Quota;

            if (style == SmithStyle.Careful)
            {
                Shop(run, draw);
            }

            var swords = new List<HalvSword>();
            for (var n = 0; n < run.SwordSupply; n++)
            {
                // The first sword of a round starts at supplyGrade and the rest at supplyAllGrade.
                // The serial keeps rising through the whole run, so no two swords share one.
                swords.Add(NewSword(run, balance, ++serial, n == 0 ? run.supplyGrade : run.supplyAllGrade, kind: null));
            }

            // Must come before the forging loop: bought swords join the list, and the share each
            // sword has to earn depends on its final length.
            if (style == SmithStyle.Careful && run.MerchantOpen)
            {
                VisitMerchant(run, balance, swords, ref serial);
            }

            var delivered = 0.0;
            var quota = run.Quota;
            for (var i = 0; i < swords.Count; i++)
            {
                var sword = swords[i];
                // Includes the current sword, so it is 1 for the last one and Forge never divides
                // by zero.
                var left = swords.Count - i;
                // With a quota of 1000, spare swords become credit once 1150 is delivered. The
                // first sword is always forged, even when the quota is 0. Deposited swords add
                // nothing to the delivery but still count in figures.Swords.
                if (style == SmithStyle.Careful && delivered >= quota * 1.15 && i > 0)
                {
                    run.DepositCredit(sword);
                    continue;
                }

                Forge(style, run, balance, sword, draw, ref clock, quota, delivered, left);
                if (!sword.broken)
                {
                    delivered += sword.value;
                    run.roundOfferedGrade = Math.Max(run.roundOfferedGrade, sword.grade);
                    run.highestOfferedGrade = Math.Max(run.highestOfferedGrade, sword.grade);
                }
                else
                {
                    // A broken sword still delivers whatever value it has left, but its grade does
                    // not count towards the offered grades.
                    delivered += sword.value;
                    figures.Broken++;
                }
            }

            figures.Swords += swords.Count;
            figures.Delivered += delivered;
            run.Settle(delivered, draw, deferPayout: false);
            if (run.won || (run.finished && run.contractCleared) || run.tributeSucceeded)
            {
                figures.Paid++;
            }

            // Read after Settle and before NextRound, so wallet and relics show the state at the
            // end of the round.
            figures.Wallet += run.wallet;
            figures.Relics += run.relics.Count(r => r != null && !r.IsEmpty);
            if (run.finished)
            {
                return run.won && run.contractCleared;
            }

            run.NextRound();
        }
    }

    /// <summary>
    /// A null kind gives a plain sword with all three flags false. RefreshValue runs last because
    /// the value has to be worked out with the grade and flags already set.
    /// </summary>
    private static HalvSword NewSword(BraskCampaign run, BraskEnhancementBalance balance, int serial, int grade, string? kind)
    {
        var sword = new HalvSword
        {
            serial = serial,
            worldTree = kind == "worldtree",
            seafood = kind == "seafood",
            funerary = kind == "funerary",
        };
        sword.value = balance.ValueAt(0, 0);
        sword.effects.peak = sword.value;
        sword.grade = grade;
        BraskEconomy.RefreshValue(sword, run, balance);
        return sword;
    }

    /// <summary>
    /// Strikes one sword until it breaks, a stopping rule applies or 200 blows have fallen. The
    /// stopping rules and the ward are skipped during a fever, so every blow of a fever is struck.
    /// The clock is passed by reference because fevers are timed on it across swords and rounds.
    /// </summary>
    private static void Forge(
        SmithStyle style,
        BraskCampaign run,
        BraskEnhancementBalance balance,
        HalvSword sword,
        Func<double> draw,
        ref float clock,
        double quota,
        double delivered,
        int swordsLeft)
    {
        // The careful smith aims each sword at its share of what is still owed, with a margin.
        var target = Math.Max(0, quota * 1.2 - delivered) / swordsLeft;
        for (var blow = 0; blow < 200 && !sword.broken; blow++)
        {
            // The order matters: a fever that has run out is closed first, the sword is primed, a
            // new fever may start, and only then is the fever flag read that the chances, the
            // stopping rules and the blow all use.
            BraskEconomy.FinishFever(sword, run, balance, clock);
            BraskEconomy.PrimeSword(sword, run, balance);
            BraskEconomy.StartFever(sword, run, clock);
            var fever = BraskReworkRules.Fever(sword.effects, clock);
            var chances = BraskEconomy.Chances(sword, run, fever);
            // Chances are in thousandths, so a destruction of 60 is a risk of 0.06.
            var risk = chances.destruction / 1000.0;
            if (style != SmithStyle.Careless)
            {
                // With quota 1000, 300 delivered and 3 swords left, the target is (1200 - 300) / 3
                // = 300. Once 1200 is delivered the target is 0 and a sword is laid down without a
                // blow, unless a fever is on.
                if (!fever && sword.value >= target)
                {
                    break;
                }

                // UseConsumable stands last in the condition because it spends the ward; null
                // means it was accepted. The chances are then read again for the roll, and the
                // zero risk carries the sword past the next check.
                if (!fever && risk > 0.06 && run.Uses("ward") > 0 && run.UseConsumable("ward", sword, balance, fever) == null)
                {
                    chances = BraskEconomy.Chances(sword, run, fever);
                    risk = 0;
                }

                // Without a ward, a risk above 0.06 and up to 0.2 is still taken; beyond that the
                // smith stops even short of the target.
                if (!fever && risk > 0.2)
                {
                    break;
                }
            }
            else if (!fever && (sword.grade >= 15 || sword.value >= 3 * quota))
            {
                // The careless smith ignores the risk and stops only at grade 15 or at three times
                // the whole quota, such as 3000 for a quota of 1000.
                break;
            }

            // The draw is below 1, so the roll is a whole number from 0 to 999, on the same scale
            // as the chances.
            var outcome = chances.Roll((int)(draw() * 1000));
            BraskEconomy.Apply(sword, outcome, run, balance, draw, fever);
            // A speed of 2 halves the time of a blow to 0.32 seconds, which fits more blows into a
            // fever.
            clock += BlowSeconds / BraskReworkRules.Speed(run, fever);
        }

        // Whatever fever is left runs out before the sword is laid down.
        clock += 5;
        BraskEconomy.FinishFever(sword, run, balance, clock);
        run.Record.Observe(sword);
    }

    /// <summary>
    /// Picks the offer of highest rarity without looking at its price. The strict comparison keeps
    /// the earliest on a tie, and index 0 comes back when no offer qualifies.
    /// </summary>
    private static int PreferredOffer(BraskCampaign run, Func<double> draw)
    {
        var best = 0;
        var bestRarity = -1;
        for (var i = 0; i < run.offers.Length; i++)
        {
            var offer = run.offers[i];
            var item = offer == null || offer.sold ? null : BraskEconomy.Item(offer.id);
            if (item != null && item.rarity > bestRarity)
            {
                best = i;
                bestRarity = item.rarity;
            }
        }

        return best;
    }

    // Buys the rarest affordable offers; rerolls once when nothing is affordable and gold is plentiful.
    private static void Shop(BraskCampaign run, Func<double> draw)
    {
        if (!run.shopping)
        {
            return;
        }

        // Purchases and rerolls share these three attempts. The limit also ends the loop if a
        // purchase is refused and the same offer is chosen again.
        for (var attempt = 0; attempt < 3; attempt++)
        {
            var index = -1;
            var rarity = -1;
            for (var i = 0; i < run.offers.Length; i++)
            {
                var offer = run.offers[i];
                var item = offer == null || offer.sold || string.IsNullOrEmpty(offer.id) ? null : BraskEconomy.Item(offer.id);
                if (item != null && offer!.price <= run.swordCredits && item.rarity > rarity)
                {
                    index = i;
                    rarity = item.rarity;
                }
            }

            if (index >= 0 && FreeSlot(run))
            {
                run.Purchase(index, -1);
                continue;
            }

            // Reached when nothing is affordable or no relic slot is free. A wallet of 500 accepts
            // a reroll price of up to 50.
            if (run.swordCredits >= 3 && run.RerollPrice <= run.wallet * 0.1)
            {
                run.Reroll(draw);
                continue;
            }

            break;
        }
    }

    private static bool FreeSlot(BraskCampaign run) => run.relics.Any(r => r == null || r.IsEmpty);

    private static void VisitMerchant(BraskCampaign run, BraskEnhancementBalance balance, List<HalvSword> swords, ref int serial)
    {
        // Wards first (they keep the best swords alive), then swords and deliveries with what is left,
        // always keeping a reserve of gold.
        string[] order = ["ward", "delivery", "sword", "worldtree", "seafood", "funerary", "chalk"];
        // The outer loop runs over the kinds, so the priority holds wherever an offer stands in
        // the merchant's stock.
        foreach (var id in order)
        {
            for (var i = 0; i < run.merchantOffers.Length; i++)
            {
                var offer = run.merchantOffers[i];
                if (offer == null || offer.id != id)
                {
                    continue;
                }

                // The limit follows the current wallet, so it shrinks as gold is spent: at 1000
                // gold a ward may cost 500, at 600 only 300.
                while (offer.Remaining > 0 && offer.price <= run.wallet * (id == "ward" ? 0.5 : 0.35))
                {
                    // A result other than null is a refusal. Leaving the loop is necessary,
                    // because an unchanged offer would be tried again forever.
                    if (run.PurchaseMerchant(i, canReceiveSword: true) != null)
                    {
                        break;
                    }

                    if (offer.IsSword)
                    {
                        swords.Add(NewSword(run, balance, ++serial, offer.grade, offer.id == "sword" ? null : offer.id));
                    }
                }
            }
        }
    }
}
