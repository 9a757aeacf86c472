// BraskSaveStore: the saved document's envelope: its JSON text written and read with the payload escaped in bulk.
using System.Buffers;
using System.Globalization;
using Engine.Data;

public static partial class BraskSaveStore
{
    private const string VersionKey = "{\"version\":";
    private const string PayloadKey = ",\"payload\":\"";
    private const string ChecksumKey = ",\"checksum\":\"";

    // What the writer escapes (quote, backslash, control characters, surrogates) and what ends a plain run when reading.
    private static readonly SearchValues<char> EncodeStops = SearchValues.Create(StopChars(surrogates: true));
    private static readonly SearchValues<char> DecodeStops = SearchValues.Create(StopChars(surrogates: false));

    // Searched as one set: a range search allocates in unoptimised builds, and the save runs every 2 s.
    private static readonly SearchValues<char> ControlsAndSurrogates = SearchValues.Create(StopChars(surrogates: true)[2..]);

    /// <summary>
    /// The envelope's JSON text of a payload in pieces, exactly as the JSON serialiser writes an <see cref="Envelope"/>,
    /// written into <paramref name="target"/> in pieces. The payload is one long string of mostly quotes and short runs,
    /// so it is escaped in bulk here.
    /// </summary>
    internal static void EncodeEnvelope(int version, TextPieces payload, ReadOnlySpan<char> checksum, TextPieces target)
    {
        target.Clear();
        target.Append(VersionKey);
        Span<char> digits = stackalloc char[11];
        version.TryFormat(digits, out var written, default, CultureInfo.InvariantCulture);
        target.Append(digits[..written]);
        target.Append(PayloadKey);
        for (var i = 0; i < payload.PieceCount; i++)
        {
            var piece = payload.Piece(i);
            while (!piece.IsEmpty)
            {
                // A block never ends between the halves of a pair, and its escapes (six characters at most for one)
                // fit the room asked for.
                const int Block = 256;
                var take = Math.Min(Block, piece.Length);
                if (take < piece.Length && char.IsHighSurrogate(piece[take - 1]))
                {
                    take--;
                }

                var block = piece[..take];
                var room = target.GetSpan(OnlyQuotesToEscape(block) ? 2 * take : 6 * take);
                target.Advance(WriteEscaped(room, block));
                piece = piece[take..];
            }
        }

        target.Append('"');
        target.Append(ChecksumKey);
        Span<char> escaped = stackalloc char[6 * checksum.Length];
        target.Append(escaped[..WriteEscaped(escaped, checksum)]);
        target.Append("\"}");
    }

    /// <summary>
    /// Reads an envelope in exactly the form <see cref="EncodeEnvelope"/> writes. Anything else
    /// (other key order, white space, unusual escapes, damage) returns false, and the caller parses
    /// the text with the JSON serialiser, which then gives its own verdict and message.
    /// </summary>
    internal static bool TryDecodeEnvelope(string raw, out Envelope envelope)
    {
        envelope = null!;
        if (!TryDecodeEnvelope(raw, out var version, out var payload, out var checksum))
        {
            return false;
        }

        using (payload)
        {
            envelope = new Envelope { version = version, payload = payload.Span.ToString(), checksum = checksum };
        }

        return true;
    }

    /// <summary>
    /// The same, with the payload unescaped into a pooled buffer instead of a string of its own (a run's
    /// payload is far past the large-object threshold). The caller disposes the payload.
    /// </summary>
    internal static bool TryDecodeEnvelope(string raw, out int version, out PooledChars payload, out string checksum)
    {
        version = 0;
        payload = default;
        checksum = string.Empty;
        var span = raw.AsSpan();
        if (!span.StartsWith(VersionKey, StringComparison.Ordinal))
        {
            return false;
        }

        var at = VersionKey.Length;
        var digits = at;
        if (digits < span.Length && span[digits] == '-')
        {
            digits++;
        }

        var first = digits;
        while (digits < span.Length && char.IsAsciiDigit(span[digits]))
        {
            digits++;
        }

        if (digits == first || digits - first > 9 || (span[first] == '0' && digits - first > 1)
            || !int.TryParse(span[at..digits], NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out version))
        {
            return false;
        }

        at = digits;
        if (!span[at..].StartsWith(PayloadKey, StringComparison.Ordinal))
        {
            return false;
        }

        at += PayloadKey.Length;
        var buffer = ArrayPool<char>.Shared.Rent(span.Length - at);
        var kept = false;
        try
        {
            var length = 0;
            var closed = false;
            while (at < span.Length)
            {
                // Copy the plain run up to the next quote, backslash or control character in bulk.
                var rest = span[at..];
                var run = rest.IndexOfAny(DecodeStops);
                if (run < 0)
                {
                    break;
                }

                rest[..run].CopyTo(buffer.AsSpan(length));
                length += run;
                at += run;
                var c = span[at];
                if (c == '"')
                {
                    at++;
                    closed = true;
                    break;
                }

                if (c != '\\' || at + 1 >= span.Length)
                {
                    return false;
                }

                char unescaped;
                switch (span[at + 1])
                {
                    case '"': unescaped = '"'; break;
                    case '\\': unescaped = '\\'; break;
                    case '/': unescaped = '/'; break;
                    case 'b': unescaped = '\b'; break;
                    case 'f': unescaped = '\f'; break;
                    case 'n': unescaped = '\n'; break;
                    case 'r': unescaped = '\r'; break;
                    case 't': unescaped = '\t'; break;
                    case 'u':
                        if (at + 6 > span.Length
                            || !ushort.TryParse(span.Slice(at + 2, 4), NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out var unit))
                        {
                            return false;
                        }

                        unescaped = (char)unit;
                        at += 4;
                        break;
                    default:
                        return false;
                }

                buffer[length++] = unescaped;
                at += 2;
            }

            if (!closed)
            {
                return false;
            }

            if (!span[at..].StartsWith(ChecksumKey, StringComparison.Ordinal))
            {
                return false;
            }

            at += ChecksumKey.Length;
            var end = NextEscapeOrEnd(span[at..]);
            if (end < 0 || span[at + end] != '"' || at + end + 2 != span.Length || span[^1] != '}')
            {
                return false;
            }

            checksum = span.Slice(at, end).ToString();
            payload = new PooledChars(buffer, length);
            kept = true;
            return true;
        }
        finally
        {
            if (!kept)
            {
                ArrayPool<char>.Shared.Return(buffer);
            }
        }
    }

