/*
 * Loops a clip on the model's visual and, for a short time after Awaken, scales the emission of
 * its effect renderers. OnCreated finds the player and stores the base emission, which OnTick
 * multiplies by Flash while the burst is recent. The flash runs on the global clock, so switching
 * the animation off does not pause it.
 */
using Engine;
using Engine.Animation;
using Engine.Rendering;

namespace BraskTax.Funerary;

/// <summary>Plays the funerary model's looped clip and flashes its effect renderers when awakened.</summary>
public sealed class FuneraryRig : Component
{
    public const float BurstWindow = 1.5f;

    public int grade;
    public string displayName = string.Empty;
    public Xform? visual;
    public MotionClip? clip;
    public bool animationEnabled = true;
    public List<Visual?> effects = [];
    public List<Light?> lights = [];

    private ClipPlayer? playback;
    private OverrideBlock? block;
    private Rgba[] baseLight = [];
    /// <summary>
    /// Far enough in the past that the first ticks fall outside the burst window.
    /// </summary>
    private float burst = -100f;
    private bool effectsEnabled = true;

    private static readonly int EmissionColor = ShaderIds.Of("_EmissionColor");

    public bool EffectsEnabled => effectsEnabled;

    /// <summary>The flash factor on the base emission τ seconds after an awakening; 1 outside the window.</summary>
    public static float Flash(float tau) =>
        tau < 0f || tau > BurstWindow ? 1f : 1f + 2.5f * MathF.Exp(-4f * tau) * MathF.Sin(MathF.PI / 2f * Math.Clamp(tau / 0.1f, 0f, 1f));

    protected override void OnCreated()
    {
        // The player is looked up on the visual's entity. Without one the clip does not loop by
        // itself, but the flash still works.
        playback = visual.IsAlive() ? visual!.Entity.Get<ClipPlayer>() : null;
        block = new OverrideBlock();
        baseLight = new Rgba[effects.Count];
        for (var i = 0; i < baseLight.Length; i++)
        {
            var material = effects[i] is { IsAlive: true } r ? r.Material : null;
            baseLight[i] = material is not null && material.HasProperty(EmissionColor) ? material.GetColor(EmissionColor) : Rgba.Black;
        }

        if (playback is not null && clip is not null)
        {
            clip.Wrap = ClipWrap.Loop;
            playback.DefaultClip = clip;
            playback.Play();
        }
    }

    protected override void OnTick()
    {
        if (playback is { IsAlive: true })
        {
            // Copied on each tick, so callers only need to set the field.
            playback.Enabled = animationEnabled;
        }

        var tau = Clock.Time - burst;
        if (tau > BurstWindow)
        {
            return;
        }

        // The factor is 1 at the start, about 2.68 after 0.1 seconds and about 1.006 at 1.5. It is
        // applied to the stored base and not to the last value, so it does not compound.
        var factor = Flash(tau);
        for (var i = 0; i < effects.Count && i < baseLight.Length; i++)
        {
            if (effects[i] is { IsAlive: true } renderer)
            {
                block!.Clear();
                block.SetColor(EmissionColor, baseLight[i] * factor);
                renderer.ApplyOverrides(block);
            }
        }

        // By now the factor is down to about 1.009, so dropping the override gives no visible jump
        // back to the material's own emission.
        if (tau > 1.4f)
        {
            foreach (var renderer in effects)
            {
                if (renderer is { IsAlive: true })
                {
                    renderer.ClearOverrides();
                }
            }
        }
    }

    public void Awaken()
    {
        // With effects off the request is dropped, not kept for later.
        if (effectsEnabled)
        {
            burst = Clock.Time;
        }
    }

    public void SetEffects(bool enabled)
    {
        effectsEnabled = enabled;
        foreach (var renderer in effects)
        {
            if (renderer is { IsAlive: true })
            {
                renderer.Enabled = enabled;
            }
        }

        foreach (var light in lights)
        {
            if (light is { IsAlive: true })
            {
                light.Enabled = enabled;
            }
        }
    }

    public void Sample(float time)
    {
        if (clip is null || !visual.IsAlive())
        {
            return;
        }

        var length = clip.Length;
        // Wraps the time into the clip: with a length of 2, time 5 becomes 1 and -0.5 becomes 1.5.
        // A clip of length 0 is sampled at 0, which avoids a division by zero.
        var wrapped = length > 0f ? Math.Clamp(time - length * MathF.Floor(time / length), 0f, length) : 0f;
        clip.Sample(visual!, wrapped);
    }
}
