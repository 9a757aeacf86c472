/*
 * Drives the smithy scene through a headless player and checks which station, rack, item or sword
 * the view ray picks, which bit that target carries and how a press adds the bit to the campaign's
 * mask. The tests start from Ready, which waits out the scene's opening. Those that aim through
 * the player then walk, look and step one frame, so that the room has refreshed its focus before
 * it is read.
 */
using Engine;

namespace Scenes.Tests.BraskTax;

/// <summary>What the view ray targets, its first-interaction bit, and what a press then does.</summary>
public sealed class SmithyTargetingTests
{
    /// <summary>
    /// Each row holds the entity name, the floor point to stand on, the point to look at and the
    /// expected bit. The shelf slot expects 0: it can be focused but carries no first-use bit.
    /// </summary>
    public static TheoryData<string, float[], float[], int> Targets => new()
    {
        { "Furnace", [1.0f, 0f, 1.6f], [1.8f, 0.9f, 1.6f], 32 },
        { "Anvil", [0f, 0f, 0.35f], [0f, 0.8f, 1.3f], 64 },
        { "Tribute table", [-1.8f, 0f, -0.3f], [-2.5f, 1.115f, -0.3f], 128 },
        { "Tribute bell", [-1.8f, 0f, 0.6f], [-2.75f, 1.35f, 0.75f], 256 },
        { "Red button", [1.3f, 0f, -0.95f], [2.16f, 1.3f, -0.95f], 512 },
        { "Sword intake", [1.3f, 0f, -1.35f], [2.16f, 1.0f, -1.35f], 1024 },
        { "Rack slot 1", [-1.2f, 0f, 1.9f], [-1.2f, 1.15f, 2.8f], 2 },
        { "Shop slot 2", [1.2f, 0f, -1.7f], [1.2f, 1.08f, -2.6f], 8 },
        { "Shelf slot 3", [-1.7f, 0f, -2.0f], [-1.7f, 1.55f, -2.9f], 0 },
    };

    [Theory]
    [MemberData(nameof(Targets))]
    public void Each_station_and_slot_is_targeted_within_reach_with_its_bit(string name, float[] stand, float[] look, int bit)
    {
        using var s = Ready();
        s.WalkTo(V(stand));
        s.LookAt(V(look));
        s.Step();
        // The first non-null focus wins in the order station, rack, item, so a station would hide
        // a rack focused in the same frame.
        var targeted = s.Room.FocusedStation?.Entity ?? s.Room.FocusedRack?.Entity ?? s.Room.FocusedItem?.Entity;
        Assert.Equal(name, targeted?.Name);
        Assert.Equal(bit, s.Room.FocusedInteractionBit);
        Assert.True(Vec3.Distance(s.Room.view!.Xform.Position, V(look)) <= HalvBraskRoom.Reach);
    }

    [Fact]
    public void A_station_out_of_reach_is_not_targeted_but_a_sword_within_three_metres_is()
    {
        using var s = Ready();
        s.WalkTo(new Vec3(1.0f, 0f, -0.4f));
        s.LookAt(new Vec3(1.8f, 0.9f, 1.6f));
        s.Step();
        Assert.True(Vec3.Distance(s.Room.view!.Xform.Position, new Vec3(1.8f, 0.9f, 1.6f)) > HalvBraskRoom.Reach);
        Assert.Null(s.Room.FocusedStation);

        var sword = s.NearestFloorSword();
        var p = sword.Xform.Position;
        var eye = s.Room.view.Xform.Position;
        // Stands 2.2 from the sword on the side the player already is. Heights are zeroed before
        // normalising, so eye height does not shorten the step: with an eye 1.7 above the sword
        // the distance is √(2.2² + 1.7²) ≈ 2.78, inside the range asserted below.
        s.WalkTo(p + ((new Vec3(eye.x, 0f, eye.z) - new Vec3(p.x, 0f, p.z)).Normalized * 2.2f));
        s.LookAt(sword.Xform.Position);
        s.Step();
        Assert.InRange(Vec3.Distance(s.Room.view.Xform.Position, p), 2.05f, 3f);
        Assert.Same(sword, s.Room.FocusedSword);
        Assert.Equal(1, s.Room.FocusedInteractionBit);
        Assert.Same(sword.Xform, s.Room.OutlineTarget);
    }

    [Fact]
    public void Acting_marks_the_first_use_of_a_kind_in_round_one_only()
    {
        using var s = Ready();
        s.PickUpNearest();
        Assert.Equal(1, s.Room.Campaign.firstInteractionMask);
        s.UseAt(new Vec3(1.0f, 0f, 1.6f), new Vec3(1.8f, 0.9f, 1.6f));
        s.Settle("heating");
        Assert.Equal(1 | 32, s.Room.Campaign.firstInteractionMask);

        // The round is set directly; the anvil press still works, but its bit 64 must stay out of
        // the mask.
        s.Room.Campaign.round = 2;
        s.UseAt(new Vec3(0f, 0f, 0.35f), new Vec3(0f, 0.8f, 1.3f));
        s.Settle("anvil");
        Assert.True(s.Player.working);
        Assert.Equal(1 | 32, s.Room.Campaign.firstInteractionMask);
    }

    [Fact]
    public void A_zero_view_direction_targets_and_outlines_nothing()
    {
        using var s = Ready();
        // No frame is stepped after this call, so the focus read below is the one this ray left.
        s.Room.RefreshInteractionTarget(new Ray3 { origin = new Vec3(0f, 1.7f, 0f), direction = Vec3.Zero });
        Assert.Null(s.Room.FocusedSword);
        Assert.Null(s.Room.FocusedStation);
        Assert.Null(s.Room.OutlineTarget);
    }

    internal static Smithy Ready()
    {
        var s = new Smithy();
        s.Settle("first swords");
        s.Host.StepSeconds(1.5f);
        return s;
    }

    private static Vec3 V(float[] a) => new(a[0], a[1], a[2]);
}
