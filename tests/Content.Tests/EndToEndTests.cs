/*
 * Runs the delivery, the scene loader and the asset loader against a module served over loopback,
 * and judges them by what the server was asked for and what landed in the data folder. Each test
 * starts its tasks on the host and lets it run until they finish or a real-time limit passes.
 * LoopbackModule holds the manifest, catalog and bundles; a test that changes them calls Publish
 * before the next delivery reads them. Server.Requests keeps growing, so tests note its count and
 * examine only what came later.
 */
using Engine;
using Engine.Fetchables;
using ZMR.AdFrame.Cdn;

namespace Content.Tests;

/// <summary>A module served over loopback made ready, its scene activated and its assets loaded, on the headless host.</summary>
[Collection(ZmrCdnStatics.Name)]
public sealed class EndToEndTests : ZmrCdnTestBase
{
    private static readonly TimeSpan Limit = TimeSpan.FromSeconds(20);
    /// <summary>
    /// Field initialisers run before the base constructor, so LoopbackModule must not rely on
    /// anything ZmrCdnTestBase sets up.
    /// </summary>
    private readonly LoopbackModule module = new();

    /// <summary>
    /// xUnit builds a new instance for each test, so each one gets its own server and registers its
    /// scenes afresh. The remote package switch is on before a test makes its delivery.
    /// </summary>
    public EndToEndTests()
    {
        Host.World.Scenes.BuildList.Add("Scenes/Boot", _ => { });
        Host.World.Scenes.BuildList.Add("Scenes/" + LoopbackModule.SceneName, s => new Entity("Forest floor"));
        ZmrCdnPlatformUtility.RemotePackagesSupported = true;
    }

    public override void Dispose()
    {
        module.Dispose();
        base.Dispose();
    }

    /// <summary>
    /// The host has to keep running while the task is pending, so the test can't simply block on
    /// it. GetResult afterwards rethrows the task's own exception, unwrapped, so a failed load
    /// fails the test with its real cause.
    /// </summary>
    private void Await(Func<Task> start, string name)
    {
        var task = Start(start);
        Host.RunUntilReal(() => task.IsCompleted, Limit, name);
        task.GetAwaiter().GetResult();
    }

    private T Await<T>(Func<Task<T>> start, string name)
    {
        var task = Start(start);
        Host.RunUntilReal(() => task.IsCompleted, Limit, name);
        return task.GetAwaiter().GetResult();
    }

    [Fact]
    public void A_module_is_made_ready_then_its_scene_activates_and_its_assets_load()
    {
        ZmrCdnService.Initialize(module.Config(), null);
        Assert.IsType<ZmrFetchableCdnDelivery>(ZmrCdnService.Delivery);
        Assert.False(ZmrCdnService.IsModuleReady(LoopbackModule.ModuleId));

        var reports = new List<float>();
        Await(() => ZmrCdnService.EnsureModuleReadyAsync(LoopbackModule.ModuleId, reports.Add), "module ready");
        // The first three reports are fixed steps; the rest of the work fills the range from 0.35
        // to 1.
        Assert.Equal([0.1f, 0.3f, 0.35f], reports.Take(3));
        Assert.Equal(1f, reports[^1]);
        Assert.All(reports.Skip(3), p => Assert.InRange(p, 0.35f, 1f));
        // At least one report before the last must lie above 0.35, so a bar that jumps straight
        // from 0.35 to the end fails here.
        Assert.Contains(reports.Skip(3).SkipLast(1), p => p > 0.35f);
        Assert.True(ZmrCdnService.IsModuleReady(LoopbackModule.ModuleId));
        Assert.True(Directory.EnumerateFiles(Path.Combine(Host.DataFolder, "fetchables_bundles"), "*.bundle").Count() == 2);

        var sceneProgress = new List<float>();
        Await(() => ZmrCdnSceneLoader.LoadSceneAsync(LoopbackModule.SceneName, sceneProgress.Add), "scene load");
        // One more frame is stepped before the active scene is examined.
        Host.Step();
        Assert.Equal(LoopbackModule.SceneName, Host.ActiveScene.Name);
        Assert.NotNull(Objects.FindNamed("Forest floor"));
        Assert.Equal(1f, sceneProgress[^1]);
        // Up to the first report of 0.92 or more, values must stay within 0 to 0.9; a report of
        // 0.91 would fail.
        Assert.All(sceneProgress.TakeWhile(p => p < 0.92f), p => Assert.InRange(p, 0f, 0.9f));

        var readme = Await(() => ZmrCdnFetchablesHelper.TryLoadAssetAsync<TextAsset>("forest/readme"), "readme");
        Assert.Equal("Welcome to the forest.", readme!.Text);
        // The blanks around the key are deliberate: the lookup must still find forest/spawn.
        var spawn = Await(() => ZmrCdnFetchablesHelper.TryLoadAssetAsync<SpawnData>(" forest/spawn "), "spawn");
        Assert.Equal((7, "wolf"), (spawn!.count, spawn.kind));

        // Unloading the bundles keeps what was loaded from them.
        Fetchables.UnloadAllBundles(false);
        Assert.Equal(0, Fetchables.LoadedBundleCount);
        Assert.Equal("Welcome to the forest.", readme.Text);
    }

