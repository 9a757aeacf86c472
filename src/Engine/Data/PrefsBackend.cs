namespace Engine.Data;

/// <summary>
/// One stored preference: a string or an integer. A text the store was given as characters lives in a
/// buffer the store owns and reuses once nothing refers to it any more.
/// </summary>
public readonly struct PrefValue : IEquatable<PrefValue>
{
    private readonly string? text;
    private readonly PrefChars? chars;

    public PrefValue(bool isInt, string text, long number)
    {
        IsInt = isInt;
        this.text = text;
        Number = number;
        chars = null;
    }

    internal PrefValue(PrefChars chars)
    {
        IsInt = false;
        text = null;
        Number = 0;
        this.chars = chars;
    }

    public bool IsInt { get; }

    public long Number { get; }

    /// <summary>The text; one held as characters makes its string when first read.</summary>
    public string Text => chars?.Text ?? text ?? string.Empty;

    /// <summary>The text's length in characters.</summary>
    public int Length => chars?.Pieces.Length ?? text?.Length ?? 0;

    /// <summary>The pieces the text is in, read without making a string (<see cref="Piece"/>).</summary>
    public int PieceCount => chars != null ? chars.Pieces.PieceCount : string.IsNullOrEmpty(text) ? 0 : 1;

    /// <summary>One piece of the text: a text set as a string is one piece.</summary>
    public ReadOnlySpan<char> Piece(int index) => chars != null ? chars.Pieces.Piece(index) : index == 0 && PieceCount == 1 ? text.AsSpan() : throw new ArgumentOutOfRangeException(nameof(index));

    internal PrefChars? Owned => chars;

    public static PrefValue Of(string text) => new(false, text, 0);

    public static PrefValue Of(int number) => new(true, string.Empty, number);

    /// <summary>Whether the value is a text of exactly these characters.</summary>
    public bool TextEquals(ReadOnlySpan<char> other) =>
        !IsInt && (chars != null ? chars.Pieces.ContentEquals(other) : text.AsSpan().SequenceEqual(other));

    /// <summary>Whether the value is a text of exactly these characters.</summary>
    public bool TextEquals(TextPieces other)
    {
        ArgumentNullException.ThrowIfNull(other);
        return !IsInt && (chars != null ? chars.Pieces.ContentEquals(other) : other.ContentEquals(text.AsSpan()));
    }

    public bool Equals(PrefValue other) =>
        IsInt == other.IsInt && Number == other.Number
        && (IsInt || (other.chars != null ? TextEquals(other.chars.Pieces) : TextEquals(other.text.AsSpan())));

    public override bool Equals(object? obj) => obj is PrefValue other && Equals(other);

    // Texts equal in characters may be cut into pieces differently: their length stands for them.
    public override int GetHashCode() => HashCode.Combine(IsInt, Number, Length);

    public override string ToString() => IsInt ? Number.ToString(System.Globalization.CultureInfo.InvariantCulture) : Text;

    public static bool operator ==(PrefValue left, PrefValue right) => left.Equals(right);

    public static bool operator !=(PrefValue left, PrefValue right) => !left.Equals(right);
}

/// <summary>
/// A text held as characters in reused pieces (<see cref="TextPieces"/>), grown a piece at a time as a text outgrows
/// them, or ahead of it when reserved. Its string is made only when asked for. The store never rewrites one that its entries, its saved copy or a
/// save in flight still refer to.
/// </summary>
internal sealed class PrefChars
{
    private string? text;

    public TextPieces Pieces { get; private set; } = new();

    public string Text => text ??= Pieces.ToString();

    public void Write(ReadOnlySpan<char> value)
    {
        Pieces.Clear();
        Pieces.Append(value);
        text = null;
    }

    public void Write(TextPieces value)
    {
        Pieces.CopyFrom(value);
        text = null;
    }

