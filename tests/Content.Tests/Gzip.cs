namespace Content.Tests;

/// <summary>Gzip members as other tools write them: the optional header fields a plain compressor leaves out.</summary>
internal static class Gzip
{
    public const byte HeaderCrc = 2;
    public const byte Extra = 4;
    public const byte Name = 8;
    public const byte Comment = 16;

    /// <summary>
    /// The member with the fields of <paramref name="flags"/> added to its 10-byte header, in the order the format
    /// lays them (extra, name, comment, then the header's checksum: the low half of the CRC-32 of the header before it).
    /// </summary>
    public static byte[] WithHeaderFields(byte[] member, byte flags)
    {
        var header = new List<byte>(member[..10]);
        header[3] = flags;
        if ((flags & Extra) != 0)
        {
            header.AddRange([4, 0, (byte)'x', (byte)'y', 2, 0]);
        }

        if ((flags & Name) != 0)
        {
            header.AddRange([.. "catalog.json"u8, 0]);
        }

        if ((flags & Comment) != 0)
        {
            header.AddRange([.. "served gzip-first"u8, 0]);
        }

        if ((flags & HeaderCrc) != 0)
        {
            var crc = Crc32([.. header]);
            header.AddRange([(byte)crc, (byte)(crc >> 8)]);
        }

        return [.. header, .. member[10..]];
    }

    private static uint Crc32(byte[] bytes)
    {
        var crc = 0xFFFFFFFFu;
        foreach (var b in bytes)
        {
            crc ^= b;
            for (var k = 0; k < 8; k++)
            {
                crc = (crc & 1) != 0 ? (crc >> 1) ^ 0xEDB88320u : crc >> 1;
            }
        }

        return ~crc;
    }
}
