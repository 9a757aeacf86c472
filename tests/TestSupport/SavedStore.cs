using Engine.Data;

namespace TestSupport;

/// <summary>
/// A store as the app left it at quit: every entry and the data folder's files. A run played once to a state (past
/// the opening, say) is kept here, and each later start from it gets its own copy.
/// </summary>
public sealed record SavedStore(IReadOnlyDictionary<string, PrefValue> Entries, string Folder)
{
    /// <summary>Keeps what a host left at quit, with a copy of its data folder; <paramref name="kept"/>'s own folder
    /// is deleted unless it is <paramref name="keepFolder"/> (a folder its owner deletes).</summary>
    public static SavedStore At(KeptStore kept, string? keepFolder = null)
    {
        var saved = new SavedStore(kept.Prefs.Saved, Path.Combine(Path.GetTempPath(), "brask-played-" + Guid.NewGuid().ToString("N")));
        CopyFolder(kept.Folder, saved.Folder);
        if (!string.Equals(kept.Folder, keepFolder, StringComparison.Ordinal))
        {
            DeleteFolder(kept.Folder);
        }

        return saved;
    }

    /// <summary>A new store and data folder holding what this one holds, as the same device started again.</summary>
    public KeptStore Copy()
    {
        var prefs = new MemoryPrefsBackend();
        foreach (var (key, value) in Entries)
        {
            if (value.IsInt)
            {
                prefs.Preload(key, (int)value.Number);
            }
            else
            {
                prefs.Preload(key, value.Text);
            }
        }

        var folder = Path.Combine(Path.GetTempPath(), "brask-test-" + Guid.NewGuid().ToString("N"));
        CopyFolder(Folder, folder);
        return new KeptStore(prefs, folder);
    }

    public static void DeleteFolder(string folder)
    {
        try
        {
            Directory.Delete(folder, recursive: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or DirectoryNotFoundException)
        {
            // Left for the machine's temporary-folder cleaning.
        }
    }

    private static void CopyFolder(string from, string to)
    {
        Directory.CreateDirectory(to);
        if (!Directory.Exists(from))
        {
            return;
        }

        foreach (var file in Directory.GetFiles(from, "*", SearchOption.AllDirectories))
        {
            var target = Path.Combine(to, Path.GetRelativePath(from, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target);
        }
    }
}
