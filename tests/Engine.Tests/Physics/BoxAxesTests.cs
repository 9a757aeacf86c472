using Engine.Physics;

namespace Engine.Tests.Physics;

public sealed class BoxAxesTests
{
    /// <summary>
    /// Box pairs taken down once and then moved about, as a sweep moves its hull: the short form must say
    /// apart exactly when the full test does, with the same depth to the bit, or the sweep's pushes drift.
    /// </summary>
    [Theory]
    [InlineData(1, true)]
    [InlineData(2, true)]
    [InlineData(3, false)]
    public void Taken_down_axes_find_a_moved_pair_apart_exactly_as_the_full_test(int seed, bool turned)
    {
        var rng = new PrivateRng(seed);
        float Any(float span) => span * (rng.Next01() - 0.5f);
        Quat Turn() => turned ? Quat.FromEuler(Any(360f), Any(360f), Any(360f)) : Quat.Identity;
        Vec3 Half() => new(0.01f + rng.Next01() * 0.5f, 0.005f + rng.Next01() * 0.05f, 0.01f + rng.Next01() * 0.2f);
        var apart = 0;
        var met = 0;
        for (var pair = 0; pair < 200; pair++)
        {
            var start = WorldShape.Box(new Vec3(Any(0.6f), Any(0.1f), Any(0.6f)), Turn(), Half());
            var b = WorldShape.Box(new Vec3(Any(0.6f), Any(0.1f), Any(0.6f)), Turn(), Half());
            Narrow.Prepare(start, b, out var axes);
            for (var move = 0; move < 20; move++)
            {
                var a = start;
                a.Translate(new Vec3(Any(0.4f), Any(0.1f), Any(0.4f)));
                var separated = Narrow.Separated(a, b, axes, out var gap);
                var touching = Narrow.Collide(a, b, out _, out var depth, out _, wantPoint: false);
                Assert.Equal(!touching, separated);
                if (separated)
                {
                    Assert.Equal(BitConverter.SingleToInt32Bits(depth), BitConverter.SingleToInt32Bits(gap));
                    apart++;
                }
                else
                {
                    met++;
                }
            }
        }

        // Both answers were put to the test.
        Assert.True(apart > 100 && met > 100, $"{apart} apart, {met} met");
    }
}
