/*
 * Plays the two places where the run's money is spent, checking the campaign's numbers together
 * with what the room shows and sounds. Shop tests begin with Shopping, which rings the bell into
 * round 2 and returns once the shop is revealed and the new swords are out; purchases then go
 * through UseAt with a place to stand and a point to use. Merchant tests need round 3, which they
 * set on the campaign, restore from a save or reach by the bell. Some tests call the campaign or
 * room directly, to learn an expected refusal text or to reach a guard.
 */
using Engine;
using TestSupport;

namespace Scenes.Tests.BraskTax;

/// <summary>The relic shop and the ghost merchant's stall, bought from by walking up and pressing E.</summary>
public sealed class SmithyShopTests
{
    /// <summary>
    /// Stand and target form a pair for UseAt: the stand is on the floor (y = 0), the target is the
    /// point to use, here at the same depth.
    /// </summary>
    public static readonly Vec3 RerollStand = new(1.3f, 0f, -0.95f);
    public static readonly Vec3 RerollButton = new(2.16f, 1.3f, -0.95f);

    /// <summary>
    /// Shop slots lie 0.5 apart along x, so slot 2 is at x = 1.7; the player stands 0.7 in front of
    /// the slot, at z = -1.9 against -2.6.
    /// </summary>
    public static Vec3 ShopStand(int i) => new(0.7f + (0.5f * i), 0f, -1.9f);

    public static Vec3 ShopSlot(int i) => new(0.7f + (0.5f * i), 1.08f, -2.6f);

    [Fact]
    public void A_relic_is_bought_with_sword_credits_and_the_shop_rerolled_with_gold()
    {
        using var s = Shopping();
        var run = s.Room.Campaign;
        run.swordCredits = 40;
        run.wallet = 5000;
        // Id and price are noted before the purchase, for the reroll further down changes the
        // offers they are read from.
        var id = run.offers[0].id;
        var price = run.offers[0].price;
        // The run holds its starter relic: a bought one takes the first free slot.
        var slot = Array.FindIndex(run.relics, r => string.IsNullOrEmpty(r.id));
        Assert.NotNull(BraskEconomy.Item(id));
        Assert.True(s.Room.shopSlots[0]!.itemVisual!.SelfActive);

        s.UseAt(ShopStand(0), ShopSlot(0));
        s.Settle("purchase");
        Assert.Equal(id, run.relics[slot].id);
        Assert.True(run.offers[0].sold);
        Assert.Equal(40 - price, run.swordCredits);
        // A missing visual and a switched-off one both count as an empty slot.
        Assert.False(s.Room.shopSlots[0]!.itemVisual?.SelfActive ?? false);
        Assert.Equal(string.Empty, s.Room.shopSlots[0]!.caption!.Text);
        // The relic has to appear on the desk in the slot with the same index it took in the
        // campaign.
        Assert.Equal(id, s.Room.deskSlots[slot]!.VisualId);
        Assert.True(BraskCodex.FoundRelic(id));

        // Turned into texts right away, so the list keeps the offers as they were before the
        // reroll. A sold offer is its id with "!" added, here the first one.
        var before = run.offers.Select(o => o.id + (o.sold ? "!" : string.Empty)).ToArray();
        var gold = run.wallet;
        // Read before the button is used, because a reroll that goes through raises the price.
        var cost = run.RerollPrice;
        s.UseAt(RerollStand, RerollButton);
        s.Settle("reroll");
        Assert.Equal(gold - cost, run.wallet);
        Assert.NotEqual(before, run.offers.Select(o => o.id + (o.sold ? "!" : string.Empty)).ToArray());
        Assert.All(run.offers, o => Assert.False(o.sold));
        Assert.True(s.Room.shopSlots[2]!.Revealing);
        Assert.Equal(BraskEnhancementBalance.Money(run.offers[1].price), s.Room.shopSlots[1]!.caption!.Text);
    }

    /// <summary>The red button with the reroll's price in the wallet to the gold rerolls; a gold short of it is refused.</summary>
    [Theory]
    [InlineData(0, true)]
    [InlineData(-1, false)]
    public void A_reroll_takes_a_wallet_of_exactly_its_price(double shortBy, bool rerolled)
    {
        // With shortBy 0 the wallet equals the price, the reroll goes through and 0 is left. With
        // -1 the wallet holds price - 1 and keeps it, and neither the reroll count nor the price
        // moves.
        using var s = Shopping();
        var run = s.Room.Campaign;
        var price = run.RerollPrice;
        Assert.True(price > 0);
        run.wallet = price + shortBy;
        var before = run.rerolls;

        s.UseAt(RerollStand, RerollButton);
        s.Settle("reroll");

        Assert.Equal(rerolled ? before + 1 : before, run.rerolls);
        Assert.Equal(rerolled ? 0 : price - 1, run.wallet);
        Assert.Equal(rerolled, run.RerollPrice > price);
        // The refusal text must be there in the refused case and must be absent in the paid one.
        Assert.Equal(!rerolled, s.Room.MessageText == BraskLocalization.T("ui.7eb18d1c94"));
    }

