/*
 * Checks the buy, gift and result pages and what their claims store. The constructor puts two test
 * items in the economy, installs a scripted handset, adds the nodes the pages need and only then
 * initialises the interface. A doubled or gift claim travels from Confirm or Claim to the
 * handset's rewarded video, whose ending is set by handset.Videos, so the tests step the host
 * before reading the outcome. That outcome is read from the stored carry document through Carry,
 * or from the run's uses.
 */
using Engine;
using Engine.Data;
using Engine.Rendering;
using Engine.Ui;
using TestSupport.HostBridge;

namespace Game.Tests.Interface;

/// <summary>The buy, gift and result pages on the small page interface, with the store in memory.</summary>
public sealed class BraskPsdPagesTests : Run.StoreFixture
{
    private readonly PageShellFixture f;
    private readonly FakeHost handset;

    public BraskPsdPagesTests()
    {
        // Chalk comes three to a unit and ward's zero counts as one; rewind, powder and starshard are undefined.
        var data = Run.RulesTest.Economy();
        data.items =
        [
            new BraskItemDefinition { id = "chalk", name = "Chalk", consumable = true, quantity = 3 },
            new BraskItemDefinition { id = "ward", name = "Ward", consumable = true, quantity = 0 },
        ];
        // PageShellFixture calls prepare while it is being constructed, so this is set by the time
        // it is read below; the data and the handset must be in place before the interface starts.
        FakeHost? installed = null;
        f = new PageShellFixture(initialize: false, prepare: host =>
        {
            BraskEconomy.UseData(data);
            installed = AndroidHandset.Install(host);
        });
        handset = installed!;
        var plane = f.Find("Plane_结算");
        // The cells and their texts are found by name, so the names must match those the page
        // looks for; both cells share CellName and differ by position.
        for (var k = 0; k < 2; k++)
        {
            var cell = UiBuild.Node(BraskPsdResultPage.CellName, plane.Xform, new Vec2(-100 + (200 * k), 0), new Vec2(120, 120)).Entity;
            UiBuild.Text("道具名称_Text", cell.Xform, string.Empty, new Vec2(0, -50), new Vec2(120, 24));
            UiBuild.Text("x10_Text", cell.Xform, string.Empty, new Vec2(40, 40), new Vec2(60, 24));
        }

        var giftPlane = UiBuild.Fill("Plane_获取奖励", f.Ui.Xform).Entity;
        f.Ui.gift = giftPlane.Add<BraskPsdGiftPage>();
        f.Ui.gift.rewardRoot = giftPlane;
        giftPlane.SelfActive = false;
        // Held back by initialize: false until now, because the cells and the gift page had to
        // exist first.
        f.Ui.Initialize(f.Room);
    }

    public override void Dispose()
    {
        f.Dispose();
        // The test's item data is static and would otherwise reach later tests.
        BraskEconomy.Reload();
        base.Dispose();
    }

    /// <summary>
    /// Each further purchase costs three times the one before: 100 + 300 + 900 = 1300, and 300 +
    /// 900 = 1200 when one was already bought. From 25 the second costs 80, not the 75 of a plain
    /// tripling, so 105. Zero times, or no offer, costs 0.
    /// </summary>
    [Theory]
    [InlineData(100, 0, 0, 3, 1300)]
    [InlineData(300, 100, 1, 2, 1200)]
    [InlineData(100, 0, 0, 1, 100)]
    [InlineData(100, 0, 0, 0, 0)]
    [InlineData(25, 0, 0, 2, 105)]
    public void Estimate_merchant_total(double price, double firstPrice, int purchases, int times, double total)
    {
        var offer = new BraskMerchantOffer { id = "chalk", price = price, firstPrice = firstPrice, purchases = purchases, stock = 5 };
        Assert.Equal(total, BraskPsdBuyPage.EstimateMerchantTotal(offer, times), 6);
        Assert.Equal(0d, BraskPsdBuyPage.EstimateMerchantTotal(null, times));
    }

    // The run ends as the bell's settlement or a clear's result ends it (its offer rolled and stored), and the result shows.
    private void EndTheRun()
    {
        f.Room.EndRunAndWriteNow();
        f.Dragon.ResultVisible = true;
    }

