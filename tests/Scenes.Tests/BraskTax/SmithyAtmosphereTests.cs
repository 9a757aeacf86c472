/*
 * Checks the scene's fixed atmosphere, then how a blow and a fever move it. The blow test forces
 * an outcome and samples the lens each frame, and the fever test writes the sword's fever times
 * and compares bloom and lens with the fever's envelope after each step. Both end by checking that
 * the values return to rest.
 */
using Engine;
using Engine.Rendering;

namespace Scenes.Tests.BraskTax;

/// <summary>The workshop atmosphere in the game scene: the lens punch, the fever bloom and the lamps.</summary>
public sealed class SmithyAtmosphereTests
{
    [Fact]
    public void The_scene_has_its_volume_reflection_haze_plume_and_refined_lamps()
    {
        using var s = new Smithy();
        var visual = s.Room.Get<BraskVisualAtmosphere>()!;
        Assert.True(visual.ReflectionReady);
        var root = visual.Root!.Xform;
        Assert.NotNull(root.FindChild("Heat shimmer / furnace mouth only"));
        Assert.NotNull(root.FindChild("Furnace / slow ash plume"));
        Assert.Equal(0.34f, visual.BaseBloom);
        Assert.Equal(0.34f, visual.BloomIntensity);
        // Single also fails the test when the lamp is missing or when two lights share the name.
        var work = Objects.FindAll<Light>().Single(l => l.Name == "Work lamp pool");
        Assert.Equal(new Rgba(1f, 0.78f, 0.51f, 1f), work.Color);
        Assert.True(s.Room.view!.ProvideOpaqueTexture);
        var atmosphere = Objects.FindFirst<BraskWorkshopAtmosphere>()!;
        Assert.Equal(3, atmosphere.practicals.Length);
    }

    [Theory]
    [InlineData(BraskOutcome.GreatSuccess, 1f, true)]
    [InlineData(BraskOutcome.Hold, 0.35f, false)]
    public void A_great_blow_punches_the_lens_and_every_blow_stirs_the_workshop(BraskOutcome outcome, float impact, bool punch)
    {
        using var s = StrikeSmithy.AtTheAnvil();
        // Fixes the odds before the tap, so the blow must land on the row's outcome.
        SmithyBoardTests.FixedOdds(s.Room, outcome);
        var visual = s.Room.Get<BraskVisualAtmosphere>()!;
        var workshop = Objects.FindFirst<BraskWorkshopAtmosphere>()!;
        var peak = 0f;
        var peakTime = 0f;
        float? struck = null;
        s.Room.StrikeResolved += _ =>
        {
            struck = Clock.Time;
            Assert.Equal(impact, workshop.Impact);
        };
        s.Until(() => s.Room.StrikeReady, "strike interval");
        s.Tap("交互");
        // Sixty frames cover one second, long enough for the blow to resolve and for impact and
        // distortion to fall back to zero.
        for (var frame = 0; frame < 60; frame++)
        {
            s.Step();
            // The punch drives the distortion negative, so its sign is turned to record the peak
            // as a positive number. Without a punch the peak stays 0.
            if (-visual.Distortion > peak)
            {
                peak = -visual.Distortion;
                peakTime = Clock.Time;
            }
        }

        // Proves that the blow resolved; otherwise the impact check in the handler would never
        // have run.
        Assert.NotNull(struck);
        Assert.Equal(1, workshop.Reactions);
        Assert.Equal(0f, workshop.Impact);
        Assert.Equal(0f, visual.Distortion);
        if (punch)
        {
            // Sampled at 60 frames a second the punch peaks near 0.033 s, at about 0.43 of its full 0.045.
            Assert.InRange(peak, 0.045f * 0.4f, 0.045f * 0.45f);
            Assert.InRange(peakTime - struck!.Value, 0.015f, 0.06f);
        }
        else
        {
            Assert.Equal(0f, peak);
        }
    }

    [Fact]
    public void Through_a_fever_at_the_anvil_bloom_and_lens_follow_the_envelope_and_its_blink_drops_them_at_once()
    {
        using var s = StrikeSmithy.AtTheAnvil();
        var visual = s.Room.Get<BraskVisualAtmosphere>()!;
        var fever = s.Room.Get<BraskFeverPresentation>()!;
        var sword = s.Room.OnAnvil!;
        sword.effects.feverStarted = Clock.Time;
        sword.effects.feverUntil = Clock.Time + sword.effects.feverDuration;
        var full = 0;
        var blinkedOff = 0;
        var dimmed = 0;
        // Stops a quarter of a second before the fever ends, so it must be visible on every frame
        // checked in the loop.
        for (var frame = 0; frame < 300 && sword.effects.feverUntil - Clock.Time > 0.25f; frame++)
        {
            s.Step();
            Assert.True(fever.Visible);
            var f = fever.Envelope;
            // Bloom grows in proportion to the envelope: at full strength it is 0.34 + 0.19 =
            // 0.53.
            Assert.Equal(visual.BaseBloom + (0.19f * f), visual.BloomIntensity, 4);
            // The lens scale is a switch, not a blend: any envelope above 0.001 gives the full
            // 1.015.
            Assert.Equal(f > 0.001f ? 1.015f : 1f, visual.LensScale);
            // The sine swings the factor between 0.44 and 1, so at full envelope the distortion
            // runs from -0.011 to -0.025.
            var wobble = f * (0.72f + (0.28f * MathF.Sin(32f * fever.VisualAge)));
            Assert.Equal(-0.025f * wobble, visual.Distortion, 4);
            full += f == 1f ? 1 : 0;
            blinkedOff += f == 0f ? 1 : 0;
            dimmed += f is > 0f and < 1f ? 1 : 0;
        }

        // Makes sure the loop met full, dimmed and dark frames, so that the formulas were tried in
        // all three.
        Assert.True(full > 100 && blinkedOff > 0 && dimmed > 0, $"{full} full, {dimmed} dimmed, {blinkedOff} dark frames");
        s.Until(() => !fever.Visible, "fever over", 60);
        // Gives the atmosphere one more frame after the fever disappears before its resting values
        // are read.
        s.Step();
        Assert.Equal(visual.BaseBloom, visual.BloomIntensity);
        Assert.Equal(1f, visual.LensScale);
    }
}
