/*
 * Covers two pieces of the interface without building a room: the gold counter, which pays a
 * campaign's pending amounts into its wallet over time, and the queue of unlock and supply
 * notices. The payout tests start PaySettlement as a routine, step the host's clock, and watch the
 * Ticked and StageChanged events beside the campaign's own numbers. The notice tests fill the
 * queue and read back its order. Texture tests sample single pixels of the generated coin, halo
 * and soot. The economy is reloaded before and after each test.
 */
using Engine;
using Engine.Rendering;
using TestSupport;

namespace Game.Tests.Presentation;

/// <summary>The gold counter's coin and payout without a room, and the notice queue with its supply table.</summary>
public sealed class WalletAndNoticeTests : IDisposable
{
    private readonly HeadlessHost host = new();

    /// <summary>
    /// The field initialiser runs before this body, so the host already exists when the economy is
    /// reloaded.
    /// </summary>
    public WalletAndNoticeTests() => BraskEconomy.Reload();

    public void Dispose()
    {
        host.Dispose();
        // BraskEconomy is reached statically and outlives the host, so it is reloaded again for
        // whichever test runs next.
        BraskEconomy.Reload();
    }

    [Fact]
    public void Coin_texels_corner_stamp_and_groove()
    {
        var coin = BraskWalletHUD.MakeCoin();
        Assert.Equal((96, 96, "Hammer-stamped worn gold", TextureWrap.Clamp), (coin.Width, coin.Height, coin.Name, coin.Wrap));
        Assert.Equal(new Rgba8(0, 0, 0, 0), coin.ReadPixel8(0, 0));
        Assert.Equal((Rgba8)new Rgba(0.26f, 0.135f, 0.035f, 1f), coin.ReadPixel8(48, 48));
        // Column 81 is 33 pixels right of the centre column 48 and must be partly transparent,
        // while the pixel checked next is fully opaque.
        Assert.Equal(Rgba8.ToByte(0.55f), coin.ReadPixel8(81, 48).a);
        Assert.Equal(255, coin.ReadPixel8(60, 40).a);
    }

    [Fact]
    public void The_halo_falls_from_its_centre_to_clear_corners_and_the_soot_border_is_clear()
    {
        var halo = BraskUnlockPresentation.HaloPixels();
        // Pixels are stored row by row, 128 to a row, so (63 * 128) + 63 is row 63, column 63, one
        // of the pixels nearest the centre.
        Assert.InRange(halo[(63 * 128) + 63].a / 255f, 0.97f, 0.99f);
        Assert.Equal(0, halo[0].a);
        Assert.Equal(0, halo[^1].a);
        Assert.True(halo[(63 * 128) + 40].a < halo[(63 * 128) + 60].a);
        var soot = BraskUnlockPresentation.SootPixels();
        for (var i = 0; i < 128; i++)
        {
            // One loop walks two edges: index i runs along the first row, and (i * 128) + 127 runs
            // down the last column.
            Assert.Equal(0, soot[i].a);
            Assert.Equal(0, soot[(i * 128) + 127].a);
        }

        Assert.InRange(soot[(64 * 128) + 64].a / 255f, 0.85f, 0.99f);
        Assert.False(BraskUnlockPresentation.MakeHalo().Readable);
    }

    [Fact]
    public void A_payout_moves_whole_units_ends_exactly_at_the_pending_amount_with_spaced_ticks()
    {
        var wallet = host.Spawn("Wallet", typeof(BraskWalletHUD)).Get<BraskWalletHUD>()!;
        var run = new BraskCampaign { wallet = 7, pendingTribute = 100.5 };
        var ticks = new List<(float Time, float Pitch, double Wallet)>();
        var stages = new List<(string Stage, float Time)>();
        // The wallet is read inside the event, so each record holds the balance at the moment of
        // that tick.
        wallet.Ticked += (pitch, _) => ticks.Add((Clock.Time, pitch, run.wallet));
        wallet.StageChanged += s => stages.Add((s, Clock.Time));
        var start = Clock.Time;
        wallet.StartRoutine(wallet.PaySettlement(run, 0));
        // Steps of 1/240 s make the 0.045 s tick gap about eleven steps long, fine enough to
        // measure.
        host.Delta = 1f / 240f;
        host.StepSeconds(1.3f);
        Assert.Equal(["Tribute", "Complete"], stages.Select(s => s.Stage));
        Assert.InRange(stages[1].Time - start, 1.05f, 1.08f);
        // 7 held plus 100.5 pending gives 107.5: the half unit must arrive too, although the steps
        // on the way are whole.
        Assert.Equal(107.5, run.wallet);
        Assert.Equal(0, run.pendingTribute);
        Assert.Equal(1.35f, ticks[^1].Pitch);
        // The last tick is left out because it lands on 107.5, which is not a whole balance.
        Assert.All(ticks.SkipLast(1), t => Assert.Equal(Math.Floor(t.Wallet), t.Wallet));
        // Stops before the last tick, so the gap leading to the closing tick is not held to the
        // minimum. The 0.0001 allows for rounding in the float clock.
        for (var i = 1; i < ticks.Count - 1; i++)
        {
            Assert.True(ticks[i].Time - ticks[i - 1].Time >= 0.045f - 1e-4f, $"ticks {i - 1} and {i}");
        }

        Assert.False(wallet.Animating);
        Assert.Equal(107.5, wallet.Displayed);
    }