    [Fact]
    public void A_ready_module_asks_for_nothing_and_a_new_delivery_finds_the_catalog_in_the_cache()
    {
        var first = new ZmrFetchableCdnDelivery(module.Config(), null);
        Await(() => first.EnsureModuleReadyAsync(LoopbackModule.ModuleId, null), "first");
        // The count is taken once the module is ready, so the second call on the same delivery
        // must leave it unchanged.
        var afterFirst = module.Server.Requests.Count;
        Await(() => first.EnsureModuleReadyAsync(LoopbackModule.ModuleId, null), "again");
        Assert.Equal(afterFirst, module.Server.Requests.Count);

        // A new delivery doesn't share the first one's ready state, so it has to ask for the hash
        // again. With the hash unchanged, the catalog comes from the cache folder.
        var second = new ZmrFetchableCdnDelivery(module.Config(), null);
        Await(() => second.EnsureModuleReadyAsync(LoopbackModule.ModuleId, null), "second");
        var later = module.Server.Requests.Skip(afterFirst).ToList();
        Assert.Contains(later, r => r.Target.EndsWith(".hash", StringComparison.Ordinal));
        Assert.DoesNotContain(later, r => r.Target.EndsWith(".gz", StringComparison.Ordinal));
        // A request for the plain catalog is allowed only with a Range header, which asks for part
        // of a file; one without it would mean the whole catalog was fetched again.
        Assert.DoesNotContain(later, r => r.Target.EndsWith(LoopbackModule.CatalogName, StringComparison.Ordinal) && !r.Headers.ContainsKey("Range"));
        Assert.True(Host.Log.Contains("[ZmrCdn] catalog 本地缓存命中 hash="));
    }

    [Fact]
    public void A_changed_catalog_hash_fetches_the_gzip_copy_first()
    {
        var first = new ZmrFetchableCdnDelivery(module.Config(), null);
        Await(() => first.EnsureModuleReadyAsync(LoopbackModule.ModuleId, null), "first");
        // The extra entry changes the catalog text, and Publish then puts it on the server with a
        // hash that no longer matches the cached copy.
        module.ExtraEntries.Add(new CatalogLocationEntry { keys = ["forest/new"], internalId = "readme.txt", provider = CatalogFixture.AssetProvider, dependencies = ["forest_assets.bundle"] });
        module.Publish();
        var before = module.Server.Requests.Count;

        var second = new ZmrFetchableCdnDelivery(module.Config(), null);
        Await(() => second.EnsureModuleReadyAsync(LoopbackModule.ModuleId, null), "second");
        var later = module.Server.Requests.Skip(before).Select(r => r.Target).ToList();
        Assert.Contains(later, t => t.EndsWith(".gz", StringComparison.Ordinal));
        // The .gz name doesn't end with CatalogName, so this counts only requests for the
        // uncompressed name and expects exactly one.
        Assert.Single(later, t => t.EndsWith(LoopbackModule.CatalogName, StringComparison.Ordinal));
        Assert.True(Fetchables.TryLocate("forest/new", out _));
        // The cache holds the catalog as plain text even though the gzip copy was requested, and
        // it must match the newly published version.
        var cached = File.ReadAllText(Path.Combine(Host.DataFolder, "zmr_cdn_catalog", LoopbackModule.CatalogName));
        Assert.Equal(module.Catalog, cached);
    }

