using BenchmarkDotNet.Attributes;
using Engine;
using SceneBuilders;
using TestSupport;

namespace Bench;

/// <summary>
/// One frame of the full in-game interface at the anvil: the canvas HUD repainting play with the wallet rolling
/// every frame, the use bar and three relic receipts kept on screen, and the page interface with its codex page open
/// and the list swept from end to end over the whole catalogue. The same frame with neither template gives the
/// interface's share as the difference; the HUD's repaint alone and the use bar with all eight cells are measured too.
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
    private BraskPsdCodex? codex;
    private int frames;

    /// <summary>Frames for one sweep of the codex list from its top to its end and back.</summary>
    private const int SweepFrames = 240;

    [GlobalSetup(Targets = [nameof(FrameWithInterface), nameof(HudRepaint), nameof(HudUseBarOfEight)])]
    public void SetupWithInterface() => Setup(withInterface: true);

    [GlobalSetup(Target = nameof(FrameWithoutInterface))]
    public void SetupWithoutInterface() => Setup(withInterface: false);

    private void Setup(bool withInterface)
    {
        BraskCodex.Reset();
        host = BenchScene.NewHost();
        if (!withInterface)
        {
            BraskHudTemplate.MarkMissing(host.World);
            BraskPsdUiTemplate.MarkMissing(host.World);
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
        if (withInterface && Objects.FindFirst<BraskPsdUi>() is { } pages)
        {
            pages.OpenCodex();
            codex = pages.codexView;
        }

        // Past the page's slide in, and through a whole sweep so every line has been shown once.
        for (var i = 0; i < 60 + SweepFrames; i++)
        {
            Frame();
        }

        if (procs == null || procs.VisibleCount < Relics.Length)
        {
            throw new InvalidOperationException("The frame under measure lacks its receipts.");
        }

        if (withInterface && (!BraskHud.UseCanvas || codex == null || !codex.Entity.Active || codex.Lines.Count != BraskCodex.Entries.Length
            || codex.scroll == null || !codex.scroll.Vertical))
        {
            throw new InvalidOperationException("The frame under measure lacks its canvas HUD or its scrolling codex list.");
        }
    }

    [Benchmark]
    public void FrameWithInterface() => Frame();

    [Benchmark]
    public void FrameWithoutInterface() => Frame();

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

        // The list sweeps down to the catalogue's end and back up, moved before the frame as a drag would move it.
        if (codex?.scroll is { } list)
        {
            var phase = (frames % SweepFrames) / (float)(SweepFrames / 2);
            var down = phase <= 1f ? phase : 2f - phase;
            list.ScrollFraction = new Vec2(0f, 1f - down);
        }

        host.Step();
    }
}
