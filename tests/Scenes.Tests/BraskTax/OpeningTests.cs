/*
 * Plays the opening of a new run from waking to the first swords, and checks what it leaves in the
 * room, the campaign and the store when it is completed, skipped, interrupted, refused a save or
 * disabled. Each test boots a Smithy with the opening on and wraps it in an OpeningPlay, which
 * supplies the input and records the stages passed from its construction on; Saw and Stages
 * therefore answer only for that session. Restart tests pass the store returned by Quit to the
 * next Smithy. Conditions set through configure or beforeLoad have to be in place before the
 * opening starts.
 */
using Engine;
using Engine.Input;
using TestSupport;

namespace Scenes.Tests.BraskTax;

/// <summary>A new run's tutorial opening on the headless host, played through input.</summary>
public sealed class OpeningTests
{
    /// <summary>
    /// Reads the stored document, not the opening's own state, so the checks on completion see what
    /// was actually written.
    /// </summary>
    private static BraskTutorialProfile? Profile() => BraskSaveStore.Read<BraskTutorialProfile>(BraskTutorialProgress.Document);

    [Theory]
    [InlineData(true, true, false)]
    [InlineData(false, true, false)]
    [InlineData(true, false, false)]
    [InlineData(false, true, true)]
    public void A_new_run_opens_with_the_tutorial_and_ends_with_the_first_swords(bool yes, bool racks, bool buttons)
    {
        using var s = new Smithy(configure: r =>
        {
            if (!racks)
            {
                // With no rack slots the opening must leave out its rack line, which the racks
                // flag checks further down.
                r.rackSlots = [];
            }
        }, opening: true);
        var play = new OpeningPlay(s);
        s.Steps
            .Check("a new run begins in the opening with no swords", () =>
            {
                Assert.True(s.Room.TutorialActive);
                Assert.Empty(s.Room.Swords);
            })
            .Until("the player wakes", () => play.Opening.Stage == "PlayerWake")
            .Check("the furnace is dark and silent and a first run may not skip", () =>
            {
                Assert.Equal(0f, s.Room.furnaceLight!.Intensity);
                Assert.False(play.Opening.CanSkip);
                // P must be ignored here: no progress was restarted before the load, so this
                // counts as a first run.
                s.Press(Key.P);
                Assert.False(play.Opening.Finishing);
            })
            .Do("play the opening through, answering and choosing a relic", () => play.Play(yes, buttons: buttons))
            .Check("the answer's lines were said and the opening is recorded complete", () =>
            {
                Assert.Equal(!yes, play.Saw("Line/no_sigh") && play.Saw("Line/no_once") && play.Saw("Line/no_listen"));
                Assert.Equal(yes, play.Saw("Line/yes_good"));
                Assert.True(play.Saw("Line/furnace") && play.Saw("Line/contract_days") && play.Saw("Line/begin"));
                Assert.Equal(racks, play.Saw("Line/rack"));
                Assert.Equal("Complete", play.Opening.Stage);
                // The state is 1 while the starter choice is still open and 2 once its relic has
                // been taken.
                Assert.Equal(2, s.Room.Campaign.starterRelicState);
                Assert.True(Profile()!.completed);
            })
            .Check("the charge line stays for its minimum time whatever its length", () =>
            {
                var charge = play.Stages.First(x => x.Stage == "Line/charge_hits").At;
                // Finds the first different stage entered after the charge line and takes the gap
                // in scaled time. With the charge line at 50.00 and the next stage at 53.39, the
                // gap of 3.39 s passes, as the limit is 3.38; the 0.02 allows for the length of a
                // frame.
                var after = play.Stages.First(x => x.At > charge && x.Stage != "Line/charge_hits").At;
                Assert.True(after - charge >= 3.4f - 0.02f, $"charge line left after {after - charge} s");
            })
            .Until("the first swords", () => s.Room.Swords.Count > 0)
            .Check("the furnace is lit and the player free", () =>
            {
                Assert.True(s.Room.furnaceLight!.Intensity > 0f);
                Assert.True(s.Player.Enabled);
            });
    }

