/*
 * Tests the loader's file-level helpers: gzip handling, catalog file choice, rewriting of bundle
 * addresses to local paths, cache folder names and zip extraction. The file tests work on real
 * files in folders from Temp, which lie under the host's data folder. Several check what must not
 * happen as well as the result, such as a stale hash staying behind or a cached module being
 * damaged by a bad archive.
 */
using System.Text;
using ZMR.AdFrame.Cdn;
using static ZMR.AdFrame.Cdn.ZmrCdnCatalogPatchUtility;

namespace Content.Tests;

[Collection(ZmrCdnStatics.Name)]
public sealed class UtilityTests : ZmrCdnTestBase
{
    [Fact]
    public void Gzip_round_trips_and_recognises_its_signature()
    {
        var raw = Encoding.UTF8.GetBytes(new string('x', 50_000) + "{}");
        var packed = ZmrCdnGzipUtility.Compress(raw);
        Assert.True(ZmrCdnGzipUtility.LooksLikeGzip(packed));
        Assert.Equal(raw, ZmrCdnGzipUtility.ToCatalogJsonBytes(packed));
        // One byte is too short for the two-byte signature 1F 8B, so it is not gzip even though it
        // starts correctly.
        Assert.False(ZmrCdnGzipUtility.LooksLikeGzip([0x1F]));
        Assert.False(ZmrCdnGzipUtility.LooksLikeGzip(null));
        // Plain JSON passes through as the same array, without a copy.
        Assert.Same(raw, ZmrCdnGzipUtility.ToCatalogJsonBytes(raw));
        // The signature is right but the bytes after it are no valid gzip header, so the failure
        // comes from decompression itself.
        Assert.Throws<InvalidDataException>(() => ZmrCdnGzipUtility.Decompress([0x1F, 0x8B, 1, 2, 3, 4, 5, 6, 7, 8, 9, 10]));
        Assert.Equal("gzipBytes", Assert.Throws<ArgumentNullException>(() => ZmrCdnGzipUtility.Decompress(null!)).ParamName);
    }

    [Fact]
    public void The_host_download_is_unavailable_on_this_platform()
    {
        Assert.False(ZmrCdnMinigameFileDownload.IsAvailable);
        // The error arrives inside the returned task, not as a throw from the call, hence
        // Exception and InnerException. A blank url is reported before the missing host support
        // is.
        var blank = ZmrCdnMinigameFileDownload.DownloadToFileAsync(" ", "x", 1);
        Assert.Equal("url", Assert.IsType<ArgumentException>(blank.Exception!.InnerException).ParamName);
        var other = ZmrCdnMinigameFileDownload.DownloadToFileAsync("https://a/b", "x", 1);
        Assert.Equal("当前宿主没有 downloadFile API", other.Exception!.InnerException!.Message);
        // Reading stops at the first zero byte, so the "c" after it is dropped and a leading zero
        // gives an empty string.
        Assert.Equal("ab", ZmrCdnMinigameFileDownload.ReadUtf8Z([(byte)'a', (byte)'b', 0, (byte)'c']));
        Assert.Equal("", ZmrCdnMinigameFileDownload.ReadUtf8Z([0, 1]));
    }

    /// <summary>
    /// A stamp needs six numbers from year to second, split by dots or dashes, right before
    /// ".json"; case is ignored. "1.0.0" has too few numbers and ".extra" breaks the ending, so
    /// both give null.
    /// </summary>
    [Theory]
    [InlineData("catalog_2020.01.02.03.04.05.json", "2020-01-02T03:04:05Z")]
    [InlineData("CATALOG_2021-12-31-23-59-58.json", "2021-12-31T23:59:58Z")]
    [InlineData("catalog.json", null)]
    [InlineData("catalog_1.0.0.json", null)]
    [InlineData("catalog_2020.01.02.03.04.05.extra.json", null)]
    [InlineData("", null)]
    public void Catalog_file_stamps(string name, string? expected)
    {
        var stamp = TryParseCatalogFileStamp(name);
        Assert.Equal(expected, stamp?.ToString("yyyy-MM-ddTHH:mm:ssZ", System.Globalization.CultureInfo.InvariantCulture));
        // Checked separately because the Z in the format above is a literal and would appear for
        // any kind of time.
        Assert.True(stamp is null || stamp.Value.Kind == DateTimeKind.Utc);
    }

