/*
 * Drives bundle downloads, the bundle cache and loads by key through a headless host with a
 * scripted network transport. The constructor builds a real zip in memory, describes it in a
 * catalog by size and SHA-256 and loads that catalog, so a test starts with a known bundle and
 * nothing downloaded. Tests then script the transport, start a download and step frames until it
 * ends or has run long enough. Size doubles as the cache probe: the full bundle length while the
 * bundle is not cached, 0 once it is. Static package state is reset before and after each test.
 */
using System.IO.Compression;
using System.Security.Cryptography;
using System.Text;
using Engine.Data;
using Engine.Fetchables;
using Engine.Net;
using TestSupport;
using TestSupport.Net;

namespace Engine.Tests.Fetchables;

/// <summary>The package's downloads into its bundle cache, and loads by key, over a scripted transport.</summary>
[Collection(FetchablesStatics.Name)]
public sealed class FetchablesDownloadTests : IDisposable
{
    private const string BundleUrl = "https://cdn.test/root/forest.bundle";
    private readonly HeadlessHost host;
    private readonly ScriptedTransport transport = new();
    private readonly byte[] bundle;

    /// <summary>
    /// The package is reset before the host exists, the transport is replaced before a request can
    /// go out, and the zip is built before the catalog, which needs its length and hash.
    /// </summary>
    public FetchablesDownloadTests()
    {
        Engine.Fetchables.Fetchables.Reset();
        host = new HeadlessHost(buildList: b =>
        {
            b.Add("Scenes/Boot", _ => { });
            // The scene's entity comes from this callback. The bundle's scenes/Forest.scene entry
            // holds only the text "Forest".
            b.Add("Scenes/Forest", _ => new Entity("Forest floor"));
        });
        host.World.Service<NetService>().Transport = transport;
        // The entry names must match the internalId values in the catalog below, which is how a
        // key finds its file in the zip.
        bundle = Zip(("readme.txt", "hello"), ("data/spawn.json", "{\"count\":3}"), ("scenes/Forest.scene", "Forest"));
        // Keys are case-sensitive, so "forest" (the bare bundle) and "Forest" (the scene) are two
        // separate locations. All four depend on the one bundle, so caching it serves every key.
        var catalog = new ContentCatalogData
        {
            locatorId = "forest",
            bundles = [new CatalogBundleEntry { fileName = "forest.bundle", internalId = BundleUrl, size = bundle.Length, sha256 = Hash(bundle) }],
            locations =
            [
                new CatalogLocationEntry { keys = ["forest"], dependencies = ["forest.bundle"] },
                new CatalogLocationEntry { keys = ["readme"], internalId = "readme.txt", provider = FetchablesNames.BundledAssetProvider, dependencies = ["forest.bundle"] },
                new CatalogLocationEntry { keys = ["spawn"], internalId = "data/spawn.json", provider = FetchablesNames.BundledAssetProvider, dependencies = ["forest.bundle"] },
                new CatalogLocationEntry { keys = ["Forest"], internalId = "scenes/Forest.scene", provider = FetchablesNames.SceneProvider, dependencies = ["forest.bundle"] },
            ],
        };
        var path = Path.Combine(host.DataFolder, "catalog.json");
        File.WriteAllText(path, Json.Write(catalog));
        Assert.Equal(FetchStatus.Succeeded, Engine.Fetchables.Fetchables.LoadContentCatalogAsync(path).Status);
    }

    public void Dispose()
    {
        host.Dispose();
        Engine.Fetchables.Fetchables.Reset();
    }

    private static string Hash(byte[] bytes) => Convert.ToHexStringLower(SHA256.HashData(bytes));

