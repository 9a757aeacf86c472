/*
 * Checks how older campaign records are brought up to date: MigrateContract for the quota base,
 * MigrateRelics for slots, offers and counters, and MigrateConsumables for stock and merchant
 * offers. Each test builds a record by hand with an old revision number or retired ids, runs one
 * migration, and compares the fields it leaves. The contract and relic migrations are steered by a
 * stored revision number, so a current record must come through with its values intact.
 */
namespace Game.Tests.Run;

public sealed class MigrationTests : RulesTest
{
    /// <summary>
    /// An expected value of 0 is a marker that tells the test to work the figure out itself; the
    /// last row shows that a base already stored in the record is kept.
    /// </summary>
    [Theory]
    [InlineData(0, 35, 0.0, 0)]
    [InlineData(0, 30, 0.0, 155000)]
    [InlineData(0, 1, 0.0, 1800)]
    [InlineData(1, 3, 0.0, 2600)]
    [InlineData(1, 25, 0.0, 0)]
    [InlineData(1, 3, 4321.0, 4321)]
    public void Contract_migration_freezes_the_old_quota_base(int revision, int round, double resumed, double expected)
    {
        var run = new BraskCampaign { balanceRevision = revision, round = round, resumedBaseQuota = resumed };
        if (expected == 0)
        {
            // Past the end of the old table the quota grows by 1.18 a round from the last entry.
            // Revision 0 at round 35 gives 155000 x 1.18^5 = 354602.45, so 354602; revision 1 at
            // round 25 gives 145000 x 1.18^4, so 281123.
            var (last, n) = revision == 0 ? (155000.0, 30) : (145000.0, 21);
            expected = BraskEconomy.Round(last * Math.Pow(1.18, round - n));
        }

        run.MigrateContract();

        Assert.Equal(expected, run.resumedBaseQuota);
        Assert.Equal(expected, run.BaseQuota);
        Assert.True(run.preserveLegacyCredit);
        Assert.Equal(2, run.balanceRevision);
        // The deadline is never earlier than round 21: a record at round 3 gets 21, one at round
        // 35 gets 35.
        Assert.Equal(Math.Max(round, 21), run.contractDeadlineRound);
    }

    [Fact]
    public void Contract_migration_leaves_current_records_alone()
    {
        var run = new BraskCampaign { balanceRevision = 2, round = 5, contractDeadlineRound = 0 };
        run.MigrateContract();
        Assert.Equal(0, run.resumedBaseQuota);
        Assert.False(run.preserveLegacyCredit);
        Assert.Equal(0, run.contractDeadlineRound);

        // An old record that already has a deadline keeps it; round 2 would otherwise have given
        // 21.
        var kept = new BraskCampaign { balanceRevision = 1, round = 2, contractDeadlineRound = 9 };
        kept.MigrateContract();
        Assert.Equal(9, kept.contractDeadlineRound);
    }

    [Fact]
    public void Round_start_clears_the_frozen_base()
    {
        var run = new BraskCampaign { balanceRevision = 0, round = 3 };
        run.MigrateContract();
        // The frozen old base for round 3 is 2100; starting the round drops it, and the current
        // table's 3000 applies.
        Assert.Equal(2100, run.BaseQuota);
        run.BeginRound();
        Assert.Equal(3000, run.BaseQuota);
        Assert.False(run.preserveLegacyCredit);
    }

    [Fact]
    public void Relic_migration_refunds_retired_relics_up_to_revision_five()
    {
        // Nail is the only relic of the five that survives. Ledger and burial bring 3 credits
        // together, as the next test shows, and patchbag and safe bring the other 2.
        var run = Run("ledger", "nail", "burial", "patchbag", "safe");
        run.relicRevision = 2;
        run.rerolls = 3;
        run.inheritCharge = 4;
        run.ossuaryTickets = [1, 2];
        run.forecastInterest = 9;
        run.offers = [new BraskOffer { id = "safe" }, new BraskOffer { id = "nail", price = 99 }, new BraskOffer { id = "burial" }];

        run.MigrateRelics();

        Assert.Equal(5, run.relicRevision);
        Assert.Equal(1 + 2 + 1 + 1, run.swordCredits);
        Assert.Equal(5, run.Record.swordCreditsEarned);
        Assert.Equal(3, run.paidRerolls);
        Assert.Equal(0, run.inheritCharge);
        Assert.Equal(["nail"], run.relics.Where(r => !string.IsNullOrEmpty(r.id)).Select(r => r.id));
        // Offers of retired relics are marked sold rather than removed, so the positions hold. The
        // surviving nail offer is repriced from 99 to 2.
        Assert.Equal([true, false, true], run.offers.Select(o => o.sold));
        Assert.Equal(2, run.offers[1].price);
        // The two-entry array is replaced by five zeros, one for each outcome.
        Assert.Equal(new int[5], run.ossuaryTickets);
        Assert.Equal(0, run.forecastInterest);
    }

