/*
 * Feeds one clock value to the flame shader and to the glow light, so both flicker in step. OnTick
 * supplies Clock.Time unless an enabled GhostMerchantAppearance among the parents is already
 * calling Sample.
 */
using Engine;
using Engine.Rendering;

namespace BraskTax.Merchant;

/// <summary>The merchant's lantern: a flickering warm light and the flame shader's clock.</summary>
public class GhostLanternFlame : Component
{
    private static readonly Rgba Deep = new(1f, 0.36f, 0.075f, 1f);
    private static readonly Rgba Bright = new(1f, 0.47f, 0.16f, 1f);

    public List<Visual>? surfaces;
    public OverrideBlock? block;
    public Light? glow;

    /// <summary>
    /// The sine weights add up to 0.126, so the result stays between about 2.10 and 2.70, and is
    /// 2.4 at clock 0.
    /// </summary>
    public static float Intensity(float clock) =>
        2.4f * (1f + (0.055f * MathF.Sin(6.3f * clock)) + (0.026f * MathF.Sin(11.7f * clock)) + (0.045f * MathF.Sin(2.1f * clock)));

    public void Sample(float clock)
    {
        // The search runs once; visuals added afterwards are not picked up while surfaces stays
        // set.
        if (surfaces == null)
        {
            surfaces = Entity.InChildrenAll<Visual>();
            block = new OverrideBlock();
            glow = Entity.InChildren<Light>();
        }

        foreach (var r in surfaces)
        {
            if (r != null && r.IsAlive)
            {
                // Read before write, so overrides set elsewhere, such as _FootY, survive.
                r.ReadOverrides(block!);
                block!.SetFloat("_Clock", clock);
                r.ApplyOverrides(block);
            }
        }

        if (glow != null && glow.IsAlive)
        {
            glow.Intensity = Intensity(clock);
            glow.Color = Rgba.Lerp(Deep, Bright, Math.Clamp(0.5f + (0.15f * MathF.Sin(3.1f * clock)), 0f, 1f));
        }
    }

    protected override void OnTick()
    {
        // Under an appearance the appearance samples the lantern with its own clock.
        if (Entity.InParents<GhostMerchantAppearance>() is { Enabled: true })
        {
            return;
        }

        Sample(Clock.Time);
    }
}
