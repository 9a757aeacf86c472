namespace Engine.Data;

/// <summary>One stored preference: a string or an integer.</summary>
public readonly record struct PrefValue(bool IsInt, string Text, long Number)
{
    public static PrefValue Of(string text) => new(false, text, 0);

    public static PrefValue Of(int number) => new(true, string.Empty, number);
}

/// <summary>Where the preference store keeps its entries between runs.</summary>
public interface IPrefsBackend
{
    /// <summary>All stored entries; an unreadable store is reported and gives none.</summary>
    Dictionary<string, PrefValue> Load();

    /// <summary>Writes every entry; false when the write failed (the previous copy is kept).</summary>
    bool Save(IReadOnlyDictionary<string, PrefValue> entries);
}

/// <summary>Keeps the "saved" copy in memory (tests, and runs without a data folder).</summary>
public sealed class MemoryPrefsBackend : IPrefsBackend
{
    private readonly object gate = new();
    private readonly Dictionary<string, PrefValue> saved = new(StringComparer.Ordinal);

    /// <summary>How many times the store was saved.</summary>
    public int SaveCount { get; private set; }

    /// <summary>Makes the next saves fail, as a full disk would.</summary>
    public bool FailSaves { get; set; }

    /// <summary>A copy of what was last saved.</summary>
    public IReadOnlyDictionary<string, PrefValue> Saved
    {
        get
        {
            lock (gate)
            {
                return new Dictionary<string, PrefValue>(saved, StringComparer.Ordinal);
            }
        }
    }

    /// <summary>Puts an entry in the saved copy, as if an earlier run had stored it.</summary>
    public void Preload(string key, string text)
    {
        lock (gate)
        {
            saved[key] = PrefValue.Of(text);
        }
    }

    public void Preload(string key, int number)
    {
        lock (gate)
        {
            saved[key] = PrefValue.Of(number);
        }
    }

    public Dictionary<string, PrefValue> Load()
    {
        lock (gate)
        {
            return new Dictionary<string, PrefValue>(saved, StringComparer.Ordinal);
        }
    }

    public bool Save(IReadOnlyDictionary<string, PrefValue> entries)
    {
        lock (gate)
        {
            if (FailSaves)
            {
                return false;
            }

            // Refilled in place: the store saves often and a saved run makes the entries large.
            saved.Clear();
            if (entries is Dictionary<string, PrefValue> plain)
            {
                foreach (var pair in plain)
                {
                    saved[pair.Key] = pair.Value;
                }
            }
            else
            {
                foreach (var pair in entries)
                {
                    saved[pair.Key] = pair.Value;
                }
            }

            SaveCount++;
            return true;
        }
    }
}
