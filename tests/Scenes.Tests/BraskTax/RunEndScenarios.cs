using Engine;
using Engine.Data;
using Engine.Input;
using TestSupport;
using TestSupport.HostBridge;

namespace Scenes.Tests.BraskTax;

/// <summary>
/// The run's end in the game as it ships: a death by a third missed tribute and its result page, the claim (once,
/// doubled after a completed, refused or silent video, with a carry write that fails), a stray click, and a cleared
/// contract's ending. Everything is done through touches, clicks and keys.
/// </summary>
public sealed class RunEndScenarios
{
    private const string CarryKey = "BraskTax.Save." + BraskSettlementCarry.Document;

    /// <summary>Rings the bell with nothing on the table and waits for the punishment to hand over the next round.</summary>
    private static void MissTribute(ShippedGame game)
    {
        var round = game.Room.Campaign.round;
        game.RingBell();
        game.Until(() => game.Room.Campaign.round > round && !game.Room.Busy && !game.Room.IssuingSwords, "the next round", 6000);
    }

    /// <summary>The run two warnings down, saved and started again: the next missed tribute is the death.</summary>
    private static ShippedGame OneMissFromDeath(bool onHandset = false) =>
        ShippedGame.After(
            "two missed tributes",
            g =>
            {
                MissTribute(g);
                MissTribute(g);
            },
            onHandset: onHandset);

    /// <summary>
    /// The same run reached with a damaged carry document on the device: the round begun by the second miss reads
    /// it, keeps it in its own file and leaves an empty carry in its place.
    /// </summary>
    private static ShippedGame OneMissFromDeathWithADamagedCarry()
    {
        var game = ShippedGame.After("one missed tribute", MissTribute, prefs => prefs.Preload(CarryKey, "{ damaged"));
        MissTribute(game);
        return game;
    }

    /// <summary>Dies at the bell and waits until the result page's claim may restart the run.</summary>
    private static void DieAndWait(ShippedGame game)
    {
        Assert.Equal(2, game.Room.Campaign.missedTributes);
        game.RingBell();
        game.Until(() => game.HasButton("领取"), "the result page", 6000);
        game.StepSeconds(BraskDragonTribute.ContinueDelay + 0.1f);
    }

    private static List<BraskUseStack> Carried() => BraskSaveStore.Read<BraskSettlementCarry>(BraskSettlementCarry.Document)?.uses ?? [];

    /// <summary>The carry document holds both rewards of the page, each with its units times the multiplier.</summary>
    private static void ExpectCarryDocument(BraskPsdResultPage page, int times)
    {
        var carried = Carried();
        Assert.Equal(2, carried.Count);
        for (var i = 0; i < 2; i++)
        {
            Assert.Equal(page.RolledIds[i], carried[i].id);
            Assert.Equal(page.RolledCounts[i] * times, carried[i].count);
        }
    }

    /// <summary>
    /// The new run began with the page's rewards and took the carry's claim; the carry keeps them until that run is
    /// first saved, late in its opening.
    /// </summary>
    private static void ExpectCarriedIntoNewRun(ShippedGame game, BraskPsdResultPage page, int times)
    {
        for (var i = 0; i < 2; i++)
        {
            Assert.Equal(page.RolledCounts[i] * times, game.Room.Campaign.Uses(page.RolledIds[i]));
        }

        var carry = BraskSaveStore.Read<BraskSettlementCarry>(BraskSettlementCarry.Document)!;
        Assert.Equal(2, carry.uses.Count);
        Assert.Equal(carry.claim, game.Room.Campaign.carryClaim);
    }