    [Fact]
    public void The_result_rolls_two_different_rewards_found_by_name_with_their_units_and_an_undefined_one_by_its_id()
    {
        var result = f.Ui.result!;
        EndTheRun();
        f.Host.Step();
        Assert.True(result.IsOpen);
        Assert.Equal(2, result.rewardSlots.Length);
        // The page paints the offer the run's end rolled, each reward by its name (an undefined one by its id).
        Assert.NotEqual(result.RolledIds[0], result.RolledIds[1]);
        for (var k = 0; k < 2; k++)
        {
            var id = result.RolledIds[k];
            var cell = result.rewardSlots[k]!;
            Assert.Equal(BraskEconomy.Item(id)?.LocalizedName ?? id, cell.nameText!.Text);
            Assert.Equal("x" + result.RolledCounts[k], cell.countText!.Text);
        }

        // Each end rolls two different rewards of the pool, each with its units.
        var seen = new HashSet<string>();
        var ids = new string[2];
        var counts = new int[2];
        // Rolls are random, so the loop goes on until five different rewards have been seen, with
        // 60 tries as the limit; the count after it fails if one never came.
        for (var i = 0; i < 60 && seen.Count < 5; i++)
        {
            HalvStoredRun.Roll(ids, counts);
            Assert.NotEqual(ids[0], ids[1]);
            for (var k = 0; k < 2; k++)
            {
                seen.Add(ids[k]);
                Assert.Contains(ids[k], BraskPsdResultPage.Pool);
                Assert.Equal(ids[k] == "chalk" ? 3 : 1, counts[k]);
            }
        }

        Assert.Equal(5, seen.Count);
    }

    [Fact]
    public void A_single_claim_goes_through_a_pending_doubled_video_saves_once_and_a_late_completion_saves_nothing_more()
    {
        var result = f.Ui.result!;
        EndTheRun();
        f.Host.Step();
        handset.Videos = VideoEnding.Silent;
        result.Confirm(2);
        // The second press meets a claim still waiting on its video and must not ask for another.
        result.Confirm(2);
        f.Host.Step();
        Assert.Equal(1, handset.VideosAsked);
        Assert.True(result.Claiming);

        // The offer is stored as it shows, as a plain claim takes it; the pending video changes nothing yet.
        Assert.Equal(result.RolledIds.Zip(result.RolledCounts, (id, n) => (id, n)), Carry()!.Select(u => (u.id!, u.count)));

        // A plain claim needs no video, so it is granted at once, without a step, while the
        // doubled one is still pending.
        result.Confirm(1);
        Assert.True(result.Granted);
        var single = Carry()!;
        Assert.Equal(result.RolledIds.Zip(result.RolledCounts, (id, n) => (id, n)), single.Select(u => (u.id!, u.count)));

        // The video ends after the grant: it releases Claiming, but the stored counts must stay
        // single.
        handset.EndSilentVideo();
        f.Host.Step();
        Assert.False(result.Claiming);
        Assert.Equal(single.Select(u => u.count), Carry()!.Select(u => u.count));
    }

    [Fact]
    public void A_failed_carry_write_keeps_the_claim_open_with_a_log_line_and_the_next_press_saves_doubled()
    {
        var result = f.Ui.result!;
        EndTheRun();
        f.Host.Step();

        // The preference store refuses to save, as on a full disk.
        handset.Videos = VideoEnding.Completed;
        // Saving fails only inside this scope. The video completes, yet nothing is granted;
        // leaving the scope lets the next press save.
        using (Prefs.UseScoped(new MemoryPrefsBackend { FailSaves = true }))
        {
            result.Confirm(2);
            f.Host.Step();
        }

        Assert.False(result.Granted);
        Assert.Contains(LogLines.Entries, l => l.Level == LogLevel.Warning && l.Text.Contains("result rewards could not be saved", StringComparison.Ordinal));

        result.Confirm(2);
        f.Host.Step();
        // The retry asks for its own video, the first having ended without a grant.
        Assert.Equal(2, handset.VideosAsked);
        Assert.True(result.Granted);
        // Doubling applies to the rolled counts, so the failed try leaves no trace: chalk goes
        // from 3 to 6, the others from 1 to 2.
        Assert.Equal(result.RolledCounts.Select(n => n * 2), Carry()!.Select(u => u.count));
    }

