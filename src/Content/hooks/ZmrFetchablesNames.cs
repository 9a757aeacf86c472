/*
 * Holds the strings that the reflection code matches against types, methods and members at run
 * time, so a wrong entry shows up as a failed lookup and not as a build error. Readers take the
 * table from Current, and because its properties are init-only, different names mean assigning a
 * whole new instance. Some entries are full type names, some bare member names and some pieces of
 * text, and each has to keep its form to match.
 */
namespace ZMR.AdFrame.Cdn;

/// <summary>
/// Every name by which the loader finds the engine's content package at run time: its modules, its
/// facade and operations, the members of its handles, catalogs, manager and providers. Tests swap
/// the table to point the bridge at a missing or partial package.
/// </summary>
internal sealed class ZmrFetchablesNames
{
    /// <summary>
    /// ZmrCdnHandleAccessors includes this instance in its cache key, so a replaced table takes
    /// effect there on the next lookup, even for handle types already seen.
    /// </summary>
    public static ZmrFetchablesNames Current { get; set; } = new();

    // Modules (the whole package ships inside the engine's assembly).
    public string MainModule { get; init; } = "Engine";
    /// <summary>
    /// May equal the other module names or be empty: PackageModules drops empty entries and
    /// duplicates, so the three defaults yield the single name Engine.
    /// </summary>
    public string RuntimeModule { get; init; } = "Engine";
    public string ResourceManagementModule { get; init; } = "Engine";

    // Facade and its operations.
    public string FacadeTypeName { get; init; } = "Engine.Fetchables.Fetchables";
    public string InitializeMethod { get; init; } = "InitializeAsync";
    public string ClearLocatorsMethod { get; init; } = "ClearResourceLocators";
    public string AddLocatorMethod { get; init; } = "AddResourceLocator";
    public string LoadCatalogMethod { get; init; } = "LoadContentCatalogAsync";
    public string TransformProperty { get; init; } = "InternalIdTransformFunc";
    public string WebRequestProperty { get; init; } = "WebRequestOverride";
    public string LocationTypeName { get; init; } = "Engine.Fetchables.ContentLocation";
    public string LocationInternalId { get; init; } = "InternalId";
    public string ClearDependencyCacheMethod { get; init; } = "ClearDependencyCacheAsync";
    public string DownloadDependenciesMethod { get; init; } = "DownloadDependenciesAsync";
    public string GetDownloadSizeMethod { get; init; } = "GetDownloadSizeAsync";
    public string LoadResourceLocationsMethod { get; init; } = "LoadResourceLocationsAsync";
    public string LoadSceneMethod { get; init; } = "LoadSceneAsync";
    public string ReleaseMethod { get; init; } = "Release";
    /// <summary>
    /// FindLoadAssetAsyncMethod also requires a generic method with one object parameter; the name
    /// alone is not enough.
    /// </summary>
    public string LoadAssetMethod { get; init; } = "LoadAssetAsync";
    public string UnloadAllBundlesMethod { get; init; } = "UnloadAllBundles";
    public string ClearBundleCacheMethod { get; init; } = "ClearBundleCache";

    // Operation handles.
    public string HandleIsDone { get; init; } = "IsDone";
    public string HandleStatus { get; init; } = "Status";
    public string SucceededStatus { get; init; } = "Succeeded";
    public string FailedStatus { get; init; } = "Failed";
    public string HandleError { get; init; } = "OperationException";
    public string HandleIsValid { get; init; } = "IsValid";
    /// <summary>
    /// Has to name a public float property. With any other type the accessor is null, and the wait
    /// still runs but reports no progress.
    /// </summary>
    public string HandlePercent { get; init; } = "PercentComplete";
    /// <summary>
    /// Read from a finished handle for both kinds of load: the asset itself, or the scene object
    /// that is then activated.
    /// </summary>
    public string HandleResult { get; init; } = "Result";
    /// <summary>
    /// Has to name a public instance method without parameters that returns a value, unlike the
    /// other handle members read by ZmrCdnHandleAccessors, which are properties.
    /// </summary>
    public string HandleDownloadStatus { get; init; } = "GetDownloadStatus";
    /// <summary>
    /// Looked up on the record returned by the status method, as a property or a field of type
    /// long; otherwise the figure reads 0 and is flagged as absent.
    /// </summary>
    public string StatusDownloadedBytes { get; init; } = "DownloadedBytes";
    public string StatusTotalBytes { get; init; } = "TotalBytes";
    public string StatusPercent { get; init; } = "Percent";
    /// <summary>
    /// Looked up on the load's result, not on the handle. The operation it returns is polled
    /// through the literal names IsDone and Progress, which this table does not control.
    /// </summary>
    public string SceneActivateMethod { get; init; } = "ActivateAsync";
    /// <summary>
    /// Compared with the parameter type's FullName, so the namespace is required. On a mismatch
    /// InvokeLoadScene passes the enum's default value instead of the member named below.
    /// </summary>
    public string SceneLoadModeTypeName { get; init; } = "Engine.Fetchables.SceneLoadMode";
    /// <summary>
    /// Parsed with case sensitivity by Enum.Parse, which throws if the enum has no such member.
    /// </summary>
    public string SceneLoadModeSingle { get; init; } = "Single";