    [Fact]
    public void The_opening_resumes_at_each_checkpoint_after_a_restart()
    {
        // Carried through three sessions: the first quits at the relic choice, the second takes a
        // relic and quits in the lines after it, and the third plays to the end.
        KeptStore kept;
        string?[] offers;
        using (var s = new Smithy(opening: true))
        {
            var play = new OpeningPlay(s);
            play.Play(until: () => play.Opening.SelectingRelic);
            offers = s.Room.Campaign.offers.Select(o => o.id).ToArray();
            Assert.All(offers, id => Assert.False(string.IsNullOrEmpty(id)));
            kept = s.Quit();
        }

        using (var s = new Smithy(store: kept, opening: true))
        {
            var play = new OpeningPlay(s);
            s.Until(() => play.Opening.SelectingRelic, "starter choice again", 600);
            // The same ids in the same order: a restart must not roll new relics, or quitting
            // would be a way to change the offer.
            Assert.Equal(offers, s.Room.Campaign.offers.Select(o => o.id).ToArray());
            // The furnace line comes before the choice, so its absence shows that the session
            // resumed at the checkpoint and did not replay the start.
            Assert.False(play.Saw("Line/furnace"));
            play.TakeRelic(1);
            s.Until(() => play.Opening.Stage.StartsWith("Line/", StringComparison.Ordinal), "contract lines", 600);
            kept = s.Quit();
        }

        using (var s = new Smithy(store: kept, opening: true))
        {
            var play = new OpeningPlay(s);
            play.Play();
            // The third session has to resume between the two checkpoints' stages: past the
            // choice, yet early enough to say the contract lines.
            Assert.False(play.Saw("StarterRelics/Choose"));
            Assert.True(play.Saw("Line/contract_days"));
            s.Until(() => s.Room.Swords.Count > 0, "first swords");
        }
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_skip_on_a_later_run_still_waits_for_the_relic_and_records_no_completion(bool duringChoice)
    {
        // Puts the tutorial progress back as on a later run, where the skip is allowed but nothing
        // is recorded as completed yet.
        using var s = new Smithy(beforeLoad: _ => BraskTutorialProgress.Restart(), opening: true);
        var play = new OpeningPlay(s);
        Assert.True(play.Opening.CanSkip);
        if (duringChoice)
        {
            play.Play(until: () => play.Opening.SelectingRelic);
            // A skip pressed during the choice must not dismiss it or pick a relic for the player.
            s.Press(Key.P);
            Assert.True(play.Opening.SelectingRelic);
        }
        else
        {
            s.Until(() => play.Opening.Stage == "EyesOpen", "eyes open", 600);
            s.Press(Key.P);
            s.Until(() => play.Opening.SelectingRelic, "starter choice", 600);
            Assert.False(play.Saw("Line/furnace"));
        }

        // Both branches meet here with the choice still open, whether the skip came before it or
        // during it.
        Assert.Equal(1, s.Room.Campaign.starterRelicState);

        play.TakeRelic(0);
        s.Until(() => play.Opening.Stage == "SupplyWait", "return", 600);
        var back = play.Stages.First(x => x.Stage == "SkippedReturn").At;
        // Times the camera's return after a skip from the recorded stages: from SkippedReturn at
        // 40.00, a SupplyWait at 40.35 passes and one at 40.40 is too late.
        Assert.InRange(play.Stages.First(x => x.Stage == "SupplyWait").At - back, 0.33f, 0.38f);
        play.Play();
        Assert.False(play.Saw("Line/contract_days"));
        // The skipped opening runs to its end, and the stored profile must still say that it was
        // not completed.
        Assert.False(Profile()!.completed);
        s.Until(() => s.Room.Swords.Count > 0, "first swords");
    }

    [Fact]
    public void A_dragon_without_its_eye_skips_the_opening_and_still_issues_the_swords()
    {
        // The eye belongs to the dragon and not to the room's own references, so its loss has a
        // log text of its own.
        using var s = new Smithy(configure: r => r.dragon!.eye = null, opening: true);
        s.Until(() => s.Room.Swords.Count > 0, "first swords");
        Assert.False(s.Room.TutorialActive);
        Assert.Contains(s.Host.Log.Entries, e => e.Text.Contains("BraskTax opening tutorial missing dragon eye references; skipped.", StringComparison.Ordinal));
    }

    [Fact]
    public void A_protected_slot_counts_its_checkpoint_as_written_and_the_opening_goes_on()
    {
        // Text that can't be read as a run makes the slot protected: the game may not write over
        // it. The checkpoint can't be stored then, but the opening must go on instead of waiting
        // for a retry as it does when a save fails.
        using var s = new Smithy(beforeLoad: _ => Engine.Data.Prefs.SetString("BraskTax.Save.run", "{ damaged"), opening: true);
        var play = new OpeningPlay(s);
        play.Play(until: () => play.Opening.SelectingRelic);
        Assert.True(s.Room.RunSaveProtected);
        // The unreadable text must still be there unchanged after the checkpoint was passed.
        Assert.Equal("{ damaged", Engine.Data.Prefs.GetString("BraskTax.Save.run"));
    }

    [Fact]
    public void The_furnace_counts_a_gain_of_008_as_dark_and_the_vending_shot_sits_lower()
    {
        // The heat shimmer is made only where its shader exists; this one stands in for it.
        using var s = new Smithy(configure: r => new Entity("Heat shimmer / furnace mouth only", r.Xform), opening: true);
        var play = new OpeningPlay(s);
        var flames = s.Room.furnaceLight!.Xform.Parent!.Entity.InChildren<Engine.Rendering.Particles>()!;
        var heat = new[] { s.Room.Xform.FindChild("Heat shimmer / furnace mouth only")!.Entity };
        // The dark limit itself counts as dark; 0.09, just above it, must bring back both the
        // flames and the shimmer.
        play.Opening.SetFurnace(BraskOpeningTutorial.DarkGain);
        Assert.False(flames.IsPlaying);
        Assert.All(heat, e => Assert.False(e.SelfActive));
        play.Opening.SetFurnace(0.09f);
        Assert.True(flames.IsPlaying);
        Assert.All(heat, e => Assert.True(e.SelfActive));
        // Leaves the furnace dark again before the opening plays on from here.
        play.Opening.SetFurnace(0f);

        play.Play(until: () => play.Opening.Stage == "Line/exchange");
        var vending = s.Room.vending!;
        var p = vending.intake!.Position;
        // Dividing by 3 gives the mean only while the shop has exactly three slots, all of them
        // set.
        var mean = s.Room.shopSlots.Aggregate(Vec3.Zero, (a, x) => a + x!.Xform.Position) / 3f;
        // The shot aims 58% of the way from the machine's intake to the middle of the shop slots:
        // with the intake at 0 and the mean at 2 along an axis, the target is at 1.16. The camera
        // is then placed by Frontal at 2.1 and lowered by 0.2.
        var target = p + ((mean - p) * 0.58f);
        var expected = play.Opening.Frontal(vending.Xform, target, 2.1f) - (Vec3.Up * 0.2f);
        Assert.True(Vec3.Distance(expected, s.Room.view!.Xform.Position) < 0.001f, $"camera at {s.Room.view.Xform.Position}, expected {expected}");
    }

    [Fact]
    public void A_checkpoint_the_store_refuses_is_written_again_each_second_until_it_is_taken()
    {
        using var s = new Smithy(opening: true);
        var play = new OpeningPlay(s);
        play.Play(until: () => play.Opening.Stage == "Camera/StarterRelics");
        // The saves have to start failing in this stage, since the opening writes its checkpoint
        // before it leaves it for the relic choice.
        s.Host.PrefsBackend.FailSaves = true;
        s.Host.StepSeconds(3f);
        // Three seconds span several retries; the stage must hold throughout, as going on would
        // offer relics that a restart could not restore.
        Assert.Equal("Camera/StarterRelics", play.Opening.Stage);
        Assert.Equal(BraskLocalization.T("starter.save_retry"), s.Room.MessageText);
        s.Host.PrefsBackend.FailSaves = false;
        s.Until(() => play.Opening.SelectingRelic, "starter choice after the retry", 200);
        // Reads the run back from the store: the choice may open only once checkpoint 1 has really
        // been written.
        Assert.Equal(1, BraskSaveStore.Read<BraskSavedRun>("run")!.openingCheckpoint);
    }

    /// <summary>
    /// The app quits while the opening's checkpoint is being refused: the quit writes it once more. With the disk still
    /// full the run is named, with the cause; with the disk back the checkpoint is written and nothing is named.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_quit_while_the_openings_checkpoint_is_refused_writes_it_once_more_or_names_the_run(bool diskBack)
    {
        using var s = new Smithy(opening: true);
        var play = new OpeningPlay(s);
        play.Play(until: () => play.Opening.Stage == "Camera/StarterRelics");
        s.Host.PrefsBackend.FailSaves = true;
        s.Host.StepSeconds(1.5f);
        Assert.Equal(BraskLocalization.T("starter.save_retry"), s.Room.MessageText);
        // Set just before the quit, so the quit's own write is the one that meets the full or the
        // recovered disk.
        s.Host.PrefsBackend.FailSaves = !diskBack;
        var store = s.Quit();
        // Read after Quit, because the list is filled by the write that the quit attempts.
        var notSaved = s.Host.World.App.NotSavedAtQuit;
        if (diskBack)
        {
            Assert.Empty(notSaved);
            Assert.Equal(1, BraskSaveStore.Read<BraskSavedRun>("run")!.openingCheckpoint);
        }
        else
        {
            Assert.Equal("the run (The preference store could not be saved: No space left on device)", notSaved[0]);
        }

        // The store outlives the Smithy it came from, so the test removes its folder itself.
        SavedStore.DeleteFolder(store.Folder);
    }

    [Fact]
    public void The_open_pause_menu_halts_the_opening_and_refuses_its_input()
    {
        using var s = new Smithy(opening: true);
        var play = new OpeningPlay(s);
        play.Play(until: () => play.Opening.Stage == "Line/ugly_dwarves");
        var shown = play.Opening.VisibleLine;
        // Sets the two things the opening reacts to, the open flag and stopped time, without going
        // through the menu. Both are static and must be put back, or the opening would stay
        // halted.
        BraskLanguageMenu.IsOpen = true;
        Clock.TimeScale = 0f;
        s.Step(120);
        s.Press(Key.Space);
        s.Press(Key.P);
        Assert.Equal("Line/ugly_dwarves", play.Opening.Stage);
        // The line was still being revealed or held when the menu opened; after 120 steps and two
        // keys it must show exactly the same text.
        Assert.Equal(shown, play.Opening.VisibleLine);
        BraskLanguageMenu.IsOpen = false;
        Clock.TimeScale = 1f;
        // Shows that the halt ends with the menu and that neither key was stored up to act later
        // as a skip.
        play.Play(until: () => play.Opening.Stage == "Pause/BeforeQuestion");
    }

    [Theory]
    [InlineData("Line/furnace")]
    [InlineData("Line/streak")]
    [InlineData("Line/quota")]
    public void Disabling_the_opening_mid_way_gives_back_the_furnace_the_player_and_the_dragon(string stage)
    {
        using var s = new Smithy(opening: true);
        var play = new OpeningPlay(s);
        // The colour is taken before the opening plays, so the later comparison shows that any
        // highlight on the quota was undone.
        var quota = Objects.FindFirst<BraskTributeMeter>()!.requiredText!;
        var colour = quota.Color;
        play.Play(until: () => play.Opening.Stage == stage);
        // Darkens the furnace by hand, so that the light found after disabling can only come from
        // the opening giving it back.
        play.Opening.SetFurnace(0f);
        play.Opening.Enabled = false;
        Assert.Equal(colour, quota.Color);
        Assert.False(s.Room.anvilDisplay!.TutorialChargeDemoActive);
        Assert.False(play.Opening.Active);
        Assert.False(s.Room.TutorialActive);
        Assert.True(s.Player.Enabled);
        Assert.False(s.Player.actionLocked);
        Assert.Equal(1f, s.Room.sound!.StartScreenAmbienceGain);
        Assert.True(s.Room.furnaceLight!.Intensity > 0f);
        Assert.Equal("Idle", s.Room.dragon!.Stage);
    }

    [Fact]
    public void Leaving_the_scene_during_the_opening_logs_no_error()
    {
        using var s = new Smithy(opening: true);
        var play = new OpeningPlay(s);
        play.Play(until: () => play.Opening.Stage == "Line/ugly_dwarves");
        // Loads another scene while the opening is mid-line, then steps on so that errors raised
        // during or just after the unloading reach the log.
        Engine.Scenes.Load("Menu");
        s.Step(3);
        Assert.DoesNotContain(s.Host.Log.Entries, e => e.Level >= LogLevel.Error);
    }

    [Fact]
    public void Over_the_page_interface_the_opening_plays_to_its_end_as_well()
    {
        // With the page interface on, the same key input has to carry the opening to its end,
        // relic taken and swords issued.
        using var s = new Smithy(pages: true, opening: true);
        var play = new OpeningPlay(s);
        play.Play();
        Assert.Equal(2, s.Room.Campaign.starterRelicState);
        s.Until(() => s.Room.Swords.Count > 0, "first swords");
    }
}