    [Fact]
    public void The_newest_catalog_wins_by_stamp_else_write_time_and_hash_files_never_count()
    {
        var folder = Temp("newest");
        File.WriteAllText(Path.Combine(folder, "catalog_2020.01.01.00.00.00.json"), "{}");
        File.WriteAllText(Path.Combine(folder, "catalog.json"), "{}");
        Directory.CreateDirectory(Path.Combine(folder, "sub"));
        File.WriteAllText(Path.Combine(folder, "sub", "catalog.hash.json"), "{}");
        // Makes the hash file the newest by far, so it would win if it were not excluded by name.
        File.SetLastWriteTimeUtc(Path.Combine(folder, "sub", "catalog.hash.json"), DateTime.UtcNow.AddYears(1));
        // The unstamped file was written just now, which is later than the 2020 stamp. The stamped
        // file is judged by its name, although it too was written just now.
        Assert.Equal("catalog.json", FindCatalogFile(folder));

        // Moves the write time to 2019, before the 2020 stamp, which turns the result around.
        File.SetLastWriteTimeUtc(Path.Combine(folder, "catalog.json"), new DateTime(2019, 1, 1, 0, 0, 0, DateTimeKind.Utc));
        Assert.Equal("catalog_2020.01.01.00.00.00.json", FindCatalogFile(folder));
        Assert.Equal("", FindCatalogFilePath(Path.Combine(folder, "missing")));
    }

    /// <summary>
    /// The rows show that case is ignored, a query is kept, and the address must end in the bundle
    /// name within one quoted string. The dot in the name is literal, so "forestXbundle" stays.
    /// </summary>
    public static TheoryData<string, string, string> Patches() => new()
    {
        // catalog text, local bundle file name -> expected text (local path is /m/<name>)
        { "\"https://cdn.test/a/forest.bundle\"", "forest.bundle", "\"/m/forest.bundle\"" },
        { "\"HTTPS://CDN.test/a/FOREST.BUNDLE\"", "forest.bundle", "\"/m/forest.bundle\"" },
        { "\"http://x/y/forest.bundle?v=1\"", "forest.bundle", "\"/m/forest.bundle?v=1\"" },
        { "\"https://cdn.test/a/other.bundle\"", "forest.bundle", "\"https://cdn.test/a/other.bundle\"" },
        { "\"https://cdn.test/a/\", \"forest.bundle\"", "forest.bundle", "\"https://cdn.test/a/\", \"forest.bundle\"" },
        { "\"https://cdn.test/forestXbundle\"", "forest.bundle", "\"https://cdn.test/forestXbundle\"" },
    };

    /// <summary>
    /// FullPath is given with backslashes, so each patched row also proves that they become forward
    /// slashes in the catalog.
    /// </summary>
    [Theory]
    [MemberData(nameof(Patches))]
    public void Catalog_patch_table(string text, string name, string expected) =>
        Assert.Equal(expected, PatchCatalogText(text, [new BundleEntry { FileName = name, FullPath = "\\m\\" + name }]));

    [Fact]
    public void A_local_path_holding_dollar_signs_is_inserted_literally()
    {
        // "$1", "$0" and "${name}" are substitution marks in a regex replacement, so a path
        // inserted without escaping would come out changed.
        var patched = PatchCatalogText("\"https://cdn.test/a/forest.bundle\"", [new BundleEntry { FileName = "forest.bundle", FullPath = "/data/$1/$0 ${name}/forest.bundle" }]);
        Assert.Equal("\"/data/$1/$0 ${name}/forest.bundle\"", patched);
    }