    [Fact]
    public void The_death_result_reads_right_and_its_claim_carries_the_rewards_into_a_new_run()
    {
        using var game = OneMissFromDeath();
        DieAndWait(game);
        var room = game.Room;
        var page = game.Pages.result!;

        // The figures and both rewards, and no button that does nothing: the run's end has no close.
        foreach (var line in new[] { "结算", "00:", "3/3", "[领取]", "[双倍领取]" })
        {
            Assert.True(game.Shows(line), $"\"{line}\" not on the result: {game.Shown}");
        }

        Assert.False(game.HasButton("关闭"), game.Shown);
        Assert.False(game.Shows("点击屏幕继续"), game.Shown);

        game.Tap("领取");
        game.WaitForRoom("the new run", previous: room);
        ExpectCarriedIntoNewRun(game, page, 1);
        Assert.True(game.Room.TutorialActive, $"a death starts the run again with its opening: round {game.Room.Campaign.round}, missed {game.Room.Campaign.missedTributes}, swords {game.Room.Swords.Count}: {game.Shown}");
    }

    /// <summary>The doubled claim: a completed video doubles and restarts; a refused or silent one leaves 领取 working.</summary>
    [Theory]
    [InlineData(VideoEnding.Completed)]
    [InlineData(VideoEnding.Refused)]
    [InlineData(VideoEnding.Silent)]
    public void The_doubled_claim_follows_the_video_and_the_run_end_stays_leavable(VideoEnding video)
    {
        using var game = OneMissFromDeath(onHandset: true);
        DieAndWait(game);
        var room = game.Room;
        var page = game.Pages.result!;
        var asked = game.Handset.VideosAsked;
        game.Handset.Videos = video;

        game.Tap("双倍领取");
        Assert.Equal(asked + 1, game.Handset.VideosAsked);
        if (video == VideoEnding.Completed)
        {
            game.WaitForRoom("the new run", previous: room);
            ExpectCarriedIntoNewRun(game, page, 2);
            return;
        }

        game.Step(30);
        Assert.Same(room, game.Room);
        Assert.True(page.Claiming);
        if (video == VideoEnding.Silent)
        {
            // A view that never answers frees the doubled claim again; when it completes after all, the second view
            // has paid and the framework holds no completion for it: the new run stays as it is.
            game.StepSeconds(BraskPsdResultPage.ClaimTimeout);
            game.Handset.Videos = VideoEnding.Completed;
            game.Tap("双倍领取");
            game.WaitForRoom("the new run", previous: room);
            ExpectCarriedIntoNewRun(game, page, 2);
            var fresh = game.Room;
            game.Handset.EndSilentVideo();
            game.Step(30);
            Assert.Same(fresh, game.Room);
            ExpectCarriedIntoNewRun(game, page, 2);
            return;
        }

        game.Tap("领取");
        game.WaitForRoom("the new run", previous: room);
        ExpectCarriedIntoNewRun(game, page, 1);
    }

    /// <summary>
    /// A carry write that fails (a full disk) is shown above the result page in the player's words and retried on the
    /// next claim; when it fails again the run goes on, and the log says what was lost. When the store refuses the
    /// offer from the death's settlement on (its discard landing), the offer was never stored and the plain claim
    /// fails; when it fails after, the
    /// offer is stored and only the doubled claim can fail: the run then goes on with the plain offer.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_failing_carry_write_is_shown_retried_and_then_the_run_goes_on(bool offerStored)
    {
        using var game = OneMissFromDeath(onHandset: true);
        var room = game.Room;
        var ui = game.Pages;
        var page = ui.result!;
        if (offerStored)
        {
            DieAndWait(game);
            Assert.True(page.OfferStored);
            game.Host.PrefsBackend.FailSaves = true;
        }
        else
        {
            // The offer refused from the death's settlement to past the page's first showing; the discard lands.
            game.RingBell();
            OfferRefusedFromTheBell(game);
            game.Until(() => room.Campaign.finished, "the death's settlement", 6000);
            Assert.Equal(HalvStoredRun.Stage.Discarded, room.StoredRun.State);
            game.Until(() => game.HasButton("领取"), "the result page", 6000);
            game.StepSeconds(BraskDragonTribute.ContinueDelay + 0.1f);
            Assert.False(page.OfferStored);
        }

        game.Handset.Videos = VideoEnding.Completed;
        var claim = offerStored ? "双倍领取" : "领取";
        game.Tap(claim);
        game.Step(2);
        Assert.Same(room, game.Room);
        var said = offerStored ? "双倍奖励未能保存（设备存储空间已满）" : "奖励未能保存（设备存储空间已满）";
        Assert.True(game.Shows(said), "the error is not on screen: " + game.Shown);
        var toast = ui.hud!.toast!;
        Assert.True(toast.Entity.Active);
        Assert.True(toast.Xform.SiblingIndex > ui.result!.Xform.SiblingIndex, "the error is drawn under the result page");
        Assert.DoesNotMatch("[A-Za-z_]", toast.Last);

        game.Tap(claim);
        game.WaitForRoom("the new run", previous: room);
        Assert.Contains(game.Host.Log.Entries, e => e.Text.Contains("result rewards not carried", StringComparison.Ordinal) && e.Text.Contains(" x", StringComparison.Ordinal));
        for (var i = 0; i < 2; i++)
        {
            Assert.Equal(offerStored ? page.RolledCounts[i] : 0, game.Room.Campaign.Uses(page.RolledIds[i]));
        }
    }