    /// <summary>
    /// The archive writes its directory when disposed, so the bytes are taken only after the inner
    /// block closes; leaveOpen keeps the memory stream usable until then. Each entry stream closes
    /// before the next opens, because create mode allows one open entry at a time.
    /// </summary>
    private static byte[] Zip(params (string Entry, string Text)[] entries)
    {
        using var memory = new MemoryStream();
        using (var zip = new ZipArchive(memory, ZipArchiveMode.Create, leaveOpen: true))
        {
            foreach (var (entry, text) in entries)
            {
                using var stream = zip.CreateEntry(entry).Open();
                stream.Write(Encoding.UTF8.GetBytes(text));
            }
        }

        return memory.ToArray();
    }

    /// <summary>
    /// Reads the result without stepping a frame, since the size is known when the call returns.
    /// Use it only with known keys: a failed handle has no number to unbox.
    /// </summary>
    private long Size(object key) => (long)Engine.Fetchables.Fetchables.GetDownloadSizeAsync(key).Result!;

    /// <summary>
    /// Returns the finished handle whether it succeeded or failed, so callers can still read its
    /// status and exception. The transport has to be scripted before this is called.
    /// </summary>
    private FetchHandle Download()
    {
        var handle = Engine.Fetchables.Fetchables.DownloadDependenciesAsync("forest", false);
        host.RunUntil(() => handle.IsDone, 30, "download");
        return handle;
    }

    [Fact]
    public void A_download_fills_the_checked_cache_and_loads_serve_from_it()
    {
        // The two-frame delay keeps the download pending for a while, so its completion is driven
        // by frames and not by the call itself.
        transport.On(BundleUrl).Reply(_ => NetResponse.FromStatus(200, "OK", null, bundle)).AfterFrames(2);
        Assert.Equal(bundle.Length, Size("forest"));
        var handle = Download();
        Assert.Equal(FetchStatus.Succeeded, handle.Status);
        Assert.Equal(new DownloadStatus(bundle.Length, bundle.Length, 1f), handle.GetDownloadStatus());
        // Asked through a different key: "readme" needs the same bundle, so the download made for
        // "forest" covers it.
        Assert.Equal(0, Size("readme"));
        // Cache files are named by content hash, not by the catalog's file name.
        Assert.True(File.Exists(Path.Combine(host.DataFolder, "fetchables_bundles", Hash(bundle) + ".bundle")));

        Assert.Equal("hello", ((TextAsset)Engine.Fetchables.Fetchables.LoadAssetAsync<TextAsset>("readme").Result!).Text);
        Assert.Equal("hello", Engine.Fetchables.Fetchables.LoadAssetAsync<string>("readme").Result);
        Assert.IsType<InvalidKeyException>(Engine.Fetchables.Fetchables.LoadAssetAsync<string>("nothing").OperationException);
        // Two successful loads from the same bundle open it once, and the unknown key opens
        // nothing.
        Assert.Equal(1, Engine.Fetchables.Fetchables.LoadedBundleCount);
        Engine.Fetchables.Fetchables.UnloadAllBundles(false);
        Assert.Equal(0, Engine.Fetchables.Fetchables.LoadedBundleCount);

        Engine.Fetchables.Fetchables.ClearDependencyCacheAsync("forest", true);
        // Clearing by key removes the cached bundle, so the full length has to be downloaded
        // again.
        Assert.Equal(bundle.Length, Size("forest"));
        Assert.True(Engine.Fetchables.Fetchables.ClearBundleCache());
        Assert.False(Directory.Exists(Path.Combine(host.DataFolder, "fetchables_bundles")));
        Assert.IsType<InvalidKeyException>(Engine.Fetchables.Fetchables.GetDownloadSizeAsync("nothing").OperationException);
    }

