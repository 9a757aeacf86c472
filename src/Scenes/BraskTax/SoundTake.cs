using Engine;

namespace SceneBuilders;

/// <summary>
/// A mono sample buffer at 22,050 Hz that the room's sounds are drawn into, layer by layer: decaying tones and
/// partials, hums, filtered and swept noise and crackles. Every layer depends only on its arguments and seed.
/// </summary>
internal sealed class SoundTake
{
    public const int Rate = 22050;
    private const float Tau = MathF.PI * 2f;

    public SoundTake(float seconds)
    {
        Samples = new float[Math.Max(1, (int)MathF.Round(seconds * Rate))];
    }

    public float[] Samples { get; }

    public int Length => Samples.Length;

    private static float Sat(float x) => MathF.Min(x, 1f);

    private (int From, int To) Span(float start, float length)
    {
        var from = Math.Clamp((int)(start * Rate), 0, Length);
        var to = float.IsPositiveInfinity(length) ? Length : Math.Clamp(from + (int)(length * Rate), from, Length);
        return (from, to);
    }

    // A 4 ms release at a layer's end, so no layer ends in a click.
    private static float Release(int i, int to) => Sat((to - i) / (0.004f * Rate));

    /// <summary>A sine gliding exponentially from f0 to f1 over the layer, with attack, decay and optional vibrato.</summary>
    public SoundTake Tone(float start, float f0, float f1, float amp, float attack, float decay,
        float length = float.PositiveInfinity, float vibratoHz = 0f, float vibratoDepth = 0f)
    {
        var (from, to) = Span(start, length);
        var glide = Glide(f0, f1, to - from);
        var envelope = new Decay(attack, decay);
        var vibrato = new Oscillator(vibratoHz);
        var phase = new Phase();
        if (f0 == f1 && vibratoDepth <= 0f)
        {
            // A steady tone (every struck partial) turns by one fixed rotation a sample, from one step in.
            var steady = new Oscillator(f0, 1);
            for (var i = from; i < to; i++)
            {
                Samples[i] += amp * envelope.Next() * Release(i, to) * steady.Next();
            }

            return this;
        }

        for (var i = from; i < to; i++)
        {
            var f = glide.Next();
            if (vibratoDepth > 0f)
            {
                f *= 1f + (vibratoDepth * vibrato.Next());
            }

            Samples[i] += amp * envelope.Next() * Release(i, to) * phase.Sine(f);
        }

        return this;
    }

    /// <summary>Struck-metal partials: ratio, amplitude and decay rate per partial over one base frequency.</summary>
    public SoundTake Partials(float start, float f, float[] ratios, float[] amps, float[] decays, float attack = 0.001f,
        float length = float.PositiveInfinity)
    {
        for (var j = 0; j < ratios.Length; j++)
        {
            Tone(start, f * ratios[j], f * ratios[j], amps[j], attack, decays[j], length);
        }

        return this;
    }

    /// <summary>A motor or drone: harmonics of a gliding fundamental, wobbling in level, with a flat body between attack and release.</summary>
    public SoundTake Hum(float start, float length, float f0, float f1, float[] harmonics, float amp, float wobbleHz, float wobbleDepth,
        float attack, float release)
    {
        var (from, to) = Span(start, length);
        var glide = Glide(f0, f1, to - from);
        var wobble = new Oscillator(wobbleHz);
        var phase = new Phase();
        for (var i = from; i < to; i++)
        {
            var t = (i - from) / (float)Rate;
            var (sine, cosine) = phase.SineCosine(glide.Next());
            var level = amp * Sat(t / attack) * Sat((to - i) / (release * Rate)) * (1f - (wobbleDepth * (0.5f + (0.5f * wobble.Next()))));

            // The harmonics by the Chebyshev recurrence sin((h + 1)x) = 2 cos x sin(hx) - sin((h - 1)x): one sine a sample.
            var sum = 0d;
            var below = 0d;
            var current = sine;
            var twice = 2d * cosine;
            for (var h = 0; h < harmonics.Length; h++)
            {
                sum += harmonics[h] * current;
                var next = (twice * current) - below;
                below = current;
                current = next;
            }

            Samples[i] += level * (float)sum;
        }

        return this;
    }