    /// <summary>Takes these pieces as its text and gives back its own, emptied.</summary>
    public TextPieces Swap(TextPieces value)
    {
        var own = Pieces;
        Pieces = value;
        text = null;
        own.Clear();
        return own;
    }

    /// <summary>Makes room for a text this long; the text it holds stays as it is (an entry may refer to it).</summary>
    public void Reserve(int capacity) => Pieces.Reserve(capacity);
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

/// <summary>What kept the store's last save from the disk, as the system reported it.</summary>
public enum PrefsSaveFault
{
    /// <summary>The last save went through.</summary>
    None = 0,

    /// <summary>The disk, or the user's share of it, is full.</summary>
    Full = 1,

    /// <summary>The folder or its files may not be written (permissions, a read-only disk, a folder in a file's place).</summary>
    NotWritable = 2,

    /// <summary>Any other failure.</summary>
    Other = 3,
}

/// <summary>Why the last save failed: its kind and the system's own words; <see cref="PrefsSaveFault.None"/> after a save that worked.</summary>
public readonly record struct PrefsSaveFailure(PrefsSaveFault Fault, string Reason)
{
    /// <summary>The kind of an exception a file write threw.</summary>
    public static PrefsSaveFault Classify(Exception e) => e switch
    {
        UnauthorizedAccessException => PrefsSaveFault.NotWritable,

        // The error numbers of Linux and macOS (ENOSPC, EDQUOT, EROFS), and the Windows codes as HRESULTs.
        IOException { HResult: 28 or 122 or 69 or unchecked((int)0x80070070) or unchecked((int)0x80070027) } => PrefsSaveFault.Full,
        IOException { HResult: 30 or unchecked((int)0x80070013) or unchecked((int)0x80070005) } => PrefsSaveFault.NotWritable,
        _ => PrefsSaveFault.Other,
    };
}

/// <summary>Where the preference store keeps its entries between runs.</summary>
public interface IPrefsBackend
{
    /// <summary>All stored entries; an unreadable store is reported and gives none.</summary>
    Dictionary<string, PrefValue> Load();

    /// <summary>What <see cref="Load"/> found.</summary>
    PrefsLoadOutcome LoadOutcome => PrefsLoadOutcome.Clean;

    /// <summary>
    /// Writes every entry; false when the write failed (the previous copy is kept). A text held as
    /// characters stays as it is while it is what the backend last saved: the store rewrites only
    /// buffers that neither its entries nor the backend's saved copy refer to.
    /// </summary>
    bool Save(IReadOnlyDictionary<string, PrefValue> entries);

    /// <summary>Why the last <see cref="Save"/> failed; no fault after one that worked.</summary>
    PrefsSaveFailure LastSaveFailure => default;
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

    /// <summary>Asked with the entries of each save: true fails it as <see cref="FailSaves"/> does (a disk that fills at a chosen write).</summary>
    public Func<IReadOnlyDictionary<string, PrefValue>, bool>? FailsWhen { get; set; }

    /// <summary>What a save failing under <see cref="FailSaves"/> reports.</summary>
    public PrefsSaveFailure Failure { get; set; } = new(PrefsSaveFault.Full, "No space left on device");

    public PrefsSaveFailure LastSaveFailure { get; private set; }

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
                return Copy();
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
            return Copy();
        }
    }

    // What leaves the backend carries strings, never the buffers the next save rewrites.
    private Dictionary<string, PrefValue> Copy()
    {
        var copy = new Dictionary<string, PrefValue>(saved.Count, StringComparer.Ordinal);
        foreach (var pair in saved)
        {
            copy[pair.Key] = pair.Value.Owned != null ? PrefValue.Of(pair.Value.Text) : pair.Value;
        }

        return copy;
    }

    public bool Save(IReadOnlyDictionary<string, PrefValue> entries)
    {
        lock (gate)
        {
            if (FailSaves || (FailsWhen?.Invoke(entries) ?? false))
            {
                FailedSaveCount++;
                LastSaveFailure = Failure;
                return false;
            }

            LastSaveFailure = default;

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
