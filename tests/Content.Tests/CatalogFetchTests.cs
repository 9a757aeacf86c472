/*
 * Checks how ZmrCdnFetchablesHelper turns a catalog URL or local path into a registered catalog.
 * The constructor puts a ScriptedTransport into NetService, and Load runs one fetch and gathers
 * the details it reports. A remote load first asks for the .hash companion, then uses a cached
 * copy whose stored token matches, or else tries the gzip copy and after it the plain JSON. What
 * loads is written to the cache file with its token beside it in a .zmr-hash file. Helper statics,
 * registered catalogs and cache files outlast a single Load, so tests that load twice reset only
 * what the second load must not reuse.
 */
using System.Text;
using Engine.Fetchables;
using Engine.Net;
using TestSupport.Net;
using ZMR.AdFrame.Cdn;

namespace Content.Tests;

/// <summary>Catalog fetch, cache and registration against scripted answers.</summary>
[Collection(ZmrCdnStatics.Name)]
public sealed class CatalogFetchTests : ZmrCdnTestBase
{
    /// <summary>
    /// HashFailures spells out the companion address of this URL in full, so the two must change
    /// together.
    /// </summary>
    private const string Url = "https://cdn.test/p/1.0.0/Android/catalog.json";
    private readonly ScriptedTransport transport = new();
    private readonly string catalog = CatalogFixture.Build("forest", "", [("forest_a.bundle", [1, 2, 3])]);

    public CatalogFetchTests()
    {
        Host.World.Service<NetService>().Transport = transport;
    }

    /// <summary>
    /// Digest of the same UTF-8 bytes the transport serves as the catalog, in lower case, so an
    /// unmodified body matches its companion.
    /// </summary>
    private string Hash => CatalogFixture.Sha256(Encoding.UTF8.GetBytes(catalog));

    private (bool Loaded, List<string> Details) Load(string url = Url)
    {
        var details = new List<string>();
        var loaded = Run(() => ZmrCdnFetchablesHelper.TryLoadContentCatalogAsync(url, details.Add), 600, "catalog");
        return (loaded, details);
    }

    /// <summary>
    /// Only the final extension is swapped, whatever its letter case, and the query string
    /// survives. A URL without .json gets the extension appended, and a blank one comes back
    /// unchanged.
    /// </summary>
    [Theory]
    [InlineData("https://h/p/catalog.json", ".hash", "https://h/p/catalog.hash")]
    [InlineData("https://h/p/catalog.JSON?v=2", ".hash", "https://h/p/catalog.hash?v=2")]
    [InlineData("https://h/p/catalog", ".hash", "https://h/p/catalog.hash")]
    [InlineData("  ", ".hash", "  ")]
    public void Companion_urls(string url, string extension, string expected) => Assert.Equal(expected, ZmrCdnFetchablesHelper.ToCompanionUrl(url, extension));

    /// <summary>
    /// The name is judged after percent-decoding: "a%5Cb.json" decodes to a name holding a
    /// backslash and yields null, as do the encoded slashes. A name that does not end in .json, or
    /// a URL that is not absolute, also has no cache path.
    /// </summary>
    [Theory]
    [InlineData("https://h/p/catalog.json?x=1", "catalog.json")]
    [InlineData("https://h/p/catalog_1.0.0.json", "catalog_1.0.0.json")]
    [InlineData("https://h/p/readme.txt", null)]
    [InlineData("https://h/p/..%2F..%2Fevil.json", null)]
    [InlineData("https://h/p/a%5Cb.json", null)]
    [InlineData("https://h/p/%2Fetc%2Fpasswd.json", null)]
    [InlineData("catalog.json", null)]
    public void Cache_paths_take_only_a_plain_decoded_file_name(string url, string? name)
    {
        var path = ZmrCdnFetchablesHelper.GetCatalogCachePath(url);
        Assert.Equal(name, path is null ? null : Path.GetFileName(path));
        // The cache path uses forward slashes, so the expected folder is converted before the
        // ordinal prefix comparison.
        Assert.True(path is null || path.StartsWith(Path.Combine(Host.DataFolder, "zmr_cdn_catalog").Replace('\\', '/'), StringComparison.Ordinal));
    }

