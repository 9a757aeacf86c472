using Engine;
using Engine.Audio;

/// <summary>Scales one source by the effects or furnace gain; runs on the mixer thread.</summary>
public sealed class BraskAudioGain : Component, ISoundFilter
{
    public bool furnace;

    // Taken on the main thread of the world that makes the filter: the mixer thread has no world to ask.
    private readonly BraskUserSettings.Gains gains = BraskUserSettings.WorldGains;

    public void ProcessBlock(Span<float> samples, int channels)
    {
        var gain = furnace ? gains.Furnace : gains.Effects;
        if (gain == 1f)
        {
            return;
        }

        for (var i = 0; i < samples.Length; i++)
        {
            samples[i] *= gain;
        }
    }
}
