using System.Text;
using Engine.Data;

namespace Engine;

/// <summary>
/// Resources of one root folder plus the assets registered in code. Loads are cached and shared; a
/// miss is not remembered, so a later call looks again.
/// </summary>
public sealed class AssetLibrary
{
    private static readonly string[] TextExtensions = [".json", ".txt"];

    private readonly object gate = new();
    private readonly Dictionary<string, List<object>> registered = new(AssetPath.Comparer);
    private readonly Dictionary<string, string> registeredSpelling = new(AssetPath.Comparer);
    private readonly Dictionary<string, TextAsset> textCache = new(AssetPath.Comparer);
    private readonly Dictionary<TypedKey, object> typedCache = new(TypedKeyComparer.Instance);

    // A typed asset whose fields name templates holds that world's templates, so it is cached per world.
    private readonly System.Runtime.CompilerServices.ConditionalWeakTable<World, Dictionary<TypedKey, object>> worldTypedCache = new();
    private readonly HashSet<string> reportedFailures = new(StringComparer.Ordinal);
    private readonly List<string> registryConflicts = [];
    private FolderIndex? index;

    /// <summary>A library over a root folder; null or a missing folder gives registrations only.</summary>
    public AssetLibrary(string? root)
    {
        Root = root is null ? null : System.IO.Path.GetFullPath(root);
    }

    public string? Root { get; }

    /// <summary>Paths that differ only in case: an error, reported in the log and listed here.</summary>
    public IReadOnlyList<string> CaseConflicts
    {
        get
        {
            lock (gate)
            {
                return [.. registryConflicts, .. Index(false).Conflicts];
            }
        }
    }

    /// <summary>Registers an asset made in code (a template, shader, font, clip...) under a path, by its kind.</summary>
    public void Register(string path, object asset)
    {
        ArgumentNullException.ThrowIfNull(asset);
        path = AssetPath.Normalize(path);
        lock (gate)
        {
            if (registeredSpelling.TryGetValue(path, out var spelling) && !string.Equals(spelling, path, StringComparison.Ordinal))
            {
                var conflict = $"\"{spelling}\" and \"{path}\"";
                registryConflicts.Add(conflict);
                Log.Error($"Asset paths differ only in case: {conflict}");
            }

            registeredSpelling[path] = path;
            if (!registered.TryGetValue(path, out var list))
            {
                registered[path] = list = [];
            }

            list.RemoveAll(a => KindOf(a) == KindOf(asset));
            list.Add(asset);
        }
    }

    /// <summary>
    /// Registers an asset of kind T that is made on its first load, so that costly assets made in code (synthesised
    /// clips) cost nothing at start-up; the made asset then stands as if registered.
    /// </summary>
    /// <param name="makeAhead">Starts making it at once on a worker thread, so that its first load finds it made:
    /// for assets that a start will load and that take long to make. The factory must not touch a world.</param>
    public void RegisterMade<T>(string path, Func<T?> make, bool makeAhead = false)
        where T : class
    {
        ArgumentNullException.ThrowIfNull(make);
        if (!makeAhead)
        {
            Register(path, new Made(typeof(T), make));
            return;
        }

        var ahead = new MadeAhead<T?>(make);
        ahead.Start();
        Register(path, new Made(typeof(T), () => ahead.Value));
    }

    /// <summary>Whether an asset of kind T is registered under a path (one made on first load counts, unmade).</summary>
    public bool IsRegistered<T>(string path)
        where T : class
    {
        lock (gate)
        {
            return registered.TryGetValue(AssetPath.Normalize(path), out var list) && list.Exists(a => typeof(T).IsAssignableFrom(KindOf(a)));
        }
    }

    /// <summary>Removes every registration under a path.</summary>
    public void Unregister(string path)
    {
        lock (gate)
        {
            registered.Remove(AssetPath.Normalize(path));
        }
    }

    /// <summary>The path an asset was registered or loaded under, or null.</summary>
    public string? PathOf(object asset)
    {
        lock (gate)
        {
            foreach (var pair in registered)
            {
                foreach (var a in pair.Value)
                {
                    if (ReferenceEquals(a, asset))
                    {
                        return registeredSpelling[pair.Key];
                    }
                }
            }

            foreach (var pair in typedCache)
            {
                if (ReferenceEquals(pair.Value, asset))
                {
                    return pair.Key.Path;
                }
            }

            if (World.CurrentOrNull is { } world && worldTypedCache.TryGetValue(world, out var perWorld))
            {
                foreach (var pair in perWorld)
                {
                    if (ReferenceEquals(pair.Value, asset))
                    {
                        return pair.Key.Path;
                    }
                }
            }

            return asset is TextAsset t ? t.Path : null;
        }
    }

