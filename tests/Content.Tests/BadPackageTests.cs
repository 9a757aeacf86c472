/*
 * Runs one scenario against a loopback module for each kind of damage. A good load fills the
 * caches, Snapshot records them, Break spoils what the server offers, and a second load has to
 * fail with the expected text and an unchanged snapshot. Mend then republishes the good package,
 * and a third load has to succeed from the catalog cache. Each load uses a new delivery object, so
 * only what lies on disk or in static state carries over.
 */
using System.Text;
using Engine.Fetchables;
using TestSupport.Net;
using ZMR.AdFrame.Cdn;

namespace Content.Tests;

/// <summary>
/// Bad packages over loopback are refused with a clear error, and what was cached before (catalog,
/// token, bundles) stays as it was and serves the module again once the server is mended.
/// </summary>
[Collection(ZmrCdnStatics.Name)]
public sealed class BadPackageTests : ZmrCdnTestBase
{
    private static readonly TimeSpan Limit = TimeSpan.FromSeconds(30);
    /// <summary>
    /// xUnit creates the test class anew for each case, so every row starts with its own undamaged
    /// server.
    /// </summary>
    private readonly LoopbackModule module = new();

    public BadPackageTests()
    {
        ZmrCdnPlatformUtility.RemotePackagesSupported = true;
    }

    public override void Dispose()
    {
        module.Dispose();
        base.Dispose();
    }