    [Fact]
    public async Task Modules_sharing_a_catalog_load_it_once_and_a_module_waiting_on_another_catalog_loads_its_own()
    {
        // lake names forest's catalog in capitals, so the two share one load only if file names
        // are compared without regard to case. pond and desert each have a catalog of their own.
        module.Manifest.modules =
        [
            .. module.Manifest.modules,
            new ZmrCdnModuleEntry { moduleId = "lake", catalogFileName = "CATALOG_FOREST.json" },
            new ZmrCdnModuleEntry { moduleId = "pond", catalogFileName = "catalog_pond.json" },
            new ZmrCdnModuleEntry { moduleId = "desert", catalogFileName = "catalog_desert.json" },
        ];
        module.ExtraEntries.Add(new CatalogLocationEntry { keys = ["lake"], dependencies = ["forest_assets.bundle"] });
        module.Publish();
        // Both catalogs list the same bundle name with forest's bytes, so serving that one bundle
        // is enough for desert and pond.
        module.ServeCatalog("catalog_desert.json", CatalogFixture.Build("desert", "", [("desert_assets.bundle", module.Bundles["forest_assets.bundle"])]));
        module.ServeCatalog("catalog_pond.json", CatalogFixture.Build("pond", "", [("desert_assets.bundle", module.Bundles["forest_assets.bundle"])]));
        module.Serve("desert_assets.bundle", module.Bundles["forest_assets.bundle"]);
        var delivery = new ZmrFetchableCdnDelivery(module.Config(), null);

        // Two modules of one catalog (in another letter case) at once: one catalog load. The second starts once the
        // first's catalog load is under way; started together, either could reach the catalog first, depending on
        // which of their two manifest reads came back first, and the server knows the catalog in one letter case only.
        var forest = Start(() => delivery.EnsureModuleReadyAsync("forest", null));
        // The condition also ends on completion, so an early failure of forest doesn't use up the
        // whole time limit. The next assertion then makes sure the two calls really overlap.
        Host.RunUntilReal(() => module.RequestsFor("catalog_forest.json").Count > 0 || forest.IsCompleted, Limit, "forest's catalog load under way");
        Assert.False(forest.IsCompleted);
        var lake = Start(() => delivery.EnsureModuleReadyAsync("lake", null));
        Host.RunUntilReal(() => forest.IsCompleted && lake.IsCompleted, Limit, "forest and lake");
        await forest;
        await lake;
        Assert.Single(module.RequestsFor("catalog_forest.json.gz"));

        // A module that waited on another module's catalog load loads its own afterwards.
        var desert = Start(() => delivery.EnsureModuleReadyAsync("desert", null));
        var pond = Start(() => delivery.EnsureModuleReadyAsync("pond", null));
        Host.RunUntilReal(() => desert.IsCompleted && pond.IsCompleted, Limit, "desert and pond");
        await desert;
        await pond;
        Assert.Single(module.RequestsFor("catalog_desert.json.gz"));
        Assert.Single(module.RequestsFor("catalog_pond.json.gz"));
        Assert.True(delivery.IsModuleReady("pond") && delivery.IsModuleReady("desert"));
    }
}
