using System.Reflection;
using Engine;
using Xunit.Abstractions;

namespace Scenes.Tests.BraskTax;

/// <summary>Edges of the smithy where the interface meets the room, the dragon and the run record.</summary>
public sealed class SmithyEdgeTests(ITestOutputHelper output)
{
    private static readonly Vec2 PadSpot = new(1300f, 600f);

    // The look drag the current world's touch record holds, read without handing it over.
    private static Vec2 PendingLook()
    {
        var state = typeof(BraskMobileInput).GetNestedType("WorldState", BindingFlags.NonPublic)!;
        var current = typeof(WorldLocal<>).MakeGenericType(state).GetProperty(nameof(WorldLocal<object>.Current))!.GetValue(null)!;
        return (Vec2)state.GetField("look")!.GetValue(current)!;
    }

    /// <summary>Drags across the look pad (nothing for 0 px) and gives the look drag the touch record then holds.</summary>
    private static Vec2 DragOnThePad(Smithy s, float pixels)
    {
        if (pixels > 0f)
        {
            s.Screen.Press(PadSpot);
            s.Screen.DragTo(PadSpot + new Vec2(pixels, 0f), steps: 5);
            s.Screen.Release();
            s.Step(5);
        }

        return PendingLook();
    }

    /// <summary>Works at the anvil with a heated sword, drags on the look pad meanwhile, then leaves with E.</summary>
    private static float VisitAnvil(Smithy s, float dragPixels, out Vec2 pendingAtTheAnvil)
    {
        var sword = s.Room.Held ?? s.PickUpNearest();
        sword.heated = true;
        s.UseAt(SmithyRoundTests.AnvilStand, SmithyRoundTests.AnvilTop);
        s.Settle("anvil entry");
        s.Until(() => s.Player.working, "at the anvil", 300);
        s.Step(30);
        Assert.True(BraskMobileInput.Active);
        pendingAtTheAnvil = DragOnThePad(s, dragPixels);
        var heading = s.Player.Xform.EulerAngles.y;
        s.Press(Engine.Input.Key.E);
        s.Until(() => !s.Player.working, "left the anvil", 300);
        s.Settle("left the anvil");
        s.Step(10);
        return Scalar.DeltaAngle(heading, s.Player.Yaw);
    }

    /// <summary>A look drag made at the anvil is not kept for later: leaving the anvil turns the view as without it.</summary>
    [Fact]
    public void A_look_drag_at_the_anvil_does_not_turn_the_view_on_leaving()
    {
        using var s = new Smithy(pages: true);
        s.Settle("first swords");
        s.Host.StepSeconds(1.5f);
        var control = VisitAnvil(s, 0f, out _);
        s.Room.Held!.heated = true;
        var turned = VisitAnvil(s, 300f, out var pending);
        NoJump(control, turned, pending, "at the anvil");
    }

    /// <summary>
    /// Heats the held sword at the furnace, drags on the look pad while the motion holds the view, and waits it out.
    /// Held through, the finger stays down from before the motion to after it and then moves 20 px more.
    /// </summary>
    private static float Heat(Smithy s, float dragPixels, bool heldThrough, out Vec2 pendingInTheMotion)
    {
        s.Room.Held!.heated = false;
        s.UseAt(SmithyRoundTests.FurnaceStand, SmithyRoundTests.FurnaceFace);
        s.Until(() => s.Player.actionLocked, "heating", 60);
        var heading = s.Player.Yaw;
        var at = PadSpot + new Vec2(dragPixels, 0f);
        if (heldThrough)
        {
            s.Screen.Press(PadSpot);
            if (dragPixels > 0f)
            {
                s.Screen.DragTo(at, steps: 5);
            }

            pendingInTheMotion = PendingLook();
        }
        else
        {
            pendingInTheMotion = DragOnThePad(s, dragPixels);
        }

        Assert.True(s.Player.actionLocked, "the drag ended after the motion");
        s.Settle("heated");
        s.Step(10);
        if (heldThrough)
        {
            s.Screen.DragTo(at + new Vec2(20f, 0f), steps: 2);
            s.Screen.Release();
            s.Step(5);
        }

        return Scalar.DeltaAngle(heading, s.Player.Yaw);
    }