    /// <summary>
    /// Each row pairs a kind that Break switches on with text the refusal must contain. The strings
    /// must match a case label exactly: an unknown kind damages nothing, and Fails then reports
    /// that the module was made ready.
    /// </summary>
    public static TheoryData<string, string> Cases() => new()
    {
        { "catalog-dropped-mid-body", "Connection reset while receiving the response" },
        { "catalog-hash-mismatch", "SHA-256 与 .hash 不符" },
        { "companion-31-bytes", ".hash 校验文件" },
        { "companion-2049-bytes", ".hash 校验文件" },
        { "bundle-dropped-mid-body", "Connection reset while receiving the response" },
        { "bundle-size-differs", "Bundle size check failed" },
        { "bundle-hash-differs", "Bundle SHA-256 check failed" },
        { "bundle-runs-past-size", "Bundle runs past its declared size" },
        { "manifest-catalog-name-with-separator", "catalogFileName 不是合法的文件名" },
        { "manifest-catalog-name-with-dots", "catalogFileName 不是合法的文件名" },
        { "catalog-bundle-name-with-separator", "not a plain .bundle file name" },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_bad_package_is_refused_and_the_cache_stays_as_it_was(string kind, string expected)
    {
        Ready(new ZmrFetchableCdnDelivery(Config(), null));
        var before = Snapshot();
        Break(kind);

        var error = Fails(new ZmrFetchableCdnDelivery(Config(), null));
        // The specific reason may stand in the exception or only in the log, so both are searched
        // as one string.
        Assert.Contains(expected, error.Message + " " + string.Join(" ", Host.Log.Entries.Select(e => e.Text)), StringComparison.Ordinal);
        Assert.Equal(before, Snapshot());

        Mend();
        // Cleared so that the cache hit asserted below can only come from the load after mending.
        Host.Log.Clear();
        Ready(new ZmrFetchableCdnDelivery(Config(), null));
        // A hit needs the mended catalog to have the hash of the one cached by the first load, so
        // Mend has to undo every catalog change.
        Assert.True(Host.Log.Contains("[ZmrCdn] catalog 本地缓存命中 hash="));
        Assert.True(Fetchables.TryLocate("forest/readme", out _));
    }

    private ZmrCdnConfig Config()
    {
        var config = module.Config();
        config.downloadRetryCount = 1;
        return config;
    }

    private void Break(string kind)
    {
        var bundle = module.Bundles["forest_assets.bundle"];
        switch (kind)
        {
            case "catalog-dropped-mid-body":
                // The catalog cases change the content first, so that the cached copy no longer
                // matches and a download is needed. The damaged replies are served afterwards
                // because Publish puts the proper ones back, which is what Mend relies on.
                ChangeCatalog();
                var json = Encoding.UTF8.GetBytes(module.Catalog);
                module.Serve(LoopbackModule.CatalogName, new LoopbackReply { Body = json, DropAfterBytes = json.Length / 2 });
                // The packed copy is cut as well; if only one were damaged, the load could succeed
                // through the other.
                module.Serve(LoopbackModule.CatalogName + ".gz", new LoopbackReply { Body = ZmrCdnGzipUtility.Compress(json), DropAfterBytes = 40 });
                break;
            case "catalog-hash-mismatch":
                ChangeCatalog();
                // Sixty-four zeros have the length of a SHA-256 in hex, so this gets past the
                // format check that the two companion cases fail and reaches the comparison.
                module.Serve("catalog_forest.hash", Encoding.UTF8.GetBytes(new string('0', 64)));
                break;
            case "companion-31-bytes":
                ChangeCatalog();
                module.Serve("catalog_forest.hash", Encoding.UTF8.GetBytes(new string('a', 31)));
                break;
            case "companion-2049-bytes":
                ChangeCatalog();
                module.Serve("catalog_forest.hash", Encoding.UTF8.GetBytes(new string('a', 2049)));
                break;
            case "bundle-dropped-mid-body":
                module.Serve("forest_assets.bundle", new LoopbackReply { Body = bundle, DropAfterBytes = bundle.Length / 2 });
                break;
            case "bundle-size-differs":
                module.Serve("forest_assets.bundle", [.. bundle, 1, 2, 3]);
                break;
            case "bundle-hash-differs":
                // Works on a copy, since Mend republishes from module.Bundles and needs the good
                // bytes there. Inverting the last byte keeps the length, so the size check passes
                // and only the hash can tell.
                var flipped = bundle.ToArray();
                flipped[^1] ^= 0xFF;
                module.Serve("forest_assets.bundle", flipped);
                break;
            case "bundle-runs-past-size":
                // Sends 1024 bytes more than the bundle's size and holds back the other 3072 for
                // 20 seconds, so the excess shows before the body ends.
                module.Serve("forest_assets.bundle", new LoopbackReply
                {
                    Body = [.. bundle, .. new byte[4096]],
                    DropAfterBytes = bundle.Length + 1024,
                    StallMidBody = TimeSpan.FromSeconds(20),
                });
                break;
            case "manifest-catalog-name-with-separator":
                module.Manifest.modules[0].catalogFileName = "../other/catalog_forest.json";
                module.Publish();
                break;
            case "manifest-catalog-name-with-dots":
                // This name has no separator, so it is the leading dots that have to be refused.
                module.Manifest.modules[0].catalogFileName = "..catalog_forest.json";
                module.Publish();
                break;
            case "catalog-bundle-name-with-separator":
                module.Bundles["sub/evil.bundle"] = bundle;
                module.Publish();
                break;
        }
    }

    /// <summary>
    /// Adds a key that points at the existing asset and bundle, which alters the catalog and its
    /// hash but leaves the bundle alone.
    /// </summary>
    private void ChangeCatalog()
    {
        module.ExtraEntries.Add(new CatalogLocationEntry { keys = ["forest/changed"], internalId = "readme.txt", provider = CatalogFixture.AssetProvider, dependencies = ["forest_assets.bundle"] });
        module.Publish();
    }

    /// <summary>
    /// Undoes every kind of damage without knowing which was done; removing an absent bundle does
    /// nothing. Publish comes last so that it serves the restored state.
    /// </summary>
    private void Mend()
    {
        module.ExtraEntries.Clear();
        module.Bundles.Remove("sub/evil.bundle");
        module.Manifest.modules[0].catalogFileName = LoopbackModule.CatalogName;
        module.Publish();
    }

    private void Ready(ZmrFetchableCdnDelivery delivery)
    {
        var task = Start(() => delivery.EnsureModuleReadyAsync(LoopbackModule.ModuleId, null));
        Host.RunUntilReal(() => task.IsCompleted, Limit, "ready");
        // Rethrows the load's own exception if it failed, where Wait would wrap it in an
        // AggregateException.
        task.GetAwaiter().GetResult();
    }

    private InvalidOperationException Fails(ZmrFetchableCdnDelivery delivery)
    {
        var task = Start(() => delivery.EnsureModuleReadyAsync(LoopbackModule.ModuleId, null));
        Host.RunUntilReal(() => task.IsCompleted, Limit, "refusal");
        Assert.True(task.IsFaulted, "the module was made ready from a bad package");
        Assert.False(delivery.IsModuleReady(LoopbackModule.ModuleId));
        // IsType accepts this exact type only, so a subclass such as ObjectDisposedException would
        // fail the test.
        return Assert.IsType<InvalidOperationException>(task.Exception!.InnerException);
    }

    /// <summary>Every file of the catalog cache and the bundle cache, with its content.</summary>
    private string Snapshot()
    {
        // One line per file, with relative path and SHA-256, in ordinal order so that two
        // snapshots compare as strings. An added, missing or altered file shows up, leftovers of a
        // broken download included. Both folders must exist, or the enumeration throws, so a
        // successful load has to come first.
        var text = new StringBuilder();
        foreach (var folder in new[] { "zmr_cdn_catalog", "fetchables_bundles" })
        {
            var path = Path.Combine(Host.DataFolder, folder);
            foreach (var file in Directory.EnumerateFiles(path, "*", SearchOption.AllDirectories).Order(StringComparer.Ordinal))
            {
                text.Append(Path.GetRelativePath(Host.DataFolder, file)).Append(' ').Append(CatalogFixture.Sha256(File.ReadAllBytes(file))).Append('\n');
            }
        }

        return text.ToString();
    }
}
