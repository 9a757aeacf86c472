/*
 * Writes a run document into the store before the smithy scene loads, boots the scene and compares
 * the live room with what was stored. Sword, Run and Boot build and store a well-formed save,
 * while the damage tests put raw text under the same preference key. Boot stores the document
 * through the beforeLoad callback because the room reads it during load, and a later write would
 * go unnoticed. After booting, a test has to settle the scene before it reads the room.
 * RunWarnings counts how often the player's log mentions a rejected run.
 */
using Engine;
using Engine.Data;

namespace Scenes.Tests.BraskTax;

/// <summary>What a saved run brings back at boot, and what a bad document does not break.</summary>
public sealed class SmithyRestoreTests
{
    /// <summary>
    /// Builds one saved sword. A rack or tribute of -1 means the sword has no such slot, and a
    /// broken sword is worth 0 where a whole one is worth 320.
    /// </summary>
    private static BraskSavedSword Sword(int serial, HalvSword.Place place, Vec3 at, int rack = -1, int tribute = -1, bool broken = false) => new()
    {
        serial = serial,
        place = place,
        position = at,
        rotation = Quat.Identity,
        rack = rack,
        tribute = tribute,
        broken = broken,
        active = true,
        value = broken ? 0 : 320,
        effects = new BraskSwordEffects(),
    };

    /// <summary>
    /// Builds a saved run whose campaign has already begun its round. The values 320, 2 and
    /// RngState(1, 2, 3, 4) differ from defaults, so finding them in the room later shows that they
    /// came from the document.
    /// </summary>
    private static BraskSavedRun Run(bool working, params BraskSavedSword[] swords)
    {
        var campaign = new BraskCampaign();
        campaign.BeginRound();
        return new BraskSavedRun
        {
            active = true,
            campaign = campaign,
            swords = [.. swords],
            playerEye = new Vec3(0.5f, 1.72f, -0.5f),
            playerRotation = Quat.FromEuler(10f, 30f, 0f),
            fov = 66f,
            working = working,
            delivered = 320,
            ordersLeft = 2,
            random = new RngState(1, 2, 3, 4),
        };
    }

    /// <summary>
    /// Stores the document and boots on it. The assert inside the callback makes a refused write
    /// fail there, not later as a puzzling difference in the room.
    /// </summary>
    private static Smithy Boot(BraskSavedRun d) =>
        new(beforeLoad: _ => Assert.True(BraskSaveStore.Write("run", d)));

    [Fact]
    public void Swords_come_back_in_their_places_renumbered_on_overflow_rests_and_at_the_carry_socket()
    {
        // Each entry tests its own rule: two swords share serial 1, tribute 4 lies past the
        // authored rests, rack 9 has no slot, and the last sword is broken.
        using var s = Boot(Run(
            false,
            Sword(1, HalvSword.Place.Held, new Vec3(2f, 2f, 2f)),
            Sword(1, HalvSword.Place.Rack, new Vec3(-1.2f, 1.15f, 2.8f), rack: 0),
            Sword(2, HalvSword.Place.Tribute, new Vec3(-2.5f, 1.2f, 0.3f), tribute: 4),
            Sword(5, HalvSword.Place.Rack, new Vec3(0f, 1f, 0f), rack: 9),
            Sword(6, HalvSword.Place.Tribute, new Vec3(-2.5f, 1.2f, -0.7f), tribute: 0, broken: true)));
        s.Settle("restore");
        var room = s.Room;
        // The first holder of a serial keeps it and a clash moves up to the next free number: 1,
        // 1, 2, 5, 6 becomes 1, 2, 3, 5, 6. The later lookups use these new numbers, so the sword
        // saved as 2 is now 3.
        Assert.Equal([1, 2, 3, 5, 6], room.Swords.Select(w => w.serial));
        Assert.Equal(1, room.Held!.serial);
        Assert.Equal(room.carrySocket, room.Held.Xform.Parent);
        // The held sword was saved at (2, 2, 2), so a zero local position shows that the carry
        // socket wins over the stored position.
        Assert.Equal(Vec3.Zero, room.Held.Xform.LocalPosition);
        Assert.Equal(2, room.rackSlots[0]!.sword!.serial);
        // Offered follows the order of the saved list, not the tribute index: the sword at rest 4
        // comes before the one at rest 0.
        Assert.Equal([3, 6], room.Offered.Select(w => w.serial));
        // Only tribute 4 needs a rest beyond the authored ones, and that rest stands where the
        // sword was saved, which the next assert checks.
        Assert.Single(room.extraTributeRests);
        Assert.Equal(new Vec3(-2.5f, 1.2f, 0.3f), room.Offered[0].Xform.Position);
        // A rack index without a slot puts the sword on the floor instead of losing it.
        Assert.Equal(HalvSword.Place.Floor, room.Swords.Single(w => w.serial == 5).place);
        var scrap = room.Swords.Single(w => w.serial == 6);
        Assert.True(scrap.broken);
        Assert.NotNull(scrap.Get<BraskScrapVisual>()?.Pieces);
        Assert.Equal(320, room.delivered);
        Assert.Equal(2, room.ordersLeft);
        // The generator must still hold exactly the stored state, so a random draw added to the
        // restore or to the settling frames would fail here.
        Assert.Equal(new RngState(1, 2, 3, 4), Rng.State);
        Assert.False(room.Busy);
        Assert.True(s.Player.Enabled);
    }

