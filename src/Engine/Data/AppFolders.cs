namespace Engine.Data;

/// <summary>
/// The two folders the game may keep files in. The host sets them from its data folder; tests point
/// them at fresh temporary folders. Files themselves are handled with .NET directly.
/// </summary>
public static class AppFolders
{
    private static readonly AsyncLocal<Folders?> Scoped = new();
    private static Folders? global;

    /// <summary>Persistent data: saves, queues and caches that must survive a restart.</summary>
    public static string PersistentData => Current.PersistentData;

    /// <summary>Temporary cache: files the game may lose at any time.</summary>
    public static string TemporaryCache => Current.TemporaryCache;

    // Unset, both live under the machine's temporary folder so that a stray write still succeeds.
    private static Folders Current =>
        Scoped.Value ?? Volatile.Read(ref global) ?? InitDefault();

    /// <summary>Sets both folders process-wide (the host); they are created if missing.</summary>
    public static void Set(string persistentData, string temporaryCache) =>
        Volatile.Write(ref global, Create(persistentData, temporaryCache));

    /// <summary>Sets the persistent folder to dataFolder and the cache to its "cache" subfolder.</summary>
    public static void SetUnder(string dataFolder) => Set(dataFolder, Path.Combine(dataFolder, "cache"));

    /// <summary>Folders for this flow only (a test), until disposed.</summary>
    public static IDisposable UseScoped(string persistentData, string temporaryCache)
    {
        var previous = Scoped.Value;
        Scoped.Value = Create(persistentData, temporaryCache);
        return new Restore(previous);
    }

    private static Folders InitDefault()
    {
        var root = Path.Combine(Path.GetTempPath(), "app-folders-unset");
        var f = Create(Path.Combine(root, "data"), Path.Combine(root, "cache"));
        Interlocked.CompareExchange(ref global, f, null);
        return global!;
    }

    private static Folders Create(string persistentData, string temporaryCache)
    {
        var f = new Folders(Path.GetFullPath(persistentData), Path.GetFullPath(temporaryCache));
        Directory.CreateDirectory(f.PersistentData);
        Directory.CreateDirectory(f.TemporaryCache);
        return f;
    }

    private sealed record Folders(string PersistentData, string TemporaryCache);

    private sealed class Restore(Folders? previous) : IDisposable
    {
        public void Dispose() => Scoped.Value = previous;
    }
}
