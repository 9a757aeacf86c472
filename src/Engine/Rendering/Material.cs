namespace Engine.Rendering;

/// <summary>
/// A shader plus the values set on it. Values live by property name; has-property answers what the
/// shader declares. A value set on a property the shader does not declare is kept anyway (and is
/// still readable), which keeps copies across shader swaps faithful. A material may have no shader:
/// it then declares nothing and never raises.
/// </summary>
public sealed class Material : RenderResource
{
    private readonly PropertyStore values = new();
    private readonly List<string> keywords = new();
    private readonly Dictionary<string, string> tags = new(StringComparer.Ordinal);
    private readonly HashSet<string> disabledPasses = new(StringComparer.Ordinal);
    private Shader? shader;
    private int renderQueue = -1;

    public Material(Shader? shader)
    {
        this.shader = shader;
        Name = shader?.Name ?? string.Empty;
    }

    /// <summary>A copy of <paramref name="source"/>: shader, values, keywords, tags, queue and passes.</summary>
    public Material(Material source)
    {
        shader = source.shader;
        Name = source.Name;
        values.CopyFrom(source.values);
        keywords.AddRange(source.keywords);
        foreach (var kv in source.tags)
        {
            tags[kv.Key] = kv.Value;
        }

        foreach (var p in source.disabledPasses)
        {
            disabledPasses.Add(p);
        }

        renderQueue = source.renderQueue;
    }

    /// <summary>
    /// The shader. Swapping keeps every value set so far, and carries the old shader's defaults
    /// over for properties the new one declares under the same name and kind.
    /// </summary>
    public Shader? Shader
    {
        get => shader;
        set
        {
            if (ReferenceEquals(value, shader))
            {
                return;
            }

            if (shader is not null && value is not null)
            {
                foreach (var p in shader.Properties)
                {
                    var q = value.Find(p.Id);
                    if (q is null || q.Kind != p.Kind || values.Has(p.Id, p.Kind))
                    {
                        continue;
                    }

                    if (p.Kind == PropertyKind.Int)
                    {
                        values.SetInt(p.Id, (int)p.Default.x);
                    }
                    else if (p.Kind != PropertyKind.Texture)
                    {
                        values.SetNumbers(p.Id, p.Kind, p.Default);
                    }
                }
            }
            shader = value;
        }
    }

    /// <summary>The render queue: the one set here, else the shader's (2000 without a shader).</summary>
    public int RenderQueue
    {
        get => renderQueue >= 0 ? renderQueue : shader?.RenderQueue ?? RenderQueues.Geometry;
        set => renderQueue = value;
    }

    public bool HasProperty(string name) => shader?.HasProperty(name) ?? false;
    public bool HasProperty(int id) => shader?.HasProperty(id) ?? false;

    public void SetColor(string name, Rgba value) => SetColor(ShaderIds.Of(name), value);
    public void SetColor(int id, Rgba value) => values.SetNumbers(id, PropertyKind.Color, PropertyValue.Pack(value));
    public void SetFloat(string name, float value) => SetFloat(ShaderIds.Of(name), value);
    public void SetFloat(int id, float value)
    {
        if (shader is { DeclaresInts: true } && DeclaredKind(id) == PropertyKind.Int)
        {
            values.SetInt(id, (int)value);
        }
        else
        {
            values.SetNumbers(id, PropertyKind.Float, new Vec4(value, 0, 0, 0));
        }
    }
    public void SetInt(string name, int value) => SetInt(ShaderIds.Of(name), value);
    public void SetInt(int id, int value)
    {
        if (DeclaredKind(id) == PropertyKind.Float)
        {
            values.SetNumbers(id, PropertyKind.Float, new Vec4(value, 0, 0, 0));
        }
        else
        {
            values.SetInt(id, value);
        }
    }
    public void SetVector(string name, Vec4 value) => SetVector(ShaderIds.Of(name), value);
    public void SetVector(int id, Vec4 value) => values.SetNumbers(id, PropertyKind.Vector, value);
    public void SetTexture(string name, Texture? value) => SetTexture(ShaderIds.Of(name), value);
    public void SetTexture(int id, Texture? value) => values.SetTexture(id, value);

