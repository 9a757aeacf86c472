using Engine;

namespace Game.Tests.Run;

public sealed class BraskCodexTests : StoreFixture
{
    private readonly AssetTestRegistry assets = Assets.UseTestRegistry();
    private readonly List<BraskCodexEntry> discovered = [];

    public BraskCodexTests()
    {
        BraskEconomy.UseData(RulesTest.Economy());
        assets.Add(BraskCodex.CataloguePath, new BraskCodexCatalogueAsset
        {
            entries =
            [
                new BraskCodexEntry { id = 1, grade = 0, family = 0 },
                new BraskCodexEntry { id = 204, grade = 8, family = 8 },
                new BraskCodexEntry { id = 3010, grade = 20, family = 9 },
            ],
        });
        BraskCodex.Discovered += discovered.Add;
    }

    public override void Dispose()
    {
        assets.Dispose();
        BraskEconomy.Reload();
        base.Dispose();
    }

    private static HalvSword Sword(int grade, bool seafood = false, bool funerary = false, bool worldTree = false, int visual = 0) =>
        new() { grade = grade, seafood = seafood, funerary = funerary, worldTree = worldTree, highestVisualGrade = visual };

    [Fact]
    public void Codex_ids_of_special_forms()
    {
        Assert.Equal(204, BraskCodex.Id(Sword(7, seafood: true, visual: 9)));
        Assert.Equal(3010, BraskCodex.Id(Sword(30, funerary: true, seafood: true)));
        Assert.Equal(100, BraskCodex.Id(Sword(1, worldTree: true)));
        Assert.Equal(110, BraskCodex.Id(Sword(99, worldTree: true)));
        var plain = Sword(12);
        Assert.Equal(BraskSwordEvolution.ResolveId(12, plain.visualParent, plain.visualBranch), BraskCodex.Id(plain));
    }

    [Fact]
    public void First_discovery_notifies_and_is_written()
    {
        BraskCodex.Discover(Sword(7, seafood: true, visual: 9), notify: true);

        var entry = BraskCodex.Find(204)!;
        Assert.Equal((7, false), (entry.best, entry.seen));
        Assert.Equal([204], discovered.Select(e => e.id));
        Assert.False(BraskCodex.Dirty);
        Assert.Equal(7, BraskSaveStore.Read<BraskDiscoveries>("codex")!.entries.Single().best);
    }

    [Fact]
    public void Rediscovery_only_raises_the_best_grade()
    {
        BraskCodex.Discover(Sword(8, seafood: true), notify: true);
        var written = Raw("codex");

        BraskCodex.Discover(Sword(8, seafood: true, visual: 9), notify: true);
        Assert.Equal(written, Raw("codex"));

        BraskCodex.Discover(Sword(9, seafood: true), notify: true);
        Assert.Equal(9, BraskCodex.Find(204)!.best);
        Assert.Single(discovered);
        Assert.NotEqual(written, Raw("codex"));
    }

    [Fact]
    public void Plain_starting_form_and_unlisted_forms_raise_no_event()
    {
        var plain = Sword(0);
        Assert.Equal(1, BraskCodex.Id(plain));
        BraskCodex.Discover(plain, notify: true);
        BraskCodex.Discover(Sword(2, worldTree: true), notify: true);

        Assert.NotNull(BraskCodex.Find(1));
        Assert.NotNull(BraskCodex.Find(101));
        Assert.Empty(discovered);
    }

    [Fact]
    public void Broken_and_debug_swords_are_not_discovered()
    {
        BraskCodex.Discover(new HalvSword { grade = 5, broken = true }, true);
        BraskCodex.Discover(new HalvSword { grade = 5, debugSpawned = true }, true);
        BraskCodex.Discover(null, true);
        Assert.Empty(BraskCodex.Discoveries.entries);
    }

