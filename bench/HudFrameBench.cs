using BenchmarkDotNet.Attributes;
using Engine;
using SceneBuilders;
using TestSupport;

namespace Bench;

/// <summary>
/// One frame of the full in-game interface at the anvil: the canvas HUD repainting play with the wallet rolling
/// every frame, the use bar and three relic receipts kept on screen, under the page interface as it stands. The
/// same frame without the HUD template gives the canvas HUD's share as the difference; its repaint alone and the
/// use bar with all eight cells are measured too.
/// </summary>
[MemoryDiagnoser]
[MedianColumn]
public class HudFrameBench
{
    private static readonly string[] Relics = ["apron", "badge", "bellows"];
    private static readonly string[] Eight = ["ward", "rewind", "chalk", "powder", "starshard", "ward2", "rewind2", "chalk2"];
    private HeadlessHost host = null!;
    private HalvBraskRoom room = null!;
    private BraskHud? hud;
    private BraskRelicProcHUD? procs;
    private int frames;

    [GlobalSetup(Targets = [nameof(FrameWithHud), nameof(HudRepaint), nameof(HudUseBarOfEight)])]
    public void SetupWithHud() => Setup(withHud: true);

    [GlobalSetup(Target = nameof(FrameWithoutHud))]
    public void SetupWithoutHud() => Setup(withHud: false);

    private void Setup(bool withHud)
    {
        BraskMobileInput.ResetStatics();
        host = new HeadlessHost(buildList: GameScenes.Fill);
        if (!withHud)
        {
            BraskHudTemplate.MarkMissing(host.World);
        }

        host.World.Scenes.LoadNow("BraskTax");
        host.Step(2);
        room = Objects.FindFirst<HalvBraskRoom>()!;
        host.RunUntil(() => !room.IssuingSwords && !room.Busy, 600, "first swords");
        room.suspendSaving = true;
        foreach (var id in Eight[..5])
        {
            room.Campaign.AddUses(id, 3);
        }

        var sword = room.Swords[0];
        room.Pickup(sword);
        host.RunUntil(() => !room.Busy, 300, "pick-up");
        sword.heated = true;
        room.EnterAnvil();
        host.RunUntil(() => !room.Busy && room.player!.working, 300, "at the anvil");
        hud = BraskHud.Current;
        procs = room.InChildren<BraskRelicProcHUD>(true);
        for (var i = 0; i < 120; i++)
        {
            Frame();
        }

        if (procs == null || procs.VisibleCount < Relics.Length || (withHud && !BraskHud.UseCanvas))
        {
            throw new InvalidOperationException("The frame under measure lacks its receipts or its canvas HUD.");
        }
    }

    [Benchmark]
    public void FrameWithHud() => Frame();

    [Benchmark]
    public void FrameWithoutHud() => Frame();

    /// <summary>The repaint alone, with the counter moved on by one roll step first.</summary>
    [Benchmark]
    public void HudRepaint()
    {
        frames++;
        room.WalletHUD?.SetNumber(room.wallet + frames);
        hud?.Refresh();
    }

    [Benchmark]
    public void HudUseBarOfEight() => hud?.PaintUseBar(Eight, string.Empty, Eight[2]);

    [GlobalCleanup]
    public void Cleanup()
    {
        host.Dispose();
        BraskMobileInput.ResetStatics();
    }

    private void Frame()
    {
        frames++;
        room.wallet += 7;

        // Receipts last 1.75 s; three new ones every second keep three in the column.
        if (frames % 60 == 1 && procs != null)
        {
            foreach (var id in Relics)
            {
                procs.Enqueue(new BraskProc(id, null, 0, 1));
            }
        }

        host.Step();
    }
}
