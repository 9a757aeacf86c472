using BenchmarkDotNet.Attributes;
using Engine;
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

/// <summary>The game scene with the player at the anvil, the shelf stocked with relic models and the autosave held off.</summary>
internal static class StrikeScene
{
    public static readonly string[] ShelfRelics = ["rage", "bellows", "gear", "grudge", "coin"];

    public static (HeadlessHost Host, HalvBraskRoom Room) AtTheAnvil(string[] relics, int swords)
    {
        var host = BenchScene.NewHost();
        var room = BenchScene.Load(host);
        for (var i = 0; i < relics.Length; i++)
        {
            room.Campaign.relics[i] = new BraskRelic { id = relics[i], rank = 1 };
        }

        host.RunUntil(() => !room.IssuingSwords && !room.Busy, 600, "first swords");
        while (room.Swords.Count < swords)
        {
            var sword = Entity.Instantiate(room.swordPrefab!.Entity, new Vec3(0.5f, 0.2f, -1f), Quat.Identity).Get<HalvSword>()!;
            sword.Initialize(room.NextSwordSerial(), room.sound, room.enhancementBalance, -1, 0, false, false, false);
            room.SwordList.Add(sword);
            sword.SetPlace(HalvSword.Place.Floor, null);
        }

        host.Step(600);
        var held = room.Swords.First(s => s.place == HalvSword.Place.Floor && !s.broken);
        room.Pickup(held);
        host.RunUntil(() => !room.Busy, 600, "pick-up");
        held.heated = true;
        room.EnterAnvil();
        host.RunUntil(() => !room.Busy, 600, "anvil");
        // The autosave writes the run document every 2 s: the run model's cost, measured by the save benchmarks.
        room.suspendSaving = true;
        return (host, room);
    }

    /// <summary>Every blow draws this outcome.</summary>
    public static void FixOdds(HalvBraskRoom room, BraskOutcome outcome)
    {
        var rows = new BraskChanceRow[100];
        for (var i = 0; i < rows.Length; i++)
        {
            rows[i] = new BraskChanceRow
            {
                grade = i,
                hold = outcome == BraskOutcome.Hold ? 1f : 0f,
                success = outcome == BraskOutcome.Success ? 1f : 0f,
            };
        }

        room.enhancementBalance = new BraskEnhancementBalance { useRelicDeck = false, rows = rows };
    }
}

/// <summary>
/// One frame of the game scene with 30 swords, the player at the anvil and the anvil sword in a long fever: board and
/// its countdown, fever presentation, both atmospheres, impact feedback, relic models on the shelf and the
/// immediate-mode fallbacks all drawing.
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
        (host, room) = StrikeScene.AtTheAnvil(StrikeScene.ShelfRelics, 30);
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

/// <summary>
/// One hammer blow at the anvil with three relic effects ("mold", "cup", "eternalseed" on a held blow) and every
/// frame of its tally, from the strike to the end of the tally: what a blow costs beyond the resting frames.
/// </summary>
[MemoryDiagnoser]
public class StrikeBlowBench
{
    private HeadlessHost host = null!;
    private HalvBraskRoom room = null!;

    [GlobalSetup]
    public void Setup()
    {
        (host, room) = StrikeScene.AtTheAnvil(["mold", "cup", "eternalseed"], 3);
        StrikeScene.FixOdds(room, BraskOutcome.Hold);
        room.RefreshDisplays();
        host.Step(60);
    }

    [GlobalCleanup]
    public void Cleanup() => host.Dispose();

    [Benchmark]
    public int BlowAndTally()
    {
        var sword = room.OnAnvil!;
        // Held blows fill the charge; kept empty so that no fever starts.
        sword.effects.charge = 0;
        host.RunUntil(() => room.StrikeReady, 120, "strike interval");
        room.Strike();
        var rewards = room.rewards!;
        host.Step();
        host.RunUntil(() => !rewards.Tallying && !room.Busy, 240, "tally");
        return rewards.PresentedProcs;
    }
}
