/*
 * Drives BraskSaveStore through its write, read, recovery and delete paths, checking the stored
 * text as well as the records returned. A write wraps the payload in a checksummed envelope and
 * the previous copy becomes the backup. A read judges the current copy, then the backup, and turns
 * to older files on disk when no current copy is stored. A slot damaged beyond recovery, or
 * holding a newer version, is protected: writes to it fail until it is reset or deleted.
 * LastError, Recovered and the protection are static state of the store, so the order of calls
 * within a test matters.
 */
using System.Text;
using Engine;

namespace Game.Tests.Run;

/// <summary>
/// The inherited Raw and PutRaw reach the stored text past the store's own checks, with backup:
/// true for the previous copy. PutFile places an older-style file under Root.
/// </summary>
public sealed class BraskSaveStoreTests : StoreFixture
{
    /// <summary>
    /// Only clears varies, so the number read back tells which copy was served: 1 for the first
    /// write, 2 for the second, 77 for a decoy file.
    /// </summary>
    private static BraskContractHistory History(int clears) => new() { clears = clears, bestRound = 7, bestValue = 1234.5 };

    /// <summary>
    /// The rows show letters, digits, underscore and hyphen accepted. A dot, a space and a
    /// non-ASCII letter are refused, and null gives false instead of an exception.
    /// </summary>
    [Theory]
    [InlineData("run", true)]
    [InlineData("a_B-9", true)]
    [InlineData("", false)]
    [InlineData(null, false)]
    [InlineData("run.json", false)]
    [InlineData("run 2", false)]
    [InlineData("rün", false)]
    public void Document_names_are_ascii_words_only(string? name, bool valid)
    {
        Assert.Equal(valid, BraskSaveValidation.ValidDocumentName(name));
        if (!valid)
        {
            // A refused name ends the call early: nothing is read or written, and LastError stays
            // clear because no document failed.
            Assert.Null(BraskSaveStore.Read<BraskContractHistory>(name!));
            Assert.False(BraskSaveStore.Write(name!, History(1)));
            Assert.Equal("", BraskSaveStore.LastError);
        }
    }

    /// <summary>
    /// Both sides of the limit are tried, so a change from "at most 64" to "less than 64" would
    /// fail here.
    /// </summary>
    [Fact]
    public void Name_length_limit_is_64()
    {
        Assert.True(BraskSaveValidation.ValidDocumentName(new string('a', 64)));
        Assert.False(BraskSaveValidation.ValidDocumentName(new string('a', 65)));
    }

    /// <summary>
    /// The prefix check pins the field order and shows that the payload is a JSON string inside the
    /// envelope, not a nested object.
    /// </summary>
    [Fact]
    public void Envelope_holds_version_payload_and_checksum()
    {
        Assert.True(BraskSaveStore.Write("contracts", History(3)));
        var raw = Raw("contracts")!;
        Assert.StartsWith("{\"version\":1,\"payload\":\"", raw, StringComparison.Ordinal);
        var envelope = Engine.Data.Json.Read<BraskSaveStore.Envelope>(raw)!;
        // SHA-256 gives 32 bytes, and Base64 writes each started group of 3 as 4 characters: 11
        // groups, 44 characters.
        Assert.Equal(44, envelope.checksum!.Length);
        // The hash covers the UTF-8 bytes of the unescaped payload, so it must be taken after the
        // envelope is parsed, not from the raw text.
        Assert.Equal(Convert.ToBase64String(System.Security.Cryptography.SHA256.HashData(Encoding.UTF8.GetBytes(envelope.payload!))), envelope.checksum);
        Assert.Equal(3, BraskSaveStore.Read<BraskContractHistory>("contracts")!.clears);
    }

