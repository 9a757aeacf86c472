/*
 * Plays the game scene with the page interface switched on, except in two theory cases that use
 * the older touch controls. Each test builds its own Smithy and settles the first issue of swords
 * before sending input. Input goes in as presses, drags and taps at screen points, and the results
 * are read from the room, the player, the HUD page and the listed screen text.
 * BraskMobileInput.UiBusy is the common check that no control is still held once the fingers are
 * gone.
 */
using Engine;
using Engine.Ui;

namespace Scenes.Tests.BraskTax;

/// <summary>The game scene played through the page interface, by touches only.</summary>
public sealed class PageTouchTests
{
    /// <summary>
    /// Start point of every stick drag; the pull is measured from here, so a drag to (260, 320)
    /// reads as 0.00, 1.00 on the screen.
    /// </summary>
    private static readonly Vec2 StickCentre = new(260f, 240f);

    [Fact]
    public void The_page_interface_takes_over_and_the_player_walks_and_turns_by_touch()
    {
        using var s = new Smithy(pages: true);
        s.Settle("first swords");
        // The search must be able to return a disabled component, because with pages on the older
        // controls stay in the scene but switched off.
        var controls = Objects.FindFirst<BraskMobileControls>(true)!;
        Assert.False(controls.Enabled);
        Assert.False(controls.Xform.FindChild("Mobile")!.Entity.SelfActive);
        var ui = Objects.FindFirst<BraskPsdUi>()!;
        Assert.True(ui.hud!.IsOpen);
        Assert.Contains("[Look pad: free]", s.Screen.Screen);
        Assert.Contains("[Stick: free]", s.Screen.Screen);

        var from = s.Player.Xform.Position;
        s.Screen.Press(StickCentre);
        s.Screen.DragTo(StickCentre + new Vec2(0f, 80f));
        Assert.Contains("[Stick: 0.00, 1.00]", s.Screen.Screen);
        s.Step(30);
        s.Screen.Release();
        Assert.True(Vec3.Distance(from, s.Player.Xform.Position) > 0.2f);

        // DeltaAngle gives the shortest turn, so crossing the wrap does not spoil the comparison:
        // from 359 to 2 degrees counts as 3, not 357.
        var yaw = s.Player.Yaw;
        s.Screen.Press(new Vec2(1300f, 600f));
        s.Screen.DragTo(new Vec2(1400f, 600f));
        s.Screen.Release();
        Assert.True(MathF.Abs(Scalar.DeltaAngle(yaw, s.Player.Yaw)) > 1f);
        Assert.False(BraskMobileInput.UiBusy);

        // A drag that starts on the pick-up button turns the view and picks nothing up.
        s.Host.StepSeconds(1.5f);
        var sword = s.NearestFloorSword();
        var at = sword.Xform.Position;
        // Stops 0.9 short of the sword along z, at floor height, so that the sword lies ahead and
        // within reach.
        s.WalkTo(new Vec3(at.x, 0f, at.z - 0.9f), 0.2f);
        s.LookAt(Smithy.Centre(sword));
        s.Step();
        // Without a focused sword the later check for an empty hand would pass for the wrong
        // reason.
        Assert.Same(sword, s.Room.FocusedSword);
        yaw = s.Player.Yaw;
        var button = ScreenView.FindButton(s.Host.World, "拿起")!.Value;
        s.Screen.Press(button);
        // The four steps carry the finger 60 pixels sideways from the button, which makes the
        // touch a drag and not a tap.
        s.Screen.DragTo(button + new Vec2(60f, 0f), steps: 4);
        s.Screen.Release();
        s.Step(2);
        Assert.True(MathF.Abs(Scalar.DeltaAngle(yaw, s.Player.Yaw)) > 1f);
        Assert.Null(s.Room.Held);
        Assert.False(BraskMobileInput.UiBusy);
    }

