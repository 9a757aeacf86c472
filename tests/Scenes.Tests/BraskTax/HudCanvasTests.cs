/*
 * Plays a whole smithy scene through input and stepped frames, then compares the room's state, the
 * widgets of the canvas view and the calls recorded by the last overlay drawing pass. Ready brings
 * a scene to its first swords, and AtTheAnvil and Cleared carry on from there to the anvil or the
 * contract's ending. View reads the canvas side and Paint the overlay side; several tests check
 * that a text on the canvas is absent from Paint, so it is not drawn twice. A frame has to be
 * stepped between a change and the check on it, because both sides only show what the last frame
 * produced.
 */
using Engine;
using Engine.Gui;
using Engine.Ui;

namespace Scenes.Tests.BraskTax;

/// <summary>
/// The canvas HUD alone (the page template absent): play, the recovery screen and both result screens with their
/// buttons, driven by input; and the fallbacks that draw in the same frame once the HUD object is disabled.
/// </summary>
public sealed class HudCanvasTests
{
    [Fact]
    public void A_notice_shows_on_the_canvas_alone_and_goes_when_its_time_is_up()
    {
        using var s = Ready();
        var view = View(s);
        Assert.True(BraskHud.UseCanvas);
        Assert.True(view.wallet!.SelfActive);
        Assert.Equal(BraskEnhancementBalance.Money(s.Room.WalletHUD!.Displayed), view.walletAmount!.Text);
        Assert.Equal("3", view.statusSwords!.Text);

        // Racking from an empty slot is refused with a notice of 3.2 s.
        s.UseAt(SmithyStationTests.RackStand, SmithyStationTests.RackSlot);
        s.Settle();
        // The expected text comes from the same localisation key the room uses, so the check holds
        // in whichever language is active.
        var refusal = BraskLocalization.T("ui.3a86f0dc9b");
        Assert.True(view.notice!.Entity.SelfActive);
        Assert.Equal(refusal, view.notice.Text);
        Assert.Contains(refusal, s.Screen.Screen);
        Assert.DoesNotContain(Paint(s), c => c.Text == refusal);

        // Waits on the room's own deadline instead of counting out 3.2 s, with 400 as the cap on
        // the wait. Hiding the notice only switches its entity off and leaves the old text in
        // place, so a reader of the view must look at SelfActive, not at Text.
        s.Until(() => Clock.Time >= s.Room.MessageUntil, "notice time up", 400);
        Assert.False(view.notice.Entity.SelfActive);
        Assert.Equal(refusal, view.notice.Text);
        Assert.DoesNotContain(refusal, s.Screen.Screen);
    }

    [Fact]
    public void At_the_anvil_the_use_bar_keys_its_cells_from_1_selects_by_touch_and_falls_back_to_the_first_when_one_runs_out()
    {
        using var s = AtTheAnvil();
        var ids = new[] { "ward", "rewind", "chalk", "powder", "starshard" };
        foreach (var id in ids)
        {
            s.Room.Campaign.AddUses(id, 2);
        }

        // The uses were added straight to the campaign, so frames must pass before the bar and the
        // owned list are read.
        s.Step(2);
        var view = View(s);
        var owned = s.Room.OwnedUsesPublic.ToArray();
        Assert.Equal(5, owned.Length);
        Assert.True(view.useBar!.SelfActive);
        Assert.Equal(["1", "2", "3", "4", "5"], view.uses!.Take(5).Select(u => u!.key!.Text));
        Assert.All(view.uses!.Skip(5), u => Assert.False(u!.Entity.SelfActive));
        Assert.Equal("\u00d72", view.uses![0]!.uses!.Text);

        // The tap lands on the third cell's centre, so index 2 of the owned list must become the
        // selection. The two colours then tell the selected cell's background from an unselected
        // one.
        s.Screen.Tap(Centre(s, view.uses[2]!.button!));
        Assert.Equal(owned[2], s.Room.selectedUse);
        Assert.Equal(new Rgba(0.14f, 0.125f, 0.082f, 0.98f), view.uses[2]!.background!.Colour);
        Assert.Equal(new Rgba(0.026f, 0.024f, 0.021f, 0.94f), view.uses[0]!.background!.Colour);

        // Taking 2 from a stock of 2 leaves none, so that kind drops out of the bar: five cells
        // become four, and the selection, which pointed at the lost kind, moves to the first owned
        // one.
        s.Room.Campaign.AddUses(owned[2], -2);
        s.Step();
        Assert.Equal(owned[0], s.Room.selectedUse);
        Assert.Equal(4, view.uses.Count(u => u!.Entity.SelfActive));

        // Ten entries (more kinds than the room can hold) fill only the eight cells, keyed "1" to "8".
        var ten = Enumerable.Range(0, 10).Select(i => "kind" + i).ToList();
        // Calls the painter directly with made-up ids, which have no item behind them. Entries
        // beyond the row of eight must be dropped without running past the cells.
        Hud(s).PaintUseBar(ten, string.Empty, ten[0]);
        Assert.Equal(8, view.uses.Count(u => u!.Entity.SelfActive));
        Assert.Equal(["1", "2", "3", "4", "5", "6", "7", "8"], view.uses.Select(u => u!.key!.Text));
    }

