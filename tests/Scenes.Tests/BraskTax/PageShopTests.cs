/*
 * Plays purchases from aiming at a ware to the changed wallet, credits and stock. The first test
 * finishes a round to reach the relic shop, runs short of sword credits, earns them from a video
 * offer laid over the buy page, and then confirms the same purchase again. The second test sets up
 * a merchant by hand and buys several units at once, first with full success and then with a
 * refusal partway. AimAtWare places the player so that the room focuses the wanted ware.
 */
using Engine;
using TestSupport.HostBridge;

namespace Scenes.Tests.BraskTax;

/// <summary>The buy page and the video offers of the page interface, played by touch.</summary>
public sealed class PageShopTests
{
    [Fact]
    public void Shop_by_touch_a_shortage_opens_the_video_offer_over_the_buy_page_whose_credits_then_buy_the_relic()
    {
        using var s = new Smithy(pages: true, onHandset: true);
        s.Settle("first swords");
        s.Host.StepSeconds(1.5f);
        var ui = Objects.FindFirst<BraskPsdUi>()!;
        var run = s.Room.Campaign;
        // Meeting the quota in advance lets the bell close the round as a success, which leads to
        // round 2 and its relic offers.
        s.Room.delivered = s.Room.quota;
        s.WalkTo(SmithyRoundTests.BellStand);
        s.LookAt(SmithyRoundTests.Bell);
        s.Tap("提交");
        s.Until(() => run.round == 2, "second round", 3000);
        s.Settle("second round's swords");
        Assert.True(s.Room.ShopPresentationReady);

        // Short of the first relic by three credits at most.
        var id = run.offers[0].id;
        var price = (int)run.offers[0].price;
        // The first empty slot is noted before buying, because that is where the new relic is
        // expected afterwards.
        var slot = Array.FindIndex(run.relics, r => string.IsNullOrEmpty(r.id));
        // A price of 10 gives 7 credits, and the video's 3 make exactly 10. A price of 2 gives 0
        // credits, and 3 after the video, which leaves 1 once the relic is paid.
        var credits = Math.Max(0, price - 3);
        run.swordCredits = credits;
        s.WalkTo(SmithyShopTests.ShopStand(0));
        s.LookAt(SmithyShopTests.ShopSlot(0));
        s.Tap("购买");
        var buy = ui.buy!;
        Assert.True(buy.IsOpen);
        Assert.False(buy.Merchant);
        Assert.Equal(BraskEconomy.Item(id)!.LocalizedName, buy.nameText!.Text);
        Assert.Equal(BraskEnhancementBalance.Money(price), buy.priceText!.Text);
        Assert.Equal(BraskPsdBuyPage.Short, buy.confirmLabel!.Colour);
        s.Host.StepSeconds(0.4f);

        s.Tap("确认");
        var resource = ui.resource!;
        var shortText = BraskLocalization.T("ui.54cab2f433");
        Assert.Equal(shortText, ui.hud!.toast!.Last);
        Assert.True(resource.IsOpen);
        Assert.True(resource.SwordMode);
        // The buy page stays open beneath the offer, so both have a confirm button with the same
        // label at this moment.
        Assert.True(buy.IsOpen);
        s.Host.StepSeconds(0.4f);

        // The shade over the buy page takes the touch: the tap lands on the offer's own confirm.
        s.Handset.Videos = VideoEnding.Completed;
        s.Tap("确认");
        s.Step();
        Assert.Equal(credits + 3, run.swordCredits);
        s.Host.StepSeconds(0.4f);
        Assert.False(resource.IsOpen);
        Assert.True(buy.IsOpen);

        // With the offer closed, the same label now reaches the buy page, which kept its item and
        // needs no new aiming.
        s.Tap("确认");
        s.Settle("purchase");
        Assert.Equal(id, run.relics[slot].id);
        Assert.Equal(credits + 3 - price, run.swordCredits);
        Assert.Equal(BraskPsdBuyPage.SuccessToast, ui.hud.toast.Last);
        s.Host.StepSeconds(0.4f);
        Assert.False(buy.IsOpen);
    }

    [Fact]
    public void Merchant_units_three_cost_1300_and_a_refused_later_unit_keeps_the_ones_before_it()
    {
        using var s = new Smithy(pages: true);
        s.Settle("first swords");
        s.Host.StepSeconds(1.5f);
        var ui = Objects.FindFirst<BraskPsdUi>()!;
        var buy = ui.buy!;
        var run = s.Room.Campaign;
        run.round = 3;
        run.merchantRound = 3;
        run.missedTributes = 1;
        run.wallet = 1300;
        run.merchantOffers =
        [
            new() { id = "chalk", price = 100, stock = 3 },
            new() { id = "oblivion", price = 100, stock = 3 },
        ];
        // Called after the round, wallet and offers are in place, so that trading resumes from
        // this prepared state.
        s.Room.merchant!.RestoreTrading();
        var chalk = run.Uses("chalk");

        AimAtWare(s, 0);
        s.Tap("购买");
        Assert.True(buy.Merchant);
        Assert.Equal(3, buy.MaxCount);
        Assert.True(buy.qtyRoot!.SelfActive);
        Assert.False(buy.minusButton!.Interactable);
        s.Host.StepSeconds(0.4f);
        s.Tap("+");
        s.Tap("+");
        // The count starts at 1, so two taps reach the stock of 3 and this third one must change
        // nothing.
        s.Tap("+");
        Assert.Equal(3, buy.Count);
        Assert.False(buy.plusButton!.Interactable);
        // Units grow dearer: at a price of 100, one costs 100, two cost 400 and three cost 1300,
        // so the single units cost 100, 300 and 900.
        Assert.Equal(BraskEnhancementBalance.Money(1300), buy.priceText!.Text);
        Assert.Equal(BraskPsdBuyPage.Afford, buy.confirmLabel!.Colour);
        s.Tap("确认");
        Assert.Equal(0d, run.wallet, 6);
        Assert.Equal(3, run.merchantOffers[0].purchases);
        Assert.Equal(chalk + 3, run.Uses("chalk"));
        s.Host.StepSeconds(0.4f);
        Assert.False(buy.IsOpen);

        // Two units of an offer that may be bought once: the first stays bought, the second is refused by the room.
        run.wallet = 400;
        AimAtWare(s, 1);
        s.Tap("购买");
        s.Host.StepSeconds(0.4f);
        s.Tap("+");
        Assert.Equal(BraskEnhancementBalance.Money(400), buy.priceText.Text);
        s.Tap("确认");
        Assert.Equal(1, run.merchantOffers[1].purchases);
        // The wallet covered both units, 100 and then 300, so money is not the cause of the
        // refusal. Just the first unit's 100 is gone.
        Assert.Equal(300d, run.wallet, 6);
        Assert.Equal(BraskLocalization.T("use.unavailable"), s.Room.MessageText);
    }

    internal static void AimAtWare(Smithy s, int index)
    {
        var at = s.Room.merchant!.Items[index].Xform.Position;
        // Stands 0.95 to the side of the ware at floor height, then looks back at it. The step
        // that follows lets the room update its focus before it is checked.
        s.WalkTo(new Vec3(at.x + 0.95f, 0f, at.z));
        s.LookAt(at);
        s.Step();
        Assert.NotNull(s.Room.FocusedMerchant);
    }
}
