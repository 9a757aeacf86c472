using System.Buffers;
using System.Globalization;

public static partial class BraskSaveStore
{
    private const string VersionKey = "{\"version\":";
    private const string PayloadKey = ",\"payload\":\"";
    private const string ChecksumKey = ",\"checksum\":\"";

    /// <summary>
    /// The envelope's JSON text, exactly as the JSON serialiser writes an <see cref="Envelope"/>. The
    /// payload is one long string of mostly quotes and short runs, so it is escaped in bulk here.
    /// </summary>
    internal static string EncodeEnvelope(int version, string payload, string checksum)
    {
        var head = VersionKey + version.ToString(CultureInfo.InvariantCulture) + PayloadKey;
        var length = head.Length + EscapedLength(payload) + 1 + ChecksumKey.Length + EscapedLength(checksum) + 2;
        return string.Create(length, (head, payload, checksum), static (target, parts) =>
        {
            parts.head.CopyTo(target);
            var at = parts.head.Length;
            at += WriteEscaped(target[at..], parts.payload);
            target[at++] = '"';
            ChecksumKey.CopyTo(target[at..]);
            at += ChecksumKey.Length;
            at += WriteEscaped(target[at..], parts.checksum);
            target[at++] = '"';
            target[at] = '}';
        });
    }

    /// <summary>
    /// Reads an envelope in exactly the form <see cref="EncodeEnvelope"/> writes. Anything else
    /// (other key order, white space, unusual escapes, damage) returns false, and the caller parses
    /// the text with the JSON serialiser, which then gives its own verdict and message.
    /// </summary>
    internal static bool TryDecodeEnvelope(string raw, out Envelope envelope)
    {
        envelope = null!;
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
            || !int.TryParse(span[at..digits], NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var version))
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
        string payload;
        try
        {
            var length = 0;
            var closed = false;
            while (at < span.Length)
            {
                var c = span[at];
                if (c >= 0x20 && c != '"' && c != '\\')
                {
                    buffer[length++] = c;
                    at++;
                    continue;
                }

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

            payload = new string(buffer, 0, length);
        }
        finally
        {
            ArrayPool<char>.Shared.Return(buffer);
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

        envelope = new Envelope
        {
            version = version,
            payload = payload,
            checksum = span.Slice(at, end).ToString(),
        };
        return true;
    }

    private static int EscapedLength(string value)
    {
        var length = value.Length;
        for (var i = 0; i < value.Length; i++)
        {
            var c = value[i];
            if (c >= 0x20 && c != '"' && c != '\\' && !char.IsSurrogate(c))
            {
                continue;
            }

            if (c is '"' or '\\' or '\n' or '\r' or '\t' or '\b' or '\f')
            {
                length++;
            }
            else if (char.IsHighSurrogate(c) && i + 1 < value.Length && char.IsLowSurrogate(value[i + 1]))
            {
                i++;
            }
            else
            {
                length += 5;
            }
        }

        return length;
    }

    private static int WriteEscaped(Span<char> target, string value)
    {
        var at = 0;
        for (var i = 0; i < value.Length; i++)
        {
            var c = value[i];
            if (c >= 0x20 && c != '"' && c != '\\' && !char.IsSurrogate(c))
            {
                target[at++] = c;
                continue;
            }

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
        }

        return at;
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
}
