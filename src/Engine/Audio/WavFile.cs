/*
 * Turns WAV bytes into float samples and float samples into 16-bit WAV bytes. Reading walks the
 * chunk list, keeps the fields of the format chunk and converts the samples when it reaches the
 * data chunk, so the format has to come first. Writing goes one of two ways: a whole buffer at
 * once, with its sizes known up front, or streamed, where the caller writes a header, appends
 * samples and patches the sizes last. Both ways expect the header at the very start of the stream
 * if it is to be patched, because the patch uses absolute offsets.
 */
using System.Buffers.Binary;

namespace Engine.Audio;

/// <summary>Reads and writes RIFF/WAVE files: 8, 16, 24 and 32-bit integer PCM and 32-bit float.</summary>
public static class WavFile
{
    /// <summary>Decoded samples, interleaved and scaled to −1..1.</summary>
    public readonly record struct Decoded(float[] Samples, int Frames, int Channels, int Rate);

    /// <summary>Decodes a WAV image; gives none (with a warning naming <paramref name="label"/>) for damaged or unsupported data.</summary>
    public static Decoded? Decode(ReadOnlySpan<byte> data, string label = "")
    {
        if (data.Length < 12 || !data[..4].SequenceEqual("RIFF"u8) || !data.Slice(8, 4).SequenceEqual("WAVE"u8))
        {
            Log.Warning($"WAV '{label}' refused: not a RIFF/WAVE file");
            return null;
        }

        // These stay zero until a format chunk is read, so a data chunk that comes before it is
        // refused by DecodeSamples as format 0.
        int format = 0, channels = 0, rate = 0, bits = 0;
        var pos = 12;
        while (pos + 8 <= data.Length)
        {
            var id = data.Slice(pos, 4);
            var size = BinaryPrimitives.ReadUInt32LittleEndian(data.Slice(pos + 4, 4));
            var body = pos + 8;
            // Clamps the declared size to the bytes present, so a truncated file still yields the
            // samples it has and the cast to int cannot overflow.
            var available = (int)Math.Min(size, (uint)(data.Length - body));
            if (id.SequenceEqual("fmt "u8) && available >= 16)
            {
                format = BinaryPrimitives.ReadUInt16LittleEndian(data.Slice(body, 2));
                channels = BinaryPrimitives.ReadUInt16LittleEndian(data.Slice(body + 2, 2));
                rate = BinaryPrimitives.ReadInt32LittleEndian(data.Slice(body + 4, 4));
                bits = BinaryPrimitives.ReadUInt16LittleEndian(data.Slice(body + 14, 2));
                if (format == 0xFFFE && available >= 26)
                {
                    // Extensible: the real format code leads the sub-format GUID.
                    format = BinaryPrimitives.ReadUInt16LittleEndian(data.Slice(body + 24, 2));
                }
            }
            else if (id.SequenceEqual("data"u8))
            {
                return DecodeSamples(data.Slice(body, available), format, channels, rate, bits, label);
            }

            // Chunks are padded to an even length and the pad byte is not counted in the size: a
            // 5-byte chunk advances 6. Without this, every later chunk id would be read one byte
            // off.
            pos = body + available + (available & 1);
        }

        Log.Warning($"WAV '{label}' refused: no data chunk");
        return null;
    }

    private static Decoded? DecodeSamples(ReadOnlySpan<byte> pcm, int format, int channels, int rate, int bits, string label)
    {
        var supported = (format == 1 && bits is 8 or 16 or 24 or 32) || (format == 3 && bits == 32);
        if (!supported || channels <= 0 || rate <= 0)
        {
            Log.Warning($"WAV '{label}' refused: format {format}, {bits} bits, {channels} channels, {rate} Hz");
            return null;
        }

        var bytesPerSample = bits / 8;
        // Integer division drops an incomplete last frame: 10 bytes of 16-bit stereo give 10 / 4 =
        // 2 frames, and the last 2 bytes are ignored.
        var frames = pcm.Length / (bytesPerSample * channels);
        var samples = new float[frames * channels];
        for (var i = 0; i < samples.Length; i++)
        {
            var s = pcm.Slice(i * bytesPerSample, bytesPerSample);
            // Integers are divided by the magnitude of their most negative value, so −1 is
            // reachable and +1 is not. 8-bit data is unsigned around 128: 0 gives −1 and 255 gives
            // 127/128. For 24 bits only the top byte is cast to sbyte, which carries the sign:
            // bytes 00 00 80 give −8388608, hence −1. Floats pass through unscaled and unclipped.
            samples[i] = (format, bits) switch
            {
                (3, _) => BinaryPrimitives.ReadSingleLittleEndian(s),
                (_, 8) => (s[0] - 128) / 128f,
                (_, 16) => BinaryPrimitives.ReadInt16LittleEndian(s) / 32768f,
                (_, 24) => ((s[0] | (s[1] << 8) | ((sbyte)s[2] << 16))) / 8388608f,
                _ => BinaryPrimitives.ReadInt32LittleEndian(s) / 2147483648f,
            };
        }

        return new Decoded(samples, frames, channels, rate);
    }

