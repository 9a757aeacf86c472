using Engine.Data;

namespace Host;

/// <summary>Checks the player's data folder before anything is kept there.</summary>
internal static class DataFolder
{
    /// <summary>Creates the folder if needed and proves it can be written; false with a one-line reason otherwise.</summary>
    public static bool TryPrepare(string path, out string? reason)
    {
        reason = null;
        if (string.IsNullOrWhiteSpace(path))
        {
            reason = "The data folder is empty: give --data a folder.";
            return false;
        }

        string full;
        try
        {
            full = Path.GetFullPath(path);
        }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException)
        {
            reason = $"The data folder \"{path}\" is not a usable path: {e.Message}";
            return false;
        }

        if (File.Exists(full))
        {
            reason = $"The data folder \"{path}\" is a file, not a folder.";
            return false;
        }

        // Only a real write shows that the folder takes files (permissions, read-only mounts).
        var probe = Path.Combine(full, ".write-check-" + Guid.NewGuid().ToString("N"));
        try
        {
            Directory.CreateDirectory(full);
            using (new FileStream(probe, FileMode.CreateNew, FileAccess.Write, FileShare.None, 1, FileOptions.DeleteOnClose))
            {
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // The probe is the app's own business: the player is told of the folder.
            reason = $"The data folder \"{path}\" cannot be written: {OneLine(e.Message.Replace(probe, full, StringComparison.Ordinal))}";
            return false;
        }

        // A folder where the preference file or one of its companions goes makes every save fail, at every start.
        foreach (var name in StoreFileNames)
        {
            if (Directory.Exists(Path.Combine(full, name)))
            {
                reason = $"The data folder \"{path}\" holds a folder named \"{name}\" where the game keeps a file of its preferences; move it away or give --data another folder.";
                return false;
            }
        }

        // A device never ends and a pipe no one reads or writes never answers: the store's load or its first save
        // would wait for ever before anything shows.
        foreach (var name in StoreFileNames)
        {
            if (FileKind.Special(Path.Combine(full, name)))
            {
                reason = $"The data folder \"{path}\" holds \"{name}\", which is not a regular file (a device, a pipe or a link to one); move it away or give --data another folder.";
                return false;
            }
        }

        return true;
    }

    // The files a preference save writes and renames.
    private static readonly string[] StoreFileNames =
    [
        PrefsFileBackend.FileName,
        PrefsFileBackend.FileName + PrefsFileBackend.PreviousSuffix,
        PrefsFileBackend.FileName + PrefsFileBackend.TempSuffix,
    ];

    public const string LockFileName = "instance.lock";

    /// <summary>
    /// Claims the folder for this process until the returned handle is disposed; null with a one-line reason
    /// when another running instance holds it. Two instances on one folder would overwrite each other's saves.
    /// The claim is the operating system's lock on an open file, so a killed process leaves none behind.
    /// </summary>
    public static IDisposable? TryClaim(string path, out string? reason)
    {
        reason = null;
        var file = Path.Combine(Path.GetFullPath(path), LockFileName);
        try
        {
            return new FileStream(file, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None, 1);
        }
        catch (IOException)
        {
            reason = $"The data folder \"{path}\" is in use by another running instance of the game; close it or give --data another folder.";
            return null;
        }
        catch (UnauthorizedAccessException e)
        {
            reason = $"The data folder \"{path}\" cannot be claimed: {OneLine(e.Message)}";
            return null;
        }
    }

    private static string OneLine(string text) => text.ReplaceLineEndings(" ").Trim();
}
