/*
 * Covers WAV encoding, decoding, writing to disk and loading through the asset loader. Encoded
 * bytes are passed back through the decoder, so the tests check that both directions agree, and
 * byte arrays that hold no WAV data must yield null rather than an exception.
 */
using Engine.Audio;

namespace Engine.Tests.Audio;

public sealed class WavTests
{
    [Fact]
    public void Encoded_samples_decode_back_within_one_step_and_clip_at_full_scale()
    {
        // Eight interleaved values in two channels make four frames; values beyond full scale
        // clamp to 1 or -1, and NaN becomes 0.
        float[] samples = [0f, 0.5f, -0.5f, 1f, -1f, 2f, -2f, float.NaN];

        var decoded = WavFile.Decode(WavFile.Encode(samples, 22_050, 2), "t")!.Value;

        Assert.Equal((4, 2, 22_050), (decoded.Frames, decoded.Channels, decoded.Rate));
        float[] expected = [0f, 0.5f, -0.5f, 1f, -1f, 1f, -1f, 0f];
        for (var i = 0; i < expected.Length; i++)
        {
            // One 16-bit step is the allowed rounding error.
            Assert.True(Math.Abs(expected[i] - decoded.Samples[i]) <= 1f / 32767, $"sample {i}: {decoded.Samples[i]}");
        }
    }

    [Fact]
    public void The_file_sink_writes_a_playable_file_with_patched_sizes()
    {
        var path = Path.Combine(Path.GetTempPath(), $"mix-{Guid.NewGuid():N}.wav");
        try
        {
            var sink = new WavFileSink(path);
            sink.Open(48_000, 2);
            var block = Enumerable.Range(0, 2048).Select(i => (i % 100) / 100f).ToArray();
            sink.Write(block);
            sink.Write(block);
            sink.Close();

            var clip = WavFile.LoadClip(File.ReadAllBytes(path), "mix")!;
            Assert.Equal((2048, 2, 48_000), (clip.Frames, clip.Channels, clip.Rate));
            // A 44-byte header plus 4096 samples of two bytes each gives 8236 bytes.
            Assert.Equal(44 + (4096 * 2), new FileInfo(path).Length);
        }
        finally
        {
            File.Delete(path);
        }
    }

    [Fact]
    public void Wav_resources_load_as_named_clips()
    {
        var loader = Engine.Assets.LoaderFor(typeof(SoundClip));
        Assert.NotNull(loader);
        Assert.Equal(".wav", loader.Extension);

        var clip = Assert.IsType<SoundClip>(loader.Load("Brask/Audio/SwordDrop.wav", WavFile.Encode(new float[] { 0.25f, -0.25f }, 22_050, 1)));
        // The clip takes its name from the path without folders or extension.
        Assert.Equal(("SwordDrop", 2), (clip.Name, clip.Frames));
    }

    [Theory]
    [InlineData(new byte[0])]
    [InlineData(new byte[] { 1, 2, 3, 4, 5, 6, 7, 8, 9, 10, 11, 12 })]
    public void Damaged_files_give_no_clip(byte[] data) => Assert.Null(WavFile.LoadClip(data, "bad"));
}
