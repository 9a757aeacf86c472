/*
 * Times the per-frame work of RenderState with 200 mesh renderers and 10 particle systems. Frame
 * runs Overrides, which rewrites the override values of each renderer through one shared block,
 * and then Simulate, which advances the render state by 1/60 s. The two halves are also benchmarks
 * of their own, so the cost of a frame can be split. Setup runs 120 frames first to fill the
 * particle systems.
 */
using BenchmarkDotNet.Attributes;
using Engine;
using Engine.Rendering;

namespace Bench;

/// <summary>
/// One frame of rendering state: 200 renderers updating their override blocks and 10 particle
/// systems holding about 500 live particles each. Should allocate nothing and stay under 0.1 ms.
/// </summary>
[MemoryDiagnoser]
public class RenderFrameBench
{
    private World world = null!;
    private RenderState state = null!;
    private readonly List<MeshVisual> renderers = new();
    private readonly List<Particles> systems = new();
    private readonly OverrideBlock block = new();
    /// <summary>
    /// Ids are resolved once here, which keeps the name lookup out of the measured loop.
    /// </summary>
    private readonly int emission = ShaderIds.Of("_EmissionColor");
    private readonly int pulse = ShaderIds.Of("_Pulse");
    private float t;

    [GlobalSetup]
    public void Setup()
    {
        world = new World();
        world.MakeCurrent();
        state = world.Service<RenderState>();
        var shader = state.Shaders.Find(ShaderCatalogue.Lit);
        var material = new Material(shader);
        for (var i = 0; i < 200; i++)
        {
            var e = new Entity("Renderer " + i);
            e.Add<MeshHolder>();
            var r = e.Add<MeshVisual>();
            // Two slots are needed because Overrides also applies a block to material index 1.
            r.Materials = new[] { material, material };
            renderers.Add(r);
        }
        for (var i = 0; i < 10; i++)
        {
            var ps = new Entity("Particles " + i).Add<Particles>();
            // Emission of 500 per second with a 1 s lifetime settles near 500 live particles, so
            // the cap of 1000 leaves room.
            ps.Main.MaxParticles = 1000;
            ps.Main.StartLifetime = 1f;
            ps.Main.GravityModifier = 0.15f;
            ps.Emission.RateOverTime = 500f;
            ps.Play();
            systems.Add(ps);
        }
        // 120 frames are 2 s of simulated time, twice the particle lifetime, so births and deaths
        // balance before measuring.
        for (var f = 0; f < 120; f++)
        {
            Frame();
        }
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        world.Dispose();
        // Setup made this world current, so the reference is cleared once the world is disposed.
        World.ClearCurrent();
    }

    public int LiveParticles()
    {
        var n = 0;
        foreach (var s in systems)
        {
            n += s.ParticleCount;
        }

        return n;
    }

    [Benchmark]
    public void Frame()
    {
        Overrides();
        Simulate();
    }

    [Benchmark]
    public void Simulate() => state.Advance(1f / 60f);

    [Benchmark]
    public void Overrides()
    {
        // Time keeps growing across calls, so the values written differ from one frame to the
        // next.
        t += 1f / 60f;
        for (var i = 0; i < renderers.Count; i++)
        {
            var r = renderers[i];
            // The block is shared, so it is loaded from this renderer before the two properties
            // are changed.
            r.ReadOverrides(block);
            block.SetColor(emission, new Rgba(t, 0.5f, 0.25f, 1f));
            block.SetFloat(pulse, t * i);
            r.ApplyOverrides(block);
            // Only the pulse changes for slot 1; the emission colour stays in the block. At t =
            // 0.5, renderer 10 gets pulse 5 overall and -0.5 on slot 1.
            block.SetFloat(pulse, -t);
            r.ApplyOverrides(block, 1);
        }
    }
}
