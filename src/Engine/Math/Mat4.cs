/*
 * Holds a 4×4 float matrix and the operations that build, combine, apply and invert transforms.
 * The factories fill the fields directly, and the product chains transforms so that the right-hand
 * one acts first. Points and vectors are then multiplied as columns, with the bottom row used only
 * by the projective variant. Determinant and inverse are delegated to System.Numerics, which means
 * transposing on the way in and, for the inverse, on the way back. The operations shown return new
 * values and leave their operands unchanged.
 */
using System.Numerics;

namespace Engine;

/// <summary>
/// 4×4 matrix acting on column vectors (p' = M·p); field mRC is row R, column C, and the
/// translation sits in the last column.
/// </summary>
public struct Mat4 : IEquatable<Mat4>
{
    /// <summary>
    /// The default value is all zeros, not identity, and maps every point to the origin.
    /// </summary>
    public float m00, m01, m02, m03;
    public float m10, m11, m12, m13;
    public float m20, m21, m22, m23;
    public float m30, m31, m32, m33;

    public static Mat4 Identity => new() { m00 = 1f, m11 = 1f, m22 = 1f, m33 = 1f };

    public static Mat4 Translation(Vec3 t)
    {
        var m = Identity;
        m.m03 = t.x;
        m.m13 = t.y;
        m.m23 = t.z;
        return m;
    }

    /// <summary>
    /// The 1 in m33 keeps a translation intact when matrices are multiplied. A zero scale component
    /// makes the matrix singular, so Inverse returns all zeros for it.
    /// </summary>
    public static Mat4 Scaling(Vec3 s) => new() { m00 = s.x, m11 = s.y, m22 = s.z, m33 = 1f };

    public static Mat4 Rotation(Quat q) => TranslateRotateScale(Vec3.Zero, q, Vec3.One);

    /// <summary>Scale first, then rotate, then translate.</summary>
    public static Mat4 TranslateRotateScale(Vec3 position, Quat rotation, Vec3 scale)
    {
        // Only the all-zero quaternion is replaced here. Other rotations must already have unit
        // length, since nothing normalises them and the terms below would otherwise distort the
        // result.
        var q = rotation.OrIdentity;
        float xx = q.x * q.x, yy = q.y * q.y, zz = q.z * q.z;
        float xy = q.x * q.y, xz = q.x * q.z, yz = q.y * q.z;
        float wx = q.w * q.x, wy = q.w * q.y, wz = q.w * q.z;
        // Each of the first three columns is a rotated axis times its scale component. For 90°
        // about y, yy and wy are both 0.5, so m00 and m22 become 0, m20 is -scale.x and m02 is
        // scale.z: forward turns to +x.
        return new Mat4
        {
            m00 = (1f - 2f * (yy + zz)) * scale.x,
            m10 = 2f * (xy + wz) * scale.x,
            m20 = 2f * (xz - wy) * scale.x,
            m01 = 2f * (xy - wz) * scale.y,
            m11 = (1f - 2f * (xx + zz)) * scale.y,
            m21 = 2f * (yz + wx) * scale.y,
            m02 = 2f * (xz + wy) * scale.z,
            m12 = 2f * (yz - wx) * scale.z,
            m22 = (1f - 2f * (xx + yy)) * scale.z,
            m03 = position.x,
            m13 = position.y,
            m23 = position.z,
            m33 = 1f,
        };
    }

    public readonly Vec3 TranslationPart => new(m03, m13, m23);

    /// <summary>
    /// The first three columns are the images of the axes and the last is the translation; an index
    /// outside 0..3 throws.
    /// </summary>
    public readonly Vec4 Column(int index) => index switch
    {
        0 => new Vec4(m00, m10, m20, m30),
        1 => new Vec4(m01, m11, m21, m31),
        2 => new Vec4(m02, m12, m22, m32),
        3 => new Vec4(m03, m13, m23, m33),
        _ => throw new IndexOutOfRangeException(),
    };

    /// <summary>
    /// Rows of a meet columns of b, so a * b applies b first and order matters. With scale 2 and
    /// translation 3 on x, translation * scaling takes 1 to 5, while scaling * translation takes it
    /// to 8.
    /// </summary>
    public static Mat4 operator *(Mat4 a, Mat4 b) => new()
    {
        m00 = a.m00 * b.m00 + a.m01 * b.m10 + a.m02 * b.m20 + a.m03 * b.m30,
        m01 = a.m00 * b.m01 + a.m01 * b.m11 + a.m02 * b.m21 + a.m03 * b.m31,
        m02 = a.m00 * b.m02 + a.m01 * b.m12 + a.m02 * b.m22 + a.m03 * b.m32,
        m03 = a.m00 * b.m03 + a.m01 * b.m13 + a.m02 * b.m23 + a.m03 * b.m33,
        m10 = a.m10 * b.m00 + a.m11 * b.m10 + a.m12 * b.m20 + a.m13 * b.m30,
        m11 = a.m10 * b.m01 + a.m11 * b.m11 + a.m12 * b.m21 + a.m13 * b.m31,
        m12 = a.m10 * b.m02 + a.m11 * b.m12 + a.m12 * b.m22 + a.m13 * b.m32,
        m13 = a.m10 * b.m03 + a.m11 * b.m13 + a.m12 * b.m23 + a.m13 * b.m33,
        m20 = a.m20 * b.m00 + a.m21 * b.m10 + a.m22 * b.m20 + a.m23 * b.m30,
        m21 = a.m20 * b.m01 + a.m21 * b.m11 + a.m22 * b.m21 + a.m23 * b.m31,
        m22 = a.m20 * b.m02 + a.m21 * b.m12 + a.m22 * b.m22 + a.m23 * b.m32,
        m23 = a.m20 * b.m03 + a.m21 * b.m13 + a.m22 * b.m23 + a.m23 * b.m33,
        m30 = a.m30 * b.m00 + a.m31 * b.m10 + a.m32 * b.m20 + a.m33 * b.m30,
        m31 = a.m30 * b.m01 + a.m31 * b.m11 + a.m32 * b.m21 + a.m33 * b.m31,
        m32 = a.m30 * b.m02 + a.m31 * b.m12 + a.m32 * b.m22 + a.m33 * b.m32,
        m33 = a.m30 * b.m03 + a.m31 * b.m13 + a.m32 * b.m23 + a.m33 * b.m33,
    };

