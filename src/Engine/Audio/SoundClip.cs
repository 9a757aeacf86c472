namespace Engine.Audio;

/// <summary>
/// Decoded sound held in memory: interleaved float samples, never streamed. The sample array is
/// owned by the clip and never written after creation, so the mixer thread may read it freely.
/// </summary>
public sealed class SoundClip
{
    private SoundClip(string name, float[] samples, int frames, int channels, int rate)
    {
        Name = name;
        Samples = samples;
        Frames = frames;
        Channels = channels;
        Rate = rate;
    }

    public string Name { get; set; }

    public int Frames { get; }

    public int Channels { get; }

    /// <summary>Samples per second of one channel.</summary>
    public int Rate { get; }

    /// <summary>Length in seconds.</summary>
    public float Length => (float)Frames / Rate;

    public bool IsDestroyed { get; private set; }

    /// <summary>Interleaved samples, Frames × Channels long.</summary>
    internal float[] Samples { get; }

    /// <summary>
    /// Makes a clip of <paramref name="frames"/> frames, copying samples from offset 0. Missing
    /// samples (a short array) stay silent. Gives none, with a warning, when frames, channels or
    /// rate is not positive or there is no data.
    /// </summary>
    public static SoundClip? Create(string name, int frames, int channels, int rate, ReadOnlySpan<float> data)
    {
        if (frames <= 0 || channels <= 0 || rate <= 0 || data.IsEmpty)
        {
            Log.Warning($"Sound clip '{name}' refused: frames {frames}, channels {channels}, rate {rate}, {data.Length} samples");
            return null;
        }

        var total = (long)frames * channels;
        if (total > int.MaxValue / 2)
        {
            Log.Warning($"Sound clip '{name}' refused: {total} samples is too long");
            return null;
        }

        var samples = new float[total];
        data[..(int)Math.Min(data.Length, total)].CopyTo(samples);
        return new SoundClip(name ?? string.Empty, samples, frames, channels, rate);
    }

    /// <summary>Clip data is always resident, so preloading always succeeds.</summary>
    public bool Preload() => true;

    /// <summary>Copies interleaved samples starting at <paramref name="frameOffset"/> into the target.</summary>
    public bool ReadSamples(Span<float> target, int frameOffset = 0)
    {
        if (IsDestroyed || frameOffset < 0 || frameOffset >= Frames)
        {
            return false;
        }

        var source = Samples.AsSpan(frameOffset * Channels);
        var count = Math.Min(source.Length, target.Length);
        source[..count].CopyTo(target);
        return true;
    }

    /// <summary>Releases the clip; sources holding it fall silent and stop.</summary>
    public void Destroy() => IsDestroyed = true;

    public override string ToString() => $"{Name} ({Frames} frames, {Channels} ch, {Rate} Hz)";
}
