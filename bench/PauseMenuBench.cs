using BenchmarkDotNet.Attributes;
using Engine;
using Engine.Input;
using TestSupport;

namespace Bench;

/// <summary>
/// One frame of the game scene in play, past the opening, with the full interface (page interface, touch canvas) while the mouse moves over
/// the screen, so the pointer hit list is laid out again each frame: with the pause menu closed, and open on its
/// codex page. The difference is the menu's share. A page change (codex to controls and back, one per call) is
/// measured alone.
/// </summary>
[MemoryDiagnoser]
[MedianColumn]
public class PauseMenuBench
{
    private HeadlessHost host = null!;
    private InputHub input = null!;
    private BraskLanguageMenu menu = null!;
    private int frames;

    [GlobalSetup(Target = nameof(FrameMenuClosed))]
    public void SetupClosed() => Setup(open: false);

    [GlobalSetup(Targets = [nameof(FrameMenuOnCodex), nameof(PageChange)])]
    public void SetupOpen() => Setup(open: true);

    private void Setup(bool open)
    {
        BraskLanguageMenu.IsOpen = false;
        host = BenchScene.NewHost();
        var room = BenchScene.Load(host);
        input = host.Service<InputHub>();
        host.RunUntil(() => !room.IssuingSwords && !room.Busy && room.Swords.Count > 0, 600, "first swords");
        if (room.TutorialActive)
        {
            throw new InvalidOperationException("The menu is measured in play, past the opening.");
        }

        room.suspendSaving = true;
        menu = room.Get<BraskLanguageMenu>()!;
        if (open)
        {
            menu.Open();
            menu.ShowPage(BraskLanguageMenu.Page.Codex);
        }

        for (var i = 0; i < 120; i++)
        {
            Frame();
        }
    }

    [Benchmark(Baseline = true)]
    public void FrameMenuClosed() => Frame();

    [Benchmark]
    public void FrameMenuOnCodex() => Frame();

    [Benchmark]
    public void PageChange()
    {
        frames++;
        menu.ShowPage((frames & 1) == 0 ? BraskLanguageMenu.Page.Codex : BraskLanguageMenu.Page.Controls);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        BraskLanguageMenu.IsOpen = false;
        host.Dispose();
        BraskMobileInput.ResetStatics();
    }

    private void Frame()
    {
        frames++;
        input.QueueMouseMove(new Vec2(400f + (frames % 200 * 5f), 300f + (frames % 120 * 4f)));
        host.Step();
    }
}