    [Fact]
    public void A_run_saved_at_the_anvil_comes_back_in_the_work_pose_with_the_hammer_ready()
    {
        using var s = Boot(Run(true, Sword(1, HalvSword.Place.Anvil, new Vec3(0f, 0.82f, 1.3f))));
        s.Settle("restore");
        Assert.True(s.Player.working);
        Assert.Equal(1, s.Room.OnAnvil!.serial);
        Assert.Equal(s.Room.anvilSocket, s.Room.OnAnvil.Xform.Parent);
        Assert.Equal(s.Room.hammerReady!.Position, s.Room.hammer!.Position);
        // The player may still be gliding after the restore, so the test waits until he is within
        // 3 cm of the stand before it strikes.
        s.Until(() => Vec3.Distance(s.Player.Xform.Position, s.Room.workStand!.Position) <= 0.03f, "at the stand", 60);
        s.Tap("交互");
        Assert.True(s.Room.Busy);
    }

    /// <summary>
    /// The three texts fail at different depths: the first does not parse, the second parses but
    /// carries a checksum of AAAA, and the third claims version 99.
    /// </summary>
    [Theory]
    [InlineData("{ not json")]
    [InlineData("{\"version\":1,\"payload\":\"{}\",\"checksum\":\"AAAA\"}")]
    [InlineData("{\"version\":99,\"payload\":\"{}\",\"checksum\":\"\"}")]
    public void A_damaged_or_newer_document_starts_a_new_run_keeps_the_copy_and_says_so_once(string stored)
    {
        // On a device with no other copy of the run: a new run, which begins with the opening.
        using var s = new Smithy(beforeLoad: _ => Prefs.SetString("BraskTax.Save.run", stored), opening: true);
        // The new run hands out its swords through the opening, so the opening has to be played
        // before the count of 3 can hold.
        new OpeningPlay(s).Play();
        s.Settle("first swords");
        s.Host.StepSeconds(2.5f);
        Assert.Equal(3, s.Room.Swords.Count);
        Assert.False(s.Room.StartRecoveryRequired);
        // The new run has been going for some seconds by now, and none of its own saves may have
        // replaced the rejected text.
        Assert.Equal(stored, Prefs.GetString("BraskTax.Save.run"));
        Assert.Single(RunWarnings(s));
        Assert.DoesNotContain(s.Host.Log.Entries, e => e.Level >= LogLevel.Error && e.Text.StartsWith("BraskTax start transition failed", StringComparison.Ordinal));
    }

    /// <summary>
    /// Matches warnings and errors whose text contains the lowercase letters "run" anywhere, even
    /// inside a longer word. Another warning with those letters would upset the counts in the tests
    /// that use this.
    /// </summary>
    private static IEnumerable<LogEntry> RunWarnings(Smithy s) =>
        s.Host.Log.Entries.Where(e => e.Level >= LogLevel.Warning && e.Text.Contains("run", StringComparison.Ordinal));

