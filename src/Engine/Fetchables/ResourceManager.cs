/*
 * Keeps an ordered list of providers and finds one by its id, the first match in list order
 * winning. WithDefaults fills a new manager by reflection from FetchablesNames, then sets the
 * scene and instance providers directly.
 */
namespace Engine.Fetchables;

/// <summary>The providers the package loads with, and its scene and instance providers.</summary>
public sealed class ResourceManager
{
    private List<IResourceProvider>? providers = [];

    /// <summary>
    /// May be set to null: FindProvider then finds nothing, and AddProvider starts a new list.
    /// </summary>
    public List<IResourceProvider>? ResourceProviders
    {
        get => providers;
        set => providers = value;
    }

    public IResourceProvider? SceneProvider { get; set; }

    public IResourceProvider? InstanceProvider { get; set; }

    public void AddProvider(IResourceProvider provider)
    {
        ArgumentNullException.ThrowIfNull(provider);
        (providers ??= []).Add(provider);
    }

    /// <summary>The provider of that id (ignoring a suffix after the type name), or none.</summary>
    public IResourceProvider? FindProvider(string providerId)
    {
        if (providers is null || string.IsNullOrEmpty(providerId))
        {
            return null;
        }

        foreach (var provider in providers)
        {
            // The asked id may be longer than the provider's, so "A.B;x" finds provider "A.B", but
            // "A" does not.
            if (provider is not null && providerId.StartsWith(provider.ProviderId, StringComparison.Ordinal))
            {
                return provider;
            }
        }

        return null;
    }

    internal static ResourceManager WithDefaults()
    {
        var manager = new ResourceManager();
        foreach (var name in FetchablesNames.DefaultProviders)
        {
            if (typeof(ResourceManager).Assembly.GetType(name) is { } type)
            {
                // The cast throws for a listed type that is not an IResourceProvider.
                manager.AddProvider((IResourceProvider)Activator.CreateInstance(type)!);
            }
        }

        manager.SceneProvider = new Providers.SceneProvider();
        manager.InstanceProvider = new Providers.InstanceProvider();
        return manager;
    }
}
