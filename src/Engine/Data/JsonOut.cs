using System.Buffers;
using System.Globalization;

namespace Engine.Data;

/// <summary>
/// Compact JSON text writer. Commas are placed automatically; strings escape only quotes,
/// backslash, control characters and lone surrogates, so non-ASCII text stays readable.
/// </summary>
public sealed class JsonOut
{
    private const int MaxDepth = 64;

    private static readonly SearchValues<char> NeedsEscape = SearchValues.Create(EscapedChars());

    // The text in pieces below the large-object threshold; the piece being written and its count are held here.
    private TextPieces text = new();
    private char[] buffer;
    private int length;
    private bool needComma;
    private int depth;

    public JsonOut()
    {
        text.Reserve(256);
        buffer = text.CurrentPiece;
    }

    internal bool InUse { get; set; }

    /// <summary>Whether the pieces of a long text are kept through <see cref="Reset"/> (the save's writer, reserved
    /// for the run it writes again and again).</summary>
    internal bool KeepsPieces { get; set; }

    /// <param name="shrink">Whether pieces grown past a megabyte of characters are let go (unless the writer keeps
    /// them).</param>
    internal void Reset(bool shrink = true)
    {
        needComma = false;
        depth = 0;
        if (shrink && !KeepsPieces && text.Capacity > 1 << 20)
        {
            text = new TextPieces();
            text.Reserve(256);
        }
        else
        {
            text.Clear();
        }

        buffer = text.CurrentPiece;
        length = 0;
    }

    public override string ToString() => Pieces.ToString();

    /// <summary>The text written so far, without copying it into a string; only for a text that fits one piece.</summary>
    public ReadOnlySpan<char> Written
    {
        get
        {
            var pieces = Pieces;
            if (pieces.PieceCount > 1)
            {
                throw new InvalidOperationException("The text is longer than one piece: read it by its pieces.");
            }

            return pieces.PieceCount == 0 ? [] : pieces.Piece(0);
        }
    }

    /// <summary>The text written so far, in its pieces.</summary>
    internal TextPieces Pieces
    {
        get
        {
            text.SetCurrentUsed(length);
            return text;
        }
    }

    public void BeginObject()
    {
        Separate();
        if (++depth > MaxDepth)
        {
            throw new JsonWriteException($"JSON nesting deeper than {MaxDepth} (an object cycle?)");
        }

        Append('{');
        needComma = false;
    }

    public void EndObject()
    {
        depth--;
        Append('}');
        needComma = true;
    }

    public void BeginArray()
    {
        Separate();
        if (++depth > MaxDepth)
        {
            throw new JsonWriteException($"JSON nesting deeper than {MaxDepth} (an object cycle?)");
        }

        Append('[');
        needComma = false;
    }

    public void EndArray()
    {
        depth--;
        Append(']');
        needComma = true;
    }

    /// <summary>Writes a key; the next value follows it.</summary>
    public void Key(string name)
    {
        Separate();
        AppendQuoted(name);
        Append(':');
        needComma = false;
    }

    /// <summary>Writes a key already rendered as "\"name\":".</summary>
    internal void RawKey(string quotedWithColon)
    {
        Separate();
        AppendRaw(quotedWithColon);
        needComma = false;
    }

    public void Null()
    {
        Separate();
        AppendRaw("null");
        needComma = true;
    }

    public void Value(bool value)
    {
        Separate();
        AppendRaw(value ? "true" : "false");
        needComma = true;
    }

    public void Value(int value) => Value((long)value);

    public void Value(long value)
    {
        Separate();
        Ensure(24);
        value.TryFormat(buffer.AsSpan(length), out var written, default, CultureInfo.InvariantCulture);
        length += written;
        needComma = true;
    }

    public void Value(ulong value)
    {
        Separate();
        Ensure(24);
        value.TryFormat(buffer.AsSpan(length), out var written, default, CultureInfo.InvariantCulture);
        length += written;
        needComma = true;
    }

    /// <summary>Shortest text that reads back to the same bits; non-finite values as strings.</summary>
    public void Value(float value)
    {
        Separate();
        if (!float.IsFinite(value))
        {
            AppendRaw(float.IsNaN(value) ? "\"NaN\"" : value > 0 ? "\"Infinity\"" : "\"-Infinity\"");
        }
        else
        {
            Ensure(32);
            value.TryFormat(buffer.AsSpan(length), out var written, default, CultureInfo.InvariantCulture);
            length += written;
        }

        needComma = true;
    }

