using Engine.Data;

namespace Host;

/// <summary>
/// The --wav file, checked before anything starts without being opened, and tried for writing last of all without
/// being emptied: a start that is refused leaves every file as it was.
/// </summary>
internal static class WavTarget
{
    /// <summary>False with a one-line reason for a folder, a device, a pipe or a path in the data folder.</summary>
    public static bool TryCheck(string path, string dataFolder, out string reason)
    {
        reason = string.Empty;
        try
        {
            if (Directory.Exists(path))
            {
                reason = $"--wav needs a file, and \"{path}\" is a folder.";
                return false;
            }

            // A pipe opened for writing waits for a reader that never comes; a device takes the sound nowhere.
            if (FileKind.Special(path))
            {
                reason = $"--wav needs a regular file, and \"{path}\" is not one (a device, a pipe or a link to one).";
                return false;
            }

            // Everything in the data folder is the game's own (its preferences, saves and caches).
            var folder = Real(dataFolder);
            var file = Real(path);
            if (file.StartsWith(Path.TrimEndingDirectorySeparator(folder) + Path.DirectorySeparatorChar, PathComparison))
            {
                reason = $"--wav cannot write \"{path}\": it is in the data folder \"{dataFolder}\", which holds the game's own files.";
                return false;
            }

            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            reason = $"--wav cannot write \"{path}\": {OneLine(e.Message)}";
            return false;
        }
    }

    /// <summary>Opens the file for writing as the sound output will, without emptying it; false with a one-line reason.</summary>
    public static bool TryProbe(string path, out string reason)
    {
        reason = string.Empty;
        try
        {
            using (new FileStream(path, FileMode.OpenOrCreate, FileAccess.Write, FileShare.ReadWrite, 1))
            {
            }

            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            reason = $"--wav cannot write \"{path}\": {OneLine(e.Message)}";
            return false;
        }
    }

    private static readonly StringComparison PathComparison =
        OperatingSystem.IsWindows() || OperatingSystem.IsMacOS() ? StringComparison.OrdinalIgnoreCase : StringComparison.Ordinal;

    // The most links followed in one path, as the system's own limit.
    private const int MostLinks = 40;

    /// <summary>The full path with every link in it followed, as far as its entries exist.</summary>
    private static string Real(string path)
    {
        var links = 0;
        return Real(Path.GetFullPath(path), ref links);
    }

    private static string Real(string full, ref int links)
    {
        var root = Path.GetPathRoot(full) ?? string.Empty;
        var at = root;
        foreach (var part in full[root.Length..].Split(Path.DirectorySeparatorChar, StringSplitOptions.RemoveEmptyEntries))
        {
            at = Path.Combine(at, part);
            if (new FileInfo(at).LinkTarget is { } target && links++ < MostLinks)
            {
                at = Real(Path.GetFullPath(target, Path.GetDirectoryName(at) ?? root), ref links);
            }
        }

        return at;
    }

    private static string OneLine(string text) => text.ReplaceLineEndings(" ").Trim();
}