    [Fact]
    public void An_empty_settlement_completes_at_once_and_pending_interest_follows_a_gap()
    {
        var wallet = host.Spawn("Wallet", typeof(BraskWalletHUD)).Get<BraskWalletHUD>()!;
        var stages = new List<string>();
        wallet.StageChanged += stages.Add;
        var ticks = 0;
        wallet.Ticked += (_, _) => ticks++;
        var empty = new BraskCampaign { wallet = 5 };
        wallet.StartRoutine(wallet.PaySettlement(empty, 0));
        host.Step();
        // With nothing pending the Tribute stage is still announced, but no tick sounds and the
        // balance of 5 stays as it was, all within one step.
        Assert.Equal(["Tribute", "Complete"], stages);
        Assert.Equal((0, 5d), (ticks, empty.wallet));

        // The same wallet and handlers serve the second payout, so the recorded stages must be
        // emptied first.
        stages.Clear();
        var interest = new BraskCampaign { pendingInterest = 12 };
        var volumes = new List<float>();
        wallet.Ticked += (_, v) => volumes.Add(v);
        wallet.StartRoutine(wallet.PaySettlement(interest, 0));
        host.StepSeconds(1.5f);
        Assert.Equal(["Tribute", "InterestGap", "Interest", "Complete"], stages);
        Assert.Equal(12, interest.wallet);
        Assert.All(volumes.SkipLast(1), v => Assert.Equal(0.65f, v));
    }

