/*
 * Feeds the content package hostile or damaged catalogs, archives, gzip data and server answers,
 * and checks the error a caller gets and what is left on disk. The first tests call the patch,
 * cache and gzip utilities directly; later ones drive a delivery object against a scripted
 * transport or a loopback server, with Host running frames until the task ends. Most delivery
 * tests follow one path: Ready fills the cache, the server or a cached file is changed, the module
 * is requested again and the outcome is compared. The tests change static state, so the class runs
 * in the shared xUnit collection.
 */
using System.Diagnostics;
using System.Security.Cryptography;
using System.Text;
using System.Text.RegularExpressions;
using Engine;
using Engine.Fetchables;
using Engine.Net;
using TestSupport.Net;
using Xunit.Abstractions;
using ZMR.AdFrame.Cdn;
using static ZMR.AdFrame.Cdn.ZmrCdnCatalogPatchUtility;

namespace Content.Tests;

/// <summary>Hostile catalogs, archives and servers: what a caller gets when content misbehaves.</summary>
[Collection(ZmrCdnStatics.Name)]
public sealed class HostileContentTests : ZmrCdnTestBase
{
    private readonly ITestOutputHelper output;

    public HostileContentTests(ITestOutputHelper output)
    {
        this.output = output;
    }

    // ---- 1. Catalog patch: a hostile catalog text must not crash the patch ----
    [Theory]
    [InlineData("https://h/\u212A.bundle")] // KELVIN SIGN: the regex's ignore-case matches it to "k"
    [InlineData("https://h/\u017F.bundle")] // LATIN SMALL LONG S: matches "s"
    public void Patch_survives_case_folding_of_a_hostile_url(string url)
    {
        // Each entry has the plain letter that one of the odd characters folds to, so a match that
        // ignores case can yield a name equal to no entry's. The test asks for no exception and
        // leaves the patched text unchecked.
        var entries = new List<BundleEntry>
        {
            new() { FileName = "k.bundle", FullPath = "/local/k.bundle" },
            new() { FileName = "s.bundle", FullPath = "/local/s.bundle" },
        };
        var text = "{\"bundles\":[{\"internalId\":\"" + url + "\"}]}";
        var thrown = Record.Exception(() => PatchCatalogText(text, entries));
        Assert.Null(thrown);
    }

    // ---- 2. Catalog patch: linear on hostile text, and the same result as the lazy pattern it replaces ----
    [Fact]
    public void Patch_takes_linear_time_on_a_long_string_of_schemes_without_a_quote()
    {
        var entries = new List<BundleEntry> { new() { FileName = "k.bundle", FullPath = "/local/k.bundle" } };
        // 131,072 copies of an 8-character scheme make 1,048,576 characters with no quote and no
        // complete file name. A search that restarts at each scheme and runs to the closing quote
        // would take some 69 billion steps. The real URL after that string shows that the patch
        // still works past it.
        var text = "{\"a\":\"" + string.Concat(Enumerable.Repeat("http://k", 128 * 1024)) + "\"},\"b\":\"https://h/k.bundle\"";
        var watch = Stopwatch.StartNew();
        var patched = PatchCatalogText(text, entries)!;
        output.WriteLine($"{text.Length} chars: {watch.Elapsed.TotalMilliseconds:0.0} ms");

        // A quadratic patch takes minutes here; a linear one a few milliseconds.
        Assert.True(watch.Elapsed < TimeSpan.FromSeconds(5), $"{text.Length} chars took {watch.Elapsed.TotalMilliseconds:0} ms");
        Assert.EndsWith("\"b\":\"/local/k.bundle\"", patched, StringComparison.Ordinal);
    }

    /// <summary>
    /// The entries cover the special cases: a path with backslashes, a path with "$1", which .NET
    /// keeps as text because the pattern has no group 1, a name that repeats another in capitals,
    /// where the earlier entry wins, and a name that ends in another entry's name.
    /// </summary>
    private static readonly List<BundleEntry> PatchEntries =
    [
        new() { FileName = "b.bundle", FullPath = "C:\\m\\b.bundle" },
        new() { FileName = "a.bundle", FullPath = "/m/$1/a.bundle" },
        new() { FileName = "A.BUNDLE", FullPath = "/m/duplicate" },
        new() { FileName = "ab.bundle", FullPath = "/m/ab.bundle" },
    ];

    /// <summary>
    /// The rule the patch replaces: for each entry in list order, every lazy match of an http(s) URL up to its
    /// file name is replaced (case ignored), the path read as a replacement pattern.
    /// </summary>
    private static string PassPerEntry(string text, IEnumerable<BundleEntry> entries)
    {
        // Each pass works on the text the previous one left, so list order decides which entry
        // gets a URL that two of them could match.
        foreach (var entry in entries)
        {
            var pattern = new Regex("https?://[^\"]+?" + Regex.Escape(entry.FileName), RegexOptions.IgnoreCase | RegexOptions.CultureInvariant);
            text = pattern.Replace(text, entry.FullPath.Replace('\\', '/'));
        }

        return text;
    }

    public static TheoryData<string> PatchTexts() => new()
    {
        "{\"u\":\"https://cdn/x/a.bundle\",\"v\":\"HTTP://CDN/A.BUNDLE\"}",       // case ignored
        "{\"u\":\"http://a.bundle\"}",                                              // a name right after the scheme is no match
        "{\"u\":\"https://h/x\",\"v\":\"a.bundle\"}",                              // the quote ends the URL
        "{\"u\":\"https://h/b.bundle.bundle http://q/a.bundle\"}",                   // names in one string, one after the other
        "{\"u\":\"httphttp://h/https://h/a.bundle\"}",                               // the first scheme that reaches a name
        "{\"u\":\"https:/h/a.bundle ftp://h/b.bundle\"}",                            // no scheme, no patch
        "no json http://h/b.bundle http://h/a.bundle",
    };

