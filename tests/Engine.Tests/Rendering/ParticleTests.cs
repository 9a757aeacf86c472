/*
 * Checks the particle simulation through exact counts, ages, sizes and colours. Make gives an
 * empty, stopped system with its own emission off, so particles come only from explicit Emit calls
 * unless a test turns emission on. Time moves only when a test steps the host or advances the
 * graphics state, mostly in quarter seconds, which floats hold exactly. A system that was never
 * played does not age its particles; one told to stop emitting goes on ageing them until none are
 * left, and only then counts as stopped.
 */
using Engine.Rendering;
using TestSupport;

namespace Engine.Tests.Rendering;

public sealed class ParticleTests
{
    private static Particles Make(HeadlessHost host, string name = "Sparks", Xform? parent = null)
    {
        // With a parent the entity is created under its transform, which is how Play, Stop and
        // Clear on the parent come to reach it.
        var e = parent is null ? host.Spawn(name) : new Entity(name, parent);
        var ps = e.Add<Particles>();
        // Stopped and cleared before it is set up, so nothing emitted earlier can disturb the
        // counts.
        ps.Stop(true, ParticleStopMode.EmittingAndClear);
        ps.Main.Loop = true;
        ps.Emission.Enabled = false;
        return ps;
    }

    private static ParticleSpawn Life(float seconds) => new() { Lifetime = seconds, Velocity = new Vec3(0, 1, 0), Color = new Rgba8(255, 0, 0, 255), Size = 0.1f };

    [Theory]
    [InlineData(60, 60)]
    [InlineData(1000, Particles.WholePool)]
    public void A_system_filling_up_after_its_start_allocates_nothing_up_to_its_whole_pool(int max, int filled)
    {
        using var host = new HeadlessHost();

        // The first system runs the code once (late runtime work lands there); the second is measured.
        long allocated = 0;
        for (var system = 0; system < 2; system++)
        {
            var ps = Make(host, "Sparks " + system);
            ps.Main.MaxParticles = max;
            host.Step();
            ps.Play();
            // Counts this thread's allocations only. The value is overwritten on each pass, so the
            // final assertion sees the second system alone.
            var before = GC.GetAllocatedBytesForCurrentThread();
            // Four particles go out per frame, so 60 takes 15 frames, or 0.25 seconds, far below
            // the 10 second lifetime. The fill count must divide by four for the assertion below
            // to hold.
            for (var frame = 0; frame < filled / 4; frame++)
            {
                // A default spawn must also take a place and still be there at the end, or the
                // count would fall short.
                ps.Emit(default(ParticleSpawn));
                ps.Emit(Life(10f));
                ps.Emit(Life(10f));
                ps.Emit(Life(10f));
                Graphics.State.Advance(1f / 60f);
            }

            allocated = GC.GetAllocatedBytesForCurrentThread() - before;
            Assert.Equal(filled, ps.ParticleCount);
        }

        Assert.Equal(0, allocated);
    }

    [Fact]
    public void Explicit_emits_age_and_die_with_the_scaled_clock()
    {
        using var host = new HeadlessHost();
        var ps = Make(host);
        ps.Play();
        for (var i = 0; i < 3; i++)
        {
            ps.Emit(Life(1f));
        }

        for (var i = 0; i < 2; i++)
        {
            ps.Emit(Life(0.5f));
        }

        Assert.Equal(5, ps.ParticleCount);
        Assert.True(ps.Renderer.Kind == VisualKind.Particles);

        var counts = new List<int>();
        for (var i = 0; i < 5; i++)
        {
            host.Step(1, 0.25f);
            counts.Add(ps.ParticleCount);
        }
        // A particle dies in the step where its age reaches its lifetime: the two with 0.5 seconds
        // are gone after the second step and the three with 1 second after the fourth.
        Assert.Equal(new[] { 5, 3, 3, 0, 0 }, counts);
    }

    [Fact]
    public void Time_scale_zero_freezes_and_stopped_systems_do_not_age()
    {
        using var host = new HeadlessHost();
        var ps = Make(host);
        ps.Emit(Life(0.5f));                       // not playing: kept but not simulated
        host.Step(4, 0.25f);
        Assert.Equal(1, ps.ParticleCount);
        Assert.Equal(0f, ps.GetParticle(0).Age);

        ps.Play();
        host.World.Time.TimeScale = 0f;
        // Eight steps would be 2 seconds at normal speed, four times the lifetime, so surviving
        // shows that scaled time drives the ageing.
        host.Step(8, 0.25f);
        Assert.Equal(1, ps.ParticleCount);
        host.World.Time.TimeScale = 1f;
        host.Step(1, 0.25f);
        Assert.Equal(1, ps.ParticleCount);
        Assert.Equal(0.25f, ps.GetParticle(0).Age);
        Assert.Equal(new Vec3(0, 0.25f, 0), ps.GetParticle(0).Position);
        // The second quarter second brings the age to 0.5, which equals the lifetime.
        host.Step(1, 0.25f);
        Assert.Equal(0, ps.ParticleCount);
    }