    [Fact]
    public void The_gift_grants_only_while_it_is_still_on_offer_and_saturates_its_counts()
    {
        var gift = f.Ui.gift!;
        var run = f.Room.Campaign;
        run.encounterGiftAvailable = true;
        // One below the maximum, so adding chalk's three would overflow; the expected count is
        // int.MaxValue, not a negative number.
        run.AddUses("chalk", int.MaxValue - 1);
        gift.OpenReward();
        Assert.Equal(3, gift.Rolled.Distinct().Count());
        handset.Videos = VideoEnding.Silent;
        gift.Claim();
        gift.Claim();
        f.Host.Step();
        Assert.Equal(1, handset.VideosAsked);

        // A new round began without the gift: the late completion grants nothing.
        run.encounterGiftAvailable = false;
        // The whole pool is compared, not just the rolled ids, so a grant of any item in it would
        // show.
        var before = BraskPsdGiftPage.Pool.Select(run.Uses).ToArray();
        handset.EndSilentVideo();
        f.Host.Step();
        Assert.Equal(before, BraskPsdGiftPage.Pool.Select(run.Uses).ToArray());

        run.encounterGiftAvailable = true;
        gift.OpenReward();
        handset.Videos = VideoEnding.Completed;
        gift.Claim();
        f.Host.Step();
        Assert.False(run.encounterGiftAvailable);
        foreach (var id in gift.Rolled)
        {
            Assert.Equal(id == "chalk" ? int.MaxValue : 1, run.Uses(id));
        }
    }

    [Fact]
    public void A_missing_portrait_is_looked_up_once()
    {
        var hud = f.Ui.hud!;
        Assert.Null(hud.Picture("nosuchrelic"));
        // The textures exist from here on, but nosuchrelic was asked for before and its miss is
        // remembered; laterrelic was not, so it is found.
        using var assets = Assets.UseTestRegistry()
            .Add("Brask/RelicPortraits/nosuchrelic", new PixelTexture(4, 4))
            .Add("Brask/RelicPortraits/laterrelic", new PixelTexture(4, 4));
        Assert.Null(hud.Picture("nosuchrelic"));
        Assert.NotNull(hud.Picture("laterrelic"));
    }

    /// <summary>
    /// Each page is put on an empty node and bound with nulls, then taken through its calls from
    /// opening to closing; the test passes if nothing throws.
    /// </summary>
    [Theory]
    [InlineData("buy")]
    [InlineData("gift")]
    [InlineData("result")]
    [InlineData("resource")]
    [InlineData("rewind")]
    public void A_page_without_any_of_its_children_runs_without_error(string page)
    {
        handset.Videos = VideoEnding.Completed;
        var root = UiBuild.Fill("Bare " + page, f.Ui.Xform).Entity;
        Func<string, Texture?> picture = _ => null;
        switch (page)
        {
            case "buy":
                var buy = root.Add<BraskPsdBuyPage>();
                buy.Bind(f.Room, null, null, null);
                buy.Open();
                buy.SetCount(3);
                buy.Confirm();
                buy.Close();
                break;
            case "gift":
                var gift = root.Add<BraskPsdGiftPage>();
                gift.Bind(f.Room, null, null, null, picture);
                gift.OpenReward();
                gift.Claim();
                gift.CloseAll();
                break;
            case "result":
                var result = root.Add<BraskPsdResultPage>();
                result.Bind(f.Room);
                result.Present();
                result.Tick(true);
                result.Confirm(1);
                result.Dismiss();
                break;
            case "resource":
                var resource = root.Add<BraskPsdResourcePage>();
                resource.Bind(f.Room, null);
                resource.OpenGold();
                resource.Confirm();
                resource.Close();
                break;
            case "rewind":
                var rewind = root.Add<BraskPsdRewindPage>();
                rewind.Bind(f.Room, picture);
                rewind.Ask();
                rewind.Confirm();
                rewind.Skip();
                break;
        }

        // Completed videos and timed work get half a second to run, so their callbacks also meet
        // the missing children.
        f.Host.StepSeconds(0.5f);
    }

    /// <summary>
    /// Null stands for a missing document, missing uses or an empty list, so a caller using
    /// Carry()! fails when nothing was stored.
    /// </summary>
    private static List<BraskUseStack>? Carry() =>
        BraskSaveStore.Read<BraskSettlementCarry>(BraskSettlementCarry.Document)?.uses is { Count: > 0 } uses ? uses : null;
}
