/*
 * Tests the interface shell that decides, frame by frame, whether the HUD, the result, a popup or
 * the tutorial has the screen and whether gameplay input is live. PageShellFixture supplies the
 * room, the dragon, the pages and simulated fingers. Most tests step once to get past the first
 * decision, change some state, step again and read the outcome from the shell or from the static
 * BraskMobileInput. The second class puts a rewind plane into the tree before the shell is
 * initialized, which the ready-made fixture would be too late for.
 */
using System.Reflection;
using Engine;
using Engine.Ui;
using static Game.Tests.Interface.PageShellFixture;

namespace Game.Tests.Interface;

public sealed class BraskPsdUiTests : IDisposable
{
    private readonly PageShellFixture f = new();

    public void Dispose() => f.Dispose();

    /// <summary>
    /// Input stays off while a popup is still sliding out and comes back once it is hidden. An
    /// active tutorial blocks input except during the starter choice, and there an open dialogue
    /// blocks it again.
    /// </summary>
    [Theory]
    [InlineData("nothing", true)]
    [InlineData("popup open", false)]
    [InlineData("popup sliding out", false)]
    [InlineData("popup slid out", true)]
    [InlineData("pause menu", false)]
    [InlineData("start screen", false)]
    [InlineData("tutorial", false)]
    [InlineData("starter choice", true)]
    [InlineData("starter choice under the dialogue", false)]
    [InlineData("console", false)]
    public void Gameplay_input_after_each_frame(string state, bool live)
    {
        f.Host.Step();
        switch (state)
        {
            case "popup open":
                f.Ui.buy!.Open();
                break;
            case "popup sliding out":
            case "popup slid out":
                f.Ui.buy!.Open();
                f.Host.StepSeconds(0.5f);
                f.Ui.buy.Close();
                // After 0.25 s the closing slide is still under way; after 0.4 s it has ended.
                f.Host.StepSeconds(state == "popup sliding out" ? 0.25f : 0.4f);
                break;
            case "pause menu":
                BraskLanguageMenu.IsOpen = true;
                break;
            case "start screen":
                f.Room.StartScreenActive = true;
                break;
            case "tutorial":
            case "starter choice":
            case "starter choice under the dialogue":
                var tutorial = new Entity("Tutorial").Add<BraskOpeningTutorial>();
                tutorial.Active = true;
                // A new tutorial starts blacked out; by the starter choice the curtain is up.
                tutorial.SetBlack(0f);
                if (state != "tutorial")
                {
                    // Reflection is used because the setter is not public: the tutorial normally
                    // moves into this state by itself.
                    typeof(BraskOpeningTutorial).GetProperty(nameof(BraskOpeningTutorial.SelectingRelic))!
                        .SetValue(tutorial, true, BindingFlags.NonPublic | BindingFlags.Instance, null, null, null);
                }

                if (state == "starter choice under the dialogue")
                {
                    // A line on screen keeps the dialogue page open; it closes itself otherwise.
                    tutorial.SetLine("Take one");
                    f.Ui.dialogue!.Entity.SelfActive = true;
                }

                f.Room.OpeningTutorial = tutorial;
                break;
            case "console":
                var console = new Entity("Console").Add<BraskDebugConsole>();
                console.Initialize(f.Room);
                console.Open();
                break;
        }

        // The state is set between two frames, so it takes this step for the shell to act on it.
        f.Host.Step();
        Assert.Equal(live, BraskMobileInput.Active);

        // The pause flag stops the step before the decision is made.
        Assert.Equal(live || state == "pause menu", f.Ui.GameplayInputLive());
    }

    [Fact]
    public void The_pause_menu_switches_the_canvas_off_and_freezes_the_pages()
    {
        f.Host.Step();
        var canvas = f.Ui.Get<UiCanvas>()!;
        var toast = f.Ui.hud!.toast!;
        BraskLanguageMenu.IsOpen = true;
        f.Host.Step();
        Assert.False(canvas.Enabled);
        Assert.False(f.Ui.Get<UiHitTester>()!.Enabled);
        Assert.False(BraskMobileInput.Active);

        // The dragon's result appears during the pause. The shell must not notice it until the
        // first frame after the menu closes, when WantResult turns true.
        f.Dragon.ResultVisible = true;
        f.Host.Step();
        Assert.False(f.Ui.WantResult);

        BraskLanguageMenu.IsOpen = false;
        f.Host.Step();
        Assert.True(canvas.Enabled);
        Assert.True(f.Ui.WantResult);
        Assert.False(toast.Entity.SelfActive);
    }