    /// <summary>Shortest text that reads back to the same bits; non-finite values as strings.</summary>
    public void Value(double value)
    {
        Separate();
        if (!double.IsFinite(value))
        {
            AppendRaw(double.IsNaN(value) ? "\"NaN\"" : value > 0 ? "\"Infinity\"" : "\"-Infinity\"");
        }
        else
        {
            Ensure(40);
            value.TryFormat(buffer.AsSpan(length), out var written, default, CultureInfo.InvariantCulture);
            length += written;
        }

        needComma = true;
    }

    public void Value(string? value)
    {
        Separate();
        if (value is null)
        {
            AppendRaw("null");
        }
        else
        {
            AppendQuoted(value);
        }

        needComma = true;
    }

    /// <summary>A string value from characters (an empty span is the empty string).</summary>
    public void Value(ReadOnlySpan<char> value)
    {
        Separate();
        AppendQuoted(value);
        needComma = true;
    }

    /// <summary>A string literal with this writer's escaping (for hand-built bodies).</summary>
    public static string Quote(string text)
    {
        var w = new JsonOut();
        w.AppendQuoted(text);
        return w.ToString();
    }

    private void Separate()
    {
        if (needComma)
        {
            Append(',');
        }
    }

    private void Append(char c)
    {
        if (length == buffer.Length)
        {
            Grow(1);
        }

        buffer[length++] = c;
    }

    private void AppendRaw(string s)
    {
        Ensure(s.Length);
        s.CopyTo(0, buffer, length, s.Length);
        length += s.Length;
    }

    private void AppendQuoted(ReadOnlySpan<char> s)
    {
        Append('"');
        var rest = s;
        while (true)
        {
            // Long saved texts are mostly plain: copy clean runs in bulk.
            var at = rest.IndexOfAny(NeedsEscape);
            var run = at < 0 ? rest.Length : at;
            AppendPlain(rest[..run]);
            if (at < 0)
            {
                break;
            }

            var c = rest[at];
            var used = 1;
            switch (c)
            {
                case '"': AppendRaw("\\\""); break;
                case '\\': AppendRaw("\\\\"); break;
                case '\n': AppendRaw("\\n"); break;
                case '\r': AppendRaw("\\r"); break;
                case '\t': AppendRaw("\\t"); break;
                case '\b': AppendRaw("\\b"); break;
                case '\f': AppendRaw("\\f"); break;
                default:
                    if (char.IsHighSurrogate(c) && at + 1 < rest.Length && char.IsLowSurrogate(rest[at + 1]))
                    {
                        // A pair stays in one piece.
                        Ensure(2);
                        Append(c);
                        Append(rest[at + 1]);
                        used = 2;
                    }
                    else
                    {
                        // Control characters, and a lone half of a pair, which UTF-8 cannot carry as is.
                        Ensure(6);
                        AppendRaw("\\u");
                        ((int)c).TryFormat(buffer.AsSpan(length), out var n, "x4", CultureInfo.InvariantCulture);
                        length += n;
                    }

                    break;
            }

            rest = rest[(at + used)..];
        }

        Append('"');
    }

    private static char[] EscapedChars()
    {
        var list = new List<char> { '"', '\\' };
        for (var c = 0; c < 0x20; c++)
        {
            list.Add((char)c);
        }

        for (var c = 0xD800; c <= 0xDFFF; c++)
        {
            list.Add((char)c);
        }

        return [.. list];
    }

    // A run with no character to escape (so no surrogate), copied in as many pieces as it takes.
    private void AppendPlain(ReadOnlySpan<char> run)
    {
        while (!run.IsEmpty)
        {
            if (length == buffer.Length)
            {
                Grow(1);
            }

            var take = Math.Min(buffer.Length - length, run.Length);
            run[..take].CopyTo(buffer.AsSpan(length));
            length += take;
            run = run[take..];
        }
    }

    private void Ensure(int extra)
    {
        if (length + extra > buffer.Length)
        {
            Grow(extra);
        }
    }

    /// <summary>Makes pieces ready to hold at least this many characters (the text written so far is kept).</summary>
    internal void Reserve(int characters)
    {
        text.SetCurrentUsed(length);
        text.Reserve(characters);
        buffer = text.CurrentPiece;
        length = text.CurrentUsed;
    }

    // Room for a short write (at most a piece): the first piece doubled, or the next piece.
    private void Grow(int extra)
    {
        text.SetCurrentUsed(length);
        text.GetSpan(extra);
        buffer = text.CurrentPiece;
        length = text.CurrentUsed;
    }
}
