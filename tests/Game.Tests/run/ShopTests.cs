/*
 * Covers what gold and sword credits can buy: relic offers and their rerolls between rounds, and
 * the merchant's stock on its own rounds. A test sets up a campaign directly, generates or assigns
 * the stock, then buys from it by index. Purchases return null on success and a text key on
 * refusal, so the expected keys also show which check comes first. Scripted Draws fix the random
 * picks and fail the test if a rule draws more often than planned.
 */
namespace Game.Tests.Run;

public sealed class ShopTests : RulesTest
{
    [Theory]
    [InlineData(1, 0, 150)]
    [InlineData(2, 0, 300)]
    [InlineData(2, 1, 750)]
    [InlineData(2, 2, 1875)]
    [InlineData(7, 1, 2625)]
    public void Reroll_prices(int round, int paid, double expected)
    {
        var run = new BraskCampaign { round = round, paidRerolls = paid };
        // The price is 15% of the round's quota, times 2.5 for each paid reroll. Round 7 with one
        // paid: 0.15 x 7000 = 1050, x 2.5 = 2625.
        Assert.Equal(expected, run.RerollPrice);
    }

    [Theory]
    [InlineData("", false, 500, 0, 300)]        // a standing credit lowers the quota, not the reroll price
    [InlineData("letter", true, 500, 0, 300)]   // nor do the letter and ink
    [InlineData("", false, 600, 1, 750)]
    public void Reroll_prices_follow_the_base_quota_whatever_lowers_the_quota(string relic, bool ink, double credit, int paid, double expected)
    {
        // An empty string stands for no relic and must not reach Run, which would put it in a
        // slot.
        var run = relic.Length > 0 ? RoundTwo(relic) : RoundTwo();
        run.contractInk = ink;
        run.tributeCredit = credit;
        run.paidRerolls = paid;

        // Proves that the quota really was lowered; without this the price check below could pass
        // for the wrong reason.
        Assert.True(run.Quota < run.BaseQuota);
        Assert.Equal(expected, run.RerollPrice);
    }

    [Fact]
    public void Paid_rerolls_raise_the_price_and_voucher_makes_the_first_free()
    {
        var run = RoundTwo("voucher");
        run.wallet = 2000;
        Assert.True(run.FreeRerollAvailable);
        Assert.Equal(0, run.RerollPrice);

        Assert.Null(run.Reroll(Offers()));
        // The free reroll is noted by round number and is not counted as paid, so the next one
        // still costs the base 300. The rerolls counter below includes both.
        Assert.Equal(0, run.paidRerolls);
        Assert.Equal(2, run.freeRerollUsedRound);
        Assert.Equal(300, run.RerollPrice);

        Assert.Null(run.Reroll(Offers()));
        Assert.Equal(1700, run.wallet);
        Assert.Equal(750, run.RerollPrice);
        Assert.Equal(2, run.rerolls);

        run.wallet = 700;
        // 700 is short of 750. The empty Draws shows that a refusal comes before any random pick.
        Assert.Equal("ui.7eb18d1c94", run.Reroll(new Draws()));
        run.settled = true;
        // The wallet is still too small, yet the key is a different one: the settled check runs
        // before the gold check.
        Assert.Equal("ui.cae42cc515", run.Reroll(new Draws()));
    }

    [Fact]
    public void The_next_round_prices_its_first_reroll_afresh()
    {
        var run = RoundTwo();
        run.wallet = 5000;
        Assert.Null(run.Reroll(Offers()));
        Assert.Null(run.Reroll(Offers()));
        // Two paid rerolls: 300 x 2.5 x 2.5 = 1875.
        Assert.Equal(1875, run.RerollPrice);

        Assert.True(run.Settle(run.Quota, null, false));
        Assert.True(run.NextRound());

        Assert.Equal(3, run.round);
        Assert.Equal(450, run.RerollPrice); // 15% of round 3's quota, no paid reroll yet
    }