    public static bool operator ==(Mat4 a, Mat4 b) => a.Equals(b);
    public static bool operator !=(Mat4 a, Mat4 b) => !a.Equals(b);

    /// <summary>Transforms a point of an affine matrix (translation applies).</summary>
    public readonly Vec3 TransformPoint(Vec3 p) => new(
        m00 * p.x + m01 * p.y + m02 * p.z + m03,
        m10 * p.x + m11 * p.y + m12 * p.z + m13,
        m20 * p.x + m21 * p.y + m22 * p.z + m23);

    /// <summary>Transforms a point with the perspective divide.</summary>
    public readonly Vec3 TransformPointProjective(Vec3 p)
    {
        var v = TransformPoint(p);
        // The bottom row gives the divisor. It is 1 for an affine matrix, so the result then
        // equals TransformPoint; where it is 0 the undivided point is returned instead of
        // infinities.
        var w = m30 * p.x + m31 * p.y + m32 * p.z + m33;
        return w == 0f ? v : v / w;
    }

    /// <summary>Transforms a direction or offset (no translation).</summary>
    public readonly Vec3 TransformVector(Vec3 v) => new(
        m00 * v.x + m01 * v.y + m02 * v.z,
        m10 * v.x + m11 * v.y + m12 * v.z,
        m20 * v.x + m21 * v.y + m22 * v.z);

    public readonly Mat4 Transposed => new()
    {
        m00 = m00,
        m01 = m10,
        m02 = m20,
        m03 = m30,
        m10 = m01,
        m11 = m11,
        m12 = m21,
        m13 = m31,
        m20 = m02,
        m21 = m12,
        m22 = m22,
        m23 = m32,
        m30 = m03,
        m31 = m13,
        m32 = m23,
        m33 = m33,
    };

    /// <summary>
    /// A transpose has the same determinant, so the converted matrix can be used as it is.
    /// </summary>
    public readonly float Determinant => ToNumerics(this).GetDeterminant();

    /// <summary>The inverse; all zeros when the matrix is singular.</summary>
    public static Mat4 Inverse(Mat4 m) =>
        Matrix4x4.Invert(ToNumerics(m), out var inv) ? FromNumerics(inv) : default;

    // System.Numerics uses row vectors, so its matrix is our transpose.
    private static Matrix4x4 ToNumerics(Mat4 m) => new(
        m.m00, m.m10, m.m20, m.m30,
        m.m01, m.m11, m.m21, m.m31,
        m.m02, m.m12, m.m22, m.m32,
        m.m03, m.m13, m.m23, m.m33);

    /// <summary>
    /// Undoes the transposition of ToNumerics: the translation comes back from M41, M42 and M43
    /// into the last column. Both mappings must change together, or Inverse returns a wrongly
    /// arranged matrix.
    /// </summary>
    private static Mat4 FromNumerics(Matrix4x4 n) => new()
    {
        m00 = n.M11,
        m10 = n.M12,
        m20 = n.M13,
        m30 = n.M14,
        m01 = n.M21,
        m11 = n.M22,
        m21 = n.M23,
        m31 = n.M24,
        m02 = n.M31,
        m12 = n.M32,
        m22 = n.M33,
        m32 = n.M34,
        m03 = n.M41,
        m13 = n.M42,
        m23 = n.M43,
        m33 = n.M44,
    };

    /// <summary>
    /// Compares exactly, without tolerance, so matrices that differ by rounding are unequal, and
    /// one holding NaN does not even equal itself.
    /// </summary>
    public readonly bool Equals(Mat4 o) =>
        m00 == o.m00 && m01 == o.m01 && m02 == o.m02 && m03 == o.m03 &&
        m10 == o.m10 && m11 == o.m11 && m12 == o.m12 && m13 == o.m13 &&
        m20 == o.m20 && m21 == o.m21 && m22 == o.m22 && m23 == o.m23 &&
        m30 == o.m30 && m31 == o.m31 && m32 == o.m32 && m33 == o.m33;

    public override readonly bool Equals(object? obj) => obj is Mat4 m && Equals(m);

    /// <summary>
    /// HashCode.Combine takes at most eight values, so the sixteen fields are hashed in two halves.
    /// </summary>
    public override readonly int GetHashCode() =>
        HashCode.Combine(HashCode.Combine(m00, m01, m02, m03, m10, m11, m12, m13),
            HashCode.Combine(m20, m21, m22, m23, m30, m31, m32, m33));
}
