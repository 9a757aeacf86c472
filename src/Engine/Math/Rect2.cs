/*
 * Stores a rectangle as a corner and a signed size, keeping a negative width or height as given.
 * The edge properties sort the two sides on each read, and Contains and Overlaps work from those
 * sorted edges, so it doesn't matter which corner was stored. Equality compares the four raw
 * fields instead, so two rectangles that cover the same area can still differ.
 */
using System.Globalization;

namespace Engine;

/// <summary>Rectangle from a corner (x, y) with width and height.</summary>
public struct Rect2 : IEquatable<Rect2>
{
    public float x;
    public float y;
    public float width;
    public float height;

    public Rect2(float x, float y, float width, float height)
    {
        this.x = x;
        this.y = y;
        this.width = width;
        this.height = height;
    }

    public static Rect2 FromMinMax(Vec2 min, Vec2 max) => new(min.x, min.y, max.x - min.x, max.y - min.y);

    public Vec2 Position
    {
        readonly get => new(x, y);
        set
        {
            x = value.x;
            y = value.y;
        }
    }

    public Vec2 Size
    {
        readonly get => new(width, height);
        set
        {
            width = value.x;
            height = value.y;
        }
    }

    /// <summary>
    /// With x = 5 and width = -3 the sides lie at 5 and 2, so XMin gives 2 and XMax gives 5.
    /// </summary>
    public readonly float XMin => MathF.Min(x, x + width);
    public readonly float XMax => MathF.Max(x, x + width);
    public readonly float YMin => MathF.Min(y, y + height);
    public readonly float YMax => MathF.Max(y, y + height);
    public readonly Vec2 Min => new(XMin, YMin);
    public readonly Vec2 Max => new(XMax, YMax);
    public readonly Vec2 Center => new(x + width * 0.5f, y + height * 0.5f);

    /// <summary>Edges count as inside.</summary>
    public readonly bool Contains(Vec2 p) => p.x >= XMin && p.x <= XMax && p.y >= YMin && p.y <= YMax;

    /// <summary>
    /// Rectangles that only touch also overlap, because the comparisons are inclusive: x ranges
    /// 0..2 and 2..4 meet at 2.
    /// </summary>
    public readonly bool Overlaps(Rect2 o) => XMin <= o.XMax && XMax >= o.XMin && YMin <= o.YMax && YMax >= o.YMin;

    public static bool operator ==(Rect2 a, Rect2 b) =>
        a.x == b.x && a.y == b.y && a.width == b.width && a.height == b.height;

    public static bool operator !=(Rect2 a, Rect2 b) => !(a == b);
    public readonly bool Equals(Rect2 other) => this == other;
    public override readonly bool Equals(object? obj) => obj is Rect2 r && Equals(r);
    public override readonly int GetHashCode() => HashCode.Combine(x, y, width, height);

    public override readonly string ToString() =>
        string.Create(CultureInfo.InvariantCulture, $"(x:{x:0.##}, y:{y:0.##}, width:{width:0.##}, height:{height:0.##})");
}
