/*
 * Multiplies a source's samples by one dry gain and otherwise only stores reverb numbers to be
 * read back. Setters update those numbers and the preset label, but only the dry level reaches the
 * sound: SetDry turns it into dryGain, which ProcessBlock applies. ProcessBlock runs wherever the
 * renderer runs, which may be the mixer thread, so dryGain is written and read through Volatile.
 */
namespace Engine.Audio;

public enum ReverbPreset
{
    Off,
    Custom,
    Generic,
    Room,
    Hallway,
    Cave,
    Arena,
}

/// <summary>
/// Reverb settings on a source. It keeps every parameter for the game to read, but synthesises
/// no reverberation: the sound passes as dry signal × dry level (untouched at 0 mB).
/// Levels are in millibels (100 mB = 1 dB).
/// </summary>
public sealed class ReverbFilter : Component, ISoundFilter
{
    private ReverbPreset preset = ReverbPreset.Generic;
    private float dryLevel;
    private float dryGain = 1f;

    public ReverbPreset Preset
    {
        get => preset;
        set
        {
            // Choosing Custom changes the label alone and keeps the current numbers; another value
            // goes on to overwrite them in ApplyPreset.
            preset = value;
            if (value != ReverbPreset.Custom)
            {
                ApplyPreset(value);
            }
        }
    }

    /// <summary>Dry level in mB (−10,000 .. 0); setting it or any other value makes the preset custom.</summary>
    public float DryLevel
    {
        get => dryLevel;
        set
        {
            preset = ReverbPreset.Custom;
            SetDry(value);
        }
    }

    public float Room { get => room; set => Custom(ref room, value); }

    public float RoomHF { get => roomHF; set => Custom(ref roomHF, value); }

    public float RoomLF { get => roomLF; set => Custom(ref roomLF, value); }

    /// <summary>Seconds.</summary>
    public float DecayTime { get => decayTime; set => Custom(ref decayTime, value); }

    public float DecayHFRatio { get => decayHFRatio; set => Custom(ref decayHFRatio, value); }

    public float ReflectionsLevel { get => reflectionsLevel; set => Custom(ref reflectionsLevel, value); }

    /// <summary>Seconds.</summary>
    public float ReflectionsDelay { get => reflectionsDelay; set => Custom(ref reflectionsDelay, value); }

    public float ReverbLevel { get => reverbLevel; set => Custom(ref reverbLevel, value); }

    /// <summary>Seconds.</summary>
    public float ReverbDelay { get => reverbDelay; set => Custom(ref reverbDelay, value); }

    /// <summary>Percent.</summary>
    public float Diffusion { get => diffusion; set => Custom(ref diffusion, value); }

    /// <summary>Percent.</summary>
    public float Density { get => density; set => Custom(ref density, value); }

    /// <summary>
    /// These starting values match the fallback row of ApplyPreset, so a new filter agrees with its
    /// Generic label without a call to it.
    /// </summary>
    private float room = -1000f, roomHF = -100f, roomLF, decayTime = 1.49f, decayHFRatio = 0.83f;
    private float reflectionsLevel = -2602f, reflectionsDelay = 0.007f, reverbLevel = 200f, reverbDelay = 0.011f;
    private float diffusion = 100f, density = 100f;

    public void ProcessBlock(Span<float> samples, int channels)
    {
        // Read once per block, so a change made meanwhile cannot split the block between two
        // gains.
        var gain = Volatile.Read(ref dryGain);
        if (gain == 1f)
        {
            return;
        }

        for (var i = 0; i < samples.Length; i++)
        {
            samples[i] *= gain;
        }
    }

    /// <summary>
    /// Even writing back the current value turns the preset to Custom. NaN is stored as 0.
    /// </summary>
    private void Custom(ref float field, float value)
    {
        preset = ReverbPreset.Custom;
        field = float.IsNaN(value) ? 0f : value;
    }

    private void SetDry(float millibels)
    {
        dryLevel = float.IsNaN(millibels) ? 0f : Math.Clamp(millibels, -10_000f, 0f);
        // 100 mB per dB times 20 dB per factor of ten gives the 2000: −2000 mB becomes 0.1, and
        // the −10,000 floor becomes 0.00001. Level 0 is set to exactly 1 so that ProcessBlock can
        // skip its loop.
        Volatile.Write(ref dryGain, dryLevel == 0f ? 1f : MathF.Pow(10f, dryLevel / 2000f));
    }

    private void ApplyPreset(ReverbPreset value)
    {
        // Drops an earlier custom dry level. RoomLF, both delays, diffusion and density are not in
        // the table and keep their values.
        SetDry(0f);
        (room, roomHF, decayTime, decayHFRatio, reflectionsLevel, reverbLevel) = value switch
        {
            ReverbPreset.Off => (-10_000f, -10_000f, 1f, 1f, -10_000f, -10_000f),
            ReverbPreset.Room => (-1000f, -454f, 0.4f, 0.83f, -1646f, 53f),
            ReverbPreset.Hallway => (-1000f, -300f, 1.49f, 0.59f, -2219f, 441f),
            ReverbPreset.Cave => (-1000f, 0f, 2.91f, 1.3f, -602f, -302f),
            ReverbPreset.Arena => (-1000f, -698f, 7.24f, 0.33f, -1166f, 16f),
            _ => (-1000f, -100f, 1.49f, 0.83f, -2602f, 200f),
        };
    }
}
