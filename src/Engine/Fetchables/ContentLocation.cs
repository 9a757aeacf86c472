namespace Engine.Fetchables;

/// <summary>Where one addressable thing is: its internal id (URL or path), its provider and what it needs first.</summary>
public sealed class ContentLocation
{
    public ContentLocation(string primaryKey, string internalId, string providerId, IReadOnlyList<ContentLocation>? dependencies = null)
    {
        PrimaryKey = primaryKey;
        InternalId = internalId;
        ProviderId = providerId;
        Dependencies = dependencies ?? [];
    }

    public string PrimaryKey { get; }

    /// <summary>The id the package loads from, before the id transform.</summary>
    public string InternalId { get; }

    public string ProviderId { get; }

    public IReadOnlyList<ContentLocation> Dependencies { get; }

    /// <summary>Bundles only: the size and SHA-256 (hex) the catalog promises.</summary>
    public long Size { get; init; }

    public string Sha256 { get; init; } = "";

    public override string ToString() => $"{PrimaryKey} -> {InternalId}";
}
