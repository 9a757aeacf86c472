/*
 * Provides a three-component float vector with products, angles, projection and bounded movement;
 * Ray3 builds on it. Some methods are layered: SignedAngle takes its size from Angle and its sign
 * from Cross and Dot, and ProjectOnPlane subtracts what Project finds. Normalized, StepTowards,
 * Angle and Project test for tiny lengths before dividing, so zero vectors give a defined result
 * there, while the division operator uses its divisor unchecked.
 */
using System.Globalization;

namespace Engine;

/// <summary>Three components; y up, z forward, x right, in metres.</summary>
public struct Vec3 : IEquatable<Vec3>
{
    public float x;
    public float y;
    public float z;

    public Vec3(float x, float y, float z)
    {
        this.x = x;
        this.y = y;
        this.z = z;
    }

    public static Vec3 Zero => default;
    public static Vec3 One => new(1f, 1f, 1f);
    public static Vec3 Up => new(0f, 1f, 0f);
    public static Vec3 Down => new(0f, -1f, 0f);
    public static Vec3 Right => new(1f, 0f, 0f);
    public static Vec3 Left => new(-1f, 0f, 0f);
    public static Vec3 Forward => new(0f, 0f, 1f);
    public static Vec3 Back => new(0f, 0f, -1f);

    /// <summary>
    /// The setter changes the struct in place, so it needs a variable to work on, not a copy
    /// returned from a property or method.
    /// </summary>
    public float this[int index]
    {
        readonly get => index switch
        {
            0 => x,
            1 => y,
            2 => z,
            _ => throw new IndexOutOfRangeException(),
        };
        set
        {
            switch (index)
            {
                case 0: x = value; break;
                case 1: y = value; break;
                case 2: z = value; break;
                default: throw new IndexOutOfRangeException();
            }
        }
    }

    public readonly float Length => MathF.Sqrt(x * x + y * y + z * z);
    public readonly float LengthSquared => x * x + y * y + z * z;

    /// <summary>Unit vector, or zero for a length of 1e-5 or less.</summary>
    public readonly Vec3 Normalized
    {
        get
        {
            var len = Length;
            return len > Scalar.Epsilon ? new Vec3(x / len, y / len, z / len) : default;
        }
    }

    public static Vec3 operator +(Vec3 a, Vec3 b) => new(a.x + b.x, a.y + b.y, a.z + b.z);
    public static Vec3 operator -(Vec3 a, Vec3 b) => new(a.x - b.x, a.y - b.y, a.z - b.z);
    public static Vec3 operator -(Vec3 a) => new(-a.x, -a.y, -a.z);
    public static Vec3 operator *(Vec3 a, float s) => new(a.x * s, a.y * s, a.z * s);
    public static Vec3 operator *(float s, Vec3 a) => new(a.x * s, a.y * s, a.z * s);
    public static Vec3 operator /(Vec3 a, float s) => new(a.x / s, a.y / s, a.z / s);
    public static bool operator ==(Vec3 a, Vec3 b) => a.x == b.x && a.y == b.y && a.z == b.z;
    public static bool operator !=(Vec3 a, Vec3 b) => !(a == b);

    public static float Dot(Vec3 a, Vec3 b) => a.x * b.x + a.y * b.y + a.z * b.z;

    /// <summary>
    /// Swapping a and b flips the sign of the result. Right crossed with Up gives (0, 0, 1), which
    /// is Forward; parallel inputs give zero.
    /// </summary>
    public static Vec3 Cross(Vec3 a, Vec3 b) =>
        new(a.y * b.z - a.z * b.y, a.z * b.x - a.x * b.z, a.x * b.y - a.y * b.x);

    public static float Distance(Vec3 a, Vec3 b) => (a - b).Length;

    /// <summary>
    /// Saves the square root, but must be compared with a squared limit: a range of 3 is tested as
    /// 9.
    /// </summary>
    public static float DistanceSquared(Vec3 a, Vec3 b) => (a - b).LengthSquared;

    /// <summary>Component-wise product.</summary>
    public static Vec3 Scale(Vec3 a, Vec3 b) => new(a.x * b.x, a.y * b.y, a.z * b.z);

