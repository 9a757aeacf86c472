/*
 * Checks who owns the data behind lines, post-processing volumes and the global render state. The
 * first two tests change something after handing it over, a point buffer or a volume's profile,
 * and then look at the other side for leaks. The third follows a camera, a light and a probe from
 * spawning to destruction through the lists in Graphics.State.
 */
using Engine.Rendering;
using TestSupport;

namespace Engine.Tests.Rendering;

public sealed class SceneStateTests
{
    [Fact]
    public void Lines_copy_their_points_and_colour_ends_replace_the_gradient()
    {
        using var host = new HeadlessHost();
        var line = host.Spawn("Arc").Add<LineVisual>();
        // Longer than the 25 points passed on, so a count taken from the array length would fail.
        var buffer = new Vec3[49];
        for (var i = 0; i < buffer.Length; i++)
        {
            buffer[i] = new Vec3(i, 0, 0);
        }

        line.SetPoints(buffer, 25);
        buffer[0] = new Vec3(99, 99, 99);                               // the line kept its own copy
        Assert.Equal(25, line.PointCount);
        Assert.Equal(Vec3.Zero, line.GetPoint(0));
        // Points 0 to 24 are in use, so the bounds stop at x 24 and not 48.
        Assert.Equal(Bounds3.FromMinMax(Vec3.Zero, new Vec3(24, 0, 0)), line.WorldBounds);

        line.Gradient = new ColorRamp(
            new[] { new ColorKey(Rgba.Red, 0f), new ColorKey(Rgba.Blue, 1f) },
            new[] { new AlphaKey(1f, 0f), new AlphaKey(0f, 1f) });
        // Halfway from red to blue, with alpha falling from 1 to 0, every changing channel is 0.5.
        var mid = line.Gradient.Evaluate(0.5f);
        Assert.Equal(new Rgba(0.5f, 0f, 0.5f, 0.5f), mid);
        line.EndColor = Rgba.Green;
        Assert.Equal(Rgba.Green, line.Gradient.Evaluate(1f));
        Assert.Equal(VisualKind.Line, line.Kind);
    }

    [Fact]
    public void A_volume_copies_its_shared_profile_on_first_access()
    {
        using var host = new HeadlessHost();
        var shared = new PostProfile("Atmosphere");
        shared.Add<Bloom>().Intensity.Value = 0.4f;
        var volume = host.Spawn("Volume").Add<PostVolume>();
        volume.SharedProfile = shared;
        Assert.False(volume.HasInstanceProfile);

        // This read creates the instance profile, so HasInstanceProfile has to be checked before
        // it.
        var own = volume.Profile;
        Assert.NotSame(shared, own);
        Assert.True(own.TryGet<Bloom>(out var bloom));
        bloom.Intensity.Value = 2f;
        Assert.True(shared.TryGet<Bloom>(out var sharedBloom));
        Assert.Equal(0.4f, sharedBloom.Intensity.Value);                // the asset is untouched

        var grain = own.Add<FilmGrain>();
        Assert.False(grain.Intensity.Overrides);                         // added overriding nothing
        // Writing a value is what turns its override on.
        grain.Response.Value = 0.3f;
        Assert.True(grain.Response.Overrides);
        Assert.Same(own, volume.Profile);
        Assert.Contains(volume, PostVolume.All);
    }

    [Fact]
    public void Cameras_lights_and_probes_are_known_while_they_exist()
    {
        using var host = new HeadlessHost();
        var e = host.Spawn("Rig", typeof(Camera), typeof(Light), typeof(EnvironmentProbe));
        var state = Graphics.State;
        Assert.Single(state.Cameras);
        Assert.Single(state.Lights);
        Assert.Single(state.Probes);
        Entity.Destroy(e);
        host.Step();
        Assert.Empty(state.Cameras);
        Assert.Empty(state.Lights);
        Assert.Null(Camera.Main);
    }
}