    [Fact]
    public void Offers_come_from_the_rolled_band_else_the_lowest_rarity_left()
    {
        var rare = new BraskItemDefinition { id = "bell", rarity = 2, price = 5 };
        var uncommon = new BraskItemDefinition { id = "coin", rarity = 1, price = 4 };
        var locked = new BraskItemDefinition { id = "nail", rarity = 0, unlock = "BRASK_X" };
        var later = new BraskItemDefinition { id = "seal", rarity = 0, min = 5 };
        var held = new BraskItemDefinition { id = "pin", rarity = 0 };
        // Leaves just five items, three of them ruled out in round 2: nail is locked, seal needs
        // round 5 and pin is already held.
        BraskEconomy.UseData(new BraskEconomyData { config = Economy().config, items = [rare, uncommon, locked, later, held] });
        var run = Run("pin");
        run.round = 2;

        // Common band drawn but no common item is free: the lowest rarity left (uncommon) serves.
        run.GenerateOffers(new Draws(0.5, 0.1, 0.5, 0.1));

        Assert.Equal(["coin", "bell", null], run.offers.Select(o => o.id));
        Assert.Equal([4.0, 5, 0], run.offers.Select(o => o.price));

        // A run unlocks a relic by its id, while the permanent check below is asked for the unlock
        // key. Either one is enough.
        run.unlockedRelics.Add("nail");
        run.GenerateOffers(new Draws(0.9, 0.99, 0.9, 0.0, 0.9, 0.0));
        Assert.Equal(["nail", "coin", "bell"], run.offers.Select(o => o.id));

        run.unlockedRelics.Clear();
        // This hook is static; the fixture's Dispose sets it back to Never.
        BraskEconomy.PermanentUnlock = unlock => unlock == "BRASK_X";
        run.GenerateOffers(new Draws(0.9, 0.0, 0.9, 0.0, 0.9, 0.0));
        Assert.Equal("nail", run.offers[0].id);
    }

    [Fact]
    public void Candidates_are_weighted_by_offer_weight()
    {
        // The two definitions differ only in their id, so the unequal weights cannot come from
        // rarity, price or minimum round.
        var a = new BraskItemDefinition { id = "mold" };
        var b = new BraskItemDefinition { id = "seal" };
        BraskEconomy.UseData(new BraskEconomyData { config = Economy().config, items = [a, b] });
        var run = new BraskCampaign { round = 3 };

        // Weights 1 and 1.75: 0.36 x 2.75 = 0.99 falls in the first, 0.37 x 2.75 = 1.0175 in the second.
        run.GenerateOffers(new Draws(0.5, 0.36, 0.5, 0.0));
        Assert.Equal(["mold", "seal", null], run.offers.Select(o => o.id));
        run.GenerateOffers(new Draws(0.5, 0.37, 0.5, 0.0));
        Assert.Equal(["seal", "mold", null], run.offers.Select(o => o.id));
    }

    [Fact]
    public void Buying_marks_every_offer_of_the_same_id_sold()
    {
        var run = RoundTwo();
        run.offers = [new BraskOffer { id = "nail" }, new BraskOffer { id = "seal" }, new BraskOffer { id = "seal" }];
        run.swordCredits = 5;

        Assert.Null(run.Purchase(1, -1));

        Assert.False(run.offers[0].sold);
        Assert.True(run.offers[1].sold);
        Assert.True(run.offers[2].sold);
        Assert.Equal(3, run.swordCredits);
        Assert.Equal("seal", run.relics[0].id);
        // The second seal was never bought itself, but it was marked sold together with the first
        // and is now refused.
        Assert.Equal("ui.8a75608b01", run.Purchase(2, -1));
    }

    [Fact]
    public void Purchase_refusals()
    {
        // These eight ids are not in the item table; they only fill the inventory. Credits then
        // rise step by step so that each refusal gives way to the next.
        var run = RoundTwo("a", "b", "c", "d", "e", "f", "g", "h");
        run.offers = [new BraskOffer { id = "nail" }, new BraskOffer { id = "ward" }, new BraskOffer { id = "missing" }];
        run.swordCredits = 1;
        Assert.Equal("ui.144f266455", run.Purchase(3, -1));
        Assert.Equal("ui.8a75608b01", run.Purchase(2, -1));
        Assert.Equal("ui.consumables_merchant", run.Purchase(1, -1));
        // One credit is less than the price of 2. This is reported ahead of the full inventory,
        // which shows only once the credits suffice.
        Assert.Equal("ui.54cab2f433", run.Purchase(0, -1));
        run.swordCredits = 2;
        Assert.Equal("template.inventory_full", run.Purchase(0, -1));
        run.relics[3] = new BraskRelic { id = "nail", rank = 1 };
        // Already holding the relic is reported before the lack of room, although the inventory is
        // still full.
        Assert.Equal("ui.45d3f7fb8f", run.Purchase(0, -1));
        run.shopping = false;
        // A closed shop gives the same key as an index outside the offers, and it wins over the
        // other refusals.
        Assert.Equal("ui.144f266455", run.Purchase(0, -1));
    }

