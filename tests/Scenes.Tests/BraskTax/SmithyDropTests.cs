using Engine;
using Engine.Physics;

namespace Scenes.Tests.BraskTax;

/// <summary>Which pose a drop takes, and which input drops.</summary>
public sealed class SmithyDropTests
{
    [Fact]
    public void A_clear_carried_pose_is_kept_and_a_blocked_one_gives_way_to_the_spot_ahead_of_the_player()
    {
        using var s = SmithyTargetingTests.Ready();
        var sword = s.PickUpNearest();
        s.Step();
        var held = sword.Xform.Position;
        Assert.True(s.Room.DropHeldSword());
        Assert.Equal(1, s.Room.LastReleaseTries);
        Assert.Equal(held, sword.Xform.Position);

        s.Settle();
        s.Host.StepSeconds(1f);
        s.PickUpNearest();
        s.Step();
        held = sword.Xform.Position;
        // A thin slab through the carried pose only: the spot ahead, in one of its three turns, sits under it.
        var slab = new Entity("Slab");
        slab.Xform.Position = held + (Vec3.Up * 0.05f);
        slab.Add<BoxHull>().Size = new Vec3(3f, 0.04f, 3f);
        s.Step();
        Assert.True(s.Room.DropHeldSword());
        Assert.InRange(s.Room.LastReleaseTries, 2, 4);
        var p = s.Player.Xform.Position;
        Assert.Equal(p + (s.Player.Xform.Forward * 0.65f) + (Vec3.Up * 0.9f), sword.Xform.Position);
    }

    [Fact]
    public void The_right_mouse_button_drops_only_while_touch_is_inactive()
    {
        using var s = SmithyTargetingTests.Ready();
        var sword = s.PickUpNearest();
        Assert.True(BraskMobileInput.Active);
        s.Screen.Click(new Vec2(640f, 360f), 1);
        Assert.Same(sword, s.Room.Held);

        // Without the touch controls, a locked mouse plays.
        Objects.FindFirst<BraskMobileControls>()!.Enabled = false;
        Engine.Input.Devices.CursorLock = Engine.Input.CursorMode.Locked;
        s.Step();
        Assert.False(BraskMobileInput.Active);
        s.Screen.Click(new Vec2(640f, 360f), 1);
        Assert.Null(s.Room.Held);
        Assert.Equal(HalvSword.Place.Floor, sword.place);
    }
}