    /// <summary>
    /// A failed write is remembered until a write of that document succeeds: reading the older stored copy meanwhile
    /// (the saves page reads every slot) does not make the failure forgotten.
    /// </summary>
    [Fact]
    public void A_failed_write_keeps_its_cause_through_reads_until_a_write_succeeds()
    {
        Assert.True(BraskSaveStore.Write("contracts", History(1)));
        // The cast holds only while the tests run on the in-memory backend; its FailSaves switch
        // stands for a full disk.
        var backend = (Engine.Data.MemoryPrefsBackend)Engine.Data.Prefs.Current.Backend;
        backend.FailSaves = true;
        Assert.False(BraskSaveStore.Write("contracts", History(2)));
        var cause = BraskSaveStore.ErrorOf("contracts");
        Assert.Contains("No space left on device", cause, StringComparison.Ordinal);

        // The failed write left the first copy in place, so this read succeeds, and that success
        // must not clear the recorded cause.
        Assert.Equal(1, BraskSaveStore.Read<BraskContractHistory>("contracts")!.clears);
        Assert.Equal(cause, BraskSaveStore.ErrorOf("contracts"));

        backend.FailSaves = false;
        Assert.True(BraskSaveStore.Write("contracts", History(2)));
        Assert.Equal("", BraskSaveStore.ErrorOf("contracts"));
    }

    /// <summary>
    /// The backup is compared as raw text, so rotation has to carry the old envelope over unchanged
    /// rather than encode the record again.
    /// </summary>
    [Fact]
    public void Two_writes_rotate_into_the_backup()
    {
        BraskSaveStore.Write("contracts", History(1));
        var first = Raw("contracts");
        BraskSaveStore.Write("contracts", History(2));
        Assert.Equal(first, Raw("contracts", backup: true));
        Assert.Equal(2, BraskSaveStore.Read<BraskContractHistory>("contracts")!.clears);
    }

    /// <summary>
    /// Each row gives a label, a function from the good envelope to the damaged one, the expected
    /// verdict and the expected reason. A null reason leaves the wording unchecked. Envelope
    /// versions 0 and 2 lie on either side of the accepted 1: the lower is damage, the higher is
    /// Newer. The oversize row is one byte past the limit and must be reported for its size,
    /// although its spaces are not valid JSON either.
    /// </summary>
    public static TheoryData<string, Func<string, string>, BraskSaveStore.SlotKind, string?> Damage()
    {
        var payload = Engine.Data.Json.Write(History(9));
        return new()
        {
            { "flipped byte", good => FlipInPayload(good), BraskSaveStore.SlotKind.Bad, "Invalid save envelope" },
            { "wrong checksum", _ => Envelope(payload, checksum: BraskSaveStore.Hash(payload + " ")), BraskSaveStore.SlotKind.Bad, "Invalid save envelope" },
            { "checksum case", _ => Envelope(payload, checksum: SwapCase(BraskSaveStore.Hash(payload))), BraskSaveStore.SlotKind.Bad, "Invalid save envelope" },
            { "version 0", _ => Envelope(payload, version: 0), BraskSaveStore.SlotKind.Bad, "Invalid save envelope" },
            { "version 2", _ => Envelope(payload, version: 2), BraskSaveStore.SlotKind.Newer, "Save belongs to a newer version" },
            { "truncated", good => good[..(good.Length / 2)], BraskSaveStore.SlotKind.Bad, null },
            { "oversize", _ => new string(' ', BraskSaveStore.MaxBytes + 1), BraskSaveStore.SlotKind.Bad, "Oversized save" },
            { "not JSON", _ => "<save/>", BraskSaveStore.SlotKind.Bad, null },
            { "JSON null", _ => "null", BraskSaveStore.SlotKind.Bad, "Invalid save envelope" },
            { "empty payload", _ => Envelope(""), BraskSaveStore.SlotKind.Bad, "Invalid save envelope" },
            { "payload not a record", _ => Envelope("[1,2]"), BraskSaveStore.SlotKind.Bad, null },
            { "payload null", _ => Envelope("null"), BraskSaveStore.SlotKind.Bad, "Empty save" },
        };
    }