    [Fact]
    public void Relic_migration_of_a_ledger_and_burial_record()
    {
        var run = Run("ledger", "burial");
        run.relicRevision = 2;
        run.MigrateRelics();
        Assert.Equal(3, run.swordCredits);
        Assert.All(run.relics, r => Assert.True(string.IsNullOrEmpty(r.id)));
        Assert.Equal(5, run.relicRevision);
    }

    [Fact]
    public void Current_relic_record_only_normalises()
    {
        // At revision 5 burial stays in its slot and earns no refund; only the null ticket array
        // is replaced.
        var run = Run("burial");
        run.relicRevision = 5;
        run.swordCredits = 4;
        run.ossuaryTickets = null!;
        run.MigrateRelics();
        Assert.Equal("burial", run.relics[0].id);
        Assert.Equal(4, run.swordCredits);
        Assert.Equal(new int[5], run.ossuaryTickets);
    }

    [Fact]
    public void Starter_choice_keeps_its_free_prices()
    {
        // With starterRelicState at 1 the offers are a free pick, so the repricing seen above must
        // not touch them.
        var run = new BraskCampaign { relicRevision = 3, starterRelicState = 1 };
        run.offers = [new BraskOffer { id = "nail", price = 0 }, new BraskOffer { id = "seal" }, new BraskOffer { id = "coin" }];
        run.MigrateRelics();
        Assert.All(run.offers, o => Assert.Equal(0, o.price));
    }

    [Fact]
    public void Three_oblivions_with_two_misses_use_one_and_refund_two()
    {
        var run = new BraskCampaign { missedTributes = 2 };
        run.consumables.Add(new BraskUseStack { id = "oblivion", count = 3 });
        run.MigrateConsumables();
        // One oblivion is used even though two misses are open, leaving one miss; the other two
        // are paid back at 6300 each, 12600 in all.
        Assert.Equal(1, run.missedTributes);
        Assert.Equal(1, run.oblivionUsed);
        Assert.Equal(2 * 6300, run.wallet);
        Assert.Empty(run.consumables);
    }

    [Fact]
    public void Retired_consumables_are_refunded_and_the_stock_cleaned()
    {
        var run = new BraskCampaign { missedTributes = 0 };
        run.consumables.AddRange(
        [
            new BraskUseStack { id = "oil", count = 2 },
            new BraskUseStack { id = "candle", count = 1 },
            new BraskUseStack { id = "steelcore", count = 1 },
            new BraskUseStack { id = "contractink", count = 1 },
            new BraskUseStack { id = "echodust", count = 1 },
            new BraskUseStack { id = "delivery", count = 2 },
            new BraskUseStack { id = "oblivion", count = 1 },
            new BraskUseStack { id = "chalk", count = 2 },
            new BraskUseStack { id = "powder", count = 0 },
            null!,
        ]);
        run.merchantOffers = [new BraskMerchantOffer { id = "oil" }, null!, new BraskMerchantOffer { id = "ward" }];

        run.MigrateConsumables();

        // The refund is price times count, 12320 in total; with no missed tribute the oblivion is
        // refunded whole. The two deliveries become a deliveryBonus of 4 instead of money.
        Assert.Equal(2 * 840 + 700 + 700 + 1680 + 1260 + 6300, run.wallet);
        Assert.Equal(4, run.deliveryBonus);
        // Chalk is still in use and stays, while the stack with count 0 and the null entry are
        // cleared out.
        Assert.Equal(["chalk"], run.consumables.Select(c => c.id));
        Assert.Equal(["ward"], run.merchantOffers.Select(o => o.id));
    }
}