    [Fact]
    public void Emission_rate_lifetimes_and_the_cap_give_exact_counts()
    {
        using var host = new HeadlessHost();
        var ps = Make(host);
        ps.Emission.Enabled = true;
        ps.Emission.RateOverTime = 8f;
        ps.Main.StartLifetime = 0.5f;
        ps.Play();
        var counts = new List<int>();
        for (var i = 0; i < 6; i++)
        {
            host.Step(1, 0.25f);
            counts.Add(ps.ParticleCount);
        }
        // A rate of 8 over 0.25 seconds gives 2 per step. Those from step one are still there
        // after step two and go in step three, just as two more arrive, so the count settles at 4.
        Assert.Equal(new[] { 2, 4, 4, 4, 4, 4 }, counts);     // two per step, each lives two steps

        ps.Main.MaxParticles = 5;
        for (var i = 0; i < 10; i++)
        {
            ps.Emit(Life(1f));
        }

        // Four were alive, so only one of the ten emits fits under the new cap; the rest are
        // dropped.
        Assert.Equal(5, ps.ParticleCount);
    }

    [Fact]
    public void Stop_clear_and_play_reach_the_children()
    {
        using var host = new HeadlessHost();
        var parent = Make(host, "Burst");
        var child = Make(host, "Embers", parent.Xform);
        parent.Play();
        Assert.True(child.IsPlaying);
        parent.Emit(Life(1f));
        child.Emit(Life(1f));

        // IsPlaying turns false at once in parent and child, yet the child's particle keeps ageing
        // and dies after 1 second. IsStopped waits for that.
        parent.Stop();                                          // stop emitting: particles live on
        Assert.False(child.IsPlaying);
        Assert.False(child.IsEmitting);
        host.Step(1, 0.5f);
        Assert.Equal(1, child.ParticleCount);
        host.Step(1, 0.5f);
        Assert.Equal(0, child.ParticleCount);
        Assert.True(child.IsStopped);

        parent.Play();
        parent.Emit(Life(1f));
        child.Emit(Life(1f));
        parent.Clear(withChildren: false);
        Assert.Equal(0, parent.ParticleCount);
        Assert.Equal(1, child.ParticleCount);
        // This mode also removes live particles, so the systems are stopped without another step.
        parent.Stop(true, ParticleStopMode.EmittingAndClear);
        Assert.Equal(0, child.ParticleCount);
        Assert.True(parent.IsStopped && child.IsStopped);
    }

    [Fact]
    public void A_non_looping_system_stops_emitting_after_its_duration()
    {
        using var host = new HeadlessHost();
        var ps = Make(host);
        ps.Main.Loop = false;
        ps.Main.Duration = 0.5f;
        ps.Main.StartLifetime = 1f;
        ps.Emission.Enabled = true;
        ps.Emission.RateOverTime = 4f;
        ps.Play();
        host.Step(2, 0.25f);
        Assert.False(ps.IsEmitting);
        Assert.False(ps.IsPlaying);
        // Particles appear at 0.25 and 0.5 seconds and live 1 second, so the first dies at 1.25
        // and the second at 1.5. That is why one remains after three more steps and the system is
        // stopped only after the fourth.
        Assert.Equal(2, ps.ParticleCount);                      // one per quarter second for half a second
        host.Step(3, 0.25f);
        Assert.Equal(1, ps.ParticleCount);
        Assert.False(ps.IsStopped);
        host.Step(1, 0.25f);
        Assert.Equal(0, ps.ParticleCount);
        Assert.True(ps.IsStopped);
    }

    [Fact]
    public void Size_and_colour_over_lifetime_scale_the_start_values()
    {
        using var host = new HeadlessHost();
        var ps = Make(host);
        ps.SizeOverLifetime.Enabled = true;
        ps.SizeOverLifetime.Size = new FloatCurve(new CurveKey(0f, 1f), new CurveKey(1f, 0f));   // flat tangents
        ps.ColorOverLifetime.Enabled = true;
        ps.ColorOverLifetime.Color = new ColorRamp(
            new[] { new ColorKey(Rgba.White, 0f), new ColorKey(Rgba.White, 1f) },
            new[] { new AlphaKey(1f, 0f), new AlphaKey(1f, 0.5f), new AlphaKey(0f, 1f) });
        ps.Play();
        // With a lifetime of 1 the age in seconds is also the position on the curve and the ramp.
        ps.Emit(new ParticleSpawn { Lifetime = 1f, Size = 0.2f, Color = new Rgba8(255, 255, 255, 255) });
        host.Step(1, 0.25f);
        var p = ps.GetParticle(0);
        // Flat tangents make the curve 1 - (3t² - 2t³). At t = 0.25 that is 1 - (0.1875 - 0.03125)
        // = 0.84375, and at t = 0.75 it is 0.15625.
        Assert.Equal(0.2f * 0.84375f, ps.SizeOf(p), 5);
        Assert.Equal(1f, ps.ColorOf(p).a, 5);
        host.Step(2, 0.25f);
        p = ps.GetParticle(0);
        Assert.Equal(0.2f * 0.15625f, ps.SizeOf(p), 5);
        // Age 0.75 lies midway between the alpha keys at 0.5 and 1, so alpha is half of 1.
        Assert.Equal(0.5f, ps.ColorOf(p).a, 5);
    }
}
