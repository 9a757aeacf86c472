namespace Engine.Fetchables;

/// <summary>
/// A content catalog as stored (JSON): its locator id, the provider ids it needs, its keys with their
/// locations and the bundles those locations depend on. See docs/content-format.md.
/// </summary>
[Serializable]
public sealed class ContentCatalogData
{
    public string locatorId = "";
    public string[] providerIds = [];
    public CatalogLocationEntry[] locations = [];
    public CatalogBundleEntry[] bundles = [];

    /// <summary>The locator that answers this catalog's keys; refuses a catalog whose entries cannot be used.</summary>
    public ContentLocator CreateLocator(string? providerSuffix)
    {
        var bundleLocations = new Dictionary<string, ContentLocation>(StringComparer.OrdinalIgnoreCase);
        foreach (var bundle in bundles ?? [])
        {
            if (bundle is null)
            {
                continue;
            }

            if (!IsPlainFileName(bundle.fileName) || !bundle.fileName.EndsWith(".bundle", StringComparison.OrdinalIgnoreCase))
            {
                throw new CatalogFormatException($"Catalog bundle name is not a plain .bundle file name: '{bundle.fileName}'");
            }

            if (bundle.size < 0 || !IsSha256(bundle.sha256))
            {
                throw new CatalogFormatException($"Catalog bundle '{bundle.fileName}' lacks a valid size or SHA-256");
            }

            var internalId = string.IsNullOrWhiteSpace(bundle.internalId) ? bundle.fileName : bundle.internalId.Trim();
            bundleLocations[bundle.fileName] = new ContentLocation(bundle.fileName, internalId, FetchablesNames.BundleProvider + (providerSuffix ?? ""))
            {
                Size = bundle.size,
                Sha256 = bundle.sha256.ToLowerInvariant(),
            };
        }

        var map = new Dictionary<string, List<ContentLocation>>(StringComparer.Ordinal);
        foreach (var entry in locations ?? [])
        {
            if (entry is null || entry.keys is null || entry.keys.Length == 0)
            {
                continue;
            }

            var deps = new List<ContentLocation>();
            foreach (var name in entry.dependencies ?? [])
            {
                if (!bundleLocations.TryGetValue(name ?? "", out var dep))
                {
                    throw new CatalogFormatException($"Catalog location '{entry.keys[0]}' depends on an unknown bundle '{name}'");
                }

                deps.Add(dep);
            }

            var location = new ContentLocation(entry.keys[0], entry.internalId ?? "", (entry.provider ?? "") + (providerSuffix ?? ""), deps);
            foreach (var key in entry.keys)
            {
                if (string.IsNullOrEmpty(key))
                {
                    continue;
                }

                if (!map.TryGetValue(key, out var list))
                {
                    map[key] = list = [];
                }

                list.Add(location);
            }
        }

        return new ContentLocator(locatorId ?? "", map);
    }

    internal static bool IsPlainFileName(string? name) =>
        !string.IsNullOrWhiteSpace(name) && name == name.Trim() && name != "." && !name.Contains("..", StringComparison.Ordinal)
        && name.IndexOfAny(['/', '\\', ':']) < 0 && name.IndexOfAny(Path.GetInvalidFileNameChars()) < 0;

    private static bool IsSha256(string? hex)
    {
        if (hex is null || hex.Length != 64)
        {
            return false;
        }

        foreach (var c in hex)
        {
            if (!Uri.IsHexDigit(c))
            {
                return false;
            }
        }

        return true;
    }
}

/// <summary>One location of a catalog: the keys that find it, where it is, who provides it, the bundles it needs.</summary>
[Serializable]
public sealed class CatalogLocationEntry
{
    public string[] keys = [];
    public string internalId = "";
    public string provider = "";
    public string[] dependencies = [];
}

/// <summary>One bundle of a catalog: its file name, where it is served, its size and SHA-256 (hex).</summary>
[Serializable]
public sealed class CatalogBundleEntry
{
    public string fileName = "";
    public string internalId = "";
    public long size;
    public string sha256 = "";
}
