/*
 * Drives SoundRenderer directly on the test thread. MixCommands are queued with Enqueue, and the
 * next Render applies them and fills one block of interleaved stereo floats. Expected values come
 * from the clip's own samples or from a small reference calculation, so the tests pin gain,
 * resampling, looping and filter faults to exact numbers. The output buffer is shared by the
 * renders within a test and holds just the latest block.
 */
using Engine.Audio;

namespace Engine.Tests.Audio;

/// <summary>The mixer below the components: commands in, blocks out.</summary>
public sealed class RendererTests
{
    private const int Block = SoundRenderer.BlockFrames;
    private readonly SoundRenderer renderer = new(slotCapacity: 64);
    private readonly float[] output = new float[Block * 2];

    /// <summary>
    /// Despite the name the samples jump about: index 0 gives -1, index 1 gives 7919 % 2001 = 1916,
    /// so 0.916, and index 2 gives 0.831. Within 2001 neighbouring samples no value repeats, so a
    /// skipped, doubled or swapped sample changes the output. Values stay within -1 to 1.
    /// </summary>
    private static SoundClip Ramp(int frames, int channels, int rate)
    {
        var data = new float[frames * channels];
        for (var i = 0; i < data.Length; i++)
        {
            data[i] = ((i * 7919) % 2001 - 1000) / 1000f;
        }

        return SoundClip.Create("ramp", frames, channels, rate, data)!;
    }

    private void Play(int slot, SoundClip clip, float gain = 1f, float pitch = 1f, bool loop = false, bool held = false)
    {
        // Parameters go in ahead of Play, so the clip starts with its gain, pitch and hold already
        // set. Enqueue returns false when the ring is full, hence the asserts.
        Assert.True(renderer.Enqueue(new MixCommand { Kind = MixCommandKind.SetParams, Slot = slot, GainLeft = gain, GainRight = gain, Pitch = pitch, Loop = loop, Held = held }));
        Assert.True(renderer.Enqueue(new MixCommand { Kind = MixCommandKind.Play, Slot = slot, Clip = clip, Loop = loop }));
    }

    [Fact]
    public void A_clip_at_the_output_rate_passes_through_unchanged()
    {
        var clip = Ramp(Block * 2, 2, 48_000);
        Play(0, clip);

        renderer.Render(output);

        Assert.Equal(clip.Samples.AsSpan(0, Block * 2).ToArray(), output);
    }

    [Fact]
    public void Rate_and_pitch_resample_linearly_and_a_mono_clip_feeds_both_channels()
    {
        var clip = SoundClip.Create("m", 4, 1, 24_000, new float[] { 0f, 1f, 0f, -1f })!;
        Play(0, clip);

        renderer.Render(output);

        // A 24 kHz clip advances half a frame per output frame, so every second value is the mean
        // of two neighbours. The last position, 3.5, has no following frame in a clip that does
        // not loop, so it holds -1 instead of fading toward 0.
        float[] expected = [0f, 0.5f, 1f, 0.5f, 0f, -0.5f, -1f, -1f];
        for (var i = 0; i < expected.Length; i++)
        {
            Assert.Equal(expected[i], output[i * 2]);
            Assert.Equal(expected[i], output[(i * 2) + 1]);
        }

        Assert.All(output.Skip(16), s => Assert.Equal(0f, s)); // the clip ended and did not loop
    }

    /// <summary>
    /// The looping rows wrap in mid-block: pitch 1.37 steps about 1.26 frames and passes the end of
    /// the 700 frames five times in three blocks. The others run out, pitch 0.5 at output frame
    /// 1524 and pitch 3.1 at frame 246, and must be silent from there.
    /// </summary>
    [Theory]
    [InlineData(1, 0.73f, true)]
    [InlineData(2, 1.37f, true)]
    [InlineData(2, 0.5f, false)]
    [InlineData(1, 3.1f, false)]
    public void Resampling_matches_a_plain_linear_reference_across_blocks_and_loop_wraps(int channels, float pitch, bool loop)
    {
        var clip = Ramp(700, channels, 44_100);
        Play(0, clip, pitch: pitch, loop: loop);
        var step = pitch * 44_100.0 / 48_000;
        // Position and active state live outside the block loop, since playback has to carry on
        // across block edges without a jump.
        var pos = 0.0;
        var active = true;
        for (var b = 0; b < 3; b++)
        {
            renderer.Render(output);
            for (var f = 0; f < Block; f++)
            {
                float left = 0, right = 0;
                if (active && pos >= clip.Frames)
                {
                    if (loop)
                    {
                        // The remainder keeps the fraction by which the step overshot the end;
                        // resetting to 0 would shift the pitch slightly at each wrap.
                        pos %= clip.Frames;
                    }
                    else
                    {
                        active = false;
                    }
                }

                if (active)
                {
                    var i0 = (int)pos;
                    // Past the last frame the neighbour is frame 0 for a loop, which joins end and
                    // start, and the last frame itself otherwise.
                    var i1 = i0 + 1 >= clip.Frames ? (loop ? 0 : i0) : i0 + 1;
                    var frac = (float)(pos - i0);
                    // Clamping the channel index lets a mono clip answer for the right side with
                    // its single channel.
                    float At(int frame, int ch) => clip.Samples[(frame * channels) + Math.Min(ch, channels - 1)];
                    left = At(i0, 0) + ((At(i1, 0) - At(i0, 0)) * frac);
                    right = At(i0, 1) + ((At(i1, 1) - At(i0, 1)) * frac);
                    pos += step;
                }

                Assert.Equal(left, output[f * 2], 5);
                Assert.Equal(right, output[(f * 2) + 1], 5);
            }
        }
    }

