namespace Engine.Data;

/// <summary>
/// The preference store. The host installs the file store with <see cref="Use"/>; tests install an
/// in-memory one with <see cref="UseScoped"/>, which holds only for the calling flow so that tests
/// running side by side keep apart. Until something is installed an empty in-memory store serves.
/// </summary>
public static class Prefs
{
    private static readonly AsyncLocal<PrefsStore?> Scoped = new();
    private static PrefsStore global = new(new MemoryPrefsBackend());

    /// <summary>The store in effect for the caller.</summary>
    public static PrefsStore Current => Scoped.Value ?? Volatile.Read(ref global);

    /// <summary>Loads the store from a backend and makes it the process-wide store.</summary>
    public static PrefsStore Use(IPrefsBackend backend)
    {
        var store = new PrefsStore(backend);
        Volatile.Write(ref global, store);
        return store;
    }

    /// <summary>Makes a store from the backend current for this flow (a test) until disposed.</summary>
    public static IDisposable UseScoped(IPrefsBackend backend)
    {
        var previous = Scoped.Value;
        Scoped.Value = new PrefsStore(backend);
        return new Restore(previous);
    }

    /// <summary>Back to an empty in-memory store (start-up reset).</summary>
    public static void Reset()
    {
        Scoped.Value = null;
        Volatile.Write(ref global, new PrefsStore(new MemoryPrefsBackend()));
    }

    public static string GetString(string key, string defaultValue = "") => Current.GetString(key, defaultValue);

    public static void SetString(string key, string value) => Current.SetString(key, value);

    public static int GetInt(string key, int defaultValue = 0) => Current.GetInt(key, defaultValue);

    public static void SetInt(string key, int value) => Current.SetInt(key, value);

    public static bool HasKey(string key) => Current.HasKey(key);

    public static void DeleteKey(string key) => Current.DeleteKey(key);

    public static void DeleteAll() => Current.DeleteAll();

    /// <summary>Writes the store; false when the write failed (logged, nothing lost).</summary>
    public static bool Save() => Current.Save();

    /// <summary>Writes the store; <paramref name="written"/> is false when the backend already held every entry.</summary>
    public static bool Save(out bool written) => Current.Save(out written);

    private sealed class Restore : IDisposable
    {
        private readonly PrefsStore? previous;
        private bool done;

        public Restore(PrefsStore? previous)
        {
            this.previous = previous;
        }

        public void Dispose()
        {
            if (!done)
            {
                done = true;
                Scoped.Value = previous;
            }
        }
    }
}