    /// <summary>
    /// The app quits on the result page before either claim: the offer it showed was stored as a plain claim takes it,
    /// so the quit leaves nothing unsaved and the next start's new run holds each reward with its units, once.
    /// </summary>
    [Fact]
    public void An_offer_left_unclaimed_at_a_quit_reaches_the_next_run_once_as_a_plain_claim()
    {
        string[] ids;
        int[] counts;
        SavedStore saved;
        using (var game = OneMissFromDeath())
        {
            DieAndWait(game);
            ids = game.Pages.result!.RolledIds.ToArray();
            counts = game.Pages.result!.RolledCounts.ToArray();
            saved = SavedStore.At(game.Quit());
            Assert.Empty(game.Host.World.App.NotSavedAtQuit);
        }

        StartedAgainHoldOnce(saved, ids, counts);
    }

    private const string RunKey = "BraskTax.Save.run";

    /// <summary>
    /// The stored run from a death's bell to the app's end and the next start, with the disk failing and coming back
    /// at chosen writes: whatever the app's end, the rewards the death offered reach the next start once (or the quit
    /// names them and why, when they could not be written), and the dead run never comes back. The offer is written
    /// first, naming the stored copy it ends: a start that finds that copy beside it (the discard never landed) begins
    /// a new run with the offer.
    /// </summary>
    [Theory]
    [InlineData("a quit while the death plays")]
    [InlineData("a kill while the death plays")]
    [InlineData("a kill between the run end's two writes while the death plays")]
    [InlineData("the offer failing after the discard, a quit on the page")]
    [InlineData("the offer failing after the discard, the disk back on the page")]
    [InlineData("the discard failing, the disk back on the page, a quit")]
    [InlineData("the discard failing, the disk back on the page, a kill")]
    [InlineData("the discard failing, two claims failing, the disk back after the restart")]
    [InlineData("the discard failing, a kill on the page")]
    [InlineData("the discard alone failing, a kill on the page")]
    [InlineData("the discard alone failing, the claim, a kill after the restart")]
    [InlineData("the discard alone failing, the claim, the new run's first save, a kill")]
    public void A_deaths_rewards_reach_the_next_start_once_and_the_death_stands(string sequence)
    {
        string[]? ids = null;
        int[]? counts = null;
        var lost = false;

        // Nothing of the run's end written, the next start can only resume the run before the bell; the rewards must
        // not come with it. The discard alone failing, the offer names the copy it ends, which no start resumes.
        var undone = sequence == "the discard failing, a kill on the page";
        var discardAlone = sequence.StartsWith("the discard alone failing", StringComparison.Ordinal);
        SavedStore saved;
        using (var game = OneMissFromDeath())
        {
            var room = game.Room;
            var backend = game.Host.PrefsBackend;
            if (sequence.StartsWith("the discard failing", StringComparison.Ordinal))
            {
                backend.FailSaves = true;
            }

            game.RingBell();
            if (sequence.StartsWith("the offer failing", StringComparison.Ordinal))
            {
                OfferRefusedFromTheBell(game);
            }
            else if (sequence.StartsWith("a kill between", StringComparison.Ordinal))
            {
                KilledAfterTheRunEndsFirstWrite(game);
            }
            else if (discardAlone)
            {
                // Only a write of an empty run (the discard) fails.
                backend.FailsWhen = entries => entries[RunKey].Text.Contains("{\\\"schema\\\":2,\\\"active\\\":false", StringComparison.Ordinal);
            }

            game.Until(() => room.Campaign.finished, "the death's settlement", 6000);
            if (sequence.EndsWith("while the death plays", StringComparison.Ordinal))
            {
                game.StepSeconds(2f);
                Assert.False(game.HasButton("领取"), "the page is up already: " + game.Shown);
                saved = sequence.StartsWith("a quit", StringComparison.Ordinal) ? QuitWithNothingUnsaved(game) : SavedStore.At(game.Host.Keep());
                Assert.True(!sequence.StartsWith("a kill between", StringComparison.Ordinal) || backend.FailedSaveCount > 0, "the run's end wrote once");
            }
            else
            {
                game.Until(() => game.HasButton("领取"), "the result page", 6000);
                game.Step(2);
                Assert.True(discardAlone != game.Shows("奖励未能保存（设备存储空间已满）"), "the page does not say right whether its rewards are kept: " + game.Shown);
                game.StepSeconds(BraskDragonTribute.ContinueDelay + 0.1f);
                var page = game.Pages.result!;
                ids = page.RolledIds.ToArray();
                counts = page.RolledCounts.ToArray();
                Assert.Equal(discardAlone, page.OfferStored);
                switch (sequence)
                {
                    case "the offer failing after the discard, a quit on the page":
                        Assert.NotEqual(HalvStoredRun.Stage.Ended, room.StoredRun.State);
                        saved = SavedStore.At(game.Quit());
                        Assert.Equal(["the rewards (The preference store could not be saved: No space left on device)"], game.Host.World.App.NotSavedAtQuit);
                        Assert.DoesNotContain(game.Host.Log.Entries, e => e.Text.Contains("(achievements", StringComparison.Ordinal));
                        Assert.Contains(game.Host.Log.Entries, e => e.Text.Contains(BraskSettlementCarry.Document + ": ", StringComparison.Ordinal));
                        lost = true;
                        break;
                    case "the offer failing after the discard, the disk back on the page":
                        backend.FailsWhen = null;
                        game.StepSeconds(3f);
                        Assert.True(page.OfferStored);
                        saved = QuitWithNothingUnsaved(game);
                        break;
                    case "the discard failing, the disk back on the page, a quit":
                        Assert.Equal(HalvStoredRun.Stage.Ended, room.StoredRun.State);
                        backend.FailSaves = false;
                        saved = QuitWithNothingUnsaved(game);
                        break;
                    case "the discard failing, the disk back on the page, a kill":
                        backend.FailSaves = false;
                        game.StepSeconds(3f);
                        Assert.NotEqual(HalvStoredRun.Stage.Ended, room.StoredRun.State);
                        Assert.True(page.OfferStored);
                        saved = SavedStore.At(game.Host.Keep());
                        break;
                    case "the discard failing, a kill on the page":
                    case "the discard alone failing, a kill on the page":
                        game.StepSeconds(3f);
                        saved = SavedStore.At(game.Host.Keep());
                        break;
                    case "the discard alone failing, the claim, a kill after the restart":
                        ClaimIntoANewRun(game);
                        game.StepSeconds(3f);
                        saved = SavedStore.At(game.Host.Keep());
                        break;
                    case "the discard alone failing, the claim, the new run's first save, a kill":
                        ClaimIntoANewRun(game);
                        var next = game.Room;
                        new OpeningPlay(game.Host, game.Screen, game.Hands, next).Play(until: () => SavedOpening(next));
                        backend.FailsWhen = null;
                        game.StepSeconds(3f);
                        saved = SavedStore.At(game.Host.Keep());
                        break;
                    default:
                        ClaimTwiceIntoANewRun(game);
                        backend.FailSaves = false;
                        saved = QuitWithNothingUnsaved(game);
                        break;
                }
            }
        }

        try
        {
            using var again = new ShippedGame(store: saved.Copy(), newRun: true);
            Assert.True(undone != again.Room.TutorialActive, (undone ? "the run before the bell was not resumed: " : "the dead run came back: ") + again.Shown);
            if (sequence.Contains("the new run's first save", StringComparison.Ordinal))
            {
                Assert.True(SavedOpening(again.Room), "the new run's opening save was discarded");
            }

            var carried = Carried();
            if (lost || undone)
            {
                Assert.Empty(carried);
                return;
            }

            if (sequence.Contains("the new run's first save", StringComparison.Ordinal))
            {
                // That save held the rewards the new run took, and emptied the carry.
                Assert.Empty(carried);
                for (var i = 0; i < 2; i++)
                {
                    Assert.Equal(counts![i], again.Room.Campaign.Uses(ids![i]));
                }

                return;
            }

            Assert.Equal(2, carried.Count);
            for (var i = 0; i < 2; i++)
            {
                Assert.Equal(ids?[i] ?? carried[i].id, carried[i].id);
                Assert.Equal(counts?[i] ?? BraskPsdResultPage.UnitsOf(carried[i].id!), carried[i].count);
            }

            if (sequence.StartsWith("a kill between", StringComparison.Ordinal))
            {
                // The start that found the dead run beside its offer ended it for good: a later start does not resume it.
                var later = SavedStore.At(again.Host.Keep());
                try
                {
                    using var third = new ShippedGame(store: later.Copy(), newRun: true);
                    Assert.True(third.Room.TutorialActive, "the dead run came back at a later start: " + third.Shown);
                    Assert.Equal(2, Carried().Count);
                }
                finally
                {
                    SavedStore.DeleteFolder(later.Folder);
                }
            }
        }
        finally
        {
            SavedStore.DeleteFolder(saved.Folder);
        }
    }

