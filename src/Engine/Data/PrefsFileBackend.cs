using System.Text;

namespace Engine.Data;

/// <summary>
/// The store as one JSON file, "preferences.json", in the data folder. A save writes a temporary
/// file in the same folder, flushes it to disk and then renames it over the old file, so a crash at
/// any point leaves either the old or the new store. A damaged file is moved aside, never overwritten.
/// </summary>
public sealed class PrefsFileBackend : IPrefsBackend
{
    public const string FileName = "preferences.json";
    public const string DamagedSuffix = ".damaged";

    private readonly object writeGate = new();
    private bool saveBlocked;

    public PrefsFileBackend(string folder)
    {
        Folder = folder;
        FilePath = Path.Combine(folder, FileName);
    }

    public string Folder { get; }

    public string FilePath { get; }

    public string TempPath => FilePath + ".tmp";

    /// <summary>Test seam: runs after the temporary file is written and before the rename; a throw aborts the save.</summary>
    public Action<string>? BeforeReplace { get; set; }

    public Dictionary<string, PrefValue> Load()
    {
        var entries = new Dictionary<string, PrefValue>(StringComparer.Ordinal);
        if (!File.Exists(FilePath))
        {
            return entries;
        }

        string text;
        try
        {
            text = File.ReadAllText(FilePath, Encoding.UTF8);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Unreadable but maybe intact: keep it and never write over it this run.
            saveBlocked = true;
            Log.Error($"Preference store could not be read ({e.Message}); preferences will not be saved this run.");
            return entries;
        }

        PrefsDocument? doc;
        try
        {
            doc = Json.Read<PrefsDocument>(text);
        }
        catch (JsonReadException e)
        {
            MoveAside(e.Message);
            return entries;
        }

        if (doc is null)
        {
            MoveAside("the file is empty");
            return entries;
        }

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

        return entries;
    }

    public bool Save(IReadOnlyDictionary<string, PrefValue> entries)
    {
        // Two stores over one folder share the temporary file: one write at a time.
        lock (writeGate)
        {
            return Write(entries);
        }
    }

    private bool Write(IReadOnlyDictionary<string, PrefValue> entries)
    {
        if (saveBlocked)
        {
            Log.Error("Preference store not saved: the existing file could not be read or moved aside.");
            return false;
        }

        var doc = new PrefsDocument { entries = new List<PrefsDocument.Entry>(entries.Count) };
        foreach (var pair in entries.OrderBy(p => p.Key, StringComparer.Ordinal))
        {
            doc.entries.Add(pair.Value.IsInt
                ? new PrefsDocument.Entry { key = pair.Key, kind = PrefsDocument.IntKind, number = pair.Value.Number }
                : new PrefsDocument.Entry { key = pair.Key, kind = PrefsDocument.TextKind, text = pair.Value.Text });
        }

        // Saved runs make the file large; the text and its bytes stay in reused buffers, off the large-object heap.
        byte[]? bytes = null;
        try
        {
            int length;
            using (var text = Json.WritePooled(doc))
            {
                bytes = System.Buffers.ArrayPool<byte>.Shared.Rent(Encoding.UTF8.GetMaxByteCount(text.Length));
                length = Encoding.UTF8.GetBytes(text.Span, bytes);
            }

            Directory.CreateDirectory(Folder);
            using (var stream = new FileStream(TempPath, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                stream.Write(bytes, 0, length);
                stream.Flush(flushToDisk: true);
            }

            BeforeReplace?.Invoke(TempPath);
            File.Move(TempPath, FilePath, overwrite: true);
            return true;
        }
        catch (Exception e)
        {
            Log.Error($"Preference store could not be saved: {e.Message}");
            TryDelete(TempPath);
            return false;
        }
        finally
        {
            if (bytes != null)
            {
                System.Buffers.ArrayPool<byte>.Shared.Return(bytes);
            }
        }
    }

    private void MoveAside(string reason)
    {
        var target = FilePath + DamagedSuffix;
        for (var n = 1; File.Exists(target); n++)
        {
            target = $"{FilePath}{DamagedSuffix}.{n}";
        }

        try
        {
            File.Move(FilePath, target);
            Log.Error($"Preference store was damaged ({reason}); it was moved to {Path.GetFileName(target)} and the store starts empty.");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            saveBlocked = true;
            Log.Error($"Preference store was damaged ({reason}) and could not be moved aside ({e.Message}); preferences will not be saved this run.");
        }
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
