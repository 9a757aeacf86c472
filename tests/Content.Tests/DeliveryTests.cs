/*
 * Checks how ZmrFetchableCdnDelivery chooses addresses and makes a module ready. Some tests only
 * compare the lists of roots, catalog URLs and download keys it computes. Others run
 * EnsureModuleReadyAsync, which reads the manifest, tries the catalog candidates in order and
 * faults when none loads. Those need ZmrCdnPlatformUtility.RemotePackagesSupported set to true
 * first, since useRemotePackages alone leaves remote delivery off.
 */
using Engine.Net;
using TestSupport.Net;
using ZMR.AdFrame.Cdn;

namespace Content.Tests;

[Collection(ZmrCdnStatics.Name)]
public sealed class DeliveryTests : ZmrCdnTestBase
{
    /// <summary>
    /// The three roots carry the version and platform a default config falls back to, so they hold
    /// only for configs that leave both unset.
    /// </summary>
    private static string Sz => ZmrFenkCdnEndpoints.ShenzhenCdnHost + "/" + ZmrFenkCdnEndpoints.DefaultTestProjectPath + "/1.0.0/Android";

    private static string Xm => ZmrFenkCdnEndpoints.XiamenCdnHost + "/" + ZmrFenkCdnEndpoints.DefaultTestProjectPath + "/1.0.0/Android";

    private static string Oss => ZmrFenkCdnEndpoints.OssBaseUrl + "/" + ZmrFenkCdnEndpoints.DefaultTestProjectPath + "/1.0.0/Android";

    [Fact]
    public void With_the_switch_off_every_module_is_ready_without_a_request()
    {
        var transport = new ScriptedTransport();
        Host.World.Service<NetService>().Transport = transport;
        // The config asks for remote packages but the platform switch is off, so the module counts
        // as ready, the task completes at once and progress is reported a single time as 1.
        var delivery = new ZmrFetchableCdnDelivery(new ZmrCdnConfig { useRemotePackages = true }, null);
        var reports = new List<float>();
        Assert.True(delivery.IsModuleReady("forest"));
        Assert.True(delivery.EnsureModuleReadyAsync("forest", reports.Add).IsCompletedSuccessfully);
        Assert.Equal([1f], reports);
        Assert.Empty(transport.Requests);
        Assert.False(delivery.UseRemotePackages);
    }

    [Fact]
    public void Catalog_urls_go_root_by_root_and_the_object_store_leads_when_preferred()
    {
        var delivery = new ZmrFetchableCdnDelivery(new ZmrCdnConfig(), null);
        // Three roots with two file names each give six URLs; both names are tried on one root
        // before moving to the next.
        Assert.Equal(
            [Sz + "/catalog.json", Sz + "/catalog_1.0.0.json", Xm + "/catalog.json", Xm + "/catalog_1.0.0.json", Oss + "/catalog.json", Oss + "/catalog_1.0.0.json"],
            delivery.ResolveCatalogUrlCandidates(ZmrFetchableCdnDelivery.ResolveCatalogFileName(null)));

        var direct = new ZmrFetchableCdnDelivery(new ZmrCdnConfig { preferOssDirect = true }, null);
        var urls = direct.ResolveCatalogUrlCandidates(ZmrFetchableCdnDelivery.ResolveCatalogFileName(new ZmrCdnModuleEntry { catalogFileName = " catalog_x.json " }));
        // The manifest entry's own name, trimmed, comes before the two standard ones, so three
        // roots with three names give nine.
        Assert.Equal(9, urls.Count);
        Assert.Equal([Oss + "/catalog_x.json", Oss + "/catalog_1.0.0.json", Oss + "/catalog.json", Sz + "/catalog_x.json"], urls.Take(4));
        Assert.Equal(Oss, direct.ResolveModulePackageUrl("forest"));
        Assert.Equal("", new ZmrFetchableCdnDelivery(null, null).ResolveModulePackageUrl("forest"));
    }

    [Fact]
    public void Plain_http_roots_are_skipped_unless_loopback()
    {
        var remote = new ZmrFetchableCdnDelivery(new ZmrCdnConfig { cdnBaseUrl = "http://cdn.example.test/p" }, null);
        Assert.DoesNotContain(remote.CollectContentRootCandidates(), r => r.StartsWith("http://", StringComparison.Ordinal));
        var loopback = new ZmrFetchableCdnDelivery(new ZmrCdnConfig { cdnBaseUrl = "http://127.0.0.1:9/p" }, null);
        // The loopback address is accepted over plain http and, as the configured base, leads the
        // list.
        Assert.Equal("http://127.0.0.1:9/p/1.0.0/Android", loopback.CollectContentRootCandidates()[0]);
    }

