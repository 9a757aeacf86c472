/*
 * Plays the smithy in a test host and compares the live room with the document stored under
 * "BraskTax.Save.run". The restart tests share one shape: play from a ready room, call Quit, which
 * hands back the store, let the first session be disposed, then start a second Smithy on that
 * store and settle it before looking. The autosave tests stay in one session and watch the stored
 * text, the room's nextCheckpoint or the backend's flush count from frame to frame. The remaining
 * ones cover capture details, the repair of sword serials and a slot whose document is damaged.
 */
using Engine;
using Engine.Input;
using TestSupport;

namespace Scenes.Tests.BraskTax;

/// <summary>The run kept in the slot's document: autosaved while playing, restored when the app starts again.</summary>
public sealed class SmithySaveTests
{
    [Fact]
    public void A_run_quit_mid_round_comes_back_as_it_was_and_the_next_blow_draws_the_ticket_it_would_have_drawn()
    {
        // Declared outside the using block because the first session is disposed before the second
        // starts: only the store and these plain values cross over, no object of the old room.
        KeptStore store;
        int racked, offered, held;
        double delivered, value;
        RngState random;
        using (var s = SmithyTargetingTests.Ready())
        {
            // Three swords end in three different places (rack, tribute table, hands, the last one
            // heated), so the restore has to put back each kind of place and not just a list of
            // swords.
            var first = s.PickUpNearest();
            s.UseAt(SmithyStationTests.RackStand, SmithyStationTests.RackSlot);
            s.Settle("racking");
            var second = s.PickUpNearest();
            s.UseAt(SmithyRoundTests.TableStand, SmithyRoundTests.TableTop);
            s.Settle("tribute");
            var third = s.PickUpNearest();
            s.UseAt(SmithyRoundTests.FurnaceStand, SmithyRoundTests.FurnaceFace);
            s.Settle("heating");
            s.Step(3);
            (racked, offered, held) = (first.serial, second.serial, third.serial);
            (delivered, value) = (s.Room.delivered, third.value);
            // Taken directly before the quit. A draw between this line and the save would make the
            // comparison after the restore fail.
            random = Rng.State;
            store = s.Quit();
        }

        using var again = new Smithy(store: store);
        again.Settle("restore");
        var room = again.Room;
        Assert.Equal(3, room.Swords.Count);
        Assert.Equal(racked, room.rackSlots[0]!.sword!.serial);
        Assert.Equal(offered, Assert.Single(room.Offered).serial);
        Assert.Equal(held, room.Held!.serial);
        Assert.True(room.Held.heated);
        // A held sword must hang on the carry socket with no offset. Restoring just a world
        // position would leave it behind as soon as the player moves.
        Assert.Equal(room.carrySocket, room.Held.Xform.Parent);
        Assert.Equal(Vec3.Zero, room.Held.Xform.LocalPosition);
        Assert.Equal(delivered, room.delivered);
        Assert.Equal(value, room.Held.value);
        // The second start may draw numbers of its own while it loads, so this holds only if the
        // saved state is in force once the room has settled.
        Assert.Equal(random, Rng.State);
        Assert.False(room.Busy);
        Assert.True(room.saveReady);

        again.UseAt(SmithyRoundTests.AnvilStand, SmithyRoundTests.AnvilTop);
        again.Settle("anvil");
        // Waits until the player is within 0.03 of the work stand, so that the state read next is
        // the one the blow starts from.
        again.Until(() => Vec3.Distance(again.Player.Xform.Position, room.workStand!.Position) <= 0.03f, "at the stand", 120);
        // Peeks at the next ticket: draw one value, then put the state back so that the blow draws
        // the same one. A draw of 0.4567 gives 456; the clamp keeps a draw of exactly 1 at 999.
        var state = Rng.State;
        var ticket = Math.Clamp((int)(Rng.Value() * 1000), 0, 999);
        Rng.State = state;
        BraskStrikeResult? blow = null;
        room.StrikeResolved += r => blow = r;
        again.Tap("交互");
        again.Settle("blow");
        // The result carries the chances it was rolled with, so the test rolls the peeked ticket
        // against them and needs no odds of its own.
        Assert.Equal(blow!.Value.chances.Roll(ticket), blow.Value.outcome);
    }

