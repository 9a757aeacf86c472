namespace Engine.Fetchables;

/// <summary>Catalogs of the addressing layer.</summary>
public sealed class ContentCatalogProvider : Providers.ProviderBase
{
}
