using System.Text;

namespace Engine.Text;

/// <summary>A colour span of rich text, in the coordinates of the text with its tags removed.</summary>
public readonly record struct ColorSpan(int Start, int Length, string Value);

/// <summary>
/// The small rich-text tag set shared by world texts, canvas texts and the GUI:
/// b, i, color=…, size=… and their closers. Anything else is literal text.
/// </summary>
public static class RichText
{
    /// <summary>Returns the text with its recognised tags removed; the same instance when it has none.</summary>
    public static string Strip(string? text)
    {
        if (string.IsNullOrEmpty(text))
        {
            return string.Empty;
        }

        if (text.IndexOf('<') < 0)
        {
            return text;
        }

        StringBuilder? sb = null;
        var copied = 0;
        var i = 0;
        while (i < text.Length)
        {
            var len = text[i] == '<' ? TagLength(text, i, out _, out _) : 0;
            if (len > 0)
            {
                sb ??= new StringBuilder(text.Length);
                sb.Append(text, copied, i - copied);
                i += len;
                copied = i;
            }
            else
            {
                i++;
            }
        }
        if (sb is null)
        {
            return text;
        }

        sb.Append(text, copied, text.Length - copied);
        return sb.ToString();
    }

    /// <summary>
    /// Removes the tags and collects the colour spans (nested spans each get their own entry;
    /// an unclosed span runs to the end).
    /// </summary>
    public static string Parse(string? text, List<ColorSpan> spans)
    {
        spans.Clear();
        if (string.IsNullOrEmpty(text))
        {
            return string.Empty;
        }

        var sb = new StringBuilder(text.Length);
        var open = new Stack<(int start, string value)>();
        var i = 0;
        while (i < text.Length)
        {
            var kind = TagKind.Other;
            string? value = null;
            var len = text[i] == '<' ? TagLength(text, i, out kind, out value) : 0;
            if (len == 0)
            {
                sb.Append(text[i]);
                i++;
                continue;
            }
            if (kind == TagKind.ColorOpen)
            {
                open.Push((sb.Length, value!));
            }
            else if (kind == TagKind.ColorClose && open.Count > 0)
            {
                var (start, v) = open.Pop();
                if (sb.Length > start)
                {
                    spans.Add(new ColorSpan(start, sb.Length - start, v));
                }
            }
            i += len;
        }
        while (open.Count > 0)
        {
            var (start, v) = open.Pop();
            if (sb.Length > start)
            {
                spans.Add(new ColorSpan(start, sb.Length - start, v));
            }
        }
        spans.Sort((a, b) => a.Start.CompareTo(b.Start));
        return sb.ToString();
    }

    /// <summary>Length of a recognised tag starting at <paramref name="index"/>, 0 when the text there is literal.</summary>
    internal static int TagLengthAt(string text, int index)
        => index < text.Length && text[index] == '<' ? TagLength(text, index, out _, out _) : 0;

    private enum TagKind { Other, ColorOpen, ColorClose }

    // Length of a recognised tag starting at i ('<'), or 0 when the text there is literal.
    private static int TagLength(string text, int i, out TagKind kind, out string? value)
    {
        kind = TagKind.Other;
        value = null;
        var close = text.IndexOf('>', i + 1);
        if (close < 0)
        {
            return 0;
        }

        var body = text.AsSpan(i + 1, close - i - 1);
        var len = close - i + 1;
        if (Is(body, "b") || Is(body, "/b") || Is(body, "i") || Is(body, "/i") || Is(body, "/size"))
        {
            return len;
        }

        if (Is(body, "/color")) { kind = TagKind.ColorClose; return len; }
        if (Starts(body, "color=") && body.Length > 6 && body.IndexOf('<') < 0)
        {
            kind = TagKind.ColorOpen;
            value = body[6..].ToString().Trim('"', '\'');
            return len;
        }
        if (Starts(body, "size=") && body.Length > 5 && body.IndexOf('<') < 0)
        {
            return len;
        }

        return 0;
    }

    private static bool Is(ReadOnlySpan<char> body, string tag) => body.Equals(tag, StringComparison.OrdinalIgnoreCase);
    private static bool Starts(ReadOnlySpan<char> body, string tag) => body.StartsWith(tag, StringComparison.OrdinalIgnoreCase);
}