    /// <summary>
    /// After two writes the current copy holds 2 and the backup 1. Damage to the current one makes
    /// the read return 1 and put the backup's text in its place; a newer version stops the read
    /// instead.
    /// </summary>
    [Theory]
    [MemberData(nameof(Damage))]
    public void Damaged_current_copy_recovers_from_intact_backup(string label, Func<string, string> damage, BraskSaveStore.SlotKind kind, string? error)
    {
        // The reason is not compared here, since a recovered read leaves LastError clear; the
        // parameter exists because the rows are shared with the other tests.
        _ = error;
        BraskSaveStore.Write("contracts", History(1));
        BraskSaveStore.Write("contracts", History(2));
        var backup = Raw("contracts", backup: true)!;
        PutRaw("contracts", damage(Raw("contracts")!));

        var read = BraskSaveStore.Read<BraskContractHistory>("contracts");

        if (kind == BraskSaveStore.SlotKind.Newer)
        {
            // A newer copy is never replaced by an older one, whatever the backup holds.
            Assert.Null(read);
            Assert.True(BraskSaveStore.IsProtected("contracts"), label);
            Assert.Equal(backup, Raw("contracts", backup: true));
            return;
        }

        Assert.Equal(1, read!.clears);
        Assert.True(BraskSaveStore.Recovered);
        Assert.False(BraskSaveStore.IsProtected("contracts"));
        Assert.Equal("", BraskSaveStore.LastError);
        Assert.Equal(backup, Raw("contracts"));
        // The repair copies the backup and does not rotate. Rotating would put the damaged text
        // into the backup and lose the only intact copy.
        Assert.Equal(backup, Raw("contracts", backup: true));
        Assert.True(LogLines.Contains(LogLevel.Warning, "BraskTax save read: contracts: "), label);
    }

    /// <summary>
    /// A single write leaves no backup, so the damaged text is the last copy. The file with 77
    /// clears is a decoy: consulting it would make the read return a record instead of null.
    /// </summary>
    [Theory]
    [MemberData(nameof(Damage))]
    public void Damaged_copy_without_backup_is_protected_and_kept(string label, Func<string, string> damage, BraskSaveStore.SlotKind kind, string? error)
    {
        BraskSaveStore.Write("contracts", History(5));
        var damaged = damage(Raw("contracts")!);
        PutRaw("contracts", damaged);
        PutFile("contracts.json", Envelope(Engine.Data.Json.Write(History(77))));

        Assert.Null(BraskSaveStore.Read<BraskContractHistory>("contracts"));

        Assert.True(BraskSaveStore.IsProtected("contracts"), label);
        Assert.StartsWith("contracts: ", BraskSaveStore.LastError, StringComparison.Ordinal);
        if (error != null)
        {
            Assert.Equal("contracts: " + error, BraskSaveStore.LastError);
        }

        // Damage is logged and a newer version is not, so the two sides are equal for both
        // verdicts.
        Assert.Equal(kind == BraskSaveStore.SlotKind.Newer, !LogLines.Contains("BraskTax save read: contracts"));

        // Neither a write nor a later read replaces the damaged copy; the legacy file is not consulted.
        Assert.False(BraskSaveStore.Write("contracts", History(6)));
        // A refused deferred write reports through its return value alone; calling the callback
        // would fail the test.
        Assert.False(BraskSaveStore.WriteDeferred("contracts", History(6), _ => Assert.Fail("callback")));
        Assert.Null(BraskSaveStore.Read<BraskContractHistory>("contracts"));
        Assert.Equal(damaged, Raw("contracts"));
        Assert.Null(Raw("contracts", backup: true));

        // The reset lifts the protection without touching the stored text. The next write then
        // rotates the damaged copy into the backup, so it is still there after the player starts
        // anew.
        BraskSaveStore.AllowExplicitReset("contracts");
        Assert.Equal("", BraskSaveStore.LastError);
        Assert.True(BraskSaveStore.Write("contracts", History(6)));
        Assert.Equal(damaged, Raw("contracts", backup: true));
    }

