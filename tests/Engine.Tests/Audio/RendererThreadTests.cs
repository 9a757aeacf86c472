/*
 * Runs SoundRenderer on a MixerThread that writes its blocks to a sink, while the test thread
 * changes filters and queues commands. CaptureSink can hold the mixer at a chosen block count,
 * which makes the moment of a change exact instead of a matter of timing. The threads are started
 * with paced: false, and their waits have time limits so that a stuck mixer fails the test.
 * Another test uses a sink that throws and follows the error to its world's log.
 */
using Engine.Audio;
using TestSupport.Audio;

namespace Engine.Tests.Audio;

/// <summary>The mixer on its own thread: filters run there, in place, without allocating.</summary>
public sealed class RendererThreadTests
{
    private const int Block = SoundRenderer.BlockFrames;

    /// <summary>
    /// A xorshift generator scaled to -1 to 1, so a seed gives the same clip on each run. The + 1
    /// matters for seed 0: xorshift never leaves a state of zero, and the clip would be constant.
    /// </summary>
    private static SoundClip Noise(int frames, int seed)
    {
        var state = (uint)seed * 2654435761u + 1;
        var data = new float[frames * 2];
        for (var i = 0; i < data.Length; i++)
        {
            state ^= state << 13;
            state ^= state >> 17;
            state ^= state << 5;
            data[i] = (state / (float)uint.MaxValue * 2f) - 1f;
        }

        return SoundClip.Create("noise", frames, 2, 48_000, data)!;
    }

    [Fact]
    public void A_published_gain_reaches_the_next_block_and_gain_one_is_bit_identical()
    {
        var renderer = new SoundRenderer(slotCapacity: 8);
        var clip = Noise(Block, 7); // one block long and looping: every block equals the clip
        var filter = new GainFilter();
        renderer.Enqueue(new MixCommand { Kind = MixCommandKind.SetParams, Slot = 0, GainLeft = 1, GainRight = 1, Pitch = 1, Loop = true });
        renderer.Enqueue(new MixCommand { Kind = MixCommandKind.SetFilters, Slot = 0, Filters = [filter] });
        renderer.Enqueue(new MixCommand { Kind = MixCommandKind.Play, Slot = 0, Clip = clip, Loop = true });
        var sink = new CaptureSink();
        // Set before the thread starts, so the mixer cannot run past block 3 before the gain
        // changes.
        sink.HoldAt(4);
        var thread = new MixerThread(renderer, sink, paced: false);
        thread.Start();
        try
        {
            Assert.True(sink.WaitForWritten(4, TimeSpan.FromSeconds(10)));
            var untouched = sink.CopyBlock(2)!;
            Assert.Equal(clip.Samples, untouched); // exact float equality, sample by sample

            // The mixer is held after block 3, so every block from here on is mixed after the change.
            filter.Gain = 0.5f;
            // Blocks are counted from 0, so the count of written blocks is also the index of the
            // next one: with 4 written, block 4 is the first mixed at the new gain.
            var publishedAt = sink.Written;
            sink.HoldAt(publishedAt + 4);

            Assert.True(sink.WaitForWritten(publishedAt + 4, TimeSpan.FromSeconds(10)));
            var after = sink.CopyBlock(publishedAt)!;
            Assert.Equal(clip.Samples.Select(s => s * 0.5f).ToArray(), after);
        }
        finally
        {
            // The hold is lifted before Stop, so the thread is not left waiting inside the sink.
            sink.Release();
            thread.Stop();
        }

        Assert.True(sink.Closed);
    }

    [Fact]
    public void Mixing_32_filtered_sources_allocates_nothing_after_start()
    {
        var renderer = new SoundRenderer(slotCapacity: 64);
        var filter = new GainFilter { Gain = 0.8f };
        for (var s = 0; s < 32; s++)
        {
            // Clip lengths differ by one frame and pitches run from 0.90 to 1.21, so the loops
            // wrap at different points within the blocks. With a gain of 0.03 the 32 sources sum
            // to at most 0.96.
            var clip = Noise(Block * 3 + s, s);
            renderer.Enqueue(new MixCommand { Kind = MixCommandKind.SetParams, Slot = s, GainLeft = 0.03f, GainRight = 0.03f, Pitch = 0.9f + (s * 0.01f), Loop = true });
            renderer.Enqueue(new MixCommand { Kind = MixCommandKind.SetFilters, Slot = s, Filters = [filter] });
            renderer.Enqueue(new MixCommand { Kind = MixCommandKind.Play, Slot = s, Clip = clip, Loop = true });
        }

        var thread = new MixerThread(renderer, new CaptureSink(), paced: false);
        thread.Start();
        try
        {
            // Lets two blocks pass before the changes, so they reach a mixer that is already
            // running.
            Assert.True(thread.WaitForBlocks(2, TimeSpan.FromSeconds(30)));
            for (var s = 0; s < 32; s += 4)
            {
                // Main-thread changes while the thread runs: gains, one-shots and seeks.
                renderer.Enqueue(new MixCommand { Kind = MixCommandKind.OneShot, Slot = s, Clip = Noise(500, s), Scale = 0.5f });
                renderer.Enqueue(new MixCommand { Kind = MixCommandKind.Seek, Slot = s + 1, Position = 10 });
                filter.Gain = 0.7f;
            }

            Assert.True(thread.WaitForBlocks(100, TimeSpan.FromSeconds(30)));
        }
        finally
        {
            thread.Stop();
        }

        Assert.Equal(0, thread.LeastAllocatedPerWindow);
    }

    /// <summary>
    /// Opens normally and then throws on each block, like a device lost during playback.
    /// </summary>
    private sealed class FailingSink : ISoundSink
    {
        public void Open(int rate, int channels)
        {
        }

        public void Write(ReadOnlySpan<float> interleaved) => throw new IOException("device unplugged");

        public void Close()
        {
        }
    }

    [Fact]
    public void A_failing_output_is_logged_once_for_its_world_and_the_mixer_goes_on()
    {
        using var host = new TestSupport.HeadlessHost();
        // A second world exists while the first one's output fails, so the line must go to the log
        // of the world that owns the sound system and not simply to the newest.
        using var other = new TestSupport.HeadlessHost();
        var sound = host.Service<SoundSystem>();
        var thread = sound.StartThread(new FailingSink(), paced: false);
        // Twenty blocks mean many failed writes, yet a single log line is expected below.
        Assert.True(thread.WaitForBlocks(20, TimeSpan.FromSeconds(30)));
        sound.StopThread();

        var line = Assert.Single(host.Log.Entries, e => e.Text.Contains("Sound output failed", StringComparison.Ordinal));
        Assert.Equal(LogLevel.Error, line.Level);
        Assert.Contains("device unplugged", line.Text, StringComparison.Ordinal);
        Assert.DoesNotContain(other.Log.Entries, e => e.Text.Contains("Sound output failed", StringComparison.Ordinal));
    }
}
