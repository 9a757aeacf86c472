// Thin shell: filled in by its owner.
using Engine;
using Engine.Gui;
using Engine.Text;
using Engine.Ui;

/// <summary>The room's display font, loaded on first need from its authored holder asset.</summary>
public static class BraskDisplayFont
{
    public const string ResourcePath = "brask/Fonts/BraskDisplayFont";

    private static FontAsset? cached;

    /// <summary>The display font, or none when the asset or its font is absent; a miss is retried.</summary>
    public static FontAsset? Font
    {
        get
        {
            if (cached != null)
            {
                return cached;
            }

            cached = Assets.Load<FontAsset>(ResourcePath);
            return cached;
        }
    }

    public static FontAsset? Resolve(FontAsset? fallback) => Font ?? fallback;

    public static void Apply(WorldText? text)
    {
        var font = text == null ? null : Font;
        if (font != null)
        {
            text!.Font = font;
            text.Style = FontStyle.Normal;
        }
    }

    public static void Apply(UiText? text)
    {
        var font = text == null ? null : Font;
        if (font != null)
        {
            text!.Font = font;
            text.Style = FontStyle.Normal;
        }
    }

    public static void Apply(OverlayStyle? style)
    {
        var font = style == null ? null : Font;
        if (font != null)
        {
            style!.Font = font;
            style.FontStyle = FontStyle.Normal;
        }
    }

    /// <summary>Forgets the cached font (start-up registration and tests).</summary>
    public static void ResetStatics() => cached = null;
}