    [Fact]
    public void The_death_record_offers_its_continue_after_2_s_and_a_tap_on_it_starts_a_new_run()
    {
        using var s = Ready();
        var dragon = s.Room.dragon!;
        SmithyRoundTests.MissThreeTributes(s, dragon);
        var view = View(s);
        var room = s.Room;
        // Fifteen frames are enough for the record to be up but too few for its continue, which is
        // checked as hidden below.
        s.Step(15);
        Assert.True(view.resultDeath!.SelfActive);
        Assert.False(view.resultEnding!.SelfActive);
        Assert.False(view.wallet!.SelfActive);
        Assert.Equal(BraskLocalization.T("result.died"), view.resultDeathTitle!.Text);
        // The expected fade is worked out from the dragon's age after the step, so this also
        // requires the HUD to have painted with that same frame's age.
        Assert.Equal(BraskHud.DeathFade(dragon.ResultAge), view.resultDeathTitle.Colour.a, 4);
        Assert.Equal(s.Room.Campaign.round.ToString(System.Globalization.CultureInfo.InvariantCulture), view.resultDeathValues![4]!.Text);
        Assert.DoesNotContain(Paint(s), c => c.Text == BraskLocalization.T("result.died"));
        Assert.False(view.resultDeathContinue!.SelfActive);

        s.Until(() => dragon.CanContinue, "continue offered", 200);
        s.Step();
        Assert.True(view.resultDeathContinue.SelfActive);
        Assert.Equal(BraskLocalization.T("result.continue"), view.resultDeathHint!.Text);
        Assert.Same(s.Room.MousePromptTexture, view.resultDeathPrompt!.Texture);

        // Taps a fixed screen point instead of looking the button up, so the continue area has to
        // cover this spot.
        s.Screen.Tap(new Vec2(300f, 900f));
        Assert.True(dragon.returningToTitle);
        // The room is a new object after the reload, so the wait compares references with the one
        // captured earlier; finding any room at all would succeed at once on the old one.
        s.Until(() => Objects.FindFirst<HalvBraskRoom>() is { } r && r != room, "the scene again");
        s.Settle("new run");
        Assert.Equal(1, Objects.FindFirst<HalvBraskRoom>()!.Campaign.round);
    }

