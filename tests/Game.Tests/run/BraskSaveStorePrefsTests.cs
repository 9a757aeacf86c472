/*
 * Checks which preference keys the save store uses, when it flushes them and what remains after a
 * failed or interrupted flush. Most tests use a memory backend whose Saved entries show what was
 * flushed, while Prefs shows the values in memory; comparing the two tells a stored document from
 * one that was only set. The kill test uses a file backend instead and reopens its folder as a
 * restart. The choice of save slot is tested through the same preferences.
 */
using Engine.Data;

namespace Game.Tests.Run;

/// <summary>The store's preference keys and flushes as the backend sees them, and the slot choice.</summary>
public sealed class BraskSaveStorePrefsTests : IDisposable
{
    private readonly MemoryPrefsBackend backend = new();
    private readonly IDisposable scope;
    private readonly string folder = Path.Combine(Path.GetTempPath(), "brask-prefs-" + Guid.NewGuid().ToString("N"));
    private readonly IDisposable folders;

    public BraskSaveStorePrefsTests()
    {
        // The store's static state is cleared before and after each test, because it would
        // otherwise outlive the backend it was built on.
        BraskSaveStore.ResetStatics();
        scope = Prefs.UseScoped(backend);
        folders = AppFolders.UseScoped(folder, Path.Combine(folder, "cache"));
    }

