using Engine.Audio;
using Engine.Data;
using Host;

namespace Host.Tests;

/// <summary>
/// The smithy as a new player hears it: the README's walk-and-strike script run with --wav, and the file read
/// back for the furnace ambience, the footsteps and the hammer blow at the script's times.
/// </summary>
[Collection(HostAppCollection.Name)]
public sealed class HostWavTests
{
    private const float Window = 0.05f;

    [Fact]
    public void The_walk_and_strike_script_writes_a_wav_with_the_furnace_the_steps_and_the_blow()
    {
        var folder = Path.Combine(Path.GetTempPath(), "brask-wav-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        var wav = Path.Combine(folder, "room.wav");
        try
        {
            Prefs.Reset();
            var script = Path.Combine(AppContext.BaseDirectory, "room-walk.txt");
            var options = new HostOptions { DataFolder = Path.Combine(folder, "data"), Scene = "BraskTax", WavFile = wav, InputScript = script };
            Assert.Equal(0, HostApp.Run(options, new StringWriter()));
            var decoded = WavFile.Decode(File.ReadAllBytes(wav), wav)!.Value;
            Assert.Equal((2, 48000), (decoded.Channels, decoded.Rate));
            var peaks = Peaks(decoded);

            // The scene's first sound is the furnace ambience, which then never stops.
            var onset = Array.FindIndex(peaks, p => p > 0f);
            Assert.True(onset >= 0, "the file is silent");
            Assert.All(peaks[onset..^2], p => Assert.True(p > 0.002f, "the ambience fell silent"));

            // The blow, struck at 20.84 s of the script: the loudest moment once the swords have landed, well above
            // every cue before it. The script's other times are read from it, as a busy machine may start late.
            var from = onset + At(12f);
            var blow = Enumerable.Range(from, peaks.Length - from).MaxBy(i => peaks[i]);
            Assert.True(peaks[blow] > 0.4f, $"blow peak {peaks[blow]}");
            Assert.InRange((blow - onset) * Window, 19.5f, 23.5f);
            Assert.True(peaks[onset..from].Max() < 0.9f * peaks[blow]);

            // Steps (the walk from the pick-up to the furnace, 12.2 s to 10.8 s before the blow): louder than the same
            // point of the 4 s ambience loop 4 s later, while the player stood by the furnace.
            var loop = (int)MathF.Round(4f / Window);
            var steps = Enumerable.Range(blow - At(12.5f), At(12.5f) - At(10.6f)).Count(i => peaks[i] > 1.25f * peaks[i + loop]);
            Assert.True(steps >= 2, $"{steps} footsteps heard (sound from {onset * Window} s, blow at {blow * Window} s)");
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    private static int At(float seconds) => (int)(seconds / Window);

    // Peak of each 50 ms window over both channels.
    private static float[] Peaks(WavFile.Decoded d)
    {
        var per = (int)(Window * d.Rate) * d.Channels;
        var peaks = new float[d.Samples.Length / per];
        for (var w = 0; w < peaks.Length; w++)
        {
            var peak = 0f;
            for (var i = w * per; i < (w + 1) * per; i++)
            {
                peak = MathF.Max(peak, MathF.Abs(d.Samples[i]));
            }

            peaks[w] = peak;
        }

        return peaks;
    }
}
