/*
 * Represents a colour as four floats, with arithmetic, blending and conversions to and from HSV,
 * bytes and hex text. The operators work on alpha as well as RGB and don't clamp. Range limits
 * apply only on the way to bytes, where Rgba8.ToByte rounds and clamps, so ToRgba8 and the hex
 * writers lose whatever lies outside 0..1. Parsing hex goes the other way, packing the digits into
 * an Rgba8 and widening that.
 */
using System.Globalization;

namespace Engine;

/// <summary>Float colour; components above 1 are allowed (bright emission).</summary>
public struct Rgba : IEquatable<Rgba>
{
    public float r;
    public float g;
    public float b;
    public float a;

    public Rgba(float r, float g, float b, float a = 1f)
    {
        this.r = r;
        this.g = g;
        this.b = b;
        this.a = a;
    }

    public static Rgba White => new(1f, 1f, 1f, 1f);
    public static Rgba Black => new(0f, 0f, 0f, 1f);
    public static Rgba Clear => default;
    public static Rgba Red => new(1f, 0f, 0f, 1f);
    public static Rgba Green => new(0f, 1f, 0f, 1f);
    public static Rgba Blue => new(0f, 0f, 1f, 1f);
    public static Rgba Yellow => new(1f, 0.92156863f, 0.015686275f, 1f);
    public static Rgba Gray => new(0.5f, 0.5f, 0.5f, 1f);

    public readonly Rgba WithAlpha(float alpha) => new(r, g, b, alpha);

    public static Rgba operator +(Rgba x, Rgba y) => new(x.r + y.r, x.g + y.g, x.b + y.b, x.a + y.a);
    public static Rgba operator -(Rgba x, Rgba y) => new(x.r - y.r, x.g - y.g, x.b - y.b, x.a - y.a);
    public static Rgba operator *(Rgba x, Rgba y) => new(x.r * y.r, x.g * y.g, x.b * y.b, x.a * y.a);
    public static Rgba operator *(Rgba x, float s) => new(x.r * s, x.g * s, x.b * s, x.a * s);
    public static Rgba operator *(float s, Rgba x) => x * s;
    public static Rgba operator /(Rgba x, float s) => new(x.r / s, x.g / s, x.b / s, x.a / s);
    public static bool operator ==(Rgba x, Rgba y) => x.r == y.r && x.g == y.g && x.b == y.b && x.a == y.a;
    public static bool operator !=(Rgba x, Rgba y) => !(x == y);

    public static Rgba Lerp(Rgba x, Rgba y, float t) => LerpUnbounded(x, y, Scalar.Clamp01(t));

    /// <summary>
    /// A t outside 0..1 extrapolates past x or y, which can give components below 0 or above 1.
    /// </summary>
    public static Rgba LerpUnbounded(Rgba x, Rgba y, float t) =>
        new(x.r + (y.r - x.r) * t, x.g + (y.g - x.g) * t, x.b + (y.b - x.b) * t, x.a + (y.a - x.a) * t);

    public readonly float MaxComponent => MathF.Max(r, MathF.Max(g, b));

    /// <summary>Hexcone HSV of the RGB part; hue in [0, 1).</summary>
    public readonly void ToHsv(out float h, out float s, out float v)
    {
        var max = MathF.Max(r, MathF.Max(g, b));
        var min = MathF.Min(r, MathF.Min(g, b));
        var delta = max - min;
        v = max;
        // Black has no saturation to measure, and the test avoids dividing by a zero max.
        s = max <= 0f ? 0f : delta / max;
        // Greys have no hue, so 0 is reported; leaving here also keeps a zero delta out of the
        // divisions below.
        if (delta <= 0f)
        {
            h = 0f;
            return;
        }

        float hue;
        // Hue is first counted in sixths of a turn from the strongest component: red at 0, green
        // at 2, blue at 4. For (0, 0.5, 1) delta is 1, so hue is 4 + (0 - 0.5) / 1 = 3.5, or about
        // 0.583 of a turn.
        if (max == r)
        {
            hue = (g - b) / delta;
        }
        else if (max == g)
        {
            hue = 2f + (b - r) / delta;
        }
        else
        {
            hue = 4f + (r - g) / delta;
        }

        hue /= 6f;
        // Only the red branch goes negative, when blue exceeds green: (1, 0, 0.5) gives -0.5 / 6,
        // about -0.083, which becomes about 0.917.
        if (hue < 0f)
        {
            hue += 1f;
        }

        // Adding 1 to a tiny negative hue can round to exactly 1, which the half-open range
        // excludes.
        h = hue >= 1f ? 0f : hue;
    }

