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
    /// Unpacks every member of the file (appended gzip files read as one), at most <paramref name="maxBytes"/> in
    /// all: a stream that inflates past the cap stops there. After the last member, bytes that begin no member
    /// (zero padding, a newline a store added) are left as gzip tools leave them. The runtime's reader stops quietly
    /// where its input ends, so each member's end is found here: its data must finish before the input does and be
    /// followed by the trailer (CRC-32 and length) of what came out; a member that stops short is truncated.
    /// </summary>
    public static byte[] Decompress(byte[] gzipBytes, long maxBytes)
    {
        ArgumentNullException.ThrowIfNull(gzipBytes);
        using var output = new MemoryStream((int)Math.Min(maxBytes, (long)gzipBytes.Length * 4));
        var buffer = new byte[16384];
        Span<byte> trailer = stackalloc byte[8];
        var at = 0;
        do
        {
            var data = MemberDataStart(gzipBytes, at, output.Length);
            var from = (int)output.Length;
            using var input = new ReadTrackingStream(gzipBytes, data, gzipBytes.Length);
            using (var deflate = new DeflateStream(input, CompressionMode.Decompress, leaveOpen: true))
            {
                int read;
                while ((read = deflate.Read(buffer, 0, buffer.Length)) > 0)
                {
                    if (output.Length + read > maxBytes)
                    {
                        throw new InvalidDataException(string.Format(CultureInfo.InvariantCulture, "gzip 解压后超过上限 {0} 字节", maxBytes));
                    }

                    output.Write(buffer, 0, read);
                }
            }

            if (input.RanOut)
            {
                throw Truncated(output.Length);
            }

            var member = output.GetBuffer().AsSpan(from, (int)output.Length - from);
            BinaryPrimitives.WriteUInt32LittleEndian(trailer, Crc32(member));
            BinaryPrimitives.WriteUInt32LittleEndian(trailer[4..], (uint)member.Length);

            // The data finished inside the last piece the reader took, so the trailer starts there.
            var first = data + (int)input.LastReadFrom + 1;
            var last = Math.Min(gzipBytes.Length, data + (int)input.Position + trailer.Length);
            var end = TrailerAt(gzipBytes, data, first, last, trailer, buffer);
            if (end < 0)
            {
                throw FinishesBefore(gzipBytes, data, gzipBytes.Length - trailer.Length, buffer)
                    ? new InvalidDataException(string.Format(CultureInfo.InvariantCulture, "gzip 校验尾与解压出的 {0} 字节不符", member.Length))
                    : Truncated(output.Length);
            }

            at = end + trailer.Length;
        }
        while (gzipBytes.AsSpan(at) is [0x1F, 0x8B, ..]);

        return output.ToArray();
    }

    /// <summary>
    /// Where in the bytes from <paramref name="first"/> to <paramref name="last"/> the trailer begins, or -1. Its
    /// bytes may also occur inside the data (an empty member's trailer is all zeros): of several, it is the first
    /// the data finishes before.
    /// </summary>
    private static int TrailerAt(byte[] bytes, int data, int first, int last, ReadOnlySpan<byte> trailer, byte[] buffer)
    {
        var window = bytes.AsSpan(first, last - first);
        var found = window.IndexOf(trailer);
        if (found < 0 || window[(found + 1)..].IndexOf(trailer) < 0)
        {
            return found < 0 ? -1 : first + found;
        }

        for (var from = found; from < window.Length; from++)
        {
            var next = window[from..].IndexOf(trailer);
            if (next < 0)
            {
                break;
            }

            from += next;
            if (FinishesBefore(bytes, data, first + from, buffer))
            {
                return first + from;
            }
        }

        return -1;
    }

    private static InvalidDataException Truncated(long unpacked) => new(string.Format(CultureInfo.InvariantCulture,
        "gzip 数据不完整（流被截断，解压出 {0} 字节后中断）", unpacked));

    /// <summary>Where a member's compressed data begins, past its header and the optional fields it announces.</summary>
    private static int MemberDataStart(byte[] bytes, int at, long unpacked)
    {
        const byte HasHeaderCrc = 2, HasExtra = 4, HasName = 8, HasComment = 16, Reserved = 0xE0;
        var header = bytes.AsSpan(at);
        ReadOnlySpan<byte> magic = [0x1F, 0x8B, 8]; // and the method, deflate
        var known = Math.Min(header.Length, magic.Length);
        if (!header[..known].SequenceEqual(magic[..known]) || (header.Length > 3 && (header[3] & Reserved) != 0))
        {
            throw new InvalidDataException("gzip 头无效（不是 gzip 数据或压缩方法不是 deflate）");
        }

        if (header.Length < 10)
        {
            throw Truncated(unpacked);
        }

        var flags = header[3];
        var next = at + 10;
        if ((flags & HasExtra) != 0)
        {
            next = next + 2 <= bytes.Length ? next + 2 + BinaryPrimitives.ReadUInt16LittleEndian(bytes.AsSpan(next)) : int.MaxValue;
        }

        foreach (var field in (ReadOnlySpan<byte>)[HasName, HasComment])
        {
            if ((flags & field) != 0 && next < bytes.Length)
            {
                var end = bytes.AsSpan(next).IndexOf((byte)0);
                next = end < 0 ? int.MaxValue : next + end + 1;
            }
        }

        if ((flags & HasHeaderCrc) != 0 && next < int.MaxValue)
        {
            next += 2;
        }

        return next < bytes.Length ? next : throw Truncated(unpacked);
    }

    /// <summary>Whether the compressed data starting at <paramref name="data"/> finishes before <paramref name="end"/>.</summary>
    private static bool FinishesBefore(byte[] bytes, int data, int end, byte[] buffer)
    {
        if (end <= data)
        {
            return false;
        }

        using var input = new ReadTrackingStream(bytes, data, end);
        using var deflate = new DeflateStream(input, CompressionMode.Decompress);
        while (deflate.Read(buffer) > 0)
        {
        }

        return !input.RanOut;
    }

    /// <summary>
    /// Notes the start of the last piece the reader took and whether it asked for more once none was left: an
    /// inflater that finishes asks for nothing more, one whose data is cut asks and gets nothing.
    /// </summary>
    private sealed class ReadTrackingStream(byte[] bytes, int from, int to) : MemoryStream(bytes, from, to - from, writable: false)
    {
        public long LastReadFrom { get; private set; }

        public bool RanOut { get; private set; }

        // A derived memory stream reads spans through this too.
        public override int Read(byte[] buffer, int offset, int count)
        {
            var position = Position;
            var read = base.Read(buffer, offset, count);
            if (read > 0)
            {
                LastReadFrom = position;
            }
            else if (count > 0)
            {
                RanOut = true;
            }

            return read;
        }
    }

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
