/*
 * Loads good, partial, broken and missing economy documents through a test asset registry and
 * checks how BraskEconomy and BraskCampaign behave on them. Load registers the text under
 * BraskEconomy.DataPath and then reloads; the missing-document cases mark the path missing and
 * reload themselves. The tests then read BraskEconomy.Data, strike a blow or start rounds, and
 * search the host's log for messages. BraskEconomy is reached through static members, so each test
 * replaces the document before it reads any result.
 */
using Engine;
using TestSupport;

namespace Game.Tests.Run;

public sealed class EconomyDataTests : RulesTest
{
    private readonly HeadlessHost host = new();
    /// <summary>
    /// Field initialisers run in textual order, so the host exists before the registry is
    /// installed; Dispose releases them the other way round.
    /// </summary>
    private readonly AssetTestRegistry assets = Assets.UseTestRegistry();

    public override void Dispose()
    {
        assets.Dispose();
        host.Dispose();
        base.Dispose();
    }

    [Fact]
    public void Partial_document_keeps_the_constructor_defaults()
    {
        // Only contractRound is given here besides the quotas and curve, so 9 must come from the
        // text, while 99, 2.5 and 1.2 come from the defaults.
        Load("""{"config":{"quotas":[500],"breakCurve":[0.1],"contractRound":9},"items":[{"id":"nail","price":3}]}""");

        var data = BraskEconomy.Data;

        Assert.Equal(9, data.config.contractRound);
        Assert.Equal(99, data.config.maxBraskGrade);
        Assert.Equal(2.5, data.config.greatMultiplier);
        Assert.Equal(1.2, data.config.endlessGrowth);
        Assert.Equal(1, BraskEconomy.Item("nail")!.quantity);
        Assert.Null(BraskEconomy.Item("seal"));
        Assert.Same(data, BraskEconomy.Data);
        Assert.False(host.Log.Contains(LogLevel.Error, "BraskTax economy"));
    }

    /// <summary>
    /// A null text means the document is missing. The others are cut-off JSON, a wrong type, or
    /// readable JSON without usable values; a curve entry of exactly 1 is already out of range.
    /// </summary>
    [Theory]
    [InlineData("{\"config\":{\"quotas\":[1000,", "unreadable")]
    [InlineData("{\"config\":{\"quotas\":\"many\"}}", "unreadable")]
    [InlineData("{\"items\":[]}", "has no quotas")]
    [InlineData("{\"config\":{\"quotas\":[1000]}}", "has no break curve")]
    [InlineData("{\"config\":{\"quotas\":[1000],\"breakCurve\":[0.1,1]}}", "outside 0 to 1")]
    [InlineData(null, "missing")]
    public void Broken_documents_are_logged_and_nothing_crashes(string? text, string line)
    {
        if (text == null)
        {
            assets.MarkMissing(BraskEconomy.DataPath);
            BraskEconomy.Reload();
        }
        else
        {
            Load(text);
        }

        var data = BraskEconomy.Data;

        Assert.True(host.Log.Contains(LogLevel.Error, line));
        Assert.NotNull(data.config);
        // A whole round must still work after a bad load: the odds fill 1,000 tickets, ticket 500
        // resolves to an outcome, and paying exactly the quota settles.
        var run = new BraskCampaign();
        run.BeginRound();
        var sword = SwordAt(4, run);
        var chances = BraskEconomy.Chances(sword, run, false);
        Assert.Equal(1000, chances.Total);
        BraskEconomy.Apply(sword, chances.Roll(500), run, Balance, () => 0.5, false);
        Assert.True(run.Settle(run.Quota, null, false));
    }

    [Theory]
    [InlineData(null)]
    [InlineData("{\"config\":")]
    public void Without_the_document_round_starts_keep_the_relic_slots_and_say_it_once(string? text)
    {
        if (text == null)
        {
            assets.MarkMissing(BraskEconomy.DataPath);
            BraskEconomy.Reload();
        }
        else
        {
            Load(text);
        }

        var run = new BraskCampaign();
        run.relics[0] = new BraskRelic { id = "nail", rank = 0 };
        run.relics[5] = new BraskRelic { id = "retiredthing", rank = 1 };

        // Two starts are needed: the second shows that the slots survive again and that the
        // message is not repeated.
        run.BeginRound();
        run.round++;
        run.BeginRound();

        Assert.Equal(["nail", null, null, null, null, "retiredthing", null, null], run.relics.Select(r => r.id));
        Assert.Equal(1, run.relics[0].rank);
        Assert.Single(host.Log.Entries, e => e.Text.Contains("relic slots are kept", StringComparison.Ordinal));
    }

    [Fact]
    public void A_relic_whose_definition_left_the_readable_document_is_dropped()
    {
        // Seal is absent from a document that can be read, so its slot is emptied; under an
        // unreadable document an unknown id stays.
        Load("""{"config":{"quotas":[500],"breakCurve":[0.1]},"items":[{"id":"nail"}]}""");
        var run = new BraskCampaign();
        run.relics[0] = new BraskRelic { id = "nail" };
        run.relics[1] = new BraskRelic { id = "seal" };

        run.BeginRound();

        Assert.Equal("nail", run.relics[0].id);
        Assert.True(string.IsNullOrEmpty(run.relics[1].id));
        Assert.False(host.Log.Contains("relic slots are kept"));
    }

    [Fact]
    public void Broken_invariants_of_the_rules_still_throw_their_messages()
    {
        Load("{\"items\":[]}");
        // Without quotas the lookup yields 0, whereas a probability table without rows throws.
        Assert.Equal(0, BraskEconomy.Data.config.Quota(4));
        var balance = new BraskEnhancementBalance { useRelicDeck = false };
        Assert.Equal("Missing grade probability table.",
            Assert.Throws<InvalidOperationException>(() => balance.GetChances(1, default)).Message);
    }

    private void Load(string text)
    {
        assets.AddText(BraskEconomy.DataPath, text);
        BraskEconomy.Reload();
    }
}