    [Theory]
    [MemberData(nameof(PatchTexts))]
    public void Patch_agrees_with_a_pass_per_entry_where_no_listed_name_reaches_past_a_nearer_one(string text) =>
        Assert.Equal(PassPerEntry(text, PatchEntries), PatchCatalogText(text, PatchEntries));

    /// <summary>
    /// In the second row both names end at the same character, and the patch takes ab.bundle, which
    /// starts earlier, whereas a pass for b.bundle matches inside it. In the third row a.bundle
    /// ends first and wins although b.bundle is listed first. In the last, "$0" stands for the
    /// whole match in a regex replacement, so the old rule put the URL inside the path.
    /// </summary>
    public static TheoryData<string, string, string, string> PatchChanges() => new()
    {
        // text, entries as "name=path;…" in list order -> what the patch gives, what a pass per entry gave
        {
            "{\"u\":\"https://h/forest_scenes.bundle\"}", "scenes.bundle=/m/scenes.bundle;forest_scenes.bundle=/m/forest_scenes.bundle",
            "{\"u\":\"/m/forest_scenes.bundle\"}", "{\"u\":\"/m/scenes.bundle\"}"
        },
        {
            "{\"u\":\"https://h/ab.bundle/b.bundle\"}", "b.bundle=/m/b.bundle;ab.bundle=/m/ab.bundle",
            "{\"u\":\"/m/ab.bundle/b.bundle\"}", "{\"u\":\"/m/b.bundle/b.bundle\"}"
        },
        {
            "no json http://h/a.bundleb.bundle", "b.bundle=/m/b.bundle;a.bundle=/m/a.bundle",
            "no json /m/a.bundleb.bundle", "no json /m/b.bundle"
        },
        {
            "{\"u\":\"https://h/a.bundle\"}", "a.bundle=/m/$0/a.bundle",
            "{\"u\":\"/m/$0/a.bundle\"}", "{\"u\":\"/m/https://h/a.bundle/a.bundle\"}"
        },
    };

    /// <summary>Where the nearest name wins, or a path holds a substitution, the patch deliberately differs.</summary>
    [Theory]
    [MemberData(nameof(PatchChanges))]
    public void Patch_takes_the_nearest_name_and_inserts_paths_literally(string text, string entryList, string expected, string passPerEntry)
    {
        // The list is split at each ';' and '=', so a name or path in the table must contain
        // neither.
        var entries = entryList.Split(';').Select(e => e.Split('=')).Select(p => new BundleEntry { FileName = p[0], FullPath = p[1] }).ToList();
        // Asserting the old rule's result as well keeps the fourth column true, so each row shows
        // a real difference and not just an expected value.
        Assert.Equal(passPerEntry, PassPerEntry(text, entries));
        Assert.Equal(expected, PatchCatalogText(text, entries));
    }

    // ---- 3. Module cache: extracting or unwrapping one module must not touch another module's folder ----
    [Theory]
    [InlineData("forest_staging_tmp")]
    [InlineData("forest_unwrap_tmp")]
    [InlineData("forest_staging_tmp_unwrap_tmp")]
    public void Extracting_a_module_leaves_a_module_named_like_a_scratch_folder(string neighbourId)
    {
        var config = new ZmrCdnConfig();
        // Both folders come from the cache utility itself, so they are siblings, as two cached
        // modules would be. Each neighbour id is forest plus a suffix that a scratch folder could
        // carry.
        var forest = ZmrCdnCacheUtility.GetModuleCacheDirectory(config, "forest", "Android");
        var neighbour = ZmrCdnCacheUtility.GetModuleCacheDirectory(config, neighbourId, "Android");
        Directory.CreateDirectory(neighbour);
        File.WriteAllText(Path.Combine(neighbour, "catalog.json"), "{\"neighbour\":1}");

        var zip = ModuleArchive.Write(Path.Combine(Temp("zips"), "forest.zip"), ("forest/catalog.json", "{\"forest\":1}"));
        ZmrCdnCacheUtility.ExtractZipToDirectory(zip, forest, overwrite: true);
        // Extraction has already dropped the archive's own forest folder, so catalog.json lies
        // directly in the module folder. Moving it into a lone subfolder gives the unwrap call
        // something to do.
        Directory.CreateDirectory(Path.Combine(forest, "inner"));
        File.Move(Path.Combine(forest, "catalog.json"), Path.Combine(forest, "inner", "catalog.json"));
        ZmrCdnCacheUtility.UnwrapSingleRootDirectory(forest);

        Assert.True(File.Exists(Path.Combine(forest, "catalog.json")));
        Assert.True(File.Exists(Path.Combine(neighbour, "catalog.json")), $"the cached module '{neighbourId}' was deleted");
        // Checks the whole parent folder, so a scratch folder left behind fails the test too. In
        // ordinal order forest comes before any name that extends it.
        Assert.Equal([forest, neighbour], Directory.GetDirectories(Path.GetDirectoryName(forest)!).Order(StringComparer.Ordinal));
    }