    /// <summary>
    /// No frame is stepped before the result is shown, so this is the shell's very first decision.
    /// The HUD has a transition here, yet it must vanish at once: there was no earlier screen to
    /// slide away from.
    /// </summary>
    [Fact]
    public void The_first_decision_with_the_result_shown_drops_the_hud_without_a_slide()
    {
        var hudJuice = f.Ui.hud!.Entity.Add<BraskPsdJuice>();
        f.Dragon.ResultVisible = true;
        f.Host.Step();
        Assert.False(f.Ui.hud.Entity.SelfActive);
        Assert.False(hudJuice.Sliding);
        Assert.True(f.Ui.result!.IsOpen);
        Assert.False(f.Ui.hud.controller!.SelfActive);
    }

    [Fact]
    public void The_result_takes_the_huds_place_and_closes_the_popups()
    {
        f.Host.Step();
        Assert.True(f.Ui.hud!.IsOpen);
        f.Ui.buy!.Open();
        f.Host.StepSeconds(0.5f);

        f.Dragon.ResultVisible = true;
        f.Host.Step();
        // The popup leaves with its slide while the result opens in the same frame, so the two
        // overlap for a moment; the result does not wait for the slide.
        Assert.True(f.BuyJuice.Sliding);
        Assert.True(f.Ui.result!.IsOpen);
        Assert.False(f.Ui.hud.IsOpen);
        Assert.False(f.Ui.hud.controller!.SelfActive);

        f.Dragon.ResultVisible = false;
        f.Host.Step();
        Assert.False(f.Ui.result.IsOpen);
        Assert.True(f.Ui.hud.IsOpen);
        Assert.True(f.Ui.hud.controller.SelfActive);
    }

    /// <summary>
    /// With no rewind plane in the tree, Initialize copies the resource plane under the rewind
    /// name. The copy must lose the resource page component while the source keeps its own.
    /// </summary>
    [Fact]
    public void The_rewind_popup_is_cloned_from_the_resource_plane_and_slides_down()
    {
        f.Host.Step();
        var plane = f.Find(BraskPsdUi.RewindPlane);
        var rewind = f.Ui.rewind!;
        Assert.Same(plane, rewind.Entity);
        Assert.False(plane.SelfActive);
        Assert.Null(plane.Get<BraskPsdResourcePage>());
        Assert.NotNull(f.Find("Plane_获取资源").Get<BraskPsdResourcePage>());
        var juice = plane.Get<BraskPsdJuice>()!;
        Assert.Equal(BraskPsdJuice.Side.Down, juice.enterFrom);
        Assert.Equal(BraskPsdJuice.Side.Down, juice.exitTo);
        // The buttons must be those inside the copy. References still pointing into the source
        // plane would make the rewind popup react to the resource popup's buttons.
        Assert.Same(plane.Xform.Find("关闭_Button")!.Entity, rewind.closeButton!.Entity);
        Assert.Same(plane.Xform.Find("按钮/确认_Button")!.Entity, rewind.confirmButton!.Entity);
        Assert.Equal("0", rewind.ownedText!.Text);
        Assert.NotNull(rewind.icon);
        Assert.Null(rewind.titleText);
        Assert.Null(rewind.confirmVideo);
    }

    /// <summary>
    /// The shade covers the look pad, so a press at the look spot lands on the shade and no look
    /// starts. The first assertion comes before any step: the shade is prepared during
    /// initialization.
    /// </summary>
    [Fact]
    public void Modal_shades_are_made_hit_targets_so_they_block_what_lies_below()
    {
        Assert.True(f.Find("Plane_购买/Panel/zhezhao").Get<UiImage>()!.TakesHits);
        f.Host.Step();
        f.Ui.buy!.Open();
        f.Host.StepSeconds(0.5f);
        f.Input.Press(LookSpot);
        Assert.Equal(PointerEventNone, f.Ui.LookPointer);
        f.Input.Release();
    }

