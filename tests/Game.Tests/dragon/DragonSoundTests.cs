/*
 * Checks the synthesized sounds as plain sample arrays, without a host or playback. It covers the
 * murmur made from a line of text, the electrical arcs, breaker cut and air noise, and the factory
 * that wraps samples in a clip. Lengths, bounds and repeatability are compared, because the same
 * arguments must give the same samples.
 */
namespace Game.Tests.Dragon;

public sealed class DragonSoundTests
{
    [Fact]
    public void The_same_line_gives_the_same_murmur_and_another_line_another()
    {
        var a = BraskDragonMurmur.Synthesize("你来了。", 1.2f, BraskDragonMurmur.Mood.Low);
        var b = BraskDragonMurmur.Synthesize("你来了。", 1.2f, BraskDragonMurmur.Mood.Low);
        var c = BraskDragonMurmur.Synthesize("你走吧。", 1.2f, BraskDragonMurmur.Mood.Low);
        Assert.Equal(a, b);
        Assert.NotEqual(a, c);
        // Starting at zero lets the sound begin without a jump.
        Assert.Equal(0f, a[0]);
    }

    /// <summary>
    /// Dots, ellipses and white space, alone or mixed, count as silence; one other character is
    /// enough to make a line audible.
    /// </summary>
    [Theory]
    [InlineData("...", false)]
    [InlineData("\u2026 . \u2026\n", false)]
    [InlineData("   ", false)]
    [InlineData("", false)]
    [InlineData("…嗯。", true)]
    public void Only_lines_with_something_to_say_are_heard(string text, bool audible) =>
        Assert.Equal(audible, BraskDragonMurmur.Audible(text));

    [Fact]
    public void A_full_stop_damps_its_third_of_the_line()
    {
        var line = BraskDragonMurmur.Synthesize("ab.", 3f, BraskDragonMurmur.Mood.Dry);
        // Three characters share the line equally. With 66150 samples a third is 22050.
        var third = line.Length / 3;
        // This window is the second half of the first letter, samples 11025 to 22049. The next one
        // is the middle half of the full stop's third, from 49612, which keeps clear of the change
        // between characters.
        var loud = line.Skip(third / 2).Take(third / 2).Max(MathF.Abs);
        var damped = line.Skip((2 * third) + (third / 4)).Take(third / 2).Max(MathF.Abs);
        Assert.True(damped < loud * 0.3f, $"damped {damped}, loud {loud}");
    }

    [Fact]
    public void A_two_second_roar_has_44100_samples_within_its_gain()
    {
        var roar = BraskDragonMurmur.Synthesize("吼——", 2f, BraskDragonMurmur.Mood.Roar);
        // 44100 samples in 2 s is a rate of 22050 a second.
        Assert.Equal(44100, roar.Length);
        Assert.All(roar, s => Assert.InRange(s, -0.87f, 0.87f));
        Assert.Empty(BraskDragonMurmur.Synthesize("吼", 0f, BraskDragonMurmur.Mood.Roar));
    }

    /// <summary>
    /// At 22050 samples a second these are 0.32, 0.45 and 0.58 s, so each variant is 0.13 s longer.
    /// 0.45 s would be 9922.5 samples, which becomes 9923.
    /// </summary>
    [Theory]
    [InlineData(0, 7056)]
    [InlineData(1, 9923)]
    [InlineData(2, 12789)]
    public void Arcs_have_their_lengths_start_at_zero_and_stay_within_0_68(int variant, int samples)
    {
        var arc = BraskElectricalFailureAudio.ArcSamples(variant);
        Assert.Equal(samples, arc.Length);
        Assert.Equal(0f, arc[0]);
        Assert.All(arc, s => Assert.InRange(s, -0.68f, 0.68f));
        Assert.Equal(arc, BraskElectricalFailureAudio.ArcSamples(variant));
        // The last sample is close to zero, so the arc does not break off loudly.
        Assert.True(MathF.Abs(arc[^1]) < 0.05f);
    }

    [Fact]
    public void The_breaker_and_the_air_have_their_lengths_and_bounds()
    {
        var cut = BraskElectricalFailureAudio.PowerCutData();
        Assert.Equal(12789, cut.Length);
        Assert.Equal(0f, cut[0]);
        Assert.All(cut, s => Assert.InRange(s, -0.8f, 0.8f));
        var air = BraskElectricalFailureAudio.NoiseSamples(0.36f, true);
        // 0.36 s at 22050 is 7938, but 0.36f is stored slightly above 0.36, so rounding up gives
        // 7939.
        Assert.Equal(7939, air.Length);
        Assert.Equal(0f, air[0]);
        Assert.Equal(air, BraskElectricalFailureAudio.NoiseSamples(0.36f, true));
    }

    [Fact]
    public void The_clip_factory_refuses_what_makes_no_clip()
    {
        Assert.Null(BraskWebGlPcmClip.Create("x", null, 1, 44100));
        Assert.Null(BraskWebGlPcmClip.Create("x", [], 1, 44100));
        // One sample cannot fill a frame of two channels, so this is refused like empty data.
        Assert.Null(BraskWebGlPcmClip.Create("x", [0.1f], 2, 44100));
        Assert.Null(BraskWebGlPcmClip.Create("x", [0.1f], 1, 0));
        Assert.Null(BraskWebGlPcmClip.Create("x", [0.1f], 0, 44100));
        var clip = BraskWebGlPcmClip.Create("stereo", [0.1f, 0.2f, 0.3f], 2, 22050)!;
        // Three samples over two channels make one whole frame; the odd sample is not counted.
        Assert.Equal(1, clip.Frames);
        Assert.Equal(2, clip.Channels);
        Assert.Equal("stereo", clip.Name);
    }
}