    /// <summary>
    /// The current copy always gets the flipped byte, while the backup takes each kind of damage in
    /// turn. The slot must end up protected with both texts unchanged.
    /// </summary>
    [Theory]
    [MemberData(nameof(Damage))]
    public void Damaged_backup_behind_a_damaged_current_copy_is_protected_and_both_are_kept(string label, Func<string, string> damage, BraskSaveStore.SlotKind kind, string? error)
    {
        BraskSaveStore.Write("contracts", History(1));
        BraskSaveStore.Write("contracts", History(2));
        var current = FlipInPayload(Raw("contracts")!);
        var backup = damage(Raw("contracts", backup: true)!);
        PutRaw("contracts", current);
        PutRaw("contracts", backup, backup: true);
        PutFile("contracts.json", Envelope(Engine.Data.Json.Write(History(77))));

        Assert.Null(BraskSaveStore.Read<BraskContractHistory>("contracts"));

        // The backup's verdict is the last word: a newer one names the version, damage its own reason.
        Assert.True(BraskSaveStore.IsProtected("contracts"), label);
        Assert.False(BraskSaveStore.Recovered);
        if (error != null)
        {
            Assert.Equal("contracts: " + error, BraskSaveStore.LastError);
        }

        // The current copy's reason goes to the log, as LastError has room only for the backup's.
        Assert.True(LogLines.Contains(LogLevel.Warning, "BraskTax save read: contracts: Invalid save envelope"), label);
        Assert.False(BraskSaveStore.Write("contracts", History(3)));
        Assert.Null(BraskSaveStore.Read<BraskContractHistory>("contracts"));
        Assert.Equal(current, Raw("contracts"));
        Assert.Equal(backup, Raw("contracts", backup: true));
        Assert.Equal(kind == BraskSaveStore.SlotKind.Newer, BraskSaveStore.LastError.EndsWith("newer version", StringComparison.Ordinal));
    }

    [Fact]
    public void Saves_and_reads_of_a_large_run_build_no_copy_of_its_text_beside_the_stored_one()
    {
        var run = BraskSaveStoreFuzzTests.RealRun(40);
        // A char takes two bytes, so passing 85,000 bytes means a payload of more than 42,500
        // characters.
        var payloadBytes = Engine.Data.Json.Write(run).Length * sizeof(char);
        Assert.True(payloadBytes > 85_000, "the run must be past the large-object threshold");
        // One write and one read come before the measuring, so that first-use costs such as
        // buffers are already paid.
        BraskSaveStore.Write("run", run);
        BraskSaveStore.Read<BraskSavedRun>("run");

        // An unchanged run keeps its stored text: nothing large is made.
        var unchanged = Allocated(() => BraskSaveStore.Write("run", run));
        Assert.True(unchanged < 8_000, $"unchanged save allocated {unchanged} B");

        // A changed run makes its stored copy and nothing else of that size.
        var changed = Allocated(() =>
        {
            // The change belongs inside the measured action. Made once outside, it would leave the
            // second and third tries unchanged, and the least of the three would measure the wrong
            // case.
            run.campaign!.wallet += 1;
            BraskSaveStore.Write("run", run);
        });
        var stored = Raw("run")!.Length * sizeof(char);
        Assert.True(changed < stored + 8_000, $"changed save allocated {changed} B for a {stored} B copy");

        // A read makes the records, not a copy of the payload.
        BraskSavedRun? back = null;
        var read = Allocated(() => back = BraskSaveStore.Read<BraskSavedRun>("run"));
        // A copy of the payload alone would cost payloadBytes, so staying below half of that rules
        // one out.
        Assert.True(read < payloadBytes / 2, $"read allocated {read} B for a {payloadBytes} B payload");
        Assert.Equal(run.campaign!.wallet, back!.campaign!.wallet);
        Assert.Equal(40, back.swords!.Count);
    }

    /// <summary>
    /// The counter covers the calling thread only, so the action must do its work there. It runs
    /// three times, and its side effects happen three times too.
    /// </summary>
    private static long Allocated(Action action)
    {
        // The least of a few tries: a one-off runtime allocation (a first call, a pool refill) is not the save's own.
        var least = long.MaxValue;
        for (var i = 0; i < 3; i++)
        {
            var before = GC.GetAllocatedBytesForCurrentThread();
            action();
            least = Math.Min(least, GC.GetAllocatedBytesForCurrentThread() - before);
        }

        return least;
    }

