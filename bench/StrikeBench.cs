using BenchmarkDotNet.Attributes;

namespace Bench;

/// <summary>
/// One hammer blow as the room resolves it: the odds of the sword, the ticket draw and the strike
/// rules, with eight relics held. The first set records procs on most blows; the second only
/// changes the odds, so its one allocation per blow is the outcome's own proc.
/// </summary>
[MemoryDiagnoser]
[MedianColumn]
public class StrikeBench
{
    private readonly double[] draws = new double[4096];
    private readonly int[] tickets = new int[4096];
    private BraskCampaign run = null!;
    private HalvSword sword = null!;
    private BraskEnhancementBalance balance = null!;
    private Func<double> random = null!;
    private int next;

    [Params("procs", "odds")]
    public string Relics { get; set; } = "procs";

    [GlobalSetup]
    public void Setup()
    {
        string[] held = Relics == "procs"
            ? ["coin", "knot", "glove", "wax", "mirror", "idol", "repair", "cup"]
            : ["nail", "seal", "rivet", "file", "pin", "spark", "tongs", "oracledie"];
        BraskEconomy.UseData(new BraskEconomyData
        {
            config = new BraskEconomyConfig { quotas = [1000, 2000, 3000], breakCurve = [0.02, 0.04, 0.06, 0.08, 0.1] },
            items = [.. held.Select(id => new BraskItemDefinition { id = id, price = 2 })],
        });
        run = new BraskCampaign();
        for (var i = 0; i < held.Length; i++)
        {
            run.relics[i] = new BraskRelic { id = held[i], rank = 1 };
        }

        balance = new BraskEnhancementBalance();
        sword = new HalvSword();
        var generator = new Random(42);
        for (var i = 0; i < draws.Length; i++)
        {
            draws[i] = generator.NextDouble();
            tickets[i] = generator.Next(1000);
        }

        random = Draw;
        BraskLocalization.T("warm-up");
        Reset();
        Strike();
    }

    [Benchmark]
    public int Strike()
    {
        var i = next++ & (tickets.Length - 1);
        var chances = BraskEconomy.Chances(sword, run, false);
        var outcome = chances.Roll(tickets[i]);
        BraskEconomy.Apply(sword, outcome, run, balance, random, false);
        if (sword.broken || sword.grade >= 40)
        {
            Reset();
        }

        return sword.grade;
    }

    private double Draw() => draws[next++ & (draws.Length - 1)];

    // Puts the sword back to an early grade in place, so that nothing is allocated to restart it.
    private void Reset()
    {
        var e = sword.effects;
        sword.broken = false;
        sword.grade = 3;
        sword.strikes = 3;
        sword.resultStreak = 0;
        e.primed = true;
        e.relicRevision = 3;
        e.flat = 0;
        e.multiplier = 1;
        e.greatMultiplier = 1;
        e.milestones = 0;
        e.charge = 0;
        e.peak = 320;
    }
}
