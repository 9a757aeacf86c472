using Engine.Rendering;

namespace Engine.Ui;

/// <summary>
/// A visible canvas element. Its colour is what the game set; a control's tint is separate state,
/// multiplied in only for display.
/// </summary>
public abstract class UiGraphic : Component
{
    public Rgba Colour { get; set; } = Rgba.White;
    /// <summary>Whether pointers can hit this graphic. Alpha plays no part: a transparent shade still blocks.</summary>
    public bool TakesHits { get; set; } = true;

    internal UiControl? tintSource;

    /// <summary>The colour tint of the control that targets this graphic (white when none does).</summary>
    public Rgba Tint => tintSource is { } c && c.IsAlive && ReferenceEquals(c.TintTarget, this) ? c.CurrentTint : Rgba.White;

    /// <summary>What is shown: colour × tint, alpha also × the alphas of the groups above.</summary>
    public Rgba DisplayColour
    {
        get
        {
            var c = Colour * Tint;
            c.a *= UiGroup.AlphaOver(Entity);
            return c;
        }
    }

    public RectXform Rect => Xform as RectXform ?? Entity.MakeRect();

    protected internal override void OnCreated() => Entity.MakeRect();
}

public enum ImageFill
{
    Whole,
    /// <summary>Shown horizontally from the left up to <see cref="UiImage.FillFraction"/>.</summary>
    FromLeft,
}

public sealed class UiImage : UiGraphic
{
    public Sprite? Sprite { get; set; }
    public bool KeepAspect { get; set; }
    public ImageFill Fill { get; set; }
    private float fillFraction = 1f;
    public float FillFraction { get => fillFraction; set => fillFraction = Scalar.Clamp01(value); }
}

public sealed class UiRawImage : UiGraphic
{
    public Texture? Texture { get; set; }
}
