/*
 * Shows one relic's model in a slot and animates it. SetRelic swaps the model when the item's id
 * changes, Reveal then raises and grows it into place through the Appear routine, and Pulse lights
 * the selection strip for a moment, faded by OnTick. Reveal stores the model's resting pose, which
 * Appear works from and CancelReveal restores, so a reveal has to be cancelled before the model is
 * replaced or revealed again.
 */
using System.Collections;
using Engine;
using Engine.Rendering;
using Engine.Text;

/// <summary>A shop offer slot or a relic shelf slot, showing the relic's model.</summary>
public class HalvItemSlot : Component
{
    public int index;
    public bool shop;
    public Entity? itemVisual;
    public WorldText? caption;
    public Visual? selectionStrip;
    public WorldText? emblem;

    /// <summary>
    /// Set even when no template is found, so the same id is not looked up again until the slot
    /// changes.
    /// </summary>
    private string? visualId;
    private Routine? reveal;
    private Entity? revealVisual;
    private Vec3 revealRest;
    private Vec3 revealScale;
    private float procPulse;
    private readonly OverrideBlock pulseBlock = new();

    public string? VisualId => visualId;

    public float ProcPulse => procPulse;

    public bool Revealing => reveal != null;

    public void SetRelic(BraskItemDefinition? item)
    {
        if (item?.id != visualId)
        {
            // Stops the routine before the model it moves is destroyed.
            CancelReveal();
            if (itemVisual != null)
            {
                itemVisual.SelfActive = false;
                Entity.Destroy(itemVisual);
                itemVisual = null;
            }

            visualId = item?.id;
            if (item != null)
            {
                var path = "Brask/Relics/" + (string.IsNullOrEmpty(item.visual) ? item.id : item.visual);
                if (World.Templates.TryGet(path, out var template))
                {
                    itemVisual = Entity.Instantiate(template, Xform);
                    itemVisual.Xform.LocalPosition = shop ? new Vec3(0f, -0.115f, 0.025f) : new Vec3(0f, 0.028f, 0f);
                    itemVisual.Xform.LocalRotation = Quat.Identity;
                    Tint(item, itemVisual);
                    if (!shop)
                    {
                        // Comes after placing and rotating, because it measures the model's world
                        // bounds.
                        SitOnShelf(itemVisual);
                    }
                }
            }
        }

        if (emblem != null)
        {
            emblem.Entity.SelfActive = false;
        }

        if (caption != null)
        {
            caption.Color = item != null ? new Rgba(1f, 1f, 1f, 1f) : new Rgba(0.5f, 0.48f, 0.43f, 1f);
        }
    }

    public void Reveal(float delay)
    {
        if (itemVisual == null)
        {
            return;
        }

        // Puts a half-shown model back at rest first; otherwise the shrunken pose would be
        // recorded below as its resting one.
        CancelReveal();
        revealVisual = itemVisual;
        revealRest = itemVisual.Xform.LocalPosition;
        revealScale = itemVisual.Xform.LocalScale;
        reveal = StartRoutine(Appear(itemVisual.Xform, delay));
    }

    public void CancelReveal()
    {
        if (reveal != null)
        {
            StopRoutine(reveal);
            reveal = null;
            if (revealVisual != null && revealVisual.IsAlive)
            {
                revealVisual.Xform.LocalPosition = revealRest;
                revealVisual.Xform.LocalScale = revealScale;
            }
        }

        revealVisual = null;
    }

    /// <summary>
    /// The value is both the seconds left and the brightness, so the glow starts at its strongest
    /// and fades evenly over 0.45 s.
    /// </summary>
    public void Pulse() => procPulse = 0.45f;

    protected override void OnTick()
    {
        if (procPulse <= 0f)
        {
            return;
        }

        // Clamping to exactly 0 lets the last pass write a black emission before the early return
        // takes over.
        procPulse = Math.Max(0f, procPulse - Clock.Delta);
        var p = procPulse;
        if (selectionStrip != null)
        {
            pulseBlock.SetColor("_EmissionColor", new Rgba(6f * p, 4.2f * p, 0.84f * p, 6f * p));
            selectionStrip.ApplyOverrides(pulseBlock);
        }
    }

    private IEnumerator Appear(Xform model, float delay)
    {
        var up = Vec3.Up;
        // Set before the delay, so a waiting model is already sunk and tiny instead of standing
        // there at full size.
        model.LocalPosition = revealRest - (up * 0.13f);
        model.LocalScale = revealScale * 0.01f;
        if (delay > 0f)
        {
            yield return new WaitScaled(delay);
        }

        var start = Clock.Time;
        while (true)
        {
            var t = Clock.Time - start;
            if (t >= 0.6f)
            {
                break;
            }

            var c = Math.Clamp(t / 0.6f, 0f, 1f);
            var k = c - 1f;
            model.LocalPosition = revealRest - (up * (0.13f * (1f - c) * (1f - c) * (1f - c)));
            // Overshoots before settling: the factor is 0 at the start (held at 0.01), 1.05
            // halfway, about 1.07 at its peak and 1 at the end.
            model.LocalScale = revealScale * Math.Max(0.01f, 1f + (2.4f * k * k * k) + (1.4f * k * k));
            yield return null;
        }

        // The loop leaves before drawing its final point, so the exact resting pose is set here.
        model.LocalPosition = revealRest;
        model.LocalScale = revealScale;
        reveal = null;
        revealVisual = null;
    }

    private static void Tint(BraskItemDefinition item, Entity model)
    {
        // Only an item that names a visual is tinted; one shown by the model under its own id
        // keeps its colours.
        if (string.IsNullOrEmpty(item.visual))
        {
            return;
        }

        var element = BraskReworkRules.Element(item.id);
        if (element == BraskElement.Iron)
        {
            return;
        }

        var tint = BraskReworkRules.Tint(element);
        // Moves each colour channel 35% of the way to mid grey, so 1 becomes 0.825 and 0 becomes
        // 0.175; alpha moves towards 1 instead.
        var colour = new Rgba(tint.r + ((0.5f - tint.r) * 0.35f), tint.g + ((0.5f - tint.g) * 0.35f), tint.b + ((0.5f - tint.b) * 0.35f),
            tint.a + ((1f - tint.a) * 0.35f));
        foreach (var r in model.InChildrenAll<Visual>(true))
        {
            var block = new OverrideBlock();
            block.SetColor("_BaseColor", colour);
            r.ApplyOverrides(block);
        }
    }

    private void SitOnShelf(Entity model)
    {
        var renderers = model.InChildrenAll<Visual>(true);
        // Without renderers the lowest point would stay infinite and throw the model out of the
        // world.
        if (renderers.Count == 0)
        {
            return;
        }

        var lowest = float.PositiveInfinity;
        foreach (var r in renderers)
        {
            lowest = Math.Min(lowest, r.WorldBounds.Min.y);
        }

        // Rests the lowest point 0.016 below the slot's origin: with the slot at y 1 and the
        // lowest point at 1.05, the model moves down by 0.066.
        var target = Xform.Position.y - 0.016f;
        model.Xform.Position += new Vec3(0f, target - lowest, 0f);
    }
}
