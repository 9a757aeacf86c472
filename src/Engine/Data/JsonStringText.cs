/*
 * Decodes the raw bytes of a JSON string token into UTF-16 text, as a fallback for StringCodec
 * when GetString throws. TryDecode copies the runs between backslashes through a strict UTF-8
 * decoder and gives each escape to TryEscape, which reports how many bytes it used. Bad input
 * yields false, and the caller raises the error.
 */
using System.Buffers;
using System.Buffers.Text;
using System.Text;
using System.Text.Json;

namespace Engine.Data;

/// <summary>
/// Reads a string token that the standard reader refuses because a <c>\u</c> escape names half of a
/// surrogate pair. The writer escapes a lone half that way, so a text cut inside a pair reads back
/// exactly; invalid UTF-8 and malformed escapes are still errors.
/// </summary>
internal static class JsonStringText
{
    /// <summary>
    /// Throws on invalid bytes, which TryDecode turns into false; the default decoder would put
    /// replacement characters in the text.
    /// </summary>
    private static readonly UTF8Encoding StrictUtf8 = new(false, throwOnInvalidBytes: true);

    public static bool TryDecode(ref Utf8JsonReader reader, out string text)
    {
        var raw = reader.HasValueSequence ? reader.ValueSequence.ToArray() : reader.ValueSpan;
        var output = new StringBuilder(raw.Length);
        try
        {
            while (raw.Length > 0)
            {
                var at = raw.IndexOf((byte)'\\');
                var run = at < 0 ? raw.Length : at;
                // A backslash byte cannot occur inside a multi-byte UTF-8 sequence, so cutting
                // there splits no character.
                output.Append(StrictUtf8.GetString(raw[..run]));
                if (at < 0)
                {
                    break;
                }

                if (!TryEscape(raw[at..], output, out var used))
                {
                    text = string.Empty;
                    return false;
                }

                raw = raw[(at + used)..];
            }
        }
        catch (DecoderFallbackException)
        {
            text = string.Empty;
            return false;
        }

        text = output.ToString();
        return true;
    }

    private static bool TryEscape(ReadOnlySpan<byte> escape, StringBuilder output, out int used)
    {
        used = 2;
        if (escape.Length < 2)
        {
            return false;
        }

        switch (escape[1])
        {
            case (byte)'"': output.Append('"'); return true;
            case (byte)'\\': output.Append('\\'); return true;
            case (byte)'/': output.Append('/'); return true;
            case (byte)'b': output.Append('\b'); return true;
            case (byte)'f': output.Append('\f'); return true;
            case (byte)'n': output.Append('\n'); return true;
            case (byte)'r': output.Append('\r'); return true;
            case (byte)'t': output.Append('\t'); return true;
            case (byte)'u':
                used = 6;
                // The parser stops at the first character that is not a hex digit, so 12G4 parses
                // with digits at 2 and is refused.
                if (escape.Length < 6 || !Utf8Parser.TryParse(escape[2..6], out ushort unit, out var digits, 'x') || digits != 4)
                {
                    return false;
                }

                output.Append((char)unit);
                return true;
            default:
                return false;
        }
    }
}
