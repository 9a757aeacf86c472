using BenchmarkDotNet.Attributes;
using TestSupport;

namespace Bench;

/// <summary>
/// Frames of the game scene with a pile of swords at rest, one of them woken by hand before each frame, the next one
/// each time, as a sword picked up or a sword landing stirs a long run's pile: about as many fall asleep again each
/// frame as wake. The frame should cost what the few stirring swords cost, not what the pile does.
/// </summary>
[MemoryDiagnoser]
[MedianColumn]
public class StirringSwordsBench
{
    private HeadlessHost host = null!;
    private List<HalvSword> pile = null!;
    private int next;

    [Params(1000, 4096)]
    public int Swords { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        host = BenchScene.NewHost();
        var room = BenchScene.Load(host);
        host.RunUntil(() => !room.IssuingSwords && !room.Busy, 600, "first swords");
        pile = Host.Tests.RestingSwords.Lay(host, room, Swords);
        if (pile.Count != Swords)
        {
            throw new InvalidOperationException($"{pile.Count} of {Swords} swords lie at rest.");
        }

        host.Step(30);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        host.Dispose();
        BraskMobileInput.ResetStatics();
    }

    [Benchmark]
    public void FrameOneWakes()
    {
        pile[next].body!.Wake();
        next = (next + 1) % pile.Count;
        host.Step();
    }
}
