/*
 * Locates the newest catalog below a folder and rewrites its remote bundle URLs into paths of
 * bundles found on disk. Patching a file collects the bundles, runs the text replacement and
 * writes back only if the text changed, then removes the companion hash. The text replacement can
 * also be used alone, with entries or with bare names. No state is kept between calls, and blank
 * or missing catalog paths and empty bundle lists leave the input as it was.
 */
using System.Globalization;
using System.Text;
using System.Text.RegularExpressions;

namespace ZMR.AdFrame.Cdn;

/// <summary>Finds catalogs, points a catalog's remote bundle URLs at local bundle files, collects bundles.</summary>
public static class ZmrCdnCatalogPatchUtility
{
    /// <summary>
    /// Patched catalogs are written with this encoding, so the file begins directly with its JSON
    /// and not with a byte order mark.
    /// </summary>
    public static readonly Encoding Utf8NoBom = new UTF8Encoding(encoderShouldEmitUTF8Identifier: false);

    /// <summary>
    /// Searches subfolders too and keeps the file with the latest time; on a tie the first one
    /// enumerated stays. A blank or missing folder, or one without a catalog, gives an empty string
    /// and not null.
    /// </summary>
    public static string FindCatalogFilePath(string? folder)
    {
        if (string.IsNullOrWhiteSpace(folder) || !Directory.Exists(folder))
        {
            return string.Empty;
        }

        string? kept = null;
        var keptTime = DateTime.MinValue;
        foreach (var file in Directory.EnumerateFiles(folder, "catalog*.json", SearchOption.AllDirectories))
        {
            var name = Path.GetFileName(file);
            if (string.IsNullOrEmpty(name) || name.Contains(".hash", StringComparison.OrdinalIgnoreCase))
            {
                continue;
            }

            // The stamp in the name outranks the file time, which copying or patching can change.
            // Both are UTC, so stamped and unstamped catalogs can be compared.
            var time = TryParseCatalogFileStamp(name) ?? File.GetLastWriteTimeUtc(file);
            if (kept is null || time > keptTime)
            {
                kept = file;
                keptTime = time;
            }
        }

        return kept is null ? string.Empty : Path.GetFullPath(kept);
    }

    public static string FindCatalogFile(string? folder) => Path.GetFileName(FindCatalogFilePath(folder));

    public static DateTime? TryParseCatalogFileStamp(string? fileName)
    {
        var stem = Path.GetFileNameWithoutExtension(fileName);
        if (string.IsNullOrEmpty(stem) || !stem.StartsWith("catalog_", StringComparison.OrdinalIgnoreCase))
        {
            return null;
        }

        // Skips the 8 characters of "catalog_" and turns dots into dashes, so either separator
        // fits the one format. Any other remainder, such as a plain version number, gives null and
        // the caller falls back to the file time.
        var rest = stem[8..].Replace('.', '-');
        return DateTime.TryParseExact(rest, "yyyy-MM-dd-HH-mm-ss", CultureInfo.InvariantCulture,
            DateTimeStyles.AssumeUniversal | DateTimeStyles.AdjustToUniversal, out var stamp)
            ? stamp
            : null;
    }

    /// <summary>
    /// Bundles of the same name in different subfolders are all listed here; the patching step
    /// keeps just the first.
    /// </summary>
    public static List<BundleEntry> CollectBundleEntries(string? folder)
    {
        var entries = new List<BundleEntry>();
        if (string.IsNullOrWhiteSpace(folder) || !Directory.Exists(folder))
        {
            return entries;
        }

        foreach (var file in Directory.EnumerateFiles(folder, "*.bundle", SearchOption.AllDirectories))
        {
            entries.Add(new BundleEntry { FileName = Path.GetFileName(file), FullPath = Path.GetFullPath(file) });
        }

        return entries;
    }

    public static List<string> CollectBundleFileNames(string? folder) => CollectBundleEntries(folder).ConvertAll(e => e.FileName);