    [Fact]
    public void Element_relics_choose_the_selected_element_but_never_count()
    {
        // The fixture's table has no element relics, so two free ones are added here.
        var items = Economy().items!.Append(new BraskItemDefinition { id = "tide", price = 0 }).Append(new BraskItemDefinition { id = "ember", price = 0 });
        BraskEconomy.UseData(new BraskEconomyData { config = Economy().config, items = [.. items] });
        var run = RoundTwo();
        run.offers = [new BraskOffer { id = "ember" }, new BraskOffer { id = "tide" }, new BraskOffer { id = "nail" }];
        run.swordCredits = 10;

        Assert.Null(run.Purchase(1, -1));
        Assert.Equal(BraskElement.Water, run.selectedElement);
        // The purchase sets the element without giving the relic a rank.
        Assert.Equal(0, run.Rank("tide"));
        Assert.Null(run.Purchase(0, -1));
        // The later ember purchase is accepted but leaves the earlier choice of water standing.
        Assert.Equal(BraskElement.Water, run.selectedElement);
    }

    [Theory]
    [InlineData(3, 4)]
    [InlineData(6, 5)]
    [InlineData(15, 6)]
    public void Merchant_stock_size(int round, int size)
    {
        var run = new BraskCampaign { round = round };
        // Forty draws are more than enough; the test is about the size of the stock, not the
        // number of draws.
        run.PrepareMerchantStock(new Draws(Enumerable.Repeat(0.5, 40).ToArray()));
        Assert.Equal(size, run.merchantOffers.Length);
        Assert.Equal(round, run.merchantRound);
    }

    [Fact]
    public void First_visit_sells_swords_ward_and_rewind()
    {
        var run = new BraskCampaign { round = 3 };
        // One draw is all the first visit takes, and it picks the special sword. Ward and rewind
        // are fixed entries.
        run.PrepareMerchantStock(new Draws(0.2));

        Assert.Equal(["sword", "seafood", "ward", "rewind"], run.merchantOffers.Select(o => o.id));
        // Based on round 3's quota of 3000: ward is 10% of it x 1.4 = 420, and rewind is 20% x 1.8
        // = 1080.
        Assert.Equal([1200.0, 3420, 420, 1080], run.merchantOffers.Select(o => o.price));
        Assert.Equal([2, 1, 3, 1], run.merchantOffers.Select(o => o.stock));
        Assert.True(run.MerchantOpen);
    }

    [Fact]
    public void Ghost_ledger_adds_two_entries_from_the_candidates()
    {
        var run = Run("ghostledger");
        run.round = 3;
        // The special sword, then for each extra entry one draw for the rare "powder" and the pick.
        var draws = new Draws(0.9, 0.1, 0.99, 0.1, 0.5);
        run.PrepareMerchantStock(draws);

        // Confirms the count: one draw for the special sword and two for each extra entry, five in
        // all.
        Assert.Equal(0, draws.Left);
        // The extra entries follow the four usual ones. The pick of 0.99 lands on delivery and 0.5
        // on powder.
        Assert.Equal(["sword", "funerary", "ward", "rewind", "delivery", "powder"], run.merchantOffers.Select(o => o.id));
        Assert.Equal(3, run.merchantOffers[4].stock);
        Assert.Equal(1, run.merchantOffers[5].stock);
    }