    [Fact]
    public void Patching_a_file_rewrites_it_without_a_byte_order_mark_and_drops_its_stale_hash()
    {
        var folder = Temp("patch");
        var catalog = Path.Combine(folder, "catalog.json");
        File.WriteAllText(catalog, "{\"u\":\"https://cdn.test/forest.bundle\"}");
        File.WriteAllText(Path.Combine(folder, "catalog.hash"), "abc");
        File.WriteAllText(Path.Combine(folder, "forest.bundle"), "b");
        PatchCatalogForLocalBundles(catalog, folder);
        var bytes = File.ReadAllBytes(catalog);
        // 0xEF is the first byte of the UTF-8 byte order mark.
        Assert.NotEqual(0xEF, bytes[0]);
        Assert.Contains(Path.Combine(folder, "forest.bundle").Replace('\\', '/'), Encoding.UTF8.GetString(bytes), StringComparison.Ordinal);
        // The hash described the old text, so it must go once the catalog has been rewritten.
        Assert.False(File.Exists(Path.Combine(folder, "catalog.hash")));

        // Nothing to patch: the file and its companion stay.
        File.WriteAllText(Path.Combine(folder, "catalog.hash"), "abc");
        var before = File.ReadAllText(catalog);
        // The address is already local after the first run, so this second run finds no match and
        // must leave the new hash file alone.
        PatchCatalogForLocalBundles(catalog, folder);
        Assert.Equal(before, File.ReadAllText(catalog));
        Assert.True(File.Exists(Path.Combine(folder, "catalog.hash")));
    }

    [Fact]
    public void The_module_folder_lower_cases_the_id_and_trims_platform_and_version()
    {
        var config = new ZmrCdnConfig { contentVersion = " 2.0.1 " };
        var folder = ZmrCdnCacheUtility.GetModuleCacheDirectory(config, "Forest", " ");
        // The blank platform became "Android", the version lost its spaces and the id was
        // lower-cased.
        Assert.Equal(Path.Combine(Host.DataFolder, "ZmrCdn", "Android", "2.0.1", "forest"), folder);
        // Always downloading again moves the root to the temporary cache, and a blank folder name
        // falls back to "ZmrCdn".
        var temp = ZmrCdnCacheUtility.GetCacheRoot(new ZmrCdnConfig { alwaysRedownloadRemoteModules = true, cacheFolderName = " " });
        Assert.Equal(Path.Combine(Engine.Data.AppFolders.TemporaryCache, "ZmrCdn"), temp);
    }

    /// <summary>
    /// An id becomes one folder in the cache path, so separators, parent steps, drive names, null
    /// characters and blanks are refused. "..forest" is refused too, although it would be a single
    /// folder name.
    /// </summary>
    [Theory]
    [InlineData("a/b")]
    [InlineData("a\\b")]
    [InlineData("..")]
    [InlineData("..forest")]
    [InlineData("/rooted")]
    [InlineData("C:")]
    [InlineData("bad\0name")]
    [InlineData(" ")]
    public void Module_ids_that_are_no_plain_folder_name_are_refused(string id)
    {
        var error = Assert.Throws<ArgumentException>(() => ZmrCdnCacheUtility.GetModuleCacheDirectory(new ZmrCdnConfig(), id, "Android"));
        Assert.Equal("moduleId", error.ParamName);
    }

    [Fact]
    public void A_single_top_folder_is_unwrapped_and_a_folder_beside_a_file_is_not()
    {
        var target = Path.Combine(Temp("unwrap"), "forest");
        var zip = ModuleArchive.Write(Path.Combine(Temp("zips"), "one.zip"), ("forest_v1/catalog.json", "{}"), ("forest_v1/b/x.bundle", "x"));
        ZmrCdnCacheUtility.ExtractZipToDirectory(zip, target, overwrite: true);
        Assert.True(File.Exists(Path.Combine(target, "catalog.json")));
        Assert.True(File.Exists(Path.Combine(target, "b", "x.bundle")));
        // The target must be the only folder beside itself, so no working folder from the
        // extraction may remain.
        Assert.Equal([target], Directory.GetDirectories(Path.GetDirectoryName(target)!));

        var mixed = ModuleArchive.Write(Path.Combine(Temp("zips"), "two.zip"), ("top/catalog.json", "{}"), ("readme.txt", "r"));
        // Uses the same parent folder as the first target, so this second extraction has to come
        // after the check for a single folder above.
        var other = Path.Combine(Temp("unwrap"), "mixed");
        ZmrCdnCacheUtility.ExtractZipToDirectory(mixed, other, overwrite: true);
        Assert.True(File.Exists(Path.Combine(other, "top", "catalog.json")));
    }