    /// <summary>
    /// Returns the path it was given whether or not anything was patched, so the result does not
    /// tell if the file changed. A null path becomes an empty string.
    /// </summary>
    public static string PatchCatalogForLocalBundles(string? catalogPath, string moduleFolder)
    {
        if (string.IsNullOrWhiteSpace(catalogPath) || !File.Exists(catalogPath))
        {
            return catalogPath ?? string.Empty;
        }

        var entries = CollectBundleEntries(Path.GetFullPath(moduleFolder));
        if (entries.Count == 0)
        {
            return catalogPath;
        }

        var text = File.ReadAllText(catalogPath, Encoding.UTF8);
        var patched = PatchCatalogText(text, entries);
        // Once its URLs are local a catalog comes out of the replacement unchanged, so a repeated
        // call neither rewrites it nor touches the hash.
        if (!string.Equals(text, patched, StringComparison.Ordinal))
        {
            File.WriteAllText(catalogPath, patched, Utf8NoBom);
            TryDeleteCompanionHash(catalogPath);
        }

        return catalogPath;
    }

    /// <summary>
    /// Every http(s) URL inside a JSON string that ends with a local bundle's file name becomes that
    /// bundle's local path. The path is inserted literally, so a "$" in it stays as it is.
    /// </summary>
    public static string? PatchCatalogText(string? catalogJson, IReadOnlyList<BundleEntry>? entries)
    {
        if (string.IsNullOrEmpty(catalogJson) || entries is null || entries.Count == 0)
        {
            return catalogJson;
        }

        var paths = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
        var names = new StringBuilder();
        foreach (var entry in entries)
        {
            // TryAdd also filters here: a name seen before, ignoring case, is skipped, so the
            // first path wins and the pattern lists each name once. Backslashes become slashes
            // because a backslash inside a JSON string starts an escape.
            if (entry is null || string.IsNullOrEmpty(entry.FileName) || !paths.TryAdd(entry.FileName, entry.FullPath.Replace('\\', '/')))
            {
                continue;
            }

            // Escaped so that the dot in "a.bundle" matches only a dot.
            names.Append(names.Length == 0 ? "" : "|").Append(Regex.Escape(entry.FileName));
        }

        if (names.Length == 0)
        {
            return catalogJson;
        }

        // One pass over the text for all names; each match is replaced by its entry's literal path.
        var pattern = new Regex("https?://[^\"]+?(?<name>" + names + ")", RegexOptions.IgnoreCase | RegexOptions.CultureInvariant);
        // Everything from the scheme to the file name is replaced: with a.bundle at C:\m\a.bundle,
        // a URL ending in /pkg/A.bundle becomes C:/m/a.bundle. The dictionary ignores case as the
        // pattern does, so the matched spelling finds its entry.
        return pattern.Replace(catalogJson, match => paths[match.Groups["name"].Value]);
    }

    /// <summary>
    /// Takes names relative to the module folder and does not check that the files exist.
    /// "sub/a.bundle" is matched in URLs as "a.bundle" but replaced by the path including "sub".
    /// </summary>
    public static string? PatchCatalogText(string? catalogJson, string moduleFolder, IEnumerable<string?>? bundleFileNames)
    {
        var folder = Path.GetFullPath(moduleFolder);
        var entries = (bundleFileNames ?? [])
            .Where(n => !string.IsNullOrWhiteSpace(n))
            .Select(n => new BundleEntry { FileName = Path.GetFileName(n!), FullPath = Path.Combine(folder, n!) })
            .ToList();
        return entries.Count == 0 ? catalogJson : PatchCatalogText(catalogJson, entries);
    }

    public static void TryDeleteCompanionHash(string? catalogPath)
    {
        if (string.IsNullOrWhiteSpace(catalogPath))
        {
            return;
        }

        try
        {
            var companion = Path.ChangeExtension(catalogPath, ".hash") ?? catalogPath + ".hash";
            var folder = Path.GetDirectoryName(catalogPath);
            var stem = Path.GetFileNameWithoutExtension(catalogPath);
            // A catalog given as a bare file name has no folder part and keeps the relative
            // companion path made above.
            if (!string.IsNullOrEmpty(folder) && !string.IsNullOrEmpty(stem))
            {
                companion = Path.Combine(folder, stem + ".hash");
            }

            if (File.Exists(companion))
            {
                File.Delete(companion);
            }
        }
        catch (Exception)
        {
            // A stale companion that cannot be removed is harmless: the next write tries again.
        }
    }

    /// <summary>
    /// FileName is what URLs are matched against and FullPath is what replaces them; an entry with
    /// an empty FileName is ignored when patching.
    /// </summary>
    public sealed class BundleEntry
    {
        public string FileName = "";
        public string FullPath = "";
    }
}
