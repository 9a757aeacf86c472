namespace Engine;

/// <summary>
/// Test entries in front of the resources: add or override an asset at a path, or mark a path
/// missing; it also notes every path asked for. It holds for the flow that installed it; disposing (the fixture)
/// removes it.
/// </summary>
public sealed class AssetTestRegistry : IDisposable
{
    private readonly object gate = new();
    private readonly Dictionary<string, List<object>> entries = new(AssetPath.Comparer);
    private readonly HashSet<string> missing = new(AssetPath.Comparer);
    private readonly HashSet<string> reportedFailures = new(StringComparer.Ordinal);
    private readonly HashSet<(string Path, Type Kind)> asked = [];
    private readonly List<(string Path, Type Kind)> askedInOrder = [];

    internal AssetTestRegistry(AssetTestRegistry? previous)
    {
        Previous = previous;
    }

    internal AssetTestRegistry? Previous { get; }

    /// <summary>Adds or overrides the asset of its kind at a path.</summary>
    public AssetTestRegistry Add(string path, object asset)
    {
        path = AssetPath.Normalize(path);
        lock (gate)
        {
            missing.Remove(path);
            if (!entries.TryGetValue(path, out var list))
            {
                entries[path] = list = [];
            }

            list.RemoveAll(a => a.GetType() == asset.GetType());
            list.Add(asset);
        }

        return this;
    }

    /// <summary>Adds or overrides a text asset (which also serves typed loads of JSON).</summary>
    public AssetTestRegistry AddText(string path, string text) => Add(path, new TextAsset(AssetPath.Normalize(path), text));

    /// <summary>Makes a path load as none, whatever the files or registrations hold.</summary>
    public AssetTestRegistry MarkMissing(string path)
    {
        path = AssetPath.Normalize(path);
        lock (gate)
        {
            entries.Remove(path);
            missing.Add(path);
        }

        return this;
    }

    /// <summary>Every path asked for as <typeparamref name="T"/> (or a kind it serves) while this registry held, first asked first.</summary>
    public IReadOnlyList<string> AskedFor<T>()
    {
        lock (gate)
        {
            return [.. askedInOrder.Where(a => a.Kind.IsAssignableFrom(typeof(T))).Select(a => a.Path).Distinct(AssetPath.Comparer)];
        }
    }

    public void Clear()
    {
        lock (gate)
        {
            entries.Clear();
            missing.Clear();
            reportedFailures.Clear();
            asked.Clear();
            askedInOrder.Clear();
        }
    }

    public void Dispose()
    {
        Clear();
        Assets.EndTestRegistry(this);
    }

    internal bool TryFind(string path, Type kind, out object? asset)
    {
        lock (gate)
        {
            if (asked.Add((path, kind)))
            {
                askedInOrder.Add((path, kind));
            }

            if (missing.Contains(path))
            {
                asset = null;
                return true;
            }

            if (entries.TryGetValue(path, out var list))
            {
                foreach (var a in list)
                {
                    if (kind.IsInstanceOfType(a))
                    {
                        asset = a;
                        return true;
                    }
                }

                // A JSON text given here also serves typed loads.
                foreach (var a in list)
                {
                    if (a is TextAsset text && kind != typeof(TextAsset) && Data.Json.Supports(kind))
                    {
                        asset = ReadTyped(path, text, kind);
                        if (asset is not null)
                        {
                            list.Add(asset);
                        }

                        return true;
                    }
                }
            }
        }

        if (Previous is not null)
        {
            return Previous.TryFind(path, kind, out asset);
        }

        asset = null;
        return false;
    }

    internal void Apply(string folder, List<TextAsset> all)
    {
        Previous?.Apply(folder, all);
        lock (gate)
        {
            all.RemoveAll(t => missing.Contains(t.Path) ||
                (entries.TryGetValue(t.Path, out var list) && list.Any(a => a is TextAsset)));
            foreach (var pair in entries)
            {
                if (AssetPath.IsUnder(pair.Key, folder))
                {
                    foreach (var a in pair.Value)
                    {
                        if (a is TextAsset t)
                        {
                            all.Add(t);
                        }
                    }
                }
            }
        }

        all.Sort((a, b) => AssetPath.Compare(a.Path, b.Path));
    }

    // One line per path and failure, as the resources report it, however often the asset is asked for.
    private object? ReadTyped(string path, TextAsset text, Type kind)
    {
        try
        {
            return Data.Json.Read(text.Text, kind);
        }
        catch (Data.JsonReadException e)
        {
            var message = $"Asset \"{path}\" could not be read as {kind.Name}: {e.Message}";
            bool first;
            lock (gate)
            {
                first = reportedFailures.Add(message);
            }

            if (first)
            {
                Log.Error(message);
            }

            return null;
        }
    }

    internal string? PathOf(object asset)
    {
        lock (gate)
        {
            foreach (var pair in entries)
            {
                if (pair.Value.Any(a => ReferenceEquals(a, asset)))
                {
                    return pair.Key;
                }
            }
        }

        return Previous?.PathOf(asset);
    }
}