    /// <summary>
    /// Saves fail (a full disk) from the moment the sword is picked up; the app quits holding it, inside the heating
    /// motion at the furnace, or while the next round's swords are being issued. Every quit names the run with the
    /// system's cause, and the next start finds the run as last written: the sword on the floor, round 1.
    /// </summary>
    [Theory]
    [InlineData("holding")]
    [InlineData("heating")]
    [InlineData("issuing")]
    public void A_quit_whose_stored_run_is_behind_names_it_with_the_cause_also_where_the_room_cannot_capture(string moment)
    {
        KeptStore store;
        IReadOnlyList<string> notSaved;
        using (var s = SmithyTargetingTests.Ready())
        {
            // Saving fails before the pick-up, so the stored run stays the one from the ready
            // room, in which this sword still lies on the floor.
            s.Host.PrefsBackend.FailSaves = true;
            var sword = s.PickUpNearest();
            s.Settle("pick up");
            if (moment == "heating")
            {
                s.UseAt(SmithyRoundTests.FurnaceStand, SmithyRoundTests.FurnaceFace);
                // Ten frames into the motion, the room must still be busy and the sword not yet
                // heated; otherwise the case would quit from an ordinary holding state.
                s.Until(() => s.Room.Busy, "the heating motion", 120);
                s.Step(10);
                Assert.True(s.Room.Busy && !sword.heated, "the heating motion is over");
            }
            else if (moment == "issuing")
            {
                // Stops once the campaign already counts round 2 but its swords are still being
                // issued, so memory is a full round ahead of the stored run.
                s.UseAt(SmithyRoundTests.BellStand, SmithyRoundTests.Bell);
                s.Until(() => s.Room.IssuingSwords && s.Room.Campaign.round == 2, "the next round's swords", 3000);
            }

            // Only the "holding" case can be captured at the quit. In the other two the run has to
            // be named without a fresh capture, because the stored one is known to be behind.
            Assert.Equal(moment == "holding", s.Room.CanSaveRun);
            store = s.Quit();
            notSaved = s.Host.World.App.NotSavedAtQuit;
        }

        // The codex may be named after it: new swords were seen.
        Assert.Equal("the run (The preference store could not be saved: No space left on device)", notSaved[0]);
        // The second session runs on the same kept store, so writing is switched back on before it
        // starts.
        store.Prefs.FailSaves = false;
        using var again = new Smithy(store: store);
        again.Settle("restore");
        Assert.Null(again.Room.Held);
        Assert.Equal(1, again.Room.Campaign.round);
    }

    [Fact]
    public void A_run_quit_at_the_anvil_after_a_blow_comes_back_there_and_the_blow_can_still_be_rewound()
    {
        KeptStore store;
        int serial;
        using (var s = SmithyAnvilTests.AtTheAnvil())
        {
            // Gives the one rewind charge that the restored session spends at the end; the last
            // assertion finds 0 left.
            s.Room.Campaign.AddUses("rewind", 1);
            s.Tap("交互");
            s.Settle("blow");
            serial = s.Room.OnAnvil!.serial;
            Assert.Equal(1, s.Room.OnAnvil.strikes);
            Assert.NotNull(s.Room.strikeMemory);
            store = s.Quit();
        }

        using var again = new Smithy(store: store);
        again.Settle("restore");
        Assert.True(again.Player.working);
        Assert.Equal(serial, again.Room.OnAnvil!.serial);
        Assert.NotNull(again.Room.strikeMemory);
        // The snapshot must point at the very sword object on the restored anvil. A separate copy
        // would be rewound while the visible sword kept its blow.
        Assert.Same(again.Room.OnAnvil, again.Room.strikeMemory!.sword);
        again.Until(() => again.Room.StrikeReady, "interval");
        again.Press(Key.R);
        again.Settle("rewind");
        Assert.Equal(0, again.Room.OnAnvil!.strikes);
        Assert.Equal(0, again.Room.Campaign.rewindCharges);
    }