    /// <summary>Makes a clip from a WAV image, or none for damaged data.</summary>
    public static SoundClip? LoadClip(ReadOnlySpan<byte> data, string name)
    {
        var decoded = Decode(data, name);
        // A valid file with no complete frame also gives null, and does so without a warning.
        return decoded is { } d && d.Frames > 0 ? SoundClip.Create(name, d.Frames, d.Channels, d.Rate, d.Samples) : null;
    }

    /// <summary>Writes a 16-bit PCM header whose sizes are patched by <see cref="PatchSizes"/>.</summary>
    public static void WriteHeader(Stream stream, int rate, int channels, uint dataBytes = 0)
    {
        Span<byte> h = stackalloc byte[44];
        "RIFF"u8.CopyTo(h);
        // The RIFF size leaves out its own 8-byte id and size: the 44-byte header less 8 is 36,
        // plus the samples.
        BinaryPrimitives.WriteUInt32LittleEndian(h[4..], 36 + dataBytes);
        "WAVE"u8.CopyTo(h[8..]);
        "fmt "u8.CopyTo(h[12..]);
        BinaryPrimitives.WriteUInt32LittleEndian(h[16..], 16);
        BinaryPrimitives.WriteUInt16LittleEndian(h[20..], 1);
        BinaryPrimitives.WriteUInt16LittleEndian(h[22..], (ushort)channels);
        BinaryPrimitives.WriteInt32LittleEndian(h[24..], rate);
        // Bytes per second at 2 bytes a sample: 48000 Hz stereo gives 192000.
        BinaryPrimitives.WriteInt32LittleEndian(h[28..], rate * channels * 2);
        BinaryPrimitives.WriteUInt16LittleEndian(h[32..], (ushort)(channels * 2));
        BinaryPrimitives.WriteUInt16LittleEndian(h[34..], 16);
        "data"u8.CopyTo(h[36..]);
        BinaryPrimitives.WriteUInt32LittleEndian(h[40..], dataBytes);
        stream.Write(h);
    }

    /// <summary>Fixes the RIFF and data sizes of a file begun with <see cref="WriteHeader"/>.</summary>
    public static void PatchSizes(Stream stream, uint dataBytes)
    {
        Span<byte> v = stackalloc byte[4];
        // Remembers the write position so it can be restored after the two patches; the stream
        // must be seekable.
        var end = stream.Position;
        stream.Position = 4;
        BinaryPrimitives.WriteUInt32LittleEndian(v, 36 + dataBytes);
        stream.Write(v);
        stream.Position = 40;
        BinaryPrimitives.WriteUInt32LittleEndian(v, dataBytes);
        stream.Write(v);
        stream.Position = end;
    }

    /// <summary>Float to 16-bit with clipping; never wraps around.</summary>
    public static short ToPcm16(float sample)
    {
        // NaN fails both range tests below and would reach the cast, whose result for NaN is not a
        // dependable sample value, so it becomes silence.
        if (float.IsNaN(sample))
        {
            return 0;
        }

        // Full scale is 32767 both ways, so −1 gives −32767, and −32768 comes only from input
        // slightly below −1. Infinities are caught by the range tests.
        var scaled = sample * 32767f;
        return scaled >= 32767f ? short.MaxValue : scaled <= -32768f ? short.MinValue : (short)MathF.Round(scaled);
    }

    /// <summary>A whole file of interleaved float samples as 16-bit PCM.</summary>
    public static byte[] Encode(ReadOnlySpan<float> interleaved, int rate, int channels)
    {
        using var stream = new MemoryStream();
        WriteHeader(stream, rate, channels, (uint)(interleaved.Length * 2));
        // Allocated once outside the loop, since stackalloc memory is released only when the
        // method returns.
        Span<byte> two = stackalloc byte[2];
        foreach (var s in interleaved)
        {
            BinaryPrimitives.WriteInt16LittleEndian(two, ToPcm16(s));
            stream.Write(two);
        }

        return stream.ToArray();
    }
}