    /// <summary>
    /// Recognition needs an object, a known key such as locatorId or locations, and enough text:
    /// the third row has the right key but only 17 characters, while the first, padded to 40,
    /// passes. Leading white space is allowed.
    /// </summary>
    [Theory]
    [InlineData("{\"locatorId\":\"x\",\"padding\":\"..........\"}", true)]
    [InlineData("   \n{\"locations\":[],\"padding\":\"..............\"}", true)]
    [InlineData("{\"locatorId\":\"x\"}", false)]
    [InlineData("[\"locatorId\",\"..............................\"]", false)]
    [InlineData("{\"something\":\"else\",\"padding\":\"..............\"}", false)]
    public void Catalog_texts_are_recognised(string text, bool expected) => Assert.Equal(expected, ZmrCdnFetchablesHelper.IsLikelyCatalogJson(text));

    [Fact]
    public void A_missing_gzip_copy_falls_back_to_the_plain_json_and_the_load_becomes_the_cache()
    {
        // Serving the digest in upper case shows that the body check ignores letter case; the
        // token is then stored exactly as served.
        transport.On(".hash").Reply(200, Hash.ToUpperInvariant());
        transport.On(".gz").Reply(404);
        transport.On("catalog.json").Reply(200, catalog);
        var (loaded, _) = Load();
        Assert.True(loaded);
        Assert.True(Fetchables.TryLocate("forest", out _));
        Assert.True(Host.Log.Contains("[ZmrCdn] catalog gzip 失败，回退未压缩 JSON: "));
        var cache = ZmrCdnFetchablesHelper.GetCatalogCachePath(Url)!;
        Assert.Equal(catalog, File.ReadAllText(cache));
        Assert.Equal(Hash.ToUpperInvariant(), File.ReadAllText(cache + ".zmr-hash"));
        // A staging file left behind would mean the new catalog was never moved into its final
        // place.
        Assert.False(File.Exists(cache + ".staging"));

        // The token matches in another letter case: served from the cache, no catalog request.
        Fetchables.Reset();
        // The transport keeps its earlier requests, so the count marks where the second load
        // begins.
        var before = transport.Requests.Count;
        Assert.True(Load().Loaded);
        // Cutting each URL at its last dot leaves just the extension; a gzip or JSON request would
        // add a second item and fail the comparison.
        Assert.Equal([".hash"], transport.Requests.Skip(before).Select(r => r.RawUrl[r.RawUrl.LastIndexOf('.')..]));
    }

    /// <summary>
    /// A gzip copy whose header carries optional fields (the header's own checksum, with a name, a comment or extra
    /// bytes before it) is unpacked from its data after them, so the catalog comes from it alone.
    /// </summary>
    [Theory]
    [InlineData(Gzip.HeaderCrc)]
    [InlineData(Gzip.HeaderCrc | Gzip.Name)]
    [InlineData(Gzip.HeaderCrc | Gzip.Extra | Gzip.Comment)]
    [InlineData(Gzip.Name | Gzip.Comment)]
    public void A_gzip_copy_with_optional_header_fields_serves_the_catalog(byte flags)
    {
        transport.On(".hash").Reply(200, Hash);
        transport.On(".gz").Reply(_ => new NetResponse(NetResult.Success, 200, null, null, Gzip.WithHeaderFields(ZmrCdnGzipUtility.Compress(Encoding.UTF8.GetBytes(catalog)), flags)));
        // The plain copy answers 503, so a successful load can only have come from the gzip body.
        transport.On("catalog.json").Reply(503);

        var (loaded, details) = Load();

        Assert.True(loaded, string.Join(" | ", details));
        Assert.True(Fetchables.TryLocate("forest", out _));
        Assert.Equal(catalog, File.ReadAllText(ZmrCdnFetchablesHelper.GetCatalogCachePath(Url)!));
        Assert.DoesNotContain(transport.Requests, r => r.RawUrl.EndsWith("catalog.json", StringComparison.Ordinal));
    }