    // A second finger put down on a control the first one holds, then cancelled by the system (a palm, a call):
    // the first finger keeps walking or turning, on the page interface and on the older touch controls.
    [Theory]
    [InlineData(true, "stick")]
    [InlineData(true, "look pad")]
    [InlineData(false, "stick")]
    [InlineData(false, "look pad")]
    public void A_second_finger_cancelled_on_a_held_control_leaves_the_first_finger_s_hold(bool pages, string control)
    {
        using var s = new Smithy(pages: pages);
        s.Settle("first swords");
        var stick = control == "stick";
        var start = stick ? StickCentre : new Vec2(1300f, 600f);
        s.Screen.Press(start);
        // The hold must be under way before the second finger arrives: full forward on the stick,
        // or 40 pixels to the right on the look pad.
        s.Screen.DragTo(start + (stick ? new Vec2(0f, 80f) : new Vec2(40f, 0f)));

        s.Screen.Press(start + new Vec2(20f, 20f), finger: 1);
        s.Screen.Cancel(finger: 1);

        // Both baselines are read after the second finger's cancel, so walking or turning done
        // before it cannot satisfy the checks below.
        var from = s.Player.Xform.Position;
        var yaw = s.Player.Yaw;
        if (stick)
        {
            s.Step(30);
            Assert.True(Vec3.Distance(from, s.Player.Xform.Position) > 0.2f, "the player stopped walking");
        }
        else
        {
            // The first finger is already 40 pixels out, so this moves it 100 further without a
            // new press; a lost hold would leave the yaw unchanged.
            s.Screen.DragTo(start + new Vec2(140f, 0f));
            Assert.True(MathF.Abs(Scalar.DeltaAngle(yaw, s.Player.Yaw)) > 1f, "the view stopped turning");
        }

        // Its own cancel still ends the hold.
        s.Screen.Cancel();
        Assert.False(BraskMobileInput.UiBusy, "the first finger's own cancel left the control held");
    }

    /// <summary>
    /// Each station needs the state left by the one before: held, heated, on the anvil, struck,
    /// back in hand, racked. The Settle after each tap lets that action finish before the next one
    /// is sent.
    /// </summary>
    [Fact]
    public void Touch_round_heat_lay_strike_three_times_use_a_consumable_by_two_taps_carry_off_and_rack()
    {
        using var s = new Smithy(pages: true);
        // Two kinds are stocked, so the powder's cell has to be looked up by index. A single
        // powder makes its use plain, as the count goes from 1 to 0.
        s.Room.Campaign.AddUses("ward", 2);
        s.Room.Campaign.AddUses("powder", 1);
        s.Settle("first swords");
        s.Host.StepSeconds(1.5f);
        var sword = s.NearestFloorSword();
        var at = sword.Xform.Position;
        s.WalkTo(new Vec3(at.x, 0f, at.z - 0.9f), 0.2f);
        s.LookAt(Smithy.Centre(sword));
        s.Step();
        var hud = Objects.FindFirst<BraskPsdUi>()!.hud!;
        Assert.Equal(BraskPsdHudPage.CrosshairAimed, hud.crosshairImage!.Colour);
        s.Tap("拿起");
        s.Settle("pick-up");
        Assert.Same(sword, s.Room.Held);
        Assert.True(hud.swordHint!.SelfActive);
        Assert.Equal(sword.DisplayLabel, hud.swordHintText!.Text);

        s.WalkTo(SmithyRoundTests.FurnaceStand);
        s.LookAt(SmithyRoundTests.FurnaceFace);
        s.Tap("放置");
        s.Settle("heating");
        Assert.True(sword.heated);

        s.WalkTo(SmithyRoundTests.AnvilStand);
        s.LookAt(SmithyRoundTests.AnvilTop);
        s.Tap("放置");
        s.Settle("anvil entry");
        Assert.Same(sword, s.Room.OnAnvil);
        // The sword can be on the anvil before the player has taken the working position, so this
        // is awaited separately before the first blow.
        s.Until(() => s.Player.working, "at the stand", 240);
        for (var blow = 1; blow <= 3; blow++)
        {
            // Waiting for readiness before each tap keeps the count exact: three taps must give
            // three strikes.
            s.Until(() => s.Room.StrikeReady, "strike ready", 240);
            s.Tap("锻打");
            s.Settle("blow");
        }

        Assert.False(sword.broken);
        Assert.Equal(3, sword.strikes);
        Assert.Equal(BraskPsdHudPage.CrosshairIdle, hud.crosshairImage.Colour);
        Assert.True(hud.useButton!.SelfActive);

        var cells = hud.slotList!.Pool;
        var powder = s.Room.OwnedUsesPublic.IndexOf("powder");
        Assert.True(powder >= 0);
        // A cell's index is its place in the list of owned consumables, not its place in the pool,
        // so the match is made on that number.
        var cell = cells.First(c => c.index == powder);
        // The first tap only selects, leaving the count at 1; the second tap on the same cell
        // spends it.
        s.Screen.Tap(Centre(cell));
        Assert.Equal("powder", s.Room.selectedUse);
        Assert.Equal(1, s.Room.Campaign.Uses("powder"));
        s.Screen.Tap(Centre(cell));
        s.Settle("use");
        Assert.Equal(0, s.Room.Campaign.Uses("powder"));

        // At the stand the pick-up button sends Back: the room leaves the stand with the sword in hand.
        s.Tap("拿起");
        s.Settle("leave the stand");
        Assert.False(s.Player.working);
        Assert.Same(sword, s.Room.Held);

        s.WalkTo(SmithyStationTests.RackStand);
        s.LookAt(SmithyStationTests.RackSlot);
        s.Step();
        // The aimed colour does not come on for a rack slot, even though the sword in hand can be
        // placed there.
        Assert.Equal(BraskPsdHudPage.CrosshairIdle, hud.crosshairImage.Colour);
        s.Tap("放置");
        s.Settle("racking");
        Assert.Same(sword, s.Room.rackSlots[0]!.sword);
        Assert.Null(s.Room.Held);
    }

