/*
 * Makes the dragon's voice out of text, without recorded speech. Initialize must run first to
 * build two sound sources with their filters, one for the murmur and one on a child entity for the
 * roar. Speak stops the previous line, tunes the murmur's filters to the mood, has Synthesize
 * compute the samples, wraps them in a clip and plays it; a Roar also plays the given growl. The
 * component owns the current clip in phrase, and Stop releases it.
 */
using Engine;
using Engine.Audio;

/// <summary>The dragon's wordless voice: a growling murmur synthesised per line, played through a cavern.</summary>
public class BraskDragonMurmur : Component
{
    /// <summary>
    /// Samples per second. Synthesize computes its timing from it and Speak hands it to the clip,
    /// so both have to use the same value or pitch and length shift.
    /// </summary>
    public const int Rate = 22050;

    public SoundSource? speech;
    public SoundSource? roar;
    public SoundClip? phrase;
    public ReverbFilter? cavern;
    public LowPassFilter? throat;

    public enum Mood
    {
        Low = 0,
        Question = 1,
        Dry = 2,
        Threat = 3,
        Roar = 4,
    }

    /// <summary>One mood's colour of the voice.</summary>
    public readonly record struct Voice(
        float Cutoff, float Decay, float ReverbLevel, float Gain, float BasePitch, float PitchSpread, float SyllableBase,
        float HarmonicWeight, float NoiseWeight, float Attack, float Release, float ContourFrom, float ContourTo);

    /// <summary>
    /// Low has no arm of its own and takes the default. ContourFrom and ContourTo bend the pitch
    /// over the line: a Question rises from 0.97 to 1.12, the others fall.
    /// </summary>
    public static Voice VoiceOf(Mood mood) => mood switch
    {
        Mood.Question => new(1900f, 2.25f, -550f, 0.4f, 52f, 18f, 0.15f, 0.78f, 0.28f, 0.045f, 0.1f, 0.97f, 1.12f),
        Mood.Dry => new(1900f, 2.25f, -550f, 0.35f, 52f, 18f, 0.15f, 0.78f, 0.28f, 0.045f, 0.1f, 1.035f, 0.82f),
        Mood.Threat => new(1650f, 2.25f, -550f, 0.47f, 52f, 11f, 0.15f, 0.78f, 0.28f, 0.045f, 0.1f, 1.035f, 0.82f),
        Mood.Roar => new(3100f, 2.8f, -250f, 0.87f, 78f, 18f, 0.22f, 1.35f, 0.52f, 0.012f, 0.18f, 1.22f, 0.76f),
        _ => new(1900f, 2.25f, -550f, 0.4f, 52f, 18f, 0.15f, 0.78f, 0.28f, 0.045f, 0.1f, 1.035f, 0.82f),
    };

    public void Initialize(Xform origin)
    {
        Xform.Position = origin.Position + (Vec3.Up * 1.8f);
        Entity.Add<BraskAudioGain>();
        speech = Entity.Add<SoundSource>();
        speech.PlayOnCreate = false;
        speech.SpatialBlend = 0.28f;
        speech.MinDistance = 5f;
        speech.MaxDistance = 18f;
        speech.DopplerLevel = 0f;
        throat = Entity.Add<LowPassFilter>();
        throat.CutoffHz = 1900f;
        throat.ResonanceQ = 1.35f;
        cavern = Entity.Add<ReverbFilter>();
        Cavern(cavern, 2.25f, -550f);
        // The roar has its own entity and filters, set once here, so the retuning Speak does per
        // mood leaves them alone.
        var child = new Entity("Opening / dragon roar", Xform);
        roar = child.Add<SoundSource>();
        roar.PlayOnCreate = false;
        roar.SpatialBlend = 0.2f;
        roar.MinDistance = 5f;
        roar.MaxDistance = 18f;
        roar.DopplerLevel = 0f;
        var roarLow = child.Add<LowPassFilter>();
        roarLow.CutoffHz = 3100f;
        roarLow.ResonanceQ = 1.35f;
        Cavern(child.Add<ReverbFilter>(), 2.8f, -250f);
        child.Add<BraskAudioGain>();
    }

