namespace Engine.Fetchables.Providers;

/// <summary>A provider whose id is its type's full name.</summary>
public abstract class ProviderBase : IResourceProvider
{
    public virtual string ProviderId => GetType().FullName ?? GetType().Name;

    public virtual object? Provide(ContentLocation location, byte[] data, Type type) => null;
}
