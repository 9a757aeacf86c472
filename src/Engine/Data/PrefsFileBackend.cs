using System.Globalization;
using System.Reflection;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Text;
using Microsoft.Win32.SafeHandles;

namespace Engine.Data;

/// <summary>
/// The store as one JSON file, "preferences.json", in the data folder, with its last good copy
/// "preferences.json.previous" beside it. A save writes a temporary file in the same folder and flushes it
/// to disk; only then does the old file become the last good copy and the temporary file take its place,
/// each by a rename, and the folder is synced, so a crash or a power cut at any point leaves a good file or a
/// good last copy. A file that does not
/// read or parse (no permission, a link to nothing, damaged, larger than a save ever makes it) is moved aside under a
/// free name, never overwritten, and the last good copy serves instead.
/// </summary>
public sealed class PrefsFileBackend : IPrefsBackend
{
    public const string FileName = "preferences.json";
    public const string PreviousSuffix = ".previous";
    public const string DamagedSuffix = ".damaged";
    public const string TempSuffix = ".tmp";

    /// <summary>The largest file a store reads and writes unless told otherwise.</summary>
    public const long DefaultLargestFile = 64L << 20;

    // Stores over one folder share its temporary file, which a save takes away and makes afresh: one write at a time.
    private static readonly System.Collections.Concurrent.ConcurrentDictionary<string, object> WriteGates = new(StringComparer.Ordinal);
    private readonly object writeGate;

    // The runtime makes an opened file's handle object through a cache of the handle's type that it holds only weakly,
    // so the first open after any collection builds it again (224 B on the saving thread). Anything of that cache held
    // here keeps it, and a save allocates only its handle and stream.
    private readonly ConstructorInfo? handleTypeCache = typeof(SafeFileHandle).GetConstructor(Type.EmptyTypes);
    private bool saveBlocked;
    private int failedSaves;

    private readonly SyncFolder syncFolder;
    private readonly Func<string, string> readText;
    private readonly Func<string, SafeFileHandle> makeTemporary;

    /// <summary>Syncs the folder after a save's renames: true when done, else false with the reason.</summary>
    public delegate bool SyncFolder(string folder, out string reason);