    /// <summary>
    /// A cleared contract whose discard fails on a full disk: both claims fail, the player goes on forging (its saves
    /// failing too), the disk works again and the app quits at once. Idle, the continuing run is saved and the next
    /// start resumes it; in a motion, where the room cannot capture, the quit says the run is not saved and the stored
    /// run is left as it stands, not discarded.
    /// </summary>
    [Theory]
    [InlineData("idle")]
    [InlineData("heating")]
    public void A_clear_whose_discard_failed_saves_the_continuing_run_at_the_quit_or_leaves_the_stored_one(string moment)
    {
        SavedStore saved;
        using (var game = new ShippedGame())
        {
            game.Host.PrefsBackend.FailSaves = true;
            ClearContract(game);
            var room = game.Room;
            game.Tap("领取");
            game.Step(2);
            game.Tap("领取");
            game.Until(() => game.HasButton("继续锻造"), "the ending's choice", 600);
            game.Tap("继续锻造");
            game.Until(() => !game.Dragon.ResultVisible, "the endless run", 1200);
            Assert.True(room.Campaign.endless);
            game.Settle("the endless run's swords");
            game.StepSeconds(3f);
            if (moment == "heating")
            {
                var sword = game.PickUpNearest();
                game.Settle("pick up");
                game.UseAt(SmithyRoundTests.FurnaceStand, SmithyRoundTests.FurnaceFace);
                game.Until(() => room.Busy, "the heating motion", 120);
                game.Step(10);
                Assert.True(room.Busy && !sword.heated, "the heating motion is over");
            }

            game.Host.PrefsBackend.FailSaves = false;
            if (moment == "idle")
            {
                saved = QuitWithNothingUnsaved(game);
            }
            else
            {
                saved = SavedStore.At(game.Quit());
                Assert.StartsWith("the run (", game.Host.World.App.NotSavedAtQuit[0], StringComparison.Ordinal);
            }
        }

        try
        {
            using var again = new ShippedGame(store: saved.Copy());
            Assert.False(again.Room.TutorialActive, "no run was resumed: " + again.Shown);
            Assert.Equal(moment == "idle", again.Room.Campaign.endless);
        }
        finally
        {
            SavedStore.DeleteFolder(saved.Folder);
        }
    }

