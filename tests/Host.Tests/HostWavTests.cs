using Engine.Audio;
using Engine.Data;
using Host;

namespace Host.Tests;

/// <summary>
/// The smithy as a new player hears it: the README's walk-and-strike script run with --wav on a fixed step, and
/// the file read back for the furnace ambience, the footsteps and the hammer blow at the script's times.
/// </summary>
[Collection(HostAppCollection.Name)]
public sealed class HostWavTests
{
    private const float Window = 0.05f;
    private const float Step = 1f / 60f;

    // The furnace draft is a 4 s loop: a window that differs from the same point of the loop before and after
    // holds some other cue.
    private const float Loop = 4f;


    [Fact]
    public void The_walk_and_strike_script_on_a_fixed_step_writes_the_furnace_the_steps_and_the_blow_at_their_times()
    {
        var folder = Path.Combine(Path.GetTempPath(), "brask-wav-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        var wav = Path.Combine(folder, "room.wav");
        try
        {
            // A new run opens with the dragon's tutorial: a first session plays it and quits once the swords have come.
            Prefs.Reset();
            var data = Path.Combine(folder, "data");
            var opening = Path.Combine(AppContext.BaseDirectory, "opening.txt");
            Assert.Equal(0, HostApp.Run(new HostOptions { DataFolder = data, Scene = "BraskTax", InputScript = opening, Step = Step }, new StringWriter()));

            Prefs.Reset();
            var script = Path.Combine(AppContext.BaseDirectory, "room-walk.txt");
            var options = new HostOptions { DataFolder = data, Scene = "BraskTax", WavFile = wav, InputScript = script, Step = Step };
            Assert.Equal(0, HostApp.Run(options, new StringWriter()));
            var decoded = WavFile.Decode(File.ReadAllBytes(wav), wav)!.Value;
            Assert.Equal((2, 48000), (decoded.Channels, decoded.Rate));

            // The quit at 22.34 s ends frame 1341: the file holds exactly that frame's game time of sound.
            Assert.Equal(1341 * 800, decoded.Samples.Length / 2);

            // The furnace ambience sounds from the first window to the last.
            var peaks = Peaks(decoded.Samples, 0);
            Assert.All(peaks, p => Assert.True(p > 0.002f, "the ambience fell silent"));

            var cues = Cues(decoded.Samples);
            var click = At(20.84f);

            // The blow: the loudest cue once the swords have landed, just after the strike button's click, whatever the
            // outcome drawn (the quietest, a Destruction that spares a fresh sword, plays its impact at 0.48).
            var blow = Enumerable.Range(At(2f), cues.Length - At(2f)).MaxBy(i => cues[i]);
            Assert.InRange(blow, click, At(21.3f));
            Assert.True(cues[blow] > 0.3f, $"blow peak {cues[blow]}");
            Assert.True(cues[At(2f)..click].Max() < 0.8f * cues[blow], "a cue before the click as loud as the blow");

            // Steps of the walk to the furnace (W held from 8.64 s to 10.00 s): soft cues while walking, none while
            // the player then stands turning towards it.
            var steps = Enumerable.Range(At(8.64f), At(10.1f) - At(8.64f)).Count(i => cues[i] > 0.001f && cues[i] < 0.05f);
            Assert.True(steps >= 3, $"{steps} footsteps heard on the walk to the furnace");
            Assert.All(cues[At(10.1f)..At(11.4f)], c => Assert.True(c < 0.001f, $"a cue of {c} while standing"));
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    private static int At(float seconds) => (int)(seconds / Window);

    /// <summary>Space on every line, yes to the question, E on the starter relic in view; quits after the first swords.</summary>
    // Peak of each window of one channel's samples, less the same point of the loop `shift` seconds later.
    private static float[] Peaks(float[] samples, float shift)
    {
        var per = (int)(Window * 48000);
        var offset = (int)(shift * 48000) * 2;
        var frames = (samples.Length - Math.Abs(offset)) / 2;
        var start = offset < 0 ? -offset / 2 : 0;
        var peaks = new float[samples.Length / 2 / per];
        for (var w = 0; w < peaks.Length; w++)
        {
            var peak = 0f;
            for (var f = w * per; f < (w + 1) * per; f++)
            {
                if (f < start || f >= start + frames)
                {
                    peak = float.NaN;
                    break;
                }

                var s = samples[f * 2] - (shift == 0f ? 0f : samples[(f * 2) + offset]);
                peak = MathF.Max(peak, MathF.Abs(s));
            }

            peaks[w] = peak;
        }

        return peaks;
    }

    // What each window holds besides the ambience: the lesser of its differences from the loop before and after.
    private static float[] Cues(float[] samples)
    {
        var later = Peaks(samples, Loop);
        var earlier = Peaks(samples, -Loop);
        return [.. later.Select((l, i) => float.IsNaN(earlier[i]) ? l : float.IsNaN(l) ? earlier[i] : MathF.Min(l, earlier[i]))];
    }
}
