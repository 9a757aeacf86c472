/*
 * Converts catalog bodies between plain and gzip form, wholly in memory. The first two bytes
 * decide whether a body is unpacked, so a caller need not know which form was served.
 */
using System.IO.Compression;

namespace ZMR.AdFrame.Cdn;

/// <summary>Recognises, unpacks and packs gzip bodies (catalogs are served gzip-first).</summary>
public static class ZmrCdnGzipUtility
{
    public static bool LooksLikeGzip(byte[]? bytes) => bytes is { Length: >= 2 } && bytes[0] == 0x1F && bytes[1] == 0x8B;

    /// <summary>
    /// A plain body comes back as the same array, and null stays null.
    /// </summary>
    public static byte[]? ToCatalogJsonBytes(byte[]? downloaded) => LooksLikeGzip(downloaded) ? Decompress(downloaded!) : downloaded;

    public static byte[] Decompress(byte[] gzipBytes)
    {
        ArgumentNullException.ThrowIfNull(gzipBytes);
        using var input = new MemoryStream(gzipBytes, writable: false);
        using var gzip = new GZipStream(input, CompressionMode.Decompress);
        using var output = new MemoryStream(gzipBytes.Length * 4);
        var buffer = new byte[16384];
        int read;
        // Read may return fewer bytes than asked for; only 0 marks the end.
        while ((read = gzip.Read(buffer, 0, buffer.Length)) > 0)
        {
            output.Write(buffer, 0, read);
        }

        return output.ToArray();
    }

    public static byte[] Compress(byte[] raw)
    {
        ArgumentNullException.ThrowIfNull(raw);
        using var output = new MemoryStream();
        // Disposing the gzip stream writes its last block and trailer, so this must happen before
        // ToArray.
        using (var gzip = new GZipStream(output, CompressionLevel.Optimal, leaveOpen: true))
        {
            gzip.Write(raw, 0, raw.Length);
        }

        return output.ToArray();
    }
}