    /// <summary>Colour from hue (turns, wrapped), saturation and value; alpha 1.</summary>
    public static Rgba FromHsv(float h, float s, float v)
    {
        if (s <= 0f)
        {
            return new Rgba(v, v, v, 1f);
        }

        // Wrapping makes 1.25 and -0.75 both act as 0.25. After the scaling by 6, the whole part
        // picks the sector and f is the position inside it.
        var hh = Scalar.Wrap(h, 1f) * 6f;
        var sector = (int)MathF.Floor(hh);
        var f = hh - sector;
        // p is the weakest component, q falls across odd sectors and t rises across even ones. For
        // h = 0.25, s = 1, v = 1 the sector is 1 and f is 0.5, so q is 0.5 and the colour is (0.5,
        // 1, 0).
        var p = v * (1f - s);
        var q = v * (1f - s * f);
        var t = v * (1f - s * (1f - f));
        return sector switch
        {
            0 => new Rgba(v, t, p, 1f),
            1 => new Rgba(q, v, p, 1f),
            2 => new Rgba(p, v, t, 1f),
            3 => new Rgba(p, q, v, 1f),
            4 => new Rgba(t, p, v, 1f),
            _ => new Rgba(v, p, q, 1f),
        };
    }

    public readonly Rgba8 ToRgba8() => new(Rgba8.ToByte(r), Rgba8.ToByte(g), Rgba8.ToByte(b), Rgba8.ToByte(a));

    /// <summary>Rich-text hex: six upper-case digits (RRGGBB), halves away from zero.</summary>
    public readonly string ToHex() =>
        string.Create(CultureInfo.InvariantCulture, $"{Rgba8.ToByte(r):X2}{Rgba8.ToByte(g):X2}{Rgba8.ToByte(b):X2}");

    /// <summary>Eight upper-case digits (RRGGBBAA).</summary>
    public readonly string ToHexWithAlpha() => ToHex() + Rgba8.ToByte(a).ToString("X2", CultureInfo.InvariantCulture);

    /// <summary>Reads "#RGB", "#RRGGBB" or "#RRGGBBAA" (the "#" optional).</summary>
    public static bool TryParseHex(string? text, out Rgba colour)
    {
        // Assigned first so that a failed parse leaves transparent black in the out parameter.
        colour = default;
        if (string.IsNullOrEmpty(text))
        {
            return false;
        }

        var s = text.AsSpan();
        if (s[0] == '#')
        {
            s = s[1..];
        }

        if (s.Length == 3)
        {
            // Each short digit is doubled, so F80 becomes FF8800, and the six-digit text goes
            // through this method once more.
            Span<char> wide = stackalloc char[6] { s[0], s[0], s[1], s[1], s[2], s[2] };
            return TryParseHex(new string(wide), out colour);
        }

        // AllowHexSpecifier accepts hex digits only, without sign, spaces or prefix, and eight
        // digits just fill a uint, so the value can't overflow.
        if ((s.Length != 6 && s.Length != 8) ||
            !uint.TryParse(s, NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out var value))
        {
            return false;
        }

        if (s.Length == 6)
        {
            // Appends an opaque alpha so that both lengths share one layout: FF8800 becomes
            // FF8800FF.
            value = (value << 8) | 0xFF;
        }

        colour = new Rgba8((byte)(value >> 24), (byte)(value >> 16), (byte)(value >> 8), (byte)value).ToRgba();
        return true;
    }

    public readonly bool Equals(Rgba other) => this == other;
    public override readonly bool Equals(object? obj) => obj is Rgba c && Equals(c);
    public override readonly int GetHashCode() => HashCode.Combine(r, g, b, a);

    public override readonly string ToString() =>
        string.Create(CultureInfo.InvariantCulture, $"RGBA({r:0.###}, {g:0.###}, {b:0.###}, {a:0.###})");
}
