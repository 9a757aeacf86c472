using BenchmarkDotNet.Attributes;
using Engine.Audio;

namespace Bench;

/// <summary>
/// One mixer block (1,024 stereo frames at 48 kHz, 21.3 ms of sound) with 32 playing sources,
/// each resampled by its own pitch and run through one filter. The share of a core is the mean
/// time ÷ 21.33 ms.
/// </summary>
[MemoryDiagnoser]
public class AudioMixBench
{
    private readonly float[] block = new float[SoundRenderer.BlockFrames * 2];
    private SoundRenderer renderer = null!;

    [Params(32)]
    public int Sources { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        renderer = new SoundRenderer(slotCapacity: 64);
        var filter = new Scale();
        for (var s = 0; s < Sources; s++)
        {
            var frames = 44_100 + (s * 97);
            var data = new float[frames * 2];
            for (var i = 0; i < data.Length; i++)
            {
                data[i] = MathF.Sin(i * (0.01f + (s * 0.001f)));
            }

            var clip = SoundClip.Create("bench", frames, 2, 44_100, data)!;
            renderer.Enqueue(new MixCommand { Kind = MixCommandKind.SetParams, Slot = s, GainLeft = 0.03f, GainRight = 0.03f, Pitch = 0.9f + (s * 0.007f), Loop = true });
            renderer.Enqueue(new MixCommand { Kind = MixCommandKind.SetFilters, Slot = s, Filters = [filter] });
            renderer.Enqueue(new MixCommand { Kind = MixCommandKind.Play, Slot = s, Clip = clip, Loop = true });
        }

        renderer.Render(block);
    }

    [Benchmark]
    public void MixOneBlock() => renderer.Render(block);

    private sealed class Scale : ISoundFilter
    {
        public void ProcessBlock(Span<float> samples, int channels)
        {
            for (var i = 0; i < samples.Length; i++)
            {
                samples[i] *= 0.9f;
            }
        }
    }
}
