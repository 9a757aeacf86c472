namespace Engine.Text;

/// <summary>One laid-out line: a range of the measured (tag-free) text and its width in ems.</summary>
public readonly record struct TextLine(int Start, int Length, float WidthEm);

/// <summary>A measured block of text in the caller's units (pixels or local units).</summary>
public readonly record struct TextSize(float Width, float Height, int Lines);

/// <summary>
/// The one text metric shared by world text meshes, canvas texts and the immediate-mode GUI.
/// Font and style never change it, so fitting, shrink loops and wrapped heights are exact and
/// repeatable: advances are 0, 0.5, 1 or 2 ems and lines are 1.25 ems high, all exact in binary.
/// </summary>
public static class TextMetric
{
    public const float LineHeightEm = 1.25f;
    public const float NarrowEm = 0.5f;
    public const float WideEm = 1f;
    public const float TabEm = 2f;
    /// <summary>Font size the GUI and canvas texts use when theirs is 0.</summary>
    public const int DefaultGuiFontSize = 14;
    /// <summary>Font size a world text mesh uses when its own is 0.</summary>
    public const int DefaultMeshFontSize = 10;

    /// <summary>The em of GUI and canvas text: the font size in pixels, 14 when 0.</summary>
    public static float GuiEm(float fontSize) => fontSize == 0 ? DefaultGuiFontSize : fontSize;

    /// <summary>The em of a world text mesh in local units: character size × (font size, or 10) ÷ 10.</summary>
    public static float MeshEm(float characterSize, float fontSize)
        => characterSize * (fontSize == 0 ? DefaultMeshFontSize : fontSize) / DefaultMeshFontSize;

    public static float LineHeight(float em, float lineSpacing = 1f) => LineHeightEm * em * lineSpacing;

    /// <summary>Wide (1 em) basic-plane characters: CJK, kana, Hangul, full-width forms.</summary>
    public static bool IsWide(char c) =>
        c is >= '\u1100' and <= '\u115F'
          or >= '\u2E80' and <= '\u303E'
          or >= '\u3041' and <= '\u33FF'
          or >= '\u3400' and <= '\u4DBF'
          or >= '\u4E00' and <= '\u9FFF'
          or >= '\uA000' and <= '\uA4CF'
          or >= '\uAC00' and <= '\uD7A3'
          or >= '\uF900' and <= '\uFAFF'
          or >= '\uFE30' and <= '\uFE4F'
          or >= '\uFF00' and <= '\uFF60'
          or >= '\uFFE0' and <= '\uFFE6';

    /// <summary>Advance of a single basic-plane character (surrogate pairs are handled by the text walkers).</summary>
    public static float AdvanceEm(char c)
    {
        if (c == '\t')
        {
            return TabEm;
        }

        if (c < ' ' || c == '\u007F')
        {
            return 0f;
        }

        if (c is >= '\u0300' and <= '\u036F' or >= '\u200B' and <= '\u200F' or '\uFEFF')
        {
            return 0f;
        }

        if (c is >= '\u0080' and <= '\u009F')
        {
            return 0f;
        }

        return IsWide(c) ? WideEm : NarrowEm;
    }

    // Advance of the character at i and its length in code units (a surrogate pair is one wide character).
    private static float Step(ReadOnlySpan<char> s, int i, out int len, out bool wide)
    {
        var c = s[i];
        if (char.IsHighSurrogate(c) && i + 1 < s.Length && char.IsLowSurrogate(s[i + 1]))
        {
            len = 2;
            wide = true;
            return WideEm;
        }
        len = 1;
        wide = IsWide(c);
        return AdvanceEm(c);
    }

    /// <summary>Width in ems of text taken as one line (line feeds count 0); no tag handling.</summary>
    public static float WidthEm(ReadOnlySpan<char> text)
    {
        float w = 0;
        for (var i = 0; i < text.Length;)
        {
            w += Step(text, i, out var len, out _);
            i += len;
        }
        return w;
    }