    [Fact]
    public void The_ending_fades_in_and_its_buttons_work_from_1_6_s_even_held_by_a_stopped_clock()
    {
        using var s = Cleared();
        var view = View(s);
        var dragon = s.Room.dragon!;
        // Read before continuing, since the last checks measure the endless round against it.
        var deadline = s.Room.Campaign.ContractDeadline;
        // At 0.35 s the header's alpha is only about 0.24, partway up its curve, so a fade that
        // kept running under the stopped clock would show as a changed value.
        s.Until(() => dragon.ResultAge >= 0.35f, "0.35 s", 60);
        Assert.True(view.resultEnding!.SelfActive);
        Assert.StartsWith("BRASK TAX   /   04.15 \u2014 ", view.resultEndingHeader!.Text, StringComparison.Ordinal);
        var (a1, a2) = BraskHud.EndingFades(dragon.ResultAge);
        Assert.Equal(a1, view.resultEndingHeader.Colour.a, 4);
        Assert.Equal(a2, view.resultEndingValues![0]!.Colour.a, 4);
        Assert.Equal(BraskDragonTribute.StudioCredit, view.resultEndingCredit!.Text);
        // The screen listing writes a button that cannot be pressed yet with "(off)" after its
        // label.
        var continueLabel = "[" + BraskLocalization.T("ending.continue") + "] (off)";
        Assert.Contains(continueLabel, s.Screen.Screen);

        // A stopped game clock holds the fades and the gate where they are.
        Clock.TimeScale = 0f;
        var held = view.resultEndingHeader.Colour.a;
        s.Step(120);
        Assert.Equal(held, view.resultEndingHeader.Colour.a);
        Clock.TimeScale = 1f;

        // This tap comes before the input delay has passed and must do nothing, so the result
        // stays up. The same tap after the delay is the one that continues.
        s.Screen.TapButton(BraskLocalization.T("ending.continue"));
        Assert.True(dragon.ResultVisible);
        s.Until(() => dragon.ResultAge >= BraskDragonTribute.EndingInputDelay, "1.6 s", 120);
        // One more frame lets the HUD see the age that has just been reached and make the button
        // interactable before it is tapped.
        s.Step();
        Assert.True(view.resultEndingContinue!.Interactable);
        s.Screen.TapButton(BraskLocalization.T("ending.continue"));
        s.Settle("endless round");
        Assert.False(dragon.ResultVisible);
        Assert.False(view.resultEnding.SelfActive);
        // Cleared sets a contract of two rounds, so continuing from its ending leads to round 3,
        // played as endless.
        Assert.Equal(deadline + 1, s.Room.Campaign.round);
        Assert.True(s.Room.Campaign.endless);
    }

    [Fact]
    public void The_recovery_screen_shows_on_the_canvas_and_its_quit_button_quits()
    {
        // Handing the room a fresh camera as its view before it starts leads to a start that asks
        // for recovery, which the first assertion confirms before the screen is examined.
        using var s = new Smithy(room => room.view = new Engine.Rendering.Camera(), hud: true);
        s.Step(5);
        Assert.True(s.Room.StartRecoveryRequired);
        var view = View(s);
        Assert.True(view.recovery!.SelfActive);
        Assert.Equal(BraskLocalization.T("startup.restore_failed"), view.recoveryBody!.Text);
        Assert.False(view.wallet!.SelfActive);
        Assert.DoesNotContain(Paint(s), c => c.Text == BraskLocalization.T("startup.restore_failed"));
        s.Screen.TapButton(BraskLocalization.T("menu2.quit"));
        // The button only raises a request on the app, so the test can read it and the host lives
        // on.
        Assert.True(s.Host.World.App.QuitRequested);
    }

    [Fact]
    public void With_the_HUD_object_disabled_mid_frame_the_banner_draws_in_that_frames_pass()
    {
        using var s = Ready();
        // The contract banner belongs to the bell, so the player has to stand there and look at it
        // before the line is up to be compared.
        s.WalkTo(SmithyRoundTests.BellStand);
        s.LookAt(SmithyRoundTests.Bell);
        s.Step();
        var view = View(s);
        var line = BraskLocalization.F("contract.remaining", s.Room.Campaign.round, s.Room.Campaign.ContractDeadline);
        Assert.True(view.contract!.SelfActive);
        Assert.Equal(line, view.contractLine!.Text);
        Assert.DoesNotContain(Paint(s), c => c.Text == line);

        // Disabled after the HUD's own step: the same frame's drawing pass already has the fallbacks.
        var hud = Hud(s);
        // The switch is spawned only now, after the canvas has been seen drawing the line. In the
        // next step the HUD still does its work first and is then disabled, so the drawing pass
        // has to pick the fallback from UseCanvas as it stands at that moment, not as it was when
        // the frame began.
        s.Host.Spawn("Switch", typeof(HudSwitch)).Get<HudSwitch>()!.target = hud;
        s.Step();
        Assert.False(hud.Entity.Active);
        Assert.False(BraskHud.UseCanvas);
        Assert.Contains(Paint(s), c => c.Kind == OverlayCallKind.Label && c.Text == line);
    }