    [Fact]
    public void A_checkpoint_asked_for_while_busy_is_written_in_the_frame_the_lock_is_released()
    {
        using var s = SmithyTargetingTests.Ready();
        s.Step(3);
        var sword = s.NearestFloorSword();
        // The pick-up is called directly on the room and leaves it busy, so the checkpoint it asks
        // for has to wait until the motion ends.
        Assert.True(s.Room.Pickup(sword));
        var writes = 0;
        string? last = null;
        // Steps until the frame in which the lock is released and no further, so what is read
        // below was written in that same frame. Sixty frames is the limit.
        for (var i = 0; i < 60 && s.Room.Busy; i++)
        {
            s.Step();
            var now = Engine.Data.Prefs.GetString("BraskTax.Save.run");
            // Counts changes of the document seen while the room is still busy. Since last starts
            // as null, the first such frame counts as a change by itself, which is why one is
            // allowed below. The write in the release frame isn't counted, as Busy is false by
            // then.
            writes += now != last && s.Room.Busy ? 1 : 0;
            last = now;
        }

        var saved = BraskSaveStore.Read<BraskSavedRun>("run")!;
        Assert.False(s.Room.Busy);
        Assert.False(s.Room.checkpointRequested);
        Assert.Equal(HalvSword.Place.Held, saved.swords!.Single(w => w.serial == sword.serial).place);
        Assert.True(writes <= 1);
    }

    [Fact]
    public void The_room_saves_every_2_seconds_of_unscaled_time_and_at_once_when_the_app_pauses()
    {
        using var s = SmithyTargetingTests.Ready();
        static string Stored() => Engine.Data.Prefs.GetString("BraskTax.Save.run");
        var last = Stored();
        // Lines the measurement up with a save that has just happened; starting anywhere else
        // would measure only part of an interval.
        s.Until(() => Stored() != last, "a periodic save", 300);
        last = Stored();
        // At a quarter of normal speed, a timer on scaled time would need 2 / 0.25 = 8 unscaled
        // seconds, far outside the range asserted below.
        Clock.TimeScale = 0.25f;
        var start = Clock.UnscaledTime;
        s.Until(() => Stored() != last, "the next periodic save", 300);
        Assert.InRange(Clock.UnscaledTime - start, 1.95f, 2.1f);
        Clock.TimeScale = 1f;

        // The turn alone leaves the document as it was, so the rotation found in it afterwards
        // must have come from the pause.
        last = Stored();
        s.Turn(40f, 0f);
        Assert.Equal(last, Stored());
        s.Host.ReportPause(true);
        s.Step();
        var saved = BraskSaveStore.Read<BraskSavedRun>("run")!;
        Assert.True(Quat.Angle(saved.playerRotation, s.Room.view!.Xform.Rotation) < 0.5f);
    }

    [Fact]
    public void While_the_run_stands_still_its_autosaves_write_nothing_and_a_change_is_on_disk_by_the_next_one()
    {
        using var s = SmithyTargetingTests.Ready();
        var disk = s.Host.PrefsBackend;
        var room = s.Room;
        // Counted before the menu opens, because opening it flushes once by itself; the autosaves
        // that follow must add nothing to that.
        var flushes = disk.SaveCount;
        s.Press(Key.Escape);
        Assert.True(BraskLanguageMenu.IsOpen);
        Assert.Equal(flushes + 1, disk.SaveCount);

        // The open menu stops the run's clock; the periodic save still comes every 2 s.
        var stored = Engine.Data.Prefs.GetString("BraskTax.Save.run");
        // nextCheckpoint moves on at each periodic save even when nothing is written, so its
        // changes count the autosaves where the flush count cannot.
        var due = room.nextCheckpoint;
        var autosaves = 0;
        // The loop ends at 100 autosaves. The frame limit allows 125 frames for each: 2 s at 60
        // frames a second is 120, and five are spare.
        for (var frame = 0; frame < 100 * 125 && autosaves < 100; frame++)
        {
            s.Step();
            if (room.nextCheckpoint != due)
            {
                autosaves++;
                due = room.nextCheckpoint;
            }
        }

        Assert.Equal(100, autosaves);
        Assert.Equal(flushes + 1, disk.SaveCount);
        // Same, not Equal: the stored string object itself was left in place, not replaced by an
        // identical text.
        Assert.Same(stored, Engine.Data.Prefs.GetString("BraskTax.Save.run"));

        s.Press(Key.Escape);
        Assert.False(BraskLanguageMenu.IsOpen);
        s.Turn(40f, 0f);
        due = room.nextCheckpoint;
        s.Until(() => room.nextCheckpoint != due, "the next periodic save", 125);
        // Reads the backend's flushed text rather than the value in Prefs, so a change that was
        // set but not flushed would show here.
        var onDisk = disk.Saved["BraskTax.Save.run"].Text;
        Assert.Equal(Engine.Data.Prefs.GetString("BraskTax.Save.run"), onDisk);
        var saved = BraskSaveStore.Read<BraskSavedRun>("run")!;
        Assert.True(Quat.Angle(saved.playerRotation, room.view!.Xform.Rotation) < 0.01f);
    }

