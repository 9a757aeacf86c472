using Engine;
using Engine.Data;

namespace Game.Tests.Run;

public sealed class BraskAchievementsTests : StoreFixture
{
    private readonly AssetTestRegistry assets = Assets.UseTestRegistry();
    private readonly List<string> unlocked = [];

    public BraskAchievementsTests()
    {
        BraskEconomy.UseData(RulesTest.Economy());
        var catalogue = new BraskAchievementCatalogue
        {
            entries =
            [
                new() { id = "BRASK_FIRST10", family = 0, grade = 999 },
                new() { id = "BRASK_BROKEN10", family = 0, grade = 999 },
                new() { id = "BRASK_OVERTIME3", family = 0, grade = 999 },
                new() { id = "F3_20", family = 3, grade = 20 },
                new() { id = "F3_22", family = 3, grade = 22 },
                new() { id = "F3_30", family = 3, grade = 30 },
                new() { id = "F4_20", family = 4, grade = 20 },
                new() { id = "F8_20", family = 8, grade = 20 },
            ],
        };
        assets.AddText(BraskAchievements.CataloguePath, Json.Write(catalogue));
        assets.Add(BraskCodex.CataloguePath, new BraskCodexCatalogueAsset { entries = [new BraskCodexEntry { id = 204, family = 8 }] });
        BraskAchievements.Unlocked += d => unlocked.Add(d.id);
    }

    public override void Dispose()
    {
        assets.Dispose();
        BraskEconomy.Reload();
        base.Dispose();
    }

    [Fact]
    public void A_family_sword_earns_its_grades_with_notice()
    {
        var sword = new HalvSword { grade = 22, visualParent = 1, visualBranch = 0 };

        BraskAchievements.Observe(sword, notify: true);

        Assert.Equal(["BRASK_FIRST10", "F3_20", "F3_22"], BraskAchievements.Progress.earned);
        Assert.Equal(["F3_20", "F3_22"], unlocked);
        Assert.Equal(3, BraskSaveStore.Read<BraskAchievementProgress>("achievements")!.earned.Count);
    }

    [Fact]
    public void Grade_ten_earns_only_the_first_silently()
    {
        BraskAchievements.Observe(new HalvSword { grade = 10 }, true);
        BraskAchievements.Observe(new HalvSword { grade = 9 }, true);
        Assert.Equal(["BRASK_FIRST10"], BraskAchievements.Progress.earned);
        Assert.Empty(unlocked);
    }

    [Fact]
    public void Unknown_or_repeated_ids_earn_nothing()
    {
        Assert.False(BraskAchievements.Earn("BRASK_NOPE", true));
        Assert.Null(Raw("achievements"));
        Assert.True(BraskAchievements.Earn("F4_20", true));
        Assert.False(BraskAchievements.Earn("F4_20", true));
        Assert.Equal(["F4_20"], unlocked);
    }

    [Fact]
    public void Run_figures_earn_run_achievements()
    {
        var run = new BraskCampaign { brokenSwords = 10, endlessPaidTributes = 2 };
        BraskAchievements.ObserveRun(run);
        run.endlessPaidTributes = 3;
        BraskAchievements.ObserveRun(run);
        BraskAchievements.ObserveRun(null);
        Assert.Equal(["BRASK_BROKEN10", "BRASK_OVERTIME3"], unlocked);
    }

    [Fact]
    public void Initialize_installs_the_unlock_test_and_replays_the_codex()
    {
        Assert.False(BraskEconomy.PermanentUnlock("F8_20"));
        BraskCodex.Discoveries.entries.Add(new BraskDiscovery { id = 204, best = 21 });

        BraskAchievements.Initialize();

        Assert.Equal(["BRASK_FIRST10", "F8_20"], BraskAchievements.Progress.earned);
        Assert.Empty(unlocked);
        Assert.True(BraskEconomy.PermanentUnlock("F8_20"));
        Assert.False(BraskEconomy.PermanentUnlock("F3_20"));

        BraskAchievements.Reset();
        Assert.False(BraskEconomy.PermanentUnlock("F8_20"));
    }

    [Fact]
    public void Missing_catalogue_is_empty_and_logged_once()
    {
        BraskAchievements.Reset();
        assets.MarkMissing(BraskAchievements.CataloguePath);
        Assert.Empty(BraskAchievements.Definitions);
        Assert.Empty(BraskAchievements.Definitions);
        Assert.Single(LogLines.Entries, e => e.Level == LogLevel.Error && e.Text.Contains("Brask/Achievements", StringComparison.Ordinal));
    }

    [Fact]
    public void Protected_progress_stays_in_memory()
    {
        PutRaw("achievements", "{broken");
        Assert.True(BraskAchievements.Earn("F4_20", false));
        Assert.True(BraskAchievements.Has("F4_20"));
        Assert.False(BraskAchievements.Flush());
        Assert.Equal("{broken", Raw("achievements"));
    }

    [Fact]
    public void Unlock_all_for_debug_adds_every_id_silently()
    {
        BraskAchievements.Earn("F4_20", false);
        Assert.Equal(7, BraskAchievements.UnlockAllForDebug());
        Assert.Equal(0, BraskAchievements.UnlockAllForDebug());
        Assert.Empty(unlocked);
        Assert.Equal(8, BraskSaveStore.Read<BraskAchievementProgress>("achievements")!.earned.Count);
    }
}
