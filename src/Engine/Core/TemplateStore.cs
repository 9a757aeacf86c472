namespace Engine;

/// <summary>
/// Templates of one world: object trees built once, kept outside every scene (no hooks run, searches skip them),
/// and copied by instantiation. Resources register them by path.
/// </summary>
public sealed class TemplateStore
{
    private static readonly System.Collections.Concurrent.ConcurrentDictionary<string, (string Path, Action<Entity> Build)> Definitions =
        new(StringComparer.OrdinalIgnoreCase);

    private readonly World world;
    private readonly Dictionary<string, Entity> byPath = new(StringComparer.OrdinalIgnoreCase);

    internal TemplateStore(World world)
    {
        this.world = world;
    }

    /// <summary>Builds a template: <paramref name="build"/> fills the root (children via <c>new Entity(name, root.Xform)</c>).</summary>
    public Entity Create(string name, Action<Entity>? build = null)
    {
        Entity? root = null;
        world.Scenes.BuildInto(world.Scenes.Holding, () =>
        {
            root = new Entity(world, null, name, rect: false);
            build?.Invoke(root);
        });
        return root!;
    }

    /// <summary>The template registered under <paramref name="path"/> (case-insensitive), built on first use.</summary>
    public Entity GetOrCreate(string path, Action<Entity> build)
    {
        if (byPath.TryGetValue(path, out var found) && found.IsAlive)
        {
            return found;
        }

        var template = Create(SceneEntry.NameOf(path), build);
        byPath[path] = template;
        return template;
    }

    /// <summary>
    /// Defines a template by path for every world: each world builds it on its first lookup. Scene code
    /// registers its templates this way; defining a path again replaces the builder.
    /// </summary>
    public static void Define(string path, Action<Entity> build)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        ArgumentNullException.ThrowIfNull(build);
        Definitions[path] = (path, build);
    }

    public static bool IsDefined(string path) => Definitions.ContainsKey(path);

    /// <summary>Registers an existing tree (built with <see cref="Create"/>) under a path in this world.</summary>
    public void Register(string path, Entity template) => byPath[path] = template;

    /// <summary>The template under <paramref name="path"/> (case-insensitive): registered here, or defined and built now.</summary>
    public bool TryGet(string path, out Entity template)
    {
        if (byPath.TryGetValue(path, out var found) && found.IsAlive)
        {
            template = found;
            return true;
        }

        if (Definitions.TryGetValue(path, out var definition))
        {
            template = GetOrCreate(definition.Path, definition.Build);
            return true;
        }

        template = null!;
        return false;
    }

    public bool Contains(string path) => byPath.ContainsKey(path) || Definitions.ContainsKey(path);

    public void Clear() => byPath.Clear();

    /// <summary>True for a template or an object under one (never live, never found).</summary>
    public static bool IsTemplate(Entity entity) => entity.Scene.IsHolding;
}