    [Fact]
    public void Under_the_page_interface_the_HUD_keeps_only_what_the_pages_do_not_replace()
    {
        using var s = new Smithy(pages: true, hud: true);
        s.Settle("first swords");
        // Gives the scene the same extra 1.5 s that Ready does before any input.
        s.Host.StepSeconds(1.5f);
        s.UseAt(SmithyStationTests.RackStand, SmithyStationTests.RackSlot);
        s.Settle();
        var view = View(s);
        Assert.True(BraskHud.UseCanvas);
        // UseCanvas stays true here, yet the wallet, crosshair and prompt are hidden because the
        // pages show their own; the notice has no such replacement and must still appear.
        Assert.False(view.wallet!.SelfActive);
        Assert.False(view.crosshair!.Entity.SelfActive);
        Assert.False(view.prompt!.Entity.SelfActive);
        Assert.True(view.notice!.Entity.SelfActive);
        Assert.Equal(BraskLocalization.T("ui.3a86f0dc9b"), view.notice.Text);
    }

    [Fact]
    public void An_unlock_shows_its_card_on_the_canvas_and_one_whose_relic_has_no_definition_is_passed_over()
    {
        using var s = Ready();
        var view = View(s);
        var unlocks = s.Room.Get<BraskUnlockPresentation>()!;
        // The entry without a definition goes in first on purpose: if it stuck at the head of the
        // queue, the valid one after it would never show and the wait below would fail.
        unlocks.Enqueue(new BraskAchievementDefinition { id = "NO_SUCH", relic = "no-such-relic" });
        s.Step(5);
        Assert.False(view.unlock!.SelfActive);

        unlocks.Enqueue(new BraskAchievementDefinition { id = "SOME", relic = "apron" });
        s.Until(() => view.unlock.SelfActive, "unlock card", 120);
        Assert.Equal(BraskLocalization.T("unlock.new_relic"), view.unlockHeading!.Text);
        Assert.Equal(BraskEconomy.Item("apron")!.LocalizedName, view.unlockName!.Text);
        // The picture is enabled exactly when a texture was found, so the check holds with or
        // without the relic's art loaded.
        Assert.Equal(view.unlockPicture!.Texture != null, view.unlockPicture.Enabled);
        Assert.DoesNotContain(s.Host.Log.Entries, e => e.Level >= LogLevel.Error);
    }

    [Fact]
    public void The_opening_shows_its_lids_line_and_skip_on_the_canvas_and_the_starter_choice_brings_play_back()
    {
        using var s = new Smithy(beforeLoad: _ => BraskTutorialProgress.Restart(), opening: true, hud: true);
        var play = new OpeningPlay(s);
        var view = View(s);
        s.Until(() => play.Opening.Stage == "PlayerWake", "wake", 600);
        s.Step();
        Assert.True(view.tutorial!.SelfActive);
        // The lids are compared with the HUD's own function and its 0.01 threshold, so the check
        // holds however far the eyes have opened by this frame.
        Assert.Equal(BraskHud.EyelidAmount(play.Opening.StageName, play.Opening.EyeOpen) > 0.01f, view.tutorialEyeTop!.Entity.SelfActive);
        Assert.True(view.tutorialSkip!.SelfActive);
        Assert.False(view.wallet!.SelfActive);

        s.Until(() => play.Opening.VisibleLine.Length > 0, "a line", 900);
        Assert.True(view.tutorialDialogue!.SelfActive);
        Assert.Equal(play.Opening.VisibleLine, view.tutorialLine!.Text);

        s.Screen.TapButton("Skip");
        s.Until(() => play.Opening.SelectingRelic, "starter choice", 600);
        // The furnace line must not have been heard, which shows that the skip jumped ahead and
        // the opening did not simply play through to the choice.
        Assert.False(play.Saw("Line/furnace"));
        s.Step();
        Assert.True(view.tutorial.SelfActive);
        // Choosing a starter is already play as far as the wallet is concerned: it returns while
        // the tutorial layer is still up.
        Assert.True(view.wallet.SelfActive);
    }

