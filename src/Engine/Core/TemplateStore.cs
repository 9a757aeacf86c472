namespace Engine;

/// <summary>
/// Templates of one world: object trees built once, kept outside every scene (no hooks run, searches skip them),
/// and copied by instantiation. Resources register them by path.
/// </summary>
public sealed class TemplateStore
{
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

    public void Register(string path, Entity template) => byPath[path] = template;

    public bool TryGet(string path, out Entity template)
    {
        if (byPath.TryGetValue(path, out var found) && found.IsAlive)
        {
            template = found;
            return true;
        }

        template = null!;
        return false;
    }

    public bool Contains(string path) => byPath.ContainsKey(path);

    public void Clear() => byPath.Clear();

    /// <summary>True for a template or an object under one (never live, never found).</summary>
    public static bool IsTemplate(Entity entity) => entity.Scene.IsHolding;
}