    /// <summary>The claim goes through, its offer stored though the discard fails: the restart begins a new run, not the dead one.</summary>
    private static void ClaimIntoANewRun(ShippedGame game)
    {
        var room = game.Room;
        game.Tap("领取");
        game.WaitForRoom("the new run", previous: room);
        Assert.True(game.Room.TutorialActive, "the dead run came back without quitting: " + game.Shown);
    }

    /// <summary>Both claims fail, and the second goes on: the restart begins a new run, not the dead one.</summary>
    private static void ClaimTwiceIntoANewRun(ShippedGame game)
    {
        var room = game.Room;
        game.Tap("领取");
        game.Step(2);
        Assert.Same(room, game.Room);
        game.Tap("领取");
        game.WaitForRoom("the new run", previous: room);
        Assert.True(game.Room.TutorialActive, "the dead run came back without quitting: " + game.Shown);
    }

    /// <summary>
    /// The app killed between the two writes of the run's end: the first save after the bell that changes the run's or
    /// the carry's document lands, and none after it.
    /// </summary>
    private static void KilledAfterTheRunEndsFirstWrite(ShippedGame game)
    {
        var backend = game.Host.PrefsBackend;
        game.Until(() => game.Room.Busy, "the bell", 120);
        game.Step();
        var run = backend.Saved[RunKey].Text;
        var carry = backend.Saved.TryGetValue(CarryKey, out var stored) ? stored.Text : null;
        var landed = false;
        backend.FailsWhen = entries =>
        {
            if (landed)
            {
                return true;
            }

            landed = entries[RunKey].Text != run || (entries.TryGetValue(CarryKey, out var now) ? now.Text : null) != carry;
            return false;
        };
    }