    /// <summary>Switches the HUD object off in the after-frame step, after the HUD (200) and before the drawing pass.</summary>
    private sealed class HudSwitch : Component
    {
        /// <summary>
        /// Assigned right after the spawn and before the next step; while it is null the step does
        /// nothing.
        /// </summary>
        public BraskHud? target;

        protected override void OnAfterTick()
        {
            if (target != null && target.Entity.Active)
            {
                target.Entity.SelfActive = false;
            }
        }
    }

    /// <summary>
    /// Returns the smithy alive, so the caller owns it and must dispose it. The extra 1.5 s runs
    /// after the swords have settled and before any input is given.
    /// </summary>
    internal static Smithy Ready(bool pages = false)
    {
        var s = new Smithy(hud: true, pages: pages);
        s.Settle("first swords");
        s.Host.StepSeconds(1.5f);
        return s;
    }

    private static Smithy AtTheAnvil()
    {
        var s = Ready();
        var sword = s.PickUpNearest();
        // Heating the sword by hand saves the trip to the furnace, and the wait below ends once
        // the player is actually working.
        sword.heated = true;
        s.UseAt(SmithyRoundTests.AnvilStand, SmithyRoundTests.AnvilTop);
        s.Settle("anvil entry");
        s.Until(() => s.Player.working, "at the anvil", 300);
        return s;
    }

    /// <summary>A short contract of two rounds cleared at the bell.</summary>
    internal static Smithy Cleared()
    {
        var s = Ready();
        var dragon = s.Room.dragon!;
        s.Room.Campaign.contractDeadlineRound = 2;
        // Setting the delivered value equal to the quota meets the first round's demand without
        // forging, so the bell moves on to round 2, which is the deadline set above. The next ring
        // therefore ends the contract.
        s.Room.delivered = s.Room.quota;
        s.UseAt(SmithyRoundTests.BellStand, SmithyRoundTests.Bell);
        s.Until(() => s.Room.Campaign.round == 2 && !s.Room.Busy, "second round", 3000);
        s.Settle("second round's swords");
        s.UseAt(SmithyRoundTests.BellStand, SmithyRoundTests.Bell);
        s.Until(() => dragon.ResultVisible, "contract ending", 3000);
        Assert.True(s.Room.won);
        return s;
    }

    /// <summary>
    /// Searches inactive objects too, so the HUD is still found after a test has disabled it.
    /// </summary>
    internal static BraskHud Hud(Smithy s) => Objects.FindFirst<BraskHud>(true)!;

    internal static BraskHudView View(Smithy s) => Hud(s).View!;

    /// <summary>
    /// Matches the button by reference among the items now on screen; First throws if the button is
    /// not shown, so a tap can't silently go to a hidden cell.
    /// </summary>
    private static Vec2 Centre(Smithy s, UiButton button) =>
        ScreenView.Collect(s.Host.World).First(i => ReferenceEquals(i.Button, button)).ScreenRect.Center;

    /// <summary>
    /// Holds the calls of the last drawing pass only, so step a frame before reading it.
    /// </summary>
    private static IReadOnlyList<OverlayCall> Paint(Smithy s) => s.Host.Service<OverlaySystem>().LastPaint;
}
