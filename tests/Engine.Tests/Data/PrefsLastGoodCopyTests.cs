using System.Text;
using Engine.Data;
using TestSupport;

namespace Engine.Tests.Data;

/// <summary>The store file's last good copy beside it, and what a save that cannot write does.</summary>
public sealed class PrefsLastGoodCopyTests : IDisposable
{
    private readonly string folder = Path.Combine(Path.GetTempPath(), "prefs-copy-" + Guid.NewGuid().ToString("N"));
    private readonly RecordingLogSink log = new();
    private readonly FlowLogCapture capture;

    public PrefsLastGoodCopyTests()
    {
        Directory.CreateDirectory(folder);
        capture = new FlowLogCapture(log);
    }

    public void Dispose()
    {
        capture.Dispose();
        Directory.Delete(folder, recursive: true);
    }

    private string StoreFile => Path.Combine(folder, PrefsFileBackend.FileName);

    private string PreviousFile => StoreFile + PrefsFileBackend.PreviousSuffix;

    private PrefsStore Open() => new(new PrefsFileBackend(folder));

    // Two good saves: the file holds round 2, its last good copy round 1.
    private void SaveTwoRounds()
    {
        var store = Open();
        store.SetString("BraskTax.Save.codex", "最佳 sword 入册");
        store.SetInt("round", 1);
        Assert.True(store.Save());
        store.SetInt("round", 2);
        Assert.True(store.Save());
    }

