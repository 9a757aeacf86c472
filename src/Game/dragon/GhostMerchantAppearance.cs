/*
 * Pushes foot height, fade height, haunt and, when spectral, opacity into each collected visual,
 * after handing the same clock to the child lantern. OnEnabled has to come before Sample: it
 * collects the visuals and records the rest position that the float swings around.
 */
using Engine;
using Engine.Rendering;

namespace BraskTax.Merchant;

/// <summary>Drives the merchant model's ghost shader: its footing, haunt and opacity, and a slow float in play.</summary>
public class GhostMerchantAppearance : Component
{
    public bool spectral;
    public float ghostStrength = 0.65f;
    public bool floatInPlay = true;
    public float haunt;
    public List<Visual> surfaces = [];
    public OverrideBlock block = new();
    public Vec3 basePosition;

    /// <summary>The opacity the shader gets for a ghost strength.</summary>
    public static float Opacity(float strength) => strength < 0f ? 0.9f : 0.9f - (0.45f * Math.Clamp(strength, 0f, 1f));

    public void Sample(float clock, bool preview)
    {
        Entity.InChildren<GhostLanternFlame>()?.Sample(clock);
        if (floatInPlay)
        {
            // Added to the stored rest position, not the current one, so the offset cannot build
            // up; it stays within 0.018 either way.
            Xform.LocalPosition = basePosition + (Vec3.Up * (0.018f * MathF.Sin(0.85f * clock)));
        }

        foreach (var r in surfaces)
        {
            if (r == null || !r.IsAlive)
            {
                continue;
            }

            r.ReadOverrides(block);
            block.SetFloat("_FootY", r.Xform.Position.y);
            block.SetFloat("_FadeHeight", r.Xform.WorldScale.y * 0.82f);
            // Zero in play, where OnTick passes preview as false.
            block.SetFloat("_PreviewTime", preview ? clock : 0f);
            block.SetFloat("_Haunt", haunt);
            if (spectral)
            {
                block.SetFloat("_GhostAmount", ghostStrength);
                // At the default strength of 0.65 this gives 0.9 - 0.45 × 0.65 = 0.6075.
                block.SetFloat("_Opacity", Opacity(ghostStrength));
            }

            r.ApplyOverrides(block);
        }
    }

    protected override void OnEnabled()
    {
        basePosition = Xform.LocalPosition;
        surfaces = Entity.InChildrenAll<Visual>(true);
        block = new OverrideBlock();
    }

    protected override void OnTick() => Sample(Clock.Time, false);
}
