namespace Engine.Rendering;

/// <summary>
/// The shaders known by name. Fresh registries hold the engine's standard shaders and the shaders
/// this project's content uses (<see cref="ShaderCatalogue"/>); tests may remove one to act out a
/// missing shader, or declare their own.
/// </summary>
public sealed class ShaderRegistry
{
    private readonly Dictionary<string, Shader> byName = new(StringComparer.Ordinal);

    public ShaderRegistry()
    {
        ShaderCatalogue.DeclareAll(this);
        ShaderCatalogue.RegisterAssets();
    }

    /// <summary>Adds or replaces a shader under its name.</summary>
    public Shader Declare(Shader shader)
    {
        byName[shader.Name] = shader;
        return shader;
    }

    public bool Remove(string name) => byName.Remove(name);

    /// <summary>The shader of that name, or null when none is declared.</summary>
    public Shader? Find(string? name) => name is not null && byName.TryGetValue(name, out var s) ? s : null;

    public IEnumerable<Shader> All => byName.Values;
}
