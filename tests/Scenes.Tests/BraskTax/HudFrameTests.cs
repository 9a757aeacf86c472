using Engine;

namespace Scenes.Tests.BraskTax;

/// <summary>Frames of play on the canvas HUD alone while everything it shows keeps changing.</summary>
public sealed class HudFrameTests
{
    private static readonly string[] Relics = ["apron", "badge", "bellows"];

    /// <summary>Bytes of one string of this length on a 64-bit runtime.</summary>
    private static long StringBytes(int length) => (22 + (2L * length) + 7) / 8 * 8;

    /// <summary>These relics' receipts show no amount; a merged one spells its new count ("×2") once.</summary>
    private static long ReceiptTextBytes(BraskRelicProcHUD procs)
    {
        long bytes = 0;
        for (var i = 0; i < procs.VisibleCount; i++)
        {
            if (procs.TryGetVisible(i, out _, out _, out var count, out _, out _) && count.Length > 0)
            {
                bytes += StringBytes(count.Length);
            }
        }

        return bytes;
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void At_the_anvil_the_canvas_hud_repaints_a_rolling_wallet_receipts_and_the_use_bar_without_allocating(bool pages)
    {
        using var s = HudCanvasTests.Ready(pages);
        var room = s.Room;
        room.suspendSaving = true;
        foreach (var id in new[] { "ward", "rewind", "chalk", "powder", "starshard" })
        {
            room.Campaign.AddUses(id, 3);
        }

        var sword = s.PickUpNearest();
        sword.heated = true;
        s.UseAt(SmithyRoundTests.AnvilStand, SmithyRoundTests.AnvilTop);
        s.Settle("anvil entry");
        s.Until(() => s.Player.working, "at the anvil", 300);
        var view = BraskHud.Current!.View!;
        var procs = room.InChildren<BraskRelicProcHUD>(true)!;
        var frames = 0;
        long enqueued = 0;
        void Frames(int count)
        {
            for (var i = 0; i < count; i++)
            {
                frames++;
                room.wallet += 7;
                // Receipts last 1.75 s; three new ones every second keep three in the column. Taking them in, and
                // the count text each merged receipt spells once, are the relics' own event, not the repaint.
                if (frames % 60 == 1)
                {
                    var at = GC.GetAllocatedBytesForCurrentThread();
                    foreach (var id in Relics)
                    {
                        procs.Enqueue(new BraskProc(id, null, 0, 1));
                    }

                    enqueued += GC.GetAllocatedBytesForCurrentThread() - at;
                    s.Host.Step();
                    enqueued += ReceiptTextBytes(procs);
                    continue;
                }

                s.Host.Step();
            }
        }

        Frames(120);
        Assert.True(BraskHud.UseCanvas);
        Assert.Equal(Relics.Length, procs.VisibleCount);
        // Over the page interface its HUD page counts the gold and the canvas HUD's own counter and bar are hidden.
        var gold = pages ? Objects.FindFirst<BraskPsdUi>()!.hud!.goldText! : view.walletAmount!;
        Assert.Equal(!pages, view.useBar!.SelfActive);
        var before = gold.Text;

        // The least of three windows, as the probe takes it: one-off runtime work shows in one window at most.
        var allocated = long.MaxValue;
        for (var window = 0; window < 3 && allocated > 0; window++)
        {
            enqueued = 0;
            var at = GC.GetAllocatedBytesForCurrentThread();
            Frames(300);
            allocated = Math.Min(allocated, GC.GetAllocatedBytesForCurrentThread() - at - enqueued);
        }

        Assert.Equal(0, allocated);
        Assert.NotEqual(before, gold.Text);
        Assert.Equal(BraskEnhancementBalance.Money(room.WalletHUD!.Displayed), gold.Text);
        Assert.Equal(Relics.Length, view.procs!.Count(p => p!.Entity.SelfActive));
    }
}
