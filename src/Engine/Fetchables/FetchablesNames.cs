/*
 * Spells the default providers as full type names, which ResourceManager.WithDefaults looks up in
 * its own assembly and instantiates in array order. A name that finds no type is passed over there
 * without an error, so renaming a provider class or its namespace means changing its string here
 * too.
 */
namespace Engine.Fetchables;

/// <summary>Full names of the package's own provider kinds.</summary>
public static class FetchablesNames
{
    public const string ProviderNamespace = "Engine.Fetchables.Providers";
    public const string BundleProvider = ProviderNamespace + ".BundleProvider";
    public const string BundledAssetProvider = ProviderNamespace + ".BundledAssetProvider";
    public const string SceneProvider = ProviderNamespace + ".SceneProvider";

    /// <summary>The nine kinds a fresh package holds, in order.</summary>
    public static readonly string[] DefaultProviders =
    [
        BundleProvider,
        BundledAssetProvider,
        "Engine.Fetchables.ContentCatalogProvider",
        ProviderNamespace + ".ContentCatalogProvider",
        ProviderNamespace + ".JsonAssetProvider",
        ProviderNamespace + ".TextDataProvider",
        ProviderNamespace + ".BinaryDataProvider",
        ProviderNamespace + ".AtlasSpriteProvider",
        ProviderNamespace + ".LegacyResourcesProvider",
    ];
}