    [Fact]
    public void Held_sources_are_silent_and_one_shots_mix_with_their_scale()
    {
        var clip = SoundClip.Create("dc", Block, 1, 48_000, Enumerable.Repeat(0.5f, Block).ToArray())!;
        Play(0, clip, held: true);
        Assert.True(renderer.Enqueue(new MixCommand { Kind = MixCommandKind.SetParams, Slot = 1, GainLeft = 1, GainRight = 0.5f, Pitch = 1 }));
        Assert.True(renderer.Enqueue(new MixCommand { Kind = MixCommandKind.OneShot, Slot = 1, Clip = clip, Scale = 0.5f }));
        Assert.True(renderer.Enqueue(new MixCommand { Kind = MixCommandKind.OneShot, Slot = 1, Clip = clip, Scale = 1f }));

        renderer.Render(output);

        // Index 10 is the left sample of frame 5. The one-shots give 0.5 × 0.5 + 0.5 × 1 = 0.75,
        // and the right gain halves that to 0.375. The held source would add 0.5 to both if it
        // were heard.
        Assert.Equal(0.75f, output[10]);
        Assert.Equal(0.375f, output[11]);
    }

    [Fact]
    public void A_throwing_filter_silences_its_source_until_new_filters_arrive_and_the_mix_goes_on()
    {
        var clip = Ramp(Block * 4, 2, 48_000);
        Play(0, clip, loop: true);
        Play(1, clip, gain: 0.5f, loop: true);
        var broken = new ThrowingFilter();
        var counter = new CountingFilter();
        // The broken filter stands first, so a count of 0 on the second shows that the chain is
        // abandoned at the fault.
        renderer.Enqueue(new MixCommand { Kind = MixCommandKind.SetFilters, Slot = 0, Filters = [broken, counter] });

        renderer.Render(output);
        renderer.Render(output);

        // Two blocks were rendered but there is one fault, so the failed chain was not tried again
        // on the second block.
        Assert.Equal(1, renderer.FilterFaults);
        Assert.Equal(0, counter.Blocks);
        Assert.Equal(clip.Samples[(Block * 2) + 10] * 0.5f, output[10]);
        Assert.True(renderer.TakeFault(0, out var filter, out var error));
        Assert.Same(broken, filter);
        Assert.Equal("broken filter", error!.Message);
        // Taking a fault clears it, which lets the caller report it once.
        Assert.False(renderer.TakeFault(0, out _, out _));

        renderer.Enqueue(new MixCommand { Kind = MixCommandKind.SetFilters, Slot = 0, Filters = [counter] });
        renderer.Render(output);
        Assert.Equal(1, counter.Blocks);
        // The third block starts at sample Block × 4, so the silenced source kept moving through
        // its clip. Its gain of 1 and the other's 0.5 add up to 1.5.
        Assert.Equal(clip.Samples[(Block * 4) + 10] * 1.5f, output[10], 6);
    }

    [Fact]
    public void A_full_ring_refuses_instead_of_waiting()
    {
        var small = new SoundRenderer(slotCapacity: 4, ringCapacity: 4);
        // The whole stated capacity is usable: four commands fit, the fifth is refused, and a
        // Render empties the ring again.
        for (var i = 0; i < 4; i++)
        {
            Assert.True(small.Enqueue(new MixCommand { Kind = MixCommandKind.Stop }));
        }

        Assert.False(small.Enqueue(new MixCommand { Kind = MixCommandKind.Stop }));
        small.Render(new float[Block * 2]);
        Assert.True(small.Enqueue(new MixCommand { Kind = MixCommandKind.Stop }));
    }

    /// <summary>
    /// Each row spoils one argument. The last has a valid shape but too few samples, since 2 frames
    /// × 2 channels need 4. Create answers with null instead of throwing.
    /// </summary>
    [Theory]
    [InlineData(0, 2, 48_000, 4)]
    [InlineData(2, 0, 48_000, 4)]
    [InlineData(2, 2, 0, 4)]
    [InlineData(2, 2, -1, 4)]
    [InlineData(2, 2, 48_000, 0)]
    public void Clips_with_bad_arguments_are_refused(int frames, int channels, int rate, int samples) =>
        Assert.Null(SoundClip.Create("bad", frames, channels, rate, new float[samples]));

    [Fact]
    public void Clip_reads_back_its_shape()
    {
        var clip = SoundClip.Create("tone", 22_050, 1, 22_050, new float[22_050])!;

        Assert.Equal((22_050, 1, 22_050, 1f), (clip.Frames, clip.Channels, clip.Rate, clip.Length));
        Assert.True(clip.Preload());
    }

    private sealed class ThrowingFilter : ISoundFilter
    {
        public void ProcessBlock(Span<float> samples, int channels) => throw new InvalidOperationException("broken filter");
    }

    private sealed class CountingFilter : ISoundFilter
    {
        public int Blocks;

        public void ProcessBlock(Span<float> samples, int channels) => Blocks++;
    }
}