    [Fact]
    public void The_look_drag_adds_each_movement_once_and_ignores_a_second_finger()
    {
        f.Host.Step();
        f.Input.Press(LookSpot);
        Assert.Equal(0, f.Ui.LookPointer);
        f.Input.Press(LookSpot + new Vec2(100, 0), finger: 1);
        Assert.Equal(0, f.Ui.LookPointer);
        // Reading LookDelta takes the movement gathered so far. This read clears what the presses
        // left, and the next one is kept in a variable because both axes are checked from it.
        _ = BraskMobileInput.LookDelta;

        f.Input.DragTo(LookSpot + new Vec2(40, -10));
        var look = BraskMobileInput.LookDelta;
        // The drag is 40 right and 10 down, and the sum of its movements is scaled by LookSens
        // once, however many moves it was split into.
        Assert.Equal(40f * BraskPsdUi.LookSens, look.x, 3);
        Assert.Equal(-10f * BraskPsdUi.LookSens, look.y, 3);
        Assert.True(BraskMobileInput.UiBusy);

        // UiBusy must drop with the finger that owned the look; the second finger never held it.
        f.Input.Release();
        f.Input.Release(finger: 1);
        Assert.Equal(PointerEventNone, f.Ui.LookPointer);
        Assert.False(BraskMobileInput.UiBusy);
    }

    [Fact]
    public void A_look_finger_lifted_without_an_end_event_is_released_at_the_next_poll()
    {
        f.Host.Step();
        f.Input.Press(LookSpot);
        Assert.True(BraskMobileInput.UiBusy);

        // The pad is switched off, so no release reaches it; its poll still finds the finger gone.
        f.Ui.lookPad!.Entity.Get<UiImage>()!.TakesHits = false;
        f.Input.Release();
        f.Host.Step();
        Assert.Equal(PointerEventNone, f.Ui.LookPointer);
        Assert.False(BraskMobileInput.UiBusy);
    }

    [Fact]
    public void A_look_drag_cannot_start_under_a_popup()
    {
        f.Host.Step();
        f.Ui.buy!.Open();
        // No frame passes after Open, so BeginLook has to check the popup itself and cannot rely
        // on the last frame's decision.
        var e = new PointerEvent();
        Assert.False(f.Ui.BeginLook(e));
    }

    private const int PointerEventNone = PointerEvent.NoPointer;
}

/// <summary>The rewind popup as the shipped template brings it: its own plane, its transition on its "Panel".</summary>
public sealed class BraskPsdRewindAssemblyTests : IDisposable
{
    /// <summary>
    /// Initialization is put off so that the test can add its plane first; Initialize then uses
    /// that plane instead of copying the resource plane.
    /// </summary>
    private readonly PageShellFixture f = new(initialize: false);

    public void Dispose() => f.Dispose();

    [Fact]
    public void A_rewind_popup_with_a_panel_transition_slides_the_panel_down_and_gets_no_second_transition()
    {
        var plane = UiBuild.Fill(BraskPsdUi.RewindPlane, f.Ui.Xform).Entity;
        UiBuild.Fill("zhezhao", plane.Xform).Entity.Add<UiImage>();
        var panel = UiBuild.Node("Panel", plane.Xform, Vec2.Zero, new Vec2(900f, 560f)).Entity;
        var panelJuice = panel.Add<BraskPsdJuice>();
        plane.SelfActive = false;
        f.Ui.Initialize(f.Room);

        Assert.Same(plane, f.Ui.rewind!.Entity);
        Assert.Same(panelJuice, BraskPsdUiNav.JuiceOf(plane));
        // The search includes inactive children, since the plane is switched off. A second
        // transition on the plane itself would move it along with the panel.
        Assert.Single(plane.InChildrenAll<BraskPsdJuice>(true));
        Assert.Equal(BraskPsdJuice.Side.Down, panelJuice.enterFrom);
        Assert.Equal(BraskPsdJuice.Side.Down, panelJuice.exitTo);
    }
}
