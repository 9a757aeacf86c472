using Engine;
using Engine.Audio;

namespace TestSupport.Audio;

/// <summary>Synchronous rendering for tests: mixes blocks of a world's sound on the test thread.</summary>
public static class SoundTap
{
    public const int BlockSamples = 1_024 * 2;

    /// <summary>Renders <paramref name="blocks"/> blocks (interleaved stereo) of what the world plays now.</summary>
    public static float[] Render(World world, int blocks = 1)
    {
        var sound = world.Service<SoundSystem>();
        sound.Publish();
        var all = new float[BlockSamples * Math.Max(1, blocks)];
        for (var b = 0; b < Math.Max(1, blocks); b++)
        {
            sound.RenderBlock(all.AsSpan(b * BlockSamples, BlockSamples));
        }

        return all;
    }

    public static float Peak(ReadOnlySpan<float> samples)
    {
        var peak = 0f;
        foreach (var s in samples)
        {
            peak = Math.Max(peak, Math.Abs(s));
        }

        return peak;
    }

    public static bool IsSilent(ReadOnlySpan<float> samples) => Peak(samples) == 0f;
}