    public void Speak(string? text, float duration, Mood mood, SoundClip? growl)
    {
        // Comes before the audibility test, so a silent line such as "..." still cuts off the one
        // before it.
        Stop(false);
        if (!Audible(text))
        {
            return;
        }

        var voice = VoiceOf(mood);
        if (cavern != null)
        {
            // A hard Stop switches the reverb off, so each spoken line has to switch it on again.
            cavern.Enabled = true;
            cavern.DecayTime = voice.Decay;
            cavern.ReverbLevel = voice.ReverbLevel;
        }

        if (throat != null)
        {
            throat.CutoffHz = voice.Cutoff;
        }

        var samples = Synthesize(text!, duration, mood);
        phrase = BraskWebGlPcmClip.Create("Dragon murmur / " + mood, samples, 1, Rate);
        if (speech != null && phrase != null)
        {
            speech.Clip = phrase;
            speech.Volume = 0.88f;
            speech.Play();
        }

        if (mood == Mood.Roar && growl != null && roar != null)
        {
            roar.Pitch = 0.68f;
            roar.PlayOnce(growl, 0.85f);
        }
    }

    public void Stop(bool hard)
    {
        speech?.Stop();
        roar?.Stop();
        // The source lets go of the clip before the clip is destroyed, so it is not left holding a
        // dead one.
        if (speech != null && speech.Clip == phrase)
        {
            speech.Clip = null;
        }

        phrase?.Destroy();
        phrase = null;
        // Speak's soft stop leaves the reverb enabled for the next line; only a hard stop turns it
        // off.
        if (hard && cavern != null)
        {
            cavern.Enabled = false;
        }
    }

    /// <summary>False for an empty line and for one of only dots, ellipses, spaces and line feeds.</summary>
    public static bool Audible(string? text) =>
        !string.IsNullOrWhiteSpace(text) && text.Trim('\u2026', '.', ' ', '\n').Length > 0;