    [Fact]
    public void A_scene_loads_in_single_mode_held_until_its_instance_activates()
    {
        transport.On(BundleUrl).Reply(_ => NetResponse.FromStatus(200, "OK", null, bundle));
        Download();
        var handle = Engine.Fetchables.Fetchables.LoadSceneAsync("Forest", SceneLoadMode.Single, false);
        host.RunUntil(() => handle.IsDone, 20, "scene loaded");
        var scene = Assert.IsType<SceneInstance>(handle.Result);
        // The handle is already done, so these frames show that the scene is really held back and
        // not just a frame late.
        host.Step(5);
        Assert.NotEqual("Forest", host.ActiveScene.Name);
        var activation = scene.ActivateAsync();
        host.RunUntil(() => activation.IsDone, 5, "activated");
        Assert.Equal("Forest", host.ActiveScene.Name);

        // With no scene provider the load fails at once, although the bundle is cached and the key
        // is valid. Dispose's reset brings the provider back for later tests.
        Engine.Fetchables.Fetchables.ResourceManager.SceneProvider = null;
        Assert.Equal(FetchStatus.Failed, Engine.Fetchables.Fetchables.LoadSceneAsync("Forest", SceneLoadMode.Single, false).Status);
    }

    /// <summary>
    /// The first value picks the transport script in the switch below; the second is a fragment the
    /// error message must contain. A new row needs a matching case there.
    /// </summary>
    public static TheoryData<string, string> Refusals() => new()
    {
        { "size", "Bundle size check failed" },
        { "hash", "Bundle SHA-256 check failed" },
        { "404", "Bundle download failed: HTTP 404 Not Found" },
        { "drop", "Bundle download failed: Connection reset while receiving the response" },
        { "plain-http", "only HTTPS (or a loopback host)" },
    };

    [Theory]
    [MemberData(nameof(Refusals))]
    public void A_bundle_that_fails_its_checks_is_refused_and_never_cached(string kind, string message)
    {
        // Works on a copy, so the catalog's hash still describes the untouched bundle. Flipping
        // one bit keeps the length, so the size check passes and only the hash check can refuse
        // it.
        var flipped = bundle.ToArray();
        flipped[^1] ^= 1;
        switch (kind)
        {
            case "size":
                // One extra byte makes both size and hash wrong; the expected message shows that
                // size is the one reported.
                transport.On(BundleUrl).Reply(_ => NetResponse.FromStatus(200, "OK", null, [.. bundle, 0]));
                break;
            case "hash":
                transport.On(BundleUrl).Reply(_ => NetResponse.FromStatus(200, "OK", null, flipped));
                break;
            case "404":
                transport.On(BundleUrl).Reply(404);
                break;
            case "drop":
                transport.On(BundleUrl).DropMidBody();
                break;
            case "plain-http":
                // No reply is scripted, as the refusal comes from the scheme of the rewritten
                // address. The catalog itself still holds the HTTPS one.
                Engine.Fetchables.Fetchables.InternalIdTransformFunc = _ => "http://cdn.test/root/forest.bundle";
                break;
        }

        var handle = Download();
        Assert.Equal(FetchStatus.Failed, handle.Status);
        Assert.Contains(message, handle.OperationException!.Message, StringComparison.Ordinal);
        // The full length is still to be downloaded, so the refused bytes did not count as cached.
        Assert.Equal(bundle.Length, Size("forest"));
        // A folder that was never created counts as empty. Searching all subfolders also catches
        // leftover partial files.
        Assert.Empty(Directory.Exists(Path.Combine(host.DataFolder, "fetchables_bundles"))
            ? Directory.GetFiles(Path.Combine(host.DataFolder, "fetchables_bundles"), "*", SearchOption.AllDirectories)
            : []);
    }

    [Fact]
    public void Releasing_a_running_download_aborts_its_request()
    {
        // The request never gets an answer, so only the release can end it.
        transport.On(BundleUrl).Stall();
        var handle = Engine.Fetchables.Fetchables.DownloadDependenciesAsync("forest", false);
        host.Step(3);
        Assert.False(handle.IsDone);
        Engine.Fetchables.Fetchables.Release(handle);
        // Gives the abort a few frames to reach the transport before it is checked.
        host.Step(3);
        Assert.False(handle.IsValid);
        Assert.True(transport.Requests.Single().IsAborted);
    }

