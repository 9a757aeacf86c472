using Engine;
using Engine.Audio;

/// <summary>Scales one source by the effects or furnace gain; runs on the mixer thread.</summary>
public sealed class BraskAudioGain : Component, ISoundFilter
{
    public bool furnace;

    public void ProcessBlock(Span<float> samples, int channels)
    {
        var gain = furnace ? BraskUserSettings.FurnaceGain : BraskUserSettings.EffectsGain;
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