    /// <summary>
    /// Nor one made while a motion holds the view: the view after it turns as without the drag, whether the finger
    /// was lifted in the motion or held down through it and moved once it was over (by that move alone).
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_look_drag_during_a_motion_does_not_turn_the_view_after_it(bool heldThrough)
    {
        using var s = new Smithy(pages: true);
        s.Settle("first swords");
        s.PickUpNearest();
        s.Settle("lift");
        var control = Heat(s, 0f, heldThrough, out _);
        var turned = Heat(s, 300f, heldThrough, out var pending);
        NoJump(control, turned, pending, heldThrough ? "held through the motion" : "in the motion");
        if (heldThrough)
        {
            Assert.True(MathF.Abs(control) > 0.5f, $"the 20 px move after the motion turned the view {control:0.00} degrees");
        }
    }

    private void NoJump(float control, float turned, Vec2 pending, string where)
    {
        output.WriteLine($"without a drag {control:0.00} deg, with a 300 px drag {where} {turned:0.00} deg, pending {pending}");
        Assert.Equal(Vec2.Zero, pending);
        Assert.True(MathF.Abs(Scalar.DeltaAngle(control, turned)) < 1f, $"the view jumped by {Scalar.DeltaAngle(control, turned):0.00} degrees");
    }

    /// <summary>
    /// Quitting while the dragon hands the view to the shop: the teardown unwinds the hand-off without advancing the
    /// round on the dying scene, so it logs no error, and the next start finds the run as saved before the bell.
    /// </summary>
    [Fact]
    public void Quitting_during_the_shop_hand_off_logs_no_error_and_keeps_the_saved_run()
    {
        TestSupport.KeptStore store;
        int roundBefore;
        string[] quitErrors;
        using (var s = new Smithy())
        {
            s.Room.Campaign.resumedBaseQuota = 1;
            s.Settle("first swords");
            s.PickUpNearest();
            s.UseAt(SmithyRoundTests.TableStand, SmithyRoundTests.TableTop);
            s.Settle("tribute");
            Assert.True(s.Room.SaveRunNow());
            roundBefore = s.Room.Campaign.round;
            var dragon = s.Room.dragon!;
            s.UseAt(SmithyRoundTests.BellStand, SmithyRoundTests.Bell);
            s.Until(() => dragon.Stage == "ShopFocus", "shop focus", 900);
            s.Step(10);
            store = s.Quit();
            s.Host.World.Dispose();
            quitErrors = [.. s.Host.Log.Entries.Where(e => e.Level >= LogLevel.Error).Select(e => e.Text)];
        }

        using var again = new Smithy(store: store);
        again.Settle("restored");
        Assert.Equal(roundBefore, again.Room.Campaign.round);
        Assert.Single(again.Room.Offered);
        Assert.True(quitErrors.Length == 0, string.Join(" | ", quitErrors));
    }

    /// <summary>Every button of the page interface does something, but for the buff cells, which only show.</summary>
    [Fact]
    public void Every_button_of_the_page_interface_is_wired()
    {
        using var s = new Smithy(pages: true);
        s.Settle("first swords");
        var ui = Objects.FindFirst<BraskPsdUi>()!;
        var dead = ui.Entity.InChildrenAll<Engine.Ui.UiButton>(true)
            .Where(b => b.Clicked.ListenerCount + b.Clicked.TemplateListenerCount == 0 && b.Xform.Parent!.Name != "Buffs")
            .Select(b => b.Xform.Parent!.Name + "/" + b.Name)
            .ToList();
        Assert.Empty(dead);
    }

    /// <summary>
    /// The boot's fade names the run's slot and offers no way to the slot page, which the pause menu shows only while
    /// the start screen is up; the best sword's stored name is in the run's language.
    /// </summary>
    [Fact]
    public void The_start_fade_names_the_slot_and_the_best_sword_is_stored_in_the_runs_language()
    {
        using var s = new Smithy(hud: true);
        var view = BraskHud.Current!.View!;
        s.Step();
        Assert.True(s.Room.startScreenFade > 0f);
        Assert.True(view.startScreenText!.Text == "存档 1", view.startScreenText.Text + " | " + string.Join(" | ", s.Screen.Screen));
        Assert.Contains("存档 1", s.Screen.Screen);

        s.Settle("first swords");
        var record = new BraskRunRecord();
        record.Observe(s.Room.Swords[0]);
        Assert.Equal(BraskLocalization.T("sword." + record.bestAppearance + ".name"), record.bestName);
        Assert.DoesNotContain(record.bestName, c => c is >= '\uAC00' and <= '\uD7A3');
    }
}
