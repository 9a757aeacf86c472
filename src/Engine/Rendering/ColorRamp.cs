namespace Engine.Rendering;

public readonly record struct ColorKey(Rgba Color, float Time);

public readonly record struct AlphaKey(float Alpha, float Time);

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
        if (t <= colorKeys[0].Time) return colorKeys[0].Color;
        for (int i = 1; i < colorKeys.Length; i++)
        {
            if (t <= colorKeys[i].Time)
            {
                var a = colorKeys[i - 1];
                var b = colorKeys[i];
                float span = b.Time - a.Time;
                return span <= 0 ? b.Color : Rgba.LerpUnbounded(a.Color, b.Color, (t - a.Time) / span);
            }
        }
        return colorKeys[^1].Color;
    }

    private float EvaluateAlpha(float t)
    {
        if (t <= alphaKeys[0].Time) return alphaKeys[0].Alpha;
        for (int i = 1; i < alphaKeys.Length; i++)
        {
            if (t <= alphaKeys[i].Time)
            {
                var a = alphaKeys[i - 1];
                var b = alphaKeys[i];
                float span = b.Time - a.Time;
                return span <= 0 ? b.Alpha : a.Alpha + (b.Alpha - a.Alpha) * (t - a.Time) / span;
            }
        }
        return alphaKeys[^1].Alpha;
    }
}