    [Fact]
    public void An_all_zero_generator_state_is_replaced_with_a_warning_so_tickets_still_vary()
    {
        var d = Run(false, Sword(1, HalvSword.Place.Floor, new Vec3(0f, 0.1f, 0f)));
        // The default RngState is all zero, the one state that the restore must not hand to the
        // generator.
        d.random = default;
        using var s = Boot(d);
        s.Settle("restore");
        Assert.Equal(1, s.Room.Swords[0].serial);
        Assert.False(Rng.State.IsZero);
        Assert.Contains(s.Host.Log.Entries, e => e.Level == LogLevel.Warning && e.Text.Contains("all zero", StringComparison.Ordinal));
    }

    [Fact]
    public void Mutated_stored_documents_never_break_the_boot_nor_get_overwritten_and_say_so_once()
    {
        // The text to be damaged is taken from a real boot, so each mutation starts from a
        // document that the game accepts.
        string stored;
        using (var first = Boot(Run(false, Sword(1, HalvSword.Place.Floor, new Vec3(0f, 0.1f, 0f)))))
        {
            first.Settle("restore");
            stored = Prefs.GetString("BraskTax.Save.run");
        }

        Assert.NotEmpty(stored);
        // The fixed seed makes the same mutations on every run, so a failure can be repeated. The
        // test's own generator also keeps these draws apart from the game's Rng.
        var random = new PrivateRng(11);
        for (var i = 0; i < 10; i++)
        {
            var chars = stored.ToCharArray();
            // Changes one, two or three characters in turn: i = 0 gives 1, i = 2 gives 3, and i =
            // 3 gives 1 again.
            for (var k = 0; k < 1 + (i % 3); k++)
            {
                // The 12 replacement characters are mostly JSON punctuation and digits, which are
                // likely to break the structure or change a number.
                chars[random.Range(0, chars.Length)] = "07\"{}[],:xAe"[random.Range(0, 12)];
            }

            var mutated = new string(chars);
            // On a device with no other copy of the run; a new run begins with the opening.
            using var s = new Smithy(beforeLoad: _ => Prefs.SetString("BraskTax.Save.run", mutated), opening: true);
            // The opening runs only when a new run began. A document left unchanged by the draws
            // is restored and has no opening to play.
            if (s.Room.TutorialActive)
            {
                new OpeningPlay(s).Play();
            }

            s.Settle("boot");
            s.Host.StepSeconds(2.5f);
            Assert.False(s.Room.StartRecoveryRequired, mutated);
            Assert.NotEmpty(s.Room.Swords);
            // A draw can pick the character that was already there, leaving the text as it was.
            // Such a document is valid, so the protection checks apply only to real changes.
            if (mutated != stored)
            {
                Assert.True(s.Room.RunSaveProtected, mutated);
                Assert.Equal(mutated, Prefs.GetString("BraskTax.Save.run"));
                Assert.Single(RunWarnings(s));
            }
        }
    }

    [Fact]
    public void Hand_edited_runs_never_break_the_boot()
    {
        // This is the bare run without the store's envelope, so an edit reaches the run's own
        // fields and is not caught by the checksum first.
        var valid = Json.Write(Run(false, Sword(1, HalvSword.Place.Floor, new Vec3(0f, 0.1f, 0f))));
        var random = new PrivateRng(7);
        for (var i = 0; i < 12; i++)
        {
            var chars = valid.ToCharArray();
            for (var k = 0; k < 6; k++)
            {
                chars[random.Range(0, chars.Length)] = "0-9\"{}[],:ex"[random.Range(0, 12)];
            }

            var edited = new string(chars);
            using var s = new Smithy(beforeLoad: _ =>
            {
                // An edit that still parses is written through the store, which wraps it properly,
                // so odd values reach the restore itself. An edit that does not parse is stored
                // raw and tests the rejection path.
                if (Json.TryRead<BraskSavedRun>(edited, out var read, out var _) && read != null)
                {
                    BraskSaveStore.Write("run", read);
                }
                else
                {
                    Prefs.SetString("BraskTax.Save.run", edited);
                }
            });
            s.Settle("boot");
            Assert.False(s.Room.StartRecoveryRequired, edited);
            Assert.NotEmpty(s.Room.Swords);
            // Zero warnings is also right here, because some edits leave a run that loads without
            // complaint.
            Assert.True(RunWarnings(s).Count() <= 1, edited);
        }
    }
}
