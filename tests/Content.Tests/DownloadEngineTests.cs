/*
 * Exercises the retry, back-off and verification rules of dependency downloads in
 * ZmrCdnFetchablesHelper. The constructor points ZmrFetchablesNames at FakePackage, whose Size and
 * Download delegates each test scripts, and whose counters show how many downloads and cache
 * clears took place. Time is driven by frames, with Host.Delta setting how long a frame lasts.
 * Record notes the frame of each status line reported through the static ZmrCdnDownloadReporter,
 * which also keeps the last failure. DeliveryFails runs the same download through a full delivery.
 */
using Engine;
using ZMR.AdFrame.Cdn;

namespace Content.Tests;

/// <summary>The multi-key download against a scripted package, frame by frame with the steady clock faked.</summary>
[Collection(ZmrCdnStatics.Name)]
public sealed class DownloadEngineTests : ZmrCdnTestBase
{
    private readonly List<(int Frame, string? Status)> statuses = [];

    public DownloadEngineTests()
    {
        FakePackage.Reset();
        ZmrFetchablesNames.Current = FakePackage.Names();
        ZmrCdnDownloadReporter.Changed += Record;
    }

    public override void Dispose()
    {
        // The event is static, so without this the finished test would go on recording the
        // progress of later ones.
        ZmrCdnDownloadReporter.Changed -= Record;
        FakePackage.Reset();
        base.Dispose();
    }

    private void Record(ZmrCdnDownloadProgress p)
    {
        if (p.StatusLine is not null)
        {
            statuses.Add((Clock.Frame, p.StatusLine));
        }
    }

    private bool Download(int attempts, params object?[] keys) =>
        Run(() => ZmrCdnFetchablesHelper.TryDownloadDependenciesAsync(keys, null, attempts), 20_000, "download");

    [Fact]
    public void Stalled_attempts_back_off_120_then_300_frames_and_end_as_a_time_out()
    {
        Host.Delta = 10f; // ten seconds a frame: the 300 s stall shows after 30 frames
        FakePackage.Size = _ => 5000;
        // The handle has a total but no completion frame and no progress, so just the stall limit
        // can end the attempt.
        FakePackage.Download = _ => new FakeHandle { Total = 5000 };
        Assert.False(Download(3, "forest"));

        var warnings = Host.Log.Entries.Where(e => e.Text.StartsWith("[ZmrCdn] 下载失败（attempt", StringComparison.Ordinal)).ToList();
        // The last attempt logs its stall but no retry warning, which is why there are three stall
        // lines and only two warnings.
        Assert.Equal(2, warnings.Count);
        var first = statuses.Single(s => s.Status == "重试中（1/3）…").Frame;
        var second = statuses.Single(s => s.Status == "重试中（2/3）…").Frame;
        // The back-off is measured from the failure warning to the status line that announces the
        // next attempt.
        Assert.Equal(120, first - warnings[0].Frame);
        Assert.Equal(300, second - warnings[1].Frame);
        Assert.Equal(3, FakePackage.Downloads);
        Assert.Equal(3, Host.Log.Entries.Count(e => e.Text.StartsWith("[ZmrCdn] 下载停滞 300s：", StringComparison.Ordinal)));
        Assert.Equal(ZmrCdnFailureKind.ConnectionTimeout, ZmrCdnDownloadReporter.LastFailureKind);
        Assert.Equal("连接超时（连接超时）", ZmrCdnDownloadReporter.LastError);
    }

    [Theory]
    [InlineData(0, 1)]
    [InlineData(-4, 1)]
    [InlineData(2, 2)]
    [InlineData(9, 5)]
    public void Attempts_are_clamped_to_one_to_five(int maxAttempts, int expected)
    {
        FakePackage.Size = _ => 2000;
        // The delegate runs anew for each attempt, so each handle fails two frames after its own
        // start. A 503 can be retried, so all the allowed attempts are used.
        FakePackage.Download = _ => new FakeHandle { DoneAtFrame = Clock.Frame + 2, Status = "Failed", OperationException = new InvalidOperationException("HTTP 503 Service Unavailable") };
        Assert.False(Download(maxAttempts, "forest"));
        Assert.Equal(expected, FakePackage.Downloads);
        Assert.Equal(ZmrCdnFailureKind.HttpServerError, ZmrCdnDownloadReporter.LastFailureKind);
    }

