using System.Runtime.InteropServices;

namespace Engine.Data;

/// <summary>
/// What kind of entry a path names, links followed. Only Linux is asked: a device or a pipe in place of a file is a
/// Linux data folder's trouble; elsewhere every entry counts as a file or a folder.
/// </summary>
public static partial class FileKind
{
    private const int CurrentFolder = -100;
    private const uint TypeMask = 0x0001;
    private const int ModeOffset = 28;
    private const int TypeBits = 0xF000;
    private const int RegularFile = 0x8000;
    private const int Folder = 0x4000;

    /// <summary>
    /// True when the path names something that is neither a regular file nor a folder (a device, a pipe, a socket, or a
    /// link to one), which a read would never finish or would wait on for ever; false for those and for nothing at all.
    /// </summary>
    public static bool Special(string path)
    {
        if (!OperatingSystem.IsLinux())
        {
            return false;
        }

        // The kernel's extended file status has one layout on every architecture: its mode is a 16-bit field at 28.
        Span<byte> status = stackalloc byte[256];
        if (Status(CurrentFolder, path, 0, TypeMask, status) != 0)
        {
            return false;
        }

        var type = BitConverter.ToUInt16(status[ModeOffset..]) & TypeBits;
        return type is not RegularFile and not Folder;
    }

    [LibraryImport("libc", EntryPoint = "statx", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int Status(int folder, string path, int flags, uint mask, Span<byte> status);
}