    [Fact]
    public void Stopped_game_time_freezes_the_payout_while_the_pulse_fades_on_the_unscaled_clock()
    {
        var wallet = host.Spawn("Wallet", typeof(BraskWalletHUD)).Get<BraskWalletHUD>()!;
        var run = new BraskCampaign { pendingTribute = 50 };
        wallet.StartRoutine(wallet.PaySettlement(run, 0));
        // About halfway through a payout of 50, so the balance is neither empty nor complete when
        // time is stopped.
        host.StepSeconds(0.6f);
        Assert.True(wallet.Pulse > 0f);
        var paid = run.wallet;
        Assert.InRange(paid, 1, 49);

        host.World.Time.TimeScale = 0f;
        host.StepSeconds(1f);
        // The balance and the stage have not moved, yet the pulse is down to zero: the payout runs
        // on game time and the pulse does not.
        Assert.Equal((paid, "Tribute", 0f), (run.wallet, wallet.Stage, wallet.Pulse));

        host.World.Time.TimeScale = 1f;
        // The 0.6 s before the stop and the 0.6 s here make 1.2 s of game time, enough to finish,
        // which shows that the payout resumes from where it stood.
        host.StepSeconds(0.6f);
        Assert.Equal((50d, "Complete"), (run.wallet, wallet.Stage));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_payout_stopped_or_failing_midway_lets_the_counter_follow_the_wallet_again(bool fails)
    {
        var wallet = host.Spawn("Wallet", typeof(BraskWalletHUD)).Get<BraskWalletHUD>()!;
        var run = new BraskCampaign { pendingTribute = 50 };
        var routine = wallet.StartRoutine(wallet.PaySettlement(run, 0));
        host.StepSeconds(0.6f);
        Assert.True(wallet.Animating);
        if (fails)
        {
            // A listener that throws on the next tick fails the payout's routine inside its credit loop.
            wallet.Ticked += (_, _) => throw new InvalidOperationException("listener failed");
            // 0.1 s is longer than two minimum tick gaps, so the throwing listener is reached. The
            // exception does not escape the host: it marks the routine as failed and appears in
            // the log.
            host.StepSeconds(0.1f);
            Assert.True(routine!.Failed);
            Assert.Contains(host.Log.Entries, e => e.Level == LogLevel.Exception && e.Text.Contains("listener failed", StringComparison.Ordinal));
        }
        else
        {
            wallet.StopRoutine(routine);
        }

        // Both ways of ending must release the counter without announcing completion. What was not
        // yet credited stays pending in the campaign, strictly between nothing and the full 50.
        Assert.NotEqual("Complete", wallet.Stage);
        Assert.False(wallet.Animating);
        Assert.Equal(0, wallet.Remaining);
        Assert.InRange(run.pendingTribute, 0.01, 49.99);
    }

    /// <summary>
    /// The rows show how the inputs combine. A bonus of 3 with 1 funeral supplied still queues a
    /// delivery, while 2 with 2 does not. An all-sword grade of 7 gives the life contract and 2
    /// gives the badge. The testament appears when the first grade is above the all-sword grade, as
    /// with 5 over 2, but not with 7 and 7.
    /// </summary>
    public static TheoryData<string[], int, int, int, int, string[]> Supplies => new()
    {
        // relics held, supply bonus, funeral supplied, all-sword grade, first grade → items queued in order
        { [], 0, 0, 0, 0, [] },
        { ["supply"], 0, 0, 0, 0, ["supply"] },
        { [], 3, 1, 0, 0, ["delivery", "funeralledger"] },
        { [], 2, 2, 0, 0, ["funeralledger"] },
        { [], 0, 0, 7, 7, ["lifecontract"] },
        { [], 0, 0, 2, 2, ["badge"] },
        { [], 0, 0, 2, 5, ["badge", "testament"] },
        { ["supply"], 1, 0, 0, 3, ["supply", "delivery", "testament"] },
    };

    [Theory]
    [MemberData(nameof(Supplies))]
    public void Supply_queues_the_rounds_notices_in_the_table_order(string[] relics, int bonus, int funeral, int all, int first, string[] items)
    {
        var notices = host.Spawn("Notices", typeof(BraskUnlockPresentation)).Get<BraskUnlockPresentation>()!;
        var run = new BraskCampaign { supplyBonus = bonus, funeralSupplied = funeral, supplyAllGrade = all, supplyGrade = first };
        for (var i = 0; i < relics.Length; i++)
        {
            run.relics[i] = new BraskRelic { id = relics[i], rank = 1 };
        }

        notices.Supply(run);
        Assert.Equal(items, notices.Queued.Select(r => r.item));
        // Notices from Supply carry arguments, unlike a Bonus call given none, whose args are null
        // in the next test.
        Assert.All(notices.Queued, r => Assert.NotNull(r.args));
    }

    [Fact]
    public void Unlocks_go_first_unknown_items_are_ignored_and_clear_empties_everything()
    {
        var notices = host.Spawn("Notices", typeof(BraskUnlockPresentation)).Get<BraskUnlockPresentation>()!;
        notices.Bonus("no-such-item", "notice.supply", 1);
        Assert.Equal(0, notices.PendingCount);
        notices.Bonus("collector", "ui.sword_credit_gain", 3);
        notices.Bonus("dragonpardon", "notice.pardon");
        // Queued third but expected first: an achievement's unlock moves ahead of the bonuses
        // already waiting, and those keep their own order.
        notices.Enqueue(new BraskAchievementDefinition { relic = "supply" });
        notices.Enqueue(new BraskAchievementDefinition { relic = "not-a-relic" });
        notices.Discovery(new BraskCodexEntry { id = 12, name = "Fang" });
        // Six calls after the first check would be too many to expect; the relic that does not
        // exist is dropped, leaving the unlock, two bonuses and the discovery.
        Assert.Equal(4, notices.PendingCount);
        Assert.Equal(["supply", "collector", "dragonpardon", string.Empty], notices.Queued.Select(r => r.item));
        Assert.Equal(new object?[] { 3 }, notices.Queued.ElementAt(1).args);
        Assert.Null(notices.Queued.ElementAt(2).args);
        // A discovery builds its name key from the entry's id, 12, and carries the entry's own
        // name as the fallback text.
        Assert.Equal(("sword.12.name", "Fang", 2.7f), (notices.Queued.ElementAt(3).nameKey, notices.Queued.ElementAt(3).fallback, notices.Queued.ElementAt(3).Duration));
        notices.Clear();
        Assert.Equal(0, notices.PendingCount);
        Assert.False(notices.TryGetCanvas(out _, out _, out _, out _, out _));
    }

    [Fact]
    public void A_long_heading_shrinks_to_no_less_than_18()
    {
        var style = new Engine.Gui.OverlayStyle { Wraps = true };
        Assert.Equal(23, BraskUnlockPresentation.FitSize(style, "short", 23, 370f, 34f));
        // 400 characters cannot settle at the starting size of 23, and the search stops at 18
        // instead of shrinking further.
        Assert.Equal(18, BraskUnlockPresentation.FitSize(style, new string('x', 400), 23, 370f, 34f));
    }
}