    /// <param name="folder">The data folder.</param>
    /// <param name="syncFolder">How a save puts its renames on disk; <see cref="FolderSync.Flush"/> when none.</param>
    /// <param name="readText">How a load reads a file's text; UTF-8 from disk, at most <paramref name="largestFile"/> bytes, when none.</param>
    /// <param name="largestFile">
    /// The most bytes a file may hold: a larger one is damaged, never read in, and a save that would make one fails.
    /// </param>
    /// <param name="makeTemporary">How a save makes its temporary file at the path; <see cref="MakeAfresh"/> when none.</param>
    public PrefsFileBackend(string folder, SyncFolder? syncFolder = null, Func<string, string>? readText = null,
        long largestFile = DefaultLargestFile, Func<string, SafeFileHandle>? makeTemporary = null)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(largestFile);
        ArgumentOutOfRangeException.ThrowIfGreaterThanOrEqual(largestFile, (long)Array.MaxLength);
        this.syncFolder = syncFolder ?? FolderSync.Flush;
        LargestFile = largestFile;
        this.readText = readText ?? (path => ReadBounded(path, largestFile));
        this.makeTemporary = makeTemporary ?? MakeAfresh;
        writeGate = WriteGates.GetOrAdd(Path.GetFullPath(folder), _ => new object());
        Folder = folder;
        FilePath = Path.Combine(folder, FileName);
        PreviousPath = FilePath + PreviousSuffix;
        TempPath = FilePath + TempSuffix;
    }

    public string Folder { get; }

    public string FilePath { get; }

    public string PreviousPath { get; }

    public string TempPath { get; }

    /// <summary>The most bytes a file of this store may hold.</summary>
    public long LargestFile { get; }

    public PrefsLoadOutcome LoadOutcome { get; private set; }

    public PrefsSaveFailure LastSaveFailure { get; private set; }

    /// <summary>Test seam: runs after the temporary file is written and before the rename; a throw aborts the save.</summary>
    public Action<string>? BeforeReplace { get; set; }

    public Dictionary<string, PrefValue> Load()
    {
        LoadOutcome = PrefsLoadOutcome.Clean;
        var main = LoadFile(FilePath);
        if (main.Entries != null)
        {
            return main.Entries;
        }

        // No file is the normal state of a first start, and of a crash between the two renames of a save. A file
        // that could not be moved aside blocks every save, so the copy is never rotated over it.
        var previous = LoadFile(PreviousPath);
        if (previous.Entries != null)
        {
            if (main.Damaged)
            {
                LoadOutcome = PrefsLoadOutcome.Restored;
                Log.Warning($"Preference store read from its last good copy {Path.GetFileName(PreviousPath)}.");
            }
            else
            {
                Log.Info($"Preference store read from {Path.GetFileName(PreviousPath)}: the last save stopped before its file was in place.");
            }

            return previous.Entries;
        }

        if (main.Damaged || previous.Damaged)
        {
            LoadOutcome = PrefsLoadOutcome.Lost;
            Log.Error("Preference store was damaged and has no good copy; it starts empty (the damaged files are kept).");
        }

        return new Dictionary<string, PrefValue>(StringComparer.Ordinal);
    }

    // Entries null: nothing usable there; Damaged: a file was there and did not read (it was moved aside).
    private (Dictionary<string, PrefValue>? Entries, bool Damaged) LoadFile(string path)
    {
        // A link to nothing is there too: it is kept aside like any file that does not read.
        if (!File.Exists(path))
        {
            return (null, false);
        }

        string text;
        try
        {
            text = readText(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Perhaps intact, but of no use to this start: kept under a free name, so a save never writes over it.
            MoveAside(path, "could not be read", e.Message);
            return (null, true);
        }
        catch (InvalidDataException e)
        {
            MoveAside(path, "was damaged", e.Message);
            return (null, true);
        }

        PrefsDocument? doc;
        try
        {
            doc = Json.Read<PrefsDocument>(text);
        }
        catch (JsonReadException e)
        {
            MoveAside(path, "was damaged", e.Message);
            return (null, true);
        }

        if (doc is null)
        {
            MoveAside(path, "was damaged", "the file is empty");
            return (null, true);
        }

        var entries = new Dictionary<string, PrefValue>(StringComparer.Ordinal);
        foreach (var entry in doc.entries ?? [])
        {
            if (entry?.key is null)
            {
                continue;
            }

            entries[entry.key] = entry.kind == PrefsDocument.IntKind
                ? new PrefValue(true, string.Empty, entry.number)
                : PrefValue.Of(entry.text ?? string.Empty);
        }

        return (entries, false);
    }

    public bool Save(IReadOnlyDictionary<string, PrefValue> entries)
    {
        lock (writeGate)
        {
            var ok = Write(entries, out var reason, out var failure);
            LastSaveFailure = failure;
            if (ok)
            {
                if (failedSaves > 0)
                {
                    Log.Info($"Preference store saved again after {failedSaves} failed saves.");
                    failedSaves = 0;
                }
            }
            else if (failedSaves++ == 0)
            {
                // A lasting failure (a full disk) is reported once, not at every save it refuses.
                Log.Error(reason);
            }

            return ok;
        }
    }

    private bool Write(IReadOnlyDictionary<string, PrefValue> entries, out string reason, out PrefsSaveFailure failure)
    {
        reason = string.Empty;
        failure = default;
        if (saveBlocked)
        {
            reason = "Preference store not saved: the existing file could not be read or moved aside.";
            failure = new PrefsSaveFailure(PrefsSaveFault.Other, "the existing file could not be read or moved aside");
            return false;
        }

        var created = false;
        try
        {
            if (!Directory.Exists(Folder))
            {
                Directory.CreateDirectory(Folder);
            }

            // An unbuffered stream over the handle (the temporary file need not be seekable): the handle and
            // the stream are the objects a save allocates.
            using (var handle = makeTemporary(TempPath))
            using (var stream = new FileStream(handle, FileAccess.Write, bufferSize: 0))
            {
                created = true;
                Encode(entries, stream);
                stream.Flush(flushToDisk: true);
            }

            BeforeReplace?.Invoke(TempPath);

            // The file written before this one is good (a damaged one was moved aside at load): it becomes the
            // last good copy only now that the new file is whole on disk.
            if (File.Exists(FilePath))
            {
                File.Move(FilePath, PreviousPath, overwrite: true);
            }

            File.Move(TempPath, FilePath, overwrite: true);

            // A store emptied on purpose (a log-off deletes every key) keeps no copy that would bring them back.
            if (entries.Count == 0)
            {
                TryDelete(PreviousPath);
            }

            // The renames live in the folder's own entries: until they are on disk, a power cut can bring back
            // the old names, and with them the file before this save.
            if (!syncFolder(Folder, out var unsynced))
            {
                reason = $"Preference store could not be saved: {unsynced}";
                failure = new PrefsSaveFailure(PrefsSaveFault.Other, unsynced);
                return false;
            }

            return true;
        }
        catch (Exception e)
        {
            reason = $"Preference store could not be saved: {e.Message}";
            failure = new PrefsSaveFailure(PrefsSaveFailure.Classify(e), e.Message);

            // What stands at the name when this save could not make its file is no file of this save's: leave it.
            if (created)
            {
                TryDelete(TempPath);
            }

            return false;
        }
    }

    // The file is written through this one buffer, whatever its size: a saved run makes it megabytes long. Its 64 KB
    // stay under the large-object threshold.
    private readonly byte[] bytes = new byte[64 * 1024];
    private int filled;
    private Stream? target;

    // The most one character adds: a lone half of a pair escaped as \uXXXX.
    private const int LongestChar = 6;

    // The keys in ordinal order, sorted again only when the set of keys changes.
    private readonly List<string> order = [];

    /// <summary>
    /// Writes the entries as {"entries":[{"key","kind","text","number"}]} in key order, with the JSON writer's escapes
    /// (quote, backslash, control characters and lone halves of a pair), as UTF-8.
    /// </summary>
    private void Encode(IReadOnlyDictionary<string, PrefValue> entries, Stream stream)
    {
        if (!SameKeys(entries))
        {
            order.Clear();
            order.AddRange(entries.Keys);
            order.Sort(StringComparer.Ordinal);
        }

        target = stream;
        filled = 0;
        encoded = 0;
        try
        {
            Ascii("{\"entries\":[");
            var first = true;
            foreach (var key in order)
            {
                var value = entries[key];
                Ascii(first ? "{\"key\":\"" : ",{\"key\":\"");
                first = false;
                Escaped(key);
                Ascii("\",\"kind\":");
                if (value.IsInt)
                {
                    Number(PrefsDocument.IntKind);
                    Ascii(",\"text\":null,\"number\":");
                    Number(value.Number);
                }
                else
                {
                    Number(PrefsDocument.TextKind);
                    Ascii(",\"text\":\"");
                    for (var i = 0; i < value.PieceCount; i++)
                    {
                        Escaped(value.Piece(i));
                    }

                    Ascii("\",\"number\":0");
                }

                Ascii("}");
            }

            Ascii("]}");
            Flush();
        }
        finally
        {
            target = null;
        }
    }

    private long encoded;

    private void Flush()
    {
        // A file past the limit would be damaged at the next start: the save fails and the file before it stays.
        encoded += filled;
        if (encoded > LargestFile)
        {
            throw new InvalidDataException($"the preferences would be larger than the {LargestFile:N0} bytes a start reads");
        }

        target!.Write(bytes, 0, filled);
        filled = 0;
    }

    private void Ascii(string text)
    {
        if (filled + text.Length > bytes.Length)
        {
            Flush();
        }

        foreach (var c in text)
        {
            bytes[filled++] = (byte)c;
        }
    }

    private void Number(long value)
    {
        if (filled + 24 > bytes.Length)
        {
            Flush();
        }

        value.TryFormat(bytes.AsSpan(filled), out var written, default, CultureInfo.InvariantCulture);
        filled += written;
    }

    // For each printable ASCII character its one or two bytes in the file (the character, or a backslash and the
    // escape's letter) in the low and high byte, and how many they are: a run's envelope is a third quotes and
    // backslashes, so these are written without a branch on which it is.
    private static readonly ushort[] Printable = PrintableTable(out PrintableLengths);
    private static readonly byte[] PrintableLengths;

    private static ushort[] PrintableTable(out byte[] lengths)
    {
        var table = new ushort[128];
        lengths = new byte[128];
        for (var c = 0x20; c < 0x80; c++)
        {
            table[c] = c switch
            {
                '"' => '\\' | ('"' << 8),
                '\\' => '\\' | ('\\' << 8),
                _ => (ushort)c,
            };
            lengths[c] = (byte)(c is '"' or '\\' ? 2 : 1);
        }

        return table;
    }

    // A text's characters as the JSON writer escapes them, in UTF-8. A text in pieces never has a pair cut between two.
    private void Escaped(ReadOnlySpan<char> text)
    {
        const int Block = 1024;
        var buffer = bytes;
        var printable = Printable;
        var lengths = PrintableLengths;
        var at = filled;
        var i = 0;
        while (i < text.Length)
        {
            // Room for a block at its longest, so the loop below checks no bound of its own.
            if (at + (Block * LongestChar) > buffer.Length)
            {
                filled = at;
                Flush();
                at = 0;
            }

            ref var into = ref MemoryMarshal.GetArrayDataReference(buffer);
            var stop = Math.Min(text.Length, i + Block);
            for (; i < stop; i++)
            {
                var c = text[i];
                if (c is >= (char)0x20 and < (char)0x80)
                {
                    // Both bytes are written; the second is kept only for an escape.
                    Unsafe.WriteUnaligned(ref Unsafe.Add(ref into, at), printable[c]);
                    at += lengths[c];
                }
                else if (c < 0x20)
                {
                    buffer[at++] = (byte)'\\';
                    switch (c)
                    {
                        case '\n': buffer[at++] = (byte)'n'; break;
                        case '\r': buffer[at++] = (byte)'r'; break;
                        case '\t': buffer[at++] = (byte)'t'; break;
                        case '\b': buffer[at++] = (byte)'b'; break;
                        case '\f': buffer[at++] = (byte)'f'; break;
                        default: at = Unit(buffer, at, c); break;
                    }
                }
                else if (c < 0x800)
                {
                    buffer[at++] = (byte)(0xC0 | (c >> 6));
                    buffer[at++] = (byte)(0x80 | (c & 0x3F));
                }
                else if (!char.IsSurrogate(c))
                {
                    buffer[at++] = (byte)(0xE0 | (c >> 12));
                    buffer[at++] = (byte)(0x80 | ((c >> 6) & 0x3F));
                    buffer[at++] = (byte)(0x80 | (c & 0x3F));
                }
                else if (char.IsHighSurrogate(c) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1]))
                {
                    var code = char.ConvertToUtf32(c, text[++i]);
                    buffer[at++] = (byte)(0xF0 | (code >> 18));
                    buffer[at++] = (byte)(0x80 | ((code >> 12) & 0x3F));
                    buffer[at++] = (byte)(0x80 | ((code >> 6) & 0x3F));
                    buffer[at++] = (byte)(0x80 | (code & 0x3F));
                }
                else
                {
                    // A lone half of a pair, which UTF-8 cannot carry as is.
                    buffer[at++] = (byte)'\\';
                    at = Unit(buffer, at, c);
                }
            }
        }

        filled = at;
    }

    // "u" and four lower-case hex digits, after the backslash.
    private static int Unit(byte[] buffer, int at, char c)
    {
        buffer[at++] = (byte)'u';
        ((int)c).TryFormat(buffer.AsSpan(at), out var written, "x4", CultureInfo.InvariantCulture);
        return at + written;
    }

    private bool SameKeys(IReadOnlyDictionary<string, PrefValue> entries)
    {
        if (order.Count != entries.Count)
        {
            return false;
        }

        foreach (var key in order)
        {
            if (!entries.ContainsKey(key))
            {
                return false;
            }
        }

        return true;
    }

    /// <summary>
    /// Makes the file at the path afresh: whatever stands at its name (a file an interrupted save left, a pipe, a link)
    /// is taken away, never opened, and the exclusive create neither follows a link nor waits on a pipe. What cannot be
    /// taken away (a folder) or made fails with the system's cause.
    /// </summary>
    public static SafeFileHandle MakeAfresh(string path)
    {
        try
        {
            return File.OpenHandle(path, FileMode.CreateNew, FileAccess.Write, FileShare.None);
        }
        catch (IOException) when (Path.Exists(path))
        {
            File.Delete(path);
            return File.OpenHandle(path, FileMode.CreateNew, FileAccess.Write, FileShare.None);
        }
    }

    // UTF-8 text of at most the limit: the size is asked of the open file, so a larger one is never read in, and no
    // more than the limit is read of one that grows or tells no size.
    private static string ReadBounded(string path, long largest)
    {
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite, bufferSize: 1);
        var told = stream.CanSeek ? stream.Length : 0;
        if (told > largest)
        {
            throw new InvalidDataException($"{told:N0} bytes, larger than the {largest:N0} a save makes");
        }

        var bytes = new byte[(int)Math.Min(largest + 1, Math.Max(told, 4096) + 1)];
        var count = 0;
        while (true)
        {
            if (count == bytes.Length)
            {
                if (count > largest)
                {
                    throw new InvalidDataException($"larger than the {largest:N0} bytes a save makes");
                }

                Array.Resize(ref bytes, (int)Math.Min(largest + 1, (long)bytes.Length * 2));
            }

            var read = stream.Read(bytes, count, bytes.Length - count);
            if (read == 0)
            {
                break;
            }

            count += read;
        }

        if (count > largest)
        {
            throw new InvalidDataException($"larger than the {largest:N0} bytes a save makes");
        }

        // As a whole-file read does: UTF-8 unless a byte-order mark says otherwise, the mark itself dropped. The
        // store's own UTF-8 is decoded straight into the text, with no copy of it between.
        var utf8 = Encoding.UTF8.Preamble;
        if (count >= 2 && bytes[0] is 0xFE or 0xFF && bytes[1] is 0xFE or 0xFF)
        {
            using var reader = new StreamReader(new MemoryStream(bytes, 0, count), Encoding.UTF8, detectEncodingFromByteOrderMarks: true);
            return reader.ReadToEnd();
        }

        var skip = bytes.AsSpan(0, count).StartsWith(utf8) ? utf8.Length : 0;
        return Encoding.UTF8.GetString(bytes, skip, count - skip);
    }

    // The most names tried for a kept file before the file is left where it is.
    private const int KeptNames = 1000;

    private void MoveAside(string path, string what, string reason)
    {
        // A name is free only where nothing is: no file, no folder, no link, even one to nothing.
        var failure = "no free name";
        for (var n = 0; n < KeptNames; n++)
        {
            var target = n == 0 ? path + DamagedSuffix : $"{path}{DamagedSuffix}.{n}";
            if (Path.Exists(target))
            {
                continue;
            }

            try
            {
                // A link is moved itself, not what it points to.
                File.Move(path, target);
                Log.Warning($"Preference store file {Path.GetFileName(path)} {what} ({reason}); it was moved to {Path.GetFileName(target)}.");
                return;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                failure = e.Message;
                if (!Path.Exists(target))
                {
                    break;
                }
            }
        }

        saveBlocked = true;
        Log.Error($"Preference store file {Path.GetFileName(path)} {what} ({reason}) and could not be moved aside ({failure}); preferences will not be saved this run.");
    }

    private static void TryDelete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // A stale temporary file is never read; the next save replaces it.
        }
    }
}

/// <summary>The file's layout: {"entries":[{"key", "kind", "text", "number"}]}.</summary>
internal sealed class PrefsDocument
{
    public const int TextKind = 0;
    public const int IntKind = 1;

    public List<Entry>? entries;

    internal sealed class Entry
    {
        public string? key;
        public int kind;
        public string? text;
        public long number;
    }
}