    [Fact]
    public void Each_good_save_turns_the_file_before_it_into_the_last_good_copy()
    {
        SaveTwoRounds();
        Assert.Equal(2, Open().GetInt("round"));
        File.Delete(StoreFile);

        // A crash between the two renames of a save leaves only the copy: the store reads it without alarm.
        var store = Open();
        Assert.Equal(1, store.GetInt("round"));
        Assert.Equal(PrefsLoadOutcome.Clean, store.LoadOutcome);
        Assert.DoesNotContain(log.Entries, e => e.Level >= LogLevel.Warning && e.Text.Contains("Preference", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData(0.5)]
    [InlineData(0.1)]
    [InlineData(0.97)]
    [InlineData(0.0)]
    public void A_file_cut_short_or_emptied_is_kept_aside_and_the_last_good_copy_serves(double kept)
    {
        SaveTwoRounds();
        var bytes = File.ReadAllBytes(StoreFile);
        File.WriteAllBytes(StoreFile, bytes[..(int)(bytes.Length * kept)]);

        var store = Open();
        Assert.Equal(PrefsLoadOutcome.Restored, store.LoadOutcome);
        Assert.Equal(1, store.GetInt("round"));
        Assert.Equal("最佳 sword 入册", store.GetString("BraskTax.Save.codex"));
        Assert.Equal(bytes[..(int)(bytes.Length * kept)], File.ReadAllBytes(StoreFile + PrefsFileBackend.DamagedSuffix));

        // The copy is not rotated away by the next save: the damaged file is gone, so nothing takes its place.
        var copy = File.ReadAllBytes(PreviousFile);
        store.SetInt("round", 3);
        Assert.True(store.Save());
        Assert.Equal(copy, File.ReadAllBytes(PreviousFile));
        Assert.Equal(3, Open().GetInt("round"));
    }

    [Fact]
    public void Both_files_damaged_start_an_empty_store_that_says_so_and_keeps_both()
    {
        SaveTwoRounds();
        File.WriteAllText(StoreFile, "{\"entries\":[{\"key\":\"ro");
        File.WriteAllText(PreviousFile, string.Empty);

        var store = Open();
        Assert.Equal(PrefsLoadOutcome.Lost, store.LoadOutcome);
        Assert.Empty(store.Keys);
        Assert.True(log.Contains(LogLevel.Error, "no good copy"));
        Assert.True(File.Exists(StoreFile + PrefsFileBackend.DamagedSuffix));
        Assert.True(File.Exists(PreviousFile + PrefsFileBackend.DamagedSuffix));
    }

    /// <summary>
    /// A file that cannot be read (a link to nothing; no permission to read it, which the superuser always has, so
    /// there the read is made to fail), or one damaged whose kept name is taken (by a folder), is kept under a free
    /// name: the last good copy serves, the load says so, and saves go on.
    /// </summary>
    [Theory]
    [InlineData("link to nothing")]
    [InlineData("unreadable")]
    [InlineData("damaged, its kept name a folder")]
    public void A_file_that_cannot_be_read_or_kept_under_its_name_is_kept_under_a_free_one_and_the_last_good_copy_serves(string kind)
    {
        SaveTwoRounds();
        var kept = StoreFile + PrefsFileBackend.DamagedSuffix;
        Func<string, string>? read = null;
        if (kind == "link to nothing")
        {
            File.Delete(StoreFile);
            File.CreateSymbolicLink(StoreFile, Path.Combine(folder, "gone"));
        }
        else if (kind == "unreadable" && (Environment.IsPrivilegedProcess || OperatingSystem.IsWindows()))
        {
            read = path => path == StoreFile ? throw new UnauthorizedAccessException($"Access to the path '{path}' is denied.") : File.ReadAllText(path);
        }
        else if (kind == "unreadable" && !OperatingSystem.IsWindows())
        {
            File.SetUnixFileMode(StoreFile, UnixFileMode.None);
        }
        else
        {
            File.WriteAllText(StoreFile, "{\"entries\":[{\"key\":\"ro");
            Directory.CreateDirectory(kept);
            kept += ".1";
        }

        var store = new PrefsStore(new PrefsFileBackend(folder, readText: read));

        Assert.Equal(PrefsLoadOutcome.Restored, store.LoadOutcome);
        Assert.Equal(1, store.GetInt("round"));
        Assert.Equal(kind == "link to nothing", File.ResolveLinkTarget(kept, returnFinalTarget: false) != null);
        Assert.True(Path.Exists(kept), kind + " was not kept as " + Path.GetFileName(kept));
        Assert.False(Path.Exists(StoreFile + ".tmp"));
        store.SetInt("round", 3);
        Assert.True(store.Save());
        var next = Open();
        Assert.Equal(PrefsLoadOutcome.Clean, next.LoadOutcome);
        Assert.Equal(3, next.GetInt("round"));
    }

    [Fact]
    public void A_save_that_fails_before_its_rename_leaves_file_and_copy_as_they_were()
    {
        SaveTwoRounds();
        var file = File.ReadAllBytes(StoreFile);
        var copy = File.ReadAllBytes(PreviousFile);
        var backend = new PrefsFileBackend(folder) { BeforeReplace = _ => throw new IOException("power cut") };
        var store = new PrefsStore(backend);
        store.SetInt("round", 9);
        Assert.False(store.Save());

        Assert.Equal(file, File.ReadAllBytes(StoreFile));
        Assert.Equal(copy, File.ReadAllBytes(PreviousFile));
        Assert.False(File.Exists(backend.TempPath));
    }

    [Fact]
    public void A_save_syncs_its_folder_once_both_renames_are_in_place()
    {
        SaveTwoRounds();
        var synced = new List<(string Folder, int Round, int Copy, bool Temp)>();
        var store = new PrefsStore(new PrefsFileBackend(folder, Record));
        store.SetInt("round", 3);

        Assert.True(store.Save());
        Assert.Equal([(folder, 3, 2, false)], synced);

        bool Record(string at, out string reason)
        {
            reason = string.Empty;
            synced.Add((at, Round(StoreFile), Round(PreviousFile), File.Exists(StoreFile + ".tmp")));
            return true;
        }
    }

    [Fact]
    public void A_save_whose_folder_will_not_sync_is_a_failed_save_that_says_why()
    {
        var store = new PrefsStore(new PrefsFileBackend(folder, Refuse));
        store.SetInt("round", 1);

        Assert.False(store.Save());
        Assert.Contains(log.Entries, e => e.Level == LogLevel.Error && e.Text == "Preference store could not be saved: the disk went away");

        static bool Refuse(string at, out string reason)
        {
            reason = "the disk went away";
            return false;
        }
    }

    [Fact]
    public void A_real_folder_syncs_and_a_missing_one_is_refused_where_folders_sync()
    {
        Assert.True(FolderSync.Flush(folder, out var reason), reason);

        var missing = FolderSync.Flush(Path.Combine(folder, "gone"), out reason);

        Assert.Equal(!OperatingSystem.IsLinux(), missing);
        Assert.Equal(OperatingSystem.IsLinux(), reason.StartsWith("the folder could not be opened", StringComparison.Ordinal));
    }

    // The round a store file holds, read from its text as it stands on disk.
    private static int Round(string file)
    {
        var text = File.ReadAllText(file);
        var at = text.IndexOf("\"key\":\"round\"", StringComparison.Ordinal);
        var number = text.IndexOf("\"number\":", at, StringComparison.Ordinal) + 9;
        return text[number] - '0';
    }

    [Fact]
    public void A_value_set_to_what_it_holds_marks_nothing_to_save()
    {
        var backend = new MemoryPrefsBackend();
        backend.Preload("name", "铁匠");
        backend.Preload("power", 3);
        var store = new PrefsStore(backend);
        store.SetString("name", "铁匠");
        store.SetInt("power", 3);
        Assert.False(store.HasUnsavedChanges);

        // The same text under an integer key is a change of type, and so is the reverse.
        store.SetString("power", "3");
        Assert.True(store.HasUnsavedChanges);
    }

    [Fact]
    public void A_lasting_write_failure_is_logged_once_and_its_count_when_saving_works_again()
    {
        var backend = new PrefsFileBackend(folder);
        var store = new PrefsStore(backend);

        // A folder where the temporary file belongs stands in for a disk that takes no files.
        Directory.CreateDirectory(backend.TempPath);
        for (var i = 0; i < 5; i++)
        {
            store.SetInt("round", i);
            Assert.False(store.Save());
        }

        Assert.Single(log.Entries, e => e.Level == LogLevel.Error && e.Text.Contains("could not be saved", StringComparison.Ordinal));
        Assert.True(Directory.Exists(backend.TempPath));

        Directory.Delete(backend.TempPath);
        Assert.True(store.Save());
        Assert.True(log.Contains(LogLevel.Info, "after 5 failed saves"));
        Assert.Equal(4, Open().GetInt("round"));
    }

    /// <summary>
    /// A temporary file at its name, even one held open, is no good file: the save takes it away and makes its own
    /// (one store writes a folder: another instance is refused the folder), and what the holder writes reaches nothing.
    /// </summary>
    [Fact]
    public void A_temporary_file_left_at_its_name_is_taken_away_by_the_next_save_even_while_held_open()
    {
        var backend = new PrefsFileBackend(folder);
        var store = new PrefsStore(backend);
        store.SetInt("round", 1);
        using (var other = new FileStream(backend.TempPath, FileMode.Create, FileAccess.Write, FileShare.None))
        {
            other.Write(Encoding.UTF8.GetBytes("half of another save"));
            Assert.True(store.Save(), store.LastSaveFailure.Reason);
            other.Write(Encoding.UTF8.GetBytes(" and its end"));
        }

        Assert.False(Path.Exists(backend.TempPath));
        Assert.Equal(1, Open().GetInt("round"));
    }

    /// <summary>
    /// A file larger than any save makes (a sparse 200 MB one, valid text past a store's limit, a device that never
    /// ends) is damaged and never read in: it is kept aside, the last good copy serves, and the load says so.
    /// </summary>
    [Theory]
    [InlineData("sparse", 0L)]
    [InlineData("valid, past the limit", 0L)]
    [InlineData("device", 1L << 20)]
    public void A_file_larger_than_a_save_makes_is_kept_aside_unread_and_the_last_good_copy_serves(string kind, long largest)
    {
        if (kind == "device" && !OperatingSystem.IsLinux())
        {
            return;
        }

        SaveTwoRounds();
        var size = 200L << 20;
        if (kind == "sparse")
        {
            using var file = new FileStream(StoreFile, FileMode.Create, FileAccess.Write);
            file.SetLength(size);
        }
        else if (kind == "device")
        {
            File.Delete(StoreFile);
            File.CreateSymbolicLink(StoreFile, "/dev/zero");
        }
        else
        {
            // Valid and one entry longer than its copy, which is at the limit.
            var text = File.ReadAllText(StoreFile);
            File.WriteAllText(StoreFile, text[..^2] + ",{\"key\":\"pad\",\"kind\":0,\"text\":\"pp\",\"number\":0}]}");
            size = new FileInfo(StoreFile).Length;
            largest = new FileInfo(PreviousFile).Length;
        }

        var before = GC.GetAllocatedBytesForCurrentThread();
        var backend = largest > 0 ? new PrefsFileBackend(folder, largestFile: largest) : new PrefsFileBackend(folder);
        var store = new PrefsStore(backend);
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(PrefsLoadOutcome.Restored, store.LoadOutcome);
        Assert.Equal(1, store.GetInt("round"));
        Assert.True(allocated < (4L << 20) + (2 * backend.LargestFile / 64), $"the load allocated {allocated:N0} B");
        var kept = StoreFile + PrefsFileBackend.DamagedSuffix;
        Assert.Equal(kind == "device", File.ResolveLinkTarget(kept, returnFinalTarget: false) != null);
        if (kind != "device")
        {
            Assert.Equal(size, new FileInfo(kept).Length);
        }

        Assert.Contains(log.Entries, e => e.Level == LogLevel.Warning && e.Text.Contains("larger than", StringComparison.Ordinal));
    }

    [Fact]
    public void A_save_that_would_make_a_file_past_the_limit_fails_and_leaves_file_and_copy_as_they_were()
    {
        SaveTwoRounds();
        var file = File.ReadAllBytes(StoreFile);
        var copy = File.ReadAllBytes(PreviousFile);
        var store = new PrefsStore(new PrefsFileBackend(folder, largestFile: file.Length + 1000));
        store.SetString("ballast", new string('b', 200_000));

        Assert.False(store.Save());
        Assert.Contains($"larger than the {file.Length + 1000:N0} bytes", store.LastSaveFailure.Reason, StringComparison.Ordinal);
        Assert.Equal(file, File.ReadAllBytes(StoreFile));
        Assert.Equal(copy, File.ReadAllBytes(PreviousFile));
        Assert.False(Path.Exists(StoreFile + PrefsFileBackend.TempSuffix));

        // Under the limit again, it saves.
        store.DeleteKey("ballast");
        Assert.True(store.Save());
    }

    [Fact]
    public void A_store_emptied_on_purpose_keeps_no_copy_of_what_it_held()
    {
        SaveTwoRounds();
        var store = Open();
        store.DeleteAll();
        Assert.True(store.Save());
        Assert.False(File.Exists(PreviousFile));
        File.Delete(StoreFile);
        Assert.Empty(Open().Keys);
    }
}
