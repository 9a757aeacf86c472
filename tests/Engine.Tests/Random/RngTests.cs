/*
 * Checks two generators: the static Rng, whose state can be seeded, saved and put back, and
 * PrivateRng, which is created from a seed. Rng's state outlives a single test, so tests that
 * compare draws first set State or call Seed. The conversion tests save State, take a raw word,
 * restore State and draw again, which turns the same word into an integer or a float that can be
 * checked against a formula.
 */
namespace Engine.Tests.RandomChecks;

public class RngTests
{
    [Fact]
    public void Steps_match_the_reference_xoshiro128_starstar_sequence()
    {
        Rng.State = new RngState(1, 2, 3, 4);
        // With s1 = 2 the output is rotl(2 * 5, 7) * 9 = 1280 * 9 = 11520. The step then leaves s1
        // at 0, hence the zero that follows.
        Assert.Equal(11520u, Rng.NextUInt());
        Assert.Equal(0u, Rng.NextUInt());
        Assert.Equal(5927040u, Rng.NextUInt());
    }

    [Fact]
    public void Saved_state_restores_the_same_draws()
    {
        Rng.Seed(1234);
        var saved = Rng.State;
        // The integer draw becomes a float in this array; values below 999 convert exactly, so
        // equality still holds.
        var first = new[] { Rng.Value(), Rng.Range(0f, 10f), Rng.Range(0, 999) };
        Rng.State = saved;
        var second = new[] { Rng.Value(), Rng.Range(0f, 10f), Rng.Range(0, 999) };
        Assert.Equal(first, second);

        Rng.Seed(1234);
        Assert.Equal(saved, Rng.State);
        Rng.Seed(1235);
        Assert.NotEqual(saved, Rng.State);
    }

    [Fact]
    public void An_all_zero_state_is_replaced_with_a_warning_and_never_wedges()
    {
        var log = new RecordingLogSink();
        Log.AddSink(log);
        try
        {
            Rng.State = default;
            Assert.True(log.Contains(LogLevel.Warning, "Random generator state was all zero"));
            Assert.False(Rng.State.IsZero);
            Rng.Seed(0);
            var seedZero = Rng.State;
            Rng.State = default;
            // A zero state and seed 0 must lead to the same replacement state.
            Assert.Equal(seedZero, Rng.State);
            var draws = Enumerable.Range(0, 20).Select(_ => Rng.Range(0, 1000)).Distinct().Count();
            Assert.True(draws > 10);
        }
        finally
        {
            Log.RemoveSink(log);
        }
    }

    [Theory]
    [InlineData(0, 1000)]
    [InlineData(-5, 5)]
    [InlineData(int.MinValue, int.MaxValue)]
    [InlineData(7, 8)]
    public void Integer_range_follows_the_64_bit_formula(int min, int max)
    {
        Rng.Seed(99);
        for (var i = 0; i < 200; i++)
        {
            var saved = Rng.State;
            var raw = Rng.NextUInt();
            Rng.State = saved;
            var value = Rng.Range(min, max);
            // Widening to long before subtracting matters for the full int range, whose span of
            // 4294967295 overflows int. For -5 to 5 a raw word of 0x80000000 gives 10 / 2 = 5, so
            // the value is 0.
            Assert.Equal(min + (long)(((ulong)raw * (ulong)((long)max - min)) >> 32), value);
            Assert.InRange(value, min, max - 1);
        }
    }

    [Fact]
    public void Empty_integer_range_gives_min_and_value_is_the_top_24_bits_over_2_24_minus_1()
    {
        Assert.Equal(5, Rng.Range(5, 5));
        Assert.Equal(5, Rng.Range(5, 2));
        Rng.Seed(3);
        for (var i = 0; i < 100; i++)
        {
            var saved = Rng.State;
            var raw = Rng.NextUInt();
            Rng.State = saved;
            Assert.Equal((float)((raw >> 8) / 16777215d), Rng.Value());
        }

        Assert.Equal(1f, (float)(0xFFFFFFFFu >> 8) / 16777215f);
    }

    [Fact]
    public void Draws_allocate_nothing()
    {
        Rng.Seed(1);
        var rng = new PrivateRng(2);
        // One call of each generator runs before measuring, so first-use costs stay out of the
        // window.
        Rng.Value();
        rng.Next01();
        var allocated = TestSupport.AllocationProbe.LeastPerWindow(() =>
        {
            for (var i = 0; i < 1000; i++)
            {
                Rng.Value();
                Rng.Range(0, 10);
                Rng.InsideUnitSphere();
                rng.Next01();
            }
        });

        Assert.Equal(0, allocated);
    }

    [Fact]
    public void Points_in_the_unit_sphere_stay_inside()
    {
        Rng.Seed(8);
        for (var i = 0; i < 500; i++)
        {
            Assert.True(Rng.InsideUnitSphere().LengthSquared <= 1f);
        }
    }

    [Fact]
    public void Private_generators_are_deterministic_per_seed_and_below_one()
    {
        var a = new PrivateRng(492);
        var b = new PrivateRng(492);
        var c = new PrivateRng(852);
        var same = true;
        for (var i = 0; i < 1000; i++)
        {
            var x = a.Next01();
            Assert.Equal(x, b.Next01());
            Assert.InRange(x, 0f, 0.99999995f);
            same &= x == c.Next01();
        }

        Assert.False(same);
        // The largest 24-bit value times 2^-24 is 1 - 2^-24, so Next01 stays below one, unlike
        // Rng.Value, whose divisor lets it reach 1.
        Assert.Equal(0.99999994f, (0xFFFFFFFFu >> 8) * (1f / 16777216f));
    }
}