    [Fact]
    public void A_room_notice_shows_once_on_the_toast()
    {
        using var s = new Smithy(pages: true);
        s.Settle("first swords");
        var toast = Objects.FindFirst<BraskPsdUi>()!.hud!.toast!;
        // The notice lasts 5 seconds in the room but the toast is gone by 2.2. The extra second
        // reaches about 3.2, still inside the notice's life, so a toast shown again from the same
        // notice would be caught.
        s.Room.Notify("Hello smith", 5f);
        s.Step();
        Assert.Equal("Hello smith", toast.Last);
        s.Host.StepSeconds(2.2f);
        Assert.False(toast.Entity.SelfActive);
        s.Host.StepSeconds(1f);
        Assert.False(toast.Entity.SelfActive);
    }

    [Fact]
    public void The_sword_credit_button_opens_the_video_offer_and_a_completed_view_grants_three_credits()
    {
        using var s = new Smithy(pages: true);
        s.Settle("first swords");

        // The editor's wrapper completes every video at once.
        s.Host.World.App.IsEditor = true;
        // Both the spendable credits and the run's record of credits earned are read first, since
        // each must rise by exactly three.
        var credits = s.Room.Campaign.swordCredits;
        var earned = s.Room.Campaign.Record.swordCreditsEarned;
        s.Tap("剑券");
        var page = Objects.FindFirst<BraskPsdUi>()!.resource!;
        Assert.True(page.IsOpen);
        Assert.True(page.SwordMode);
        Assert.Contains("剑币x3", page.tipText!.Text);
        s.Step();
        // While the offer is open the touch input for walking and looking is inactive.
        Assert.False(BraskMobileInput.Active);

        s.Host.StepSeconds(0.4f);
        s.Tap("确认");
        Assert.Equal(credits + 3, s.Room.Campaign.swordCredits);
        Assert.Equal(earned + 3, s.Room.Campaign.Record.swordCreditsEarned);
        // The credits are granted at once on confirming, but the page is given 0.4 seconds before
        // it is expected to be closed.
        s.Host.StepSeconds(0.4f);
        Assert.False(page.IsOpen);
        Assert.Equal("获得剑币x3", Objects.FindFirst<BraskPsdUi>()!.hud!.toast!.Last);
    }

    /// <summary>
    /// The cell's rectangle is in its own local space, so its middle is mapped to screen space,
    /// where taps are given.
    /// </summary>
    private static Vec2 Centre(BraskPsdSlot cell)
    {
        var rx = (RectXform)cell.Xform;
        return rx.LocalToScreen.Apply(rx.Rect.Center);
    }
}
