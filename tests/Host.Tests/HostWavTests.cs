using Engine.Audio;
using Engine.Data;

namespace Host.Tests;

/// <summary>
/// The smithy as a new player hears it: the README's walk-and-strike script run with --wav on a fixed step, and
/// the file read back: the furnace fire by distance and side, and, with the furnace volume set to 0 so nothing
/// covers them, each cue of the walk at its time.
/// </summary>
[Collection(HostAppCollection.Name)]
public sealed class HostWavTests
{
    private const float Window = 0.05f;

    [Fact]
    public void The_walk_and_strike_script_on_a_fixed_step_writes_the_fire_and_each_cue_at_its_time()
    {
        var folder = Path.Combine(Path.GetTempPath(), "brask-wav-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        try
        {
            // A new run opens with the dragon's tutorial: a first session plays it and quits once the swords have come.
            var data = Path.Combine(folder, "data");
            var opening = Path.Combine(AppContext.BaseDirectory, "opening.txt");
            RunApp(data, opening, null);
            var saved = Directory.GetFiles(data, "*", SearchOption.AllDirectories).ToDictionary(f => f, File.ReadAllBytes);

            var room = Walk(data, Path.Combine(folder, "room.wav"));

            // The quit at 22.34 s ends frame 1341: the file holds exactly that frame's game time of sound.
            Assert.Equal(1341 * 800, room.Length / 2);

            // The fire sounds from the first window to the last; standing at the start (3.7 m off, the furnace ahead
            // on the right) it is softer, and louder on the right, than standing at the furnace (about 1 m off).
            Assert.All(Peaks(room, 0), p => Assert.True(p > 0.002f, "the fire fell silent"));
            var start = Rms(room, 1f, 3.9f);
            var furnace = Rms(room, 10.2f, 11.3f);
            Assert.True(furnace.Left > 1.3f * start.Left, $"at the start {start}, at the furnace {furnace}");
            Assert.True(start.Right > 1.2f * start.Left, $"at the start {start}");

            // The same walk with the furnace volume at 0, from the same saved run: only the cues sound.
            Directory.Delete(data, recursive: true);
            foreach (var (path, bytes) in saved)
            {
                Directory.CreateDirectory(Path.GetDirectoryName(path)!);
                File.WriteAllBytes(path, bytes);
            }

            AppFolders.SetUnder(data);
            Prefs.Use(new PrefsFileBackend(data));
            BraskUserSettings.Reset();
            BraskUserSettings.Data.furnace = 0f;
            Assert.True(BraskUserSettings.Save());
            BraskUserSettings.Reset();
            Prefs.Reset();
            var cues = Peaks(Walk(data, Path.Combine(folder, "cues.wav")), 1);
            var click = At(20.84f);

            // The blow: the loudest cue once the swords have landed, just after the strike button's click, whatever the
            // outcome drawn (the quietest, a Destruction that spares a fresh sword, plays its impact at 0.48).
            var blow = Enumerable.Range(At(2f), cues.Length - At(2f)).MaxBy(i => cues[i]);
            Assert.InRange(blow, click, At(21.3f));
            Assert.True(cues[blow] > 0.1f, $"blow peak {cues[blow]}");
            Assert.True(cues[At(2f)..click].Max() < 0.8f * cues[blow], "a cue before the click as loud as the blow");

            // Nothing sounds while the player stands at the start, then the walk's cues come at their times: the
            // steps of the walk to the furnace (W held from 8.64 s to 10.00 s), silence while turning to it, the
            // sword's lift (E at 6.72 s), its sizzle in the furnace (E at 11.42 s) and its laying on the anvil (E at 19.04 s).
            Assert.All(cues[At(1f)..At(3.9f)], c => Assert.True(c < 0.001f, $"a cue of {c} at the start"));
            var steps = Enumerable.Range(At(8.64f), At(10.1f) - At(8.64f)).Count(i => cues[i] > 0.001f && cues[i] < 0.05f);
            Assert.True(steps >= 3, $"{steps} footsteps heard on the walk to the furnace");
            Assert.All(cues[At(10.1f)..At(11.4f)], c => Assert.True(c < 0.001f, $"a cue of {c} while standing"));
            Assert.True(cues[At(6.72f)..At(7.5f)].Max() > 0.01f, "no lift heard");
            Assert.True(cues[At(11.42f)..At(12.6f)].Count(c => c > 0.01f) >= 10, "no sizzle heard in the furnace");
            Assert.True(cues[At(19.04f)..At(20.5f)].Max() > 0.01f, "no laying down heard");
        }
        finally
        {
            BraskUserSettings.Reset();
            Directory.Delete(folder, recursive: true);
        }
    }

    private static float[] Walk(string data, string wav)
    {
        var output = RunApp(data, Path.Combine(AppContext.BaseDirectory, "room-walk.txt"), wav);
        Assert.DoesNotContain("Input script:", output, StringComparison.Ordinal);
        var decoded = WavFile.Decode(File.ReadAllBytes(wav), wav)!.Value;
        Assert.Equal((2, 48000), (decoded.Channels, decoded.Rate));
        return decoded.Samples;
    }

    private static string RunApp(string data, string script, string? wav) => AppProcess.Run(data, script, wav: wav);

    private static int At(float seconds) => (int)(seconds / Window);

    /// <summary>The peak of each window of one channel (0 left, 1 right).</summary>
    private static float[] Peaks(float[] samples, int channel)
    {
        var per = (int)(Window * 48000);
        var peaks = new float[samples.Length / 2 / per];
        for (var w = 0; w < peaks.Length; w++)
        {
            var peak = 0f;
            for (var f = w * per; f < (w + 1) * per; f++)
            {
                peak = MathF.Max(peak, MathF.Abs(samples[(f * 2) + channel]));
            }

            peaks[w] = peak;
        }

        return peaks;
    }

    private static (float Left, float Right) Rms(float[] samples, float from, float to)
    {
        double l = 0, r = 0;
        var a = (int)(from * 48000);
        var b = (int)(to * 48000);
        for (var f = a; f < b; f++)
        {
            l += samples[f * 2] * samples[f * 2];
            r += samples[(f * 2) + 1] * samples[(f * 2) + 1];
        }

        return ((float)Math.Sqrt(l / (b - a)), (float)Math.Sqrt(r / (b - a)));
    }
}
