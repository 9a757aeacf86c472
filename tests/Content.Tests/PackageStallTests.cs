/*
 * Checks how the loader gives up on a bundle whose server never replies. A scripted transport
 * replaces the network, a catalog naming one bundle is loaded from disk, and the download then
 * runs frame by frame until its attempts are used up.
 */
using Engine.Net;
using TestSupport.Net;
using ZMR.AdFrame.Cdn;

namespace Content.Tests;

/// <summary>The engine's package over a scripted transport that never answers: each attempt stalls and its request is aborted.</summary>
[Collection(ZmrCdnStatics.Name)]
public sealed class PackageStallTests : ZmrCdnTestBase
{
    [Fact]
    public void A_bundle_request_that_never_answers_stalls_every_attempt_and_is_aborted()
    {
        var transport = new ScriptedTransport();
        transport.On("forest.bundle").Stall();
        Host.World.Service<NetService>().Transport = transport;
        var path = Path.Combine(Temp("stall"), "catalog.json");
        File.WriteAllText(path, CatalogFixture.Build("forest", "https://cdn.test/root", [("forest.bundle", new byte[300])]));
        ZmrCdnFetchablesHelper.EnsureResolved();
        Assert.True(Run(() => ZmrCdnFetchablesHelper.TryLoadContentCatalogAsync(path, null), 30));

        // Raised only after the catalog has loaded, so the large frame step applies to the stalled
        // download alone.
        Host.Delta = 10f;
        var statuses = new List<string>();
        void Record(ZmrCdnDownloadProgress p)
        {
            // Reports without a status line are skipped, which leaves just the messages to
            // compare.
            if (p.StatusLine is { } s)
            {
                statuses.Add(s);
            }
        }

        // The event is static, so the finally block must detach the handler even when the download
        // assertion fails.
        ZmrCdnDownloadReporter.Changed += Record;
        try
        {
            Assert.False(Run(() => ZmrCdnFetchablesHelper.TryDownloadDependenciesAsync(["forest"], null, 2), 1000, "stalled download"));
        }
        finally
        {
            ZmrCdnDownloadReporter.Changed -= Record;
        }

        // The argument 2 counts attempts in total, not retries after a first one.
        Assert.Equal(2, transport.Requests.Count);
        Assert.All(transport.Requests, r => Assert.True(r.IsAborted));
        Assert.Equal(["请求发起：解析依赖并计算下载大小…", "重试中（1/2）…", "连接超时（连接超时）"], statuses);
        // No bundle file may remain; a cache folder that was never created passes too.
        Assert.False(Directory.Exists(Path.Combine(Host.DataFolder, "fetchables_bundles")) && Directory.EnumerateFiles(Path.Combine(Host.DataFolder, "fetchables_bundles")).Any());
    }
}