    [Fact]
    public void The_web_request_hook_sees_every_bundle_request()
    {
        transport.On("https://mirror.test/forest.bundle").Reply(_ => NetResponse.FromStatus(200, "OK", null, bundle));
        // Only the address changes: the mirror's bytes must still match the catalog's size and
        // hash. A single recorded request shows the first address was not contacted as well.
        Engine.Fetchables.Fetchables.WebRequestOverride = r => r.Url = "https://mirror.test/forest.bundle";
        Assert.Equal(FetchStatus.Succeeded, Download().Status);
        Assert.Equal("https://mirror.test/forest.bundle", transport.Requests.Single().RawUrl);
    }
    /// <summary>
    /// A body's pace, second by second: <paramref name="fastRate"/> bytes a second for its first minute, then
    /// <paramref name="laterRate"/>. Each minute of the body must bring its own 60 KiB; what came before counts for
    /// nothing later. The body times out in the minute given (1 or 2), or runs on through four minutes.
    /// </summary>
    [Theory]
    [InlineData(100, 100, 1)]
    [InlineData(900, 4096, 1)]
    [InlineData(4096, 100, 2)]
    [InlineData(4096, 1000, 2)]
    [InlineData(4096, 1100, null)]
    public void A_body_slower_than_the_minimum_rate_over_any_minute_times_out(int fastRate, int laterRate, int? timesOutInMinute)
    {
        const string slowUrl = "https://cdn.test/root/slow.bundle";
        // The declared 64 MiB keeps the body from ever completing: the longest run brings 4096 ×
        // 60 + 1100 × 180 = 443,760 bytes. The hash is therefore never reached and can be that of
        // another bundle.
        var catalog = new ContentCatalogData
        {
            locatorId = "slow",
            bundles = [new CatalogBundleEntry { fileName = "slow.bundle", internalId = slowUrl, size = 64L << 20, sha256 = Hash(bundle) }],
            locations = [new CatalogLocationEntry { keys = ["slow"], dependencies = ["slow.bundle"] }],
        };
        var path = Path.Combine(host.DataFolder, "slow-catalog.json");
        File.WriteAllText(path, Json.Write(catalog));
        Assert.Equal(FetchStatus.Succeeded, Engine.Fetchables.Fetchables.LoadContentCatalogAsync(path).Status);
        transport.On(slowUrl).Stall();

        var handle = Engine.Fetchables.Fetchables.DownloadDependenciesAsync("slow", false);
        // One frame lets the request reach the transport, so that it can be picked up on the next
        // line.
        host.Step();
        var exchange = transport.Requests.Single();
        long received = 0;
        var second = 0;
        // Each turn is one simulated second: the running total is reported, then a one-second
        // frame passes. A minute needs 61,440 bytes, so 1000 a second (60,000) fails and 1100
        // (66,000) passes. In the row 4096 then 1000, two minutes bring 305,760 bytes, far above
        // 122,880, so an overall average would let it through; only a fresh count per minute stops
        // it.
        while (!handle.IsDone && second < 240)
        {
            second++;
            received += second <= 60 ? fastRate : laterRate;
            exchange.ReportProgress(received, catalog.bundles[0].size);
            host.Step(1, 1f);
        }

        if (timesOutInMinute is { } minute)
        {
            Assert.Equal(FetchStatus.Failed, handle.Status);
            Assert.Contains("below the minimum rate", handle.OperationException!.Message, StringComparison.Ordinal);
            // The verdict falls just after the minute closes: second 61 or 62 for minute 1, 121 or
            // 122 for minute 2.
            Assert.InRange(second, (minute * 60) + 1, (minute * 60) + 2);
            Assert.True(exchange.IsAborted);
        }
        else
        {
            // The loop ended at its limit of 240 seconds, with the download still running.
            Assert.False(handle.IsDone);
            Assert.False(exchange.IsAborted);
        }
    }
}
