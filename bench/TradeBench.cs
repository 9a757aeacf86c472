using BenchmarkDotNet.Attributes;
using Engine;
using Engine.Gui;
using TestSupport;

namespace Bench;

/// <summary>
/// The trade's heavy paths in the game scene: building the merchant's stall for seven offers and the frame after,
/// the immediate-mode pass while the contract ending is up, and a whole game-scene frame with the stall trading.
/// </summary>
[MemoryDiagnoser]
[MedianColumn]
public class TradeBench
{
    private HeadlessHost host = null!;
    private HalvBraskRoom room = null!;
    private BraskGhostMerchant merchant = null!;
    private OverlaySystem gui = null!;

    [GlobalSetup(Targets = [nameof(BuildStallOfSeven), nameof(TradingFrame)])]
    public void SetupStall()
    {
        Boot();
        var run = room.Campaign;
        run.round = 3;
        run.merchantRound = 3;
        run.merchantOffers =
        [
            Offer("sword", 0), Offer("seafood", 4), Offer("chalk", 0), Offer("powder", 0), Offer("ward", 0), Offer("rewind", 0), Offer("sword", 0),
        ];
        room.suspendSaving = true;
        merchant.RestoreTrading();
        host.Step(60);
    }

    [GlobalSetup(Target = nameof(FrameWithoutStall))]
    public void SetupPlain()
    {
        Boot();
        room.suspendSaving = true;
        host.Step(60);
    }

    [GlobalSetup(Target = nameof(EndingPass))]
    public void SetupEnding()
    {
        Boot();
        var run = room.Campaign;
        run.contractCleared = true;
        run.won = true;
        run.finished = true;
        room.won = true;
        room.runComplete = true;
        room.suspendSaving = true;
        room.dragon!.ShowResult();
        host.Step(120);
    }

    [GlobalCleanup]
    public void Cleanup() => host.Dispose();

    /// <summary>The stall rebuilt for seven offers and the frame in which the old one is cleared away.</summary>
    [Benchmark]
    public void BuildStallOfSeven()
    {
        merchant.RestoreTrading();
        host.Step();
    }

    /// <summary>One immediate-mode pass with the contract ending drawn over the room.</summary>
    [Benchmark]
    public void EndingPass() => gui.RunStage(FrameStage.ImmediateGui);

    /// <summary>A whole game-scene frame while the stall trades and its wares float.</summary>
    [Benchmark]
    public void TradingFrame() => host.Step();

    /// <summary>The same frame with no stall, for comparison.</summary>
    [Benchmark(Baseline = true)]
    public void FrameWithoutStall() => host.Step();

    private void Boot()
    {
        host = BenchScene.NewHost();
        room = BenchScene.Load(host);
        merchant = room.merchant!;
        gui = host.Service<OverlaySystem>();
        host.RunUntil(() => !room.IssuingSwords && !room.Busy, 1200, "first swords");
    }

    private static BraskMerchantOffer Offer(string id, int grade) => new() { id = id, grade = grade, price = 500, stock = 2 };
}