    [Fact]
    public void Round_nine_special_sword_uses_the_multiplier_above_two_point_eight()
    {
        // resumedBaseQuota replaces the round's own 9000 as the base for prices, so the special
        // sword's 3090 is 3.09 times the quota.
        var run = new BraskCampaign { round = 9, resumedBaseQuota = 1000 };
        run.PrepareMerchantStock(new Draws(0.5, 0.5, 0.5, 0.5, 0.5, 0.5, 0.5, 0.5, 0.5));

        Assert.Equal("worldtree", run.merchantOffers[1].id);
        Assert.Equal(2, run.merchantOffers[1].grade);
        Assert.Equal(3090, run.merchantOffers[1].price);
        Assert.Equal(700, run.merchantOffers[0].price);
        Assert.Equal(3, run.merchantOffers[0].stock);
    }

    [Fact]
    public void Plain_sword_price_triples_per_purchase_until_sold()
    {
        var run = new BraskCampaign { round = 3, resumedBaseQuota = 1000 };
        run.PrepareMerchantStock(new Draws(0.2));
        run.wallet = 5000;

        Assert.Null(run.PurchaseMerchant(0, true));
        // The stock is two swords: 700, then 700 x 3 = 2100. Together they take 2800 of the 5000
        // gold.
        Assert.Equal(2100, run.merchantOffers[0].price);
        Assert.Null(run.PurchaseMerchant(0, true));
        Assert.True(run.merchantOffers[0].sold);
        Assert.Equal(2200, run.wallet);
        Assert.Equal("ui.e686ee9e12", run.MerchantPurchaseError(0, true));
        // The sword purchases above pass true. With false, the special sword is refused under a
        // different key from the ones for sold stock or too little gold.
        Assert.Equal("ui.bbcd22dbca", run.MerchantPurchaseError(1, false));
    }

    [Fact]
    public void Merchant_purchases_grant_their_items()
    {
        var run = new BraskCampaign { round = 3 };
        run.PrepareMerchantStock(new Draws(0.2));
        run.wallet = 100000;
        // Appended at indexes 4 and 5, after the four entries of a first visit.
        run.merchantOffers = [.. run.merchantOffers, run.Offer("delivery", 0.1, 500, 1.4), run.Offer("chalk", 0.1, 400, 1.4)];
        run.merchantOffers[^1].quantity = 2;

        Assert.Null(run.PurchaseMerchant(2, false));
        Assert.Equal(1, run.wardCharges);
        Assert.Null(run.PurchaseMerchant(4, false));
        Assert.Equal(2, run.deliveryBonus);
        Assert.Null(run.PurchaseMerchant(5, false));
        // One purchase grants the whole quantity, here two uses.
        Assert.Equal(2, run.Uses("chalk"));
        Assert.False(run.merchantSoldOut);

        foreach (var offer in run.merchantOffers)
        {
            offer.sold = true;
        }

        // Leaves rewind as the last entry for sale, so that buying its single unit must raise
        // merchantSoldOut.
        run.merchantOffers[3].sold = false;
        Assert.Null(run.PurchaseMerchant(3, true));
        Assert.True(run.merchantSoldOut);
    }

    [Fact]
    public void Oblivion_forgives_one_miss_once_per_run()
    {
        var run = new BraskCampaign { round = 6, missedTributes = 1 };
        run.PrepareMerchantStock(new Draws(0, 0, 0, 0, 0, 0, 0.99, 0, 0));
        // The position depends on the draws, so the entry is looked up by id.
        var index = Array.FindIndex(run.merchantOffers, o => o.id == "oblivion");
        Assert.True(index >= 0);
        run.wallet = 1e6;

        Assert.Null(run.PurchaseMerchant(index, false));

        Assert.Equal(0, run.missedTributes);
        Assert.Equal(1, run.oblivionUsed);
        Assert.True(run.merchantOffers[index].sold);
        // Having bought it once keeps it out of later stock, even with two misses standing and
        // draws of zero throughout.
        var again = new BraskCampaign { round = 9, missedTributes = 2, oblivionBought = 1 };
        again.PrepareMerchantStock(new Draws(Enumerable.Repeat(0.0, 40).ToArray()));
        Assert.DoesNotContain(again.merchantOffers, o => o.id == "oblivion");
    }

