using BenchmarkDotNet.Attributes;
using Engine;
using SceneBuilders;
using TestSupport;

namespace Bench;

/// <summary>The run-time assets of the strike presentation: the relic-proc strip, the fever ray and the starter ray mesh.</summary>
[MemoryDiagnoser]
[MedianColumn]
public class StrikePresentationBench
{
    private HeadlessHost host = null!;

    [GlobalSetup]
    public void Setup() => host = new HeadlessHost();

    [GlobalCleanup]
    public void Cleanup() => host.Dispose();

    [Benchmark]
    public int ProcStrip()
    {
        var strip = BraskRelicProcHUD.BuildStrip();
        strip.Destroy();
        return strip.Width;
    }

    [Benchmark]
    public int FeverRay()
    {
        var ray = BraskFeverPresentation.BuildRay();
        ray.Destroy();
        return ray.Width;
    }

    [Benchmark]
    public int StarterRays()
    {
        var mesh = BraskStarterRelicLight.BuildRays();
        mesh.Destroy();
        return mesh.VertexCount;
    }
}

/// <summary>
/// One frame of the game scene with 30 swords, the player at the anvil and the anvil sword in a long fever: board,
/// fever presentation, both atmospheres and the impact feedback all drawing.
/// </summary>
[MemoryDiagnoser]
[MedianColumn]
public class StrikeFeverFrameBench
{
    private HeadlessHost host = null!;
    private HalvBraskRoom room = null!;

    [GlobalSetup]
    public void Setup()
    {
        BraskMobileInput.ResetStatics();
        host = new HeadlessHost(buildList: GameScenes.Fill);
        host.World.Scenes.LoadNow("BraskTax");
        host.Step(2);
        room = Objects.FindFirst<HalvBraskRoom>()!;
        host.RunUntil(() => !room.IssuingSwords && !room.Busy, 600, "first swords");
        while (room.Swords.Count < 30)
        {
            var sword = Entity.Instantiate(room.swordPrefab!.Entity, new Vec3(0.5f, 0.2f, -1f), Quat.Identity).Get<HalvSword>()!;
            sword.Initialize(room.NextSwordSerial(), room.sound, room.enhancementBalance, -1, 0, false, false, false);
            room.SwordList.Add(sword);
            sword.SetPlace(HalvSword.Place.Floor, null);
        }

        host.Step(300);
        var held = room.Swords.First(s => s.place == HalvSword.Place.Floor && !s.broken);
        room.Pickup(held);
        host.RunUntil(() => !room.Busy, 600, "pick-up");
        held.heated = true;
        room.EnterAnvil();
        host.RunUntil(() => !room.Busy, 600, "anvil");
        Refever();
        host.Step(60);
    }

    private void Refever()
    {
        var effects = room.OnAnvil!.effects;
        effects.feverStarted = Clock.Time;
        effects.feverUntil = Clock.Time + 1000f;
    }

    [GlobalCleanup]
    public void Cleanup() => host.Dispose();

    [Benchmark]
    public int FeverFrame()
    {
        host.Step();
        return host.Frame;
    }
}