    /// <summary>The line's samples; the same text, duration and mood always give the same murmur.</summary>
    public static float[] Synthesize(string text, float duration, Mood mood)
    {
        // Rounded up so the whole duration is covered: 1.5 s gives 33075 samples. A zero, negative
        // or NaN duration gives an empty array.
        var n = duration > 0f ? (int)Math.Ceiling(duration * (double)Rate) : 0;
        var data = new float[Math.Max(n, 0)];
        if (n <= 0 || text.Length == 0)
        {
            return data;
        }

        // The text's hash is the random seed, which is what makes a line repeatable; overflow
        // simply wraps. Mood is not part of it, so the same text in another mood draws the same
        // random sequence.
        var h = 17;
        foreach (var c in text)
        {
            h = unchecked((h * 31) + c);
        }

        var rng = new PrivateRng(h);
        var v = VoiceOf(mood);
        // One longer than the 24 harmonics so that k can index it directly; slot 0 stays unused.
        var amplitudes = new float[25];
        float p = 57f, target = 57f, next = 0f, start = 0f, noise = 0f;
        var phase = 0d;
        var damp = new bool[text.Length];
        for (var i = 0; i < text.Length; i++)
        {
            var c = text[i];
            damp[i] = char.IsWhiteSpace(c) || c == ',' || c == '.' || c == '\u2026';
        }

        // The vibrato's two sines advance by rotation, sample by sample.
        var w43 = new SineStep(43d / Rate);
        var w71 = new SineStep(71d / Rate);
        for (var i = 0; i < n; i++)
        {
            var t = (float)i / Rate;
            var u = Math.Clamp(t / duration, 0f, 1f);
            var vibrato = (float)((0.016 * w43.Sin) + (0.009 * w71.Sin));
            w43.Advance();
            w71.Advance();
            // Starts a new syllable. next begins at 0, so the first sample always enters here and
            // sets the amplitudes. The four draws here and the one per sample below share a
            // generator, so adding or moving a draw changes the rest of the line.
            if (t >= next)
            {
                var r1 = rng.Next01();
                var r2 = rng.Next01();
                var r3 = rng.Next01();
                var r4 = rng.Next01();
                next = t + v.SyllableBase + (0.12f * r1);
                target = v.BasePitch + (v.PitchSpread * r2);
                // f1 and f2 are the centres of two resonances that give the syllable its vowel
                // colour. A harmonic whose frequency k * target lands on f1 gets the full 0.38
                // boost, which fades with distance on a scale of 140 Hz.
                var f1 = 240f + (230f * r3);
                var f2 = 570f + (650f * r4);
                for (var k = 1; k <= 24; k++)
                {
                    var a = ((k * target) - f1) / 140f;
                    var b = ((k * target) - f2) / 220f;
                    amplitudes[k] = (0.22f / k) + (0.38f * MathF.Exp(-(a * a))) + (0.14f * MathF.Exp(-(b * b)));
                }

                start = t;
            }

            var contour = v.ContourFrom + ((v.ContourTo - v.ContourFrom) * u);
            // The pitch glides to the syllable's target with a time constant of about 556 samples,
            // or 25 ms, instead of jumping.
            p += (target - p) * 0.0018f;
            // Phase is summed sample by sample, so a change of pitch bends the wave without a
            // break that would click. It is kept as a double because it grows for the whole line.
            phase += 2d * Math.PI * p * contour * (1f + vibrato) / Rate;
            var ph = (float)phase;
            var bb = MathF.Sin(0.501f * ph);
            var cc = MathF.Sin(0.249f * ph);
            var dd = MathF.Sin(0.499f * ph);
            // sin(a + kφ) for k = 1..24 by the angle-addition recurrence: three sines a sample instead of 24.
            var (sinA, cosA) = MathF.SinCos(0.28f * dd);
            var (sinPhase, cosPhase) = MathF.SinCos(ph);
            var twoCos = 2d * cosPhase;
            double previous = sinA;
            var current = ((double)sinA * cosPhase) + ((double)cosA * sinPhase);
            var harmonics = 0d;
            for (var k = 1; k <= 24; k++)
            {
                harmonics += amplitudes[k] * current;
                // sin(a + (k+1)φ) = 2 cos φ · sin(a + kφ) - sin(a + (k-1)φ). It needs the two
                // preceding terms, hence the start values for k = 0 and k = 1 above.
                var next2 = (twoCos * current) - previous;
                previous = current;
                current = next2;
            }

            var r = rng.Next01();
            // White noise from -1 to 1 passed through a simple low-pass, leaving a breathy rumble
            // instead of hiss.
            noise += ((2f * r) - 1f - noise) * 0.17f;
            var e = (t - start) / (next - start);
            // Each syllable swells from 0.2 to 1 at its middle and sinks back. The two MathF.Min
            // factors fade the whole line in from silence and out towards its end.
            var amp = ((0.8f * MathF.Pow(MathF.Sin(MathF.PI * Math.Clamp(e, 0f, 1f)), 0.65f)) + 0.2f)
                * MathF.Min(t / v.Attack, 1f) * MathF.Min((duration - t) / v.Release, 1f);
            // Time is mapped evenly onto the text: with 10 characters, u = 0.55 reads index 5. A
            // space, comma, full stop or ellipsis there drops the level to 15%, which makes the
            // pauses. The Min keeps u = 1 inside the array.
            if (damp[Math.Min(text.Length - 1, (int)MathF.Floor(u * text.Length))])
            {
                amp *= 0.15f;
            }

            if (mood == Mood.Roar)
            {
                amp *= 1f - (0.25f * u);
            }

            // Tanh squeezes the sum into -1 to 1, so no sample exceeds the voice's Gain however
            // strongly the harmonics add up. The sines near one half and one quarter of the pitch
            // add the growl underneath.
            data[i] = v.Gain * amp * (float)Math.Tanh((0.95f * ((0.25f * bb) + (0.11f * cc))) + (v.HarmonicWeight * (float)harmonics) + (v.NoiseWeight * noise));
        }

        return data;
    }

    protected override void OnRemoved() => Stop(true);

    private static void Cavern(ReverbFilter reverb, float decay, float level)
    {
        reverb.DryLevel = -100f;
        reverb.Room = -750f;
        reverb.RoomHF = -1700f;
        reverb.RoomLF = 150f;
        reverb.DecayTime = decay;
        reverb.DecayHFRatio = 0.48f;
        reverb.ReflectionsLevel = -1150f;
        reverb.ReflectionsDelay = 0.055f;
        reverb.ReverbLevel = level;
        reverb.ReverbDelay = 0.085f;
        reverb.Diffusion = 91f;
        reverb.Density = 100f;
    }
}
