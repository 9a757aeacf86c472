/*
 * Checks the generated sound clips at two levels: the raw sample arrays for peaks, envelopes and
 * echoes, and the finished clips for frame count, channels and rate. The impact gets the closest
 * look. LiteralImpact rebuilds it whole, echoes and gain included, while DryImpact rebuilds it
 * without either, so that the tests can tell a changed formula from a misplaced echo. Both seed
 * their noise from the variant and must draw once per frame in order, or they no longer match the
 * shipped samples. A headless host lives for the length of each test.
 */
using Engine.Audio;
using TestSupport;

namespace Game.Tests.Presentation;

/// <summary>The synthesised clips: their shapes, peaks and echoes, and the one factory they pass through.</summary>
public sealed class SynthesisTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so no case inherits another's
    /// host.
    /// </summary>
    private readonly HeadlessHost host = new();

    public void Dispose() => host.Dispose();

    /// <summary>
    /// Columns are name, frames, channels and rate. Frames divided by rate give the length: 52920 /
    /// 44100 is 1.2 s for the impact, 2646 / 22050 is 0.12 s for the footstep, and the same 2646
    /// frames at 44100 are only 0.06 s for the tick.
    /// </summary>
    public static TheoryData<string, int, int, int> Shapes => new()
    {
        { "impact", 52920, 2, 44100 },
        { "tone", 22050, 1, 22050 },
        { "footstep", 2646, 1, 22050 },
        { "draft", 88200, 1, 22050 },
        { "shop", 34398, 1, 44100 },
        { "great", 25357, 1, 22050 },
        { "tick", 2646, 1, 44100 },
    };

    [Theory]
    [MemberData(nameof(Shapes))]
    public void Each_generator_gives_its_frame_count_channels_and_rate(string which, int frames, int channels, int rate)
    {
        var clip = Make(which)!;
        Assert.Equal((frames, channels, rate), (clip.Frames, clip.Channels, clip.Rate));
    }

    [Theory]
    [InlineData(0)]
    [InlineData(3)]
    [InlineData(5)]
    public void Every_impact_peaks_at_exactly_086_and_repeats_itself(int variant)
    {
        var a = HalvBraskAudio.ImpactSamples(variant);
        Assert.Equal(0.86f, a.Max(MathF.Abs), 5);
        // The arrays are compared element by element, so the noise must come from a seed fixed by
        // the variant and not from shared random state.
        Assert.Equal(a, HalvBraskAudio.ImpactSamples(variant));
    }

    // The formula read literally, in single precision, with one exponential and one sine per partial and frame.
    private static float[] LiteralImpact(int variant)
    {
        float[] ratios = [1.0f, 2.13f, 2.91f, 4.39f, 5.81f, 8.21f];
        float[] amps = [0.23f, 0.19f, 0.12f, 0.085f, 0.045f, 0.026f];
        const int frames = 52920;
        var data = new float[frames * 2];
        // The base pitch rises 9 Hz per variant: 520 Hz for variant 0, 565 Hz for variant 5.
        var f0 = (9f * variant) + 520f;
        var random = new Engine.PrivateRng(variant + 2801);
        var peak = 0f;
        for (var i = 0; i < frames; i++)
        {
            var t = i / 44100f;
            var sum = 0f;
            for (var j = 0; j < 6; j++)
            {
                // Higher partials die faster: the decay rate goes from 4.3 per second for the
                // first to 16.8 for the sixth. The 0.2 * j term staggers their starting phases.
                sum += amps[j] * MathF.Exp(-(4.3f + (2.5f * j)) * t) * MathF.Sin((0.2f * j) + (t * f0 * 2f * MathF.PI * ratios[j]));
            }

            // 1036.7256 is an angular frequency, 2π times 165 Hz, so this is a low thump that is
            // gone within a fraction of a second.
            sum += 0.29f * MathF.Sin(1036.7256f * t) * MathF.Exp(-38f * t);
            // Exactly one draw per frame, mapped from 0..1 to -1..1. An extra or skipped draw
            // would shift all later noise against the shipped clip.
            sum += 0.49f * MathF.Exp(-320f * t) * ((2f * random.Next01()) - 1f);
            // A falling chirp: the phase 3500t - 4000t² has the momentary frequency 3500 - 8000t,
            // so it starts at 3500 Hz and has dropped to 2700 Hz after 0.1 s.
            sum += 0.12f * MathF.Exp(-100f * t) * MathF.Sin(2f * MathF.PI * ((3500f * t) - (4000f * t * t)));
            // The attack ramps up over 0.35 ms, about 15 frames, and the last 60 ms ramp down to
            // silence. At frame 0 the product is zero, so the clip starts without a jump.
            var dry = MathF.Min(t / 0.00035f, 1f) * MathF.Min((1.2f - t) / 0.06f, 1f) * sum;
            // The echo reads output already written, so it feeds back and repeats more faintly
            // each time. The delay is 1234 frames, about 28 ms, and the first one heard, at frame
            // 1235, copies frame 1; frame 0 is silent. The right channel does the same with 2029
            // frames, about 46 ms.
            var left = i >= 1235 ? dry + (0.105f * data[2 * (i - 1234)]) : dry;
            var right = i >= 2030 ? dry + (0.075f * data[(2 * (i - 2029)) + 1]) : dry;
            data[2 * i] = left;
            data[(2 * i) + 1] = right;
            peak = MathF.Max(peak, MathF.Max(MathF.Abs(left), MathF.Abs(right)));
        }

        // The gain is known only after the whole clip has been summed, hence the second pass. The
        // floor of 0.001 keeps a silent clip from dividing by zero.
        var k = 0.86f / MathF.Max(peak, 0.001f);
        for (var i = 0; i < data.Length; i++)
        {
            data[i] *= k;
        }

        return data;
    }

    // The rig advances the partials by a double-precision rotation and cuts the short layers once they are below a
    // millionth: the samples stay within two 16-bit steps of the literal formula (1.14 steps measured).
    [Theory]
    [InlineData(0)]
    [InlineData(5)]
    public void The_impact_stays_within_two_16_bit_steps_of_its_literal_formula(int variant)
    {
        var shipped = HalvBraskAudio.ImpactSamples(variant);
        var literal = LiteralImpact(variant);
        var worst = 0f;
        for (var i = 0; i < shipped.Length; i++)
        {
            worst = MathF.Max(worst, MathF.Abs(shipped[i] - literal[i]));
        }

        // Two steps are 2 / 32768, about 0.00006 of full scale. The message reports the worst
        // error in the same steps.
        Assert.True(worst < 2f / 32768f, $"{worst * 32768f} steps");
    }

    [Fact]
    public void The_shop_ding_peaks_at_072_and_variants_differ_in_pitch()
    {
        Assert.Equal(0.72f, HalvBraskAudio.ShopArrivalSamples().Max(MathF.Abs), 5);
        Assert.NotEqual(HalvBraskAudio.ImpactSamples(0), HalvBraskAudio.ImpactSamples(5));
        // The float 2f is a tolerance of 2 Hz, not a number of decimals. Variant 5 should ring at
        // 565 / 520 times the measured pitch of variant 0.
        Assert.Equal(PeakFrequency(HalvBraskAudio.ImpactSamples(0)) * 565f / 520f, PeakFrequency(HalvBraskAudio.ImpactSamples(5)), 2f);
    }

    [Fact]
    public void The_left_echo_starts_at_frame_1235_and_the_right_at_2030()
    {
        var wet = HalvBraskAudio.ImpactSamples(2);
        // The wet array is interleaved, so frame 100 on the left is index 200, while the mono dry
        // array holds it at index 100. One gain serves both channels because they are normalised
        // together.
        var dry = DryImpact(2);
        // The normalising gain, read off an early frame where both channels are still dry.
        var k = wet[200] / dry[100];
        // The left channel must match the dry signal up to frame 1234 and the right up to frame
        // 2029.
        for (var i = 0; i < 2030; i++)
        {
            if (i < 1235)
            {
                Assert.Equal(dry[i] * k, wet[2 * i], 2e-5f);
            }

            Assert.Equal(dry[i] * k, wet[(2 * i) + 1], 2e-5f);
        }

        // At the first echoed frame the difference must exceed 0.0001, five times the tolerance
        // used above, so rounding alone cannot pass for an echo.
        Assert.True(MathF.Abs((dry[1235] * k) - wet[2 * 1235]) > 1e-4f);
        Assert.True(MathF.Abs((dry[2030] * k) - wet[(2 * 2030) + 1]) > 1e-4f);
    }

    [Fact]
    public void Footstep_and_draft_begin_with_the_same_noise_and_no_seconds_makes_no_clip()
    {
        var step = HalvBraskAudio.NoiseSamples(0.12f, 32f, 0.3f);
        var draft = HalvBraskAudio.NoiseSamples(4f, 0.28f, 0.06f);
        // Starts at 1 because the envelope is zero at frame 0 and the division would give NaN. The
        // 0.006 s attack lasts about 132 frames, so 200 frames cover both the ramp and the decay
        // after it.
        for (var i = 1; i < 200; i++)
        {
            // Same low-passed sequence: only the envelope and amplitude differ.
            var t = i / 22050f;
            var a = step[i] / (MathF.Min(t / 0.006f, 1f) * MathF.Exp(-32f * t) * 0.3f);
            var b = draft[i] / (MathF.Min(t / 0.006f, 1f) * MathF.Exp(-0.28f * t) * 0.06f);
            Assert.Equal(a, b, 4);
        }

        // The raw generator answers zero seconds with an empty array; the clip maker turns that
        // case into null.
        Assert.Empty(HalvBraskAudio.NoiseSamples(0f, 32f, 0.3f));
        Assert.Null(HalvBraskAudio.Noise("none", 0f, 32f, 0.3f));
    }

    /// <summary>
    /// An expected count of -1 stands for no clip. Five samples in two channels give two whole
    /// frames and the odd sample is dropped; one sample in two channels fills no frame, so nothing
    /// is made.
    /// </summary>
    [Theory]
    [InlineData(5, 2, 44100, 2)]
    [InlineData(1, 2, 44100, -1)]
    [InlineData(0, 1, 44100, -1)]
    [InlineData(4, 0, 44100, -1)]
    [InlineData(4, -1, 44100, -1)]
    [InlineData(4, 1, 0, -1)]
    [InlineData(4, 1, -5, -1)]
    public void Create_makes_whole_frames_or_nothing(int samples, int channels, int rate, int frames)
    {
        var clip = BraskWebGlPcmClip.Create("c", new float[samples], channels, rate);
        Assert.Equal(frames, clip?.Frames ?? -1);
        Assert.Null(BraskWebGlPcmClip.Create("missing", null, 1, 44100));
    }

    [Fact]
    public void Create_copies_the_samples_from_offset_0()
    {
        // The fifth value belongs to no whole stereo frame, so only the first four can be read
        // back.
        var clip = BraskWebGlPcmClip.Create("c", [0.1f, 0.2f, 0.3f, 0.4f, 0.5f], 2, 8000)!;
        var read = new float[4];
        Assert.True(clip.ReadSamples(read));
        Assert.Equal([0.1f, 0.2f, 0.3f, 0.4f], read);
    }

    [Fact]
    public void The_tick_starts_and_ends_at_zero()
    {
        var tick = BraskWalletHUD.TickSamples();
        Assert.Equal(0f, tick[0]);
        Assert.Equal(0f, tick[^1]);
        // Without a minimum level, an all-zero array would pass the two end checks.
        Assert.True(tick.Max(MathF.Abs) > 0.1f);
    }

    /// <summary>
    /// Maps the names in Shapes to their makers. The last arm takes \"tick\" and any unknown name,
    /// so a misspelt row is measured against the tick clip.
    /// </summary>
    private static SoundClip? Make(string which) => which switch
    {
        "impact" => HalvBraskAudio.MakeImpact(1),
        "tone" => HalvBraskAudio.Tone(),
        "footstep" => HalvBraskAudio.Noise("Leather on stone", 0.12f, 32f, 0.3f),
        "draft" => HalvBraskAudio.Noise("Quiet furnace draft", 4f, 0.28f, 0.06f),
        "shop" => HalvBraskAudio.ShopArrival(),
        "great" => HalvBraskAudio.GreatSuccessPhrase(),
        _ => BraskWalletHUD.MakeTick(),
    };

    // The dry signal again, straight from the recipe with its own draws, to see where the echoes enter.
    private static float[] DryImpact(int variant)
    {
        // These tables and the seed below must stay equal to those in LiteralImpact, since both
        // rebuild the same sound.
        var ratios = new[] { 1.0f, 2.13f, 2.91f, 4.39f, 5.81f, 8.21f };
        var amps = new[] { 0.23f, 0.19f, 0.12f, 0.085f, 0.045f, 0.026f };
        var random = new Engine.PrivateRng(variant + 2801);
        var f0 = (9f * variant) + 520f;
        var dry = new float[52920];
        for (var i = 0; i < dry.Length; i++)
        {
            var t = i / 44100f;
            var sum = 0f;
            for (var j = 0; j < 6; j++)
            {
                sum += amps[j] * MathF.Exp(-(4.3f + (2.5f * j)) * t) * MathF.Sin((0.2f * j) + (t * f0 * MathF.PI * 2f * ratios[j]));
            }

            sum += 0.29f * MathF.Sin(1036.7256f * t) * MathF.Exp(-38f * t);
            sum += 0.49f * MathF.Exp(-320f * t) * ((2f * random.Next01()) - 1f);
            sum += 0.12f * MathF.Exp(-100f * t) * MathF.Sin(MathF.PI * 2f * ((3500f * t) - (4000f * t * t)));
            dry[i] = MathF.Min(t / 0.00035f, 1f) * MathF.Min((1.2f - t) / 0.06f, 1f) * sum;
        }

        return dry;
    }

    // Zero crossings of the left channel in the body's ringing (after the noise and chirp died) give its pitch.
    private static float PeakFrequency(float[] stereo)
    {
        var crossings = 0;
        // Covers 0.5 s to 1.0 s, before the closing fade begins at 1.14 s. A cycle crosses zero
        // twice, so crossings / 2 / 0.5 is the frequency: 520 crossings mean 520 Hz, and one
        // crossing more or less moves the result by 1 Hz.
        for (var i = 22050; i < 44100; i++)
        {
            if (Math.Sign(stereo[2 * i]) != Math.Sign(stereo[2 * (i - 1)]))
            {
                crossings++;
            }
        }

        return crossings / 2f / 0.5f;
    }
}
