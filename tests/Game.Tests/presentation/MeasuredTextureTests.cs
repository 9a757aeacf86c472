/*
 * Builds the fever ray and relic proc strip textures and compares single texels with expected
 * values, then checks the fever title's size at two ages. Each texture test creates its own
 * headless host before building and disposes it at the end.
 */
using Engine;
using TestSupport;

namespace Game.Tests.Presentation;

/// <summary>The run-time textures, checked at chosen texels.</summary>
public sealed class MeasuredTextureTests
{
    [Theory]
    [InlineData(0, 3, 0f)]
    [InlineData(31, 3, 0.7345f)]
    [InlineData(31, 0, 0f)]
    [InlineData(63, 4, 0f)]
    [InlineData(16, 2, 0.2338f)]
    public void The_fever_ray_fades_to_both_ends_and_across(int x, int y, float alpha)
    {
        using var host = new HeadlessHost();
        var ray = BraskFeverPresentation.BuildRay();
        Assert.Equal((64, 8), (ray.Width, ray.Height));
        var texel = ray.ReadPixel8(x, y);
        Assert.Equal(255, texel.r);
        // One byte either way absorbs rounding: 0.7345 becomes 187, so 186 to 188 passes.
        Assert.InRange(texel.a, Rgba8.ToByte(alpha) - 1, Rgba8.ToByte(alpha) + 1);
    }

    /// <summary>
    /// Row 2 and column 9 each halve the full 0.79 to 0.395; where they meet, the two fades
    /// multiply to a quarter, 0.1975.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 0)]
    [InlineData(12, 48, 0.79f)]
    [InlineData(12, 95, 0)]
    [InlineData(2, 48, 0.395f)]
    [InlineData(12, 9, 0.395f)]
    [InlineData(2, 9, 0.1975f)]
    public void The_relic_proc_strip_is_soot_with_soft_edges(int row, int column, float maxAlpha)
    {
        using var host = new HeadlessHost();
        var strip = BraskRelicProcHUD.BuildStrip();
        Assert.Equal((96, 24), (strip.Width, strip.Height));
        // The cases give row first, but ReadPixel8 takes x first, so the order is swapped here.
        var texel = strip.ReadPixel8(column, row);
        Assert.Equal(Rgba8.ToByte(0.025f), texel.r);
        Assert.Equal(Rgba8.ToByte(0.018f), texel.b);
        if (maxAlpha == 0f)
        {
            // Noise scales the alpha, so at a fully faded edge it has nothing to move and the
            // match must be exact.
            Assert.Equal(0, texel.a);
        }
        else
        {
            // Mid-strip only the noise (0.87 to 1) moves the alpha.
            Assert.InRange(texel.a, Rgba8.ToByte(0.87f * maxAlpha) - 1, Rgba8.ToByte(maxAlpha) + 1);
        }
    }

    [Theory]
    [InlineData(0f, 61)]
    [InlineData(2f, 49)]
    public void The_fever_title_settles_from_61_to_49(float age, int size)
    {
        Assert.Equal(size, BraskFeverPresentation.TitleSize(age));
    }
}
