using Engine.Data;
using Engine.Net;

namespace Engine.Fetchables;

// Fetchables is split by concern:
//   Fetchables.Downloads.cs: download sizes and dependency downloads into the bundle cache, cache clearing, and scene and asset loads by key.
/// <summary>
/// The engine's remote-content package: catalogs register locators that map keys to locations;
/// locations name bundles that are downloaded into a bundle cache and loaded from there. Callers
/// poll the returned handles frame by frame.
/// </summary>
public static partial class Fetchables
{
    private static FetchablesImpl s_instance = new();

    /// <summary>The resource manager with the provider list.</summary>
    public static ResourceManager ResourceManager => s_instance.ResourceManager;

    /// <summary>Rewrites each location's internal id at the moment of use; none keeps it.</summary>
    public static Func<ContentLocation, string>? InternalIdTransformFunc { get; set; }

    /// <summary>Sees every request the package sends, before it is sent.</summary>
    public static Action<NetRequest>? WebRequestOverride { get; set; }

    public static IReadOnlyList<IContentLocator> ResourceLocators => s_instance.Locators;

    public static bool IsInitialized => s_instance.Initialized;

    private static FetchablesImpl Instance => s_instance;

    public static FetchHandle InitializeAsync(bool autoReleaseHandle = true)
    {
        s_instance.Initialized = true;
        var handle = new FetchHandle("Initialize") { AutoRelease = autoReleaseHandle };
        handle.Succeed(s_instance.ResourceManager);
        return handle;
    }

    public static void ClearResourceLocators() => s_instance.Locators.Clear();

    /// <summary>Registers a locator; one with the same id replaces the earlier one.</summary>
    public static void AddResourceLocator(IContentLocator locator, string? providerSuffix = null)
    {
        ArgumentNullException.ThrowIfNull(locator);
        s_instance.Locators.RemoveAll(l => l.LocatorId.Length > 0 && string.Equals(l.LocatorId, locator.LocatorId, StringComparison.Ordinal));
        s_instance.Locators.Add(locator);
    }

    /// <summary>Loads a catalog file from a local path and registers its locator.</summary>
    public static FetchHandle LoadContentCatalogAsync(string catalogPath, bool autoReleaseHandle = false, string? providerSuffix = null)
    {
        var handle = new FetchHandle("LoadContentCatalog " + catalogPath) { AutoRelease = autoReleaseHandle };
        try
        {
            if (string.IsNullOrWhiteSpace(catalogPath) || catalogPath.Contains("://", StringComparison.Ordinal))
            {
                throw new CatalogFormatException($"Catalogs load from a local path: '{catalogPath}'");
            }

            var text = File.ReadAllText(catalogPath);
            var data = Json.Read<ContentCatalogData>(text) ?? throw new CatalogFormatException($"Catalog is empty: '{catalogPath}'");
            var locator = data.CreateLocator(providerSuffix);
            AddResourceLocator(locator, providerSuffix);
            handle.Succeed(locator);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonReadException or CatalogFormatException)
        {
            handle.Fail(new CatalogFormatException($"Catalog load failed: {catalogPath}: {e.Message}", e));
        }

        return handle;
    }

    /// <summary>The id a location loads from: the transform's answer, or its own.</summary>
    public static string ResolveInternalId(ContentLocation location)
    {
        var transform = InternalIdTransformFunc;
        if (transform is null)
        {
            return location.InternalId;
        }

        var id = transform(location);
        return string.IsNullOrEmpty(id) ? location.InternalId : id;
    }

    /// <summary>Every location of a key across the registered locators, in registration order.</summary>
    public static bool TryLocate(object? key, out List<ContentLocation> locations)
    {
        locations = [];
        if (key is null)
        {
            return false;
        }

        foreach (var locator in s_instance.Locators)
        {
            if (locator.Locate(key, out var found) && found is not null)
            {
                locations.AddRange(found);
            }
        }

        return locations.Count > 0;
    }

    /// <summary>A fresh package: default providers, no locators, no hooks (start-up and tests).</summary>
    public static void Reset()
    {
        s_instance = new FetchablesImpl();
        InternalIdTransformFunc = null;
        WebRequestOverride = null;
    }
}
