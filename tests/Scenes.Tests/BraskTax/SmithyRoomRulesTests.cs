/*
 * Checks separate rules of the room: which exit hint is shown and how it is drawn, where an
 * offered sword rests, how using a consumable refreshes the anvil's board, and whether taking back
 * a tribute reopens an order. The anvil tests start from StrikeSmithy.AtTheAnvil. The order tests
 * need two lives of the game, so they either write a saved run before the load or quit a first
 * smithy and hand its kept store to a second. Where a test sets a field directly, it does so to
 * reach a state that play would reach slowly.
 */
using Engine;
using Engine.Gui;
using Engine.Input;
using TestSupport;

namespace Scenes.Tests.BraskTax;

/// <summary>The room's hints, tribute rests, consumable use and the order memory of offered swords across a restart.</summary>
public sealed class SmithyRoomRulesTests
{
    [Fact]
    public void The_fallback_exit_hint_draws_the_mouse_picture_mirrored_left_to_right()
    {
        using var s = StrikeSmithy.AtTheAnvil();
        s.Step(2);
        // The picture is looked for in the overlay's paint list, so the overlay and not the canvas
        // has to be drawing the HUD.
        Assert.False(BraskHud.UseCanvas);
        Assert.True(s.Room.TryGetExitHint(out _, out _));
        var paint = s.Host.World.Service<OverlaySystem>().LastPaint;
        var picture = paint.Single(c => c.Kind == OverlayCallKind.Picture && ReferenceEquals(c.Texture, s.Room.MousePromptTexture));
        // A left-right mirror turns the drawing matrix's x axis round; the picture keeps its place.
        Assert.True(picture.Matrix.m00 < 0f, $"m00 = {picture.Matrix.m00}: the picture is drawn unmirrored");
        // Negating the mirrored axis gives back the plain scale. With a scale of 0.5, a picture at
        // x = 100 has to appear at 50; a mirror about the screen's origin would throw it to -50.
        var u = -picture.Matrix.m00;
        Assert.Equal(picture.Rect.x * u, picture.ScreenRect.x, 2);
        Assert.Equal(picture.Rect.width * u, picture.ScreenRect.width, 2);
    }

    [Fact]
    public void Leaving_the_anvil_with_the_sword_never_shows_the_leave_with_sword_hint()
    {
        using var s = StrikeSmithy.AtTheAnvil();
        var seen = new List<string>();
        s.Press(Key.E);
        // Looks at the hint before each frame until the player has left the anvil, because a wrong
        // hint might show for a single frame only. The limit of 60 stops a leave that never ends.
        for (var i = 0; i < 60 && (s.Room.Busy || s.Player.working); i++)
        {
            if (s.Room.TryGetExitHint(out var text, out var key))
            {
                // The key and the held state are recorded only to make a failure readable, which
                // is why the check below compares just the start of the line.
                seen.Add(text + " [" + key + "] held=" + (s.Room.Held != null));
            }

            s.Step();
        }

        var held = BraskLocalization.T("anvil.leave_held");
        Assert.DoesNotContain(seen, line => line.StartsWith(held, StringComparison.Ordinal));
        // Without this the test could pass on a leave that never put the sword in the hands.
        Assert.NotNull(s.Room.Held);
    }

    [Fact]
    public void A_sword_offered_before_a_restart_and_taken_back_after_it_reopens_its_order()
    {
        // The run is stored with its single sword already on the table: the 320 delivered is that
        // sword's value, and 2 orders are left.
        var campaign = new BraskCampaign();
        campaign.BeginRound();
        var d = new BraskSavedRun
        {
            active = true,
            campaign = campaign,
            playerEye = new Vec3(0f, 1.72f, -0.5f),
            playerRotation = Quat.Identity,
            fov = 60f,
            delivered = 320,
            ordersLeft = 2,
            random = new RngState(1, 2, 3, 4),
            swords =
            [
                new BraskSavedSword
                {
                    serial = 1, place = HalvSword.Place.Tribute, position = new Vec3(-2.5f, 1.2f, -0.3f), rotation = Quat.Identity,
                    rack = -1, tribute = 0, active = true, value = 320, effects = new BraskSwordEffects(),
                },
            ],
        };
        using var s = new Smithy(beforeLoad: _ => Assert.True(BraskSaveStore.Write("run", d)));
        s.Settle("restore");
        var sword = Assert.Single(s.Room.Offered);
        Assert.Equal(2, s.Room.ordersLeft);
        Assert.True(s.Room.Pickup(sword));
        s.Settle("take back");
        Assert.Equal(0, s.Room.delivered);
        // Taking the sword back undoes both effects of the offering: delivered goes from 320 to 0
        // and the open orders from 2 to 3. The saved sword sets no field about orders, so this is
        // what its default leads to.
        Assert.Equal(3, s.Room.ordersLeft);
    }