    [Fact]
    public void A_gzip_body_that_is_no_catalog_is_not_logged_and_both_failures_are_reported()
    {
        transport.On(".hash").Reply(200, Hash);
        // The download itself succeeds with 64 bytes that are not a catalog. That reason goes into
        // the combined detail as bytes=64, whereas the fallback log line is kept for a gzip
        // request that fails, such as the 404 above.
        transport.On(".gz").Reply(200, new string('z', 64));
        transport.On("catalog.json").Reply(503);
        var (loaded, details) = Load();
        Assert.False(loaded);
        Assert.DoesNotContain(Host.Log.Entries, e => e.Text.Contains("gzip 失败", StringComparison.Ordinal));
        var text = Assert.Single(details);
        Assert.StartsWith("下载 catalog 失败: " + Url + "；gzip: gzip 内容不是 catalog JSON, bytes=64；json: HTTP 503", text, StringComparison.Ordinal);
    }

    [Fact]
    public void A_plain_body_that_is_gzip_is_unpacked_and_a_body_of_status_0_is_never_accepted()
    {
        transport.On(".hash").Reply(200, Hash);
        transport.On(".gz").Reply(_ => NetResponse.Failure(NetResult.ConnectionError, NetFailure.ResetMidBody, 0));
        // The body under the .json address is itself gzip, so the load succeeds only if the
        // content is unpacked regardless of the address.
        transport.On("catalog.json").Reply(_ => new NetResponse(NetResult.Success, 200, null, null, ZmrCdnGzipUtility.Compress(Encoding.UTF8.GetBytes(catalog))));
        Assert.True(Load().Loaded);

        Fetchables.Reset();
        ZmrCdnFetchablesHelper.ResetStatics();
        var other = new ScriptedTransport();
        Host.World.Service<NetService>().Transport = other;
        // The first half left a cached catalog on disk. A token of 64 f's differs from the stored
        // one, which rules the cache out and forces both downloads.
        other.On(".hash").Reply(200, new string('f', 64));
        // The body is a complete, valid catalog, so the connection error with status 0 is the only
        // ground for refusing it.
        other.On(".gz").Reply(_ => new NetResponse(NetResult.ConnectionError, 0, "dropped", null, Encoding.UTF8.GetBytes(catalog)));
        other.On("catalog.json").Reply(_ => new NetResponse(NetResult.ConnectionError, 0, "dropped", null, Encoding.UTF8.GetBytes(catalog)));
        var (loaded, details) = Load();
        Assert.False(loaded);
        Assert.Contains("result=ConnectionError", details[0], StringComparison.Ordinal);
    }

    public static TheoryData<string, string> HashFailures() => new()
    {
        // how the companion fails -> the start of the reported detail, then what it must name
        { "timeout", "catalog 的 .hash 校验文件下载超时: https://cdn.test/p/1.0.0/Android/catalog.hash（" },
        { "redirect page", "catalog 缺少可用的 .hash 校验文件（需 32 至 2048 字节）: https://cdn.test/p/1.0.0/Android/catalog.hash（HTTP 302 HTTP 302 Found result=ProtocolError" },
        { "missing", "catalog 缺少可用的 .hash 校验文件（需 32 至 2048 字节）: https://cdn.test/p/1.0.0/Android/catalog.hash（HTTP 404 HTTP 404 Not Found result=ProtocolError" },
        { "oversized", "catalog 缺少可用的 .hash 校验文件（需 32 至 2048 字节）: https://cdn.test/p/1.0.0/Android/catalog.hash（HTTP 200 Response body larger than 2048 bytes result=DataProcessingError" },
    };

    [Theory]
    [MemberData(nameof(HashFailures))]
    public void A_companion_that_fails_is_named_for_how_it_failed_and_no_catalog_is_fetched(string how, string detail)
    {
        var hash = transport.On(".hash");
        // The first column of HashFailures picks the scripted answer, and "oversized" takes the
        // last arm. The redirect page is 66 bytes long, within the 32 to 2048 range, so it is
        // refused for its status and not its length.
        _ = how switch
        {
            "timeout" => hash.TimeOut(),
            "redirect page" => hash.Reply(302, "<html><body>This page has moved to the login portal.</body></html>"),
            "missing" => hash.Reply(404),
            _ => hash.Reply(_ => new NetResponse(NetResult.DataProcessingError, 200, NetFailure.TooLarge(2048), null, null)),
        };
        // A good catalog stands ready, so the absence of any catalog request shows that the load
        // stops at the failed companion.
        transport.On("catalog.json").Reply(200, catalog);

        var (loaded, details) = Load();

        Assert.False(loaded);
        Assert.StartsWith(detail, Assert.Single(details), StringComparison.Ordinal);
        Assert.DoesNotContain(transport.Requests, r => r.RawUrl.Contains("catalog.json", StringComparison.Ordinal));
        // The limit travels with the request itself, which is how an oversized companion is cut
        // off during the transfer.
        Assert.Equal(2048, transport.Requests.Single(r => r.RawUrl.EndsWith(".hash", StringComparison.Ordinal)).MaxBodyBytes);
    }