    /// <summary>
    /// Duplicates are dropped after trimming and without regard to case: " FOREST " repeats the
    /// label, "Extra" repeats "extra", and the second 7 goes too. Null is skipped. An empty prefix
    /// falls back to Assets/Game/Modes, and the trailing slash of a given one is not doubled.
    /// </summary>
    [Theory]
    [InlineData("", "Assets/Game/Modes/forest")]
    [InlineData(" Content/ ", "Content/forest")]
    public void Download_keys_are_the_label_the_prefixed_id_and_the_extras_once(string prefix, string second)
    {
        var keys = ZmrFetchableCdnDelivery.CollectDownloadKeys("forest", [" FOREST ", null, "extra", 7, 7, "Extra"], new ZmrCdnConfig { moduleAssetPathPrefix = prefix });
        Assert.Equal(["forest", second, "extra", 7], keys);
    }

    /// <summary>
    /// A trailing slash after the file name is tolerated. An address that is not absolute, or whose
    /// last part is not a .json file, gives an empty root.
    /// </summary>
    [Theory]
    [InlineData("https://h/p/catalog.json", "https://h/p")]
    [InlineData("https://h/p/catalog.json/", "https://h/p")]
    [InlineData("https://h/p/readme.txt", "")]
    [InlineData("/catalog.json", "")]
    public void The_content_root_of_a_catalog_url(string url, string root) => Assert.Equal(root, ZmrFetchableCdnDelivery.TryExtractContentRootFromCatalogUrl(url));

    [Fact]
    public void The_manifest_is_read_once_later_entries_win_and_an_empty_body_tries_the_next_root()
    {
        ZmrCdnPlatformUtility.RemotePackagesSupported = true;
        var transport = new ScriptedTransport();
        transport.On(Sz + "/modules.json").Reply(200, "");
        // "Forest" and "forest" count as the same module, so the later b.json replaces a.json.
        transport.On(Xm + "/modules.json").Reply(200, "{\"modules\":[{\"moduleId\":\"Forest\",\"catalogFileName\":\"a.json\"},{\"moduleId\":\"forest\",\"catalogFileName\":\"b.json\"},{\"moduleId\":\" \"}]}");
        Host.World.Service<NetService>().Transport = transport;
        var delivery = new ZmrFetchableCdnDelivery(new ZmrCdnConfig { useRemotePackages = true }, null);
        var first = Start(() => delivery.EnsureModuleReadyAsync("forest", null));
        Host.RunUntil(() => first.IsCompleted, 400, "first");
        // No catalog answer is scripted, so the module cannot become ready; the test is after the
        // requests made on the way.
        Assert.True(first.IsFaulted);
        Assert.Contains(transport.Requests, r => r.RawUrl == Sz + "/b.json");
        Assert.Single(delivery.Manifest!.modules, m => m.catalogFileName == "b.json");
        var manifests = transport.Requests.Count(r => r.RawUrl.EndsWith("modules.json", StringComparison.Ordinal));
        // One request got the empty body from the first root and one got the manifest from the
        // second. The repeat call below must add none, although the module itself failed.
        Assert.Equal(2, manifests);

        var second = Start(() => delivery.EnsureModuleReadyAsync("forest", null));
        Host.RunUntil(() => second.IsCompleted, 400, "second");
        Assert.Equal(manifests, transport.Requests.Count(r => r.RawUrl.EndsWith("modules.json", StringComparison.Ordinal)));
        Assert.False(delivery.IsModuleReady("forest"));
        Assert.Contains(Host.Log.Entries, e => e.Text.StartsWith("[ZmrCdn] 远程 catalog 失败: " + Sz + "/b.json — ", StringComparison.Ordinal));
    }

    [Fact]
    public void Unresolved_hosts_mark_a_likely_domain_block_and_the_task_fails_with_the_last_url()
    {
        ZmrCdnPlatformUtility.RemotePackagesSupported = true;
        var delivery = new ZmrFetchableCdnDelivery(new ZmrCdnConfig { useRemotePackages = true }, null);
        var task = Start(() => delivery.EnsureModuleReadyAsync("forest", null));
        // This test scripts no transport and waits in real time, up to 20 seconds, for the host
        // lookups to fail.
        Host.RunUntilReal(() => task.IsCompleted, TimeSpan.FromSeconds(20), "unresolved");
        var error = Assert.IsType<InvalidOperationException>(task.Exception!.InnerException);
        Assert.Contains(Oss + "/catalog_1.0.0.json", error.Message, StringComparison.Ordinal);
        Assert.Contains("合法域名", error.Message, StringComparison.Ordinal);
        // The hint about unreachable hosts is logged once, although all six candidates, two names
        // on three roots, fail one by one.
        Assert.Single(Host.Log.Entries, e => e.Text.StartsWith("[ZmrCdn] catalog 无法连通。", StringComparison.Ordinal));
        Assert.Equal(6, Host.Log.Entries.Count(e => e.Text.StartsWith("[ZmrCdn] 远程 catalog 失败: ", StringComparison.Ordinal)));
    }
}