    [Fact]
    public void A_lay_that_closed_no_order_still_opens_none_after_a_restart()
    {
        KeptStore kept;
        using (var first = new Smithy())
        {
            first.Settle("first swords");
            var sword = first.NearestFloorSword();
            Assert.True(first.Room.Pickup(sword));
            first.Settle("pick-up");
            // With no order open, the lay has none to close, and the count must stay at 0 instead
            // of dropping to -1.
            first.Room.ordersLeft = 0;
            first.Room.Deliver();
            first.Settle("tribute");
            Assert.Equal(0, first.Room.ordersLeft);
            // The save has to succeed before Quit, because the kept store is all that the second
            // smithy learns of this one.
            Assert.True(first.Room.SaveRunNow());
            kept = first.Quit();
        }

        using var s = new Smithy(store: kept);
        s.Settle("restore");
        var offered = Assert.Single(s.Room.Offered);
        Assert.True(s.Room.Pickup(offered));
        s.Settle("take back");
        // The room has to remember across the restart that this sword closed nothing; treating it
        // like the sword in the test above would give 1.
        Assert.Equal(0, s.Room.ordersLeft);
    }

    [Fact]
    public void A_hole_among_the_authored_tribute_rests_gets_one_stand_in_that_is_reused()
    {
        using var s = SmithyTargetingTests.Ready();
        var rests = s.Room.tributeRestSlots;
        // Empties the first place only, so the two authored rests after it show that their indices
        // do not shift.
        s.Room.tributeRestSlots = [null, rests[1], rests[2]];
        var rest = s.Room.TributeRest(0);
        Assert.NotNull(rest);
        Assert.Same(rest, s.Room.TributeRest(0));
        Assert.Same(rests[1], s.Room.TributeRest(1));
        // The rest made for the hole is kept apart from the extra rests, which are for indices
        // past the authored ones.
        Assert.Empty(s.Room.extraTributeRests);
        // Rest 0 was asked for twice, yet the warning appears once, because the second call finds
        // the rest already made.
        Assert.Single(s.Host.Log.Entries, e => e.Level == LogLevel.Warning && e.Text.Contains("tribute rest 0", StringComparison.Ordinal));

        var sword = s.NearestFloorSword();
        Assert.True(s.Room.Pickup(sword));
        s.Settle("pick-up");
        s.Room.Deliver();
        s.Settle("tribute");
        // A real delivery must use the very same rest, so the hole works as a normal place on the
        // table.
        Assert.Same(rest, sword.Xform.Parent);
        Assert.Contains(sword, s.Room.Offered);
    }

    [Fact]
    public void A_consumable_use_shows_the_anvil_swords_new_look_on_the_board_it_refreshes()
    {
        using var s = StrikeSmithy.AtTheAnvil();
        var room = s.Room;
        var sword = room.OnAnvil!;
        var before = sword.DisplayName;
        // A grade the look has not caught up with yet: the use brings the look and the board up to date at once.
        sword.grade = 6;
        // The campaign must hold at least one use of the selected consumable before it can be
        // spent.
        room.Campaign.AddUses("chalk", 1);
        room.selectedUse = "chalk";
        Assert.True(room.UseSelectedConsumable());
        // Writing the grade alone leaves the displayed name as it was. The name changes through
        // the refresh that the use brings about, and the board must then show the new one.
        Assert.NotEqual(before, sword.DisplayName);
        Assert.Equal(sword.DisplayName, room.anvilDisplay!.identityText!.Text);
    }
}