    [Fact]
    public void Refusals_show_the_campaigns_text_for_their_time_with_the_denied_cue()
    {
        using var s = Shopping();
        var run = s.Room.Campaign;
        run.swordCredits = 0;
        run.wallet = 0;
        var cues = new List<HalvBraskAudio.Cue>();
        // Subscribed before the campaign is asked directly below. The campaign's own refusals add
        // no cue, so each entry in the list comes from a use in the room.
        s.Room.sound!.CuePlayed += (cue, _) => cues.Add(cue);
        // With no credits and no gold the campaign refuses and returns its reason. The test takes
        // that text as the expected one, and the room must show the same.
        var expected = run.Purchase(0, -1);
        Assert.NotNull(expected);

        s.UseAt(ShopStand(0), ShopSlot(0));
        Assert.Equal(expected, s.Room.MessageText);
        // Checks the time left on the notice, not the moment it ends; the range of 0.1 leaves room
        // for frames that pass before it is read. The reroll's notice below is shorter, just under
        // 2 s.
        Assert.InRange(s.Room.MessageUntil - Clock.Time, 3.1f, 3.2f);
        Assert.Equal([HalvBraskAudio.Cue.ActionDenied], cues);

        // The random source is a fixed number, and the refusal leaves the offers as they are, so
        // the room's own attempt meets the same state.
        var reroll = run.Reroll(() => 0.5);
        Assert.NotNull(reroll);
        s.UseAt(RerollStand, RerollButton);
        Assert.Equal(reroll, s.Room.MessageText);
        Assert.InRange(s.Room.MessageUntil - Clock.Time, 1.9f, 2f);
        Assert.Equal([HalvBraskAudio.Cue.ActionDenied, HalvBraskAudio.Cue.ActionDenied], cues);
        Assert.False(run.offers[0].sold);
    }

    [Fact]
    public void The_shop_is_revealed_only_after_its_delay_and_only_while_its_round_and_shop_last()
    {
        using var s = Shopping();
        var run = s.Room.Campaign;

        // The same routine for a round that is no longer current, or after the shop closed, shows nothing.
        foreach (var spoil in new Action[] { () => run.round++, () => run.shopping = false, () => run.finished = true })
        {
            // Every pass first puts back round, shopping and finished, since the previous pass
            // left one of them spoiled; only the current change can then hold back the reveal.
            s.Room.shopPresentationReady = false;
            run.round = 2;
            run.shopping = true;
            run.finished = false;
            s.Room.StartRoutine(s.Room.RevealShop(2));
            // The state is spoiled 1.05 s in, while the routine is still waiting, and looked at
            // 0.1 s later, when an unspoiled reveal would have happened. The conditions must
            // therefore be tested after the delay, not just at the start.
            s.Host.StepSeconds(1.05f);
            spoil();
            s.Host.StepSeconds(0.1f);
            Assert.False(s.Room.ShopPresentationReady);
        }

        // The same timing with nothing spoiled: hidden at 1.05 s, shown by 1.15 s. This proves the
        // waits above were long enough for the reveal to have come.
        run.round = 2;
        run.shopping = true;
        run.finished = false;
        s.Room.StartRoutine(s.Room.RevealShop(2));
        s.Host.StepSeconds(1.05f);
        Assert.False(s.Room.ShopPresentationReady);
        s.Host.StepSeconds(0.1f);
        Assert.True(s.Room.ShopPresentationReady);
    }