    public static Vec3 Min(Vec3 a, Vec3 b) => new(MathF.Min(a.x, b.x), MathF.Min(a.y, b.y), MathF.Min(a.z, b.z));

    public static Vec3 Max(Vec3 a, Vec3 b) => new(MathF.Max(a.x, b.x), MathF.Max(a.y, b.y), MathF.Max(a.z, b.z));

    /// <summary>Interpolates with t clamped to 0..1.</summary>
    public static Vec3 Lerp(Vec3 a, Vec3 b, float t) => LerpUnbounded(a, b, Scalar.Clamp01(t));

    public static Vec3 LerpUnbounded(Vec3 a, Vec3 b, float t) =>
        new(a.x + (b.x - a.x) * t, a.y + (b.y - a.y) * t, a.z + (b.z - a.z) * t);

    /// <summary>Moves towards target by at most maxStep, never past it.</summary>
    public static Vec3 StepTowards(Vec3 current, Vec3 target, float maxStep)
    {
        var d = target - current;
        var len = d.Length;
        // Returning target itself avoids rounding drift on the last step. From zero towards (0, 0,
        // 10), a step of 4 gives (0, 0, 4).
        return len <= maxStep || len == 0f ? target : current + d / len * maxStep;
    }

    /// <summary>Unsigned angle in degrees; 0 when either is zero.</summary>
    public static float Angle(Vec3 a, Vec3 b)
    {
        var den = MathF.Sqrt(a.LengthSquared * b.LengthSquared);
        // The clamp keeps a cosine that rounding pushed past 1 from turning into NaN in Acos.
        return den < 1e-15f ? 0f : MathF.Acos(Scalar.Clamp(Dot(a, b) / den, -1f, 1f)) * Scalar.RadToDeg;
    }

    /// <summary>Angle in degrees from a to b, signed by the turn about axis.</summary>
    public static float SignedAngle(Vec3 a, Vec3 b, Vec3 axis)
    {
        var angle = Angle(a, b);
        // Only the side of axis matters, not its length. From Forward to Right the cross product
        // is Up, so about Up the angle is 90, and from Right to Forward it is -90. A dot product
        // of zero keeps the positive angle, so opposite vectors give 180.
        return Dot(axis, Cross(a, b)) < 0f ? -angle : angle;
    }

    public static Vec3 Project(Vec3 v, Vec3 onto)
    {
        var sq = onto.LengthSquared;
        // Dividing by the squared length means onto needn't be a unit vector: (3, 4, 0) onto (2,
        // 0, 0) gives 6 / 4 = 1.5 times onto, which is (3, 0, 0). A near-zero onto gives zero.
        return sq < 1e-15f ? default : onto * (Dot(v, onto) / sq);
    }

    /// <summary>
    /// A near-zero normal makes Project return zero, so v comes back unchanged.
    /// </summary>
    public static Vec3 ProjectOnPlane(Vec3 v, Vec3 planeNormal) => v - Project(v, planeNormal);

    /// <summary>
    /// The normal must have unit length, since nothing here divides by it. (1, -1, 0) against Up
    /// gives (1, 1, 0), but a normal of (0, 2, 0) would give (1, 7, 0).
    /// </summary>
    public static Vec3 Reflect(Vec3 direction, Vec3 normal) => direction - 2f * Dot(normal, direction) * normal;

    public static Vec3 ClampLength(Vec3 v, float maxLength)
    {
        var sq = v.LengthSquared;
        // The root is taken only when the vector is too long, and sq is then above zero, so the
        // division holds. (6, 8, 0) limited to 5 is scaled by 5 / 10 to (3, 4, 0).
        return sq > maxLength * maxLength ? v * (maxLength / MathF.Sqrt(sq)) : v;
    }

    public readonly bool Equals(Vec3 other) => this == other;
    public override readonly bool Equals(object? obj) => obj is Vec3 v && Equals(v);
    public override readonly int GetHashCode() => HashCode.Combine(x, y, z);

    public override readonly string ToString() =>
        string.Create(CultureInfo.InvariantCulture, $"({x:0.#####}, {y:0.#####}, {z:0.#####})");
}
