namespace Engine.Fetchables;

/// <summary>A key that no registered locator knows.</summary>
public sealed class InvalidKeyException(object? key)
    : Exception($"InvalidKeyException: no location found for key '{key}'")
{
    public object? Key { get; } = key;
}

/// <summary>A bundle that could not be fetched or failed its check.</summary>
public sealed class RemoteBundleException(string message) : Exception(message);

/// <summary>A catalog file that cannot be used.</summary>
public sealed class CatalogFormatException(string message, Exception? inner = null) : Exception(message, inner);