    /// <summary>
    /// Fails every save that changes the carry once the bell holds the room: the offer's writes fail, from its first (before
    /// the discard) on, while the discard of the dying run lands.
    /// </summary>
    private static void OfferRefusedFromTheBell(ShippedGame game)
    {
        var backend = game.Host.PrefsBackend;
        game.Until(() => game.Room.Busy, "the bell", 120);
        game.Step();
        var before = backend.Saved.TryGetValue(CarryKey, out var carry) ? carry.Text : null;
        backend.FailsWhen = entries => (entries.TryGetValue(CarryKey, out var now) ? now.Text : null) != before;
    }

    private static SavedStore QuitWithNothingUnsaved(ShippedGame game)
    {
        var saved = SavedStore.At(game.Quit());
        Assert.Empty(game.Host.World.App.NotSavedAtQuit);
        return saved;
    }

    /// <summary>
    /// A damaged carry document on the device costs the player nothing at the run's end: the first claim is saved
    /// and carried into the next run, and the damaged text stays in its kept file.
    /// </summary>
    [Fact]
    public void A_damaged_carry_on_the_device_is_kept_aside_and_the_first_claim_is_carried()
    {
        using var game = OneMissFromDeathWithADamagedCarry();
        var kept = BraskSaveStore.KeptAside(BraskSettlementCarry.Document);
        Assert.NotNull(kept);
        Assert.Contains("{ damaged", File.ReadAllText(kept), StringComparison.Ordinal);
        DieAndWait(game);
        var room = game.Room;
        var page = game.Pages.result!;

        game.Tap("领取");
        game.WaitForRoom("the new run", previous: room);
        Assert.DoesNotContain(game.Host.Log.Entries, e => e.Text.Contains("result rewards", StringComparison.Ordinal));
        ExpectCarriedIntoNewRun(game, page, 1);
        Assert.Contains("{ damaged", File.ReadAllText(kept), StringComparison.Ordinal);
    }

