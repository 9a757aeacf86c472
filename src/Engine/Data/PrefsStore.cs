namespace Engine.Data;

/// <summary>
/// Preference entries in memory over a backend. Sets act at once; the backend is written only on
/// <see cref="Save"/> (explicitly, and by the quit hooks). Keys are case-sensitive and hold one type.
/// </summary>
public sealed class PrefsStore
{
    private readonly object gate = new();

    // Held across the snapshot and the backend write, so saves land in the order they were taken.
    private readonly object writeGate = new();
    private readonly Dictionary<string, PrefValue> entries;
    private bool dirty;

    // What the backend holds, so a save of the same entries is not written again, and the entries
    // handed to it; both are refilled in place, since a saved run makes them large.
    private readonly Dictionary<string, PrefValue> stored;
    private readonly Dictionary<string, PrefValue> snapshot = new(StringComparer.Ordinal);

    public PrefsStore(IPrefsBackend backend)
    {
        Backend = backend;
        entries = backend.Load();
        stored = new Dictionary<string, PrefValue>(entries, StringComparer.Ordinal);
        LoadOutcome = backend.LoadOutcome;
    }

    public IPrefsBackend Backend { get; }

    /// <summary>What loading found: a clean store, one served by its last good copy, or one lost.</summary>
    public PrefsLoadOutcome LoadOutcome { get; }

    /// <summary>Whether there are changes not yet saved.</summary>
    public bool HasUnsavedChanges
    {
        get
        {
            lock (gate)
            {
                return dirty;
            }
        }
    }

    public string GetString(string key, string defaultValue = "")
    {
        lock (gate)
        {
            return entries.TryGetValue(key, out var v) && !v.IsInt ? v.Text : defaultValue;
        }
    }

    public void SetString(string key, string value)
    {
        ArgumentNullException.ThrowIfNull(key);
        Set(key, PrefValue.Of(value ?? string.Empty));
    }

    public int GetInt(string key, int defaultValue = 0)
    {
        lock (gate)
        {
            return entries.TryGetValue(key, out var v) && v.IsInt ? unchecked((int)v.Number) : defaultValue;
        }
    }

    public void SetInt(string key, int value)
    {
        ArgumentNullException.ThrowIfNull(key);
        Set(key, PrefValue.Of(value));
    }

    // A value set to what it already holds changes nothing on disk, so it leaves the store clean.
    private void Set(string key, PrefValue value)
    {
        lock (gate)
        {
            if (entries.TryGetValue(key, out var held) && held.IsInt == value.IsInt && held.Number == value.Number
                && string.Equals(held.Text, value.Text, StringComparison.Ordinal))
            {
                return;
            }

            entries[key] = value;
            dirty = true;
        }
    }

    public bool HasKey(string key)
    {
        lock (gate)
        {
            return entries.ContainsKey(key);
        }
    }

    public void DeleteKey(string key)
    {
        lock (gate)
        {
            dirty |= entries.Remove(key);
        }
    }

    public void DeleteAll()
    {
        lock (gate)
        {
            dirty |= entries.Count > 0;
            entries.Clear();
        }
    }

    /// <summary>Every key, in ordinal order.</summary>
    public IReadOnlyList<string> Keys
    {
        get
        {
            lock (gate)
            {
                var keys = entries.Keys.ToList();
                keys.Sort(StringComparer.Ordinal);
                return keys;
            }
        }
    }

    private static void Refill(Dictionary<string, PrefValue> target, Dictionary<string, PrefValue> source)
    {
        target.Clear();
        foreach (var pair in source)
        {
            target[pair.Key] = pair.Value;
        }
    }

    private bool SameAsStored()
    {
        if (entries.Count != stored.Count)
        {
            return false;
        }

        foreach (var pair in entries)
        {
            if (!stored.TryGetValue(pair.Key, out var kept) || kept != pair.Value)
            {
                return false;
            }
        }

        return true;
    }

    /// <summary>
    /// Writes the entries to the backend; true when they are safely stored (or nothing changed, also when
    /// values were set to what the backend already holds).
    /// Saves from several threads are written one at a time, each with the entries as they are when
    /// its turn comes, so an older snapshot never lands over a newer one.
    /// </summary>
    public bool Save()
    {
        lock (writeGate)
        {
            lock (gate)
            {
                if (!dirty)
                {
                    return true;
                }

                dirty = false;
                if (SameAsStored())
                {
                    return true;
                }

                Refill(snapshot, entries);
            }

            if (Backend.Save(snapshot))
            {
                Refill(stored, snapshot);
                return true;
            }

            lock (gate)
            {
                dirty = true;
            }

            return false;
        }
    }
}