    /// <summary>Whether a text holds nothing but quotes and backslashes that need escaping (a payload always does).</summary>
    private static bool OnlyQuotesToEscape(ReadOnlySpan<char> value) => value.IndexOfAny(ControlsAndSurrogates) < 0;

    private static int WriteEscaped(Span<char> target, ReadOnlySpan<char> value)
    {
        if (OnlyQuotesToEscape(value))
        {
            // A payload stops at every quote; a plain loop beats searching for the next one.
            var written = 0;
            foreach (var c in value)
            {
                if (c is '"' or '\\')
                {
                    target[written++] = '\\';
                }

                target[written++] = c;
            }

            return written;
        }

        var at = 0;
        var i = 0;
        while (true)
        {
            var rest = value[i..];
            var next = rest.IndexOfAny(EncodeStops);
            var run = next < 0 ? rest.Length : next;
            rest[..run].CopyTo(target[at..]);
            at += run;
            i += run;
            if (next < 0)
            {
                return at;
            }

            var c = value[i];
            switch (c)
            {
                case '"': target[at++] = '\\'; target[at++] = '"'; break;
                case '\\': target[at++] = '\\'; target[at++] = '\\'; break;
                case '\n': target[at++] = '\\'; target[at++] = 'n'; break;
                case '\r': target[at++] = '\\'; target[at++] = 'r'; break;
                case '\t': target[at++] = '\\'; target[at++] = 't'; break;
                case '\b': target[at++] = '\\'; target[at++] = 'b'; break;
                case '\f': target[at++] = '\\'; target[at++] = 'f'; break;
                default:
                    if (char.IsHighSurrogate(c) && i + 1 < value.Length && char.IsLowSurrogate(value[i + 1]))
                    {
                        target[at++] = c;
                        target[at++] = value[++i];
                    }
                    else
                    {
                        // Control characters and lone halves of a pair, as the JSON writer escapes them.
                        target[at++] = '\\';
                        target[at++] = 'u';
                        ((int)c).TryFormat(target[at..], out var written, "x4", CultureInfo.InvariantCulture);
                        at += written;
                    }

                    break;
            }

            i++;
        }
    }

    private static char[] StopChars(bool surrogates)
    {
        var list = new List<char> { '"', '\\' };
        for (var c = 0; c < 0x20; c++)
        {
            list.Add((char)c);
        }

        for (var c = 0xD800; surrogates && c <= 0xDFFF; c++)
        {
            list.Add((char)c);
        }

        return [.. list];
    }

    private static int NextEscapeOrEnd(ReadOnlySpan<char> text)
    {
        for (var i = 0; i < text.Length; i++)
        {
            var c = text[i];
            if (c < 0x20 || c == '"' || c == '\\')
            {
                return i;
            }
        }

        return -1;
    }

    /// <summary>Characters in a rented buffer; dispose once to give it back.</summary>
    internal readonly struct PooledChars : IDisposable
    {
        private readonly char[]? buffer;
        private readonly int length;

        public PooledChars(char[] buffer, int length)
        {
            this.buffer = buffer;
            this.length = length;
        }

        public ReadOnlySpan<char> Span => buffer.AsSpan(0, length);

        public void Dispose()
        {
            if (buffer != null)
            {
                ArrayPool<char>.Shared.Return(buffer);
            }
        }
    }
}