    /// <summary>
    /// Unlike damaged text, an empty copy does not protect the slot, so the following write goes
    /// through.
    /// </summary>
    [Fact]
    public void Empty_current_copy_reads_as_missing()
    {
        PutRaw("contracts", "");
        Assert.Null(BraskSaveStore.Read<BraskContractHistory>("contracts"));
        Assert.False(BraskSaveStore.IsProtected("contracts"));
        Assert.Equal("", BraskSaveStore.LastError);
        Assert.True(BraskSaveStore.Write("contracts", History(1)));
    }

    [Fact]
    public void Missing_copy_imports_legacy_file_once()
    {
        // With no current copy, an unreadable backup must neither block the import nor protect the
        // slot.
        PutRaw("contracts", "garbage", backup: true);
        var legacy = Envelope(Engine.Data.Json.Write(History(4)));
        PutFile("contracts.json", legacy);

        Assert.Equal(4, BraskSaveStore.Read<BraskContractHistory>("contracts")!.clears);

        // The import stores the file's text as it stands and leaves the file on disk. It logs at
        // Info and does not count as a recovery.
        Assert.Equal(legacy, Raw("contracts"));
        Assert.False(BraskSaveStore.Recovered);
        Assert.True(File.Exists(Path.Combine(Root, "contracts.json")));
        Assert.True(LogLines.Contains(LogLevel.Info, "BraskTax save imported: contracts"));
    }

    /// <summary>
    /// The main file is broken and its .previous twin is intact, so the record comes from the older
    /// one and Recovered is set, unlike a plain import.
    /// </summary>
    [Fact]
    public void Legacy_backup_is_a_restoration()
    {
        PutFile("tutorial.json", "{broken");
        PutFile("tutorial.json.previous", Envelope("{\"completed\":true}"));

        Assert.True(BraskSaveStore.Read<BraskTutorialProfile>("tutorial")!.completed);
        Assert.True(BraskSaveStore.Recovered);
        Assert.False(BraskSaveStore.IsProtected("tutorial"));
    }

    [Fact]
    public void Damaged_legacy_files_protect()
    {
        PutFile("tutorial.json", "{broken");
        Assert.Null(BraskSaveStore.Read<BraskTutorialProfile>("tutorial"));
        Assert.True(BraskSaveStore.IsProtected("tutorial"));

        // Here only the .previous file exists. Its damage still protects the document, which must
        // not pass for one that was never saved.
        PutFile("codex.json.previous", "{broken");
        Assert.Null(BraskSaveStore.Read<BraskDiscoveries>("codex"));
        Assert.True(BraskSaveStore.IsProtected("codex"));
    }

    [Fact]
    public void Oversized_legacy_file_is_damaged()
    {
        using (var file = File.Create(Path.Combine(Root, "contracts.json")))
        {
            // Setting the length makes a file one byte over the limit without building its content
            // in memory.
            file.SetLength(BraskSaveStore.MaxBytes + 1L);
        }

        Assert.Null(BraskSaveStore.Read<BraskContractHistory>("contracts"));
        Assert.Equal("contracts: Oversized save", BraskSaveStore.LastError);
    }

    /// <summary>
    /// The size is checked before anything is stored: the refused write leaves the current copy as
    /// it was and records the reason.
    /// </summary>
    [Fact]
    public void Oversized_envelope_is_refused_on_write()
    {
        BraskSaveStore.Write("contracts", History(1));
        var before = Raw("contracts");
        var huge = new BraskSettlementCarry();
        // Counted in UTF-8 bytes: half as many two-byte characters are already too many.
        huge.uses.Add(new BraskUseStack { id = new string('é', BraskSaveStore.MaxBytes / 2), count = 1 });

        Assert.False(BraskSaveStore.Write("contracts", huge));

        Assert.Equal(before, Raw("contracts"));
        Assert.Equal("contracts: Oversized save", BraskSaveStore.LastError);
        Assert.True(LogLines.Contains(LogLevel.Warning, "BraskTax save write: contracts: Oversized save"));
    }

