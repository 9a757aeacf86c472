/*
 * Checks the particle counts, contact light, callout and lightning of BraskImpactFeedback on a
 * headless host. The constructor prepares an inactive room with a strike contact; Make then spawns
 * a feedback component bound to that room, and the tests drive it through Burst, RelicBurst and
 * Clear. Time passes only when a test steps the host, so values read straight after a burst are
 * its starting values. xUnit creates the class anew for each case, so no case inherits particles
 * or light from another.
 */
using Engine;
using Engine.Rendering;
using TestSupport;

namespace Game.Tests.Presentation;

/// <summary>The impact feedback on a room that never starts (its object stays inactive), so only its fields are read.</summary>
public sealed class ImpactFeedbackTests : IDisposable
{
    /// <summary>
    /// Field initialisers run before the constructor body, so the host exists by the time the
    /// room's entities are created.
    /// </summary>
    private readonly HeadlessHost host = new();
    private readonly HalvBraskRoom room;

    public ImpactFeedbackTests()
    {
        var roomObject = new Entity("Dormant room");
        // Switched off before the room component is added, so the room never sits on an active
        // object.
        roomObject.SelfActive = false;
        room = roomObject.Add<HalvBraskRoom>();
        room.strikeContact = new Entity("Strike contact").Xform;
        room.strikeContact.Position = new Vec3(0f, 0.83f, 1.3f);
    }

    public void Dispose() => host.Dispose();

    /// <summary>
    /// Gives a new component on each call, with all of them reading the same room's strike contact.
    /// </summary>
    private BraskImpactFeedback Make()
    {
        var feedback = host.Spawn("Feedback").Add<BraskImpactFeedback>();
        feedback.Initialize(room);
        return feedback;
    }

    /// <summary>
    /// Sets procs to an empty list rather than leaving it unset, so a burst gets a result with no
    /// procs to go through.
    /// </summary>
    private static BraskStrikeResult Result(BraskOutcome outcome, bool destroyed = false) =>
        new() { outcome = outcome, destroyed = destroyed, procs = [] };

    [Theory]
    [InlineData(BraskOutcome.GreatSuccess, false, 100, 8f)]
    [InlineData(BraskOutcome.Hold, false, 34, 2.5f)]
    [InlineData(BraskOutcome.Damage, false, 34, 2.5f)]
    [InlineData(BraskOutcome.Destruction, true, 46, 2.5f)]
    [InlineData(BraskOutcome.Success, false, 48, 2.5f)]
    public void Burst_counts_and_light_pulse_follow_the_outcome(BraskOutcome outcome, bool destroyed, int count, float pulse)
    {
        var feedback = Make();
        feedback.Burst(Result(outcome, destroyed));
        Assert.Equal(count, feedback.LastBurstCount);
        // Equals the last burst's count because the component is new and no step has yet aged a
        // particle.
        Assert.Equal(count, feedback.LiveParticles);
        Assert.Equal(pulse, feedback.Pulse);
        Assert.Equal(room.strikeContact!.Position + new Vec3(0f, 0.098f, 0f), feedback.ContactLight!.Xform.Position);
        Assert.Equal(outcome == BraskOutcome.GreatSuccess, feedback.Callout!.Entity.SelfActive);
        host.Step();
        // One step of 1/60 s at 48 units per second takes off 0.8, so a pulse of 8 leaves 7.2 and
        // one of 2.5 leaves 1.7.
        Assert.Equal(pulse - (48f / 60f), feedback.ContactLight.Intensity, 4);
    }