    [Fact]
    public void Oblivion_is_refused_without_a_standing_miss()
    {
        var run = new BraskCampaign { round = 6 };
        // Set by hand to match the round, so that the merchant counts as present without
        // generating stock.
        run.merchantRound = 6;
        run.merchantOffers = [run.Offer("oblivion", 0.5, 2000, 1.8), run.Offer("oil", 0.1, 100, 1)];
        run.wallet = 1e6;
        Assert.Equal("use.unavailable", run.MerchantPurchaseError(0, true));
        // An id that is not in the item table gets the same refusal as an item with no use at the
        // moment.
        Assert.Equal("use.unavailable", run.MerchantPurchaseError(1, true));
        run.wallet = 0;
        run.missedTributes = 1;
        Assert.Equal("ui.f3aeeb0c04", run.MerchantPurchaseError(0, true));
        run.settled = true;
        // The wallet is still empty, so the settled check must come before the gold check.
        Assert.Equal("ui.fbd996041d", run.MerchantPurchaseError(0, true));
    }

    [Fact]
    public void Saved_stock_only_refreshes_prices_and_splits_ward_bundles()
    {
        var run = new BraskCampaign { round = 6, merchantRound = 6 };
        run.merchantOffers = [new BraskMerchantOffer { id = "ward", price = 2700, purchases = 1, quantity = 3 }];

        // Stock whose round matches is kept, and the empty Draws proves that nothing is picked
        // again.
        run.PrepareMerchantStock(new Draws());

        var ward = run.merchantOffers[0];
        Assert.Equal(1, ward.quantity);
        // The bundle of three at 2700 is 900 for one ward. One earlier purchase had tripled the
        // price, so the first price was 300.
        Assert.Equal(300, ward.firstPrice);
        Assert.Equal(900, ward.price);
    }

    [Fact]
    public void No_merchant_outside_its_rounds()
    {
        var run = new BraskCampaign { round = 4, merchantRound = 3, merchantOffers = [new BraskMerchantOffer()] };
        // Stock left from round 3 must not stay on sale in round 4, so both the offers and their
        // round are cleared.
        run.PrepareMerchantStock(new Draws());
        Assert.Empty(run.merchantOffers);
        Assert.Equal(0, run.merchantRound);
        Assert.False(BraskCampaign.IsMerchantRound(4));
        Assert.True(BraskCampaign.IsMerchantRound(9));
        // The argument is the number of the visit, not the round: the first visit, in round 3, has
        // 2 swords and the third, in round 9, has 3.
        Assert.Equal([2, 3, 3, 4, 4, 4, 4, 5, 5], Enumerable.Range(1, 9).Select(BraskCampaign.BasicSwordStock));
    }

    [Theory]
    [InlineData("sword", 0, "ui.657ad89ba0", "merchant.sword_detail")]
    [InlineData("worldtree", 2, "ui.b37f222644", "merchant.special_sword_detail")]
    [InlineData("seafood", 2, "merchant.seafood", "merchant.special_sword_detail")]
    [InlineData("funerary", 4, "merchant.funerary", "merchant.special_sword_detail")]
    [InlineData("chalk", 0, "item.chalk.name", "item.chalk.description")]
    [InlineData("unknown", 0, "unknown", "")]
    public void Merchant_offer_texts(string id, int grade, string name, string detail)
    {
        var offer = new BraskMerchantOffer { id = id, grade = grade };
        // Names read back as keys because the fixture hides the language pack. An unknown id
        // serves as its own name and has no detail.
        Assert.Equal(name, offer.Name);
        Assert.Equal(detail, offer.Detail);
        Assert.Equal(id is "sword" or "worldtree" or "seafood" or "funerary", offer.IsSword);
    }

    /// <summary>
    /// Two draws for each of the three offers, just enough for one reroll.
    /// </summary>
    private static Draws Offers() => new(0.5, 0.5, 0.5, 0.5, 0.5, 0.5);

    /// <summary>
    /// Sets the round and opens the shop directly instead of playing round 1, so the wallet and
    /// credits are whatever the test assigns.
    /// </summary>
    private static BraskCampaign RoundTwo(params string[] relics)
    {
        var run = Run(relics);
        run.round = 2;
        run.shopping = true;
        return run;
    }
}
