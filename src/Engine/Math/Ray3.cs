/*
 * Pairs a start point with a direction that the constructor passes through Vec3.Normalized, so At
 * measures true distance unless the given direction was near zero.
 */
namespace Engine;

/// <summary>A half-line; the direction is normalised on construction.</summary>
public struct Ray3
{
    public Vec3 origin;
    public Vec3 direction;

    public Ray3(Vec3 origin, Vec3 direction)
    {
        this.origin = origin;
        this.direction = direction.Normalized;
    }

    public readonly Vec3 At(float distance) => origin + direction * distance;

    public override readonly string ToString() => $"Origin: {origin}, Dir: {direction}";
}