    [Fact]
    public void A_saved_merchant_round_reopens_the_stall_where_a_consumable_and_a_sword_are_bought()
    {
        KeptStore store;
        using (var first = SmithyTargetingTests.Ready())
        {
            var run = first.Room.Campaign;
            // Sets the round by hand and stocks the stall from a fixed random value, so the test
            // needn't play up to round 3 and the offers don't vary.
            run.round = 3;
            run.PrepareMerchantStock(() => 0.2);
            run.wallet = 100000;
            Assert.True(run.MerchantOpen);
            Assert.True(first.Room.SaveRunNow());
            store = first.Quit();
        }

        using var s = new Smithy(store: store);
        s.Settle("restored");
        var merchant = s.Room.merchant!;
        Assert.True(merchant.Ready);
        // A restored stall is already trading; the merchant's arrival is not played again.
        Assert.Equal("Trading", merchant.Stage);
        var offers = s.Room.Campaign.merchantOffers;
        Assert.Equal(offers.Length, merchant.Items.Count);
        // The first offer that is no sword. Offer 0 is the one used as the sword further down.
        var use = Array.FindIndex(offers, o => !o.IsSword);
        var id = offers[use].id!;
        var owned = s.Room.Campaign.Uses(id);
        var gold = s.Room.Campaign.wallet;

        BuyWare(s, use);
        s.Settle("consumable");
        Assert.Equal(owned + offers[use].quantity, s.Room.Campaign.Uses(id));
        Assert.True(s.Room.Campaign.wallet < gold);
        // A ware may stay on show while some of it is left; only a sold one has to be hidden.
        Assert.False(merchant.Items[use].Entity.SelfActive && offers[use].sold);

        var swords = s.Room.Swords.Count;
        BuyWare(s, 0);
        s.Settle("sword into the hands");
        Assert.Equal(swords + 1, s.Room.Swords.Count);
        var bought = s.Room.Held!;
        Assert.Equal("Merchant purchase / sword", bought.Entity.Name);
        Assert.Equal(offers[0].grade, bought.grade);
        Assert.Equal(1, offers[0].purchases);
        // The sword is still on show after one purchase, so the next attempt reaches a ware that
        // is there and is turned down because the hands are full.
        Assert.True(merchant.Items[0].Entity.SelfActive);

        // A second sword while one is in the hands stays refused.
        BuyWare(s, 0);
        Assert.Equal(BraskLocalization.T("ui.bbcd22dbca"), s.Room.MessageText);
        Assert.Equal(1, offers[0].purchases);
        Assert.Same(bought, s.Room.Held);
    }

    [Fact]
    public void The_bell_into_round_three_runs_the_merchants_visit_through_its_stages_in_6_85_s()
    {
        using var s = SmithyTargetingTests.Ready();
        // Round 2 with its quota already met, so the bell leads straight into round 3, where the
        // merchant comes.
        s.Room.Campaign.round = 2;
        s.Room.delivered = s.Room.quota;
        var merchant = s.Room.merchant!;
        var stages = new List<(string Stage, float At)>();
        // Runs before each frame and notes a stage only when it differs from the last one noted,
        // together with the time it was first seen.
        s.Host.BeforeFrame += _ =>
        {
            if (stages.Count == 0 || stages[^1].Stage != merchant.Stage)
            {
                stages.Add((merchant.Stage, Clock.Time));
            }
        };
        s.UseAt(SmithyRoundTests.BellStand, SmithyRoundTests.Bell);
        s.Until(() => merchant.Ready, "trading", 3000);
        // The recorder runs before a frame, so it takes one more step for "Trading" to be noted;
        // without it the list would end a stage early.
        s.Step();
        // Frames before the visit are recorded as "Absent" and dropped here, so the comparison
        // starts with the first real stage.
        var names = stages.Select(x => x.Stage).SkipWhile(x => x == "Absent").ToArray();
        Assert.Equal(new[] { "CameraToWall", "WallPresence", "PassingThroughWall", "PresentingGoods", "ReturningToPlayer", "Trading" }, names);
        var start = stages.First(x => x.Stage == "CameraToWall").At;
        var end = stages.First(x => x.Stage == "Trading").At;
        // Each of the six timed steps ends on a frame boundary: at most one frame late each.
        Assert.InRange(end - start, 6.85f - 0.01f, 6.85f + (6f / 60f));
        Assert.Equal(s.Room.Campaign.merchantOffers.Length, merchant.Items.Count);
        Assert.Equal(1f, merchant.Presence);

        // The bell sends the merchant away.
        s.Settle("the round's swords");
        s.UseAt(SmithyRoundTests.BellStand, SmithyRoundTests.Bell);
        s.Until(() => merchant.Stage == "FadingOut", "fading");
        Assert.False(merchant.Ready);
    }

