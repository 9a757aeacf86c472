using BenchmarkDotNet.Attributes;
using Engine;
using TestSupport;

namespace Bench;

/// <summary>
/// Sword appearance in the game scene: the salvage mesh, one model swap with its lit copies, cross-fade
/// and fitted colliders, and a whole frame with thirty evolved swords of every family live.
/// </summary>
[MemoryDiagnoser]
[MedianColumn]
public class SwordAppearanceBench
{
    private HeadlessHost host = null!;
    private HalvSword sword = null!;
    private bool high;

    /// <summary>Swords of every family added to the booted room: 0 for the room's own frame.</summary>
    [Params(0, 30)]
    public int Swords { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        host = BenchScene.NewHost();
        Scenes.Load("BraskTax");
        host.Step();
        var room = Objects.FindFirst<HalvBraskRoom>()!;
        host.RunUntil(() => !room.Busy && !room.IssuingSwords, 1200, "first swords");
        for (var i = 0; i < Swords; i++)
        {
            var kind = i % 10;
            var lineage = Math.Max(0, kind - 1);
            var s = Entity.Instantiate(room.swordPrefab!.Entity, new Vec3(-2f + 0.4f * (i % 10), 2f + 0.5f * (i / 10), 2.5f), Quat.Identity).Get<HalvSword>()!;
            s.Initialize(900 + i, room.sound, room.enhancementBalance, lineage / 2 % 3, lineage % 2, kind == 7, kind == 8, kind == 9);
            s.grade = kind == 0 ? 8 : 10 + 5 * (i / 10);
            s.SetPlace(HalvSword.Place.Rack, null);
            s.Evolution!.SyncAppearance();
        }

        sword = Entity.Instantiate(room.swordPrefab!.Entity, new Vec3(2f, 2f, -2f), Quat.Identity).Get<HalvSword>()!;
        sword.Initialize(999, room.sound, room.enhancementBalance, 0, 0, false, false, false);
        sword.SetPlace(HalvSword.Place.Floor, null);
        host.StepSeconds(2f);
    }

    [GlobalCleanup]
    public void Cleanup() => host.Dispose();

    [Benchmark]
    public Engine.Rendering.Mesh ScrapMesh() => BraskScrapVisual.BuildMesh();

    /// <summary>Citadel stage 0 and stage 1 in turn: a full swap each call.</summary>
    [Benchmark]
    public int Swap()
    {
        high = !high;
        sword.highestVisualGrade = 0;
        sword.grade = high ? 14 : 10;
        sword.Evolution!.SyncAppearance();
        return sword.Evolution.AppearanceId;
    }

    [IterationCleanup(Target = nameof(Swap))]
    public void FlushSwaps() => host.Step();

    [Benchmark]
    public void Frame() => host.Step();
}
