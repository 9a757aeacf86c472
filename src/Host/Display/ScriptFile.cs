using Engine.Input;

namespace Host.Display;

/// <summary>
/// Reads an input script before anything starts: only a regular file of at most <see cref="MaxBytes"/> is taken;
/// one that is missing, empty, not a regular file, too large or cannot be read is refused.
/// </summary>
internal static class ScriptFile
{
    /// <summary>The parsed script, or false with a one-line reason.</summary>
    public static bool TryRead(string path, out InputScript? script, out string? reason)
    {
        script = null;
        reason = null;
        if (string.IsNullOrWhiteSpace(path))
        {
            reason = "--input needs a script file, not an empty value.";
            return false;
        }

        if (Directory.Exists(path))
        {
            reason = $"The input script \"{path}\" is a folder, not a file.";
            return false;
        }

        if (!File.Exists(path))
        {
            reason = $"The input script \"{path}\" does not exist.";
            return false;
        }

        // Only a regular file is opened: a device never ends and a pipe with no writer never answers. A link to either
        // tells the size of the link itself, so the kind is asked of what the link names.
        if (Engine.Data.FileKind.Special(path))
        {
            reason = $"The input script \"{path}\" is not a regular file (a device, a pipe or a link to one).";
            return false;
        }

        // A regular file with nothing in it is no script.
        long size;
        try
        {
            size = new FileInfo(path).Length;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            reason = $"The input script \"{path}\" cannot be read: {OneLine(e.Message)}";
            return false;
        }

        if (size == 0)
        {
            reason = $"The input script \"{path}\" is empty or not a regular file.";
            return false;
        }

        if (size > MaxBytes)
        {
            reason = $"The input script \"{path}\" is larger than {MaxBytes:N0} bytes.";
            return false;
        }

        try
        {
            // Read no further than the limit: a file that grows after its size was taken stays bounded.
            using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite, 4096);
            var bytes = new byte[MaxBytes + 1];
            var count = stream.ReadAtLeast(bytes, bytes.Length, throwOnEndOfStream: false);
            if (count > MaxBytes)
            {
                reason = $"The input script \"{path}\" is larger than {MaxBytes:N0} bytes.";
                return false;
            }

            script = InputScript.Parse(ReadText(bytes, count));
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            reason = $"The input script \"{path}\" cannot be read: {OneLine(e.Message)}";
            return false;
        }
    }

    /// <summary>The largest script read, in bytes: far above any hand-written or recorded play.</summary>
    public const int MaxBytes = 1 << 20;

    // As the whole-file read did: UTF-8 unless a byte-order mark says otherwise, the mark itself dropped.
    private static string ReadText(byte[] bytes, int count)
    {
        using var reader = new StreamReader(new MemoryStream(bytes, 0, count), System.Text.Encoding.UTF8, detectEncodingFromByteOrderMarks: true);
        return reader.ReadToEnd();
    }

    private static string OneLine(string text) => text.ReplaceLineEndings(" ").Trim();
}
