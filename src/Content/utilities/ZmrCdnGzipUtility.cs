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
    /// Unpacks at most <paramref name="maxBytes"/>. A stream whose trailer already declares more is refused
    /// before anything is inflated; one that inflates past the cap anyway stops there.
    /// </summary>
    public static byte[] Decompress(byte[] gzipBytes, long maxBytes)
    {
        ArgumentNullException.ThrowIfNull(gzipBytes);
        if (gzipBytes.Length >= 18 && BinaryPrimitives.ReadUInt32LittleEndian(gzipBytes.AsSpan(gzipBytes.Length - 4)) is var declared && declared > maxBytes)
        {
            throw new InvalidDataException(string.Format(CultureInfo.InvariantCulture, "gzip 声明解压后 {0} 字节，超过上限 {1} 字节", declared, maxBytes));
        }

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

        return output.ToArray();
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
