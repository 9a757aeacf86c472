/*
 * Computes sound samples one by one from smoothed noise and sine tones, each shaped by an
 * envelope. ArcSamples and PowerCutData feed the clips made by Arc and PowerCut, while
 * NoiseSamples returns bare samples at its own rate of 22050. The seeds depend on the arguments
 * alone, so equal arguments give equal sound. Each SineStep has to advance once per sample to hold
 * its pitch.
 */
using Engine;
using Engine.Audio;

/// <summary>The lamps' arcs and the breaker of the third warning, synthesised from fixed seeds.</summary>
public static class BraskElectricalFailureAudio
{
    public const int Rate = 44100;
    /// <summary>
    /// 0.29 s at 44100 samples a second.
    /// </summary>
    public const int PowerCutSamples = 12789;

    public static SoundClip? Arc(int variant) => Clip("Electrical arc / " + variant, ArcSamples(variant), Rate);

    public static SoundClip? PowerCut() => Clip("Electrical breaker / final cut", PowerCutData(), Rate);

    public static SoundClip? Clip(string name, float[] data, int rate) => BraskWebGlPcmClip.Create(name, data, 1, rate);

    public static float[] ArcSamples(int variant)
    {
        // Length in seconds: variant 0 lasts 0.16 s, or 7056 samples, and variant 2 lasts 0.29 s.
        var a = 0.16f + (0.065f * variant);
        var count = (int)MathF.Ceiling(a * Rate);
        var data = new float[count];
        var rng = new PrivateRng(971 + (133 * variant));
        float f = 0f, d = 0f;
        var m = 0;
        var hum60 = new SineStep(2d * Math.PI * 60d / Rate);
        for (var i = 0; i < count; i++)
        {
            var x = (2f * rng.Next01()) - 1f;
            // Starts a new spark at a level between 0.3 and 1. The next follows after 1.5 to 14.5
            // ms, about 66 to 639 samples; m starts at 0, so the first sample already sparks.
            if (i >= m)
            {
                d = 0.3f + (0.7f * rng.Next01());
                m = i + (int)((0.0015 + (0.013 * rng.Next01())) * Rate);
            }

            var tau = (float)i / Rate;

            // The 60 Hz sine gives the 120 Hz gate and the 180 Hz overtone by the double- and triple-angle forms.
            var s60 = hum60.Sin;
            var c60 = hum60.Cos;
            hum60.Advance();
            // Outside the open part of the cycle the crackle drops to 18% and is not cut off
            // entirely.
            var gate = 2d * s60 * c60 > 0.1 ? 1f : 0.18f;
            // The count is rounded up, so the last tau stays below a and the base of the power
            // stays positive.
            var envelope = MathF.Pow(1f - (tau / a), 0.65f);
            var attack = MathF.Min(tau / 0.002f, 1f);
            var hum = (float)(s60 + (0.35 * ((3d * s60) - (4d * s60 * s60 * s60))));
            // Halves the spark in about 198 samples, or 4.5 ms.
            d *= 0.9965f;
            // f follows the slow part of the noise, which leaves x - f as the sharp part that
            // carries most of the crackle.
            f += (x - f) * 0.12f;
            var crackle = (0.25f * f) + (0.82f * d * (x - f));
            // Tanh keeps the sum within 1, so the peak cannot pass 0.68.
            data[i] = attack * envelope * (float)Math.Tanh((0.065f * hum) + (gate * crackle)) * 0.68f;
        }

        return data;
    }

    public static float[] PowerCutData()
    {
        var data = new float[PowerCutSamples];
        var rng = new PrivateRng(1935);
        var f = 0f;

        // The three decays fall by a fixed factor a sample, and the 820 Hz ring turns by rotation.
        double crackDecay = 1d, thumpDecay = 1d, ringDecay = 1d;
        var crackStep = Math.Exp(-160d / Rate);
        var thumpStep = Math.Exp(-24d / Rate);
        var ringStep = Math.Exp(-65d / Rate);
        var ring820 = new SineStep(2d * Math.PI * 820d / Rate);
        for (var i = 0; i < data.Length; i++)
        {
            var x = (2f * rng.Next01()) - 1f;
            var tau = (float)i / Rate;
            f += (x - f) * 0.16f;
            var crack = (float)crackDecay * (x - f) * 0.7f;
            // The phase 74t - 45t² gives a pitch of 74 - 90t Hz, which sinks from 74 to about 48
            // Hz by the end.
            var thump = (float)thumpDecay * ((0.6f * MathF.Sin(2f * MathF.PI * ((74f * tau) - (45f * tau * tau)))) + (0.8f * f));
            var ring = (float)(ringDecay * ring820.Sin) * 0.12f;
            crackDecay *= crackStep;
            thumpDecay *= thumpStep;
            ringDecay *= ringStep;
            ring820.Advance();
            // The opening ramp of 0.8 ms, about 35 samples, avoids a click at the start.
            data[i] = MathF.Min(tau / 0.0008f, 1f) * (float)Math.Tanh(ring + crack + thump) * 0.8f;
        }

        return data;
    }

    /// <summary>The air pushed ahead of the tail: a swell when low, a sharp decay otherwise.</summary>
    public static float[] NoiseSamples(float seconds, bool low)
    {
        const int rate = 22050;
        var count = (int)MathF.Ceiling(seconds * rate);
        // A length of zero or less gives no samples and also keeps the divisions by count below
        // from meeting zero.
        if (count <= 0)
        {
            return [];
        }

        var data = new float[count];
        var rng = new PrivateRng(low ? 831 : 145);
        // A smaller k smooths the noise more, so the low sound is a dull rush and the other a
        // bright hiss.
        var k = low ? 0.07f : 0.62f;
        var frequency = low ? 43f : 110f;
        var f = 0f;
        var swell = new SineStep(Math.PI / count);
        var decay = 1d;
        // Tied to the count, so the decay reaches about e^-13 at the end whatever the length.
        var decayStep = Math.Exp(-13d / count);
        var tone = new SineStep(2d * Math.PI * frequency / rate);
        for (var i = 0; i < count; i++)
        {
            var x = (2f * rng.Next01()) - 1f;
            var envelope = low ? (float)(swell.Sin * swell.Sin) : (float)decay;
            swell.Advance();
            decay *= decayStep;
            f += k * (x - f);
            data[i] = envelope * ((0.7f * f) + (0.12f * (float)tone.Sin));
            tone.Advance();
        }

        return data;
    }
}
