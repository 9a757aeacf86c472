using BenchmarkDotNet.Attributes;
using Host.Display;
using TestSupport;

namespace Bench;

/// <summary>
/// Frames of the game scene with many swords at rest on the floor, laid in layers over the free floor as a long run
/// piles them up, the player standing still: the room's frame alone, and with the terminal view's screen after it
/// (what the app prints, to a writer that keeps nothing). How these grow with the swords is the point: 100, 1,000 and
/// the 4,096 a run can hold.
/// </summary>
[MemoryDiagnoser]
[MedianColumn]
public class RestingSwordsBench
{
    private HeadlessHost host = null!;
    private ScreenPrinter printer = null!;

    [Params(100, 1000, 4096)]
    public int Swords { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        host = BenchScene.RestingPile(Swords, out _);
        printer = new ScreenPrinter(TextWriter.Null);
        host.Step(30);
    }

    [GlobalCleanup]
    public void Cleanup() => BenchScene.Close(host);

    [Benchmark]
    public void Frame() => host.Step();

    [Benchmark]
    public void FrameWithScreen()
    {
        host.Step();
        printer.AfterFrame(host.World);
    }
}
