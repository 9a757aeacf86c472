namespace Engine.Rendering;

/// <summary>A property a shader declares: its name, id, kind and default.</summary>
public sealed record ShaderProperty(string Name, int Id, PropertyKind Kind, Vec4 Default)
{
    public Rgba DefaultColor => new(Default.x, Default.y, Default.z, Default.w);
}

/// <summary>
/// A shader declared in code: the properties a material of it has, its keywords, passes, tags,
/// render queue and main texture. Nothing is compiled headless; materials only need the declarations.
/// </summary>
public sealed class Shader : ISharedByReference
{
    private readonly List<ShaderProperty> properties = new();
    // The declarations by id in one array as well: a look-up runs on most material reads and writes, and a
    // shader declared on one thread is read on others, so the array is replaced whole.
    private (int Id, ShaderProperty Property)[] table = [];
    private readonly List<string> keywords = new();
    private readonly List<string> passes = new();
    private readonly Dictionary<string, string> tags = new(StringComparer.Ordinal);

    public Shader(string name, int renderQueue = RenderQueues.Geometry)
    {
        Name = name;
        RenderQueue = renderQueue;
    }

    public string Name { get; }
    public int RenderQueue { get; private set; }
    /// <summary>Name of the main texture property, or null.</summary>
    public string? MainTexture { get; private set; }
    /// <summary>Name of the main colour property, or null.</summary>
    public string? MainColor { get; private set; }

    public IReadOnlyList<ShaderProperty> Properties => properties;

    /// <summary>Whether any property is an integer: a float written to a material of a shader without one is stored as a float.</summary>
    internal bool DeclaresInts { get; private set; }
    public IReadOnlyList<string> Keywords => keywords;
    public IReadOnlyList<string> Passes => passes;
    public IReadOnlyDictionary<string, string> Tags => tags;

    public Shader WithColor(string name, Rgba @default, bool main = false)
    {
        Add(name, PropertyKind.Color, PropertyValue.Pack(@default));
        if (main || MainColor is null)
        {
            MainColor = name;
        }

        return this;
    }

    public Shader WithFloat(string name, float @default = 0f) => Add(name, PropertyKind.Float, new Vec4(@default, 0, 0, 0));
    public Shader WithInt(string name, int @default = 0) => Add(name, PropertyKind.Int, new Vec4(@default, 0, 0, 0));
    public Shader WithVector(string name, Vec4 @default) => Add(name, PropertyKind.Vector, @default);

    public Shader WithTexture(string name, bool main = false)
    {
        Add(name, PropertyKind.Texture, default);
        if (main || MainTexture is null)
        {
            MainTexture = name;
        }

        return this;
    }

    public Shader WithKeywords(params string[] names)
    {
        foreach (var k in names)
        {
            if (!keywords.Contains(k))
            {
                keywords.Add(k);
            }
        }

        return this;
    }

    public Shader WithPasses(params string[] names)
    {
        foreach (var p in names)
        {
            if (!passes.Contains(p))
            {
                passes.Add(p);
            }
        }

        return this;
    }

    public Shader WithTag(string key, string value)
    {
        tags[key] = value;
        return this;
    }

    public Shader WithQueue(int queue)
    {
        RenderQueue = queue;
        return this;
    }

    private Shader Add(string name, PropertyKind kind, Vec4 @default)
    {
        var id = ShaderIds.Of(name);
        properties.RemoveAll(p => p.Id == id);
        properties.Add(new ShaderProperty(name, id, kind, @default));
        table = [.. properties.Select(static p => (p.Id, p))];
        DeclaresInts = properties.Exists(static p => p.Kind == PropertyKind.Int);
        return this;
    }

    public bool HasProperty(string name) => Find(ShaderIds.Of(name)) is not null;
    public bool HasProperty(int id) => Find(id) is not null;

    public ShaderProperty? Find(int id)
    {
        var all = table;
        for (var i = 0; i < all.Length; i++)
        {
            if (all[i].Id == id)
            {
                return all[i].Property;
            }
        }

        return null;
    }

    public string? GetTag(string key) => tags.TryGetValue(key, out var v) ? v : null;

    public override string ToString() => Name;
}

/// <summary>Conventional render queue numbers.</summary>
public static class RenderQueues
{
    public const int Background = 1000;
    public const int Geometry = 2000;
    public const int AlphaTest = 2450;
    public const int Transparent = 3000;
    public const int Overlay = 4000;
}
