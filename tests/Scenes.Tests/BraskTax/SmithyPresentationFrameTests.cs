using Engine;
using Engine.Gui;
using TestSupport;

namespace Scenes.Tests.BraskTax;

[Collection(SmithyCollection.Name)]
public sealed class SmithyPresentationFrameTests
{
    [Fact]
    public void The_rig_counter_a_notice_card_and_both_boards_drawing_allocate_nothing_per_frame()
    {
        using var s = SmithyTargetingTests.Ready();
        var notices = s.Room.Get<BraskUnlockPresentation>()!;
        notices.Enqueue(new BraskAchievementDefinition { relic = "supply" });
        s.Host.Delta = 1f / 120f;
        s.Step(10);
        Assert.Equal("unlock", notices.CurrentKind);
        var paint = s.Host.World.Service<OverlaySystem>().LastPaint;
        Assert.Contains(paint, c => c.Kind == OverlayCallKind.Picture && ReferenceEquals(c.Texture, s.Room.WalletHUD!.CoinTexture));
        Assert.Contains(paint, c => c.Kind == OverlayCallKind.Picture && ReferenceEquals(c.Texture, notices.Soot));
        Assert.NotNull(Objects.FindFirst<BraskRoundCalendar>());
        Assert.NotNull(Objects.FindFirst<BraskTicketPaper>());

        var allocated = AllocationProbe.LeastPerWindow(() => s.Host.Step(100), windows: 3);
        Assert.Equal("unlock", notices.CurrentKind);
        Assert.Equal(0, allocated);
    }
}
