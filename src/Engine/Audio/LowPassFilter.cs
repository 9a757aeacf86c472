namespace Engine.Audio;

/// <summary>
/// A resonant two-pole low-pass on its object's source. Coefficients are computed on the main
/// thread when a setting changes and published as one immutable reference; the filter memory
/// belongs to the mixer thread.
/// </summary>
public sealed class LowPassFilter : Component, ISoundFilter
{
    private float cutoff = 5000f;
    private float resonance = 1f;
    private Coefficients coefficients = Coefficients.For(5000f, 1f);
    private float x1L, x2L, y1L, y2L, x1R, x2R, y1R, y2R;

    /// <summary>Cutoff frequency in Hz (10 .. 22,000).</summary>
    public float CutoffHz
    {
        get => cutoff;
        set
        {
            cutoff = float.IsNaN(value) ? 5000f : Math.Clamp(value, 10f, 22_000f);
            Volatile.Write(ref coefficients, Coefficients.For(cutoff, resonance));
        }
    }

    /// <summary>Resonance Q (0.1 .. 10); about 0.707 is flat.</summary>
    public float ResonanceQ
    {
        get => resonance;
        set
        {
            resonance = float.IsNaN(value) ? 1f : Math.Clamp(value, 0.1f, 10f);
            Volatile.Write(ref coefficients, Coefficients.For(cutoff, resonance));
        }
    }

    public void ProcessBlock(Span<float> samples, int channels)
    {
        var c = Volatile.Read(ref coefficients);
        if (channels == 2)
        {
            for (var i = 0; i + 1 < samples.Length; i += 2)
            {
                samples[i] = Step(c, samples[i], ref x1L, ref x2L, ref y1L, ref y2L);
                samples[i + 1] = Step(c, samples[i + 1], ref x1R, ref x2R, ref y1R, ref y2R);
            }
        }
        else
        {
            for (var i = 0; i < samples.Length; i++)
            {
                samples[i] = Step(c, samples[i], ref x1L, ref x2L, ref y1L, ref y2L);
            }
        }

        // Keep the memory out of the denormal range once the input falls silent.
        Flush(ref y1L);
        Flush(ref y2L);
        Flush(ref y1R);
        Flush(ref y2R);
    }

    private static float Step(Coefficients c, float x, ref float x1, ref float x2, ref float y1, ref float y2)
    {
        var y = (c.B0 * x) + (c.B1 * x1) + (c.B2 * x2) - (c.A1 * y1) - (c.A2 * y2);
        x2 = x1;
        x1 = x;
        y2 = y1;
        y1 = y;
        return y;
    }

    private static void Flush(ref float v)
    {
        if (Math.Abs(v) < 1e-20f)
        {
            v = 0f;
        }
    }

    private sealed class Coefficients
    {
        public float B0, B1, B2, A1, A2;

        public static Coefficients For(float cutoffHz, float q)
        {
            var nyquistSafe = Math.Min(cutoffHz, SoundRenderer.OutputRate * 0.45f);
            var w0 = 2.0 * Math.PI * nyquistSafe / SoundRenderer.OutputRate;
            var cos = Math.Cos(w0);
            var alpha = Math.Sin(w0) / (2.0 * q);
            var a0 = 1.0 + alpha;
            return new Coefficients
            {
                B0 = (float)((1.0 - cos) / 2.0 / a0),
                B1 = (float)((1.0 - cos) / a0),
                B2 = (float)((1.0 - cos) / 2.0 / a0),
                A1 = (float)(-2.0 * cos / a0),
                A2 = (float)((1.0 - alpha) / a0),
            };
        }
    }
}
