using Engine.Audio;

/// <summary>The one factory that turns synthesised float samples into a sound clip.</summary>
public static class BraskWebGlPcmClip
{
    /// <summary>
    /// A clip of data.Length ÷ channels frames holding the interleaved samples, or none for missing or
    /// empty data, a channel count or rate below 1, no whole frame, or a clip the engine refuses.
    /// </summary>
    public static SoundClip? Create(string name, float[]? data, int channels, int frequency)
    {
        if (data == null || data.Length == 0 || channels < 1 || frequency < 1)
        {
            return null;
        }

        var frames = data.Length / channels;
        return frames < 1 ? null : SoundClip.Create(name, frames, channels, frequency, data);
    }
}