    [Fact]
    public void The_snapshot_s_sword_index_counts_the_captured_swords_only()
    {
        using var s = SmithyTargetingTests.Ready();
        // The snapshot belongs to the third sword, index 2. Once the first is destroyed the
        // capture lists two swords, so the index must become 1; the old 2 would point past the end
        // of the list.
        var remembered = s.Room.Swords[2];
        s.Room.RememberStrike(remembered);
        Entity.Destroy(s.Room.Swords[0].Entity);
        s.Step();
        var d = s.Room.CaptureRun();
        Assert.Equal(2, d.swords!.Count);
        Assert.Equal(1, d.memory!.swordIndex);
        Assert.Equal(remembered.serial, d.swords[d.memory.swordIndex].serial);
        Assert.True(BraskSaveValidation.ValidRun(d));
    }

    [Fact]
    public void Restored_serials_are_made_unique_and_the_rewind_snapshot_follows_its_sword()
    {
        // Serials 1, 1, 2 become 1, 2, 3: the second sword can't keep 1, and its new 2 pushes the
        // third on to 3. The snapshot is matched by swordIndex 1, so it takes serial 2; matching
        // by its old serial 1 would have found the first sword.
        var saved = new List<BraskSavedSword> { new() { serial = 1 }, new() { serial = 1 }, new() { serial = 2 } };
        var memory = new BraskSavedMemory { swordIndex = 1, before = new BraskSavedSword { serial = 1 } };
        HalvBraskRoom.UniqueSerials(saved, memory);
        Assert.Equal([1, 2, 3], saved.Select(s => s.serial));
        Assert.Equal(2, memory.before.serial);
    }

    [Fact]
    public void A_protected_slot_is_never_captured_or_overwritten_and_the_player_is_told_where_its_copy_is_kept()
    {
        // The slot's only copy is damaged: a new run, told at its start, then played through the opening.
        using var s = new Smithy(beforeLoad: host => Engine.Data.Prefs.SetString("BraskTax.Save.run", "{ damaged"), opening: true);
        Assert.True(s.Room.RunSaveProtected);
        var kept = BraskSaveStore.KeptAside("run")!;
        Assert.Equal(BraskLocalization.F("notice.save_kept", Path.GetFileName(kept)), s.Room.MessageText);
        new OpeningPlay(s).Play();
        s.Settle("first swords");
        // Longer than the 2 s between periodic saves, so at least one came due while the slot was
        // protected.
        s.Host.StepSeconds(3f);
        Assert.True(s.Room.RunSaveProtected);
        Assert.Equal("{ damaged", Engine.Data.Prefs.GetString("BraskTax.Save.run"));
        Assert.Contains("{ damaged", File.ReadAllText(kept), StringComparison.Ordinal);
        // Both saves report true although the stored text stays as it was: for a protected slot,
        // leaving it alone does not count as a failed save.
        Assert.True(s.Room.SaveRunNow());
        Assert.True(s.Room.SaveOpeningCheckpoint(1, s.Player.Xform.Position, Quat.Identity, 60f));
        Assert.Equal("{ damaged", Engine.Data.Prefs.GetString("BraskTax.Save.run"));
        // The unreadable document is logged once in the whole session, however many saves were
        // asked for since.
        Assert.Single(s.Host.Log.Entries, e => e.Text.StartsWith("BraskTax save read: run", StringComparison.Ordinal));
    }
}
