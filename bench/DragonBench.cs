using BenchmarkDotNet.Attributes;
using Engine;
using Engine.Physics;
using Engine.Rendering;
using TestSupport;

namespace Bench;

/// <summary>
/// The dragon's heavy paths: a 4 s murmur, the five electrical clips, one gate bar prepared, the whole debris
/// preparation (divide by <see cref="PreparationFrames"/> for one frame), one release of due shards, a sweep frame
/// with every shard in flight and its physics step alone, and an idle frame of the game scene with the dragon.
/// </summary>
[MemoryDiagnoser]
[MedianColumn]
public class DragonBench
{
    private HeadlessHost host = null!;
    private HalvBraskRoom room = null!;
    private BraskDragonTailDeath death = null!;
    private BraskTributeGate gate = null!;
    private MeshHolder bar = null!;
    private PhysicsSpace space = null!;
    private int frames;

    /// <summary>Frames the debris preparation spreads over in the game scene; printed at set-up.</summary>
    public static int PreparationFrames { get; private set; }

    [GlobalSetup]
    public void Setup()
    {
        host = BenchScene.NewHost();
        room = BenchScene.Load(host);
        space = PhysicsSpace.Of(host.World);
        death = room.dragon!.TailDeath!;
        gate = room.dragon.Gate!;
        host.RunUntil(() => !room.IssuingSwords && !room.Busy && death.breakupReady && gate.Ready, 900, "scene settled");
        bar = gate.parts[0].filter!;
        PreparationFrames = CountPreparationFrames();
        Console.WriteLine($"// debris preparation: {PreparationFrames} frames, {death.preparedShards.Count} shards");
        host.Step(120);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        host.Dispose();
        BraskMobileInput.ResetStatics();
    }

    [Benchmark]
    public float[] Murmur4s() => BraskDragonMurmur.Synthesize("你来了。带着你的贡品，还是带着借口？", 4f, BraskDragonMurmur.Mood.Threat);

    [Benchmark]
    public int ElectricalClips()
    {
        var n = 0;
        for (var v = 0; v < 3; v++)
        {
            n += BraskElectricalFailureAudio.ArcSamples(v).Length;
        }

        n += BraskElectricalFailureAudio.PowerCutData().Length;
        n += BraskElectricalFailureAudio.NoiseSamples(0.36f, true).Length;
        return n;
    }

    /// <summary>One bar of the game scene's gate prepared (eight a call, so the timer's own cost does not count).</summary>
    [Benchmark(OperationsPerInvoke = 8)]
    public int GateBarPrepared()
    {
        var n = 0;
        for (var i = 0; i < 8; i++)
        {
            gate.PreparePart(bar);
            var part = gate.parts[^1];
            gate.parts.RemoveAt(gate.parts.Count - 1);
            Entity.Destroy(part.animated!.Entity);
            part.mesh!.Destroy();
            n += part.points.Length;
        }

        return n;
    }

    [IterationCleanup(Targets = [nameof(GateBarPrepared), nameof(DebrisPreparation)])]
    public void Sweep() => host.Step();

    [Benchmark]
    public int DebrisPreparation() => RunPreparation();

    [Benchmark]
    public int ReleaseShards()
    {
        death.nextShard = 0;
        death.ReleaseShards(10f);
        return death.nextShard;
    }

    [GlobalSetup(Targets = [nameof(SweepFrame), nameof(SweepPhysicsStep)])]
    public void SetupSweep()
    {
        Setup();
        Launch();
        host.Step(3);
    }

    /// <summary>A frame of the sweep with every shard in flight; they are thrown again every 40 frames.</summary>
    [Benchmark]
    public void SweepFrame()
    {
        if (++frames % 40 == 0)
        {
            Launch();
        }

        host.Step();
    }

    /// <summary>The physics step of that frame alone, so its share can be read off.</summary>
    [Benchmark]
    public void SweepPhysicsStep()
    {
        if (++frames % 40 == 0)
        {
            Launch();
        }

        space.Advance(1f / 60f);
    }

    /// <summary>An idle frame of the game scene: the dragon at rest behind the window, the gate and debris prepared.</summary>
    [Benchmark]
    public void IdleSceneFrame() => host.Step();

    private void Launch()
    {
        death.ResetPresentation();
        death.BreakWall();
        while (death.nextShard < death.preparedShards.Count)
        {
            death.ReleaseShards(10f);
        }
    }

    private int CountPreparationFrames()
    {
        var n = RunPreparation();
        host.Step();
        return n;
    }

    private int RunPreparation()
    {
        if (death.fragments != null)
        {
            Entity.Destroy(death.fragments);
        }

        death.preparedShards.Clear();
        death.pendingHide.Clear();
        var frames = 1;
        var routine = death.PrepareBreakup();
        while (routine.MoveNext())
        {
            frames++;
        }

        return frames;
    }
}