    /// <summary>
    /// The rewards claimed at a death reach the next run once, whether the app quits 4 s into that run's opening (before
    /// the run was ever saved), just after the opening's first save, or is killed between that save's two writes (the
    /// run written with the claim, the carry not yet emptied): started again and played to the first swords, the bar
    /// holds each reward with its units, not nothing and not twice, and the carry no longer holds them for a later run.
    /// </summary>
    [Theory]
    [InlineData("4 s into the opening")]
    [InlineData("after the first save")]
    [InlineData("killed between the first save's two writes")]
    public void Claimed_rewards_reach_the_next_run_once_across_a_quit_in_its_opening(string quit)
    {
        string[] ids;
        int[] counts;
        SavedStore saved;
        using (var game = OneMissFromDeath())
        {
            DieAndWait(game);
            var room = game.Room;
            ids = game.Pages.result!.RolledIds.ToArray();
            counts = game.Pages.result!.RolledCounts.ToArray();
            game.Tap("领取");
            game.WaitForRoom("the new run", previous: room);
            Assert.True(game.Room.TutorialActive, game.Shown);
            var claimedCarry = game.Host.PrefsBackend.Saved[CarryKey];
            if (quit == "4 s into the opening")
            {
                game.StepSeconds(4f);
                Assert.False(SavedOpening(game.Room), "the opening saved within 4 s");
            }
            else
            {
                var next = game.Room;
                new OpeningPlay(game.Host, game.Screen, game.Hands, next).Play(until: () => SavedOpening(next));
                Assert.True(next.TutorialActive, "the opening ended before its first save");
            }

            saved = SavedStore.At(game.Quit());
            if (quit == "killed between the first save's two writes")
            {
                saved = saved with { Entries = new Dictionary<string, PrefValue>(saved.Entries) { [CarryKey] = claimedCarry } };
            }
        }

        StartedAgainHoldOnce(saved, ids, counts);
    }

    /// <summary>Started again on the kept store, a new run plays its opening: the bar holds each reward with its units, once.</summary>
    private static void StartedAgainHoldOnce(SavedStore saved, string[] ids, int[] counts)
    {
        try
        {
            using var again = new ShippedGame(store: saved.Copy(), newRun: true);
            Assert.True(again.Room.TutorialActive, "the next start is not a new run: " + again.Shown);
            again.PlayOpening();
            var screen = again.Shown;
            for (var i = 0; i < ids.Length; i++)
            {
                Assert.Equal(counts[i], again.Room.Campaign.Uses(ids[i]));
                var cell = $"[{BraskEconomy.Item(ids[i])?.LocalizedName ?? ids[i]}: x{counts[i]}";
                Assert.True(screen.Contains(cell, StringComparison.Ordinal), $"no {cell} in the bar: {screen}");
            }

            // The opening saved the run as its starter relic was taken: the carry is emptied with that save.
            Assert.Empty(Carried());
        }
        finally
        {
            SavedStore.DeleteFolder(saved.Folder);
        }
    }

    /// <summary>
    /// Once the run that took a claim is saved (its opening's first save, where the starter relics appear), the
    /// rewards are that run's alone: restarted from the pause menu, the new run it makes way for begins without them.
    /// </summary>
    [Fact]
    public void A_restart_after_the_claiming_run_was_saved_begins_without_the_claimed_rewards()
    {
        using var game = OneMissFromDeath();
        DieAndWait(game);
        var room = game.Room;
        var page = game.Pages.result!;
        var ids = page.RolledIds.ToArray();
        game.Tap("领取");
        game.WaitForRoom("the new run", previous: room);
        ExpectCarriedIntoNewRun(game, page, 1);
        var claiming = game.Room;
        new OpeningPlay(game.Host, game.Screen, game.Hands, claiming).Play(until: () => SavedOpening(claiming));

        game.Press(Key.Escape);
        game.Tap("重新开始");
        game.Tap("确认");
        game.WaitForTitle();
        game.Step(2);
        game.Tap("开始游戏");
        game.WaitForRoom("the restarted run", previous: claiming);
        game.OpenStartTreasure();
        Assert.True(game.Room.TutorialActive, "a restart begins a new run with its opening");
        Assert.All(ids, id => Assert.Equal(0, game.Room.Campaign.Uses(id)));
    }

