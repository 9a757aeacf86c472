using Engine.Data;

namespace Game.Tests.Run;

/// <summary>The tutorial and settlement-carry documents.</summary>
public sealed class BraskDocumentsTests : StoreFixture
{
    public BraskDocumentsTests()
    {
        BraskEconomy.UseData(RulesTest.Economy());
    }

    public override void Dispose()
    {
        BraskEconomy.Reload();
        base.Dispose();
    }

    [Fact]
    public void Tutorial_can_be_skipped_after_completion_or_restart()
    {
        Assert.False(BraskTutorialProgress.CanSkip);
        BraskTutorialProgress.Complete();
        Assert.True(BraskTutorialProgress.CanSkip);

        BraskSaveStore.Delete("tutorial");
        BraskTutorialProgress.Restart();
        Assert.True(BraskTutorialProgress.CanSkip);
        Assert.False(BraskSaveStore.Read<BraskTutorialProfile>("tutorial")!.completed);
    }

    [Fact]
    public void Damaged_tutorial_is_not_overwritten()
    {
        PutRaw("tutorial", "{broken");
        Assert.False(BraskTutorialProgress.CanSkip);
        BraskTutorialProgress.Complete();
        Assert.Equal("{broken", Raw("tutorial"));
    }

    [Fact]
    public void Carry_keeps_only_valid_anvil_consumables()
    {
        Assert.True(BraskSettlementCarry.Save(["ward", "oil", "", "rewind"], [2, 3, 1]));

        var stored = BraskSaveStore.Read<BraskSettlementCarry>(BraskSettlementCarry.Document)!;
        var only = Assert.Single(stored.uses);
        Assert.Equal(("ward", 2), (only.id, only.count));

        var run = new BraskCampaign();
        BraskSettlementCarry.ApplyAndClear(run);

        Assert.Equal(2, run.Uses("ward"));
        Assert.True(BraskCodex.FoundRelic("ward"));
    }

    /// <summary>
    /// The carry stays stored until the run that took it is saved: a run started again before that (after a quit or
    /// a crash) takes it anew, the run that holds it never does, also once restored from its save, and the save's
    /// release empties it. A carry written before claims were numbered (a payload without "claim") is taken once too.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_carry_is_taken_once_by_each_run_and_cleared_once_the_run_holding_it_is_saved(bool unnumbered)
    {
        if (unnumbered)
        {
            PutRaw(BraskSettlementCarry.Document, Envelope("{\"uses\":[{\"id\":\"ward\",\"count\":2}]}"));
        }
        else
        {
            Assert.True(BraskSettlementCarry.Save(["ward"], [2]));
        }

        var lost = new BraskCampaign();
        BraskSettlementCarry.ApplyAndClear(lost);
        BraskSettlementCarry.ApplyAndClear(lost);
        Assert.Equal(2, lost.Uses("ward"));

        var run = new BraskCampaign();
        BraskSettlementCarry.ApplyAndClear(run);
        var restored = Json.Read<BraskCampaign>(Json.Write(run))!;
        BraskSettlementCarry.ApplyAndClear(restored);
        Assert.Equal(2, run.Uses("ward"));
        Assert.Equal(2, restored.Uses("ward"));
        Assert.Single(BraskSaveStore.Read<BraskSettlementCarry>(BraskSettlementCarry.Document)!.uses);

        BraskSettlementCarry.Release(run);
        var cleared = BraskSaveStore.Read<BraskSettlementCarry>(BraskSettlementCarry.Document)!;
        Assert.Empty(cleared.uses);
        Assert.Equal(run.carryClaim, cleared.claim);

        // The next claim is numbered past the one the run holds, so the same run takes it at its next round.
        Assert.True(BraskSettlementCarry.Save(["ward"], [1], run.carryClaim));
        BraskSettlementCarry.ApplyAndClear(run);
        Assert.Equal(3, run.Uses("ward"));
    }

