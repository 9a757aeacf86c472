/*
 * Provides a two-component float vector with arithmetic, measurement and interpolation, where each
 * operation returns a new value. Conversions to and from Vec3 are implicit, so passing a Vec3
 * where a Vec2 is expected drops z without a cast, and the way back sets z to 0. Normalized,
 * StepTowards and Angle check for tiny lengths before they divide; the division operator doesn't
 * check its divisor.
 */
using System.Globalization;

namespace Engine;

public struct Vec2 : IEquatable<Vec2>
{
    public float x;
    public float y;

    public Vec2(float x, float y)
    {
        this.x = x;
        this.y = y;
    }

    public static Vec2 Zero => default;
    public static Vec2 One => new(1f, 1f);
    public static Vec2 UnitX => new(1f, 0f);
    public static Vec2 UnitY => new(0f, 1f);

    public readonly float Length => MathF.Sqrt(x * x + y * y);
    public readonly float LengthSquared => x * x + y * y;

    /// <summary>Unit vector, or zero for a length of 1e-5 or less.</summary>
    public readonly Vec2 Normalized
    {
        get
        {
            var len = Length;
            return len > Scalar.Epsilon ? new Vec2(x / len, y / len) : default;
        }
    }

    public static Vec2 operator +(Vec2 a, Vec2 b) => new(a.x + b.x, a.y + b.y);
    public static Vec2 operator -(Vec2 a, Vec2 b) => new(a.x - b.x, a.y - b.y);
    public static Vec2 operator -(Vec2 a) => new(-a.x, -a.y);
    public static Vec2 operator *(Vec2 a, float s) => new(a.x * s, a.y * s);
    public static Vec2 operator *(float s, Vec2 a) => new(a.x * s, a.y * s);
    public static Vec2 operator /(Vec2 a, float s) => new(a.x / s, a.y / s);
    public static bool operator ==(Vec2 a, Vec2 b) => a.x == b.x && a.y == b.y;
    public static bool operator !=(Vec2 a, Vec2 b) => !(a == b);

    public static implicit operator Vec2(Vec3 v) => new(v.x, v.y);
    public static implicit operator Vec3(Vec2 v) => new(v.x, v.y, 0f);

    public static float Dot(Vec2 a, Vec2 b) => a.x * b.x + a.y * b.y;

    /// <summary>z component of the 3D cross product.</summary>
    public static float Cross(Vec2 a, Vec2 b) => a.x * b.y - a.y * b.x;

    public static float Distance(Vec2 a, Vec2 b) => (a - b).Length;

    public static Vec2 Scale(Vec2 a, Vec2 b) => new(a.x * b.x, a.y * b.y);

    public static Vec2 Min(Vec2 a, Vec2 b) => new(MathF.Min(a.x, b.x), MathF.Min(a.y, b.y));

    public static Vec2 Max(Vec2 a, Vec2 b) => new(MathF.Max(a.x, b.x), MathF.Max(a.y, b.y));

    public static Vec2 Lerp(Vec2 a, Vec2 b, float t) => LerpUnbounded(a, b, Scalar.Clamp01(t));

    /// <summary>
    /// A t outside 0..1 extrapolates: from 2 to 6, a t of 1.5 gives 8.
    /// </summary>
    public static Vec2 LerpUnbounded(Vec2 a, Vec2 b, float t) => new(a.x + (b.x - a.x) * t, a.y + (b.y - a.y) * t);

    public static Vec2 StepTowards(Vec2 current, Vec2 target, float maxStep)
    {
        var d = target - current;
        var len = d.Length;
        // A target within reach is returned exactly, so repeated steps settle on it. From (0, 0)
        // to (3, 4) the length is 5, and a step of 2 lands on (1.2, 1.6). The zero test matters
        // for a negative maxStep, where 0 / 0 would give NaN.
        return len <= maxStep || len == 0f ? target : current + d / len * maxStep;
    }

    /// <summary>Unsigned angle in degrees.</summary>
    public static float Angle(Vec2 a, Vec2 b)
    {
        var den = MathF.Sqrt(a.LengthSquared * b.LengthSquared);
        // Rounding can push the cosine slightly past 1, where Acos returns NaN, hence the clamp.
        // (1, 0) and (1, 1) give 1 / 1.414, about 0.707, which is 45 degrees.
        return den < 1e-15f ? 0f : MathF.Acos(Scalar.Clamp(Dot(a, b) / den, -1f, 1f)) * Scalar.RadToDeg;
    }

    public readonly bool Equals(Vec2 other) => this == other;
    public override readonly bool Equals(object? obj) => obj is Vec2 v && Equals(v);
    public override readonly int GetHashCode() => HashCode.Combine(x, y);

    public override readonly string ToString() =>
        string.Create(CultureInfo.InvariantCulture, $"({x:0.#####}, {y:0.#####})");
}
