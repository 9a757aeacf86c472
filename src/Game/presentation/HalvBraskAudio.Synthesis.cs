// HalvBraskAudio: the synthesised clips (impacts, chime, noise, shop ding, great-success phrase).
using Engine;
using Engine.Audio;

/// <summary>The rig's synthesised clips: pure functions of their arguments and fixed seeds.</summary>
public partial class HalvBraskAudio
{
    public const int ImpactRate = 44100;
    public const int ImpactFrames = 52920;
    public const int SoftRate = 22050;

    private static readonly float[] PartialRatios = [1.0f, 2.13f, 2.91f, 4.39f, 5.81f, 8.21f];
    private static readonly float[] PartialAmps = [0.23f, 0.19f, 0.12f, 0.085f, 0.045f, 0.026f];
    private static readonly float[] PhraseNotes = [783.99f, 1174.66f, 1567.98f];

    // The generators are pure, so each rig's clips copy samples computed once per process: a scene that is
    // loaded again (a new run, every scene test) does not pay for the synthesis again.
    private static readonly MadeAhead<float[]>[] ImpactCache =
        [.. Enumerable.Range(0, 6).Select(v => new MadeAhead<float[]>(() => ImpactSamples(v)))];
    private static readonly MadeAhead<float[]> ToneCache = new(ToneSamples);
    private static readonly MadeAhead<float[]> ShopCache = new(ShopArrivalSamples);
    private static readonly MadeAhead<float[]> GreatCache = new(GreatSuccessSamples);
    private static readonly MadeAhead<float[]> StepCache = new(() => NoiseSamples(0.12f, 32f, 0.3f));
    private static readonly MadeAhead<float[]> DraftCache = new(() => NoiseSamples(4f, 0.28f, 0.06f));

    /// <summary>
    /// Starts drawing the rig's clips on worker threads, so that the rig's first frame finds them drawn (the impacts
    /// alone are tens of milliseconds); a rig that comes first draws its own and never waits.
    /// </summary>
    public static void DrawClipsAhead()
    {
        foreach (var impact in ImpactCache)
        {
            impact.Start();
        }

        ToneCache.Start();
        ShopCache.Start();
        GreatCache.Start();
        StepCache.Start();
        DraftCache.Start();
    }

    private static float Sat(float x) => MathF.Min(x, 1f);

    /// <summary>The stereo samples of one hammer-on-steel variant, normalised to a 0.86 peak.</summary>
    public static float[] ImpactSamples(int variant)
    {
        var data = new float[ImpactFrames * 2];
        var f0 = (9f * variant) + 520f;
        var random = new PrivateRng(variant + 2801);
        var peak = 0f;
        const float tau = MathF.PI * 2f;

        // The partials' decays and sines advance by one frame's factor and rotation, in double precision, in
        // place of an exponential and a sine per partial and frame: the same values to well within a 16-bit step.
        Span<double> decay = stackalloc double[6];
        Span<double> step = stackalloc double[6];
        Span<double> sin = stackalloc double[6];
        Span<double> cos = stackalloc double[6];
        Span<double> rotSin = stackalloc double[6];
        Span<double> rotCos = stackalloc double[6];
        for (var j = 0; j < 6; j++)
        {
            decay[j] = PartialAmps[j];
            step[j] = Math.Exp(-(4.3 + (2.5 * j)) / ImpactRate);
            sin[j] = Math.Sin(0.2 * j);
            cos[j] = Math.Cos(0.2 * j);
            var w = f0 * tau * PartialRatios[j] / ImpactRate;
            rotSin[j] = Math.Sin(w);
            rotCos[j] = Math.Cos(w);
        }

        for (var i = 0; i < ImpactFrames; i++)
        {
            var t = i / (float)ImpactRate;
            var body = 0d;
            for (var j = 0; j < 6; j++)
            {
                body += decay[j] * sin[j];
                decay[j] *= step[j];
                var s = (sin[j] * rotCos[j]) + (cos[j] * rotSin[j]);
                cos[j] = (cos[j] * rotCos[j]) - (sin[j] * rotSin[j]);
                sin[j] = s;
            }

            var thud = t < 0.6f ? 0.29f * MathF.Sin(1036.7256f * t) * MathF.Exp(-38f * t) : 0f;
            var u = random.Next01();
            // The strike noise and the chirp have died below a millionth of full scale after 60 ms and 150 ms.
            var noise = t < 0.06f ? 0.49f * MathF.Exp(-320f * t) * ((2f * u) - 1f) : 0f;
            var chirp = t < 0.15f ? 0.12f * MathF.Exp(-100f * t) * MathF.Sin(tau * ((3500f * t) - (4000f * t * t))) : 0f;
            var dry = Sat(t / 0.00035f) * Sat((1.2f - t) / 0.06f) * ((float)body + thud + noise + chirp);
            var left = i >= 1235 ? dry + (0.105f * data[2 * (i - 1234)]) : dry;
            var right = i >= 2030 ? dry + (0.075f * data[(2 * (i - 2029)) + 1]) : dry;
            data[2 * i] = left;
            data[(2 * i) + 1] = right;
            peak = MathF.Max(peak, MathF.Max(MathF.Abs(left), MathF.Abs(right)));
        }

        Scale(data, 0.86f / MathF.Max(peak, 0.001f));
        return data;
    }