    /// <summary>
    /// An offer names the stored copy of the run whose end it is: that copy is ended by it, also once the carry was
    /// taken and released; a run written after it (one that goes on after a clear) is not, nor a run beside an older
    /// carry that names none, nor a slot with no run.
    /// </summary>
    [Theory]
    [InlineData("the copy it names", true)]
    [InlineData("the copy it names, the carry released", true)]
    [InlineData("a run written after it", false)]
    [InlineData("an older carry", false)]
    public void A_carry_ends_only_the_stored_run_copy_it_names(string stored, bool ended)
    {
        var run = BraskSaveValidationTests.ValidRun();
        Assert.True(BraskSaveStore.Write("run", run));
        var copy = BraskSaveStore.StoredChecksum("run");
        Assert.NotNull(copy);
        if (stored == "an older carry")
        {
            PutRaw(BraskSettlementCarry.Document, Envelope("{\"uses\":[{\"id\":\"ward\",\"count\":2}],\"claim\":3}"));
        }
        else
        {
            Assert.True(BraskSettlementCarry.Save(["ward"], [2], ends: copy));
        }

        if (stored.EndsWith("released", StringComparison.Ordinal))
        {
            var taker = new BraskCampaign();
            BraskSettlementCarry.ApplyAndClear(taker);
            BraskSettlementCarry.Release(taker);
            Assert.Empty(BraskSaveStore.Read<BraskSettlementCarry>(BraskSettlementCarry.Document)!.uses);
        }
        else if (stored == "a run written after it")
        {
            run.delivered++;
            Assert.True(BraskSaveStore.Write("run", run));
        }

        Assert.Equal(ended, BraskSettlementCarry.Ends("run"));
        Assert.False(BraskSettlementCarry.Ends("run2"));
    }

    /// <summary>Stacks whose counts sum past the largest count hold the largest count, not a wrapped one dropped as empty.</summary>
    [Theory]
    [InlineData("powder")]
    [InlineData("ward")]
    [InlineData("rewind")]
    public void Carried_stacks_past_the_largest_count_saturate(string id)
    {
        Assert.True(BraskSettlementCarry.Save([id, id], [int.MaxValue - 1, 5]));
        var run = new BraskCampaign();
        run.AddUses(id, 3);

        BraskSettlementCarry.ApplyAndClear(run);

        Assert.Equal(int.MaxValue, run.Uses(id));
        run.AddUses(id, -1);
        Assert.Equal(int.MaxValue - 1, run.Uses(id));
    }

    [Theory]
    [InlineData("delivery", 1)]
    [InlineData("ward", 0)]
    [InlineData("ward", -2)]
    [InlineData("candle", 1)]
    [InlineData("crown", 1)]
    public void Carry_refuses_other_entries(string id, int count)
    {
        BraskSettlementCarry.Save([id], [count]);
        Assert.Empty(BraskSaveStore.Read<BraskSettlementCarry>(BraskSettlementCarry.Document)!.uses);
    }

    [Fact]
    public void Applying_an_empty_carry_writes_nothing()
    {
        BraskSettlementCarry.Save(null, null);
        var before = Raw(BraskSettlementCarry.Document);

        BraskSettlementCarry.ApplyAndClear(new BraskCampaign());
        BraskSettlementCarry.ApplyAndClear(null);

        Assert.Equal(before, Raw(BraskSettlementCarry.Document));
        Assert.Null(Raw(BraskSettlementCarry.Document, backup: true));
    }

    /// <summary>
    /// A damaged carry is kept in its own file and then replaced, by the next claim or by the round that reads it;
    /// when it cannot be kept (its kept file's place is taken), nothing overwrites it.
    /// </summary>
    [Theory]
    [InlineData(true, "claim")]
    [InlineData(true, "round start")]
    [InlineData(false, "claim")]
    [InlineData(false, "round start")]
    public void A_damaged_carry_is_replaced_only_once_it_is_kept_aside(bool keepable, string next)
    {
        if (!keepable)
        {
            Directory.CreateDirectory(Path.Combine(Root, BraskSettlementCarry.Document + BraskSaveStore.KeptSuffix));
        }

        PutRaw(BraskSettlementCarry.Document, "{broken");
        Assert.Null(BraskSaveStore.Read<BraskSettlementCarry>(BraskSettlementCarry.Document));

        var run = new BraskCampaign();
        if (next == "claim")
        {
            Assert.Equal(keepable, BraskSettlementCarry.Save(["ward"], [1]));
        }
        else
        {
            BraskSettlementCarry.ApplyAndClear(run);
            Assert.Equal(0, run.Uses("ward"));
        }

        Assert.Equal(!keepable, BraskSaveStore.IsProtected(BraskSettlementCarry.Document));
        if (!keepable)
        {
            Assert.Equal("{broken", Raw(BraskSettlementCarry.Document));
            return;
        }

        var kept = BraskSaveStore.KeptAside(BraskSettlementCarry.Document)!;
        Assert.Contains("{broken", File.ReadAllText(kept), StringComparison.Ordinal);
        var stored = BraskSaveStore.Read<BraskSettlementCarry>(BraskSettlementCarry.Document)!;
        Assert.Equal(next == "claim" ? 1 : 0, stored.uses.Count);
    }
}