    /// <summary>Removes the rich-text tags when rich text is on; the measured text is always this.</summary>
    public static string Prepare(string? text, bool richText)
        => richText ? RichText.Strip(text) : text ?? string.Empty;

    /// <summary>
    /// Natural size: the widest line (trailing spaces included) by lines × line height.
    /// Empty text is 0 wide and one line high.
    /// </summary>
    public static TextSize Measure(string? text, float em, float lineSpacing = 1f, bool richText = false)
        => MeasurePlain(Prepare(text, richText), em, lineSpacing);

    /// <summary>
    /// <see cref="Measure"/> over characters: plain text is measured in place; only text that carries tags
    /// becomes a string to have them removed.
    /// </summary>
    public static TextSize MeasureChars(ReadOnlySpan<char> text, float em, float lineSpacing = 1f, bool richText = false)
        => richText && text.Contains('<')
            ? MeasurePlain(RichText.Strip(text.ToString()), em, lineSpacing)
            : MeasurePlain(text, em, lineSpacing);

    private static TextSize MeasurePlain(ReadOnlySpan<char> s, float em, float lineSpacing)
    {
        float widest = 0, w = 0;
        var lines = 1;
        for (var i = 0; i < s.Length;)
        {
            if (s[i] == '\n')
            {
                if (w > widest)
                {
                    widest = w;
                }

                w = 0;
                lines++;
                i++;
                continue;
            }
            w += Step(s, i, out var len, out _);
            i += len;
        }
        if (w > widest)
        {
            widest = w;
        }

        return new TextSize(widest * em, lines * LineHeight(em, lineSpacing), lines);
    }

    /// <summary>Size when wrapped greedily at <paramref name="maxWidth"/> (same units as em; infinity = no wrapping).</summary>
    public static TextSize MeasureWrapped(string? text, float maxWidth, float em, float lineSpacing = 1f, bool richText = false)
    {
        var s = Prepare(text, richText);
        var lines = Layout(s, maxWidth, em, null, out var widest);
        return new TextSize(widest * em, lines * LineHeight(em, lineSpacing), lines);
    }

    /// <summary>Number of lines after greedy wrapping at <paramref name="maxWidth"/>.</summary>
    public static int CountLines(string? text, float maxWidth, float em, bool richText = false)
        => Layout(Prepare(text, richText), maxWidth, em, null, out _);

    /// <summary>Height of the wrapped text: lines × line height.</summary>
    public static float WrappedHeight(string? text, float maxWidth, float em, float lineSpacing = 1f, bool richText = false)
        => CountLines(text, maxWidth, em, richText) * LineHeight(em, lineSpacing);

    /// <summary>
    /// Lays the text out into <paramref name="lines"/> (ranges of the returned tag-free text).
    /// </summary>
    public static string Wrap(string? text, float maxWidth, float em, List<TextLine> lines, bool richText = false)
    {
        lines.Clear();
        var s = Prepare(text, richText);
        Layout(s, maxWidth, em, lines, out _);
        return s;
    }

    /// <summary>The wrapped lines as strings (dropped break spaces and line feeds excluded).</summary>
    public static List<string> WrapToStrings(string? text, float maxWidth, float em, bool richText = false)
    {
        var lines = new List<TextLine>();
        var s = Wrap(text, maxWidth, em, lines, richText);
        var result = new List<string>(lines.Count);
        foreach (var l in lines)
        {
            result.Add(s.Substring(l.Start, l.Length));
        }

        return result;
    }

    /// <summary>
    /// Vertical truncation: the whole wrapped lines that fit in <paramref name="maxHeight"/>.
    /// Returns the shown part of the original text (tags kept, so it stays readable as rich text),
    /// the whole text when everything fits and empty when not one line fits.
    /// </summary>
    public static string Truncate(string? text, float maxWidth, float maxHeight, float em, float lineSpacing = 1f, bool richText = false)
    {
        text ??= string.Empty;
        var lines = new List<TextLine>();
        var s = Wrap(text, maxWidth, em, lines, richText);
        var lh = LineHeight(em, lineSpacing);
        var fit = 0;
        while (fit < lines.Count && (fit + 1) * lh <= maxHeight)
        {
            fit++;
        }

        if (fit >= lines.Count)
        {
            return text;
        }

        if (fit == 0)
        {
            return string.Empty;
        }

        var last = lines[fit - 1];
        var end = last.Start + last.Length;
        if (!richText || ReferenceEquals(s, text))
        {
            return text.Substring(0, end);
        }

        return text.Substring(0, MapToOriginal(text, end));
    }

