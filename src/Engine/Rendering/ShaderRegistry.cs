namespace Engine.Rendering;

/// <summary>
/// The shaders known by name in one world: the engine's standard shaders and the content shaders
/// declared process-wide (<see cref="ShaderCatalogue"/>). Tests may remove one to act out a missing
/// shader, or declare their own; either stays within this registry.
/// </summary>
public sealed class ShaderRegistry
{
    private readonly Dictionary<string, Shader> byName = new(StringComparer.Ordinal);
    private readonly HashSet<string> removed = new(StringComparer.Ordinal);

    public ShaderRegistry()
    {
        ShaderCatalogue.DeclareAll(this);
        ShaderCatalogue.RegisterAssets();
    }

    /// <summary>Adds or replaces a shader under its name.</summary>
    public Shader Declare(Shader shader)
    {
        byName[shader.Name] = shader;
        removed.Remove(shader.Name);
        return shader;
    }

    public bool Remove(string name)
    {
        var had = Find(name) is not null;
        byName.Remove(name);
        if (ShaderCatalogue.FindDeclared(name) is not null)
        {
            removed.Add(name);
        }

        return had;
    }

    /// <summary>The shader of that name, or null when none is declared.</summary>
    public Shader? Find(string? name)
    {
        if (name is null)
        {
            return null;
        }

        if (byName.TryGetValue(name, out var s))
        {
            return s;
        }

        // Content declared after this world was made still counts, unless removed here.
        return removed.Contains(name) ? null : ShaderCatalogue.FindDeclared(name);
    }

    public IEnumerable<Shader> All =>
        byName.Values.Concat(ShaderCatalogue.Declared.Where(s => !byName.ContainsKey(s.Name) && !removed.Contains(s.Name)));
}