    /// <summary>Noise band-limited by two-pole smoothing and a one-pole floor between <paramref name="lowCut"/> and <paramref name="highCut"/> Hz.</summary>
    public SoundTake Noise(float start, int seed, float amp, float attack, float decay, float lowCut, float highCut,
        float length = float.PositiveInfinity)
    {
        var (from, to) = Span(start, length);
        var random = new PrivateRng(seed);
        var a = 1f - MathF.Exp(-Tau * highCut / Rate);
        var b = 1f - MathF.Exp(-Tau * lowCut / Rate);
        var envelope = new Decay(attack, decay);
        var rough = 0f;
        var smooth = 0f;
        var floor = 0f;
        for (var i = from; i < to; i++)
        {
            rough += a * (((2f * random.Next01()) - 1f) - rough);
            smooth += a * (rough - smooth);
            floor += b * (smooth - floor);
            Samples[i] += amp * envelope.Next() * Release(i, to) * (smooth - floor);
        }

        return this;
    }

    /// <summary>Noise through a resonant band-pass whose centre glides from f0 to f1 Hz (whooshes, scrapes, breath).</summary>
    public SoundTake Sweep(float start, float length, int seed, float amp, float f0, float f1, float damping, float attack, float decay)
    {
        var (from, to) = Span(start, length);
        var glide = Glide(f0, f1, to - from);
        var envelope = new Decay(attack, decay);
        var random = new PrivateRng(seed);
        var low = 0f;
        var band = 0f;
        for (var i = from; i < to; i++)
        {
            var k = 2f * MathF.Sin(MathF.PI * MathF.Min(glide.Next(), 3500f) / Rate);
            var input = (2f * random.Next01()) - 1f;
            low += k * band;
            var high = input - low - (damping * band);
            band += k * high;
            Samples[i] += amp * envelope.Next() * Release(i, to) * band;
        }

        return this;
    }

    /// <summary>Short bright pops at random times, <paramref name="perSecond"/> on average, each a few milliseconds of noise.</summary>
    public SoundTake Crackles(float start, float length, int seed, float perSecond, float amp, float popDecay = 900f)
    {
        var (from, to) = Span(start, length);
        var random = new PrivateRng(seed);
        var pop = (int)(0.012f * Rate);
        for (var i = from; i < to; i++)
        {
            if (random.Next01() >= perSecond / Rate)
            {
                continue;
            }

            var level = amp * (0.35f + (0.65f * random.Next01()));
            var previous = 0f;
            var fall = 1d;
            var step = Math.Exp(-popDecay / (double)Rate);
            for (var k = 0; k < pop && i + k < to; k++)
            {
                var x = (2f * random.Next01()) - 1f;
                Samples[i + k] += level * (float)fall * (x - previous);
                previous = x;
                fall *= step;
            }
        }

        return this;
    }

    /// <summary>Multiplies the span by a gate that opens and closes smoothly (a blink or tremolo without clicks).</summary>
    public SoundTake Gate(float start, float length, Func<float, float> open, float smoothing = 0.004f)
    {
        var (from, to) = Span(start, length);
        var k = 1f - MathF.Exp(-1f / (smoothing * Rate));
        var level = open(0f);
        for (var i = from; i < to; i++)
        {
            level += k * (open((i - from) / (float)Rate) - level);
            Samples[i] *= level;
        }

        return this;
    }

    /// <summary>Scales the take to the given peak and fades its last <paramref name="fade"/> seconds to silence.</summary>
    public float[] Finish(float peak, float fade = 0.01f)
    {
        var n = Length;
        var fadeFrames = Math.Max(1, (int)(fade * Rate));
        for (var i = Math.Max(0, n - fadeFrames); i < n; i++)
        {
            Samples[i] *= (n - 1 - i) / (float)fadeFrames;
        }

        Scale(peak);
        return Samples;
    }