    /// <summary>
    /// Each kind names a branch of the switch in the test below, except "missing": it has none, so
    /// its archive is never written.
    /// </summary>
    public static TheoryData<string, Type> BadArchives() => new()
    {
        { "slip", typeof(IOException) },
        { "truncated", typeof(InvalidDataException) },
        { "corrupt", typeof(InvalidDataException) },
        { "missing", typeof(FileNotFoundException) },
    };

    [Theory]
    [MemberData(nameof(BadArchives))]
    public void A_bad_archive_fails_and_leaves_the_cached_module_as_it_was(string kind, Type error)
    {
        var zips = Temp("bad");
        var target = Path.Combine(Temp("cache"), "forest");
        // Puts a good module with version 1 in place first; the bad archive is then extracted over
        // it.
        ZmrCdnCacheUtility.ExtractZipToDirectory(ModuleArchive.Write(Path.Combine(zips, "good.zip"), ("forest/catalog.json", "{\"v\":1}")), target, true);
        var archive = Path.Combine(zips, kind + ".zip");
        switch (kind)
        {
            case "slip":
                // The valid entry with version 2 comes before the escaping one, so extraction
                // straight into the target would show up as a changed catalog.
                ModuleArchive.Write(archive, ("forest/catalog.json", "{\"v\":2}"), ("../../escaped.txt", "x"));
                break;
            case "truncated":
                var whole = File.ReadAllBytes(ModuleArchive.Write(Path.Combine(zips, "whole.zip"), ("forest/catalog.json", new string('v', 4000))));
                // A zip keeps its directory at the end, so half the file has lost it and cannot be
                // opened.
                File.WriteAllBytes(archive, whole[..(whole.Length / 2)]);
                break;
            case "corrupt":
                File.WriteAllBytes(archive, Encoding.UTF8.GetBytes("PK this is no zip at all, just text pretending"));
                break;
        }

        var thrown = Record.Exception(() => ZmrCdnCacheUtility.ExtractZipToDirectory(archive, target, overwrite: true));
        // Accepts subclasses of the expected type as well.
        Assert.IsAssignableFrom(error, thrown);
        Assert.Equal("{\"v\":1}", File.ReadAllText(Path.Combine(target, "catalog.json")));
        Assert.Equal([target], Directory.GetDirectories(Path.GetDirectoryName(target)!));
        Assert.False(File.Exists(Path.Combine(Path.GetDirectoryName(target)!, "escaped.txt")));
        // Seen from the target, "../../escaped.txt" lands two levels up; the line before covers
        // one level up.
        Assert.False(File.Exists(Path.Combine(Path.GetDirectoryName(Path.GetDirectoryName(target)!)!, "escaped.txt")));
    }

    [Fact]
    public void Extraction_tests_find_the_catalog_by_name_or_as_the_newest()
    {
        var config = new ZmrCdnConfig();
        var folder = ZmrCdnCacheUtility.GetModuleCacheDirectory(config, "Lake", "Android");
        Assert.False(ZmrCdnCacheUtility.IsModuleExtracted(config, "Lake", "", "Android"));
        Directory.CreateDirectory(Path.Combine(folder, "deep"));
        // The catalog lies in a subfolder, so the search has to go below the module folder.
        File.WriteAllText(Path.Combine(folder, "deep", "catalog_x.json"), "{}");
        Assert.True(ZmrCdnCacheUtility.IsModuleExtracted(config, "Lake", "", "Android"));
        // A given name must match a file, while an empty name accepts any catalog found.
        Assert.True(ZmrCdnCacheUtility.IsModuleExtracted(config, "Lake", "catalog_x.json", "Android"));
        Assert.False(ZmrCdnCacheUtility.IsModuleExtracted(config, "Lake", "catalog_y.json", "Android"));
        ZmrCdnCacheUtility.ClearModuleCache(config, "Lake", "Android");
        Assert.False(Directory.Exists(folder));
    }
}
