namespace Engine.Fetchables;

/// <summary>Turns a location's data into an object of the asked type.</summary>
public interface IResourceProvider
{
    string ProviderId { get; }

    /// <summary>The object for a location whose bytes were read from its bundle; none when this provider cannot make it.</summary>
    object? Provide(ContentLocation location, byte[] data, Type type);
}
