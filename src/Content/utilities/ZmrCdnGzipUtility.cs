using System.Buffers.Binary;
using System.Globalization;
using System.IO.Compression;

namespace ZMR.AdFrame.Cdn;

/// <summary>Recognises, unpacks and packs gzip bodies (catalogs are served gzip-first).</summary>
public static class ZmrCdnGzipUtility
{
    public static bool LooksLikeGzip(byte[]? bytes) => bytes is { Length: >= 2 } && bytes[0] == 0x1F && bytes[1] == 0x8B;

    /// <summary>What an unpacked catalog may take: far above any real catalog, far below a bomb.</summary>
    public const long MaxInflatedBytes = 64L * 1024 * 1024;

    public static byte[]? ToCatalogJsonBytes(byte[]? downloaded) => LooksLikeGzip(downloaded) ? Decompress(downloaded!) : downloaded;

    public static byte[] Decompress(byte[] gzipBytes) => Decompress(gzipBytes, MaxInflatedBytes);

    /// <summary>
    /// Unpacks at most <paramref name="maxBytes"/>: a stream that inflates past the cap stops there. The trailer
    /// (CRC-32 and length) is read only once the stream is unpacked and must describe what came out: the last
    /// bytes of a cut stream are compressed data, not a trailer, so a truncated stream fails as truncated.
    /// </summary>
    public static byte[] Decompress(byte[] gzipBytes, long maxBytes)
    {
        ArgumentNullException.ThrowIfNull(gzipBytes);
        using var input = new MemoryStream(gzipBytes, writable: false);
        using var gzip = new GZipStream(input, CompressionMode.Decompress);
        using var output = new MemoryStream((int)Math.Min(maxBytes, (long)gzipBytes.Length * 4));
        var buffer = new byte[16384];
        int read;
        while ((read = gzip.Read(buffer, 0, buffer.Length)) > 0)
        {
            if (output.Length + read > maxBytes)
            {
                throw new InvalidDataException(string.Format(CultureInfo.InvariantCulture, "gzip 解压后超过上限 {0} 字节", maxBytes));
            }

            output.Write(buffer, 0, read);
        }

        if (!TrailerDescribes(gzipBytes, output.GetBuffer().AsSpan(0, (int)output.Length)))
        {
            throw new InvalidDataException(string.Format(CultureInfo.InvariantCulture,
                "gzip 数据不完整（流被截断，校验尾与解压出的 {0} 字节不符）", output.Length));
        }

        return output.ToArray();
    }

    private static bool TrailerDescribes(byte[] gzipBytes, ReadOnlySpan<byte> inflated) =>
        gzipBytes.Length >= 18
        && BinaryPrimitives.ReadUInt32LittleEndian(gzipBytes.AsSpan(gzipBytes.Length - 4)) == (uint)inflated.Length
        && BinaryPrimitives.ReadUInt32LittleEndian(gzipBytes.AsSpan(gzipBytes.Length - 8)) == Crc32(inflated);

    private static readonly uint[] CrcTable = BuildCrcTable();

    private static uint[] BuildCrcTable()
    {
        var table = new uint[256];
        for (uint n = 0; n < 256; n++)
        {
            var c = n;
            for (var k = 0; k < 8; k++)
            {
                c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
            }

            table[n] = c;
        }

        return table;
    }

    /// <summary>The gzip trailer's CRC-32 (the standard reflected polynomial).</summary>
    private static uint Crc32(ReadOnlySpan<byte> data)
    {
        var crc = 0xFFFFFFFFu;
        foreach (var b in data)
        {
            crc = CrcTable[(crc ^ b) & 0xFF] ^ (crc >> 8);
        }

        return ~crc;
    }

    public static byte[] Compress(byte[] raw)
    {
        ArgumentNullException.ThrowIfNull(raw);
        using var output = new MemoryStream();
        using (var gzip = new GZipStream(output, CompressionLevel.Optimal, leaveOpen: true))
        {
            gzip.Write(raw, 0, raw.Length);
        }

        return output.ToArray();
    }
}