    /// <summary>The reward chime's samples.</summary>
    public static float[] ToneSamples()
    {
        var data = new float[SoftRate];
        for (var i = 0; i < data.Length; i++)
        {
            var t = i / (float)SoftRate;
            var w = 2f * MathF.PI * t;
            data[i] = Sat(t / 0.006f) * MathF.Exp(-7f * t)
                * ((0.32f * MathF.Sin(1046.5f * w)) + (0.17f * MathF.Sin(1568f * w)) + (0.12f * MathF.Sin(2093f * w)));
        }

        return data;
    }

    /// <summary>Low-passed noise with a short attack, an exponential decay and a 50 ms fade; always seed 852.</summary>
    public static float[] NoiseSamples(float seconds, float decay, float amplitude)
    {
        var n = float.IsFinite(seconds) ? (int)Math.Clamp(MathF.Truncate(seconds * SoftRate), 0f, 60f * SoftRate) : 0;
        var data = new float[n];
        var random = new PrivateRng(852);
        var lp = 0f;
        for (var i = 0; i < n; i++)
        {
            var t = i / (float)SoftRate;
            var u = random.Next01();
            lp += 0.11f * (((2f * u) - 1f) - lp);
            data[i] = Sat((seconds - t) / 0.05f) * Sat(t / 0.006f) * MathF.Exp(-decay * t) * lp * amplitude;
        }

        return data;
    }

    /// <summary>The shop-arrival ding's samples, normalised to a 0.72 peak.</summary>
    public static float[] ShopArrivalSamples()
    {
        var data = new float[34398];
        var peak = 0f;
        for (var i = 0; i < data.Length; i++)
        {
            var t = i / 44100f;
            var s = 0f;
            if (t < 0.105f)
            {
                var theta = 2f * MathF.PI * ((740f * t) + (4200f * t * t));
                s = 0.28f * MathF.Sin(MathF.PI * t / 0.105f) * (MathF.Sin(theta) + (0.22f * MathF.Sin(3f * theta)));
            }

            var c = t - 0.085f;
            if (c >= 0f)
            {
                s += 0.48f * Sat(c / 0.002f) * MathF.Exp(-7f * c)
                    * (MathF.Sin(12412.622f * c) + (0.18f * MathF.Exp(-8f * c) * MathF.Sin(2f * 12412.622f * c)));
                var h = c - 0.045f;
                if (h >= 0f)
                {
                    s += 0.075f * Sat(h / 0.008f) * MathF.Exp(-10f * h) * MathF.Sin(24825.244f * h);
                }
            }

            var sample = Scalar.Clamp01((0.78f - t) / 0.08f) * s;
            data[i] = sample;
            peak = MathF.Max(peak, MathF.Abs(sample));
        }

        Scale(data, 0.72f / MathF.Max(peak, 0.001f));
        return data;
    }

    /// <summary>The three-note great-success phrase's samples.</summary>
    public static float[] GreatSuccessSamples()
    {
        var data = new float[25357];
        for (var i = 0; i < data.Length; i++)
        {
            var t = i / (float)SoftRate;
            var sum = 0f;
            for (var j = 0; j < 3; j++)
            {
                var b = t - (0.065f * j);
                if (b < 0f)
                {
                    continue;
                }

                var f = PhraseNotes[j];
                sum += 0.19f * Sat(b / 0.003f) * MathF.Exp(-5.5f * b)
                    * (MathF.Sin(2f * MathF.PI * f * b) + (0.24f * MathF.Exp(-11f * b) * MathF.Sin(2f * MathF.PI * 2.71f * f * b)));
            }

            data[i] = Scalar.Clamp01((1.15f - t) / 0.06f) * sum;
        }

        return data;
    }

    public static SoundClip? MakeImpact(int variant) =>
        BraskWebGlPcmClip.Create("Procedural hammer on steel " + variant,
            variant >= 0 && variant < ImpactCache.Length ? ImpactCache[variant].Value : ImpactSamples(variant), 2, ImpactRate);

    public static SoundClip? Tone() => BraskWebGlPcmClip.Create("Coin and harmonic reward", ToneCache.Value, 1, SoftRate);

    public static SoundClip? Noise(string name, float seconds, float decay, float amplitude)
    {
        var samples = (seconds, decay, amplitude) switch
        {
            (0.12f, 32f, 0.3f) => StepCache.Value,
            (4f, 0.28f, 0.06f) => DraftCache.Value,
            _ => NoiseSamples(seconds, decay, amplitude),
        };
        return BraskWebGlPcmClip.Create(name, samples, 1, SoftRate);
    }

    public static SoundClip? ShopArrival() => BraskWebGlPcmClip.Create("Relic delivery - dedicated pickup ding", ShopCache.Value, 1, 44100);

    public static SoundClip? GreatSuccessPhrase() => BraskWebGlPcmClip.Create("Great brask resonance", GreatCache.Value, 1, SoftRate);

    private static void Scale(float[] data, float k)
    {
        for (var i = 0; i < data.Length; i++)
        {
            data[i] *= k;
        }
    }
}
