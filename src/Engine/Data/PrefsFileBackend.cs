using System.Reflection;
using System.Text;
using Microsoft.Win32.SafeHandles;

namespace Engine.Data;

/// <summary>
/// The store as one JSON file, "preferences.json", in the data folder, with its last good copy
/// "preferences.json.previous" beside it. A save writes a temporary file in the same folder and flushes it
/// to disk; only then does the old file become the last good copy and the temporary file take its place,
/// each by a rename, and the folder is synced, so a crash or a power cut at any point leaves a good file or a
/// good last copy. A file that does not
/// read or parse (no permission, a link to nothing, damaged) is moved aside under a free name, never overwritten,
/// and the last good copy serves instead.
/// </summary>
public sealed class PrefsFileBackend : IPrefsBackend
{
    public const string FileName = "preferences.json";
    public const string PreviousSuffix = ".previous";
    public const string DamagedSuffix = ".damaged";
    public const string TempSuffix = ".tmp";

    private readonly object writeGate = new();

    // The runtime makes an opened file's handle object through a cache of the handle's type that it holds only weakly,
    // so the first open after any collection builds it again (224 B on the saving thread). Anything of that cache held
    // here keeps it, and a save allocates only its handle and stream.
    private readonly ConstructorInfo? handleTypeCache = typeof(SafeFileHandle).GetConstructor(Type.EmptyTypes);
    private bool saveBlocked;
    private int failedSaves;

    private readonly SyncFolder syncFolder;
    private readonly Func<string, string> readText;

    /// <summary>Syncs the folder after a save's renames: true when done, else false with the reason.</summary>
    public delegate bool SyncFolder(string folder, out string reason);

    /// <param name="folder">The data folder.</param>
    /// <param name="syncFolder">How a save puts its renames on disk; <see cref="FolderSync.Flush"/> when none.</param>
    /// <param name="readText">How a load reads a file's text; UTF-8 from disk when none.</param>
    public PrefsFileBackend(string folder, SyncFolder? syncFolder = null, Func<string, string>? readText = null)
    {
        this.syncFolder = syncFolder ?? FolderSync.Flush;
        this.readText = readText ?? (path => File.ReadAllText(path, Encoding.UTF8));
        Folder = folder;
        FilePath = Path.Combine(folder, FileName);
        PreviousPath = FilePath + PreviousSuffix;
        TempPath = FilePath + TempSuffix;
    }

    public string Folder { get; }

    public string FilePath { get; }

    public string PreviousPath { get; }

    public string TempPath { get; }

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
        // Two stores over one folder share the temporary file: one write at a time.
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
            var length = Encode(entries);
            if (!Directory.Exists(Folder))
            {
                Directory.CreateDirectory(Folder);
            }

            // An unbuffered stream over the handle (the temporary file need not be seekable): the handle and
            // the stream are the objects a save allocates.
            using (var handle = File.OpenHandle(TempPath, FileMode.Create, FileAccess.Write, FileShare.None))
            using (var stream = new FileStream(handle, FileAccess.Write, bufferSize: 0))
            {
                created = true;
                stream.Write(bytes, 0, length);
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

            // A temporary file this save did not create may be another writer's: leave it.
            if (created)
            {
                TryDelete(TempPath);
            }

            return false;
        }
    }

    // The file's text and its bytes, in buffers kept from one save to the next (saved runs make them large).
    private readonly JsonOut writer = new();
    private byte[] bytes = [];

    // The keys in ordinal order, sorted again only when the set of keys changes.
    private readonly List<string> order = [];

    /// <summary>Writes the entries as {"entries":[{"key","kind","text","number"}]} in key order; the byte count.</summary>
    private int Encode(IReadOnlyDictionary<string, PrefValue> entries)
    {
        if (!SameKeys(entries))
        {
            order.Clear();
            order.AddRange(entries.Keys);
            order.Sort(StringComparer.Ordinal);
        }

        writer.Reset(shrink: false);
        writer.BeginObject();
        writer.Key("entries");
        writer.BeginArray();
        foreach (var key in order)
        {
            var value = entries[key];
            writer.BeginObject();
            writer.Key("key");
            writer.Value(key);
            writer.Key("kind");
            writer.Value(value.IsInt ? PrefsDocument.IntKind : PrefsDocument.TextKind);
            writer.Key("text");
            if (value.IsInt)
            {
                writer.Null();
            }
            else
            {
                writer.Value(value.Chars);
            }

            writer.Key("number");
            writer.Value(value.IsInt ? value.Number : 0);
            writer.EndObject();
        }

        writer.EndArray();
        writer.EndObject();
        var text = writer.Written;
        var count = Encoding.UTF8.GetByteCount(text);
        if (bytes.Length < count)
        {
            bytes = new byte[(int)Math.Min(Array.MaxLength, System.Numerics.BitOperations.RoundUpToPowerOf2((uint)count))];
        }

        return Encoding.UTF8.GetBytes(text, bytes);
    }

    /// <summary>
    /// Grows the file's text and byte buffers for entries of this many characters in all (each text escaped once
    /// more in the file), so the saves that follow allocate nothing until the entries outgrow them.
    /// </summary>
    public void Reserve(int characters)
    {
        lock (writeGate)
        {
            var text = (int)Math.Min(Array.MaxLength, System.Numerics.BitOperations.RoundUpToPowerOf2((uint)Math.Min(2L * characters, Array.MaxLength)));
            writer.Reserve(text);
            if (bytes.Length < text)
            {
                bytes = new byte[text];
            }
        }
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
