using Engine.Text;

namespace Engine.Ui;

/// <summary>Nine-way placement of text in its rect.</summary>
public enum TextAlign { TopLeft, TopCenter, TopRight, MiddleLeft, MiddleCenter, MiddleRight, BottomLeft, BottomCenter, BottomRight }

public enum WrapMode
{
    /// <summary>Lines wrap at the rect's width.</summary>
    Wrap,
    /// <summary>Lines run past the rect.</summary>
    Overflow,
}

public enum VerticalFit
{
    /// <summary>Only the whole lines that fit in the rect's height are shown.</summary>
    Truncate,
    /// <summary>Every line is shown, past the rect if need be.</summary>
    Overflow,
}

/// <summary>A canvas text, measured with the shared metric (the em is the font size in pixels, 14 when 0).</summary>
public sealed class UiText : UiGraphic
{
    // Characters written through SetText live in an owned buffer (see OwnedChars) until Text is read.
    private string text = string.Empty;
    private char[]? chars;
    private int charCount;
    private bool stale;

    public string Text
    {
        get
        {
            if (stale)
            {
                text = new string(chars!, 0, charCount);
                stale = false;
            }

            return text;
        }
        set
        {
            text = value ?? string.Empty;
            stale = false;
        }
    }

    /// <summary>The current text's characters, read without making a string.</summary>
    public ReadOnlySpan<char> Chars => stale ? chars.AsSpan(0, charCount) : text.AsSpan();

    /// <summary>Writes the text from characters into a buffer this text owns; the same characters again change nothing.</summary>
    public void SetText(ReadOnlySpan<char> value)
    {
        if (value.SequenceEqual(Chars))
        {
            return;
        }

        OwnedChars.Write(ref chars, ref charCount, value);
        stale = true;
    }

    /// <summary>The font; the metric does not depend on it.</summary>
    public FontAsset? Font { get; set; }
    public FontStyle Style { get; set; }
    public int FontSize { get; set; } = 14;
    public TextAlign Alignment { get; set; } = TextAlign.TopLeft;
    public WrapMode LineWrap { get; set; } = WrapMode.Wrap;
    public VerticalFit HeightFit { get; set; } = VerticalFit.Truncate;
    public bool RichText { get; set; } = true;
    public float LineSpacing { get; set; } = 1f;

    public float Em => TextMetric.GuiEm(FontSize);

    private float WrapWidth => LineWrap == WrapMode.Wrap ? MathF.Max(0, Rect.Size.x) : float.PositiveInfinity;

    /// <summary>The natural width: the widest line, tags removed.</summary>
    public float PreferredWidth => TextMetric.MeasureChars(Chars, Em, LineSpacing, RichText).Width;

    /// <summary>The height when wrapped at the rect's width.</summary>
    public float PreferredHeight => TextMetric.MeasureWrapped(Text, WrapWidth, Em, LineSpacing, RichText).Height;

    /// <summary>
    /// The text as shown: with vertical truncation, the whole lines that fit the rect's height (tags kept, so it stays
    /// readable as rich text); otherwise all of it.
    /// </summary>
    public string ShownText => HeightFit == VerticalFit.Overflow
        ? Text
        : TextMetric.Truncate(Text, WrapWidth, Rect.Size.y, Em, LineSpacing, RichText);

    /// <summary>
    /// Sets the rect's height to the wrapped text's, so a longer text wraps into view instead of being cut: never
    /// below the height the rect was laid out with (taken at the first call), never above <paramref name="maxLines"/>
    /// lines. A rect stretched on its height is left as it is.
    /// </summary>
    public void FitHeight(int maxLines)
    {
        var rect = Rect;
        if (rect.AnchorMin.y != rect.AnchorMax.y)
        {
            return;
        }

        if (laidOutHeight < 0f)
        {
            laidOutHeight = rect.SizeDelta.y;
        }

        var most = MathF.Max(laidOutHeight, maxLines * TextMetric.LineHeight(Em, LineSpacing));
        var height = Math.Clamp(PreferredHeight, laidOutHeight, most);
        if (rect.SizeDelta.y != height)
        {
            rect.SizeDelta = new Vec2(rect.SizeDelta.x, height);
        }
    }

    private float laidOutHeight = -1f;

    /// <summary>
    /// Lowers the font size from the one the text was laid out with (taken at the first call), by 1 while the
    /// wrapped text is taller than its rect and the size is above <paramref name="smallest"/>. A text already fitted
    /// is not measured again, so it may be called every frame.
    /// </summary>
    public void ShrinkToFit(int smallest)
    {
        var current = Text;
        if (ReferenceEquals(current, shrunkFor))
        {
            return;
        }

        shrunkFor = current;
        if (laidOutSize < 0)
        {
            laidOutSize = FontSize;
        }

        var size = laidOutSize;
        FontSize = size;
        while (size > smallest && PreferredHeight > Rect.Size.y)
        {
            size--;
            FontSize = size;
        }
    }

    private int laidOutSize = -1;
    private string? shrunkFor;

    /// <summary>The shown text without tags, line by line as laid out.</summary>
    public List<string> ShownLines() => TextMetric.WrapToStrings(ShownText, WrapWidth, Em, RichText);
}
