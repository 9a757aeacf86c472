/*
 * Provides a four-component float vector in which w counts like the other components in lengths,
 * dot products and equality. Lerp clamps t and hands over to LerpUnbounded, which is composed from
 * the operators, as are Normalized and StepTowards, so a change to an operator reaches them too.
 * Conversions to and from Vec3 need a cast.
 */
using System.Globalization;

namespace Engine;

public struct Vec4 : IEquatable<Vec4>
{
    public float x;
    public float y;
    public float z;
    public float w;

    public Vec4(float x, float y, float z, float w)
    {
        this.x = x;
        this.y = y;
        this.z = z;
        this.w = w;
    }

    public static Vec4 Zero => default;
    public static Vec4 One => new(1f, 1f, 1f, 1f);

    /// <summary>
    /// The fourth component adds to the length: (1, 1, 1, 1) has length 2.
    /// </summary>
    public readonly float Length => MathF.Sqrt(LengthSquared);
    public readonly float LengthSquared => x * x + y * y + z * z + w * w;

    /// <summary>Unit vector, or zero for a length of 1e-5 or less.</summary>
    public readonly Vec4 Normalized
    {
        get
        {
            var len = Length;
            // The operator doesn't check its divisor, so this test keeps a zero vector from
            // becoming NaN.
            return len > Scalar.Epsilon ? this / len : default;
        }
    }

    public static Vec4 operator +(Vec4 a, Vec4 b) => new(a.x + b.x, a.y + b.y, a.z + b.z, a.w + b.w);
    public static Vec4 operator -(Vec4 a, Vec4 b) => new(a.x - b.x, a.y - b.y, a.z - b.z, a.w - b.w);
    public static Vec4 operator -(Vec4 a) => new(-a.x, -a.y, -a.z, -a.w);
    public static Vec4 operator *(Vec4 a, float s) => new(a.x * s, a.y * s, a.z * s, a.w * s);
    public static Vec4 operator *(float s, Vec4 a) => a * s;
    public static Vec4 operator /(Vec4 a, float s) => new(a.x / s, a.y / s, a.z / s, a.w / s);
    public static bool operator ==(Vec4 a, Vec4 b) => a.x == b.x && a.y == b.y && a.z == b.z && a.w == b.w;
    public static bool operator !=(Vec4 a, Vec4 b) => !(a == b);

    /// <summary>
    /// Drops w without dividing by it: (2, 4, 6, 2) becomes (2, 4, 6).
    /// </summary>
    public static explicit operator Vec3(Vec4 v) => new(v.x, v.y, v.z);
    public static explicit operator Vec4(Vec3 v) => new(v.x, v.y, v.z, 0f);

    public static float Dot(Vec4 a, Vec4 b) => a.x * b.x + a.y * b.y + a.z * b.z + a.w * b.w;

    public static float Distance(Vec4 a, Vec4 b) => (a - b).Length;

    public static Vec4 Scale(Vec4 a, Vec4 b) => new(a.x * b.x, a.y * b.y, a.z * b.z, a.w * b.w);

    public static Vec4 Lerp(Vec4 a, Vec4 b, float t) => LerpUnbounded(a, b, Scalar.Clamp01(t));

    public static Vec4 LerpUnbounded(Vec4 a, Vec4 b, float t) => a + (b - a) * t;

    public static Vec4 StepTowards(Vec4 current, Vec4 target, float maxStep)
    {
        var d = target - current;
        var len = d.Length;
        // From zero to (2, 2, 2, 2) the length is 4, so a step of 1 gives 0.5 in each component.
        return len <= maxStep || len == 0f ? target : current + d / len * maxStep;
    }

    public readonly bool Equals(Vec4 other) => this == other;
    public override readonly bool Equals(object? obj) => obj is Vec4 v && Equals(v);
    /// <summary>
    /// Combines the same fields that equality compares, so equal vectors share a hash code, as
    /// hashed collections require.
    /// </summary>
    public override readonly int GetHashCode() => HashCode.Combine(x, y, z, w);

    public override readonly string ToString() =>
        string.Create(CultureInfo.InvariantCulture, $"({x:0.#####}, {y:0.#####}, {z:0.#####}, {w:0.#####})");
}
