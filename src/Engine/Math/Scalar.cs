namespace Engine;

/// <summary>
/// Scalar helpers. Rounding comes in one helper per rule because the game's rules differ on
/// halves (money rounds away from zero, sizes and percentages to even).
/// </summary>
public static class Scalar
{
    public const float Pi = MathF.PI;
    public const float DegToRad = MathF.PI / 180f;
    public const float RadToDeg = 180f / MathF.PI;
    public const float Epsilon = 1e-5f;

    public static float Clamp(float value, float min, float max) =>
        value < min ? min : value > max ? max : value;

    public static double Clamp(double value, double min, double max) =>
        value < min ? min : value > max ? max : value;

    public static int Clamp(int value, int min, int max) =>
        value < min ? min : value > max ? max : value;

    public static float Clamp01(float value) => value < 0f ? 0f : value > 1f ? 1f : value;

    public static double Clamp01(double value) => value < 0d ? 0d : value > 1d ? 1d : value;

    /// <summary>Interpolates with t clamped to 0..1.</summary>
    public static float Lerp(float a, float b, float t) => a + (b - a) * Clamp01(t);

    public static double Lerp(double a, double b, double t) => a + (b - a) * Clamp01(t);

    public static float LerpUnbounded(float a, float b, float t) => a + (b - a) * t;

    /// <summary>Where value lies between a and b, clamped to 0..1; 0 when a equals b.</summary>
    public static float InverseLerp(float a, float b, float value) =>
        a == b ? 0f : Clamp01((value - a) / (b - a));

    /// <summary>Wraps value into [0, length).</summary>
    public static float Wrap(float value, float length)
    {
        if (length == 0f)
        {
            return 0f;
        }

        var r = value - MathF.Floor(value / length) * length;
        return r >= length ? 0f : r;
    }

    /// <summary>Goes back and forth between 0 and length.</summary>
    public static float PingPong(float value, float length)
    {
        var t = Wrap(value, length * 2f);
        return length - MathF.Abs(t - length);
    }

    /// <summary>Moves current towards target by at most maxStep, never past it.</summary>
    public static float StepTowards(float current, float target, float maxStep) =>
        MathF.Abs(target - current) <= maxStep ? target : current + MathF.Sign(target - current) * maxStep;

    /// <summary>a + (b − a)(3u² − 2u³) with u = clamp01(t).</summary>
    public static float Smoothstep(float a, float b, float t)
    {
        var u = Clamp01(t);
        return a + (b - a) * (u * u * (3f - 2f * u));
    }

    /// <summary>Shortest signed difference between two angles in degrees, in (−180, 180].</summary>
    public static float DeltaAngle(float from, float to)
    {
        var d = Wrap(to - from, 360f);
        return d > 180f ? d - 360f : d;
    }

    public static float LerpAngle(float a, float b, float t) => a + DeltaAngle(a, b) * Clamp01(t);

    /// <summary>Brings an angle in degrees into [0, 360).</summary>
    public static float WrapAngle360(float degrees) => Wrap(degrees, 360f);

    /// <summary>Brings an angle in degrees into (−180, 180].</summary>
    public static float WrapAngle180(float degrees)
    {
        var d = Wrap(degrees, 360f);
        return d > 180f ? d - 360f : d;
    }

    public static bool NearlyEqual(float a, float b, float tolerance = 1e-6f) =>
        MathF.Abs(a - b) <= MathF.Max(tolerance, 1e-6f * MathF.Max(MathF.Abs(a), MathF.Abs(b)));

    // Single precision where a rule asks for it.
    public static float Sin(float radians) => MathF.Sin(radians);

    public static float Cos(float radians) => MathF.Cos(radians);

    public static float Exp(float power) => MathF.Exp(power);

    public static float Pow(float value, float power) => MathF.Pow(value, power);

    public static float Sqrt(float value) => MathF.Sqrt(value);

    // Rounding rules.

    /// <summary>Nearest, halves away from zero (money, 8-bit colour, hex).</summary>
    public static double RoundHalfAway(double value) => Math.Round(value, MidpointRounding.AwayFromZero);

    public static float RoundHalfAway(float value) => MathF.Round(value, MidpointRounding.AwayFromZero);

    /// <summary>Nearest, halves to even (sizes, percentages, meters).</summary>
    public static double RoundHalfEven(double value) => Math.Round(value, MidpointRounding.ToEven);

    public static float RoundHalfEven(float value) => MathF.Round(value, MidpointRounding.ToEven);

    public static int RoundHalfAwayToInt(double value) => ToIntSaturated(RoundHalfAway(value));

    public static int RoundHalfAwayToInt(float value) => ToIntSaturated(RoundHalfAway(value));

    public static int RoundHalfEvenToInt(double value) => ToIntSaturated(RoundHalfEven(value));

    public static int RoundHalfEvenToInt(float value) => ToIntSaturated(RoundHalfEven(value));

    public static long RoundHalfAwayToLong(double value) => (long)RoundHalfAway(value);

    public static int CeilToInt(double value) => ToIntSaturated(Math.Ceiling(value));

    /// <summary>Ceiling of a single-precision value (sample counts are computed in floats).</summary>
    public static int CeilToInt(float value) => ToIntSaturated(MathF.Ceiling(value));

    public static int FloorToInt(double value) => ToIntSaturated(Math.Floor(value));

    public static int FloorToInt(float value) => ToIntSaturated(MathF.Floor(value));

    /// <summary>Toward zero, as an integer division does.</summary>
    public static int TruncateToInt(double value) => ToIntSaturated(Math.Truncate(value));

    public static int TruncateToInt(float value) => ToIntSaturated(MathF.Truncate(value));

    private static int ToIntSaturated(double value)
    {
        if (double.IsNaN(value))
        {
            return 0;
        }

        if (value >= int.MaxValue)
        {
            return int.MaxValue;
        }

        return value <= int.MinValue ? int.MinValue : (int)value;
    }
}
