using Engine.Rendering;

namespace Engine.Text;

/// <summary>Where a text block sits relative to its object's origin.</summary>
public enum TextPivot
{
    UpperLeft,
    UpperCenter,
    UpperRight,
    MiddleLeft,
    MiddleCenter,
    MiddleRight,
    LowerLeft,
    LowerCenter,
    LowerRight,
}

public enum LineAlignment
{
    Left,
    Center,
    Right,
}

/// <summary>
/// A text drawn in the world through a mesh renderer on the same object. Its size comes from the
/// shared metric with em = character size × (font size, or 10) ÷ 10, so bounds scale linearly with
/// character size and fitting by ratio is exact.
/// </summary>
public sealed class WorldText : Component
{
    [Authored] private string text = string.Empty;
    [Authored] private FontAsset? font;
    [Authored] private int fontSize;
    [Authored] private FontStyle style;
    [Authored] private float characterSize = 1f;
    [Authored] private TextPivot anchor = TextPivot.UpperLeft;
    [Authored] private LineAlignment alignment = LineAlignment.Left;
    [Authored] private float lineSpacing = 1f;
    [Authored] private bool richText = true;
    [Authored] private Rgba color = Rgba.White;
    [Authored] private float tabSize = 4f;

    // Characters written through SetText live in an owned buffer (see OwnedChars) until Text is read.
    private char[]? chars;
    private int charCount;
    private bool stale;
    private int revision;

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
            value ??= string.Empty;
            if (!value.AsSpan().SequenceEqual(Chars))
            {
                revision++;
            }

            text = value;
            stale = false;
        }
    }

    /// <summary>The current text's characters, read without making a string.</summary>
    public ReadOnlySpan<char> Chars => stale ? chars.AsSpan(0, charCount) : text.AsSpan();

    /// <summary>Changes whenever the text's characters change, so callers can cache work done on a text.</summary>
    public int Revision => revision;

    /// <summary>Writes the text from characters into a buffer this text owns; the same characters again change nothing.</summary>
    public void SetText(ReadOnlySpan<char> value)
    {
        if (value.SequenceEqual(Chars))
        {
            return;
        }

        OwnedChars.Write(ref chars, ref charCount, value);
        stale = true;
        revision++;
    }

    /// <summary>The font; binding one also gives the renderer the font's material when it has none.</summary>
    public FontAsset? Font
    {
        get => font;
        set
        {
            font = value;
            var r = Entity.Get<MeshVisual>();
            if (r is not null && r.Material is null && value is not null)
            {
                r.Material = value.Material;
            }
        }
    }

    public int FontSize { get => fontSize; set => fontSize = value; }
    public FontStyle Style { get => style; set => style = value; }
    public float CharacterSize { get => characterSize; set => characterSize = value; }
    public TextPivot Anchor { get => anchor; set => anchor = value; }
    public LineAlignment Alignment { get => alignment; set => alignment = value; }
    public float LineSpacing { get => lineSpacing; set => lineSpacing = value; }
    public bool RichText { get => richText; set => richText = value; }
    public Rgba Color { get => color; set => color = value; }
    public float TabSize { get => tabSize; set => tabSize = value; }

    /// <summary>The renderer on this object, added when missing.</summary>
    public MeshVisual Renderer
    {
        get
        {
            var r = Entity.Get<MeshVisual>() ?? Entity.Add<MeshVisual>();
            Bind(r);
            return r;
        }
    }

    protected internal override void OnCreated() => Bind(Renderer);

    protected internal override void OnEnabled() => World.Service<LiveWorldTexts>().Add(this);

    protected internal override void OnDisabled() => World.Service<LiveWorldTexts>().Remove(this);

    private void Bind(MeshVisual r)
    {
        r.boundsSource ??= () => LocalBounds;
        if (r.Material is null && font is not null)
        {
            r.Material = font.Material;
        }
    }

    /// <summary>The em in local units.</summary>
    public float Em => TextMetric.MeshEm(characterSize, fontSize);

    /// <summary>Natural size in local units.</summary>
    public TextSize Size => TextMetric.MeasureChars(Chars, Em, lineSpacing, richText);

    /// <summary>The text's box in local units, placed by the anchor (zero depth).</summary>
    public Bounds3 LocalBounds => BoxFor(Size.Width, Size.Height, anchor);

    public static Bounds3 BoxFor(float width, float height, TextPivot anchor)
    {
        var col = (int)anchor % 3;
        var row = (int)anchor / 3;
        var x0 = col switch { 0 => 0f, 1 => -width * 0.5f, _ => -width };
        var y0 = row switch { 0 => -height, 1 => -height * 0.5f, _ => 0f };
        return Bounds3.FromMinMax(new Vec3(x0, y0, 0), new Vec3(x0 + width, y0 + height, 0));
    }

    /// <summary>Where each line starts on x (local units) under the alignment, for the laid-out lines.</summary>
    public float LineStart(float lineWidth)
    {
        var box = LocalBounds;
        return alignment switch
        {
            LineAlignment.Left => box.Min.x,
            LineAlignment.Center => box.center.x - lineWidth * 0.5f,
            _ => box.Max.x - lineWidth,
        };
    }
}

/// <summary>The world's texts that are enabled on active objects: what reads the world's texts need not walk every object.</summary>
internal sealed class LiveWorldTexts
{
    public readonly List<WorldText> Texts = [];

    public void Add(WorldText text)
    {
        if (!Texts.Contains(text))
        {
            Texts.Add(text);
        }
    }

    public void Remove(WorldText text) => Texts.Remove(text);
}
