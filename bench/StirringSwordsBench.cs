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
        host = BenchScene.RestingPile(Swords, out pile);
        host.Step(30);
    }

    [GlobalCleanup]
    public void Cleanup() => BenchScene.Close(host);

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