    [Fact]
    public void A_cached_catalog_the_package_refuses_is_dropped_and_fetched_once_more()
    {
        var cache = ZmrCdnFetchablesHelper.GetCatalogCachePath(Url)!;
        Directory.CreateDirectory(Path.GetDirectoryName(cache)!);
        // This text is an object with a known key, and its digest is stored as the cache token, so
        // it passes the earlier checks and is turned down only when the package loads it.
        var broken = "{\"locatorId\":\"forest\",\"bundles\":[{\"fileName\":\"../x.bundle\",\"size\":1,\"sha256\":\"" + new string('a', 64) + "\"}]}";
        File.WriteAllText(cache, broken);
        var brokenHash = CatalogFixture.Sha256(Encoding.UTF8.GetBytes(broken));
        File.WriteAllText(cache + ".zmr-hash", brokenHash);
        transport.On(".hash").Reply(200, brokenHash);
        transport.On(".gz").Reply(404);
        transport.On("catalog.json").Reply(200, broken);
        var (loaded, _) = Load();
        Assert.False(loaded);
        Assert.True(Host.Log.Contains("[ZmrCdn] 缓存的 catalog 无法加载，删除后重新下载: "));
        // One request for the plain JSON means the cache was dropped and fetched a single time;
        // the second refusal ends the load instead of starting another round.
        Assert.Equal(1, transport.Requests.Count(r => r.RawUrl == Url));
        Assert.False(File.Exists(cache));
        Assert.False(File.Exists(cache + ".zmr-hash"));
    }

    [Fact]
    public void Local_paths_load_through_the_package_and_blank_or_missing_ones_fail()
    {
        Assert.Equal(["catalog 路径为空"], Load(" ").Details);
        var missing = Path.Combine(Host.DataFolder, "none.json");
        Assert.Equal(["本地 catalog 文件不存在: " + missing], Load(missing).Details);
        var path = Path.Combine(Temp("local"), "catalog.json");
        File.WriteAllText(path, catalog);
        Assert.True(Load(path).Loaded);

        // The package types are resolved once and kept, so the statics are cleared before the
        // facade name changes; otherwise the earlier lookup would still serve.
        ZmrCdnFetchablesHelper.ResetStatics();
        ZmrFetchablesNames.Current = new ZmrFetchablesNames { FacadeTypeName = "No.Package" };
        Assert.Contains("No.Package", Load(path).Details[0], StringComparison.Ordinal);
    }

    [Fact]
    public void A_catalog_registers_from_its_json_and_reports_what_fails()
    {
        // Registration is called directly here, without the load that would resolve the package
        // types first.
        ZmrCdnFetchablesHelper.EnsureResolved();
        Assert.True(ZmrCdnFetchablesHelper.TryRegisterCatalogFromJson(catalog, Url, out var detail));
        Assert.Null(detail);
        Assert.True(Fetchables.TryLocate("forest", out _));
        Assert.False(ZmrCdnFetchablesHelper.TryRegisterCatalogFromJson("{broken", Url, out detail));
        Assert.StartsWith("catalog JSON 反序列化失败: ", detail, StringComparison.Ordinal);
        // The text "null" is valid JSON that yields no object, so it has its own message, apart
        // from the parse error above.
        Assert.False(ZmrCdnFetchablesHelper.TryRegisterCatalogFromJson("null", Url, out detail));
        Assert.Equal("catalog JSON 反序列化为空", detail);
    }
}
