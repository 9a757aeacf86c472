using System.Globalization;
using System.Text;

namespace ZMR.AdFrame.Cdn;

/// <summary>Finds catalogs, points a catalog's remote bundle URLs at local bundle files, collects bundles.</summary>
public static class ZmrCdnCatalogPatchUtility
{
    public static readonly Encoding Utf8NoBom = new UTF8Encoding(encoderShouldEmitUTF8Identifier: false);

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

        var rest = stem[8..].Replace('.', '-');
        return DateTime.TryParseExact(rest, "yyyy-MM-dd-HH-mm-ss", CultureInfo.InvariantCulture,
            DateTimeStyles.AssumeUniversal | DateTimeStyles.AdjustToUniversal, out var stamp)
            ? stamp
            : null;
    }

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
        if (!string.Equals(text, patched, StringComparison.Ordinal))
        {
            File.WriteAllText(catalogPath, patched, Utf8NoBom);
            TryDeleteCompanionHash(catalogPath);
        }

        return catalogPath;
    }

    /// <summary>
    /// Every http(s) URL inside a JSON string that ends with a local bundle's file name becomes that
    /// bundle's local path: from each "http://" or "https://" (case ignored), the nearest end of a file
    /// name reached without crossing a double quote, at least one character after the scheme, with the
    /// first listed name winning where two start at one place. The path is inserted literally, so a "$"
    /// in it stays as it is. One pass over the text: hostile text (say, a long string of schemes without
    /// a quote) costs linear time, where a lazy regular expression would rescan the string per scheme.
    /// </summary>
    /// <remarks>
    /// Deliberately not one replacement pass per name in list order: there a name listed first claims every
    /// URL that merely ends in it ("scenes.bundle" taking ".../forest_scenes.bundle"), pointing it at the
    /// wrong local bundle, and a "$0" or "$1" in a local path would be expanded as a substitution. Where
    /// neither happens, both give the same text.
    /// </remarks>
    public static string? PatchCatalogText(string? catalogJson, IReadOnlyList<BundleEntry>? entries)
    {
        if (string.IsNullOrEmpty(catalogJson) || entries is null || entries.Count == 0)
        {
            return catalogJson;
        }

        var names = new NameTable();
        foreach (var entry in entries)
        {
            if (entry is not null && !string.IsNullOrEmpty(entry.FileName))
            {
                names.Add(entry.FileName, entry.FullPath.Replace('\\', '/'));
            }
        }

        if (names.Count == 0)
        {
            return catalogJson;
        }

        var text = catalogJson;
        var scan = new NameScan(text, names);
        StringBuilder? patched = null;
        var copied = 0;
        var cursor = 0;
        var quote = -1;
        while (cursor < text.Length)
        {
            var scheme = text.IndexOf("http", cursor, StringComparison.OrdinalIgnoreCase);
            if (scheme < 0)
            {
                break;
            }

            var afterScheme = SchemeEnd(text, scheme);
            if (afterScheme < 0)
            {
                cursor = scheme + 1;
                continue;
            }

            if (quote < afterScheme)
            {
                quote = text.IndexOf('"', afterScheme);
                quote = quote < 0 ? text.Length : quote;
            }

            // The nearest name that starts past the scheme's first character and not past the quote.
            var (start, name) = scan.Next(afterScheme + 1, quote);
            if (start < 0)
            {
                cursor = scheme + 1;
                continue;
            }

            patched ??= new StringBuilder(text.Length);
            patched.Append(text, copied, scheme - copied).Append(names.Path(name));
            copied = cursor = start + names.Length(name);
        }

        return patched is null ? text : patched.Append(text, copied, text.Length - copied).ToString();
    }

    /// <summary>Where the text after "http://" or "https://" begins at a scheme's position, or -1.</summary>
    private static int SchemeEnd(string text, int scheme)
    {
        var at = scheme + 4;
        if (at < text.Length && (text[at] == 's' || text[at] == 'S'))
        {
            at++;
        }

        return at + 3 <= text.Length && string.CompareOrdinal(text, at, "://", 0, 3) == 0 ? at + 3 : -1;
    }

    /// <summary>The bundle file names (case ignored, first listed kept) with their replacement paths.</summary>
    private sealed class NameTable
    {
        private readonly Dictionary<string, int> index = new(StringComparer.OrdinalIgnoreCase);
        private readonly List<(string Name, string Path)> names = [];
        private readonly SortedSet<int> lengths = [];
        private int[]? lengthArray;
        private readonly HashSet<char> firsts = [];

        public int Count => names.Count;

        /// <summary>The distinct name lengths, shortest first.</summary>
        public int[] Lengths => lengthArray ??= [.. lengths];

        public Dictionary<string, int>.AlternateLookup<ReadOnlySpan<char>> Lookup => index.GetAlternateLookup<ReadOnlySpan<char>>();

        public void Add(string name, string path)
        {
            if (index.TryAdd(name, names.Count))
            {
                names.Add((name, path));
                lengths.Add(name.Length);
                lengthArray = null;
                firsts.Add(char.ToUpperInvariant(name[0]));
            }
        }

        public bool MayStartWith(char c) => firsts.Contains(char.ToUpperInvariant(c));

        public string Path(int name) => names[name].Path;

        public int Length(int name) => names[name].Name.Length;
    }

    /// <summary>
    /// Finds the nearest place a name starts, for start positions that only grow. Positions already
    /// searched are never searched again, which keeps the whole patch linear in the text.
    /// </summary>
    private struct NameScan(string text, NameTable names)
    {
        private readonly Dictionary<string, int>.AlternateLookup<ReadOnlySpan<char>> lookup = names.Lookup;
        private readonly int[] lengths = names.Lengths;
        private int hit = -1;
        private int hitName = -1;
        private int searchedTo;

        /// <summary>The first place in [from, limit] where a name starts (the first listed one there), or -1.</summary>
        public (int Start, int Name) Next(int from, int limit)
        {
            if (hit >= from)
            {
                return hit <= limit ? (hit, hitName) : (-1, -1);
            }

            for (var at = Math.Max(from, searchedTo); at <= limit && at < text.Length; at++)
            {
                if (names.MayStartWith(text[at]) && NameAt(at) is >= 0 and var name)
                {
                    (hit, hitName, searchedTo) = (at, name, at + 1);
                    return (at, name);
                }
            }

            (hit, searchedTo) = (-1, Math.Max(searchedTo, limit + 1));
            return (-1, -1);
        }

        private readonly int NameAt(int at)
        {
            var best = -1;
            foreach (var length in lengths)
            {
                if (at + length > text.Length)
                {
                    break;
                }

                if (lookup.TryGetValue(text.AsSpan(at, length), out var name) && (best < 0 || name < best))
                {
                    best = name;
                }
            }

            return best;
        }
    }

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

    public sealed class BundleEntry
    {
        public string FileName = "";
        public string FullPath = "";
    }
}
