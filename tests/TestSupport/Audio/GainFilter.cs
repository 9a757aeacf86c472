using Engine;
using Engine.Audio;

namespace TestSupport.Audio;

/// <summary>
/// A filter component that scales its source by a gain published from the main thread with full
/// barriers and no lock; at exactly 1 it leaves the block untouched.
/// </summary>
public sealed class GainFilter : Component, ISoundFilter
{
    private float gain = 1f;

    public float Gain
    {
        get
        {
            var g = gain;
            Interlocked.MemoryBarrier();
            return g;
        }

        set
        {
            Interlocked.MemoryBarrier();
            gain = value;
        }
    }

    public void ProcessBlock(Span<float> samples, int channels)
    {
        var g = Gain;
        if (g == 1f)
        {
            return;
        }

        for (var i = 0; i < samples.Length; i++)
        {
            samples[i] *= g;
        }
    }
}
