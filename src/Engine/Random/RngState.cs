/*
 * Carries generator state as signed words that Xoshiro128 casts bit for bit to and from its
 * unsigned ones, so a restored sequence continues unchanged.
 */
namespace Engine;

/// <summary>The four words of a xoshiro128** generator, saved and restored as a value.</summary>
public struct RngState : IEquatable<RngState>
{
    public int s0;
    public int s1;
    public int s2;
    public int s3;

    public RngState(int s0, int s1, int s2, int s3)
    {
        this.s0 = s0;
        this.s1 = s1;
        this.s2 = s2;
        this.s3 = s3;
    }

    /// <summary>
    /// OR keeps every set bit, so one nonzero word makes this false; from all zeros the generator
    /// would yield only zeros.
    /// </summary>
    public readonly bool IsZero => (s0 | s1 | s2 | s3) == 0;

    public static bool operator ==(RngState a, RngState b) => a.s0 == b.s0 && a.s1 == b.s1 && a.s2 == b.s2 && a.s3 == b.s3;
    public static bool operator !=(RngState a, RngState b) => !(a == b);
    public readonly bool Equals(RngState other) => this == other;
    public override readonly bool Equals(object? obj) => obj is RngState s && Equals(s);
    public override readonly int GetHashCode() => HashCode.Combine(s0, s1, s2, s3);
    public override readonly string ToString() => $"{{{s0}, {s1}, {s2}, {s3}}}";
}
