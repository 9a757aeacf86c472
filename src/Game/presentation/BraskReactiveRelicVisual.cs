/*
 * Animates a relic model from two inputs: strikes that include its relic, and a count read from
 * the room. OnStrike sets a pulse that decays in OnTick, while Count supplies the stored number;
 * together they drive the rotors, pips, counter text and moving part. The count applies to a model
 * in a non-shop slot with a room, and elsewhere it is zero and the pips are all lit. The strike
 * subscription follows the enabled state, and OnFirstTick completes it once the room is known.
 */
using System.Globalization;
using Engine;
using Engine.Text;

/// <summary>A relic model that answers its relic's effects: spinning rotors, charge pips, a stored-count counter and a moving part.</summary>
public sealed class BraskReactiveRelicVisual : Component
{
    public string? relicId;
    public Xform?[] rotors = [];
    public Xform?[] charges = [];
    public Xform? moving;

    private HalvBraskRoom? room;
    private HalvItemSlot? slot;
    private Vec3 restScale = Vec3.One;
    private float pulse;
    private float phase;
    private WorldText? counter;
    /// <summary>
    /// The minimum value means nothing has been shown yet, so the first tick writes the counter
    /// even when the count is 0. Stored reports it as 0.
    /// </summary>
    private int shown = int.MinValue;
    private HalvBraskRoom? subscribed;

    public float Pulse => pulse;

    public WorldText? Counter => counter;

    public int Stored => shown == int.MinValue ? 0 : shown;

    private bool OnShelf => slot != null && !slot.shop && room != null;

    public void OnStrike(BraskStrikeResult r)
    {
        foreach (var proc in r.procs ?? [])
        {
            if (proc != null && proc.item == relicId)
            {
                // Set to 1 rather than added to, so several matching procs in one strike, or quick
                // repeated strikes, restart the pulse without making it stronger.
                pulse = 1f;
                return;
            }
        }
    }

    protected override void OnFirstTick()
    {
        room = Objects.FindFirst<HalvBraskRoom>();
        slot = InParents<HalvItemSlot>();
        if (moving != null)
        {
            // Taken before the first scaling, because OnTick writes the scale as a multiple of
            // this rest value.
            restScale = moving.LocalScale;
        }

        // Needs the room found above. An earlier OnEnabled finds no room and does nothing, so this
        // call makes the first subscription.
        Subscribe();
        if (OnShelf)
        {
            var e = new Entity("Stored effect", Xform);
            e.Xform.LocalPosition = new Vec3(0f, 0.038f, -0.115f);
            counter = e.Add<WorldText>();
            var board = room!.anvilDisplay;
            counter.Font = BraskDisplayFont.Resolve(board?.worldFont);
            counter.Style = FontStyle.Normal;
            counter.FontSize = 64;
            counter.CharacterSize = 0.004f;
            counter.Anchor = TextPivot.MiddleCenter;
            counter.Color = new Rgba(0.95f, 0.71f, 0.35f, 1f);
            if (board?.worldTextMaterial != null)
            {
                counter.Renderer.Material = board.worldTextMaterial;
            }
        }
    }

    // A hidden model (a sold offer, a slot being refilled) hears no blows; shown again, it listens again.
    protected override void OnEnabled() => Subscribe();

    protected override void OnDisabled() => Unsubscribe();

    protected override void OnRemoved() => Unsubscribe();

    private void Subscribe()
    {
        // The remembered room guards against subscribing twice, which would run OnStrike twice per
        // blow, and lets Unsubscribe detach from the very room it attached to.
        if (room != null && subscribed == null)
        {
            subscribed = room;
            room.StrikeResolved += OnStrike;
        }
    }

    private void Unsubscribe()
    {
        if (subscribed != null)
        {
            subscribed.StrikeResolved -= OnStrike;
            subscribed = null;
        }
    }

    private int Count()
    {
        if (!OnShelf)
        {
            return 0;
        }

        // OnAnvil may be null when no sword lies there. The grudge count comes from the campaign
        // and does not need one.
        var s = room!.OnAnvil;
        return relicId switch
        {
            "grudge" => room.Campaign.grudgeTickets,
            "rage" => s != null ? s.effects.heldGreatLevels : 0,
            "royalseal" => s != null ? s.effects.royalLevels : 0,
            "bellows" => s != null && room.InFever ? 1 : 0,
            _ => 0,
        };
    }

    protected override void OnTick()
    {
        var dt = Clock.Delta;
        // A full pulse fades to zero in about 0.43 s.
        pulse = Math.Max(0f, pulse - (2.3f * dt));
        var n = Count();
        if (counter != null && n != shown)
        {
            shown = n;
            // The n > 0 test applies to all three relic names, so a zero count shows an empty
            // text. Bellows never shows a number, though its count still drives its pip and
            // motion.
            counter.Text = relicId is "grudge" or "rage" or "royalseal" && n > 0 ? "+" + n.ToString(CultureInfo.InvariantCulture) : string.Empty;
        }
        else if (counter == null)
        {
            shown = n;
        }

        for (var k = 0; k < rotors.Length; k++)
        {
            var rotor = rotors[k];
            if (rotor != null)
            {
                // Rotors idle at 9 degrees per second and reach 149 at full pulse; neighbours turn
                // in opposite directions.
                var degrees = dt * (9f + (140f * pulse));
                rotor.LocalRotation *= Quat.FromAxisAngle(Vec3.Forward, k % 2 == 0 ? -degrees : degrees);
            }
        }

        var all = !OnShelf;
        for (var k = 0; k < charges.Length; k++)
        {
            var pip = charges[k];
            if (pip != null)
            {
                // Pips fill from index 0: a count of 2 lights pips 0 and 1.
                var on = all || n > k;
                if (pip.Entity.SelfActive != on)
                {
                    pip.Entity.SelfActive = on;
                }
            }
        }

        // Speed is integrated into a running phase, so a change of count or pulse alters the pace
        // without making the bellows jump.
        phase += dt * (2f + (1.2f * n) + (12f * pulse));
        if (moving == null)
        {
            return;
        }

        if (relicId == "rage")
        {
            // The count adds 1.3% each up to 12, at most 15.6%. The sine is zero at pulse 1 and 0
            // and peaks at 0.5, so a strike swells the model smoothly by up to 10%.
            moving.LocalScale = restScale * (1f + (0.013f * Math.Min(n, 12)) + (0.1f * MathF.Sin(MathF.PI * pulse)));
        }
        else if (relicId == "bellows")
        {
            var a = n > 0 ? 0.25f : 0.025f;
            moving.LocalScale = new Vec3(restScale.x, restScale.y * (1f + (a * MathF.Sin(phase))), restScale.z);
        }
    }
}
