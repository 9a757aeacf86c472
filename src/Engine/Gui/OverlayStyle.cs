using Engine.Rendering;
using Engine.Text;
using Engine.Ui;

namespace Engine.Gui;

public struct Insets
{
    public float Left, Right, Top, Bottom;

    public Insets(float left, float right, float top, float bottom)
    {
        Left = left; Right = right; Top = top; Bottom = bottom;
    }

    public readonly float Horizontal => Left + Right;
    public readonly float Vertical => Top + Bottom;
}

public enum TextClipping { Overflow, Clip }

/// <summary>Text colour and background of one state of a style.</summary>
public sealed class OverlayStyleState
{
    public Rgba TextColour { get; set; } = Rgba.White;
    public Texture? Backdrop { get; set; }

    public OverlayStyleState Copy() => new() { TextColour = TextColour, Backdrop = Backdrop };
}

/// <summary>How an immediate-mode control looks and measures (the shared text metric; the em is the size, 14 when 0).</summary>
public sealed class OverlayStyle
{
    public string Name { get; set; } = string.Empty;
    public FontAsset? Font { get; set; }
    public int FontSize { get; set; }
    public FontStyle FontStyle { get; set; }
    public TextAlign Alignment { get; set; } = TextAlign.TopLeft;
    public bool Wraps { get; set; }
    public bool RichText { get; set; } = true;
    public TextClipping TextClip { get; set; }
    public Insets Padding { get; set; }
    public Insets Margin { get; set; }
    public float ForcedWidth { get; set; }
    public float ForcedHeight { get; set; }
    public OverlayStyleState Idle { get; set; } = new();
    public OverlayStyleState Hovered { get; set; } = new();
    public OverlayStyleState Pressed { get; set; } = new();
    public OverlayStyleState Focused { get; set; } = new();

    public OverlayStyle()
    {
    }

    public OverlayStyle(OverlayStyle other)
    {
        Name = other.Name;
        Font = other.Font;
        FontSize = other.FontSize;
        FontStyle = other.FontStyle;
        Alignment = other.Alignment;
        Wraps = other.Wraps;
        RichText = other.RichText;
        TextClip = other.TextClip;
        Padding = other.Padding;
        Margin = other.Margin;
        ForcedWidth = other.ForcedWidth;
        ForcedHeight = other.ForcedHeight;
        Idle = other.Idle.Copy();
        Hovered = other.Hovered.Copy();
        Pressed = other.Pressed.Copy();
        Focused = other.Focused.Copy();
    }

    /// <summary>The style that draws nothing and has no content (invisible buttons).</summary>
    public static OverlayStyle None { get; } = new() { Name = "none" };

    public float Em => TextMetric.GuiEm(FontSize);

    /// <summary>Natural text size plus padding; a fixed width or height wins.</summary>
    public Vec2 Measure(string? text)
    {
        var size = TextMetric.Measure(text, Em, 1f, RichText);
        return new Vec2(ForcedWidth > 0 ? ForcedWidth : size.Width + Padding.Horizontal,
            ForcedHeight > 0 ? ForcedHeight : size.Height + Padding.Vertical);
    }

    /// <summary>The height at a width: wrapped at (width − horizontal padding) when the style wraps; a fixed height wins.</summary>
    public float HeightAt(string? text, float width)
    {
        if (ForcedHeight > 0)
        {
            return ForcedHeight;
        }

        if (!Wraps)
        {
            return TextMetric.Measure(text, Em, 1f, RichText).Height + Padding.Vertical;
        }

        return TextMetric.WrappedHeight(text, MathF.Max(0, width - Padding.Horizontal), Em, 1f, RichText) + Padding.Vertical;
    }
}

/// <summary>The default styles of labels, boxes and buttons.</summary>
public sealed class OverlayTheme
{
    public OverlayStyle Label { get; set; } = new() { Name = "label", Wraps = true, Padding = new Insets(2, 2, 3, 3) };
    public OverlayStyle Box { get; set; } = new() { Name = "box", Alignment = TextAlign.TopCenter, Padding = new Insets(4, 4, 4, 4) };
    public OverlayStyle Button { get; set; } = new() { Name = "button", Alignment = TextAlign.MiddleCenter, Padding = new Insets(6, 6, 3, 3), Margin = new Insets(4, 4, 4, 4) };
}
