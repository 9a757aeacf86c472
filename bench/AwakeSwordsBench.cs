using BenchmarkDotNet.Attributes;
using Engine;
using TestSupport;

namespace Bench;

/// <summary>
/// Frames of the game scene with a pile of swords still awake: laid in layers as a long run piles them up, dropped
/// 2 cm onto one another, and woken before each frame so none falls asleep, the player standing still. The physics of
/// one connected pile is the point: how a frame grows with the swords at 100, 1,000 and 4,096.
/// </summary>
[MemoryDiagnoser]
[MedianColumn]
public class AwakeSwordsBench
{
    private HeadlessHost host = null!;
    private List<HalvSword> pile = null!;

    [Params(100, 1000, 4096)]
    public int Swords { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        host = BenchScene.RestingPile(Swords, out pile);
        foreach (var sword in pile)
        {
            sword.body!.Position += new Vec3(0f, 0.02f, 0f);
        }

        host.Step(30);
    }

    [GlobalCleanup]
    public void Cleanup() => BenchScene.Close(host);

    [Benchmark]
    public void Frame()
    {
        foreach (var sword in pile)
        {
            sword.body!.Wake();
        }

        host.Step();
    }
}
