using Engine;
using Engine.Gui;
using Engine.Text;
using Engine.Ui;

/// <summary>
/// The game's one optional display font, held by an authored asset at <see cref="ResourcePath"/>. Without the asset
/// or its font every caller keeps the font it would otherwise use.
/// </summary>
public sealed class BraskDisplayFont
{
    public const string ResourcePath = "brask/Fonts/BraskDisplayFont";

    private static WorldState State => WorldLocal<WorldState>.Current;

    /// <summary>The asset and font one world has loaded.</summary>
    private sealed class WorldState
    {
        public BraskDisplayFont? asset;
        public FontAsset? cached;
    }

    /// <summary>The font this asset holds.</summary>
    public FontAsset? font;

    /// <summary>The display font, or none. A missing asset is looked for again next time; an asset without a font is not.</summary>
    public static FontAsset? Font
    {
        get
        {
            if (State.cached != null)
            {
                return State.cached;
            }

            if (State.asset == null)
            {
                State.asset = Assets.Load<BraskDisplayFont>(ResourcePath);
                if (State.asset?.font != null)
                {
                    State.cached = State.asset.font;
                }
            }

            return State.cached;
        }
    }

    public static FontAsset? Resolve(FontAsset? fallback) => Font ?? fallback;

    public static void Apply(WorldText? text)
    {
        var found = text == null ? null : Font;
        if (found != null)
        {
            text!.Font = found;
            text.Style = FontStyle.Normal;
        }
    }

    public static void Apply(UiText? text)
    {
        var found = text == null ? null : Font;
        if (found != null)
        {
            text!.Font = found;
            text.Style = FontStyle.Normal;
        }
    }

    public static void Apply(OverlayStyle? style)
    {
        var found = style == null ? null : Font;
        if (found != null)
        {
            style!.Font = found;
            style.FontStyle = FontStyle.Normal;
        }
    }

    /// <summary>Forgets the loaded asset and font (start-up registration and tests).</summary>
    public static void ResetStatics() => WorldLocal<WorldState>.Reset();
}