    // Catalog data.
    public string CatalogDataTypeName { get; init; } = "Engine.Fetchables.ContentCatalogData";
    public string CreateLocatorMethod { get; init; } = "CreateLocator";
    public string CatalogProviderIds { get; init; } = "providerIds";
    /// <summary>
    /// The escaped quotes belong to each marker, so it matches a quoted JSON name and not the bare
    /// word.
    /// </summary>
    public string[] CatalogMarkers { get; init; } = ["\"locatorId\"", "\"locations\"", "\"bundles\""];

    // Resource manager and providers.
    public string ResourceManagerProperty { get; init; } = "ResourceManager";
    /// <summary>
    /// A bare type name without a namespace, unlike FacadeTypeName, so it does not equal the
    /// FullName of a type inside a namespace.
    /// </summary>
    public string ResourceManagerTypeShortName { get; init; } = "ResourceManager";
    public string ImplTypeShortName { get; init; } = "FetchablesImpl";
    public string InstanceProperty { get; init; } = "Instance";
    public string InstanceField { get; init; } = "s_instance";
    public string ProviderListField { get; init; } = "providers";
    public string ProviderListProperty { get; init; } = "ResourceProviders";
    public string ProviderInterfaceName { get; init; } = "Engine.Fetchables.IResourceProvider";
    public string ProviderIdProperty { get; init; } = "ProviderId";
    public string SceneProviderMember { get; init; } = "SceneProvider";
    public string SceneProviderTypeName { get; init; } = "Engine.Fetchables.Providers.SceneProvider";
    public string InstanceProviderMember { get; init; } = "InstanceProvider";
    public string InstanceProviderTypeName { get; init; } = "Engine.Fetchables.Providers.InstanceProvider";
    public string StandardProviderNamespace { get; init; } = "Engine.Fetchables.Providers";
    public string[] AddProviderMethods { get; init; } = ["AddProvider", "InsertProvider"];

    /// <summary>
    /// Full type names, namespace included; ContentCatalogProvider is listed under two namespaces,
    /// and each entry names a different type.
    /// </summary>
    public string[] DefaultProviderTypeNames { get; init; } =
    [
        "Engine.Fetchables.Providers.BundleProvider",
        "Engine.Fetchables.Providers.BundledAssetProvider",
        "Engine.Fetchables.ContentCatalogProvider",
        "Engine.Fetchables.Providers.ContentCatalogProvider",
        "Engine.Fetchables.Providers.JsonAssetProvider",
        "Engine.Fetchables.Providers.TextDataProvider",
        "Engine.Fetchables.Providers.BinaryDataProvider",
        "Engine.Fetchables.Providers.AtlasSpriteProvider",
        "Engine.Fetchables.Providers.LegacyResourcesProvider",
    ];

    // Failure wordings of the package, for classification.
    public string InvalidKeyExceptionName { get; init; } = "InvalidKeyException";
    public string NoLocationWording { get; init; } = "no location found for key";
    public string RemoteProviderExceptionName { get; init; } = "RemoteBundleException";
    public string GroupFailureWording { get; init; } = "dependency group operation failed";

    /// <summary>The modules that provider types may come from (catalogs name providers; nothing else is instantiated).</summary>
    public IEnumerable<string> PackageModules => new[] { MainModule, RuntimeModule, ResourceManagementModule }.Where(m => m.Length > 0).Distinct();
}
