using TestSupport;
using Xunit.Abstractions;

namespace Game.Tests.Content;

/// <summary>
/// The shipped balance: a careful smith clears the 21-round contract, a careless one does not. A small seeded
/// batch runs in the suite; set BRASK_SIM_RUNS (for example 2000) for a larger report in the test output.
/// </summary>
public sealed class BalanceSimulationTests : IDisposable
{
    private const int Seed = 20260415;
    private readonly HeadlessHost host = new();
    private readonly ITestOutputHelper output;

    public BalanceSimulationTests(ITestOutputHelper output)
    {
        this.output = output;
        BraskEconomy.Reload();
        BraskEconomy.PermanentUnlock = BraskEconomy.Never;
    }

    public void Dispose()
    {
        BraskEconomy.PermanentUnlock = BraskEconomy.Never;
        BraskEconomy.Reload();
        host.Dispose();
    }

    [Fact]
    public void Careful_play_clears_the_contract_and_careless_play_does_not()
    {
        var runs = RequestedRuns() ?? 60;
        var careful = BalanceSimulation.Run(SmithStyle.Careful, runs, Seed);
        var careless = BalanceSimulation.Run(SmithStyle.Careless, runs, Seed);
        output.WriteLine(careful.Table());
        output.WriteLine(careless.Table());
        if (RequestedRuns() != null)
        {
            output.WriteLine(BalanceSimulation.Run(SmithStyle.Steady, runs, Seed).Table());

            // A veteran profile: every achievement earned, so the unlockable relics are in the shop too.
            BraskEconomy.PermanentUnlock = _ => true;
            output.WriteLine("With every relic unlocked:");
            output.WriteLine(BalanceSimulation.Run(SmithStyle.Careful, runs, Seed).Table());
            output.WriteLine(BalanceSimulation.Run(SmithStyle.Careless, runs, Seed).Table());
            BraskEconomy.PermanentUnlock = BraskEconomy.Never;
        }

        Assert.True(careful.ClearRate >= 0.6, $"careful clears {careful.ClearRate:P0}");
        Assert.True(careless.ClearRate <= 0.15, $"careless clears {careless.ClearRate:P0}");

        // The quota keeps pace with what a careful smith can forge: it rises every round of the contract.
        var quotas = BraskEconomy.Data.config.quotas!;
        for (var r = 1; r < quotas.Length; r++)
        {
            Assert.True(quotas[r] > quotas[r - 1], $"quota of round {r + 1}");
        }
    }

    [Fact]
    public void The_same_seed_gives_the_same_report()
    {
        var first = BalanceSimulation.Run(SmithStyle.Careful, 5, Seed);
        var second = BalanceSimulation.Run(SmithStyle.Careful, 5, Seed);

        Assert.Equal(first.Table(), second.Table());
    }

    private static int? RequestedRuns() =>
        int.TryParse(Environment.GetEnvironmentVariable("BRASK_SIM_RUNS"), out var n) && n > 0 ? n : null;
}
