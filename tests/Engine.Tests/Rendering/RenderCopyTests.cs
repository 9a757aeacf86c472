/*
 * Builds one entity with a mesh visual, particles, a clip player and a text child, clones it with
 * Entity.Instantiate, then changes the clone and checks the source. The original is read after the
 * clone has been written to, so state shared by the two would show up as a changed original.
 * Particles and clips move only when host.Step passes time.
 */
using Engine.Animation;
using Engine.Rendering;
using Engine.Text;
using TestSupport;

namespace Engine.Tests.Rendering;

public sealed class RenderCopyTests
{
    [Fact]
    public void Copies_get_their_own_blocks_modules_states_and_text_bounds()
    {
        using var host = new HeadlessHost();
        var root = host.Spawn("Model", typeof(MeshHolder), typeof(MeshVisual));
        var r = root.Get<MeshVisual>()!;
        r.ApplyOverrides(new OverrideBlock().SetFloat("_Pulse", 1f), 0);
        var ps = root.Add<Particles>();
        // Emission is off, so the particle counted below can come only from the explicit Emit.
        ps.Emission.Enabled = false;
        var player = root.Add<ClipPlayer>();
        player.AddState("Up", new MotionClip("Up", 1f, ClipWrap.Loop).AddPosition("Label", new VectorKey(0, Vec3.Zero), new VectorKey(1, new Vec3(0, 1, 0))));
        var label = new Entity("Label", root.Xform).Add<WorldText>();
        label.Text = "ab";

        var copy = Entity.Instantiate(root);
        var cr = copy.Get<MeshVisual>()!;
        cr.ApplyOverrides(new OverrideBlock().SetFloat("_Pulse", 2f), 0);
        Assert.Equal(1f, r.EffectiveFloat(0, "_Pulse"));
        Assert.Equal(2f, cr.EffectiveFloat(0, "_Pulse"));

        var cps = copy.Get<Particles>()!;
        cps.Main.MaxParticles = 3;
        Assert.Equal(1000, ps.Main.MaxParticles);
        cps.Play();
        cps.Emit(new ParticleSpawn { Lifetime = 0.5f });
        host.Step(1, 0.25f);
        Assert.Equal(1, cps.ParticleCount);                  // the copy is simulated
        Assert.Equal(0.25f, cps.GetParticle(0).Age);

        var cplayer = copy.Get<ClipPlayer>()!;
        Assert.True(cplayer.HasState("Up"));
        cplayer.Play("Up");
        // Half of a one-second clip from y 0 to y 1 leaves the label at 0.5.
        host.Step(1, 0.5f);
        Assert.Equal(new Vec3(0, 0.5f, 0), copy.Xform.Find("Label")!.LocalPosition);
        Assert.Equal(Vec3.Zero, label.Xform.LocalPosition);   // the original did not play

        var ctext = copy.Xform.Find("Label")!.Entity.Get<WorldText>()!;
        ctext.Text = "abcdef";
        // Six characters at half a unit each make 3; the original's two make 1.
        Assert.Equal(3f, ctext.Renderer.LocalBounds.Size.x);
        Assert.Equal(1f, label.Renderer.LocalBounds.Size.x);
    }
}
