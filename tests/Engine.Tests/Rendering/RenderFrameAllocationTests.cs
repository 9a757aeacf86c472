/*
 * Drives 50 two-material renderers and a particle system through the local Frame function and
 * demands that a warm frame allocates nothing. The warm-up has to run first, so that buffers and
 * the particle count reach their steady size before AllocationProbe measures.
 */
using Engine.Rendering;
using TestSupport;

namespace Engine.Tests.Rendering;

public sealed class RenderFrameAllocationTests
{
    [Fact]
    public void Updating_blocks_and_simulating_particles_allocates_nothing_once_warm()
    {
        using var host = new HeadlessHost();
        var renderers = new List<MeshVisual>();
        var material = new Material(Graphics.FindShader(ShaderCatalogue.Lit));
        for (var i = 0; i < 50; i++)
        {
            var r = host.Spawn("R" + i, typeof(MeshHolder), typeof(MeshVisual)).Get<MeshVisual>()!;
            r.Materials = new[] { material, material };
            renderers.Add(r);
        }
        var ps = host.Spawn("P").Add<Particles>();
        ps.Emission.RateOverTime = 300f;
        ps.Main.StartLifetime = 1f;
        ps.Play();
        var block = new OverrideBlock();
        var id = ShaderIds.Of("_EmissionColor");
        var state = Graphics.State;

        void Frame(float t)
        {
            foreach (var r in renderers)
            {
                r.ReadOverrides(block);
                block.SetColor(id, new Rgba(t, t, t, 1));
                r.ApplyOverrides(block);
                r.ApplyOverrides(block, 1);
            }
            state.Advance(1f / 60f);
        }

        // 120 frames of 1/60 s are two seconds, twice the particle lifetime, so births and deaths
        // balance by then.
        for (var f = 0; f < 120; f++)
        {
            Frame(f);
        }

        var next = 120;
        var allocated = AllocationProbe.LeastPerWindow(() =>
        {
            for (var f = 0; f < 30; f++)
            {
                Frame(next++);
            }
        });
        Assert.Equal(0, allocated);
        // 300 particles a second living one second settle near 300; the range allows for rounding
        // at frame edges.
        Assert.InRange(ps.ParticleCount, 290, 310);
    }
}
