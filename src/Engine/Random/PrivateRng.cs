namespace Engine;

/// <summary>A seeded generator of its own (same algorithm as the global one); values in [0, 1).</summary>
public sealed class PrivateRng
{
    private const float TwoToMinus24 = 1f / 16_777_216f;

    private Xoshiro128 gen;

    public PrivateRng(int seed)
    {
        gen = Xoshiro128.FromSeed(seed);
    }

    /// <summary>A generator seeded from a moment of the date service (callers whose seed is "the clock").</summary>
    public static PrivateRng FromTime(DateTime time) => new(Rng.SeedOf(time));

    public RngState State
    {
        get => gen.State;
        set => gen = value.IsZero ? Xoshiro128.FromSeed(0) : new Xoshiro128 { State = value };
    }

    public uint NextUInt() => gen.Next();

    /// <summary>Top 24 bits × 2⁻²⁴: a value in [0, 1).</summary>
    public float Next01() => (gen.Next() >> 8) * TwoToMinus24;

    /// <summary>An integer in [min, max); min when max ≤ min.</summary>
    public int Range(int min, int max)
    {
        var next = gen.Next();
        if (max <= min)
        {
            return min;
        }

        return (int)(min + (long)((next * (ulong)((long)max - min)) >> 32));
    }

    /// <summary>a + (b − a) × a value in [0, 1).</summary>
    public float Range(float a, float b) => a + (b - a) * Next01();
}
