namespace Engine.Rendering;

public readonly record struct ColorKey(Rgba Color, float Time) : ITimedKey;

public readonly record struct AlphaKey(float Alpha, float Time) : ITimedKey;

/// <summary>A colour gradient: colour keys and alpha keys over 0..1, blended linearly.</summary>
public sealed class ColorRamp
{
    private ColorKey[] colorKeys = { new(Rgba.White, 0f), new(Rgba.White, 1f) };
    private AlphaKey[] alphaKeys = { new(1f, 0f), new(1f, 1f) };

    private static readonly ColorKey[] DefaultColor = { new(Rgba.White, 0f) };
    private static readonly AlphaKey[] DefaultAlpha = { new(1f, 0f) };

    public ColorRamp() { }

    public ColorRamp(ColorKey[] colors, AlphaKey[] alphas) => SetKeys(colors, alphas);

    public IReadOnlyList<ColorKey> ColorKeys => colorKeys;
    public IReadOnlyList<AlphaKey> AlphaKeys => alphaKeys;

    public void SetKeys(ColorKey[] colors, AlphaKey[] alphas) =>
        SetKeys(colors is null ? default : colors.AsSpan(), alphas is null ? default : alphas.AsSpan());

    /// <summary>
    /// Copies the keys in, sorted by time. While the key counts stay the same the ramp keeps its arrays,
    /// so a gradient animated every frame does not allocate.
    /// </summary>
    public void SetKeys(ReadOnlySpan<ColorKey> colors, ReadOnlySpan<AlphaKey> alphas)
    {
        if (colors.IsEmpty)
        {
            colors = DefaultColor;
        }

        if (alphas.IsEmpty)
        {
            alphas = DefaultAlpha;
        }

        if (colorKeys.Length != colors.Length)
        {
            colorKeys = new ColorKey[colors.Length];
        }

        if (alphaKeys.Length != alphas.Length)
        {
            alphaKeys = new AlphaKey[alphas.Length];
        }

        colors.CopyTo(colorKeys);
        alphas.CopyTo(alphaKeys);
        SortByTime(colorKeys);
        SortByTime(alphaKeys);
    }

    /// <summary>Takes another ramp's keys (see <see cref="SetKeys(ReadOnlySpan{ColorKey}, ReadOnlySpan{AlphaKey})"/>).</summary>
    public void CopyFrom(ColorRamp other) => SetKeys(other.colorKeys, other.alphaKeys);

    // Insertion sort: stable, in place and free of comparer allocations; ramps hold a handful of keys.
    private static void SortByTime<T>(T[] keys)
        where T : ITimedKey
    {
        for (var i = 1; i < keys.Length; i++)
        {
            var key = keys[i];
            var j = i - 1;
            while (j >= 0 && keys[j].Time > key.Time)
            {
                keys[j + 1] = keys[j];
                j--;
            }

            keys[j + 1] = key;
        }
    }

    public ColorRamp Copy() => new(colorKeys, alphaKeys);

    public Rgba Evaluate(float t)
    {
        var c = EvaluateColor(t);
        return new Rgba(c.r, c.g, c.b, EvaluateAlpha(t));
    }

    private Rgba EvaluateColor(float t)
    {
        if (!Keyframes.Locate(colorKeys, t, out var i, out var u))
        {
            return colorKeys[i].Color;
        }

        return Rgba.LerpUnbounded(colorKeys[i - 1].Color, colorKeys[i].Color, u);
    }

    private float EvaluateAlpha(float t)
    {
        if (!Keyframes.Locate(alphaKeys, t, out var i, out var u))
        {
            return alphaKeys[i].Alpha;
        }

        var a = alphaKeys[i - 1].Alpha;
        return a + (alphaKeys[i].Alpha - a) * u;
    }
}