    // ---- 3b. Gzip: inflation stops at a cap whatever the trailer says; a cut stream fails as truncated ----
    [Theory]
    [InlineData("declared")]
    [InlineData("lying")]
    public void Gzip_inflation_stops_at_its_cap(string kind)
    {
        // A mebibyte of zeros packs very small, so the size of the input gives no hint that the
        // output is 16 times the cap of 65,536 bytes.
        var packed = ZmrCdnGzipUtility.Compress(new byte[1 << 20]);
        if (kind == "lying")
        {
            BitConverter.TryWriteBytes(packed.AsSpan(packed.Length - 4), 100u); // the trailer claims 100 bytes
        }

        // Both kinds have to give the same error. The unchanged trailer states 1,048,576 bytes and
        // could be refused on sight, but the altered one states 100, well below the cap, so the
        // bytes have to be counted as they are inflated.
        var thrown = Assert.IsType<InvalidDataException>(Record.Exception(() => ZmrCdnGzipUtility.Decompress(packed, 64 * 1024)));
        Assert.Contains("解压后超过上限 65536 字节", thrown.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void A_gzip_stream_cut_anywhere_fails_as_truncated_and_a_whole_one_unpacks()
    {
        // A fixed seed gives the same text on each run, and the random numbers keep it from
        // packing down to almost nothing, which leaves a long data section to cut.
        var random = new Random(7);
        var raw = Encoding.UTF8.GetBytes(string.Concat(Enumerable.Range(0, 4000).Select(i => $"{{\"k\":{random.Next()},\"i\":{i}}},")));
        var packed = ZmrCdnGzipUtility.Compress(raw);
        Assert.Equal(raw, ZmrCdnGzipUtility.Decompress(packed, 1 << 20));

        // The first eight cuts remove 1 to 8 bytes, which is the gzip trailer in part or whole.
        // The other forty are spread evenly between the 10-byte header and the end: for a packed
        // length of 41,020 they fall at 1,010, 2,010 and so on up to 40,010.
        var cuts = Enumerable.Range(1, 8).Select(n => packed.Length - n).Concat(Enumerable.Range(1, 40).Select(i => 10 + (i * (packed.Length - 20) / 41)));
        var wrong = new List<string>();
        foreach (var cut in cuts)
        {
            var thrown = Record.Exception(() => ZmrCdnGzipUtility.Decompress(packed[..cut], 1 << 20));
            // Bad cuts are collected instead of asserted at once, so one failing run lists them
            // all with their positions.
            if (thrown is not InvalidDataException || !thrown.Message.Contains("截断", StringComparison.Ordinal))
            {
                wrong.Add($"cut at {cut} of {packed.Length}: {thrown?.GetType().Name ?? "no error"} {thrown?.Message}");
            }
        }

        Assert.Empty(wrong);
    }

    // A file of two members (appended gzip files), and one padded or ended with a newline by whatever stored it,
    // are complete: every member comes out. Only a member that stops short is truncated, the second one too; a
    // whole member whose trailer does not describe its data is damaged, not cut.
    [Theory]
    [InlineData("two members", "whole")]
    [InlineData("a newline after", "whole")]
    [InlineData("zero padding after", "whole")]
    [InlineData("two members, zero padding after", "whole")]
    [InlineData("two members, the first empty", "whole")]
    [InlineData("two members, the second named", "whole")]
    [InlineData("second member cut in its data", "truncated")]
    [InlineData("second member cut in its trailer", "truncated")]
    [InlineData("second member cut in its header", "truncated")]
    [InlineData("a wrong checksum in the trailer", "damaged")]
    public void A_gzip_file_unpacks_every_member_and_only_a_cut_one_is_truncated(string shape, string outcome)
    {
        var first = Encoding.UTF8.GetBytes(string.Concat(Enumerable.Range(0, 3000).Select(i => $"{{\"i\":{i * 7919 % 1000}}},")));
        var second = Encoding.UTF8.GetBytes("{\"second\":true}");
        var one = ZmrCdnGzipUtility.Compress(first);
        var other = ZmrCdnGzipUtility.Compress(second);
        byte[] two = [.. one, .. other];
        // Rebuilds the second member with a longer header: the first three bytes, the flags, the
        // remaining six fixed bytes, an extra field with its length of 3 in little-endian order,
        // then a name ended by a zero. The data follows from byte 10, which relies on Compress
        // writing a bare 10-byte header.
        byte[] named = [.. other[..3], 8 | 4, .. other[4..10], 3, 0, 7, 7, 7, .. "catalog.json\0"u8, .. other[10..]]; // FEXTRA, FNAME
        // The cuts are counted from the member's layout. One length plus 14 leaves the second
        // header and 4 bytes of data, plus 6 leaves part of its header, and dropping 3 leaves 5 of
        // the 8 trailer bytes. The last arm flips one bit in the first byte of the trailer, which
        // belongs to the CRC-32, so the data is whole but does not match.
        var packed = shape switch
        {
            "two members" => two,
            "a newline after" => [.. one, (byte)'\n'],
            "zero padding after" => [.. one, .. new byte[512]],
            "two members, zero padding after" => [.. two, .. new byte[7]],
            "two members, the first empty" => [.. ZmrCdnGzipUtility.Compress([]), .. other],
            "two members, the second named" => [.. one, .. named],
            "second member cut in its data" => two[..(one.Length + 14)],
            "second member cut in its trailer" => two[..^3],
            "second member cut in its header" => two[..(one.Length + 6)],
            _ => [.. one[..^8], (byte)(one[^8] ^ 1), .. one[^7..]],
        };

        byte[]? unpacked = null;
        var thrown = Record.Exception(() => unpacked = ZmrCdnGzipUtility.Decompress(packed, 1 << 20));
        if (outcome == "whole")
        {
            Assert.Null(thrown);
            // The arm for an empty first member has to come before the general "two" arm, which
            // would match it as well. Shapes with one member, followed by a newline or zeros, have
            // to give just the first text, with nothing added for the extra bytes.
            Assert.Equal(shape switch { "two members, the first empty" => second, _ when shape.StartsWith("two", StringComparison.Ordinal) => [.. first, .. second], _ => first }, unpacked);
        }
        else
        {
            var message = Assert.IsType<InvalidDataException>(thrown).Message;
            // Damaged data gives the same exception type as truncated data, so the message is what
            // tells them apart, and a wrong checksum must not be reported as a cut.
            Assert.Equal(outcome == "truncated", message.Contains("截断", StringComparison.Ordinal));
        }
    }

    // ---- 4. Module cache: hostile archive entries (rooted, backslash) ----
    // The rooted entry names a folder of this test's own, beside the module's, so a broken check writes only where
    // the host deletes at dispose, whatever the outcome.
    [Theory]
    [InlineData("rooted", true)]
    [InlineData("forest/..\\..\\probe_backslash.txt", false)]
    public void Hostile_archive_entries_stay_inside_the_module_folder(string entry, bool refused)
    {
        var target = Path.Combine(Temp("cache"), "forest");
        // The absolute path is known only at run time, so the table passes the word "rooted" and
        // it is swapped for this path below.
        var outside = Path.Combine(Temp("outside"), "probe_rooted.txt");
        if (entry == "rooted")
        {
            entry = outside;
        }

        // A good version 1 is extracted first, so that the second archive has something to replace
        // and a refusal has something to keep.
        ZmrCdnCacheUtility.ExtractZipToDirectory(ModuleArchive.Write(Path.Combine(Temp("zips"), "good.zip"), ("forest/catalog.json", "{\"v\":1}")), target, true);
        var archive = ModuleArchive.Write(Path.Combine(Temp("zips"), "bad.zip"), ("forest/catalog.json", "{\"v\":2}"), (entry, "x"));
        var thrown = Record.Exception(() => ZmrCdnCacheUtility.ExtractZipToDirectory(archive, target, overwrite: true));
        // The rooted entry has to be refused with an IOException. The backslash entry is expected
        // to be accepted, provided that it puts no file beside the module folder.
        Assert.Equal(refused, thrown is IOException);
        Assert.False(File.Exists(outside));
        Assert.False(File.Exists(Path.Combine(Path.GetDirectoryName(target)!, "probe_backslash.txt")));
        // A refused archive has to leave version 1 in place although its own catalog.json was a
        // valid entry listed before the bad one, so the old folder must not be replaced entry by
        // entry.
        Assert.Equal(refused ? "{\"v\":1}" : "{\"v\":2}", File.ReadAllText(Path.Combine(target, "catalog.json")));
    }

    // ---- 5. Failure kinds: a bundle that fails its SHA-256 check is one kind, whatever digits its hash holds ----
    public static TheoryData<string> HashDigits() => new() { "none", "404", "503" };

    [Theory]
    [MemberData(nameof(HashDigits))]
    public void A_bundle_hash_mismatch_is_classified_the_same_whatever_its_digits(string digits)
    {
        // These are HTTP status codes that can also turn up by chance among the 64 hex digits of a
        // hash, and so in the text of a hash error.
        string[] markers = ["404", "403", "500", "502", "503"];
        // The declared hash is kept free of all the markers, so the served hash alone decides
        // whether one of them appears.
        var declared = FindBytes(300, h => !markers.Any(h.Contains), seed: 1);
        var served = FindBytes(300, h => digits == "none" ? !markers.Any(h.Contains) : h.Contains(digits, StringComparison.Ordinal), seed: 2);

        var transport = new ScriptedTransport();
        // The answer is a 200 with 300 bytes, the same length as the declared bundle, so neither
        // the status nor the size gives the mismatch away and the SHA-256 has to.
        transport.On("forest.bundle").Reply(_ => new NetResponse(NetResult.Success, 200, null, null, served));
        Host.World.Service<NetService>().Transport = transport;
        var path = Path.Combine(Temp("hash"), "catalog.json");
        File.WriteAllText(path, CatalogFixture.Build("forest", "https://cdn.test/root", [("forest.bundle", declared)]));
        ZmrCdnFetchablesHelper.EnsureResolved();
        Assert.True(Run(() => ZmrCdnFetchablesHelper.TryLoadContentCatalogAsync(path, null), 30));

        Assert.False(Run(() => ZmrCdnFetchablesHelper.TryDownloadDependenciesAsync(["forest"], null, 3), 5000, "download"));
        output.WriteLine($"{digits}: kind={ZmrCdnDownloadReporter.LastFailureKind} requests={transport.Requests.Count} error={ZmrCdnDownloadReporter.LastError}");
        Assert.Equal(ZmrCdnFailureKind.DependencyFailed, ZmrCdnDownloadReporter.LastFailureKind);
        // The download was called with 3 and the transport has to see three requests, so a hash
        // mismatch does not end the attempts early.
        Assert.Equal(3, transport.Requests.Count);
    }

    // ---- 6. Download wait: byte figures of a module above 16 MiB are published exactly ----
    [Fact]
    public async Task The_wait_publishes_exact_byte_counts_above_16_MiB()
    {
        const long size = 33_554_433; // 2^25 + 1: not a float
        var records = new List<ZmrCdnDownloadProgress>();
        ZmrCdnDownloadReporter.Changed += records.Add;
        try
        {
            // The handle is done at frame 0, so a single progress record is expected. Between 2^25
            // and 2^26 a float moves in steps of 4, so a count that passed through one would come
            // out as 33,554,432, one byte short.
            var result = await ZmrCdnFetchablesHelper.AwaitAsyncOperationHandleWithPeak(
                new FakeHandle { DoneAtFrame = 0, Downloaded = size, Total = size }, null, size, 300, 60);
            Assert.Equal((true, size), result);
            var last = Assert.Single(records);
            output.WriteLine($"published {last.DownloadedBytes} / {last.TotalBytes}");
            Assert.Equal((size, size), (last.DownloadedBytes, last.TotalBytes));
        }
        finally
        {
            // The event is static, so a handler left on it would go on collecting records from
            // later tests. A second records.Add delegate equals the first because target and
            // method are the same, so this removes it.
            ZmrCdnDownloadReporter.Changed -= records.Add;
        }
    }

    // ---- 7. Loopback: a bundle whose server stalls mid-body, a corrupted cached catalog, always-redownload ----
    [Fact]
    public void A_bundle_stalled_mid_body_fails_as_a_time_out_and_the_cache_stays()
    {
        ZmrCdnPlatformUtility.RemotePackagesSupported = true;
        using var module = new LoopbackModule();
        var config = module.Config();
        config.downloadRetryCount = 1;
        Ready(new ZmrFetchableCdnDelivery(config, null));
        var before = Snapshot();

        var bundle = module.Bundles["forest_assets.bundle"];
        // The server sends half the body and then holds the connection for 25 s of real time. That
        // is longer than the 20 s the test waits, so the end of the stall cannot be what finishes
        // the request.
        module.Serve("forest_assets.bundle", new LoopbackReply { Body = bundle, DropAfterBytes = bundle.Length / 2, StallMidBody = TimeSpan.FromSeconds(25) });
        var delivery = new ZmrFetchableCdnDelivery(config, null);
        var task = Start(() => delivery.EnsureModuleReadyAsync(LoopbackModule.ModuleId, null));
        // FastWhileStalled sets the frame length as a side effect, so it stands first in the
        // condition and runs on each frame.
        Host.RunUntilReal(() => FastWhileStalled(module) && task.IsCompleted, TimeSpan.FromSeconds(20), "stalled bundle");
        Assert.True(task.IsFaulted);
        output.WriteLine(task.Exception!.InnerException!.Message);
        Assert.Contains("连接超时", task.Exception!.InnerException!.Message, StringComparison.Ordinal);
        // One request belongs to the first, successful load and is subtracted. The other two are
        // the first attempt and the single retry that the config allows.
        Assert.Equal(2, module.RequestsFor("forest_assets.bundle").Count - 1);
        var atFailure = Snapshot();
        output.WriteLine("at the failure:\n" + atFailure);
        // Two more frames give work left over from the failed download a chance to touch the
        // cache. It has to match the first snapshot both at the failure and after them.
        Host.Step();
        Host.Step();
        output.WriteLine("two frames later:\n" + Snapshot());
        Assert.Equal(before, Snapshot());
        Assert.Equal(before, atFailure);
    }

    [Fact]
    public void A_cached_catalog_changed_on_disk_is_not_served_and_is_replaced()
    {
        ZmrCdnPlatformUtility.RemotePackagesSupported = true;
        using var module = new LoopbackModule();
        Ready(new ZmrFetchableCdnDelivery(module.Config(), null));
        var cache = Path.Combine(Host.DataFolder, "zmr_cdn_catalog", LoopbackModule.CatalogName);
        // "poison" has as many letters as "readme", so the changed catalog keeps its length and
        // just its content can give it away.
        File.WriteAllText(cache, module.Catalog.Replace("forest/readme", "forest/poison", StringComparison.Ordinal));

        // Clearing the static state makes the next load start from the files on disk, as a new
        // process would. The log is cleared so that the cache-hit check below sees the second load
        // alone.
        Fetchables.Reset();
        ZmrCdnFetchablesHelper.ResetStatics();
        Host.Log.Clear();
        Ready(new ZmrFetchableCdnDelivery(module.Config(), null));
        Assert.False(Host.Log.Contains("[ZmrCdn] catalog 本地缓存命中 hash="));
        Assert.True(Fetchables.TryLocate("forest/readme", out _));
        Assert.False(Fetchables.TryLocate("forest/poison", out _));
        Assert.Equal(module.Catalog, File.ReadAllText(cache));
    }

    [Fact]
    public void Always_redownload_fetches_the_bundles_again_and_keeps_the_cache_whole()
    {
        ZmrCdnPlatformUtility.RemotePackagesSupported = true;
        using var module = new LoopbackModule();
        var config = module.Config();
        config.alwaysRedownloadRemoteModules = true;
        var delivery = new ZmrFetchableCdnDelivery(config, null);
        Ready(delivery);
        var first = module.RequestsFor(".bundle").Count;
        // The same delivery object is asked again although its module is ready. With the setting
        // on, both bundles are requested once more, which takes the count from 2 to 4.
        Ready(delivery);
        output.WriteLine($"bundle requests: first call {first}, both calls {module.RequestsFor(".bundle").Count}");
        Assert.Equal(2, first);
        Assert.Equal(4, module.RequestsFor(".bundle").Count);
        Assert.True(delivery.IsModuleReady(LoopbackModule.ModuleId));
        var cacheFolder = Path.Combine(Host.DataFolder, "fetchables_bundles");
        Assert.Equal(2, Directory.EnumerateFiles(cacheFolder, "*.bundle").Count());
        // The set-aside folder may remain, but it must hold no file. The existence check comes
        // first because enumerating a missing folder throws.
        Assert.False(Directory.Exists(Path.Combine(cacheFolder, "set-aside")) && Directory.EnumerateFiles(Path.Combine(cacheFolder, "set-aside")).Any());
    }

    // ---- 8. Manifest: a percent-encoded ".." in catalogFileName stays inside the content root ----
    [Fact]
    public void An_encoded_parent_segment_in_catalogFileName_stays_inside_the_root()
    {
        ZmrCdnPlatformUtility.RemotePackagesSupported = true;
        using var module = new LoopbackModule();
        // Decoded, this reads "../../secret.json", which from /proj/1.0.0/Android/ would lead to
        // /proj/secret.json, outside the content root.
        module.Manifest.modules[0].catalogFileName = "%2e%2e%2f%2e%2e%2fsecret.json";
        module.Publish();
        var delivery = new ZmrFetchableCdnDelivery(module.Config(), null);
        var task = Start(() => delivery.EnsureModuleReadyAsync(LoopbackModule.ModuleId, null));
        // Whether the load succeeds does not matter here; the test waits for it to end and then
        // judges the paths the server was asked for.
        Host.RunUntilReal(() => task.IsCompleted, TimeSpan.FromSeconds(20), "encoded dots");
        foreach (var r in module.Server.Requests)
        {
            output.WriteLine(r.Target);
        }

        Assert.All(module.Server.Requests, r => Assert.StartsWith("/proj/1.0.0/Android/", r.Target, StringComparison.Ordinal));
    }

    // ---- 9. Delivery: a second module of an already loaded catalog downloads from the root that served the catalog ----
    [Theory]
    [InlineData("")]                             // primary root (Shenzhen) unreachable; the catalog came from Xiamen
    [InlineData("http://cdn.example.test/proj")] // primary root is plain http, skipped as a catalog root
    public void A_second_module_of_a_loaded_catalog_fetches_from_the_root_that_served_it(string cdnBaseUrl)
    {
        ZmrCdnPlatformUtility.RemotePackagesSupported = true;
        var xiamen = ZmrFenkCdnEndpoints.XiamenCdnHost + "/" + ZmrFenkCdnEndpoints.DefaultTestProjectPath + "/1.0.0/Android/";
        var forestBundle = LoopbackModule.Zip(("readme.txt", "forest"));
        var lakeBundle = LoopbackModule.Zip(("lake.txt", "lake"));
        // One catalog describes both modules, but each key depends on a bundle of its own. Loading
        // forest therefore loads the catalog without needing lake's bundle, and that is the state
        // the second request has to start from.
        var catalog = Engine.Data.Json.Write(new ContentCatalogData
        {
            locatorId = "shared",
            bundles =
            [
                new CatalogBundleEntry { fileName = "forest_assets.bundle", size = forestBundle.Length, sha256 = CatalogFixture.Sha256(forestBundle) },
                new CatalogBundleEntry { fileName = "lake_assets.bundle", size = lakeBundle.Length, sha256 = CatalogFixture.Sha256(lakeBundle) },
            ],
            locations =
            [
                new CatalogLocationEntry { keys = ["forest"], dependencies = ["forest_assets.bundle"] },
                new CatalogLocationEntry { keys = ["lake"], dependencies = ["lake_assets.bundle"] },
            ],
        });
        var manifest = "{\"modules\":[{\"moduleId\":\"forest\",\"catalogFileName\":\"catalog_shared.json\"},{\"moduleId\":\"lake\",\"catalogFileName\":\"catalog_shared.json\"}]}";
        var transport = new ScriptedTransport();
        transport.On(xiamen + "modules.json").Reply(200, manifest);
        transport.On(xiamen + "catalog_shared.json").Reply(200, catalog);
        // The companion has to hold the SHA-256 of the catalog's UTF-8 bytes, or the catalog is
        // refused and the test never reaches the second module.
        transport.On(xiamen + "catalog_shared.hash").Reply(200, CatalogFixture.Sha256(Encoding.UTF8.GetBytes(catalog)));
        transport.On(xiamen + "forest_assets.bundle").Reply(_ => new NetResponse(NetResult.Success, 200, null, null, forestBundle));
        transport.On(xiamen + "lake_assets.bundle").Reply(_ => new NetResponse(NetResult.Success, 200, null, null, lakeBundle));
        Host.World.Service<NetService>().Transport = transport;

        var delivery = new ZmrFetchableCdnDelivery(new ZmrCdnConfig { cdnBaseUrl = cdnBaseUrl, useRemotePackages = true }, null);
        Run(() => delivery.EnsureModuleReadyAsync("forest", null), 2000, "forest");
        Assert.True(delivery.IsModuleReady("forest"));

        // The catalog is already loaded by now, so the delivery has to remember which root served
        // it. Replies are scripted for the Xiamen root alone, so asking the configured root for
        // lake_assets.bundle would find none.
        var lake = Start(() => delivery.EnsureModuleReadyAsync("lake", null));
        Host.RunUntil(() => lake.IsCompleted, 5000, "lake");
        foreach (var r in transport.Requests.Where(r => r.RawUrl.Contains("lake_assets", StringComparison.Ordinal)))
        {
            output.WriteLine(r.RawUrl);
        }

        output.WriteLine(lake.Exception?.InnerException?.Message ?? "lake ready");
        Assert.True(lake.IsCompletedSuccessfully);
        Assert.True(delivery.IsModuleReady("lake"));
    }

    // ---- 9b. Bundle cache: a cached bundle damaged on disk at its right length is not trusted ----
    [Fact]
    public void A_cached_bundle_damaged_at_its_length_counts_as_missing_and_is_fetched_again()
    {
        ZmrCdnPlatformUtility.RemotePackagesSupported = true;
        using var module = new LoopbackModule();
        Ready(new ZmrFetchableCdnDelivery(module.Config(), null));
        var bundle = module.Bundles["forest_assets.bundle"];
        // A cached bundle's file name is the SHA-256 of its content, so the name itself says what
        // the bytes should hash to.
        var cached = Path.Combine(Host.DataFolder, "fetchables_bundles", CatalogFixture.Sha256(bundle) + ".bundle");
        Assert.Equal(0, Finish(() => ZmrCdnFetchablesHelper.TryGetDownloadSizeAsync("forest/readme")));

        var damaged = File.ReadAllBytes(cached);
        // Inverting one byte keeps the file's length, so a check of name and size would still
        // accept it.
        damaged[^10] ^= 0xFF;
        File.WriteAllBytes(cached, damaged);

        // The size was 0 while the cached copy was intact. Now the full length of the bundle is
        // due again, so the damaged file counts as absent, not as a partial download.
        Assert.Equal(bundle.Length, Finish(() => ZmrCdnFetchablesHelper.TryGetDownloadSizeAsync("forest/readme")));
        Assert.Contains(Host.Log.Entries, e => e.Level == LogLevel.Warning && e.Text.Contains("fails its SHA-256 check", StringComparison.Ordinal));
        Ready(new ZmrFetchableCdnDelivery(module.Config(), null));
        Assert.Equal(bundle, File.ReadAllBytes(cached));
        Assert.Equal("Welcome to the forest.", Finish(() => ZmrCdnFetchablesHelper.TryLoadAssetAsync<TextAsset>("forest/readme"))!.Text);
    }

    // ---- 10. Hostile servers: a cached module survives every misbehaving answer ----
    public static TheoryData<string, ZmrCdnFailureKind?, string> HostileServers() => new()
    {
        { "stalls mid-body", ZmrCdnFailureKind.ConnectionTimeout, "连接超时" },
        { "trickles", ZmrCdnFailureKind.ConnectionTimeout, "below the minimum rate" },
        { "closes early", ZmrCdnFailureKind.ConnectionError, "网络连接失败" },
        { "sends more than declared", ZmrCdnFailureKind.DependencyFailed, "runs past its declared size" },
        { "200 with a wrong body", ZmrCdnFailureKind.DependencyFailed, "Bundle SHA-256 check failed" },
        { "redirects off the root", ZmrCdnFailureKind.DependencyFailed, "Bundle SHA-256 check failed" },
        { "catalog hash lies", null, "catalog 校验失败（SHA-256 与 .hash 不符）" },
    };

    /// <summary>
    /// A null kind marks the row whose failure is looked for in the log instead of in
    /// LastFailureKind, because there the catalog is refused and no bundle download fails.
    /// </summary>
    [Theory]
    [MemberData(nameof(HostileServers))]
    public void A_hostile_server_leaves_the_cached_module_whole_and_fails_with_the_right_kind(string server, ZmrCdnFailureKind? kind, string message)
    {
        ZmrCdnPlatformUtility.RemotePackagesSupported = true;
        using var module = new LoopbackModule();
        using var elsewhere = new LoopbackServer();
        var config = module.Config();
        config.downloadRetryCount = 1;
        Ready(new ZmrFetchableCdnDelivery(config, null));
        var before = Snapshot();

        var bundle = module.Bundles["forest_assets.bundle"];
        // Each byte is inverted, so the body has the declared length and nothing but the hash
        // check can reject it.
        var wrong = bundle.Select(b => (byte)~b).ToArray();
        switch (server)
        {
            case "stalls mid-body":
                module.Serve("forest_assets.bundle", new LoopbackReply { Body = bundle, DropAfterBytes = bundle.Length / 2, StallMidBody = TimeSpan.FromSeconds(25) });
                break;
            case "trickles":
                // A byte every few milliseconds: never idle for long, never near the minimum rate.
                module.Serve("forest_assets.bundle", new LoopbackReply { Body = bundle, DropAfterBytes = 1, TrickleEvery = TimeSpan.FromMilliseconds(5) });
                break;
            case "closes early":
                module.Serve("forest_assets.bundle", new LoopbackReply { Body = bundle, DropAfterBytes = bundle.Length / 2 });
                break;
            case "sends more than declared":
                // The first bytes past the catalog's size arrive, then the server holds the rest.
                module.Serve("forest_assets.bundle", new LoopbackReply { Body = [.. bundle, .. new byte[64 * 1024]], DropAfterBytes = bundle.Length + 4096, StallMidBody = TimeSpan.FromSeconds(25) });
                break;
            case "200 with a wrong body":
                module.Serve("forest_assets.bundle", wrong);
                break;
            case "redirects off the root":
                // The other server answers normally but with the wrong bytes. The expected message
                // is the hash failure, so the redirect is followed and the content is judged by
                // its hash, not by where it came from.
                elsewhere.On("forest_assets.bundle", new LoopbackReply { Body = wrong });
                module.Serve("forest_assets.bundle", new LoopbackReply
                {
                    Status = 302,
                    Headers = new(StringComparer.OrdinalIgnoreCase) { ["Location"] = elsewhere.Url("forest_assets.bundle") },
                });
                break;
            default:
                // A new catalog whose companion vouches for other bytes.
                module.ExtraEntries.Add(new CatalogLocationEntry { keys = ["forest/new"], internalId = "readme.txt", provider = CatalogFixture.AssetProvider, dependencies = ["forest_assets.bundle"] });
                module.Publish();
                // 64 zeros have the form of a SHA-256 in hex but do not match the catalog. This is
                // served after Publish so that it is the last answer set for that name.
                module.Serve("catalog_forest.hash", Encoding.UTF8.GetBytes(new string('0', 64)));
                break;
        }

        var task = Start(() => new ZmrFetchableCdnDelivery(config, null).EnsureModuleReadyAsync(LoopbackModule.ModuleId, null));
        // The clock is sped up for the two rows that have to end in a time-out. The row that sends
        // too much also stalls, but it keeps normal frames, so its failure has to come from the
        // size check and not from the idle limit.
        Host.RunUntilReal(() => (server is not ("stalls mid-body" or "trickles") || FastWhileStalled(module)) && task.IsCompleted, TimeSpan.FromSeconds(20), server);
        var error = Assert.IsType<InvalidOperationException>(task.Exception?.InnerException);
        output.WriteLine($"{server}: {ZmrCdnDownloadReporter.LastFailureKind} {error.Message}");
        if (kind is null)
        {
            // Every root is tried in turn; the loopback root's refusal is its own error line.
            Assert.Contains(Host.Log.Entries, e => e.Level == LogLevel.Error && e.Text.StartsWith("[ZmrCdn] " + message, StringComparison.Ordinal));
            Assert.Contains(Host.Log.Entries, e => e.Level == LogLevel.Warning && e.Text.StartsWith("[ZmrCdn] 远程 catalog 失败: " + module.CatalogUrl, StringComparison.Ordinal)
                && e.Text.Contains(message, StringComparison.Ordinal));
        }
        else
        {
            Assert.Contains(message, error.Message, StringComparison.Ordinal);
            Assert.Equal(kind, ZmrCdnDownloadReporter.LastFailureKind);
            // The caller's message has to open with the module and the friendly text of the same
            // kind, so the classified kind and the words shown cannot drift apart.
            Assert.StartsWith("[ZmrCdn] 模块 'forest' 下载失败：" + ZmrCdnFailureClassifier.ToFriendly(kind.Value), error.Message, StringComparison.Ordinal);
        }

        // At the failure: the cached catalog and bundles as they were, nothing set aside or half-written.
        Assert.Equal(before, Snapshot());

        // Later, with the server gone, the package serves the cached module whole.
        module.Server.Dispose();
        // FastWhileStalled may have left the frame length at 10 s, which would distort the load
        // that follows.
        Host.Delta = 1f / 60;
        Assert.Equal("Welcome to the forest.", Finish(() => ZmrCdnFetchablesHelper.TryLoadAssetAsync<TextAsset>("forest/readme"))!.Text);
        Assert.Equal(before, Snapshot());
    }

    /// <summary>
    /// Frames step 10 s of the steady clock while the server holds a stalled answer, so the 300 s idle limit passes
    /// in 30 frames, and 1/60 s otherwise: a request still on its way on a busy machine never sees its idle limit
    /// pass before the server has even been asked. Always true, for use in a frame loop's condition.
    /// </summary>
    private bool FastWhileStalled(LoopbackModule module)
    {
        Host.Delta = module.Server.Stalling > 0 ? 10f : 1f / 60;
        return true;
    }

    /// <summary>
    /// Draws random bodies until the lowercase hex SHA-256 of one is accepted; the fixed seed gives
    /// the same body on each run. A given three-digit marker has 62 places in 64 digits and a
    /// chance of 1 in 4,096 at each, so about 66 draws are needed on average and the limit of
    /// 100,000 is ample.
    /// </summary>
    private static byte[] FindBytes(int length, Func<string, bool> accept, int seed)
    {
        var random = new Random(seed);
        var bytes = new byte[length];
        for (var i = 0; i < 100_000; i++)
        {
            random.NextBytes(bytes);
            if (accept(Convert.ToHexStringLower(SHA256.HashData(bytes))))
            {
                return bytes;
            }
        }

        throw new InvalidOperationException("no body found");
    }

    /// <summary>
    /// Runs frames until the task ends or 20 s of real time pass. The result is read after
    /// completion, so GetResult does not block, and a failure surfaces as its own exception rather
    /// than an AggregateException.
    /// </summary>
    private T Finish<T>(Func<Task<T>> start)
    {
        var task = Start(start);
        Host.RunUntilReal(() => task.IsCompleted, TimeSpan.FromSeconds(20), "load");
        return task.GetAwaiter().GetResult();
    }

    /// <summary>
    /// Loads the loopback module through the given delivery and throws if that fails, so a test can
    /// rely on a filled cache afterwards.
    /// </summary>
    private void Ready(ZmrFetchableCdnDelivery delivery)
    {
        var task = Start(() => delivery.EnsureModuleReadyAsync(LoopbackModule.ModuleId, null));
        Host.RunUntilReal(() => task.IsCompleted, TimeSpan.FromSeconds(20), "ready");
        task.GetAwaiter().GetResult();
    }

    /// <summary>
    /// Gives one line per file, with its relative path and the SHA-256 of its bytes, so two equal
    /// snapshots mean the same files with the same content. Subfolders are included, so a file set
    /// aside or half-written shows up, while empty folders and timestamps do not. Both folders have
    /// to exist, because enumerating a missing one throws; call it after a successful load.
    /// </summary>
    private string Snapshot()
    {
        var text = new StringBuilder();
        foreach (var folder in new[] { "zmr_cdn_catalog", "fetchables_bundles" })
        {
            var path = Path.Combine(Host.DataFolder, folder);
            // Sorted because the file system promises no order, and a different listing order
            // would otherwise look like a changed cache.
            foreach (var file in Directory.EnumerateFiles(path, "*", SearchOption.AllDirectories).Order(StringComparer.Ordinal))
            {
                text.Append(Path.GetRelativePath(Host.DataFolder, file)).Append(' ').Append(CatalogFixture.Sha256(File.ReadAllBytes(file))).Append('\n');
            }
        }

        return text.ToString();
    }
}