    public Rgba GetColor(string name) => GetColor(ShaderIds.Of(name));
    public Rgba GetColor(int id)
    {
        if (values.TryGet(id, PropertyKind.Color, out var v))
        {
            return v.Color;
        }

        if (values.TryGet(id, PropertyKind.Vector, out v))
        {
            return v.Color;
        }

        var p = shader?.Find(id);
        return p is { Kind: PropertyKind.Color or PropertyKind.Vector } ? p.DefaultColor : default;
    }

    public float GetFloat(string name) => GetFloat(ShaderIds.Of(name));
    public float GetFloat(int id)
    {
        if (values.TryGet(id, PropertyKind.Float, out var v))
        {
            return v.Float;
        }

        if (values.TryGet(id, PropertyKind.Int, out v))
        {
            return v.Float;
        }

        var p = shader?.Find(id);
        return p is { Kind: PropertyKind.Float or PropertyKind.Int } ? p.Default.x : 0f;
    }

    public int GetInt(string name) => GetInt(ShaderIds.Of(name));
    public int GetInt(int id) => (int)GetFloat(id);

    public Vec4 GetVector(string name) => GetVector(ShaderIds.Of(name));
    public Vec4 GetVector(int id)
    {
        if (values.TryGet(id, PropertyKind.Vector, out var v))
        {
            return v.Numbers;
        }

        if (values.TryGet(id, PropertyKind.Color, out v))
        {
            return v.Numbers;
        }

        var p = shader?.Find(id);
        return p is { Kind: PropertyKind.Color or PropertyKind.Vector } ? p.Default : default;
    }

    public Texture? GetTexture(string name) => GetTexture(ShaderIds.Of(name));
    public Texture? GetTexture(int id) => values.TryGet(id, PropertyKind.Texture, out var v) ? v.Texture : null;

    internal bool TryGetStored(int id, PropertyKind kind, out PropertyValue value) => values.TryGet(id, kind, out value);

    /// <summary>The main texture (the shader's main texture property, else "_MainTex").</summary>
    public Texture? MainTexture
    {
        get => GetTexture(shader?.MainTexture ?? "_MainTex");
        set => SetTexture(shader?.MainTexture ?? "_MainTex", value);
    }

    /// <summary>The main colour (the shader's first colour property, else "_Color").</summary>
    public Rgba MainColor
    {
        get => GetColor(shader?.MainColor ?? "_Color");
        set => SetColor(shader?.MainColor ?? "_Color", value);
    }

    /// <summary>Switches a keyword on or off.</summary>
    public void SetKeyword(string keyword, bool on)
    {
        if (!on)
        {
            keywords.Remove(keyword);
        }
        else if (!keywords.Contains(keyword))
        {
            keywords.Add(keyword);
        }
    }

    public bool HasKeyword(string keyword) => keywords.Contains(keyword);
    public IReadOnlyList<string> Keywords => keywords;

    /// <summary>Sets a tag on this material; it wins over the shader's tag of the same key.</summary>
    public void SetTag(string key, string value) => tags[key] = value;

    /// <summary>The material's tag, else the shader's, else <paramref name="fallback"/>.</summary>
    public string GetTag(string key, string fallback = "")
        => tags.TryGetValue(key, out var v) ? v : shader?.GetTag(key) ?? fallback;

    public void SetPass(string pass, bool enabled)
    {
        if (enabled)
        {
            disabledPasses.Remove(pass);
        }
        else
        {
            disabledPasses.Add(pass);
        }
    }

    public bool IsPassOn(string pass) => !disabledPasses.Contains(pass);

    private PropertyKind? DeclaredKind(int id) => shader?.Find(id)?.Kind;
}
