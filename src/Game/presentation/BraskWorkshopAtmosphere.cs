/*
 * Varies each light's intensity around its level with smooth noise, and lets a resolved blow
 * brighten the lights and shake the instrument. Enabling records the instrument's rest rotation
 * and subscribes to the room, so both must be assigned first. OnStrike sets the impact, OnTick
 * applies and fades it, and disabling unsubscribes and restores levels and rotation. Lights and
 * levels pair by index, and unpaired entries are ignored.
 */
using Engine;
using Engine.Rendering;

/// <summary>Flickers the smithy's practical lights around their levels; a blow brightens them and shakes the instrument.</summary>
public sealed class BraskWorkshopAtmosphere : Component
{
    public HalvBraskRoom? room;
    public Light?[] practicals = [];
    public float[] levels = [];
    public Xform? instrument;

    private Quat rest = Quat.Identity;
    private float impact;
    /// <summary>
    /// The room actually subscribed to, so disabling detaches from it even if room has been
    /// reassigned.
    /// </summary>
    private HalvBraskRoom? subscribed;

    public float Impact => impact;

    public int Reactions { get; set; }

    public void OnStrike(BraskStrikeResult result)
    {
        // Replaces the current impact instead of adding to it.
        impact = result.outcome == BraskOutcome.GreatSuccess ? 1f : 0.35f;
        Reactions++;
    }

    protected override void OnEnabled()
    {
        if (instrument != null)
        {
            rest = instrument.LocalRotation;
        }

        subscribed = room;
        if (subscribed != null)
        {
            subscribed.StrikeResolved += OnStrike;
        }
    }

    protected override void OnDisabled()
    {
        if (subscribed != null)
        {
            subscribed.StrikeResolved -= OnStrike;
            subscribed = null;
        }

        if (instrument != null)
        {
            instrument.LocalRotation = rest;
        }

        for (var i = 0; i < practicals.Length && i < levels.Length; i++)
        {
            if (practicals[i] is { IsAlive: true } light)
            {
                light.Intensity = levels[i];
            }
        }
    }

    protected override void OnTick()
    {
        var t = Clock.Time;
        for (var i = 0; i < practicals.Length && i < levels.Length; i++)
        {
            if (practicals[i] is { IsAlive: true } light)
            {
                light.Intensity = levels[i] * (1f + (0.1f * (Noise.Smooth(0.73f * t, 5.3f * i) - 0.5f)) + (0.045f * impact));
            }
        }

        impact = Math.Max(0f, impact - (5f * Clock.Delta));
        if (instrument != null)
        {
            // Computed from the rest rotation each frame, so the shake cannot accumulate.
            instrument.LocalRotation = rest * Quat.FromAxisAngle(Vec3.Forward, 0.23f * impact * MathF.Sin(91f * t));
        }
    }
}
