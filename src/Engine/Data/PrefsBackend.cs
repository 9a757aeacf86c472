namespace Engine.Data;

/// <summary>One stored preference: a string or an integer.</summary>
public readonly record struct PrefValue(bool IsInt, string Text, long Number)
{
    public static PrefValue Of(string text) => new(false, text, 0);

    public static PrefValue Of(int number) => new(true, string.Empty, number);
}

/// <summary>What the last load found.</summary>
public enum PrefsLoadOutcome
{
    /// <summary>The store read cleanly, or there was none yet.</summary>
    Clean = 0,

    /// <summary>The file did not read; its last good copy served instead.</summary>
    Restored = 1,

    /// <summary>Neither the file nor its last good copy read: the store started empty.</summary>
    Lost = 2,
}

/// <summary>Where the preference store keeps its entries between runs.</summary>
public interface IPrefsBackend
{
    /// <summary>All stored entries; an unreadable store is reported and gives none.</summary>
    Dictionary<string, PrefValue> Load();

    /// <summary>What <see cref="Load"/> found.</summary>
    PrefsLoadOutcome LoadOutcome => PrefsLoadOutcome.Clean;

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

    /// <summary>How many saves failed.</summary>
    public int FailedSaveCount { get; private set; }

    /// <summary>What the next store made over this one is told its load found (a damaged file elsewhere).</summary>
    public PrefsLoadOutcome LoadOutcome { get; set; }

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
                FailedSaveCount++;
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
