using System.Globalization;

namespace Engine;

/// <summary>
/// Rotation quaternion (x, y, z, w) = (n sin θ/2, cos θ/2); it rotates v as q v q⁻¹ and a·b applies
/// b first. Positive yaw turns right, positive pitch looks down, positive roll lifts the right side.
/// The all-zero value is legal as stored data; code that applies it treats it as identity.
/// </summary>
public struct Quat : IEquatable<Quat>
{
    public float x;
    public float y;
    public float z;
    public float w;

    public Quat(float x, float y, float z, float w)
    {
        this.x = x;
        this.y = y;
        this.z = z;
        this.w = w;
    }

    public static Quat Identity => new(0f, 0f, 0f, 1f);

    public readonly bool IsZero => x == 0f && y == 0f && z == 0f && w == 0f;

    public readonly float LengthSquared => x * x + y * y + z * z + w * w;

    /// <summary>Unit quaternion; identity when the length is 1e-5 or less.</summary>
    public readonly Quat Normalized
    {
        get
        {
            var len = MathF.Sqrt(LengthSquared);
            return len > Scalar.Epsilon ? new Quat(x / len, y / len, z / len, w / len) : Identity;
        }
    }

    /// <summary>The zero quaternion becomes identity; anything else is kept.</summary>
    public readonly Quat OrIdentity => IsZero ? Identity : this;

    public readonly Vec3 Forward => this * Vec3.Forward;
    public readonly Vec3 Right => this * Vec3.Right;
    public readonly Vec3 Up => this * Vec3.Up;

    public static Quat operator *(Quat a, Quat b) => new(
        a.w * b.x + a.x * b.w + a.y * b.z - a.z * b.y,
        a.w * b.y - a.x * b.z + a.y * b.w + a.z * b.x,
        a.w * b.z + a.x * b.y - a.y * b.x + a.z * b.w,
        a.w * b.w - a.x * b.x - a.y * b.y - a.z * b.z);

    /// <summary>Rotates v (assumes a unit quaternion; the zero quaternion leaves v as is).</summary>
    public static Vec3 operator *(Quat q, Vec3 v)
    {
        // v + 2w(u×v) + 2u×(u×v), u the vector part.
        var tx = 2f * (q.y * v.z - q.z * v.y);
        var ty = 2f * (q.z * v.x - q.x * v.z);
        var tz = 2f * (q.x * v.y - q.y * v.x);
        return new Vec3(
            v.x + q.w * tx + (q.y * tz - q.z * ty),
            v.y + q.w * ty + (q.z * tx - q.x * tz),
            v.z + q.w * tz + (q.x * ty - q.y * tx));
    }

    public static bool operator ==(Quat a, Quat b) => a.x == b.x && a.y == b.y && a.z == b.z && a.w == b.w;
    public static bool operator !=(Quat a, Quat b) => !(a == b);

    public static float Dot(Quat a, Quat b) => a.x * b.x + a.y * b.y + a.z * b.z + a.w * b.w;

    public static Quat Conjugate(Quat q) => new(-q.x, -q.y, -q.z, q.w);

    /// <summary>Inverse rotation; identity for the zero quaternion.</summary>
    public static Quat Inverse(Quat q)
    {
        var sq = q.LengthSquared;
        if (sq < 1e-20f)
        {
            return Identity;
        }

        var inv = 1f / sq;
        return new Quat(-q.x * inv, -q.y * inv, -q.z * inv, q.w * inv);
    }

    /// <summary>Rotation of angle degrees about axis (normalised here; a zero axis gives identity).</summary>
    public static Quat FromAxisAngle(Vec3 axis, float degrees)
    {
        var n = axis.Normalized;
        if (n == Vec3.Zero)
        {
            return Identity;
        }

        var half = degrees * Scalar.DegToRad * 0.5f;
        var s = MathF.Sin(half);
        return new Quat(n.x * s, n.y * s, n.z * s, MathF.Cos(half));
    }