    public void Dispose()
    {
        folders.Dispose();
        scope.Dispose();
        BraskSaveStore.ResetStatics();
        // The constructor only names the folder, so it exists only when a test has put files
        // there.
        if (Directory.Exists(folder))
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    [Fact]
    public void Documents_live_under_their_keys_and_are_flushed()
    {
        Assert.True(BraskSaveStore.Write("contracts", new BraskContractHistory { clears = 1 }));
        Assert.True(BraskSaveStore.Write("contracts", new BraskContractHistory { clears = 2 }));

        var saved = backend.Saved;
        // The payload is JSON text inside a JSON envelope, so its quotes are stored with a
        // backslash, and the search text has to contain those backslashes.
        Assert.Contains("\\\"clears\\\":2", saved["BraskTax.Save.contracts"].Text, StringComparison.Ordinal);
        Assert.Contains("\\\"clears\\\":1", saved["BraskTax.Save.contracts.previous"].Text, StringComparison.Ordinal);
        Assert.Equal(Path.Combine(folder, "Save"), BraskSaveStore.Root);
    }

    [Fact]
    public void Legacy_file_in_the_save_folder_is_imported()
    {
        // Nothing is stored under the preference key yet, so the read has to fall back to this
        // file.
        Directory.CreateDirectory(BraskSaveStore.Root);
        var payload = Json.Write(new BraskTutorialProfile { restarted = true });
        File.WriteAllText(Path.Combine(BraskSaveStore.Root, "tutorial.json"),
            Json.Write(new BraskSaveStore.Envelope { payload = payload, checksum = BraskSaveStore.Hash(payload) }));

        Assert.True(BraskSaveStore.Read<BraskTutorialProfile>("tutorial")!.restarted);
        // Reading alone is enough to move the document: its key is among the flushed entries
        // without any call to Write.
        Assert.True(backend.Saved.ContainsKey("BraskTax.Save.tutorial"));
    }

    [Fact]
    public void A_failed_flush_is_a_failed_write()
    {
        backend.FailSaves = true;
        Assert.False(BraskSaveStore.Write("contracts", new BraskContractHistory()));
        Assert.StartsWith("contracts: ", BraskSaveStore.LastError, StringComparison.Ordinal);
    }

    /// <summary>
    /// Valid slots are 1 to 3: values below go to 1 and 7 goes to 3. The clamping happens in the
    /// getter, so a bad stored number never reaches its callers.
    /// </summary>
    [Theory]
    [InlineData(0, 1)]
    [InlineData(-4, 1)]
    [InlineData(2, 2)]
    [InlineData(7, 3)]
    public void Stored_slot_is_clamped_on_read(int stored, int selected)
    {
        Prefs.SetInt(BraskSaveSlots.Preference, stored);
        Assert.Equal(selected, BraskSaveSlots.Selected);
    }

    [Fact]
    public void Slot_choice_is_stored_and_flushed()
    {
        Assert.Equal(1, BraskSaveSlots.Selected);
        BraskSaveSlots.Select(3);
        Assert.Equal(3, backend.Saved[BraskSaveSlots.Preference].Number);
        BraskSaveSlots.ResetSelection();
        // Resetting removes the key instead of storing 1; the getter gives 1 when the key is
        // missing.
        Assert.False(Prefs.HasKey(BraskSaveSlots.Preference));
        Assert.Equal(1, BraskSaveSlots.Selected);
    }

    [Fact]
    public void A_document_written_again_unchanged_is_neither_stored_nor_flushed_again()
    {
        var first = new BraskContractHistory { clears = 1 };
        var second = new BraskContractHistory { clears = 2 };
        Assert.True(BraskSaveStore.Write("contracts", first));
        Assert.True(BraskSaveStore.Write("contracts", second));
        // Taken after both real writes, so any flush during the hundred repeats would raise the
        // count above it.
        var saves = backend.SaveCount;
        var current = backend.Saved["BraskTax.Save.contracts"].Text;
        for (var i = 0; i < 100; i++)
        {
            Assert.True(BraskSaveStore.Write("contracts", second));
        }

        Assert.Equal(saves, backend.SaveCount);
        // The previous copy is still the one before: an unchanged write does not copy the current copy over it.
        Assert.Contains("\\\"clears\\\":1", backend.Saved["BraskTax.Save.contracts.previous"].Text, StringComparison.Ordinal);
        // Same compares the instance, so even replacing the text with an equal one would fail.
        Assert.Same(current, Prefs.GetString("BraskTax.Save.contracts"));

        // Changes the very object written before. The store must therefore compare contents,
        // because a check by reference would take this for an unchanged write.
        second.clears = 3;
        Assert.True(BraskSaveStore.Write("contracts", second));
        Assert.Equal(saves + 1, backend.SaveCount);
        Assert.Equal(3, BraskSaveStore.Read<BraskContractHistory>("contracts")!.clears);
    }

    [Fact]
    public void A_write_whose_flush_fails_leaves_both_copies_in_memory_as_they_were()
    {
        const string Current = "BraskTax.Save.contracts";
        const string Backup = Current + ".previous";
        backend.FailSaves = true;
        // A failure with nothing stored before has to leave both keys absent.
        Assert.False(BraskSaveStore.Write("contracts", new BraskContractHistory { clears = 1 }));
        Assert.False(Prefs.HasKey(Current));
        Assert.False(Prefs.HasKey(Backup));

        backend.FailSaves = false;
        Assert.True(BraskSaveStore.Write("contracts", new BraskContractHistory { clears = 1 }));
        Assert.True(BraskSaveStore.Write("contracts", new BraskContractHistory { clears = 2 }));
        var current = Prefs.GetString(Current);
        var backup = Prefs.GetString(Backup);

        backend.FailSaves = true;
        // Several failures in a row show that none of them moves the current copy into the backup.
        // If one did, the clears 1 backup would be lost.
        for (var clears = 3; clears < 6; clears++)
        {
            Assert.False(BraskSaveStore.Write("contracts", new BraskContractHistory { clears = clears }));
            Assert.Equal(current, Prefs.GetString(Current));
            Assert.Equal(backup, Prefs.GetString(Backup));
        }

        backend.FailSaves = false;
        Assert.True(BraskSaveStore.Write("contracts", new BraskContractHistory { clears = 6 }));
        // The backup now holds the clears 2 text, the last one that reached the backend, and none
        // of the failed 3 to 5.
        Assert.Equal(current, backend.Saved[Backup].Text);
        Assert.Equal(6, BraskSaveStore.Read<BraskContractHistory>("contracts")!.clears);
    }

    [Fact]
    public void An_unchanged_write_after_a_failed_flush_flushes_the_document()
    {
        Assert.True(BraskSaveStore.Write("contracts", new BraskContractHistory { clears = 1 }));
        backend.FailSaves = true;
        var changed = new BraskContractHistory { clears = 2 };
        // Memory goes back to clears 1 after this failure, so the same document counts as changed
        // when it is written again below.
        Assert.False(BraskSaveStore.Write("contracts", changed));

        backend.FailSaves = false;
        Assert.True(BraskSaveStore.Write("contracts", changed));
        Assert.Contains("\\\"clears\\\":2", backend.Saved["BraskTax.Save.contracts"].Text, StringComparison.Ordinal);
        // A successful write also empties the error left by the failed one.
        Assert.Equal(string.Empty, BraskSaveStore.LastError);
    }

    /// <summary>
    /// Runs written one after another (two of them unchanged), with the app killed while the preference file
    /// is replaced at the given flush: the next start reads the run that was being written or the one before.
    /// </summary>
    [Theory]
    [InlineData(1, false)]
    [InlineData(2, false)]
    [InlineData(2, true)]
    [InlineData(3, true)]
    [InlineData(4, false)]
    public void A_kill_while_saving_leaves_a_readable_current_or_previous_run(int killedFlush, bool halfWritten)
    {
        var disk = Path.Combine(folder, "kill");
        Directory.CreateDirectory(disk);
        // Six writes make four flushes, since the repeated 1 and 3 need none. A kill at flush 3
        // therefore hits round 3 with round 2 written last, and one at flush 4 hits round 4 with
        // round 3 written last.
        int[] rounds = [1, 1, 2, 3, 3, 4];
        var file = new PrefsFileBackend(disk);
        var flushes = 0;
        file.BeforeReplace = temp =>
        {
            // Counts replacements of the file, not calls to Write, so killedFlush skips the
            // unchanged runs.
            if (++flushes == killedFlush)
            {
                if (halfWritten)
                {
                    // Leaves roughly the first half of the temporary file, as if the app had died
                    // while writing it.
                    File.WriteAllText(temp, File.ReadAllText(temp)[..(int)(new FileInfo(temp).Length / 2)]);
                }

                // Throwing before the replacement keeps the old store file, which is what the next
                // start has to read.
                throw new IOException("killed");
            }
        };

        int? lastWritten = null;
        int? killedWhile = null;
        using (Prefs.UseScoped(file))
        {
            foreach (var round in rounds)
            {
                if (!BraskSaveStore.Write("run", Run(round)))
                {
                    killedWhile = round;
                    // A killed app writes nothing more, so the later rounds must not be tried.
                    break;
                }

                lastWritten = round;
            }
        }

        Assert.NotNull(killedWhile);
        // Clearing the static state and opening a new backend means the run below can come only
        // from the disk.
        BraskSaveStore.ResetStatics();
        using (Prefs.UseScoped(new PrefsFileBackend(disk)))
        {
            var read = BraskSaveStore.Read<BraskSavedRun>("run");
            // With the first flush killed there is no earlier run, so the read must give null and
            // not a damaged document.
            if (lastWritten == null)
            {
                Assert.Null(read);
            }
            else
            {
                Assert.NotNull(read);
                // Only the last run whose write returned true is accepted; the interrupted round
                // must not appear, even where its temporary file was complete.
                Assert.Equal(lastWritten, read.campaign!.round);
            }
        }
    }

    private static BraskSavedRun Run(int round)
    {
        var run = BraskSaveValidationTests.ValidRun(2);
        run.campaign!.round = round;
        return run;
    }
}