    /// <summary>The asset of kind T at a path, or null when missing or of another kind.</summary>
    public T? Load<T>(string path)
        where T : class => (T?)Load(path, typeof(T));

    public object? Load(string path, Type kind)
    {
        path = AssetPath.Normalize(path);
        lock (gate)
        {
            if (registered.TryGetValue(path, out var list))
            {
                for (var i = 0; i < list.Count; i++)
                {
                    var a = list[i];
                    if (a is Made made && kind.IsAssignableFrom(made.Kind))
                    {
                        // Made once: the asset takes the factory's place, and a factory that made nothing is dropped.
                        var asset = made.Make();
                        if (asset is null)
                        {
                            list.RemoveAt(i);
                            i--;
                            continue;
                        }

                        list[i] = asset;
                        return asset;
                    }

                    if (kind.IsInstanceOfType(a))
                    {
                        return a;
                    }
                }
            }

            if (kind == typeof(TextAsset))
            {
                return LoadTextFile(path);
            }

            var key = new TypedKey(path, kind);
            var world = World.CurrentOrNull;
            if (world is not null && worldTypedCache.TryGetValue(world, out var perWorld) && perWorld.TryGetValue(key, out var own))
            {
                return own;
            }

            if (typedCache.TryGetValue(key, out var cached))
            {
                return cached;
            }

            var outer = AssetReferences.TemplateResolved;
            AssetReferences.TemplateResolved = false;
            var loaded = LoadTypedFile(path, kind);
            var worldBound = AssetReferences.TemplateResolved;
            AssetReferences.TemplateResolved = outer || worldBound;
            if (loaded is not null)
            {
                var spelled = new TypedKey(FileSpelling(path) ?? path, kind);
                if (worldBound && world is not null)
                {
                    worldTypedCache.GetValue(world, _ => new Dictionary<TypedKey, object>(TypedKeyComparer.Instance))[spelled] = loaded;
                }
                else
                {
                    typedCache[spelled] = loaded;
                }
            }

            return loaded;
        }
    }

    /// <summary>Every text asset under a folder, recursively, in ordinal case-insensitive path order.</summary>
    public List<TextAsset> LoadAllText(string folder)
    {
        folder = AssetPath.Normalize(folder);
        var found = new Dictionary<string, TextAsset>(AssetPath.Comparer);
        lock (gate)
        {
            foreach (var entry in Index(true).Entries.Values)
            {
                if (AssetPath.IsUnder(entry.Path, folder) && entry.HasText && LoadTextFile(entry.Path) is { } text)
                {
                    found[entry.Path] = text;
                }
            }

            foreach (var pair in registered)
            {
                if (AssetPath.IsUnder(pair.Key, folder))
                {
                    foreach (var a in pair.Value)
                    {
                        if (a is TextAsset t)
                        {
                            found[pair.Key] = t;
                        }
                    }
                }
            }
        }

        var result = found.Values.ToList();
        result.Sort((a, b) => AssetPath.Compare(a.Path, b.Path));
        return result;
    }

    /// <summary>Forgets cached loads and the folder listing (files changed on disk).</summary>
    public void Refresh()
    {
        lock (gate)
        {
            textCache.Clear();
            typedCache.Clear();
            worldTypedCache.Clear();
            reportedFailures.Clear();
            index = null;
        }
    }

    private TextAsset? LoadTextFile(string path)
    {
        if (textCache.TryGetValue(path, out var cached))
        {
            return cached;
        }

        var file = FindFile(path, TextExtensions, out var spelling);
        if (file is null)
        {
            return null;
        }

        byte[] raw;
        try
        {
            raw = File.ReadAllBytes(file);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Report(path, $"Asset \"{path}\" could not be read: {e.Message}");
            return null;
        }

        var text = new UTF8Encoding(false).GetString(raw);
        if (text.Length > 0 && text[0] == '\uFEFF')
        {
            text = text[1..];
        }

        var asset = new TextAsset(spelling!, text, raw);
        textCache[spelling!] = asset;
        return asset;
    }