    /// <summary>Angle in degrees (0..180 for a unit quaternion) and unit axis; the x axis for no turn.</summary>
    public readonly void ToAxisAngle(out Vec3 axis, out float degrees)
    {
        var q = Normalized;
        if (q.w < 0f)
        {
            q = new Quat(-q.x, -q.y, -q.z, -q.w);
        }

        var s = MathF.Sqrt(MathF.Max(0f, 1f - q.w * q.w));
        degrees = 2f * MathF.Acos(Scalar.Clamp(q.w, -1f, 1f)) * Scalar.RadToDeg;
        axis = s < 1e-6f ? Vec3.Right : new Vec3(q.x / s, q.y / s, q.z / s);
    }

    /// <summary>Euler angles in degrees, applied z, then x, then y (q = Ry·Rx·Rz).</summary>
    public static Quat FromEuler(float xDegrees, float yDegrees, float zDegrees)
    {
        var hx = xDegrees * Scalar.DegToRad * 0.5f;
        var hy = yDegrees * Scalar.DegToRad * 0.5f;
        var hz = zDegrees * Scalar.DegToRad * 0.5f;
        var rx = new Quat(MathF.Sin(hx), 0f, 0f, MathF.Cos(hx));
        var ry = new Quat(0f, MathF.Sin(hy), 0f, MathF.Cos(hy));
        var rz = new Quat(0f, 0f, MathF.Sin(hz), MathF.Cos(hz));
        return ry * rx * rz;
    }

    public static Quat FromEuler(Vec3 degrees) => FromEuler(degrees.x, degrees.y, degrees.z);

    /// <summary>
    /// Euler angles read back, each in [0, 360): x = asin(−f.y), y = atan2(f.x, f.z),
    /// z = atan2(r.y, u.y); looking straight up or down, z is 0 and the turn goes to y.
    /// </summary>
    public readonly Vec3 ToEuler()
    {
        var q = OrIdentity.Normalized;
        var f = q * Vec3.Forward;
        var r = q * Vec3.Right;
        float ex;
        float ey;
        float ez;
        if (MathF.Abs(f.y) > 0.9999f)
        {
            ex = MathF.Asin(Scalar.Clamp(-f.y, -1f, 1f));
            ey = MathF.Atan2(-r.z, r.x);
            ez = 0f;
        }
        else
        {
            var u = q * Vec3.Up;
            ex = MathF.Asin(Scalar.Clamp(-f.y, -1f, 1f));
            ey = MathF.Atan2(f.x, f.z);
            ez = MathF.Atan2(r.y, u.y);
        }

        return new Vec3(
            Scalar.WrapAngle360(ex * Scalar.RadToDeg),
            Scalar.WrapAngle360(ey * Scalar.RadToDeg),
            Scalar.WrapAngle360(ez * Scalar.RadToDeg));
    }

    /// <summary>
    /// Rotation whose forward is the given direction and whose up leans to the given up.
    /// A zero forward gives identity; a forward parallel to up gives the shortest arc from (0,0,1).
    /// </summary>
    public static Quat LookAlong(Vec3 forward, Vec3 up)
    {
        var fz = forward.Normalized;
        if (fz == Vec3.Zero)
        {
            return Identity;
        }

        var fx = Vec3.Cross(up, fz).Normalized;
        if (fx == Vec3.Zero)
        {
            return Arc(Vec3.Forward, fz);
        }

        var fy = Vec3.Cross(fz, fx);
        return FromBasis(fx, fy, fz);
    }

    public static Quat LookAlong(Vec3 forward) => LookAlong(forward, Vec3.Up);