    /// <summary>
    /// A run document under a valid checksum whose campaign is null or missing is no run the game wrote (every run it
    /// writes holds one, a discarded slot's too): it is refused as damaged, not read as a new run at round 1. The copy
    /// before it serves; with both copies so, the slot is protected and both are kept. Inactive, it stays valid.
    /// </summary>
    [Theory]
    [InlineData("null")]
    [InlineData("missing")]
    public void A_run_without_its_campaign_under_a_valid_checksum_is_refused_as_damaged_and_kept(string campaign)
    {
        var good = BraskSaveValidationTests.ValidRun();
        good.campaign!.round = 7;
        good.campaign.wallet = 900;
        Assert.True(BraskSaveStore.Write("run", good));
        good.campaign.round = 8;
        Assert.True(BraskSaveStore.Write("run", good));
        // The checksum is computed over the altered payload, so the refusal has to come from the
        // check of the run itself.
        var forged = Envelope(WithoutCampaign(Engine.Data.Json.Write(good), campaign));
        PutRaw("run", forged);

        // The backup holds round 7, since the second write stored round 8. A missing campaign
        // gives (0, 0), which fails the comparison instead of raising a null reference.
        Assert.Equal((7, 900.0), BraskSaveStore.Read<BraskSavedRun>("run")!.campaign is { } back ? (back.round, back.wallet) : default);
        Assert.True(LogLines.Contains(LogLevel.Warning, "BraskTax save read: run: Invalid run structure or numeric data"));

        // The read above replaced the current copy with the backup, so the forged text has to be
        // put back in both places.
        PutRaw("run", forged);
        PutRaw("run", forged, backup: true);
        Assert.Null(BraskSaveStore.Read<BraskSavedRun>("run"));
        Assert.True(BraskSaveStore.IsProtected("run"));
        Assert.Equal("run: Invalid run structure or numeric data", BraskSaveStore.LastError);
        Assert.Contains(forged, File.ReadAllText(BraskSaveStore.KeptAside("run")!), StringComparison.Ordinal);
        Assert.False(BraskSaveStore.Write("run", BraskSaveValidationTests.ValidRun()));
        Assert.Equal(forged, Raw("run"));

        // Decode is called directly, which judges the envelope without touching the stored slot. A
        // newly made run is inactive, so the missing campaign is accepted.
        var inactive = BraskSaveStore.Decode(Envelope(WithoutCampaign(Engine.Data.Json.Write(new BraskSavedRun()), campaign)), typeof(BraskSavedRun));
        Assert.Equal(BraskSaveStore.SlotKind.Ok, inactive.Kind);
        Assert.Null(((BraskSavedRun)inactive.Record!).campaign);
    }

    /// <summary>
    /// Sets the campaign to null when asked for "null" and removes the property for any other
    /// value, because a JSON reader may treat the two differently.
    /// </summary>
    private static string WithoutCampaign(string payload, string campaign)
    {
        var document = System.Text.Json.Nodes.JsonNode.Parse(payload)!.AsObject();
        if (campaign == "null")
        {
            document["campaign"] = null;
        }
        else
        {
            document.Remove("campaign");
        }

        return document.ToJsonString();
    }

    /// <summary>
    /// The envelope version is current here; the newer mark is the schema inside the payload. The
    /// first write leaves an intact backup, which must not be used in its place.
    /// </summary>
    [Fact]
    public void Newer_run_schema_protects_the_slot_even_with_intact_backup()
    {
        var run = new BraskSavedRun();
        BraskSaveStore.Write("run2", run);
        run.schema = 3;
        BraskSaveStore.Write("run2", run);

        Assert.Null(BraskSaveStore.Read<BraskSavedRun>("run2"));
        Assert.True(BraskSaveStore.IsProtected("run2"));
        Assert.Equal("run2: Save belongs to a newer version", BraskSaveStore.LastError);
    }

    /// <summary>
    /// The result starts as null, so a callback that never ran differs from one reporting false. It
    /// is checked right after the call, which requires the callback to run before WriteDeferred
    /// returns.
    /// </summary>
    [Fact]
    public void Write_deferred_writes_at_once_and_reports()
    {
        bool? reported = null;
        Assert.True(BraskSaveStore.WriteDeferred("contracts", History(1), ok => reported = ok));
        Assert.True(reported);
        Assert.False(BraskSaveStore.DeferredBusy);
    }

