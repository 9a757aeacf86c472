/*
 * Makes writes of the save store fail at different steps and checks that memory, the preference
 * file and the next start all keep the last good documents. Each test runs on a real file backend
 * in a temporary folder, with the log captured. Failures are provoked from outside, mostly by
 * putting a directory where the backend needs a file. Disposing the preference scope and opening a
 * new backend on the same folder stands for a restart. Other tests follow the count of failed
 * writes with its log lines, and the refusal of an oversized run.
 */
using Engine;
using Engine.Data;
using TestSupport;

namespace Game.Tests.Run;

/// <summary>Writes that fail part-way, on the preference file in a data folder as the app keeps it.</summary>
public sealed class BraskSaveStoreFailureTests : IDisposable
{
    /// <summary>
    /// The GUID gives each test instance its own folder, so tests running side by side do not meet
    /// in one file.
    /// </summary>
    private readonly string folder = Path.Combine(Path.GetTempPath(), "brask-fail-" + Guid.NewGuid().ToString("N"));
    private readonly RecordingLogSink log = new();
    private readonly FlowLogCapture capture;
    private readonly IDisposable folders;
    /// <summary>
    /// Not readonly, because tests dispose it and open another on the same folder to act as a
    /// restart; Dispose then closes whichever is current.
    /// </summary>
    private IDisposable scope;

    public BraskSaveStoreFailureTests()
    {
        // The folder must exist before the file backend is opened on it, and the store's static
        // state is reset before the new scope is used.
        Directory.CreateDirectory(folder);
        BraskSaveStore.ResetStatics();
        scope = Prefs.UseScoped(new PrefsFileBackend(folder));
        folders = AppFolders.UseScoped(folder, Path.Combine(folder, "cache"));
        capture = new FlowLogCapture(log);
    }

    public void Dispose()
    {
        // The scopes close in the reverse order of their opening, and the folder goes last, when
        // nothing is redirected to it any more.
        capture.Dispose();
        folders.Dispose();
        scope.Dispose();
        BraskSaveStore.ResetStatics();
        Directory.Delete(folder, recursive: true);
    }

    private string StoreFile => Path.Combine(folder, PrefsFileBackend.FileName);

    /// <summary>A document with one long text, to make an envelope past the store's size limit.</summary>
    public sealed class Note
    {
        public string? text;
    }

    public static TheoryData<string> Steps => ["encode", "write", "rename", "flush"];

    [Theory]
    [MemberData(nameof(Steps))]
    public void A_write_failing_at_any_step_leaves_memory_and_disk_at_the_last_good_write(string step)
    {
        // Two writes are needed so that both copies exist: clears 2 as the current one and clears
        // 1 as the previous one.
        Assert.True(BraskSaveStore.Write("contracts", new BraskContractHistory { clears = 1 }));
        Assert.True(BraskSaveStore.Write("contracts", new BraskContractHistory { clears = 2 }));
        var current = Prefs.GetString("BraskTax.Save.contracts");
        var backup = Prefs.GetString("BraskTax.Save.contracts.previous");
        var file = File.ReadAllBytes(StoreFile);

        var backend = (PrefsFileBackend)Prefs.Current.Backend;
        bool written;
        switch (step)
        {
            case "encode":
                // MaxBytes letters alone take MaxBytes bytes in UTF-8, so the JSON around them
                // pushes the envelope over the limit before anything is stored.
                written = BraskSaveStore.Write("contracts", new Note { text = new string('x', BraskSaveStore.MaxBytes) });
                break;
            case "write":
                // A directory at the temporary file's path keeps that file from being created. It
                // is removed right after the write, so the later reads meet a normal folder.
                Directory.CreateDirectory(backend.TempPath);
                written = BraskSaveStore.Write("contracts", new BraskContractHistory { clears = 3 });
                Directory.Delete(backend.TempPath);
                break;
            case "rename":
                // The last good copy cannot take the old file's place.
                File.Delete(backend.PreviousPath);
                Directory.CreateDirectory(backend.PreviousPath);
                written = BraskSaveStore.Write("contracts", new BraskContractHistory { clears = 3 });
                Directory.Delete(backend.PreviousPath);
                break;
            default:
                // The hook runs when the temporary file is written but has not yet replaced the
                // store file, so throwing here leaves the old file in place.
                backend.BeforeReplace = _ => throw new IOException("flush failed");
                written = BraskSaveStore.Write("contracts", new BraskContractHistory { clears = 3 });
                backend.BeforeReplace = null;
                break;
        }

        Assert.False(written);
        Assert.StartsWith("contracts: ", BraskSaveStore.LastError, StringComparison.Ordinal);
        Assert.Equal(current, Prefs.GetString("BraskTax.Save.contracts"));
        Assert.Equal(backup, Prefs.GetString("BraskTax.Save.contracts.previous"));
        Assert.Equal(2, BraskSaveStore.Read<BraskContractHistory>("contracts")!.clears);
        // The whole file is compared byte for byte, which also covers entries other than the two
        // read above.
        Assert.Equal(file, File.ReadAllBytes(StoreFile));

        // The next start reads what the last good write left.
        scope.Dispose();
        scope = Prefs.UseScoped(new PrefsFileBackend(folder));
        Assert.Equal(current, Prefs.GetString("BraskTax.Save.contracts"));
        Assert.Equal(2, BraskSaveStore.Read<BraskContractHistory>("contracts")!.clears);
    }

