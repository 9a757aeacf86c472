/*
 * Uses the smithy's stations by walking, looking and pressing keys, then checks where the sword
 * ended up, the room's counters and the notice on screen. Accepted actions run as motions, so the
 * tests call Settle before they read the final state. Refusals are read from MessageText, together
 * with proof that the sword or the player stayed as before.
 */
using Engine;
using Engine.Input;

namespace Scenes.Tests.BraskTax;

/// <summary>The rack, the tribute take-back, the vending deposit and refusals, by input only.</summary>
public sealed class SmithyStationTests
{
    /// <summary>
    /// Places come in pairs: a floor point to stand on and a point to look at. The rack is faced
    /// along z from 0.9 m away (2.8 - 1.9), the intake along x from 0.86 m.
    /// </summary>
    public static readonly Vec3 RackStand = new(-1.2f, 0f, 1.9f);
    public static readonly Vec3 RackSlot = new(-1.2f, 1.15f, 2.8f);
    public static readonly Vec3 IntakeStand = new(1.3f, 0f, -1.35f);
    public static readonly Vec3 Intake = new(2.16f, 1.0f, -1.35f);

    [Fact]
    public void A_sword_is_racked_and_taken_back_into_the_hands()
    {
        using var s = Ready();
        var sword = s.PickUpNearest();
        s.UseAt(RackStand, RackSlot);
        s.Settle("racking");
        var slot = s.Room.rackSlots[0]!;
        Assert.Same(sword, slot.sword);
        Assert.Null(s.Room.Held);
        Assert.Equal(HalvSword.Place.Rack, sword.place);
        Assert.Equal(slot.socket, sword.Xform.Parent);
        Assert.Equal("+0 · " + BraskEnhancementBalance.Money(sword.value) + " G", slot.caption!.Text);

        // The player has not moved or turned, so the same key now acts on the filled slot with
        // empty hands.
        s.Press(Key.E);
        s.Settle("unracking");
        Assert.Null(slot.sword);
        Assert.Same(sword, s.Room.Held);
        Assert.Equal(string.Empty, slot.caption.Text);
    }

    [Fact]
    public void Racking_into_a_full_slot_or_from_an_empty_one_is_refused_with_its_notice()
    {
        using var s = Ready();
        s.UseAt(RackStand, RackSlot);
        s.Settle();
        Assert.Equal(BraskLocalization.T("ui.3a86f0dc9b"), s.Room.MessageText);
        // The notice's end time is compared with the clock after settling has used up some frames,
        // hence a range just under 3.2 s. Stepping a further 3.2 s must therefore take it off the
        // screen.
        Assert.InRange(s.Room.MessageUntil - Clock.Time, 3.1f, 3.2f);
        Assert.Contains(BraskLocalization.T("ui.3a86f0dc9b"), s.Screen.Screen);
        s.Host.StepSeconds(3.2f);
        Assert.DoesNotContain(BraskLocalization.T("ui.3a86f0dc9b"), s.Screen.Screen);

        var sword = s.PickUpNearest();
        s.UseAt(RackStand, RackSlot);
        s.Settle("racking");
        var other = s.PickUpNearest();
        s.UseAt(RackStand, RackSlot);
        // A refusal shows at once, so this is read without settling; the slot and the hands must
        // both keep their own sword.
        Assert.Equal(BraskLocalization.T("ui.14b3e57554"), s.Room.MessageText);
        Assert.Same(sword, s.Room.rackSlots[0]!.sword);
        Assert.Same(other, s.Room.Held);
    }

    [Fact]
    public void A_sword_laid_in_the_window_can_be_taken_back_and_its_order_reopens()
    {
        using var s = Ready();
        var orders = s.Room.ordersLeft;
        var sword = s.PickUpNearest();
        s.UseAt(SmithyRoundTests.TableStand, SmithyRoundTests.TableTop);
        s.Settle("tribute");
        Assert.Equal(orders - 1, s.Room.ordersLeft);
        Assert.Equal(HalvSword.Place.Tribute, sword.place);
        Assert.InRange(sword.Xform.Position.y, 1.1f, 1.2f);
        // Only colliders that exist, are enabled and sit on an active entity count. The height is
        // the highest top minus the lowest bottom over them together, so a sword standing upright
        // would exceed the limit.
        var body = sword.PickupColliders.Where(h => Component.Exists(h) && h.Enabled && h.Entity.Active).Select(h => h.Bounds).ToList();
        Assert.True(body.Max(b => b.Max.y) - body.Min(b => b.Min.y) < 0.4f, "a sword on a rest stands under 0.4 m in the window frame");

        // The sword now lies in the window, so the view is aimed at its actual position before the
        // key is pressed.
        s.LookAt(sword.Xform.Position);
        s.Press(Key.E);
        s.Settle("take back");
        Assert.Same(sword, s.Room.Held);
        Assert.Empty(s.Room.Offered);
        Assert.Equal(0, s.Room.delivered);
        Assert.Equal(orders, s.Room.ordersLeft);
    }

    [Fact]
    public void A_sword_fed_to_the_vending_intake_is_gone_and_pays_one_sword_credit()
    {
        using var s = Ready();
        var credits = s.Room.Campaign.swordCredits;
        var orders = s.Room.ordersLeft;
        var sword = s.PickUpNearest();
        s.UseAt(IntakeStand, Intake);
        // The deposit is a motion: the room is busy straight after the key press, and the sword's
        // removal and the credit are checked once it has ended.
        Assert.True(s.Room.Busy);
        s.Settle("deposit");
        Assert.False(sword.IsAlive);
        Assert.DoesNotContain(sword, s.Room.Swords);
        Assert.Null(s.Room.Held);
        Assert.Equal(credits + 1, s.Room.Campaign.swordCredits);
        Assert.Equal(orders - 1, s.Room.ordersLeft);
        // The helper object with this name must not outlive the deposit.
        Assert.Null(Objects.FindNamed("Temporary deposit alignment", true));
    }

    [Fact]
    public void The_anvil_refuses_a_cold_sword_and_the_furnace_refuses_empty_hands()
    {
        using var s = Ready();
        s.UseAt(SmithyRoundTests.FurnaceStand, SmithyRoundTests.FurnaceFace);
        Assert.Equal(BraskLocalization.T("ui.fefee65215"), s.Room.MessageText);
        s.PickUpNearest();
        // This sword comes straight from the pick-up without a furnace visit, so the anvil turns
        // it down and the player does not enter the working state.
        s.UseAt(SmithyRoundTests.AnvilStand, SmithyRoundTests.AnvilTop);
        Assert.Equal(BraskLocalization.T("ui.1bcc1dde0e"), s.Room.MessageText);
        Assert.False(s.Player.working);
    }

    private static Smithy Ready() => SmithyTargetingTests.Ready();
}