    [Fact]
    public void A_missing_bundle_stops_at_once_without_back_off()
    {
        FakePackage.Size = _ => 2000;
        FakePackage.Download = _ => new FakeHandle { DoneAtFrame = Clock.Frame + 1, Status = "Failed", OperationException = new InvalidOperationException("Bundle download failed: HTTP 404 Not Found (https://cdn.test/x.bundle)") };
        var start = Host.Frame;
        Assert.False(Download(3, "forest"));
        Assert.Equal(1, FakePackage.Downloads);
        // The shortest back-off is 120 frames, so ending in under 20 proves that none was begun.
        Assert.True(Host.Frame - start < 20);
        Assert.Equal(ZmrCdnFailureKind.HttpNotFound, ZmrCdnDownloadReporter.LastFailureKind);
        Assert.StartsWith("资源不存在（CDN 缺少 bundle，请重新发布并上传）（Bundle download failed: HTTP 404", ZmrCdnDownloadReporter.LastError, StringComparison.Ordinal);
        Assert.True(Host.Log.Contains("[ZmrCdn] 下载失败且不可重试（HttpNotFound），停止重试。"));
    }

    [Fact]
    public void An_invalid_primary_key_lets_a_secondary_key_succeed()
    {
        var remaining = 100L;
        // A size of -1 marks a key without a location. For the good key the size falls to 0 once
        // downloaded, which is what the final verification looks for.
        FakePackage.Size = key => key is "bad" ? -1 : remaining;
        FakePackage.Download = _ =>
        {
            remaining = 0;
            return new FakeHandle { DoneAtFrame = Clock.Frame + 1, Downloaded = 100, Total = 100 };
        };
        Assert.True(Download(3, "bad", null, "good"));
        Assert.Equal("下载完成，校验通过", statuses[^1].Status);
        Assert.True(Host.Log.Contains("[ZmrCdn] 跳过无效 Fetchable key（无 Location）: bad"));
        // An empty key list, or one of nulls only, fails instead of counting as nothing left to
        // do.
        Assert.False(Download(3));
        Assert.False(Download(3, null, null));
    }

    /// <summary>
    /// The limit is 102400 bytes: 153600 bytes finished within two frames is doubted, so the cache
    /// is cleared and the download repeated, while 51200 bytes is accepted at once.
    /// </summary>
    [Theory]
    [InlineData(150 * 1024, 2, 1)]
    [InlineData(50 * 1024, 1, 0)]
    public void A_suspiciously_fast_completion_without_figures_is_downloaded_once_more_above_100_KiB(int size, int downloads, int clears)
    {
        var remaining = (long)size;
        FakePackage.Size = _ => remaining;
        FakePackage.Download = _ =>
        {
            remaining = 0;
            return new FakeHandle { DoneAtFrame = Clock.Frame + 2 }; // 0.03 s, no byte figures
        };
        ZmrCdnFetchablesHelper.EnsureResolved();
        var session = new DownloadSessionState();
        var result = Run(() => ZmrCdnFetchablesHelper.TryDownloadDependenciesForSingleKeyAsync("forest", null, session, isPrimary: true), 200);
        Assert.Equal(DownloadKeyResult.Success, result);
        Assert.Equal(downloads, FakePackage.Downloads);
        Assert.Equal(clears, FakePackage.Clears);
        // The handle gives no byte figures, so the small download is credited with its expected
        // size, while the repeated one ends with 0.
        Assert.Equal(size == 50 * 1024 ? 50 * 1024 : 0, session.DownloadedBytes);
        Assert.Equal(size > 100 * 1024, Host.Log.Contains("[ZmrCdn] 可疑瞬间完成（expected=150.0 KB，"));
    }

    /// <summary>
    /// With a remote root registered, size 0 on the primary key is not taken as already downloaded:
    /// the cache is cleared and the size asked again. It stays 0, so each of the two attempts fails
    /// without starting a download.
    /// </summary>
    [Fact]
    public void A_primary_key_of_size_zero_is_refreshed_once_per_attempt_when_a_root_is_registered()
    {
        ZmrCdnFetchablesHelper.RegisterRemoteContentRoot("https://cdn.test/root");
        FakePackage.Size = _ => 0;
        Assert.False(Download(2, "forest"));
        Assert.Equal(2, FakePackage.Clears);
        Assert.Equal(0, FakePackage.Downloads);
        Assert.Equal(2, Host.Log.Entries.Count(e => e.Text.StartsWith("[ZmrCdn] 清缓存后下载大小仍为 0", StringComparison.Ordinal)));
    }

