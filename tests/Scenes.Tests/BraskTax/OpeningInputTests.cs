/*
 * Drives the opening through real presses and clicks and checks which of them it accepts: answers
 * to its question, clicks that belong to a window above it, a press in the very frame a line turns
 * ready, and a skip in the middle of a demonstration. Most tests let OpeningPlay carry the run to
 * the wanted moment with its until condition, then send their own input and read the opening's
 * Stage, Choosing or Ready. PressWhenReady stands apart: it calls Advance directly from inside the
 * frame, at a point input sent between steps can't reach.
 */
using Engine;
using Engine.Input;

namespace Scenes.Tests.BraskTax;

/// <summary>How the opening takes its input: the answer buttons, the keys, the ready frame and a skip mid-demonstration.</summary>
public sealed class OpeningInputTests
{
    /// <summary>Presses Advance from the after-frame step of the frame in which the line became ready, and once more a frame later.</summary>
    private sealed class PressWhenReady : Component
    {
        /// <summary>
        /// Null until the test hands the opening over, and OnAfterTick does nothing while it is.
        /// </summary>
        public BraskOpeningTutorial? Opening { get; set; }

        public List<(int Frame, bool Accepted)> Presses { get; } = [];

        protected override void OnAfterTick()
        {
            // Stops at two presses. The second can land in the very next frame only if the first
            // was refused and left the line ready.
            if (Opening != null && Opening.Ready && Presses.Count < 2)
            {
                Presses.Add((Clock.Frame, Opening.Advance()));
            }
        }
    }

    [Theory]
    [InlineData(true, "Line/yes_good")]
    [InlineData(false, "Pause/AfterNo")]
    public void A_left_press_on_an_answer_button_answers_before_the_button_is_released(bool yes, string next)
    {
        // The mouse button is held down from the answering press until after the next stage is
        // reached, so nothing checked in between can be owed to the release.
        using var s = new Smithy(opening: true);
        var play = new OpeningPlay(s);
        play.Play(until: () => play.Opening.Choosing && play.Opening.Ready);
        s.Step();
        var at = Engine.Ui.ScreenView.FindButton(s.Host.World, BraskLocalization.T(yes ? "common.yes" : "common.no"));
        Assert.True(at.HasValue, "No answer button: " + string.Join(" | ", s.Screen.Screen));

        // A press beside the buttons answers nothing.
        s.Screen.MouseDown(at!.Value + new Vec2(0f, 120f));
        s.Screen.MouseUp();
        Assert.True(play.Opening.Choosing);

        s.Screen.MouseDown(at.Value);
        Assert.False(play.Opening.Choosing);
        s.Until(() => play.Opening.Stage == next, "the answer's next step", 300);
        s.Screen.MouseUp();
    }

    // The framework may put its treasure window up at any time; over a line waiting for its click, the clicks that
    // open the chest are the chest's own and the line stays until the player clicks the game again.
    [Fact]
    public void Clicks_on_the_treasure_window_over_a_waiting_line_do_not_advance_it()
    {
        // Runs on the shipped game because the treasure window has to open over the opening's own
        // line.
        using var game = new ShippedGame(newRun: true);
        var play = new OpeningPlay(game.Host, game.Screen, game.Hands, game.Room);
        // Stops at a plain line waiting for its click, not at the question, where a click could
        // mean an answer instead.
        play.Play(until: () => play.Opening.Ready && !play.Opening.Choosing);
        game.Step();
        var line = play.Opening.Stage;

        ZMR.AdFrame.TreasureWnd.Open(ZMR.AdFrame.AdSlotType.StartTreasure);
        game.Step();
        Assert.True(game.HasButton("点击开启"), "no treasure window: " + game.Shown);
        // Clicks until the button is gone, 40 times at most, and compares the stage after each
        // click, so the click that leaked through would be the one reported. The check after the
        // loop tells a closed window from a spent limit.
        for (var press = 0; press < 40 && game.HasButton("点击开启"); press++)
        {
            game.Click("点击开启");
            game.Step(10);
            Assert.Equal(line, play.Opening.Stage);
        }

        Assert.False(game.HasButton("点击开启"), "the treasure window did not close: " + game.Shown);
        game.Step(10);
        Assert.Equal(line, play.Opening.Stage);
        // Shows that the line was still waiting, not stuck: the first press after the window has
        // closed moves it on.
        game.Press(Key.Space);
        game.Until(() => play.Opening.Stage != line, "the next step after the line", 300);
    }

    [Fact]
    public void A_press_in_the_frame_the_line_becomes_ready_is_refused_and_the_next_frame_takes_it()
    {
        using var s = new Smithy(opening: true);
        var play = new OpeningPlay(s);
        // OpeningPlay only supplies the opening here. Its Play is not called, so the presser's two
        // calls are the only advances.
        var presser = new Entity("Presser").Add<PressWhenReady>();
        presser.Opening = play.Opening;
        s.Until(() => presser.Presses.Count >= 2, "two presses", 3000);
        Assert.Equal(presser.Presses[0].Frame + 1, presser.Presses[1].Frame);
        Assert.False(presser.Presses[0].Accepted);
        Assert.True(presser.Presses[1].Accepted);
    }

    [Fact]
    public void Space_without_a_selection_answers_nothing_and_a_then_space_answers_yes()
    {
        using var s = new Smithy(opening: true);
        var play = new OpeningPlay(s);
        play.Play(until: () => play.Opening.Choosing && play.Opening.Ready);
        s.Step();
        // Space confirms a selection, and none is made when the question appears; A selects yes,
        // and the same key then answers.
        s.Press(Key.Space);
        s.Step(2);
        Assert.True(play.Opening.Choosing);
        s.Press(Key.A);
        s.Press(Key.Space);
        s.Until(() => play.Opening.Stage == "Line/yes_good", "the yes line", 300);
    }

    [Fact]
    public void A_skip_during_the_deposit_demonstration_leaves_no_demonstration_sword_and_the_run_starts()
    {
        // Restarting the tutorial progress before the load is what lets P skip; on a first run the
        // opening refuses it.
        using var s = new Smithy(beforeLoad: _ => BraskTutorialProgress.Restart(), opening: true);
        var play = new OpeningPlay(s);
        play.Play(until: () => play.Opening.Stage == "Vending/Deposit");
        s.Step(20);
        // Proves that the sword existed before the skip, without which its absence afterwards
        // would show nothing. Inactive entities are searched both times, so a sword merely hidden
        // would still be found.
        Assert.NotNull(Objects.FindNamed("Tutorial / demonstration sword", includeInactive: true));
        s.Press(Key.P);
        s.Until(() => play.Opening.SelectingRelic, "starter choice", 900);
        s.Step(2);
        Assert.Null(Objects.FindNamed("Tutorial / demonstration sword", includeInactive: true));
        // A skip doesn't cover the starter relic: it must still be taken before the opening can
        // end and the swords are issued.
        play.TakeRelic(0);
        play.Play();
        s.Until(() => s.Room.Swords.Count > 0, "first swords", 1200);
        s.Settle("first swords issued");
        Assert.False(s.Room.Busy);
        Assert.True(s.Player.Enabled);
        Assert.False(s.Player.actionLocked);
    }
}
