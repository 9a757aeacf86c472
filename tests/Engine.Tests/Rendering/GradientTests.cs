/*
 * Checks how a line visual takes over a colour ramp: it keeps keys of its own, so callers may
 * reuse one ramp and its arrays every frame. While the key counts stay the same, setting the keys
 * and assigning the ramp must not allocate.
 */
using Engine.Rendering;
using TestSupport;

namespace Engine.Tests.Rendering;

public sealed class GradientTests
{
    [Fact]
    public void A_line_takes_new_key_values_in_place_without_allocating_while_the_counts_stay()
    {
        using var host = new HeadlessHost();
        var line = host.Spawn("Current").Add<LineVisual>();
        var colors = new[] { new ColorKey(Rgba.Red, 0f), new ColorKey(Rgba.Blue, 1f) };
        var alphas = new[] { new AlphaKey(0f, 0f), new AlphaKey(0.3f, 0.28f), new AlphaKey(0.2f, 0.72f), new AlphaKey(0f, 1f) };
        var ramp = new ColorRamp(colors, alphas);
        line.Gradient = ramp;
        alphas[1] = new AlphaKey(0.9f, 0.28f);
        Assert.Equal(0.3f, line.Gradient.AlphaKeys[1].Alpha); // the line holds its own keys

        // These rounds use the same counts as the measured loop, two colours and four alphas, so
        // storage is already sized when measuring begins.
        for (var warm = 0; warm < 3; warm++)
        {
            ramp.SetKeys(colors, alphas);
            line.Gradient = ramp;
        }

        var allocated = AllocationProbe.LeastPerWindow(() =>
        {
            for (var frame = 0; frame < 100; frame++)
            {
                alphas[1] = new AlphaKey(frame / 100f, 0.28f);
                ramp.SetKeys(colors, alphas);
                line.Gradient = ramp;
            }
        });

        Assert.Equal(0, allocated);
        // The last frame wrote 99 / 100 at time 0.28, and evaluating exactly on a key returns that
        // key's alpha.
        Assert.Equal(0.99f, line.Gradient.Evaluate(0.28f).a, 5);

        // A different count still works; keys are kept in time order.
        ramp.SetKeys([new ColorKey(Rgba.Green, 1f), new ColorKey(Rgba.Red, 0f), new ColorKey(Rgba.Blue, 0.5f)], [new AlphaKey(1f, 0f)]);
        line.Gradient = ramp;
        Assert.Equal([0f, 0.5f, 1f], line.Gradient.ColorKeys.Select(k => k.Time));
        Assert.Equal(Rgba.Blue, line.Gradient.Evaluate(0.5f));
        // Assigning null is accepted and makes the line evaluate to white.
        line.Gradient = null!;
        Assert.Equal(Rgba.White, line.Gradient.Evaluate(0.5f));
    }
}
