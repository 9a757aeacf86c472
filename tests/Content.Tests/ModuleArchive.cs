/*
 * Writes a zip file to disk from pairs of entry path and text, and returns its path so that the
 * call can be nested in the code using the archive.
 */
using System.IO.Compression;
using System.Text;

namespace Content.Tests;

/// <summary>Writes small zip fixtures: entries by path, text content.</summary>
internal static class ModuleArchive
{
    public static string Write(string path, params (string Entry, string Text)[] entries)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        // Create mode throws if the file already exists, so each archive needs a fresh path.
        using (var zip = ZipFile.Open(path, ZipArchiveMode.Create))
        {
            foreach (var (entry, text) in entries)
            {
                using var stream = zip.CreateEntry(entry).Open();
                stream.Write(Encoding.UTF8.GetBytes(text));
            }
        }

        return path;
    }
}
