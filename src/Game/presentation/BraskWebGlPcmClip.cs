using Engine.Audio;

/// <summary>The one factory through which synthesised samples become a clip.</summary>
public static class BraskWebGlPcmClip
{
    /// <summary>A clip of <paramref name="data"/> (interleaved), or none for missing or empty data and bad formats.</summary>
    public static SoundClip? Create(string name, float[]? data, int channels, int frequency)
    {
        if (data == null || frequency < 1 || channels < 1 || data.Length == 0)
        {
            return null;
        }

        var frames = data.Length / channels;
        if (frames < 1)
        {
            return null;
        }

        return SoundClip.Create(name, frames, channels, frequency, data);
    }
}
