using BenchmarkDotNet.Attributes;
using Engine;
using Engine.Input;
using SceneBuilders;
using TestSupport;

namespace Bench;

/// <summary>
/// One frame of the game scene with the page interface live: a finger held on the stick, one dragging on the look
/// pad, every consumable kind in the bar and a toast fading. The same frame on the older touch controls (the page
/// template absent) gives the interface's share as the difference; the HUD page's refresh is measured alone too.
/// </summary>
[MemoryDiagnoser]
[MedianColumn]
public class PageInterfaceBench
{
    private static readonly Vec2 Stick = new(260f, 240f);
    private static readonly Vec2 Pad = new(1300f, 600f);
    private HeadlessHost host = null!;
    private InputHub input = null!;
    private BraskPsdHudPage? hud;
    private int frames;

    [GlobalSetup(Targets = [nameof(FrameWithPages), nameof(HudPageRefresh)])]
    public void SetupPages() => Setup(pages: true);

    [GlobalSetup(Target = nameof(FrameWithOlderControls))]
    public void SetupOlder() => Setup(pages: false);

    private void Setup(bool pages)
    {
        host = BenchScene.NewHost();
        if (!pages)
        {
            BraskPsdUiTemplate.MarkMissing(host.World);
        }

        host.World.Scenes.LoadNow("BraskTax");
        host.Step(2);
        var room = Objects.FindFirst<HalvBraskRoom>()!;
        input = host.Service<InputHub>();
        host.RunUntil(() => !room.IssuingSwords && !room.Busy, 600, "first swords");
        room.suspendSaving = true;
        foreach (var id in new[] { "ward", "rewind", "chalk", "powder", "starshard" })
        {
            room.Campaign.AddUses(id, 2);
        }

        hud = Objects.FindFirst<BraskPsdUi>()?.hud;
        input.QueueTouch(0, FingerPhase.Began, Stick);
        input.QueueTouch(1, FingerPhase.Began, Pad);
        host.Step();
        for (var i = 0; i < 60; i++)
        {
            Frame();
        }
    }

    [Benchmark]
    public void FrameWithPages() => Frame();

    [Benchmark]
    public void FrameWithOlderControls() => Frame();

    [Benchmark]
    public void HudPageRefresh() => hud?.Tick();

    [GlobalCleanup]
    public void Cleanup()
    {
        host.Dispose();
        BraskMobileInput.ResetStatics();
    }

    private void Frame()
    {
        frames++;
        var swing = (frames & 1) == 0 ? 1f : -1f;
        input.QueueTouch(0, FingerPhase.Moved, Stick + new Vec2(0f, 30f + swing));
        input.QueueTouch(1, FingerPhase.Moved, Pad + new Vec2(swing * 2f, 0f));

        // A toast restarted every two seconds keeps one fading at all times.
        if (frames % 120 == 0)
        {
            hud?.ShowToast(frames % 240 == 0 ? "Not enough gold" : "Sword credits short");
        }

        host.Step();
    }
}
