namespace Engine.Data;

/// <summary>
/// Preference entries in memory over a backend. Sets act at once; the backend is written only on
/// <see cref="Save()"/> (explicitly, and by the quit hooks). Keys are case-sensitive and hold one type.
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
    // Both are written only under the gate, where sets read them to know which buffers are free.
    private readonly Dictionary<string, PrefValue> snapshot = new(StringComparer.Ordinal);

    // The character buffers each key's texts were set into.
    private readonly Dictionary<string, List<PrefChars>> buffers = new(StringComparer.Ordinal);

    // The buffer of a value a caller holds to put back (Hold).
    private PrefChars? heldBack;

    public PrefsStore(IPrefsBackend backend)
    {
        Backend = backend;
        entries = backend.Load();
        stored = new Dictionary<string, PrefValue>(entries, StringComparer.Ordinal);
        LoadOutcome = backend.LoadOutcome;
    }

    public IPrefsBackend Backend { get; }

    /// <summary>Why the backend's last save failed, in the system's words; no fault after one that worked.</summary>
    public PrefsSaveFailure LastSaveFailure => Backend.LastSaveFailure;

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
            if (entries.TryGetValue(key, out var held) && held == value)
            {
                return;
            }

            entries[key] = value;
            dirty = true;
        }
    }

    /// <summary>
    /// Sets a text from characters. The store copies them into a buffer it owns for the key and reuses
    /// it from one set to the next, so a large text rewritten often (a saved run) makes no garbage.
    /// </summary>
    public void SetChars(string key, ReadOnlySpan<char> value)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (gate)
        {
            SetCharsHeld(key, value);
        }
    }

    /// <summary>Sets a text from a text in pieces, copied as <see cref="SetChars(string, ReadOnlySpan{char})"/> copies.</summary>
    public void SetChars(string key, TextPieces value) => SetPieces(key, ref value, take: false);

    /// <summary>
    /// Sets a text by taking the caller's pieces instead of copying them: the key's text is now those pieces, and
    /// <paramref name="value"/> comes back as free pieces of the store's (their text dropped) for the caller's next
    /// text. A text equal to what the key holds changes nothing, and the caller keeps its pieces.
    /// </summary>
    public void TakeChars(string key, ref TextPieces value) => SetPieces(key, ref value, take: true);

    private void SetPieces(string key, ref TextPieces value, bool take)
    {
        ArgumentNullException.ThrowIfNull(key);
        ArgumentNullException.ThrowIfNull(value);
        lock (gate)
        {
            if (entries.TryGetValue(key, out var held) && held.TextEquals(value))
            {
                return;
            }

            var chars = FreeChars(key);
            if (take)
            {
                value = chars.Swap(value);
            }
            else
            {
                chars.Write(value);
            }

            entries[key] = new PrefValue(chars);
            dirty = true;
        }
    }

    /// <summary>
    /// The key's value, kept as it is until <see cref="ReleaseHeld"/> (its buffer is not rewritten meanwhile), so that
    /// a caller can put it back with <see cref="PutBack"/>; null when the key holds none. One value is held at a time.
    /// </summary>
    public PrefValue? Hold(string key)
    {
        lock (gate)
        {
            heldBack = null;
            if (!entries.TryGetValue(key, out var value))
            {
                return null;
            }

            heldBack = value.Owned;
            return value;
        }
    }

    /// <summary>Lets the held value's buffer be reused.</summary>
    public void ReleaseHeld()
    {
        lock (gate)
        {
            heldBack = null;
        }
    }

    /// <summary>Gives the key a value it held before (see <see cref="Hold"/>).</summary>
    public void PutBack(string key, PrefValue value)
    {
        ArgumentNullException.ThrowIfNull(key);
        Set(key, value);
    }

    /// <summary>Whether the key holds a text of exactly these characters (no string is made).</summary>
    public bool TextEquals(string key, ReadOnlySpan<char> value)
    {
        lock (gate)
        {
            return entries.TryGetValue(key, out var held) && held.TextEquals(value);
        }
    }

    /// <summary>Whether the key holds a text of exactly these characters (no string is made).</summary>
    public bool TextEquals(string key, TextPieces value)
    {
        lock (gate)
        {
            return entries.TryGetValue(key, out var held) && held.TextEquals(value);
        }
    }

    /// <summary>Gives the key's text the text of another; false, and nothing changes, when that holds none.</summary>
    public bool CopyText(string from, string to)
    {
        ArgumentNullException.ThrowIfNull(to);
        lock (gate)
        {
            if (!entries.TryGetValue(from, out var source) || source.IsInt)
            {
                return false;
            }

            // The buffer is shared, not copied: no buffer is rewritten while an entry refers to it.
            Set(to, source);
            return true;
        }
    }

    /// <summary>The length of the key's text, or -1 when it holds none.</summary>
    public int TextLength(string key)
    {
        lock (gate)
        {
            return entries.TryGetValue(key, out var held) && !held.IsInt ? held.Length : -1;
        }
    }

    /// <summary>
    /// Makes ready the buffers a key's texts will be set into, <paramref name="count"/> of them holding at least
    /// <paramref name="length"/> characters each, so the sets and saves that follow allocate nothing until the text
    /// outgrows them (a key whose text is copied to another at every set settles on three). A buffer an entry or a
    /// save still refers to keeps its text: it only gains room.
    /// </summary>
    public void Reserve(string key, int length, int count = 3)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (gate)
        {
            if (!buffers.TryGetValue(key, out var owned))
            {
                owned = new List<PrefChars>(count);
                buffers[key] = owned;
            }

            while (owned.Count < count)
            {
                owned.Add(new PrefChars());
            }

            foreach (var chars in owned)
            {
                chars.Reserve(length);
            }

            // The entries a save hands the backend are copied into a table made when first filled: size it (and the
            // stored copy's) now, with room for the key's copies.
            snapshot.EnsureCapacity(entries.Count + count);
            stored.EnsureCapacity(entries.Count + count);
        }
    }

    private void SetCharsHeld(string key, ReadOnlySpan<char> value)
    {
        if (entries.TryGetValue(key, out var held) && held.TextEquals(value))
        {
            return;
        }

        var chars = FreeChars(key);
        chars.Write(value);
        entries[key] = new PrefValue(chars);
        dirty = true;
    }

    // A buffer of the key's that nothing refers to: no entry (a copied text shares its buffer), not what
    // the backend holds, not a save in flight. A key set over and over, with its text copied to another
    // key each time (a document and its backup), settles on three. A text that outgrows its buffer grows it a
    // piece at a time as it is written, unless reserved ahead.
    private PrefChars FreeChars(string key)
    {
        if (!buffers.TryGetValue(key, out var owned))
        {
            owned = [];
            buffers[key] = owned;
        }

        PrefChars? free = null;
        foreach (var candidate in owned)
        {
            if (!Referenced(candidate))
            {
                free = candidate;
                break;
            }
        }

        if (free == null)
        {
            free = new PrefChars();
            owned.Add(free);
        }

        return free;
    }

    private bool Referenced(PrefChars chars) =>
        chars == heldBack || Refers(entries, chars) || Refers(stored, chars) || Refers(snapshot, chars);

    private static bool Refers(Dictionary<string, PrefValue> values, PrefChars chars)
    {
        foreach (var pair in values)
        {
            if (pair.Value.Owned == chars)
            {
                return true;
            }
        }

        return false;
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
    public bool Save() => Save(out _);

    /// <summary>As <see cref="Save()"/>; <paramref name="written"/> says whether the backend was written, false when
    /// it already held these entries and so was not asked to write at all.</summary>
    public bool Save(out bool written)
    {
        written = false;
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
                lock (gate)
                {
                    Refill(stored, snapshot);
                }

                written = true;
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
