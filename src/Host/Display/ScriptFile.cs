using Engine.Input;

namespace Host.Display;

/// <summary>Reads an input script before anything starts: a file that is missing or cannot be read is refused.</summary>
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

        try
        {
            if (new FileInfo(path).Length == 0)
            {
                reason = $"The input script \"{path}\" is empty.";
                return false;
            }

            script = InputScript.Parse(File.ReadAllText(path));
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            reason = $"The input script \"{path}\" cannot be read: {e.Message.ReplaceLineEndings(" ").Trim()}";
            return false;
        }
    }
}
