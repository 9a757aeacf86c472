namespace Engine.Rendering;

public readonly record struct ColorKey(Rgba Color, float Time) : ITimedKey;

public readonly record struct AlphaKey(float Alpha, float Time) : ITimedKey;

/// <summary>A colour gradient: colour keys and alpha keys over 0..1, blended linearly.</summary>
public sealed class ColorRamp
{
    private ColorKey[] colorKeys = { new(Rgba.White, 0f), new(Rgba.White, 1f) };
    private AlphaKey[] alphaKeys = { new(1f, 0f), new(1f, 1f) };

    public ColorRamp() { }

    public ColorRamp(ColorKey[] colors, AlphaKey[] alphas) => SetKeys(colors, alphas);

    public IReadOnlyList<ColorKey> ColorKeys => colorKeys;
    public IReadOnlyList<AlphaKey> AlphaKeys => alphaKeys;

    public void SetKeys(ColorKey[] colors, AlphaKey[] alphas)
    {
        colorKeys = colors is { Length: > 0 } ? (ColorKey[])colors.Clone() : new[] { new ColorKey(Rgba.White, 0f) };
        alphaKeys = alphas is { Length: > 0 } ? (AlphaKey[])alphas.Clone() : new[] { new AlphaKey(1f, 0f) };
        Array.Sort(colorKeys, (a, b) => a.Time.CompareTo(b.Time));
        Array.Sort(alphaKeys, (a, b) => a.Time.CompareTo(b.Time));
    }

    public ColorRamp Copy() => new(colorKeys, alphaKeys);

    public Rgba Evaluate(float t)
    {
        var c = EvaluateColor(t);
        return new Rgba(c.r, c.g, c.b, EvaluateAlpha(t));
    }

    private Rgba EvaluateColor(float t)
    {
        if (!Keyframes.Locate(colorKeys, t, out var i, out var u)) return colorKeys[i].Color;
        return Rgba.LerpUnbounded(colorKeys[i - 1].Color, colorKeys[i].Color, u);
    }

    private float EvaluateAlpha(float t)
    {
        if (!Keyframes.Locate(alphaKeys, t, out var i, out var u)) return alphaKeys[i].Alpha;
        var a = alphaKeys[i - 1].Alpha;
        return a + (alphaKeys[i].Alpha - a) * u;
    }
}
