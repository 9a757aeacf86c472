namespace Engine;

/// <summary>A loaded scene (or the persistent one): its roots in order, name, path and build index.</summary>
public sealed class Scene
{
    internal readonly List<Entity> roots = [];

    internal Scene(string name, string path, int buildIndex, bool isHolding = false)
    {
        Name = name;
        Path = path;
        BuildIndex = buildIndex;
        IsHolding = isHolding;
    }

    public string Name { get; }

    public string Path { get; }

    /// <summary>Index in the build list; −1 for the persistent scene and scenes outside the list.</summary>
    public int BuildIndex { get; }

    public bool IsLoaded { get; internal set; }

    /// <summary>Objects here are live: loaded and not a holding place for templates or content being built.</summary>
    internal bool IsLive => IsLoaded && !IsHolding;

    /// <summary>Templates and copies under construction live in a holding scene that is never searched or run.</summary>
    internal bool IsHolding { get; }

    public int RootCount => roots.Count;

    public Entity GetRoot(int index) => roots[index];

    public void GetRoots(List<Entity> into) => into.AddRange(roots);

    public override string ToString() => Name;
}

/// <summary>An entry of the build list: its index, path ("Scenes/Menu") and name (the path's file name).</summary>
public sealed class SceneEntry
{
    internal SceneEntry(int index, string path, Action<Scene> build)
    {
        Index = index;
        Path = path;
        Name = NameOf(path);
        Build = build;
    }

    public int Index { get; }

    public string Path { get; }

    public string Name { get; }

    /// <summary>Builds the scene's content; no hooks run until it returns.</summary>
    public Action<Scene> Build { get; }

    internal static string NameOf(string path)
    {
        var slash = path.LastIndexOf('/');
        var file = slash >= 0 ? path[(slash + 1)..] : path;
        var dot = file.LastIndexOf('.');
        return dot > 0 ? file[..dot] : file;
    }

    public override string ToString() => $"{Index} {Path}";
}

/// <summary>The scenes the app can load, in build order.</summary>
public sealed class BuildList
{
    private readonly List<SceneEntry> entries = [];

    public int Count => entries.Count;

    public SceneEntry this[int index] => entries[index];

    public IReadOnlyList<SceneEntry> Entries => entries;

    public SceneEntry Add(string path, Action<Scene> build)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        ArgumentNullException.ThrowIfNull(build);
        var entry = new SceneEntry(entries.Count, path, build);
        entries.Add(entry);
        return entry;
    }

    public void Clear() => entries.Clear();

    public string PathOf(int index) => entries[index].Path;

    public SceneEntry? Find(int index) => index >= 0 && index < entries.Count ? entries[index] : null;

    /// <summary>An exact (case-sensitive) name or a path; with two matches the lower index wins.</summary>
    public SceneEntry? Find(string nameOrPath)
    {
        foreach (var entry in entries)
        {
            if (string.Equals(entry.Name, nameOrPath, StringComparison.Ordinal)
                || string.Equals(entry.Path, nameOrPath, StringComparison.Ordinal))
            {
                return entry;
            }
        }

        return null;
    }

    /// <summary>Index of an entry by name or path, −1 when absent.</summary>
    public int IndexOf(string nameOrPath) => Find(nameOrPath)?.Index ?? -1;
}
