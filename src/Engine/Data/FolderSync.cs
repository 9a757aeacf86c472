using System.Runtime.InteropServices;

namespace Engine.Data;

/// <summary>
/// Syncs a folder's own entries to disk, so that the renames made in it survive a power cut. Only Linux is asked:
/// where the platform offers no folder sync, there is nothing to do and the call counts as done.
/// </summary>
public static partial class FolderSync
{
    private const int ReadOnly = 0;

    // Linux's answers from a file system that cannot sync a folder: nothing to do there.
    private const int Invalid = 22;
    private const int NotSupported = 95;

    /// <summary>True when the folder's entries are on disk (or the platform has no folder sync); else the reason.</summary>
    public static bool Flush(string folder, out string reason)
    {
        reason = string.Empty;
        if (!OperatingSystem.IsLinux())
        {
            return true;
        }

        var fd = Open(folder, ReadOnly);
        if (fd < 0)
        {
            reason = $"the folder could not be opened to sync it (error {Marshal.GetLastPInvokeError()})";
            return false;
        }

        try
        {
            if (Sync(fd) != 0)
            {
                var error = Marshal.GetLastPInvokeError();
                if (error is Invalid or NotSupported)
                {
                    return true;
                }

                reason = $"the folder could not be synced to disk (error {error})";
                return false;
            }

            return true;
        }
        finally
        {
            _ = Close(fd);
        }
    }

    [LibraryImport("libc", EntryPoint = "open", SetLastError = true, StringMarshalling = StringMarshalling.Utf8)]
    private static partial int Open(string path, int flags);

    [LibraryImport("libc", EntryPoint = "fsync", SetLastError = true)]
    private static partial int Sync(int fd);

    [LibraryImport("libc", EntryPoint = "close")]
    private static partial int Close(int fd);
}