    /// <summary>
    /// The first <paramref name="loopSeconds"/> of the take with the following <paramref name="overlap"/> seconds
    /// faded in over its start, so the loop's end runs on into its start without a seam; scaled to the given peak.
    /// </summary>
    public float[] FinishLoop(float loopSeconds, float overlap, float peak)
    {
        var loop = Math.Min(Length, (int)(loopSeconds * Rate));
        var cross = Math.Min((int)(overlap * Rate), Length - loop);
        var take = new float[loop];
        for (var i = 0; i < loop; i++)
        {
            var w = i < cross ? i / (float)cross : 1f;
            take[i] = (Samples[i] * w) + (i < cross ? Samples[loop + i] * (1f - w) : 0f);
        }

        ScaleTo(take, peak);
        return take;
    }

    private void Scale(float peak) => ScaleTo(Samples, peak);

    private static void ScaleTo(float[] data, float peak)
    {
        var top = 0f;
        foreach (var s in data)
        {
            top = MathF.Max(top, MathF.Abs(s));
        }

        var k = peak / MathF.Max(top, 1e-6f);
        for (var i = 0; i < data.Length; i++)
        {
            data[i] *= k;
        }
    }

    // The layers' per-sample curves walk by recurrence instead of a power, exponential or sine of each sample's time:
    // a clip is drawn at start-up, and those calls were most of its cost.

    /// <summary>An exponential glide from f0 to f1 over a layer of <paramref name="samples"/> samples.</summary>
    private static Geometric Glide(float f0, float f1, int samples) =>
        new(f0, Math.Pow(f1 / (double)f0, 1d / Math.Max(1, samples - 1)));

    /// <summary>A value multiplied by the same ratio each sample.</summary>
    private struct Geometric(double first, double ratio)
    {
        private double value = first;

        public float Next()
        {
            var v = (float)value;
            value *= ratio;
            return v;
        }
    }

    /// <summary>
    /// A layer's envelope sample by sample from its start: attack to full level over <c>attack</c> s, then decay at
    /// <c>decay</c> per second.
    /// </summary>
    private struct Decay(float attack, float decay)
    {
        private readonly double step = Math.Exp(-decay / (double)Rate);
        private int sample;
        private double fall = double.NaN;

        public float Next()
        {
            var t = sample++ / (float)Rate;
            if (t <= attack)
            {
                return attack > 0f ? Sat(t / attack) : 1f;
            }

            fall = double.IsNaN(fall) ? Math.Exp(-decay * (double)(t - attack)) : fall * step;
            return (float)fall;
        }
    }

    /// <summary>A sine at a fixed rate, turned by a rotation each sample, starting <paramref name="steps"/> samples in.</summary>
    private struct Oscillator(float hz, int steps = 0)
    {
        private readonly double cos = Math.Cos(Tau * (double)hz / Rate);
        private readonly double sin = Math.Sin(Tau * (double)hz / Rate);
        private double x = Math.Cos(steps * Tau * (double)hz / Rate);
        private double y = Math.Sin(steps * Tau * (double)hz / Rate);

        public float Next()
        {
            var v = (float)y;
            (x, y) = ((x * cos) - (y * sin), (x * sin) + (y * cos));
            return v;
        }
    }

    /// <summary>A running phase advanced by each sample's frequency, kept within one turn so its sine stays exact.</summary>
    private struct Phase
    {
        private double turn;

        public float Sine(float hz) => (float)Math.Sin(Advance(hz));

        public (double Sine, double Cosine) SineCosine(float hz) => Math.SinCos(Advance(hz));

        private double Advance(float hz)
        {
            turn += Tau * (double)hz / Rate;
            while (turn >= Tau)
            {
                turn -= Tau;
            }

            return turn;
        }
    }
}
