// BraskReworkRules: element tints and the fever rainbow.
using Engine;

public static partial class BraskReworkRules
{
    private static readonly Rgba IronTint = new(1f, 0.58f, 0.2f, 1f);

    public static Rgba Tint(BraskElement element) => element switch
    {
        BraskElement.Fire => new Rgba(1f, 0.24f, 0.035f, 1f),
        BraskElement.Water => new Rgba(0.13f, 0.7f, 1f, 1f),
        BraskElement.Growth => new Rgba(0.4f, 0.85f, 0.16f, 1f),
        BraskElement.Earth => new Rgba(0.92f, 0.61f, 0.21f, 1f),
        BraskElement.Lightning => new Rgba(0.62f, 0.4f, 1f, 1f),
        _ => IronTint,
    };

    /// <summary>The rainbow of a fever; callers pass offsets to spread it.</summary>
    public static Rgba FeverColor(float age, float offset)
    {
        var h = age * 0.72f + offset;
        var hue = Math.Clamp(h - MathF.Floor(h), 0f, 1f);
        return Rgba.FromHsv(hue, 0.88f, 1f);
    }
}
