namespace Engine.Audio;

public enum RolloffMode
{
    Logarithmic,
    Linear,
    Custom,
}

/// <summary>
/// Gain over the distance fraction (distance ÷ max distance), piecewise linear between keys and
/// held flat beyond the first and last key.
/// </summary>
public sealed class RolloffCurve
{
    private readonly (float X, float Gain)[] keys;

    public RolloffCurve(params (float X, float Gain)[] keys)
    {
        this.keys = keys.OrderBy(k => k.X).ToArray();
    }

    public IReadOnlyList<(float X, float Gain)> Keys => keys;

    public float Evaluate(float x)
    {
        if (keys.Length == 0)
        {
            return 1f;
        }

        if (x <= keys[0].X)
        {
            return keys[0].Gain;
        }

        for (var i = 1; i < keys.Length; i++)
        {
            if (x <= keys[i].X)
            {
                var (x0, g0) = keys[i - 1];
                var (x1, g1) = keys[i];
                var t = x1 > x0 ? (x - x0) / (x1 - x0) : 1f;
                return g0 + ((g1 - g0) * t);
            }
        }

        return keys[^1].Gain;
    }
}

internal static class Attenuation
{
    /// <summary>Balance pan, −1 (left) .. 1 (right): the far side falls off linearly, the near side stays whole.</summary>
    public static float LeftOfPan(float pan) => pan > 0f ? 1f - pan : 1f;

    public static float RightOfPan(float pan) => pan < 0f ? 1f + pan : 1f;

    /// <summary>Distance gain of a fully positional source.</summary>
    public static float Gain(RolloffMode mode, RolloffCurve? curve, float distance, float min, float max)
    {
        min = Math.Max(min, 0.0001f);
        max = Math.Max(max, min);
        switch (mode)
        {
            case RolloffMode.Linear:
                if (distance <= min)
                {
                    return 1f;
                }

                return max > min ? Math.Clamp((max - distance) / (max - min), 0f, 1f) : 0f;
            case RolloffMode.Custom:
                return Math.Clamp(curve?.Evaluate(distance / max) ?? 1f, 0f, 1f);
            default:
                // Inverse distance beyond the minimum, held at its value from the maximum on.
                return min / Math.Clamp(distance, min, max);
        }
    }
}
