/*
 * Times a module download end to end against a loopback server, and separately one poll of a
 * download that never ends. Setup builds random bundles, a catalog that lists them with their
 * hashes, and the replies that serve both, all outside the timed part. Before each iteration of
 * the module benchmark, ColdCache resets static state and deletes the folders on disk, so the
 * delivery starts from nothing. The poll benchmark does not use the server: it drives one
 * DownloadWait over a handle whose byte count it raises itself.
 */
using System.Security.Cryptography;
using System.Text;
using BenchmarkDotNet.Attributes;
using Engine.Data;
using Engine.Fetchables;
using TestSupport;
using TestSupport.Net;
using ZMR.AdFrame.Cdn;

namespace Bench;

/// <summary>
/// A module of 40 bundles (8 MiB) made ready over loopback from a cold cache, and one frame of the
/// wait on a running download (it must not allocate).
/// </summary>
[MemoryDiagnoser]
public class ContentDownloadBench
{
    private const int BundleCount = 40;
    /// <summary>
    /// Integer division gives 209,715 bytes a bundle, so the 40 bundles come to 8,388,600 bytes, 8
    /// short of 8 MiB.
    /// </summary>
    private const int BundleBytes = 8 * 1024 * 1024 / BundleCount;

    private HeadlessHost host = null!;
    private LoopbackServer server = null!;
    private ZmrCdnConfig config = null!;
    private ZmrCdnFetchablesHelper.DownloadWait wait = null!;
    private RunningHandle handle = null!;
    private long now;

    [GlobalSetup]
    public void Setup()
    {
        ZmrCdnPlatformUtility.RemotePackagesSupported = true;
        host = new HeadlessHost();
        server = new LoopbackServer();
        var random = new System.Random(5);
        var bundles = new List<CatalogBundleEntry>();
        var names = new List<string>();
        for (var i = 0; i < BundleCount; i++)
        {
            var name = $"big_{i:D2}.bundle";
            var bytes = new byte[BundleBytes];
            random.NextBytes(bytes);
            server.On("p/1.0.0/Android/" + name, new LoopbackReply { Body = bytes });
            // Size and hash come from the same array the server replies with, so the catalog and
            // the served bytes agree.
            bundles.Add(new CatalogBundleEntry { fileName = name, internalId = name, size = bytes.Length, sha256 = Convert.ToHexStringLower(SHA256.HashData(bytes)) });
            names.Add(name);
        }

        var catalog = Encoding.UTF8.GetBytes(Json.Write(new ContentCatalogData
        {
            locatorId = "big",
            bundles = [.. bundles],
            locations = [new CatalogLocationEntry { keys = ["big"], dependencies = [.. names] }],
        }));
        server.On("p/1.0.0/Android/modules.json", new LoopbackReply { Text = "{\"modules\":[{\"moduleId\":\"big\",\"catalogFileName\":\"catalog_big.json\"}]}" });
        server.On("p/1.0.0/Android/catalog_big.json", new LoopbackReply { Body = catalog, ServeRange = true });
        server.On("p/1.0.0/Android/catalog_big.json.gz", new LoopbackReply { Body = ZmrCdnGzipUtility.Compress(catalog) });
        // The hash is taken over the uncompressed catalog, not over the gzip reply.
        server.On("p/1.0.0/Android/catalog_big.hash", new LoopbackReply { Text = Convert.ToHexStringLower(SHA256.HashData(catalog)) });
        config = new ZmrCdnConfig { cdnBaseUrl = server.Url("p"), useRemotePackages = true };

        handle = new RunningHandle();
        // A download that keeps moving and never completes: each frame is the steady running case.
        wait = new ZmrCdnFetchablesHelper.DownloadWait(handle, null, RunningHandle.Total, 300, 60, 0);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        // Goes first because it needs the host's world, which is disposed last.
        ColdCache();
        server.Dispose();
        host.Dispose();
    }

    /// <summary>
    /// With an iteration setup BenchmarkDotNet defaults to one call per iteration, so no timed call
    /// finds files left by the one before.
    /// </summary>
    [IterationSetup(Target = nameof(ModuleOf40BundlesOverLoopback))]
    public void ColdCache()
    {
        host.World.MakeCurrent();
        Fetchables.Reset();
        ZmrCdnFetchablesHelper.ResetStatics();
        foreach (var folder in new[] { "fetchables_bundles", "zmr_cdn_catalog" })
        {
            var path = Path.Combine(AppFolders.PersistentData, folder);
            if (Directory.Exists(path))
            {
                Directory.Delete(path, recursive: true);
            }
        }
    }

    [Benchmark]
    public bool ModuleOf40BundlesOverLoopback()
    {
        host.World.MakeCurrent();
        var delivery = new ZmrFetchableCdnDelivery(config, null);
        var previous = SynchronizationContext.Current;
        // An await captures the context current at that moment, so the world's is in place only
        // while the call starts, then the caller's is put back. The loop below steps the world
        // until the task ends.
        SynchronizationContext.SetSynchronizationContext(host.World.MainThread);
        var task = delivery.EnsureModuleReadyAsync("big", null);
        SynchronizationContext.SetSynchronizationContext(previous);
        while (!task.IsCompleted)
        {
            host.Step();
        }

        // Rethrows the task's own exception, so a failed download is not timed as a success.
        task.GetAwaiter().GetResult();
        return delivery.IsModuleReady("big");
    }

    /// <summary>One frame of the wait: a snapshot, display figures, speed, the progress record.</summary>
    [Benchmark]
    public bool OneFrameOfTheDownloadWait()
    {
        host.World.MakeCurrent();
        // In .NET ticks of 100 ns, 166,667 is one frame at 60 a second.
        now += 166_667;
        handle.Downloaded += 4096;
        return wait.Tick(now);
    }

    public sealed class RunningHandle
    {
        public bool IsDone => false;

        public float PercentComplete => 0.5f;

        public string Status => "None";

        public long Downloaded { get; set; }

        /// <summary>
        /// At 4,096 bytes a call, 2^38 calls would be needed to reach 2^50, so the count stays
        /// below the total.
        /// </summary>
        public const long Total = 1L << 50;

        public DownloadStatus GetDownloadStatus() => new(Downloaded, Total, 0.5f);
    }
}