    [Fact]
    public void Relics_are_found_from_slots_uses_and_the_merchant()
    {
        var run = new BraskCampaign();
        run.relics[0] = new BraskRelic { id = "nail", rank = 1 };
        run.relics[1] = new BraskRelic { id = "seal", rank = 0 };
        run.AddUses("chalk", 1);
        run.oblivionUsed = 1;
        run.merchantOffers =
        [
            new BraskMerchantOffer { id = "ward" },
            new BraskMerchantOffer { id = "powder", sold = true },
            new BraskMerchantOffer { id = "sword" },
        ];

        BraskCodex.ObserveRelics(run);
        BraskCodex.ObserveMerchant(run);
        BraskCodex.DiscoverRelic("nosuchitem");

        Assert.Equal(["nail", "chalk", "oblivion", "ward"], BraskCodex.Discoveries.relics);
        Assert.Equal(BraskCodex.Discoveries.relics, BraskSaveStore.Read<BraskDiscoveries>("codex")!.relics);
    }

    [Fact]
    public void Relic_knowledge_follows_finds_and_achievements()
    {
        BraskAchievements.Reset();
        var locked = new BraskItemDefinition { id = "crown", unlock = "BRASK_CLEAR" };
        Assert.False(BraskCodex.KnownRelic(locked));
        Assert.False(BraskCodex.RelicUnlocked(locked));
        Assert.True(BraskCodex.RelicUnlocked(new BraskItemDefinition { id = "nail" }));
        Assert.False(BraskCodex.KnownRelic(null));

        BraskCodex.DiscoverRelic("crown");
        Assert.True(BraskCodex.KnownRelic(locked));
    }

    [Fact]
    public void Seen_marks_and_flushes()
    {
        BraskCodex.Discover(Sword(8, seafood: true), false);
        BraskCodex.Seen(204);
        Assert.True(BraskSaveStore.Read<BraskDiscoveries>("codex")!.entries.Single().seen);
    }

    [Fact]
    public void A_failed_write_keeps_the_change_pending()
    {
        // A damaged book whose kept file's place is taken stays protected: its writes are refused.
        Directory.CreateDirectory(Path.Combine(Root, "codex" + BraskSaveStore.KeptSuffix));
        PutRaw("codex", "{broken");
        Assert.Empty(BraskCodex.Discoveries.entries);

        BraskCodex.Discover(Sword(8, seafood: true), false);

        Assert.True(BraskCodex.Dirty);
        Assert.False(BraskCodex.Flush());
        Assert.Equal("{broken", Raw("codex"));
        BraskSaveStore.AllowExplicitReset("codex");
        Assert.True(BraskCodex.Flush());
        Assert.False(BraskCodex.Dirty);
    }

    [Fact]
    public void A_different_data_folder_reloads()
    {
        BraskCodex.Discover(Sword(8, seafood: true), false);
        Assert.NotEmpty(BraskCodex.Discoveries.entries);
        using (OtherStore())
        {
            Assert.Empty(BraskCodex.Discoveries.entries);
        }

        Assert.NotEmpty(BraskCodex.Discoveries.entries);
    }

    [Fact]
    public void Missing_catalogue_is_empty_and_retried()
    {
        BraskCodex.Reset();
        assets.MarkMissing(BraskCodex.CataloguePath);
        Assert.Empty(BraskCodex.Entries);
        assets.Add(BraskCodex.CataloguePath, new BraskCodexCatalogueAsset { entries = [new BraskCodexEntry { id = 5 }] });
        Assert.Single(BraskCodex.Entries);
    }

    [Fact]
    public void Unlock_all_for_debug_counts_what_changed()
    {
        BraskCodex.Discoveries.entries.Add(new BraskDiscovery { id = 3010, best = 25, seen = true });
        var items = BraskEconomy.Data.items!.Length;

        Assert.Equal(2 + items, BraskCodex.UnlockAllForDebug());
        Assert.Equal(20, BraskCodex.Find(1)!.best);
        Assert.Equal(0, BraskCodex.UnlockAllForDebug());
        Assert.Equal(3, BraskSaveStore.Read<BraskDiscoveries>("codex")!.entries.Count);
    }
}