    // Index in the original rich text of position `stripped` of its tag-free form; tags that
    // close right at the cut stay with the shown part, tags that open there do not.
    private static int MapToOriginal(string original, int stripped)
    {
        var seen = 0;
        var i = 0;
        while (i < original.Length)
        {
            var tag = RichText.TagLengthAt(original, i);
            if (tag > 0)
            {
                if (seen == stripped && original[i + 1] != '/')
                {
                    return i;
                }

                i += tag;
                continue;
            }
            if (seen == stripped)
            {
                return i;
            }

            seen++;
            i++;
        }
        return original.Length;
    }

    // Greedy layout of tag-free text. Breaks: after a space (dropped at the break), before and after
    // every wide character, and at a line feed. An unbreakable run wider than the limit breaks after
    // the last character that fits, with at least one character per line. Returns the line count.
    private static int Layout(string text, float maxWidth, float em, List<TextLine>? lines, out float widestEm)
    {
        var s = text.AsSpan();
        var wrap = !float.IsNaN(maxWidth) && !float.IsPositiveInfinity(maxWidth);
        if (maxWidth < 0)
        {
            maxWidth = 0;
        }

        widestEm = 0;
        var count = 0;
        var start = 0;      // first index of the current line
        float w = 0;        // width of [start, i)
        var brkEnd = -1;    // end of the line if broken at the last opportunity
        var brkNext = -1;   // start of the next line if broken there
        var i = 0;
        while (true)
        {
            if (i >= s.Length || s[i] == '\n')
            {
                Emit(lines, start, i, w, ref count, ref widestEm);
                if (i >= s.Length)
                {
                    break;
                }

                i++;
                start = i;
                w = 0;
                brkEnd = brkNext = -1;
                continue;
            }
            var adv = Step(s, i, out var len, out var wide);
            if (wrap)
            {
                // Before a wide character, unless a space right before it already marks the break (and is dropped).
                if (wide && i > start && brkNext != i) { brkEnd = i; brkNext = i; }
                var over = i > start && (w + adv) * em > maxWidth;
                if (s[i] == ' ')
                {
                    if (over)
                    {
                        Emit(lines, start, i, w, ref count, ref widestEm);
                        start = i + 1;
                        // A space dropped at the end of the text or of its line opens no empty line.
                        if (start >= s.Length)
                        {
                            return count;
                        }

                        if (s[start] == '\n')
                        {
                            start++;
                        }

                        i = start;
                        w = 0;
                        brkEnd = brkNext = -1;
                        continue;
                    }
                    w += adv;
                    i += len;
                    brkEnd = i - 1;
                    brkNext = i;
                    continue;
                }
                if (over)
                {
                    if (brkNext > start)
                    {
                        Emit(lines, start, brkEnd, WidthEm(s[start..brkEnd]), ref count, ref widestEm);
                        start = brkNext;
                        w = WidthEm(s[start..i]);
                    }
                    else
                    {
                        Emit(lines, start, i, w, ref count, ref widestEm);
                        start = i;
                        w = 0;
                    }
                    brkEnd = brkNext = -1;
                    continue; // re-examine this character on the new line
                }
            }
            w += adv;
            i += len;
            if (wrap && wide) { brkEnd = i; brkNext = i; }
        }
        return count;
    }

    private static void Emit(List<TextLine>? lines, int start, int end, float widthEm, ref int count, ref float widest)
    {
        count++;
        if (widthEm > widest)
        {
            widest = widthEm;
        }

        lines?.Add(new TextLine(start, end - start, widthEm));
    }
}
