using System.Text;
using BenchmarkDotNet.Attributes;
using Engine.Fetchables;
using ZMR.AdFrame.Cdn;

namespace Bench;

/// <summary>
/// The remote-content loader's hot paths: the id transform the package calls for every bundle
/// location (an id that keeps its value must not allocate), patching a large catalog to local
/// bundles, patching 1 MiB and 4 MiB of hostile text (one JSON string of "http://k" repeated, never
/// closed: the case a lazy URL pattern rescans once per scheme; linear time shows as 4× between the
/// two), and unpacking a gzip catalog.
/// </summary>
[MemoryDiagnoser]
public class ContentBench
{
    private readonly List<ZmrCdnCatalogPatchUtility.BundleEntry> entries = [];
    private ContentLocation unknownHost = null!;
    private ContentLocation noBundle = null!;
    private string catalog = null!;
    private byte[] gzip = null!;
    private string hostile = null!;
    private string hostile4 = null!;

    [GlobalSetup]
    public void Setup()
    {
        ZmrCdnFetchablesHelper.RegisterLocalModuleIds(["forest", "lake"]);
        ZmrCdnFetchablesHelper.RegisterRemoteContentRoot("https://cdn.example.test/proj/1.0.0/Android");
        unknownHost = new ContentLocation("k", "https://mirror.example.test/proj/1.0.0/Android/desert_scenes_0042.bundle", "p");
        noBundle = new ContentLocation("k", "Assets/Game/Modes/desert/Desert.scene", "p");

        var text = new StringBuilder(1 << 20);
        text.Append("{\"locatorId\":\"desert\",\"bundles\":[");
        for (var i = 0; i < 200; i++)
        {
            var name = $"desert_part_{i:D4}.bundle";
            entries.Add(new ZmrCdnCatalogPatchUtility.BundleEntry { FileName = name, FullPath = $"/data/ZmrCdn/Android/1.0.0/desert/{name}" });
            text.Append($"{{\"fileName\":\"{name}\",\"internalId\":\"https://cdn.example.test/proj/1.0.0/Android/{name}\",\"size\":{1000 + i},\"sha256\":\"{new string('a', 64)}\"}},");
        }

        text.Append("{}],\"locations\":[");
        var n = 0;
        while (text.Length < (1 << 20))
        {
            text.Append($"{{\"keys\":[\"Assets/Game/Modes/desert/asset_{n}.json\",\"desert/asset_{n}\"],\"internalId\":\"asset_{n}.json\",\"provider\":\"Engine.Fetchables.Providers.BundledAssetProvider\",\"dependencies\":[\"desert_part_{n % 200:D4}.bundle\"]}},");
            n++;
        }

        text.Append("{}]}");
        catalog = text.ToString();

        var big = new StringBuilder(catalog);
        while (big.Length < (4 << 20))
        {
            big.Append(catalog);
        }

        hostile = "{\"a\":\"" + string.Concat(Enumerable.Repeat("http://k", (1 << 20) / 8));
        hostile4 = "{\"a\":\"" + string.Concat(Enumerable.Repeat("http://k", (4 << 20) / 8));
        gzip = ZmrCdnGzipUtility.Compress(Encoding.UTF8.GetBytes(big.ToString(0, 4 << 20)));
    }

    [Benchmark]
    public string TransformKeepsUnknownHost() => ZmrCdnFetchablesHelper.TransformInternalId(unknownHost);

    [Benchmark]
    public string TransformKeepsNonBundle() => ZmrCdnFetchablesHelper.TransformInternalId(noBundle);

    [Benchmark]
    public string? PatchCatalog1MiB200Bundles() => ZmrCdnCatalogPatchUtility.PatchCatalogText(catalog, entries);

    [Benchmark]
    public string? PatchHostile1MiB() => ZmrCdnCatalogPatchUtility.PatchCatalogText(hostile, HostileEntries);

    [Benchmark]
    public string? PatchHostile4MiB() => ZmrCdnCatalogPatchUtility.PatchCatalogText(hostile4, HostileEntries);

    private static readonly List<ZmrCdnCatalogPatchUtility.BundleEntry> HostileEntries = [new() { FileName = "k.bundle", FullPath = "/local/k.bundle" }];

    /// <summary>4 MiB of catalog JSON; MB/s = 4.19 / mean seconds.</summary>
    [Benchmark]
    public byte[] Decompress4MiB() => ZmrCdnGzipUtility.Decompress(gzip);
}
