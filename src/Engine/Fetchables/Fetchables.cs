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

    /// <summary>
    /// A catalog file above this many bytes is read and parsed on a worker thread and its locator registered on the
    /// main thread once ready; a smaller one is done at once (a few milliseconds at most).
    /// </summary>
    public const long InlineCatalogBytes = 1L << 20;

    /// <summary>Loads a catalog file from a local path and registers its locator (a large one off the frame).</summary>
    public static FetchHandle LoadContentCatalogAsync(string catalogPath, bool autoReleaseHandle = false, string? providerSuffix = null)
    {
        var handle = new FetchHandle("LoadContentCatalog " + catalogPath) { AutoRelease = autoReleaseHandle };
        try
        {
            if (string.IsNullOrWhiteSpace(catalogPath) || catalogPath.Contains("://", StringComparison.Ordinal))
            {
                throw new CatalogFormatException($"Catalogs load from a local path: '{catalogPath}'");
            }

            if (World.CurrentOrNull?.MainThread is { } main && new FileInfo(catalogPath).Length > InlineCatalogBytes)
            {
                var instance = s_instance;
                _ = Task.Run(() =>
                {
                    ContentLocator? locator = null;
                    Exception? error = null;
                    try
                    {
                        locator = ReadCatalog(catalogPath, providerSuffix);
                    }
                    catch (Exception e)
                    {
                        // Any failure of the worker fails the handle: a caller polling it must never wait for nothing.
                        error = e;
                    }

                    main.Post(_ => FinishCatalogLoad(instance, handle, catalogPath, providerSuffix, locator, error), null);
                });
                return handle;
            }

            var locator = ReadCatalog(catalogPath, providerSuffix);
            AddResourceLocator(locator, providerSuffix);
            handle.Succeed(locator);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonReadException or CatalogFormatException)
        {
            handle.Fail(CatalogLoadFailure(catalogPath, e));
        }

        return handle;
    }

    private static ContentLocator ReadCatalog(string catalogPath, string? providerSuffix)
    {
        var text = File.ReadAllText(catalogPath);
        var data = Json.Read<ContentCatalogData>(text) ?? throw new CatalogFormatException($"Catalog is empty: '{catalogPath}'");
        return data.CreateLocator(providerSuffix);
    }

    /// <summary>Main thread: registers what the worker read, in the package it was asked of (a reset since drops it).</summary>
    private static void FinishCatalogLoad(FetchablesImpl instance, FetchHandle handle, string catalogPath, string? providerSuffix,
        ContentLocator? locator, Exception? error)
    {
        if (locator is not null && ReferenceEquals(instance, s_instance))
        {
            AddResourceLocator(locator, providerSuffix);
            handle.Succeed(locator);
            return;
        }

        handle.Fail(CatalogLoadFailure(catalogPath, error ?? new CatalogFormatException("the package was reset while the catalog was read")));
    }

    private static CatalogFormatException CatalogLoadFailure(string catalogPath, Exception e) =>
        new($"Catalog load failed: {catalogPath}: {e.Message}", e);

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
