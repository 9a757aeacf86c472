using Engine.Audio;
using Engine;

/// <summary>The lamps' arcs and the breaker of the third warning, synthesised from fixed seeds.</summary>
public static class BraskElectricalFailureAudio
{
    public const int Rate = 44100;
    public const int PowerCutSamples = 12789;

    public static SoundClip? Arc(int variant) => Clip("Electrical arc / " + variant, ArcSamples(variant), Rate);

    public static SoundClip? PowerCut() => Clip("Electrical breaker / final cut", PowerCutData(), Rate);

    public static SoundClip? Clip(string name, float[] data, int rate) => BraskWebGlPcmClip.Create(name, data, 1, rate);

    public static float[] ArcSamples(int variant)
    {
        var a = 0.16f + (0.065f * variant);
        var count = (int)MathF.Ceiling(a * Rate);
        var data = new float[count];
        var rng = new PrivateRng(971 + (133 * variant));
        float f = 0f, d = 0f;
        var m = 0;
        for (var i = 0; i < count; i++)
        {
            var x = (2f * rng.Next01()) - 1f;
            if (i >= m)
            {
                d = 0.3f + (0.7f * rng.Next01());
                m = i + (int)((0.0015 + (0.013 * rng.Next01())) * Rate);
            }

            var tau = (float)i / Rate;
            var omega = 2f * MathF.PI * tau;
            var gate = MathF.Sin(120f * omega) > 0.1f ? 1f : 0.18f;
            var envelope = MathF.Pow(1f - (tau / a), 0.65f);
            var attack = MathF.Min(tau / 0.002f, 1f);
            var hum = MathF.Sin(60f * omega) + (0.35f * MathF.Sin(180f * omega));
            d *= 0.9965f;
            f += (x - f) * 0.12f;
            var crackle = (0.25f * f) + (0.82f * d * (x - f));
            data[i] = attack * envelope * (float)Math.Tanh((0.065f * hum) + (gate * crackle)) * 0.68f;
        }

        return data;
    }

    public static float[] PowerCutData()
    {
        var data = new float[PowerCutSamples];
        var rng = new PrivateRng(1935);
        var f = 0f;
        for (var i = 0; i < data.Length; i++)
        {
            var x = (2f * rng.Next01()) - 1f;
            var tau = (float)i / Rate;
            f += (x - f) * 0.16f;
            var crack = MathF.Exp(-160f * tau) * (x - f) * 0.7f;
            var thump = MathF.Exp(-24f * tau) * ((0.6f * MathF.Sin(2f * MathF.PI * ((74f * tau) - (45f * tau * tau)))) + (0.8f * f));
            var ring = MathF.Exp(-65f * tau) * MathF.Sin(2f * MathF.PI * 820f * tau) * 0.12f;
            data[i] = MathF.Min(tau / 0.0008f, 1f) * (float)Math.Tanh(ring + crack + thump) * 0.8f;
        }

        return data;
    }

    /// <summary>The air pushed ahead of the tail: a swell when low, a sharp decay otherwise.</summary>
    public static float[] NoiseSamples(float seconds, bool low)
    {
        const int rate = 22050;
        var count = (int)MathF.Ceiling(seconds * rate);
        if (count <= 0)
        {
            return [];
        }

        var data = new float[count];
        var rng = new PrivateRng(low ? 831 : 145);
        var k = low ? 0.07f : 0.62f;
        var frequency = low ? 43f : 110f;
        var f = 0f;
        for (var i = 0; i < count; i++)
        {
            var x = (2f * rng.Next01()) - 1f;
            var b = (float)i / count;
            var tau = (float)i / rate;
            float envelope;
            if (low)
            {
                var s = MathF.Sin(MathF.PI * b);
                envelope = s * s;
            }
            else
            {
                envelope = MathF.Exp(-13f * b);
            }

            f += k * (x - f);
            data[i] = envelope * ((0.7f * f) + (0.12f * MathF.Sin(2f * MathF.PI * frequency * tau)));
        }

        return data;
    }
}
