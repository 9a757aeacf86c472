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
    public string Text { get; set; } = string.Empty;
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
    public float PreferredWidth => TextMetric.Measure(Text, Em, LineSpacing, RichText).Width;

    /// <summary>The height when wrapped at the rect's width.</summary>
    public float PreferredHeight => TextMetric.MeasureWrapped(Text, WrapWidth, Em, LineSpacing, RichText).Height;

    /// <summary>
    /// The text as shown: with vertical truncation, the whole lines that fit the rect's height (tags kept, so it stays
    /// readable as rich text); otherwise all of it.
    /// </summary>
    public string ShownText => HeightFit == VerticalFit.Overflow
        ? Text ?? string.Empty
        : TextMetric.Truncate(Text, WrapWidth, Rect.Size.y, Em, LineSpacing, RichText);

    /// <summary>The shown text without tags, line by line as laid out.</summary>
    public List<string> ShownLines() => TextMetric.WrapToStrings(ShownText, WrapWidth, Em, RichText);
}
