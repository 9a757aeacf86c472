using Engine;

namespace Game.Tests.Presentation;

[Collection(PresentationCollection.Name)]
public sealed class AnvilChargeTests
{
    private static readonly Rgba Dark = new(0.11f, 0.1f, 0.07f, 1f);

    [Theory]
    [InlineData(0, "0 / 10", 0)]
    [InlineData(4, "4 / 10", 4)]
    [InlineData(10, "fever.ready", 10)]
    public void The_charge_line_and_pegs(int charge, string line, int lit)
    {
        using var f = new BoardFixture();
        var sword = f.Sword();
        sword.effects.charge = charge;
        f.Board.ShowRuntimeState(sword, false);

        Assert.Equal(line == "fever.ready" ? BraskLocalization.T(line) : line, f.Board.streakText!.Text);
        for (var i = 0; i < 10; i++)
        {
            Assert.Equal(i < lit ? new Rgba(1f, 0.69f, 0.15f, 1f) : Dark, f.Peg(i, "_BaseColor"));
            Assert.Equal(i < lit ? new Rgba(0.5f, 0.24f, 0.015f, 0.5f) : new Rgba(0, 0, 0, 1), f.Peg(i, "_EmissionColor"));
        }
    }

    [Fact]
    public void Fever_counts_down_then_shows_the_charge_with_dark_pegs_in_its_last_fifth_of_a_second()
    {
        using var f = new BoardFixture();
        var sword = f.Sword();
        sword.effects.charge = 3;
        sword.effects.feverStarted = Clock.Time;
        sword.effects.feverUntil = Clock.Time + 3.2f;
        f.Board.ShowRuntimeState(sword, true);
        Assert.Equal("3.0s", f.Board.streakText!.Text);
        Assert.Equal(1023, f.Board.ShownChargeMask);
        Assert.Equal(new Rgba(1.8f, 0.48f * 1.8f, 0.03f * 1.8f, 1.8f), f.Peg(0, "_EmissionColor"));

        sword.effects.feverUntil = Clock.Time + 0.1f;
        f.Board.ShowRuntimeState(sword, true);
        Assert.Equal("3 / 10", f.Board.streakText.Text);
        Assert.Equal(0, f.Board.ShownChargeMask);
        Assert.All(Enumerable.Range(0, 10), i => Assert.Equal(Dark, f.Peg(i, "_BaseColor")));
    }

    [Fact]
    public void The_demonstration_lights_a_peg_every_quarter_second_and_restores_the_line()
    {
        using var f = new BoardFixture();
        f.Board.streakText!.Text = "before";
        f.Board.BeginTutorialChargeDemo();
        f.Host.StepSeconds(0.2f);
        f.Board.BeginTutorialChargeDemo();
        Assert.Equal(0, f.Board.TutorialChargeDemoCount);
        f.Host.StepSeconds(0.2f);
        Assert.Equal(1, f.Board.TutorialChargeDemoCount);
        Assert.Equal("1 / 10", f.Board.streakText.Text);
        f.Host.StepSeconds(2.4f);
        Assert.Equal(10, f.Board.TutorialChargeDemoCount);
        Assert.Equal(new Rgba(1f, 0.83f, 0.4f, 1f), f.Board.streakText.Color);

        f.Board.EndTutorialChargeDemo();
        Assert.False(f.Board.TutorialChargeDemoActive);
        Assert.Equal("before", f.Board.streakText.Text);
        Assert.All(Enumerable.Range(0, 10), i => Assert.Equal(Dark, f.Peg(i, "_BaseColor")));
    }

    [Fact]
    public void Shards_fly_from_the_contact_and_the_28th_reuses_slot_0()
    {
        using var f = new BoardFixture();
        var pool = f.Board.fragments!;
        var origin = new Vec3(0f, 1f, 1f);
        pool.Emit(origin);
        Assert.Equal(origin + new Vec3(-4 * 0.032f, 0.025f, 0f), pool.pieces[0]!.Position);
        Assert.True(pool.pieces[8]!.Entity.SelfActive);
        Assert.False(pool.pieces[9]!.Entity.SelfActive);
        pool.Emit(origin);
        pool.Emit(origin);
        Assert.Equal(27, pool.cursor);
        f.Host.Step(6);
        pool.Emit(origin + Vec3.Up);

        // Slot 0 is thrown again from the new origin although it still flies.
        Assert.Equal(origin + Vec3.Up + new Vec3(-4 * 0.032f, 0.025f, 0f), pool.pieces[0]!.Position);
        Assert.Equal(0f, pool.age[0]);
        f.Host.StepSeconds(1.3f);
        Assert.All(pool.pieces, p => Assert.False(p!.Entity.SelfActive));
    }
}
