/*
 * Holds the package's shared state: a resource manager filled with default providers, scene and
 * instance providers kept apart from the manager's own pair, the locators, a flag and the bundle
 * cache.
 */
namespace Engine.Fetchables;

/// <summary>The package's state behind its static facade.</summary>
internal sealed class FetchablesImpl
{
    public ResourceManager ResourceManager { get; } = ResourceManager.WithDefaults();

    public IResourceProvider? SceneProvider { get; set; } = new Providers.SceneProvider();

    public IResourceProvider? InstanceProvider { get; set; } = new Providers.InstanceProvider();

    public List<IContentLocator> Locators { get; } = [];

    public bool Initialized { get; set; }

    public BundleCache Bundles { get; } = new();
}
