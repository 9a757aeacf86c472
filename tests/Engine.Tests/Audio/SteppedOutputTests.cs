/*
 * Checks that sound rendered in step with the game clock lands on the right sample. A headless
 * host supplies the clock, Frames advances it one frame at a time and asks the output to render up
 * to the new time, and RecordingSink keeps what is written so the test can count samples and find
 * where the clip begins.
 */
using Engine.Audio;
using TestSupport;

namespace Engine.Tests.Audio;

/// <summary>Sound mixed in step with game time: each frame writes exactly the samples of its delta.</summary>
public sealed class SteppedOutputTests : IDisposable
{
    private readonly HeadlessHost host = new(_ => { });

    public void Dispose() => host.Dispose();

    private sealed class RecordingSink : ISoundSink
    {
        public List<float> Samples { get; } = [];

        public bool Closed { get; private set; }

        public void Open(int rate, int channels)
        {
        }

        public void Write(ReadOnlySpan<float> interleaved) => Samples.AddRange(interleaved);

        public void Close() => Closed = true;
    }

    private void Frames(SteppedOutput output, int count)
    {
        for (var i = 0; i < count; i++)
        {
            // Time must move first, since the output renders up to the clock's current value.
            host.Step(1, 1f / 60f);
            output.RenderUntil(host.World.Time.UnscaledSeconds);
        }
    }

    [Fact]
    public void A_clip_played_in_a_frame_starts_at_that_frames_sample_and_the_file_ends_at_the_game_time()
    {
        var sink = new RecordingSink();
        var output = host.Service<SoundSystem>().StartStepped(sink);
        var source = host.Spawn("bell").Add<SoundSource>();
        source.Clip = SoundClip.Create("dc", 48_000, 1, 48_000, Enumerable.Repeat(0.5f, 48_000).ToArray());

        // 800 sample frames to a 1/60 s frame: less than a mixing block, so a whole block would run ahead.
        Frames(output, 10);
        Assert.Equal(10 * 800 * 2, sink.Samples.Count);
        source.Play();
        Frames(output, 5);

        Assert.Equal(15 * 800 * 2, sink.Samples.Count);
        var first = sink.Samples.FindIndex(s => s != 0f);
        // Ten silent frames of 800 stereo pairs put the clip's first sample at index 16,000.
        Assert.Equal(10 * 800 * 2, first);
        Assert.All(sink.Samples.Skip(first), s => Assert.Equal(0.5f, s, 3));
        // StartThread is refused while stepped output is running.
        Assert.Throws<InvalidOperationException>(() => host.Service<SoundSystem>().StartThread());

        host.Service<SoundSystem>().Dispose();
        Assert.True(sink.Closed);
    }
}
