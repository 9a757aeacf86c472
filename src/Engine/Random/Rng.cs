namespace Engine;

/// <summary>
/// The global generator behind every rule draw. Its state is four words that the run saves and
/// restores. Each thread draws from its own generator (the app draws on the main thread only), so
/// tests running side by side do not disturb each other's sequences.
/// </summary>
public static class Rng
{
    private const double TopOf24Bits = 16_777_215d;

    [ThreadStatic]
    private static Xoshiro128 gen;

    [ThreadStatic]
    private static bool seeded;

    /// <summary>The state words. Setting all zeros (a blank save) installs the seed-0 state and warns.</summary>
    public static RngState State
    {
        get
        {
            EnsureSeeded();
            return gen.State;
        }
        set
        {
            seeded = true;
            if (value.IsZero)
            {
                Log.Warning("Random generator state was all zero; replaced with the default state.");
                gen = Xoshiro128.FromSeed(0);
                return;
            }

            gen.State = value;
        }
    }

    /// <summary>Fills the state from an integer seed by SplitMix32.</summary>
    public static void Seed(int seed)
    {
        gen = Xoshiro128.FromSeed(seed);
        seeded = true;
    }

    /// <summary>Seeds from a moment read off the date service (the app at start-up).</summary>
    public static void SeedFromTime(DateTime time) => Seed(SeedOf(time));

    /// <summary>Back to the fixed seed-0 state (start-up hooks and test reset).</summary>
    public static void Reset() => Seed(0);

    /// <summary>The next raw 32-bit word.</summary>
    public static uint NextUInt()
    {
        EnsureSeeded();
        return gen.Next();
    }

    /// <summary>A value in [0, 1], both ends included: the top 24 bits over 2²⁴ − 1.</summary>
    public static float Value() => (float)((NextUInt() >> 8) / TopOf24Bits);

    /// <summary>An integer in [min, max): min + floor(next × (max − min) / 2³²); min when max ≤ min.</summary>
    public static int Range(int min, int max)
    {
        var next = NextUInt();
        if (max <= min)
        {
            return min;
        }

        var span = (ulong)((long)max - min);
        return (int)(min + (long)((next * span) >> 32));
    }

    /// <summary>a + (b − a) × value, both ends reachable.</summary>
    public static float Range(float a, float b) => a + (b - a) * Value();

    /// <summary>A point in the unit ball, by rejection.</summary>
    public static Vec3 InsideUnitSphere()
    {
        while (true)
        {
            var p = new Vec3(Range(-1f, 1f), Range(-1f, 1f), Range(-1f, 1f));
            if (p.LengthSquared <= 1f)
            {
                return p;
            }
        }
    }

    /// <summary>A unit direction, uniform over the sphere.</summary>
    public static Vec3 OnUnitSphere()
    {
        while (true)
        {
            var p = InsideUnitSphere();
            var sq = p.LengthSquared;
            if (sq > 1e-6f)
            {
                return p / MathF.Sqrt(sq);
            }
        }
    }

    internal static int SeedOf(DateTime time)
    {
        var ticks = time.Ticks;
        return (int)ticks ^ (int)(ticks >> 32);
    }

    private static void EnsureSeeded()
    {
        if (!seeded)
        {
            gen = Xoshiro128.FromSeed(0);
            seeded = true;
        }
    }
}
