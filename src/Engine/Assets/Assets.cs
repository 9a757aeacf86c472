namespace Engine;

/// <summary>
/// Resources by path, matched without regard to case. Text assets and typed authored assets come from
/// files under the resource root (JSON serves both); templates, shaders, fonts and the like are
/// registered in code; other file kinds (sound clips) come through registered loaders. Tests put a
/// scoped <see cref="AssetTestRegistry"/> in front of it all.
/// </summary>
public static class Assets
{
    private static readonly AsyncLocal<AssetTestRegistry?> TestLayer = new();
    private static readonly object LoaderGate = new();
    private static FileLoader[] loaders = [];
    private static AssetLibrary? library;

    /// <summary>The library in use; by default over the "resources" folder next to the app, or the repository's.</summary>
    public static AssetLibrary Library
    {
        get => Volatile.Read(ref library) ?? InitDefault();
        set => Volatile.Write(ref library, value);
    }

    /// <summary>Uses a new library over the given root folder (registrations start empty).</summary>
    public static void SetRoot(string? root) => Library = new AssetLibrary(root);

    /// <summary>The test registry of the calling flow, if any.</summary>
    public static AssetTestRegistry? TestRegistry => TestLayer.Value;

    /// <summary>Installs a test registry for this flow (add, override, mark missing); disposing removes it.</summary>
    public static AssetTestRegistry UseTestRegistry()
    {
        var registry = new AssetTestRegistry(TestLayer.Value);
        TestLayer.Value = registry;
        return registry;
    }

    internal static void EndTestRegistry(AssetTestRegistry registry)
    {
        if (ReferenceEquals(TestLayer.Value, registry))
        {
            TestLayer.Value = registry.Previous;
        }
    }

    /// <summary>The text of a .json or .txt resource, or null.</summary>
    public static string? LoadText(string path) => Load<TextAsset>(path)?.Text;

    /// <summary>
    /// The shared asset of kind T at a path, or null when missing or of another kind. Looks in the test
    /// registry, then code registrations, then the current world's templates, then files.
    /// </summary>
    public static T? Load<T>(string path)
        where T : class => (T?)Load(path, typeof(T));

    public static object? Load(string path, Type kind)
    {
        ArgumentNullException.ThrowIfNull(path);
        path = AssetPath.Normalize(path);
        if (TestLayer.Value is { } test && test.TryFind(path, kind, out var overridden))
        {
            return overridden;
        }

        // An object tree is a template, never a file: it is looked up first, so a template asked for often
        // (a model swap's mark) does not probe the disk for a file that is not there each time.
        var tree = kind == typeof(Entity) && World.CurrentOrNull is { } world && world.Templates.TryGet(path, out var template) ? template : null;
        if (tree is not null)
        {
            return tree;
        }

        if (Library.Load(path, kind) is { } found)
        {
            return found;
        }

        if (kind.IsAssignableFrom(typeof(Entity)) && World.CurrentOrNull is { } current && current.Templates.TryGet(path, out var asked))
        {
            return asked;
        }

        return null;
    }

    /// <summary>Every text asset under a folder (recursive), in ordinal case-insensitive path order.</summary>
    public static List<TextAsset> LoadAllText(string folder)
    {
        var all = Library.LoadAllText(folder);
        if (TestLayer.Value is { } test)
        {
            test.Apply(AssetPath.Normalize(folder), all);
        }

        return all;
    }

    /// <summary>Every typed asset of kind T under a folder, in the same order (files that do not read are skipped).</summary>
    public static List<T> LoadAll<T>(string folder)
        where T : class
    {
        var result = new List<T>();
        foreach (var text in LoadAllText(folder))
        {
            if (Load<T>(text.Path) is { } asset)
            {
                result.Add(asset);
            }
        }

        return result;
    }

    /// <summary>Registers an asset made in code under a path; its kind is its type.</summary>
    public static void Register(string path, object asset) => Library.Register(path, asset);

    /// <summary>Registers an asset of kind T under a path, made on its first load, or from now on a worker thread
    /// when <paramref name="makeAhead"/> is set.</summary>
    public static void RegisterMade<T>(string path, Func<T?> make, bool makeAhead = false)
        where T : class => Library.RegisterMade(path, make, makeAhead);

    /// <summary>The path an asset is known under, or null (asset references in JSON use it).</summary>
    public static string? PathOf(object asset) =>
        TestLayer.Value?.PathOf(asset) ?? Library.PathOf(asset);

    /// <summary>Paths that differ only in case (an error the content check rejects).</summary>
    public static IReadOnlyList<string> CaseConflicts => Library.CaseConflicts;

    /// <summary>Loads files with an extension (such as ".wav") as assets of kind T.</summary>
    public static void RegisterLoader<T>(string extension, Func<string, byte[], T?> load)
        where T : class
    {
        var ext = extension.StartsWith('.') ? extension.ToLowerInvariant() : "." + extension.ToLowerInvariant();
        lock (LoaderGate)
        {
            loaders = [.. loaders.Where(l => l.Kind != typeof(T)), new FileLoader(typeof(T), ext, (file, bytes) => load(file, bytes))];
        }

        AssetReferences.Add(typeof(T));
    }

    /// <summary>
    /// Makes fields of kind T in JSON records hold the asset's resource path (or null) instead of a
    /// record. Templates are such a kind from the start, and so is every kind with a file loader.
    /// </summary>
    public static void RegisterReferenceKind<T>()
        where T : class => AssetReferences.Add(typeof(T));

    internal static FileLoader? LoaderFor(Type kind)
    {
        foreach (var l in Volatile.Read(ref loaders))
        {
            if (kind.IsAssignableFrom(l.Kind))
            {
                return l;
            }
        }

        return null;
    }

    /// <summary>
    /// The "resources" folder of the repository holding start, or null: the nearest folder above it
    /// that holds a solution file beside a "resources" folder (running from a build output).
    /// </summary>
    public static string? FindRepositoryResources(string start)
    {
        for (var dir = new DirectoryInfo(start); dir is not null; dir = dir.Parent)
        {
            var resources = System.IO.Path.Combine(dir.FullName, "resources");
            if (Directory.Exists(resources) && HasSolutionFile(dir))
            {
                return resources;
            }
        }

        return null;
    }

    private static bool HasSolutionFile(DirectoryInfo dir)
    {
        try
        {
            return dir.EnumerateFiles("*.sln").Any() || dir.EnumerateFiles("*.slnx").Any();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }

    private static AssetLibrary InitDefault()
    {
        var beside = System.IO.Path.Combine(AppContext.BaseDirectory, "resources");
        var root = Directory.Exists(beside) ? beside : FindRepositoryResources(AppContext.BaseDirectory);
        Interlocked.CompareExchange(ref library, new AssetLibrary(root), null);
        return library!;
    }

    internal sealed record FileLoader(Type Kind, string Extension, Func<string, byte[], object?> Load);
}
