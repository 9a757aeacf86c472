/*
 * Checks the catalog size cap where it can be passed, in the announced length and in the inflated
 * size, and that a large catalog below it loads and is cached. Each test shapes the replies of its
 * own loopback module, then calls Load, which returns the outcome with the failure details the
 * helper reported.
 */
using Engine.Fetchables;
using TestSupport.Net;
using Xunit.Abstractions;
using ZMR.AdFrame.Cdn;

namespace Content.Tests;

/// <summary>One size cap for a catalog, plain or packed, against a loopback server.</summary>
[Collection(ZmrCdnStatics.Name)]
public sealed class CatalogCapTests : ZmrCdnTestBase
{
    private readonly ITestOutputHelper output;

    public CatalogCapTests(ITestOutputHelper output)
    {
        this.output = output;
    }

    [Fact]
    public void A_catalog_announced_above_the_cap_is_refused_plain_and_packed_before_its_body_is_read()
    {
        using var module = new LoopbackModule();
        // Both copies announce one byte over the cap, send 1 KiB and hold the rest: only a refusal on the
        // announced length ends the load.
        var huge = new LoopbackReply { Body = new byte[ZmrCdnGzipUtility.MaxInflatedBytes + 1], DropAfterBytes = 1024, StallMidBody = Timeout.InfiniteTimeSpan };
        module.Serve(LoopbackModule.CatalogName, huge);
        // Both copies have to be over the cap, because a failed packed copy falls back to the
        // plain one.
        module.Serve(LoopbackModule.CatalogName + ".gz", huge);

        var (loaded, details) = Load(module.CatalogUrl);

        Assert.False(loaded);
        // One detail covers both attempts. The 67108864 in the messages is 64 MiB, the value of
        // the cap, so changing MaxInflatedBytes means changing these texts.
        var detail = Assert.Single(details);
        output.WriteLine(detail);
        Assert.Contains("gzip: HTTP 200 Response body larger than 67108864 bytes", detail, StringComparison.Ordinal);
        Assert.Contains("json: HTTP 200 Response body larger than 67108864 bytes", detail, StringComparison.Ordinal);
        Assert.False(Fetchables.TryLocate("forest/readme", out _));
    }

    [Fact]
    public void A_packed_catalog_that_inflates_past_the_cap_falls_back_to_the_plain_copy()
    {
        using var module = new LoopbackModule();
        // Zeros pack very small, so the download itself is far below the cap and only inflating
        // goes over it, by one byte.
        module.Serve(LoopbackModule.CatalogName + ".gz", ZmrCdnGzipUtility.Compress(new byte[ZmrCdnGzipUtility.MaxInflatedBytes + 1]));

        var (loaded, details) = Load(module.CatalogUrl);

        Assert.True(loaded, string.Join("\n", details));
        Assert.True(Host.Log.Contains("[ZmrCdn] catalog gzip 失败，回退未压缩 JSON: gzip 解压后超过上限 67108864 字节"));
        Assert.True(Fetchables.TryLocate("forest/readme", out _));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_large_catalog_loads_plain_or_packed_and_then_from_its_cache(bool packed)
    {
        using var module = new LoopbackModule();
        module.ExtraEntries.AddRange(Enumerable.Range(0, 12_000).Select(i => new CatalogLocationEntry
        {
            keys = [$"forest/extra/{i:D6}"],
            internalId = "readme.txt",
            provider = CatalogFixture.AssetProvider,
            dependencies = ["forest_assets.bundle"],
        }));
        // Publish serves the module's own replies, so it has to come before the 404 that hides the
        // packed copy.
        module.Publish();
        if (!packed)
        {
            module.Serve(LoopbackModule.CatalogName + ".gz", new LoopbackReply { Status = 404 });
        }

        // Guards the setup: with fewer entries the catalog could drop to the inline size, and the
        // test would no longer cover a large one.
        Assert.True(module.Catalog.Length > Fetchables.InlineCatalogBytes);
        Assert.True(Load(module.CatalogUrl).Loaded);
        Assert.True(Fetchables.TryLocate("forest/extra/011999", out _));
        var cache = Path.Combine(Host.DataFolder, "zmr_cdn_catalog", LoopbackModule.CatalogName);
        // The cache holds the plain JSON whichever way the catalog was sent.
        Assert.Equal(module.Catalog, File.ReadAllText(cache));

        // Forgets the loaded catalog, so that finding the key again depends on the second load.
        Fetchables.Reset();
        // Counted after the first load; the second may add only the request for the hash, which
        // shows that the body came from disk.
        var requests = module.Server.Requests.Count;
        Assert.True(Load(module.CatalogUrl).Loaded);
        Assert.True(Host.Log.Contains("[ZmrCdn] catalog 本地缓存命中 hash="));
        Assert.True(Fetchables.TryLocate("forest/extra/011999", out _));
        Assert.Equal(requests + 1, module.Server.Requests.Count); // only the companion
    }

    /// <summary>
    /// The package names are resolved before the load starts. A refused catalog comes back as false
    /// with its details, while a load that hangs on a stalled reply runs into the 20-second limit.
    /// </summary>
    private (bool Loaded, List<string> Details) Load(string url)
    {
        ZmrCdnPlatformUtility.RemotePackagesSupported = true;
        ZmrCdnFetchablesHelper.EnsureResolved();
        var details = new List<string>();
        var task = Start(() => ZmrCdnFetchablesHelper.TryLoadContentCatalogAsync(url, details.Add));
        Host.RunUntilReal(() => task.IsCompleted, TimeSpan.FromSeconds(20), "catalog");
        return (task.GetAwaiter().GetResult(), details);
    }
}
