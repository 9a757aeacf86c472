/*
 * Brings the smithy to a point where timing or counting could go wrong, then checks both what must
 * not have happened yet and what must follow. Each test builds its own scene and mixes real input
 * with state written directly into the room or campaign. Waits go by the game's own state or by
 * stepped time, so the limits are met from both sides.
 */
using Engine;
using Engine.Input;
using TestSupport.HostBridge;

namespace Scenes.Tests.BraskTax;

/// <summary>
/// What a player meets at the edges of timing and counting: a lay cut short, a video that never answers,
/// a chosen number of units, buttons that wake late on purpose, and Escape while swords still come.
/// </summary>
public sealed class SmithyPlayerGuardTests
{
    [Fact]
    public void A_tribute_lay_stopped_half_way_gives_the_player_back_the_room()
    {
        using var s = SmithyTargetingTests.Ready();
        s.PickUpNearest();
        s.UseAt(SmithyRoundTests.TableStand, SmithyRoundTests.TableTop);
        // Three steps take the lay under way; the Busy check proves that the stop falls inside it.
        s.Step(3);
        Assert.True(s.Room.Busy);

        s.Room.StopAllRoutines();
        // Checked without a step in between, so the locks must be released by the stop itself and
        // not by a later frame.
        Assert.False(s.Room.Busy);
        Assert.False(s.Player.actionLocked);
        s.Settle("after the cut lay");
        var next = s.PickUpNearest();
        Assert.Same(next, s.Room.Held);
    }

    [Fact]
    public void A_doubled_claim_whose_video_never_answers_frees_the_buttons_after_30_seconds_not_before()
    {
        using var s = new Smithy(pages: true, onHandset: true);
        s.Settle("first swords");
        s.Host.StepSeconds(1.5f);
        var ui = Objects.FindFirst<BraskPsdUi>()!;
        var dragon = s.Room.dragon!;
        // With two misses already counted and nothing laid as tribute, the bell leads to the death
        // record.
        s.Room.Campaign.missedTributes = 2;
        s.WalkTo(SmithyRoundTests.BellStand);
        s.LookAt(SmithyRoundTests.Bell);
        s.Tap("提交");
        s.Until(() => dragon.ResultVisible, "death record", 3000);
        s.Step();
        var result = ui.result!;
        // A silent video gives no answer at all, so only the passing of time can end the claim.
        s.Handset.Videos = VideoEnding.Silent;
        s.Host.StepSeconds(2.1f);

        s.Tap("双倍领取");
        Assert.Equal(1, s.Handset.VideosAsked);
        Assert.True(result.Claiming);
        s.Host.StepSeconds(29f);
        Assert.True(result.Claiming);
        // 29 s and 1.1 s make 30.1 s, just past the limit, while the check above stands a second
        // before it.
        s.Host.StepSeconds(1.1f);
        Assert.False(result.Claiming);
    }

    [Fact]
    public void The_merchant_sells_exactly_the_units_the_player_confirmed()
    {
        using var s = new Smithy(pages: true);
        s.Settle("first swords");
        s.Host.StepSeconds(1.5f);
        var buy = Objects.FindFirst<BraskPsdUi>()!.buy!;
        var run = s.Room.Campaign;
        run.round = 3;
        run.merchantRound = 3;
        run.missedTributes = 1;
        run.wallet = 5000;
        run.merchantOffers = [new() { id = "chalk", price = 100, stock = 3 }];
        // The campaign was written directly, so the merchant has to take up trading from it before
        // a ware can be aimed at.
        s.Room.merchant!.RestoreTrading();
        var chalk = run.Uses("chalk");
        // Estimated before the purchase, while none of this offer's units have been bought.
        var price = BraskPsdBuyPage.EstimateMerchantTotal(run.merchantOffers[0], 2);

        PageShopTests.AimAtWare(s, 0);
        s.Tap("购买");
        s.Host.StepSeconds(0.4f);
        s.Tap("+");
        // The count opens at one, so a single tap on + makes two.
        Assert.Equal(2, buy.Count);
        s.Tap("确认");

        Assert.Equal(2, run.merchantOffers[0].purchases);
        Assert.Equal(chalk + 2, run.Uses("chalk"));
        Assert.Equal(5000 - price, run.wallet, 6);
    }

    [Fact]
    public void The_ending_buttons_stay_asleep_until_1_6_seconds_have_passed()
    {
        using var s = HudCanvasTests.Cleared();
        var view = HudCanvasTests.View(s);
        var dragon = s.Room.dragon!;
        // ResultAge is the record's own age: 1.2 s lies before the buttons wake and 1.65 s just
        // after.
        s.Until(() => dragon.ResultAge >= 1.2f, "1.2 s", 120);
        s.Step();
        Assert.False(view.resultEndingContinue!.Interactable);
        Assert.False(view.resultEndingReturn!.Interactable);
        s.Screen.TapButton(BraskLocalization.T("ending.continue"));
        s.Step();
        // The tap on the sleeping button must have no effect, so the ending is still on show a
        // step later.
        Assert.True(dragon.ResultVisible);

        s.Until(() => dragon.ResultAge >= 1.65f, "1.65 s", 120);
        s.Step();
        Assert.True(view.resultEndingContinue.Interactable);
        Assert.True(view.resultEndingReturn.Interactable);
    }

    [Fact]
    public void Escape_waits_while_swords_are_being_issued_and_opens_the_menu_after()
    {
        // After the dragon's visit the next round's swords come without locking the room.
        using var s = SmithyTargetingTests.Ready();
        s.Room.delivered = s.Room.quota;
        s.UseAt(SmithyRoundTests.BellStand, SmithyRoundTests.Bell);
        // Swords must be coming while the room is not busy; otherwise the busy state alone could
        // explain why Escape does nothing.
        s.Until(() => s.Room.Campaign.round == 2 && s.Room.IssuingSwords && !s.Room.Busy, "swords coming", 3000);
        s.Press(Key.Escape);
        s.Step();
        Assert.False(BraskLanguageMenu.IsOpen);
        Assert.True(s.Room.IssuingSwords);

        s.Settle("second round's swords");
        s.Press(Key.Escape);
        Assert.True(BraskLanguageMenu.IsOpen);
    }
}
