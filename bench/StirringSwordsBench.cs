using BenchmarkDotNet.Attributes;
using Engine.Physics;
using TestSupport;

namespace Bench;

/// <summary>
/// Frames of the game scene with a pile of swords at rest, in each of which one sword wakes and the one woken before
/// falls asleep again, by hand (the next sword each time), as a sword picked up, or one landing, stirs a long run's
/// pile. The frame should cost what the stirring sword costs, not what the pile does.
/// </summary>
[MemoryDiagnoser]
[MedianColumn]
public class StirringSwordsBench
{
    private HeadlessHost host = null!;
    private List<HalvSword> pile = null!;
    private int next;
    private Body? woken;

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
        woken?.Sleep();
        woken = pile[next].body!;
        woken.Wake();
        next = (next + 1) % pile.Count;
        host.Step();
    }
}
