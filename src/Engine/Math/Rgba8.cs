/*
 * Stores a colour in four bytes and holds ToByte, the rounding rule that Rgba uses for its byte
 * and hex output. Widening to Rgba is implicit, while narrowing must be written as a cast because
 * it rounds and clamps.
 */
namespace Engine;

/// <summary>8-bit colour.</summary>
public struct Rgba8 : IEquatable<Rgba8>
{
    public byte r;
    public byte g;
    public byte b;
    public byte a;

    public Rgba8(byte r, byte g, byte b, byte a = 255)
    {
        this.r = r;
        this.g = g;
        this.b = b;
        this.a = a;
    }

    /// <summary>×255 to the nearest, halves away from zero, clamped to 0..255.</summary>
    public static byte ToByte(float value)
    {
        // NaN fails both range tests below and would reach the byte cast, whose result for NaN is
        // unspecified.
        if (float.IsNaN(value))
        {
            return 0;
        }

        // An input of 0.5 scales to 127.5 and rounds up to 128.
        var scaled = Scalar.RoundHalfAway((double)value * 255d);
        return scaled <= 0d ? (byte)0 : scaled >= 255d ? (byte)255 : (byte)scaled;
    }

    public readonly Rgba ToRgba() => new(r / 255f, g / 255f, b / 255f, a / 255f);

    public static implicit operator Rgba(Rgba8 c) => c.ToRgba();

    public static explicit operator Rgba8(Rgba c) => c.ToRgba8();

    public static bool operator ==(Rgba8 x, Rgba8 y) => x.r == y.r && x.g == y.g && x.b == y.b && x.a == y.a;
    public static bool operator !=(Rgba8 x, Rgba8 y) => !(x == y);
    public readonly bool Equals(Rgba8 other) => this == other;
    public override readonly bool Equals(object? obj) => obj is Rgba8 c && Equals(c);
    public override readonly int GetHashCode() => HashCode.Combine(r, g, b, a);
    public override readonly string ToString() => $"RGBA({r}, {g}, {b}, {a})";
}