    [Fact]
    public void A_first_write_that_fails_leaves_no_entry_behind()
    {
        var backend = (PrefsFileBackend)Prefs.Current.Backend;
        Directory.CreateDirectory(backend.TempPath);
        Assert.False(BraskSaveStore.Write("tutorial", new BraskTutorialProfile { restarted = true }));
        // With no earlier value to go back to, undoing the write has to remove the keys; an empty
        // entry left behind would fail here.
        Assert.False(Prefs.HasKey("BraskTax.Save.tutorial"));
        Assert.False(Prefs.HasKey("BraskTax.Save.tutorial.previous"));
        Assert.Null(BraskSaveStore.Read<BraskTutorialProfile>("tutorial"));
    }

    /// <summary>
    /// Failed writes in a row log one line, and their count once a write reaches the disk again: a document already
    /// stored as it is (its write needs nothing written) is no sign that writing works.
    /// </summary>
    [Fact]
    public void Failed_writes_in_a_row_log_one_line_then_their_count_when_a_write_works_again()
    {
        var backend = (PrefsFileBackend)Prefs.Current.Backend;
        Assert.True(BraskSaveStore.Write("contracts", new BraskContractHistory { clears = 1 }));
        Directory.CreateDirectory(backend.TempPath);
        for (var i = 0; i < 6; i++)
        {
            // Even passes write codex and odd ones run, so the six failures are counted across
            // documents and not for each one.
            Assert.False(i % 2 == 0 ? BraskSaveStore.Write("codex", new BraskDiscoveries()) : BraskSaveStore.Write("run", new BraskSavedRun()));
        }

        Assert.Equal(6, BraskSaveStore.FailedWrites);
        Assert.Single(log.Entries, e => e.Text.StartsWith("BraskTax save write: ", StringComparison.Ordinal));
        Assert.Single(log.Entries, e => e.Level == LogLevel.Error);

        // This equals the stored document, so it succeeds although the temporary path is still
        // blocked, and the count must stay at 6.
        Assert.True(BraskSaveStore.Write("contracts", new BraskContractHistory { clears = 1 }));
        Assert.Equal(6, BraskSaveStore.FailedWrites);
        Assert.False(log.Contains(LogLevel.Info, "failed writes"));

        Directory.Delete(backend.TempPath);
        // No failed write left a run stored, so this one has to reach the disk; that sets the
        // count to 0 and logs the 6.
        Assert.True(BraskSaveStore.Write("run", new BraskSavedRun()));
        Assert.Equal(0, BraskSaveStore.FailedWrites);
        Assert.True(log.Contains(LogLevel.Info, "after 6 failed writes"));
    }

    /// <summary>
    /// A run at the sword cap is written to the file and read back whole by the next start; one sword more is refused
    /// before it replaces the last run, and the refusal is told apart from a disk that fails.
    /// </summary>
    [Fact]
    public void A_run_at_the_sword_cap_saves_and_restores_and_one_past_it_is_refused_before_it_replaces_the_last_one()
    {
        var run = BraskSaveValidationTests.ValidRun(4096);
        foreach (var sword in run.swords!)
        {
            // Each sword gets texts of its own, so the document grows with the number of swords
            // and the size limit is tested along with the cap.
            sword.effects!.cloneParentStrike = "strike-" + sword.serial;
            sword.effects.lastCloneStrike = "strike-" + sword.serial;
        }

        Assert.True(BraskSaveStore.Write("run", run));
        var stored = Prefs.GetString("BraskTax.Save.run");
        scope.Dispose();
        scope = Prefs.UseScoped(new PrefsFileBackend(folder));
        Assert.Equal(4096, BraskSaveStore.Read<BraskSavedRun>("run")!.swords!.Count);

        // Makes 4097 swords, one past the cap. Validation turns the run down before storing, so
        // the text under the key stays the one read above.
        run.swords.Add(BraskSaveValidationTests.Sword(4097));
        Assert.False(BraskSaveStore.Write("run", run));
        Assert.Equal("run: Invalid run structure or numeric data", BraskSaveStore.LastError);
        Assert.True(BraskSaveStore.Refused("run"));
        Assert.Equal(stored, Prefs.GetString("BraskTax.Save.run"));
        Assert.Equal(4096, BraskSaveStore.Read<BraskSavedRun>("run")!.swords!.Count);
        // A refusal concerns the new document only; the stored one is still good, so its slot must
        // not become protected.
        Assert.False(BraskSaveStore.IsProtected("run"));

        var backend = (PrefsFileBackend)Prefs.Current.Backend;
        Directory.CreateDirectory(backend.TempPath);
        // Back to 4096 swords, so the blocked temporary path is now what makes the write fail, and
        // Refused must turn false again.
        run.swords.RemoveAt(0);
        Assert.False(BraskSaveStore.Write("run", run));
        Assert.False(BraskSaveStore.Refused("run"));
    }
}
