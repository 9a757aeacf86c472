namespace Engine.Rendering;

/// <summary>A curve key: time, value and the slopes into and out of it.</summary>
public readonly record struct CurveKey(float Time, float Value, float InSlope = 0f, float OutSlope = 0f) : ITimedKey;

/// <summary>A float curve over time, cubic Hermite between keys (zero slopes give flat tangents), held outside them.</summary>
public sealed class FloatCurve
{
    private CurveKey[] keys;

    public FloatCurve(params CurveKey[] keys)
    {
        this.keys = (CurveKey[])keys.Clone();
        Array.Sort(this.keys, (a, b) => a.Time.CompareTo(b.Time));
    }

    public static FloatCurve Constant(float value) => new(new CurveKey(0f, value), new CurveKey(1f, value));

    /// <summary>A straight line between two points (slopes matching the line).</summary>
    public static FloatCurve Linear(float t0, float v0, float t1, float v1)
    {
        var s = t1 == t0 ? 0 : (v1 - v0) / (t1 - t0);
        return new FloatCurve(new CurveKey(t0, v0, s, s), new CurveKey(t1, v1, s, s));
    }

    public IReadOnlyList<CurveKey> Keys => keys;

    public FloatCurve Copy() => new(keys);

    public float Evaluate(float t)
    {
        if (keys.Length == 0)
        {
            return 0f;
        }

        if (!Keyframes.Locate(keys, t, out var i, out var u))
        {
            return keys[i].Value;
        }

        var a = keys[i - 1];
        var b = keys[i];
        var span = b.Time - a.Time;
        float u2 = u * u, u3 = u2 * u;
        return (2 * u3 - 3 * u2 + 1) * a.Value + (u3 - 2 * u2 + u) * a.OutSlope * span
             + (-2 * u3 + 3 * u2) * b.Value + (u3 - u2) * b.InSlope * span;
    }
}