    [Fact]
    public void Without_a_root_a_zero_size_key_is_downloaded_at_once()
    {
        FakePackage.Size = _ => 0;
        Assert.True(Download(3, "forest"));
        Assert.Equal(1, FakePackage.Downloads);
        Assert.Equal(0, FakePackage.Clears);
    }

    [Fact]
    public void A_size_query_that_never_completes_counts_the_key_as_invalid()
    {
        // The class is found by its name and module, so all the module names must point at this
        // test assembly, and resolving must follow the change.
        ZmrFetchablesNames.Current = new ZmrFetchablesNames
        {
            FacadeTypeName = typeof(HangingSizes).FullName!,
            MainModule = "Content.Tests",
            RuntimeModule = "Content.Tests",
            ResourceManagementModule = "Content.Tests",
        };
        ZmrCdnFetchablesHelper.EnsureResolved();
        // At one second a frame, the size query has to give up within the 40 frames allowed to
        // Run.
        Host.Delta = 1f;
        Assert.Equal(-1, Run(() => ZmrCdnFetchablesHelper.TryGetDownloadSizeAsync("forest"), 40));
    }

    /// <summary>
    /// A retry count of 0 gives three attempts, the same as 2, rather than a single try. A count of
    /// 9 would give ten and is cut to five.
    /// </summary>
    [Theory]
    [InlineData(0, 3)]
    [InlineData(1, 2)]
    [InlineData(2, 3)]
    [InlineData(9, 5)]
    public void The_delivery_makes_the_configured_retries_plus_one_at_most_five(int retries, int attempts)
    {
        FakePackage.Size = _ => 2000;
        FakePackage.Download = _ => new FakeHandle { DoneAtFrame = Clock.Frame + 1, Status = "Failed", OperationException = new InvalidOperationException("Connection reset") };
        var error = DeliveryFails(retries);
        Assert.StartsWith("[ZmrCdn] 模块 'forest' 下载失败：网络连接失败（", error.Message, StringComparison.Ordinal);
        Assert.Equal(attempts, FakePackage.Downloads);
    }

    [Fact]
    public void A_download_that_records_no_failure_reports_the_friendly_text_alone()
    {
        // With no valid key no download starts and no failure is recorded, so the message ends
        // without a detail in brackets.
        FakePackage.Size = _ => -1;
        Assert.Equal("[ZmrCdn] 模块 'forest' 下载失败：未知错误", DeliveryFails(2).Message);
        Assert.Equal(0, FakePackage.Downloads);
    }

    /// <summary>Makes "forest" ready through a delivery whose catalog is served by a scripted transport; the download must fail.</summary>
    private InvalidOperationException DeliveryFails(int retries)
    {
        ZmrCdnPlatformUtility.RemotePackagesSupported = true;
        var config = new ZmrCdnConfig { useRemotePackages = true, downloadRetryCount = retries, cdnBaseUrl = "https://cdn.test/p" };
        var delivery = new ZmrFetchableCdnDelivery(config, null);
        var transport = new TestSupport.Net.ScriptedTransport();
        var catalog = "{\"locatorId\":\"forest\",\"locations\":[],\"bundles\":[]}";
        // The digest must belong to this exact catalog text, so that the catalog stage succeeds
        // and the failure comes from the download.
        transport.On(".hash").Reply(200, CatalogFixture.Sha256(System.Text.Encoding.UTF8.GetBytes(catalog)));
        transport.On(".gz").Reply(404);
        transport.On("catalog.json").Reply(200, catalog);
        transport.On("modules.json").Reply(200, "{\"modules\":[]}");
        Host.World.Service<Engine.Net.NetService>().Transport = transport;
        var task = Start(() => delivery.EnsureModuleReadyAsync("forest", null));
        Host.RunUntil(() => task.IsCompleted, 5000, "delivery");
        Assert.False(delivery.IsModuleReady("forest"));
        return Assert.IsType<InvalidOperationException>(task.Exception!.InnerException);
    }

    /// <summary>
    /// Stands in for the package facade. Its members are looked up by name, so renaming one breaks
    /// the lookup; the handles have no completion frame and therefore never finish.
    /// </summary>
    public static class HangingSizes
    {
        public static object? LoadContentCatalogAsync(string path) => null;

        public static FakeHandle GetDownloadSizeAsync(object key) => new();

        public static FakeHandle DownloadDependenciesAsync(object key) => new();
    }
}
