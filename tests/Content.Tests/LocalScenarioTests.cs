/*
 * Follows a module archive through the whole local path: extract the zip into the module's cache
 * folder, find and patch its catalog, load it into the package, then look up a key and get a local
 * bundle path. The order matters, because the catalog must point at local files before it is
 * loaded. The second test feeds the package a catalog it must refuse and checks what the caller is
 * told.
 */
using System.Text;
using Engine.Fetchables;
using Engine.Fetchables.Providers;
using ZMR.AdFrame.Cdn;

namespace Content.Tests;

/// <summary>A module archive taken all the way from the zip to keys the package answers with local bundles.</summary>
[Collection(ZmrCdnStatics.Name)]
public sealed class LocalScenarioTests : ZmrCdnTestBase
{
    [Fact]
    public void An_archived_module_is_cached_patched_loaded_and_served_from_its_local_bundles()
    {
        // The same texts are written into the zip below, so the extracted bundles match the bytes
        // the catalog was built from.
        var assets = Encoding.UTF8.GetBytes("assets bundle");
        var scenes = Encoding.UTF8.GetBytes("scenes bundle");
        var catalog = CatalogFixture.Build("forest", "https://cdn.test/proj/1.0.0/Android",
            [("forest_assets.bundle", assets), ("forest_scenes.bundle", scenes)],
            new CatalogLocationEntry { keys = ["forest/readme"], internalId = "readme.txt", provider = CatalogFixture.AssetProvider, dependencies = ["forest_assets.bundle"] });
        var zip = Path.Combine(Temp("zips"), "forest.zip");
        // The entries sit under a forest_1.0.0 folder, yet the paths expected below start right at
        // the cache folder, so extraction has to drop that level. The stale hash file is there to
        // be deleted by the patch.
        ModuleArchive.Write(zip, ("forest_1.0.0/catalog_2024.05.06.07.08.09.json", catalog), ("forest_1.0.0/catalog_2024.05.06.07.08.09.hash", "stale"),
            ("forest_1.0.0/bundles/forest_assets.bundle", "assets bundle"), ("forest_1.0.0/bundles/forest_scenes.bundle", "scenes bundle"));

        var config = new ZmrCdnConfig();
        var folder = ZmrCdnCacheUtility.GetModuleCacheDirectory(config, "Forest", "Android");
        ZmrCdnCacheUtility.ExtractZipToDirectory(zip, folder, overwrite: true);
        Assert.True(ZmrCdnCacheUtility.IsModuleExtracted(config, "Forest", "catalog_2024.05.06.07.08.09.json", "Android"));
        var catalogPath = ZmrCdnCacheUtility.FindCatalogFilePath(folder);
        Assert.Equal("catalog_2024.05.06.07.08.09.json", Path.GetFileName(catalogPath));

        ZmrCdnCatalogPatchUtility.PatchCatalogForLocalBundles(catalogPath, folder);
        // Patching changes the catalog's text, so a hash made for the earlier text no longer
        // belongs to it and must be gone.
        Assert.False(File.Exists(Path.ChangeExtension(catalogPath, ".hash")));
        // Path.Combine gives backslashes on Windows, while the catalog holds forward slashes on
        // every platform.
        var localAssets = Path.Combine(folder, "bundles", "forest_assets.bundle").Replace('\\', '/');
        Assert.Contains(localAssets, File.ReadAllText(catalogPath), StringComparison.Ordinal);

        ZmrCdnFetchablesHelper.EnsureResolved();
        Assert.True(Run(() => ZmrCdnFetchablesHelper.TryLoadContentCatalogFromPathAsync(catalogPath.Replace('\\', '/'), null), 30));
        Assert.True(Fetchables.TryLocate("forest/readme", out var located));
        // The dependency was built with a remote address. That it now names the local file shows
        // the patched catalog is the one in use.
        Assert.Equal(localAssets, located[0].Dependencies[0].InternalId);

        ZmrCdnFetchablesHelper.RegisterLocalBundles(folder);
        // This address is on a host the catalog doesn't mention, so only the bundle's file name
        // can lead to the local copy.
        var elsewhere = new ContentLocation("x", "https://mirror.test/forest_scenes.bundle", "p");
        Assert.Equal(Path.Combine(folder, "bundles", "forest_scenes.bundle").Replace('\\', '/'), Fetchables.ResolveInternalId(elsewhere));

        // Removes one listed provider and the scene provider, which are kept in different places,
        // and expects a single repair to restore both.
        Fetchables.ResourceManager.ResourceProviders!.RemoveAll(p => p is JsonAssetProvider);
        Fetchables.ResourceManager.SceneProvider = null;
        ZmrCdnFetchablesHelper.EnsureDefaultResourceProviders(null);
        Assert.Contains(Fetchables.ResourceManager.ResourceProviders!, p => p is JsonAssetProvider);
        Assert.NotNull(Fetchables.ResourceManager.SceneProvider);
    }

    [Fact]
    public void A_catalog_the_package_refuses_reports_its_status_and_error()
    {
        var path = Path.Combine(Temp("bad"), "catalog.json");
        // The sha256 has the right length, 64 hex digits for 32 bytes, so the refusal turns on the
        // file name, which climbs out of its folder.
        File.WriteAllText(path, "{\"locatorId\":\"x\",\"bundles\":[{\"fileName\":\"../evil.bundle\",\"size\":1,\"sha256\":\"" + new string('a', 64) + "\"}]}");
        ZmrCdnFetchablesHelper.EnsureResolved();
        // Filled only by the callback. If the helper never reported the failure, this would still
        // be null and the checks below would fail.
        string? detail = null;
        Assert.False(Run(() => ZmrCdnFetchablesHelper.TryLoadContentCatalogFromPathAsync(path, d => detail = d), 30));
        Assert.StartsWith("status=Failed ex=", detail, StringComparison.Ordinal);
        Assert.Contains("../evil.bundle", detail, StringComparison.Ordinal);
        // A refused catalog must leave no locator behind, or its keys could still be looked up.
        Assert.Empty(Fetchables.ResourceLocators);
    }
}
