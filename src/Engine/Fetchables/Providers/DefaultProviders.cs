using System.Text;
using Engine.Data;

namespace Engine.Fetchables.Providers;

// The package's default providers: each turns a location's bytes into what it serves.

/// <summary>Bundles themselves: the package fetches and checks them; nothing is made from them directly.</summary>
public sealed class BundleProvider : ProviderBase
{
}

/// <summary>Assets inside a bundle, by their address: text, JSON records or bytes, as the caller asks.</summary>
public sealed class BundledAssetProvider : ProviderBase
{
    public override object? Provide(ContentLocation location, byte[] data, Type type)
    {
        if (type == typeof(byte[]))
        {
            return data;
        }

        var text = Encoding.UTF8.GetString(data);
        if (type == typeof(string))
        {
            return text;
        }

        if (type == typeof(TextAsset) || type == typeof(object))
        {
            return new TextAsset(location.PrimaryKey, text);
        }

        return Json.Read(text, type);
    }
}

/// <summary>Catalogs served as JSON files.</summary>
public sealed class JsonAssetProvider : ProviderBase
{
    public override object? Provide(ContentLocation location, byte[] data, Type type) => Json.Read(Encoding.UTF8.GetString(data), type);
}

public sealed class TextDataProvider : ProviderBase
{
    public override object? Provide(ContentLocation location, byte[] data, Type type) =>
        type == typeof(TextAsset) ? new TextAsset(location.PrimaryKey, Encoding.UTF8.GetString(data)) : Encoding.UTF8.GetString(data);
}

public sealed class BinaryDataProvider : ProviderBase
{
    public override object? Provide(ContentLocation location, byte[] data, Type type) => data;
}

/// <summary>Sprites of an atlas; this headless engine keeps them as their source bytes.</summary>
public sealed class AtlasSpriteProvider : ProviderBase
{
}

/// <summary>Assets of the app's own resources, by path.</summary>
public sealed class LegacyResourcesProvider : ProviderBase
{
    public override object? Provide(ContentLocation location, byte[] data, Type type) => Assets.Load(location.InternalId, type);
}

/// <summary>Catalogs of the resource-management layer.</summary>
public sealed class ContentCatalogProvider : ProviderBase
{
}

/// <summary>Scenes named by a location; see <see cref="Fetchables.LoadSceneAsync"/>.</summary>
public sealed class SceneProvider : ProviderBase
{
}

/// <summary>Instances of loaded templates.</summary>
public sealed class InstanceProvider : ProviderBase
{
}
