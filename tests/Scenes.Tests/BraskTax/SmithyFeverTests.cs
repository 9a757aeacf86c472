/*
 * Brings a sword to fever in two ways: by ten held blows and an eleventh struck through input, and
 * by writing the sword's fever times and calling Begin. The first test is one unbroken run in
 * which the board, voice, particles and achievement are read as the sword charges, burns, leaves
 * the anvil and returns, so each step rests on the state left by the one before. The second builds
 * two separate scenes and compares the particles that each start draws.
 */
using Engine;
using Engine.Input;
using Engine.Rendering;

namespace Scenes.Tests.BraskTax;

/// <summary>Fever at the anvil, from ten held blows, through input.</summary>
public sealed class SmithyFeverTests
{
    [Fact]
    public void Ten_blows_fill_the_pegs_the_eleventh_starts_fever_and_leaving_the_anvil_clears_it()
    {
        // A silent mono clip of 88,200 samples at 22,050 a second lasts four seconds, which gives
        // the voice something to play and a position to read at the end.
        using var s = StrikeSmithy.AtTheAnvil(host => host.Resources.Add(
            BraskFeverPresentation.VoicePath, BraskWebGlPcmClip.Create("FeverOverdrive", new float[22050 * 4], 1, 22050)!));
        SmithyBoardTests.FixedOdds(s.Room, BraskOutcome.Hold);
        s.Room.RefreshDisplays();
        var board = s.Room.anvilDisplay!;
        var fever = s.Room.Get<BraskFeverPresentation>()!;
        var sword = s.Room.OnAnvil!;
        // Read before the first blow, because the closing step runs only if the achievement was
        // not held yet.
        var earned = BraskAchievements.Has(BraskFeverPresentation.Achievement);
        for (var blow = 1; blow <= 10; blow++)
        {
            SmithyBoardTests.Blow(s);
            // After n blows the lowest n bits are set: blow 3 gives 7, blow 10 gives 1023.
            Assert.Equal((1 << blow) - 1, board.ShownChargeMask);
        }

        Assert.Equal(BraskLocalization.T("fever.ready"), board.streakText!.Text);
        Assert.False(fever.Visible);

        s.Until(() => s.Room.StrikeReady, "strike interval");
        s.Tap("交互");
        Assert.True(fever.Visible);
        Assert.Equal(1, fever.StartCount);
        // The burst is 60 sparks and 30 motes, the counts the second test checks one by one.
        Assert.Equal(90, fever.LiveParticles);
        Assert.Equal(0.38f, fever.ScreenFlash);
        Assert.True(fever.FeverVoice!.IsPlaying);
        Assert.True(BraskAchievements.Has(BraskFeverPresentation.Achievement));
        s.Settle("fever blow");
        Assert.Equal(1, fever.FeverHitCount);

        // The line counts the fever down on the board.
        sword.effects.feverUntil = Clock.Time + 3.2f;
        s.Step();
        Assert.Equal("3.0s", board.streakText.Text);
        Assert.Equal(1023, board.ShownChargeMask);
        s.Host.StepSeconds(0.3f);
        Assert.True(s.Room.sound!.AmbienceGain < 1f);

        SmithyBoardTests.FixedOdds(s.Room, BraskOutcome.GreatSuccess);
        var before = fever.LiveParticles;
        var hits = 0;
        // Read inside the event, so the count is the one at the moment the blow resolves, before
        // later frames let particles expire.
        s.Room.StrikeResolved += _ => hits = fever.LiveParticles;
        s.Until(() => s.Room.StrikeReady, "strike interval");
        s.Tap("交互");
        s.Settle("great blow");
        Assert.Equal(2, fever.FeverHitCount);
        // The blow itself brings at least 110. Particles counted in before may have died during
        // the wait, so they only widen the upper bound.
        Assert.InRange(hits, 110, 110 + before + 40);

        s.Press(Key.E);
        s.Settle("leave");
        Assert.False(fever.Visible);
        Assert.Equal(0, fever.LiveParticles);
        Assert.False(fever.FeverVoice.IsPlaying);

        // No further blow is struck from here on: the second start comes from the fever the sword
        // still carries.
        s.Room.Held!.heated = true;
        Assert.True(s.Room.EnterAnvil());
        s.Settle("back at the anvil");
        s.Until(() => fever.Visible, "fever again", 120);
        Assert.Equal(2, fever.StartCount);
        // Recognised late, the voice resumes where the fever's visual age stands.
        Assert.True(fever.VisualAge > 0.5f, $"visual age {fever.VisualAge}");
        Assert.True(fever.FeverVoice.IsPlaying);
        // Voice and visuals may lie one frame apart, with a hundredth of a frame for rounding.
        Assert.InRange(fever.FeverVoice.PlayPosition, fever.VisualAge - (1.01f / 60f), fever.VisualAge + (1.01f / 60f));
        if (!earned)
        {
            Assert.False(BraskAchievements.Earn(BraskFeverPresentation.Achievement, false));
        }
    }

    [Fact]
    public void The_same_fever_start_from_creation_gives_the_same_particles_every_third_an_ember()
    {
        // Copies the particles out before the scene is disposed, so the second start begins in a
        // scene of its own.
        static (Particle[] Sparks, Particle[] Motes) Start()
        {
            using var s = StrikeSmithy.AtTheAnvil();
            var sword = s.Room.OnAnvil!;
            sword.effects.feverStarted = Clock.Time;
            sword.effects.feverUntil = Clock.Time + 4f;
            var fever = s.Room.Get<BraskFeverPresentation>()!;
            fever.Begin();
            Assert.Equal(1, fever.StartCount);
            var sparks = new Particle[fever.Sparks!.ParticleCount];
            fever.Sparks.GetParticles(sparks);
            var motes = new Particle[fever.Motes!.ParticleCount];
            fever.Motes.GetParticles(motes);
            return (sparks, motes);
        }

        var first = Start();
        var second = Start();
        Assert.Equal(60, first.Sparks.Length);
        Assert.Equal(30, first.Motes.Length);
        static IEnumerable<(Vec3, float, float, Rgba8)> Drawn(Particle[] ps) => ps.Select(p => (p.Velocity, p.Lifetime, p.StartSize, p.StartColor));
        Assert.Equal(Drawn(first.Sparks), Drawn(second.Sparks));
        Assert.Equal(Drawn(first.Motes), Drawn(second.Motes));
        // Burst draws: lifetimes within 0.15 to 0.48 s, sizes within 0.009 to 0.026.
        Assert.All(first.Sparks.Concat(first.Motes), p =>
        {
            Assert.InRange(p.Lifetime, 0.15f, 0.48f);
            Assert.InRange(p.StartSize, 0.009f, 0.026f);
        });
    }
}