    private object? LoadTypedFile(string path, Type kind)
    {
        if (Assets.LoaderFor(kind) is { } loader)
        {
            var file = FindFile(path, [loader.Extension], out _);
            if (file is null)
            {
                return null;
            }

            try
            {
                return loader.Load(file, File.ReadAllBytes(file));
            }
            catch (Exception e)
            {
                Report(path, $"Asset \"{path}\" could not be loaded as {kind.Name}: {e.Message}");
                return null;
            }
        }

        if (!Json.Supports(kind) || LoadTextFile(path) is not { } text)
        {
            return null;
        }

        try
        {
            return Json.Read(text.Text, kind);
        }
        catch (JsonReadException e)
        {
            Report(path, $"Asset \"{path}\" could not be read as {kind.Name}: {e.Message}");
            return null;
        }
    }

    private void Report(string path, string message)
    {
        if (reportedFailures.Add(path + "|" + message))
        {
            Log.Error(message);
        }
    }

    private string? FileSpelling(string path) => Index(false).Entries.TryGetValue(path, out var e) ? e.Path : null;

    private string? FindFile(string path, string[] extensions, out string? spelling)
    {
        if (Lookup(Index(false), path, extensions, out spelling) is { } file)
        {
            return file;
        }

        // A miss looks again when a file of that exact spelling has appeared since the listing;
        // a cheap probe, so callers retrying every frame do not rescan the folder.
        if (Root is not null)
        {
            foreach (var ext in extensions)
            {
                if (File.Exists(System.IO.Path.Combine(Root, path + ext)))
                {
                    return Lookup(Index(true), path, extensions, out spelling);
                }
            }
        }

        return null;
    }

    private static string? Lookup(FolderIndex idx, string path, string[] extensions, out string? spelling)
    {
        spelling = null;
        if (idx.Entries.TryGetValue(path, out var entry))
        {
            foreach (var ext in extensions)
            {
                if (entry.Files.TryGetValue(ext, out var file))
                {
                    spelling = entry.Path;
                    return file;
                }
            }
        }

        return null;
    }

    private FolderIndex Index(bool rebuild)
    {
        if (index is null || rebuild)
        {
            index = FolderIndex.Build(Root);
            foreach (var conflict in index.Conflicts)
            {
                Report(conflict, $"Asset paths differ only in case: {conflict}");
            }
        }

        return index;
    }

    private readonly record struct TypedKey(string Path, Type Kind);

    private sealed class TypedKeyComparer : IEqualityComparer<TypedKey>
    {
        public static readonly TypedKeyComparer Instance = new();

        public bool Equals(TypedKey a, TypedKey b) => a.Kind == b.Kind && AssetPath.Comparer.Equals(a.Path, b.Path);

        public int GetHashCode(TypedKey k) => HashCode.Combine(AssetPath.Comparer.GetHashCode(k.Path), k.Kind);
    }

    private sealed class FolderIndex
    {
        public readonly Dictionary<string, Entry> Entries = new(AssetPath.Comparer);
        public readonly List<string> Conflicts = [];

        public static FolderIndex Build(string? root)
        {
            var idx = new FolderIndex();
            if (root is null || !Directory.Exists(root))
            {
                return idx;
            }

            var files = Directory.GetFiles(root, "*", SearchOption.AllDirectories);
            Array.Sort(files, StringComparer.Ordinal);
            foreach (var file in files)
            {
                var relative = System.IO.Path.GetRelativePath(root, file).Replace('\\', '/');
                var ext = System.IO.Path.GetExtension(relative);
                if (ext.Length == 0)
                {
                    continue;
                }

                var path = relative[..^ext.Length];
                ext = ext.ToLowerInvariant();
                if (idx.Entries.TryGetValue(path, out var entry))
                {
                    if (!string.Equals(entry.Path, path, StringComparison.Ordinal))
                    {
                        idx.Conflicts.Add($"\"{entry.Path}\" and \"{path}\"");
                        continue;
                    }
                }
                else
                {
                    idx.Entries[path] = entry = new Entry(path);
                }

                entry.Files.TryAdd(ext, file);
            }

            return idx;
        }

        public sealed class Entry(string path)
        {
            public string Path { get; } = path;

            public Dictionary<string, string> Files { get; } = new(StringComparer.Ordinal);

            public bool HasText => Files.ContainsKey(".json") || Files.ContainsKey(".txt");
        }
    }

    private static Type KindOf(object asset) => asset is Made made ? made.Kind : asset.GetType();

    private sealed record Made(Type Kind, Func<object?> Make);
}
