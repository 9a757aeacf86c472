/*
 * Holds four words that Next advances in place and FromSeed fills by four chained SplitMix32
 * calls; a copied struct draws on separately from the same point.
 */
using System.Numerics;

namespace Engine;

/// <summary>The xoshiro128** step and SplitMix32 seeding, shared by the global and private generators.</summary>
internal struct Xoshiro128
{
    public uint s0;
    public uint s1;
    public uint s2;
    public uint s3;

    public uint Next()
    {
        var result = BitOperations.RotateLeft(s1 * 5u, 7) * 9u;
        // Taken before s1 changes below; each XOR reads words already updated, so their order
        // fixes the sequence a saved state replays.
        var t = s1 << 9;
        s2 ^= s0;
        s3 ^= s1;
        s1 ^= s2;
        s0 ^= s3;
        s2 ^= t;
        s3 = BitOperations.RotateLeft(s3, 11);
        return result;
    }

    public static Xoshiro128 FromSeed(int seed)
    {
        var sm = (uint)seed;
        var g = new Xoshiro128
        {
            s0 = SplitMix32(ref sm),
            s1 = SplitMix32(ref sm),
            s2 = SplitMix32(ref sm),
            s3 = SplitMix32(ref sm),
        };
        // An all-zero state steps to itself, so one bit is set to keep Next moving.
        if ((g.s0 | g.s1 | g.s2 | g.s3) == 0)
        {
            g.s0 = 1u;
        }

        return g;
    }

    public static uint SplitMix32(ref uint state)
    {
        state += 0x9E3779B9u;
        var z = state;
        z = (z ^ (z >> 16)) * 0x85EBCA6Bu;
        z = (z ^ (z >> 13)) * 0xC2B2AE35u;
        return z ^ (z >> 16);
    }

    public RngState State
    {
        readonly get => new((int)s0, (int)s1, (int)s2, (int)s3);
        // Stores zeros as given; Rng and PrivateRng test IsZero before assigning.
        set
        {
            s0 = (uint)value.s0;
            s1 = (uint)value.s1;
            s2 = (uint)value.s2;
            s3 = (uint)value.s3;
        }
    }
}