    [Fact]
    public void Merchant_refusals_are_silent_while_not_trading_and_otherwise_show_their_text_and_cue()
    {
        using var s = SmithyTargetingTests.Ready();
        var run = s.Room.Campaign;
        run.round = 3;
        run.merchantRound = 3;
        run.wallet = 50;
        // A hand-made stock against 50 gold: the chalk at 500 is too dear, while both swords at 10
        // are affordable, so any refusal of those has another reason than money.
        run.merchantOffers =
        [
            new() { id = "chalk", price = 500 },
            new() { id = "funerary", grade = 25, price = 10, stock = 1 },
            new() { id = "sword", price = 10, stock = 1 },
        ];
        var cues = new List<HalvBraskAudio.Cue>();
        s.Room.sound!.CuePlayed += (cue, _) => cues.Add(cue);
        // The stall isn't trading yet, so the refusal gives no text. It gives no cue either: the
        // list checked after the next refusal holds just one.
        Assert.False(s.Room.BuyMerchant(0, false));
        Assert.Equal(string.Empty, s.Room.MessageText);

        // Puts the stall into trading at once. The same purchase is then refused aloud, which
        // shows that the stage decides whether a refusal is told.
        s.Room.merchant!.RestoreTrading();
        Assert.False(s.Room.BuyMerchant(0, false));
        Assert.Equal(BraskLocalization.T("ui.f3aeeb0c04"), s.Room.MessageText);
        Assert.Equal([HalvBraskAudio.Cue.ActionDenied], cues);

        // A funerary sword of grade 25 needs the eleventh funerary model; without the set it is refused without a cue.
        var set = Assets.Load<BraskSwordEvolutionSet>(BraskSwordEvolutionSet.Path);
        // Index 10 is the eleventh model. The test works out whether the loaded set has it and
        // expects the purchase to follow, so it holds with or without the full set.
        var complete = set != null && set.funeraryPrefabs.Length == 11 && set.funeraryPrefabs[10] != null;
        var bought = s.Room.BuyMerchant(1, true);
        Assert.Equal(complete, bought);
        if (!complete)
        {
            Assert.Equal(BraskLocalization.T("debug.729505d441"), s.Room.MessageText);
            Assert.Single(cues);
        }

        s.Settle("merchant purchase");
        var held = s.Room.Held;
        // Depends on the purchase before: if the funerary sword was bought the hands are full and
        // this one is refused, otherwise it goes through.
        Assert.Equal(held == null, s.Room.BuyMerchant(2, false));
        if (held != null)
        {
            Assert.Equal(BraskLocalization.T("ui.bbcd22dbca"), s.Room.MessageText);
        }

        s.Room.runComplete = true;
        // Clears the earlier text first, so an empty message afterwards means that a completed run
        // refuses silently.
        s.Room.ClearLocalizedNotice();
        Assert.False(s.Room.BuyMerchant(0, true));
        Assert.Equal(string.Empty, s.Room.MessageText);
    }

    [Fact]
    public void A_shelf_discard_is_refused_by_its_guards_and_otherwise_frees_the_slot_and_ends_the_rewind()
    {
        using var s = SmithyTargetingTests.Ready();
        var run = s.Room.Campaign;
        // Written straight into the campaign's data, which is why the displays are refreshed by
        // hand before the desk is checked.
        run.relics[2] = new BraskRelic { id = "coin", rank = 1 };
        s.Room.RefreshDisplays();
        Assert.Equal("coin", s.Room.deskSlots[2]!.VisualId);
        // Each guard is raised alone and lowered again, so every refusal has one cause. When slot
        // 5 is tried both flags are down, and it is refused on its own account.
        s.Room.busy = true;
        Assert.False(s.Room.RemoveShelfRelic(2));
        s.Room.busy = false;
        s.Room.runComplete = true;
        Assert.False(s.Room.RemoveShelfRelic(2));
        s.Room.runComplete = false;
        Assert.False(s.Room.RemoveShelfRelic(5));

        // Plants a snapshot taken with the relic still on the shelf. The discard must drop it, as
        // rewinding to it would go back to a run that still had the relic.
        s.Room.strikeMemory = new BraskStrikeMemory(s.Room.Swords[0], run);
        Assert.True(s.Room.RemoveShelfRelic(2));
        Assert.True(string.IsNullOrEmpty(run.relics[2].id));
        Assert.Null(s.Room.strikeMemory);
        Assert.Null(s.Room.deskSlots[2]!.VisualId);
        Assert.Equal(-1, s.Room.pendingPurchase);
    }

    /// <summary>A shop round: the first swords are out and the shop has been revealed.</summary>
    internal static Smithy Shopping()
    {
        // Meets the quota by setting the delivered amount, then lets the real bell advance the
        // round, so the shop opens the way it does in play. The caller owns the returned session
        // and disposes it.
        var s = SmithyTargetingTests.Ready();
        s.Room.delivered = s.Room.quota;
        s.UseAt(SmithyRoundTests.BellStand, SmithyRoundTests.Bell);
        // The dragon's hand-off reveals the shop together with the next round.
        s.Until(() => s.Room.Campaign.round == 2, "second round", 3000);
        // Checked before the swords have settled: the shop must already be revealed at the moment
        // the round counts 2.
        Assert.True(s.Room.ShopPresentationReady);
        s.Settle("second round's swords");
        return s;
    }

    private static void BuyWare(Smithy s, int index)
    {
        // Reads the ware's place from the live stall, so the stall must be trading and stocked.
        // The player stands 0.95 to the side along x, on the floor: a ware at x = 1 is used from x
        // = 1.95 at the same z.
        var at = s.Room.merchant!.Items[index].Xform.Position;
        s.UseAt(new Vec3(at.x + 0.95f, 0f, at.z), at);
    }
}