    [Fact]
    public void The_callout_shows_for_085_s_and_clear_empties_everything()
    {
        var feedback = Make();
        feedback.Burst(Result(BraskOutcome.GreatSuccess));
        Assert.Equal(BraskLocalization.T("ui.c74ae8c3fa"), feedback.Callout!.Text);
        // 0.8 s is just short of the 0.85 s limit; the next 0.1 s brings the total to 0.9 s, just
        // past it.
        host.StepSeconds(0.8f);
        Assert.True(feedback.Callout.Entity.SelfActive);
        host.StepSeconds(0.1f);
        Assert.False(feedback.Callout.Entity.SelfActive);

        feedback.Burst(Result(BraskOutcome.GreatSuccess));
        // The volt burst also lights the lightning, so Clear has something to empty in each of the
        // parts checked below.
        feedback.RelicBurst("volt");
        feedback.Clear();
        Assert.Equal(0, feedback.LiveParticles);
        Assert.Equal(0, feedback.Elemental!.ParticleCount);
        Assert.Equal(0f, feedback.ContactLight!.Intensity);
        Assert.False(feedback.Callout.Entity.SelfActive);
        // The lightning is checked only after a further step, while the values above must be clear
        // as soon as Clear returns.
        host.Step();
        Assert.False(feedback.Lightning!.Enabled);
    }

    [Fact]
    public void The_same_bursts_from_creation_give_the_same_particles()
    {
        // Builds its own component on each run, so equal results mean the particles depend on the
        // bursts since creation and not on randomness shared between components.
        Particle[] Run()
        {
            var feedback = Make();
            feedback.Burst(Result(BraskOutcome.GreatSuccess));
            feedback.Burst(Result(BraskOutcome.Hold));
            var into = new Particle[feedback.Hot!.ParticleCount];
            feedback.Hot.GetParticles(into);
            return into;
        }

        var first = Run();
        var second = Run();
        // Also keeps the comparison below from passing on two empty arrays. The bursts count 100
        // and 34, yet Hot alone holds 100 after both.
        Assert.Equal(100, first.Length);
        Assert.Equal(first.Select(p => (p.Velocity, p.Lifetime, p.StartSize)), second.Select(p => (p.Velocity, p.Lifetime, p.StartSize)));
    }

    [Theory]
    [InlineData("ember", 20, 0.016f, false)]
    [InlineData("tide", 20, 0.016f, false)]
    [InlineData("stone", 20, 0.045f, false)]
    [InlineData("volt", 20, 0.016f, true)]
    [InlineData("nail", 0, 0f, false)]
    [InlineData("", 0, 0f, false)]
    public void Relic_bursts_by_element(string id, int count, float size, bool arc)
    {
        var feedback = Make();
        // Read before the burst, so the ids without an element can be shown to leave the light's
        // colour alone.
        var light = feedback.ContactLight!.Color;
        feedback.RelicBurst(id);
        Assert.Equal(count, feedback.Elemental!.ParticleCount);
        Assert.Equal(arc, feedback.Lightning!.Enabled);
        if (count == 0)
        {
            Assert.Equal(light, feedback.ContactLight.Color);
            Assert.Equal(0f, feedback.Pulse);
            return;
        }

        var tint = BraskReworkRules.Tint(BraskReworkRules.Element(id)) * 1.6f;
        Assert.Equal(tint, feedback.ContactLight.Color);
        Assert.Equal(size, feedback.Elemental.GetParticle(0).StartSize);
        Assert.Equal(3.5f, feedback.Pulse);
        if (id == "tide")
        {
            Assert.Equal(0.05f, feedback.Elemental.GetParticle(3).Velocity.y);
            Assert.Equal(1.3f, feedback.Elemental.GetParticle(0).Velocity.x);
        }

        // A later blow keeps the element's light colour.
        feedback.Burst(Result(BraskOutcome.Hold));
        Assert.Equal(tint, feedback.ContactLight.Color);
        if (arc)
        {
            Assert.Equal(7, feedback.Lightning.PointCount);
            // No step has run since the relic burst, so the arc is still on at 0.1 s and off at
            // 0.15 s.
            host.StepSeconds(0.1f);
            Assert.True(feedback.Lightning.Enabled);
            host.StepSeconds(0.05f);
            Assert.False(feedback.Lightning.Enabled);
        }
    }
}