    /// <summary>
    /// Two writes fill both the current copy and the backup, and three files cover the older names,
    /// so every place a copy can be is occupied before the delete.
    /// </summary>
    [Fact]
    public void Delete_removes_every_copy_and_protection()
    {
        BraskSaveStore.Write("tutorial", new BraskTutorialProfile());
        BraskSaveStore.Write("tutorial", new BraskTutorialProfile { completed = true });
        PutFile("tutorial.json", "x");
        PutFile("tutorial.json.previous", "x");
        PutFile("tutorial.json.tmp", "x");
        PutRaw("codex", "bad");
        BraskSaveStore.Read<BraskDiscoveries>("codex");

        Assert.True(BraskSaveStore.Delete("tutorial"));
        Assert.True(BraskSaveStore.Delete("codex"));
        // The second delete finds nothing left and says so with false.
        Assert.False(BraskSaveStore.Delete("tutorial"));

        Assert.Null(Raw("tutorial"));
        Assert.Null(Raw("tutorial", backup: true));

        // The damaged codex was kept aside when it was protected; that file is never deleted.
        Assert.Equal(["codex" + BraskSaveStore.KeptSuffix], Directory.GetFiles(Root).Select(Path.GetFileName));
        Assert.False(BraskSaveStore.IsProtected("codex"));
        Assert.Equal("", BraskSaveStore.LastError);
    }

    [Fact]
    public void Clear_persisted_counts_documents_and_forgets_the_slot()
    {
        // A tutorial record is stored under "run" on purpose of the count alone: ClearPersisted
        // counts documents, whatever record they hold.
        BraskSaveStore.Write("run", new BraskTutorialProfile());
        BraskSaveStore.Write("settings", new BraskSettingsData());
        BraskSaveSlots.Select(3);

        Assert.Equal(2, BraskSaveStore.ClearPersisted());
        Assert.Equal(1, BraskSaveSlots.Selected);
        Assert.False(BraskSaveStore.Recovered);
    }

    /// <summary>
    /// Slot 1 has the bare name; slots 2 and 3 append their number.
    /// </summary>
    [Theory]
    [InlineData(1, "run")]
    [InlineData(2, "run2")]
    [InlineData(3, "run3")]
    public void Slots_name_their_documents(int slot, string document)
    {
        Assert.Equal(document, BraskSaveSlots.Document(slot));
        BraskSaveSlots.Select(slot);
        Assert.Equal(slot, BraskSaveSlots.Selected);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(4)]
    [InlineData(-1)]
    public void Slots_outside_one_to_three_raise(int slot)
    {
        // Slot 2 is chosen first because 1 is the selection after a clear: a failed Select that
        // fell back to it would be noticed.
        BraskSaveSlots.Select(2);
        var error = Assert.Throws<ArgumentOutOfRangeException>(() => BraskSaveSlots.Select(slot));
        Assert.Equal("slot", error.ParamName);
        Assert.Throws<ArgumentOutOfRangeException>(() => BraskSaveSlots.Document(slot));
        Assert.Equal(2, BraskSaveSlots.Selected);
    }

    /// <summary>
    /// Turns the first "clears" into "Clears". The text stays valid JSON of the same length, so
    /// only the checksum can reveal the change. The envelope must contain that word, or the index
    /// is -1 and the assignment throws.
    /// </summary>
    private static string FlipInPayload(string envelope)
    {
        var at = envelope.IndexOf("clears", StringComparison.Ordinal);
        var chars = envelope.ToCharArray();
        chars[at] = 'C';
        return new string(chars);
    }

    /// <summary>
    /// Changes the case of the first letter only and returns text without letters unchanged. Base64
    /// is case-sensitive, so the result stands for other bytes, and a comparison that ignored case
    /// would wrongly accept it.
    /// </summary>
    private static string SwapCase(string text)
    {
        var chars = text.ToCharArray();
        for (var i = 0; i < chars.Length; i++)
        {
            if (char.IsLetter(chars[i]))
            {
                chars[i] = char.IsUpper(chars[i]) ? char.ToLowerInvariant(chars[i]) : char.ToUpperInvariant(chars[i]);
                break;
            }
        }

        return new string(chars);
    }
}