    /// <summary>
    /// The app stopped between the save of the run that took a claim and the emptying of the carry, and the next start
    /// finds a store that takes no writes: the run holds the rewards and the carry beside it still does. The next
    /// round's start leaves the bar as it is: the run took that claim once already.
    /// </summary>
    [Fact]
    public void A_run_holding_its_claim_does_not_take_the_carry_left_beside_it_again_at_its_next_round()
    {
        using var game = ShippedGame.After(
            "a claim's run saved, its carry not emptied",
            g =>
            {
                MissTribute(g);
                MissTribute(g);
                DieAndWait(g);
                var room = g.Room;
                g.Tap("领取");
                g.WaitForRoom("the new run", previous: room);
                var claimed = Prefs.GetString(CarryKey);
                g.PlayOpening();
                Assert.Empty(Carried());
                Prefs.SetString(CarryKey, claimed);
            },
            prefs => prefs.FailSaves = true);
        var carried = Carried();
        Assert.NotEmpty(carried);
        Assert.Equal(BraskSaveStore.Read<BraskSettlementCarry>(BraskSettlementCarry.Document)!.claim, game.Room.Campaign.carryClaim);
        var before = carried.Select(c => game.Room.Campaign.Uses(c.id)).ToArray();
        Assert.All(before, held => Assert.True(held > 0));

        MissTribute(game);
        Assert.Equal(before, carried.Select(c => game.Room.Campaign.Uses(c.id)));
    }

    // Whether the room's slot holds a saved run of this opening (its starter-relic checkpoint).
    private static bool SavedOpening(HalvBraskRoom room) =>
        BraskSaveStore.Read<BraskSavedRun>(room.RunDocument) is { active: true, openingCheckpoint: > 0 };

    /// <summary>A mouse click off every button of the result page does nothing; the claim still restarts.</summary>
    [Fact]
    public void A_stray_click_on_the_result_page_does_not_restart_the_run()
    {
        using var game = OneMissFromDeath();
        DieAndWait(game);
        var room = game.Room;
        var page = game.Pages.result!;
        var stray = new Vec2(60f, 1020f);
        foreach (var caption in new[] { "领取", "双倍领取" })
        {
            Assert.True(Vec2.Distance(game.Hands.Button(caption), stray) > 150f);
        }

        game.ClickAt(stray);
        game.StepSeconds(1f);
        Assert.Same(room, game.Room);
        Assert.False(game.Dragon.returningToTitle);

        game.Click("领取");
        game.WaitForRoom("the new run", previous: room);
        ExpectCarriedIntoNewRun(game, page, 1);
    }

    /// <summary>Clears the contract through the cheat console, as a tester would, and waits for the ending's claim.</summary>
    private static void ClearContract(ShippedGame game)
    {
        game.PressWith(Key.LeftShift, Key.F10);
        game.Click("一键通关（走通关流程）");
        game.Until(() => game.HasButton("领取"), "the ending's result page", 6000);
        game.StepSeconds(BraskDragonTribute.EndingInputDelay + 0.1f);
    }

    /// <summary>A cleared contract gives both the claim and the ending's choice: go on forging, or return to the title.</summary>
    [Theory]
    [InlineData("继续锻造")]
    [InlineData("返回标题")]
    public void A_cleared_contract_claims_and_then_offers_the_endings_choice(string choice)
    {
        using var game = new ShippedGame();
        ClearContract(game);
        var room = game.Room;
        var page = game.Pages.result!;
        Assert.True(room.won);
        Assert.False(game.HasButton(choice), "the ending's buttons sit under the result page: " + game.Shown);

        game.Tap("领取");
        game.Until(() => !page.IsOpen, "the result page gives way", 120);
        game.Step(2);
        ExpectCarryDocument(page, 1);
        Assert.True(game.HasButton("继续锻造") && game.HasButton("返回标题"), "the ending's choice is not offered: " + game.Shown);

        game.Tap(choice);
        if (choice == "继续锻造")
        {
            game.Until(() => !game.Dragon.ResultVisible && !game.Room.Busy, "the endless run", 1200);
            Assert.Same(room, game.Room);
            Assert.True(game.Room.Campaign.endless);
            Assert.True(game.HasButton("设置"), "the HUD page is back: " + game.Shown);
        }
        else
        {
            // The return records the clear and starts afresh in a new smithy.
            game.WaitForRoom("a fresh start", previous: room);
            Assert.True(game.Room.TutorialActive || game.Room.Campaign.round == 1);
        }
    }
}