    /// <summary>Rotation taking right, up and forward to the given orthonormal axes.</summary>
    public static Quat FromBasis(Vec3 right, Vec3 up, Vec3 forward)
    {
        float m00 = right.x, m10 = right.y, m20 = right.z;
        float m01 = up.x, m11 = up.y, m21 = up.z;
        float m02 = forward.x, m12 = forward.y, m22 = forward.z;
        var trace = m00 + m11 + m22;
        Quat q;
        if (trace > 0f)
        {
            var s = MathF.Sqrt(trace + 1f) * 2f;
            q = new Quat((m21 - m12) / s, (m02 - m20) / s, (m10 - m01) / s, 0.25f * s);
        }
        else if (m00 > m11 && m00 > m22)
        {
            var s = MathF.Sqrt(1f + m00 - m11 - m22) * 2f;
            q = new Quat(0.25f * s, (m01 + m10) / s, (m02 + m20) / s, (m21 - m12) / s);
        }
        else if (m11 > m22)
        {
            var s = MathF.Sqrt(1f + m11 - m00 - m22) * 2f;
            q = new Quat((m01 + m10) / s, 0.25f * s, (m12 + m21) / s, (m02 - m20) / s);
        }
        else
        {
            var s = MathF.Sqrt(1f + m22 - m00 - m11) * 2f;
            q = new Quat((m02 + m20) / s, (m12 + m21) / s, 0.25f * s, (m10 - m01) / s);
        }

        return q.Normalized;
    }

    /// <summary>Shortest rotation taking direction from to direction to.</summary>
    public static Quat Arc(Vec3 from, Vec3 to)
    {
        var a = from.Normalized;
        var b = to.Normalized;
        if (a == Vec3.Zero || b == Vec3.Zero)
        {
            return Identity;
        }

        var d = Vec3.Dot(a, b);
        if (d >= 1f - 1e-6f)
        {
            return Identity;
        }

        if (d <= -1f + 1e-6f)
        {
            var axis = Vec3.Cross(Vec3.Right, a);
            if (axis.LengthSquared < 1e-6f)
            {
                axis = Vec3.Cross(Vec3.Up, a);
            }

            axis = axis.Normalized;
            return new Quat(axis.x, axis.y, axis.z, 0f);
        }

        var c = Vec3.Cross(a, b);
        return new Quat(c.x, c.y, c.z, 1f + d).Normalized;
    }

    /// <summary>Spherical interpolation along the shorter arc, t clamped to 0..1, result normalised.</summary>
    public static Quat Slerp(Quat a, Quat b, float t)
    {
        t = Scalar.Clamp01(t);
        var d = Dot(a, b);
        if (d < 0f)
        {
            b = new Quat(-b.x, -b.y, -b.z, -b.w);
            d = -d;
        }

        if (d > 0.9995f)
        {
            return new Quat(
                a.x + (b.x - a.x) * t,
                a.y + (b.y - a.y) * t,
                a.z + (b.z - a.z) * t,
                a.w + (b.w - a.w) * t).Normalized;
        }

        var theta = MathF.Acos(Scalar.Clamp(d, -1f, 1f));
        var sinTheta = MathF.Sin(theta);
        var wa = MathF.Sin((1f - t) * theta) / sinTheta;
        var wb = MathF.Sin(t * theta) / sinTheta;
        return new Quat(
            a.x * wa + b.x * wb,
            a.y * wa + b.y * wb,
            a.z * wa + b.z * wb,
            a.w * wa + b.w * wb).Normalized;
    }

    /// <summary>Angle in degrees between two rotations.</summary>
    public static float Angle(Quat a, Quat b)
    {
        var d = MathF.Abs(Dot(a.Normalized, b.Normalized));
        return d >= 1f - 1e-6f ? 0f : 2f * MathF.Acos(MathF.Min(d, 1f)) * Scalar.RadToDeg;
    }

    /// <summary>Turns from towards to by at most maxDegrees.</summary>
    public static Quat TurnTowards(Quat from, Quat to, float maxDegrees)
    {
        var angle = Angle(from, to);
        return angle == 0f ? to : Slerp(from, to, MathF.Min(1f, maxDegrees / angle));
    }

    public readonly bool Equals(Quat other) => this == other;
    public override readonly bool Equals(object? obj) => obj is Quat q && Equals(q);
    public override readonly int GetHashCode() => HashCode.Combine(x, y, z, w);

    public override readonly string ToString() =>
        string.Create(CultureInfo.InvariantCulture, $"({x:0.#####}, {y:0.#####}, {z:0.#####}, {w:0.#####})");
}
