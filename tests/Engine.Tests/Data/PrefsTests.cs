/*
 * Tests a preference store through its saves: over a file in a temporary folder, over a backend in
 * memory, and over one that blocks its first write. Most tests set entries, save, and then look at
 * the backend's saved copy or open a second store over the same folder, so they check what was
 * persisted and not just what the first store remembers. The log sink is added before each test
 * and removed after it, which lets the failure tests assert on the logged text.
 */
using Engine.Data;

namespace Engine.Tests.Data;

/// <summary>
/// xUnit builds a new instance for each test and each data row, so folder and log start empty every
/// time.
/// </summary>
public sealed class PrefsTests : IDisposable
{
    private readonly string folder = Path.Combine(Path.GetTempPath(), "prefs-" + Guid.NewGuid().ToString("N"));
    private readonly RecordingLogSink log = new();

    /// <summary>
    /// The folder is made here because the damaged-file test writes into it before any store
    /// exists.
    /// </summary>
    public PrefsTests()
    {
        Directory.CreateDirectory(folder);
        Log.AddSink(log);
    }

    public void Dispose()
    {
        Log.RemoveSink(log);
        Directory.Delete(folder, recursive: true);
    }

    private string StoreFile => Path.Combine(folder, PrefsFileBackend.FileName);

    [Fact]
    public void Operations_keep_one_type_per_key_and_read_defaults_across_types()
    {
        var store = new PrefsStore(new MemoryPrefsBackend());
        // An absent key reads as the empty string unless the caller passes a default.
        Assert.Equal("", store.GetString("k"));
        Assert.Equal("d", store.GetString("k", "d"));
        Assert.Equal(-1, store.GetInt("k", -1));

        store.SetString("k", "line1\nline2");
        Assert.Equal("line1\nline2", store.GetString("k"));
        // Text under a key is not parsed as a number: an integer read of it gives the caller's
        // default, here -1.
        Assert.Equal(-1, store.GetInt("k", -1));

        // Setting the other type replaces the entry, so the text read below falls back to "d".
        store.SetInt("k", 5);
        Assert.Equal(5, store.GetInt("k"));
        Assert.Equal("d", store.GetString("k", "d"));

        // Keys differ by case: "K" is absent while "k" holds 5, and setting or deleting one leaves
        // the other.
        Assert.False(store.HasKey("K"));
        store.SetString("K", "upper");
        Assert.Equal(5, store.GetInt("k"));

        store.DeleteKey("k");
        Assert.False(store.HasKey("k"));
        Assert.True(store.HasKey("K"));
        store.DeleteAll();
        Assert.Empty(store.Keys);
    }

    [Fact]
    public void The_file_is_written_only_on_save_and_read_back_by_the_next_run()
    {
        var store = new PrefsStore(new PrefsFileBackend(folder));
        // Quotes, a line break and Chinese characters must all survive the file's escaping and
        // encoding.
        store.SetString("BraskTax.Save.run", "{\"a\":1}\n简体中文");
        store.SetInt("power", -7);
        store.SetInt("big", int.MaxValue);
        Assert.False(File.Exists(StoreFile));

        Assert.True(store.Save());
        Assert.True(File.Exists(StoreFile));
        Assert.False(File.Exists(StoreFile + ".tmp"));

        // A new store over a new backend shares no memory with the first, so these values can only
        // come from the file.
        var next = new PrefsStore(new PrefsFileBackend(folder));
        Assert.Equal("{\"a\":1}\n简体中文", next.GetString("BraskTax.Save.run"));
        Assert.Equal(-7, next.GetInt("power"));
        Assert.Equal(int.MaxValue, next.GetInt("big"));
        // The entry's type is stored too: text is still no integer after a reload.
        Assert.Equal(-1, next.GetInt("BraskTax.Save.run", -1));
    }

    [Fact]
    public void A_save_of_the_entries_the_backend_already_holds_writes_nothing()
    {
        var backend = new MemoryPrefsBackend();
        backend.Preload("run", "stored");
        var store = new PrefsStore(backend);
        store.SetString("run", "changed");
        // A separate string instance with the same characters: the entries must be compared by
        // content, not by reference.
        store.SetString("run", new string("stored".AsSpan()));
        // A key set and deleted again before the save leaves the entries equal to the backend's.
        store.SetInt("slot", 2);
        store.DeleteKey("slot");
        // The result is true although nothing was written; only the out value tells the two cases
        // apart.
        Assert.True(store.Save(out var written));
        Assert.False(written);
        Assert.Equal(0, backend.SaveCount);
        Assert.False(store.HasUnsavedChanges);

        store.SetString("run", "next");
        Assert.True(store.Save(out written));
        Assert.True(written);
        store.SetString("run", "next");
        Assert.True(store.Save(out written));
        Assert.False(written);
        Assert.Equal(1, backend.SaveCount);
        Assert.Equal("next", backend.Saved["run"].Text);

        // A failed save leaves the backend's copy as it was: the same entries are tried again. Put back as the
        // backend holds them, they save with nothing written.
        store.SetString("run", "last");
        backend.FailSaves = true;
        Assert.False(store.Save(out written));
        Assert.False(written);
        store.SetString("run", "next");
        // The backend still refuses saves here, so a true result shows that it was not asked to
        // write.
        Assert.True(store.Save(out written));
        Assert.False(written);
        store.SetString("run", "last");
        Assert.False(store.Save());
        backend.FailSaves = false;
        Assert.True(store.Save(out written));
        Assert.True(written);
        Assert.Equal("last", backend.Saved["run"].Text);
    }

    [Fact]
    public void A_write_failing_between_the_temporary_file_and_the_rename_loses_nothing()
    {
        var backend = new PrefsFileBackend(folder);
        var store = new PrefsStore(backend);
        store.SetInt("a", 1);
        Assert.True(store.Save());

        store.SetInt("a", 2);
        store.SetString("b", "new");
        // Runs once the temporary file exists and before it replaces the store file; throwing here
        // leaves the save half done.
        backend.BeforeReplace = temp =>
        {
            Assert.True(File.Exists(temp));
            throw new IOException("power cut");
        };
        Assert.False(store.Save());
        Assert.True(log.Contains(LogLevel.Error, "power cut"));

        // The old file is intact; a stale temporary file is never read.
        File.WriteAllText(backend.TempPath, "{garbage");
        var reloaded = new PrefsStore(new PrefsFileBackend(folder));
        Assert.Equal(1, reloaded.GetInt("a"));
        Assert.False(reloaded.HasKey("b"));
        // The garbage in the temporary file was not mistaken for a damaged store file.
        Assert.False(File.Exists(StoreFile + PrefsFileBackend.DamagedSuffix));

        // Nothing is lost in memory either: the next save writes it all.
        Assert.Equal(2, store.GetInt("a"));
        Assert.True(store.HasUnsavedChanges);
        backend.BeforeReplace = null;
        Assert.True(store.Save());
        Assert.Equal("new", new PrefsStore(new PrefsFileBackend(folder)).GetString("b"));
    }

    [Theory]
    [InlineData("{\"entries\":[{\"key\":\"a\",")]
    [InlineData("not json at all")]
    [InlineData("")]
    public void A_damaged_file_is_moved_aside_logged_and_the_store_starts_empty(string damaged)
    {
        File.WriteAllText(StoreFile, damaged);
        // The first kept name is already taken, so the new damage must go to ".1" and leave the
        // earlier file alone.
        File.WriteAllText(StoreFile + PrefsFileBackend.DamagedSuffix, "earlier damage");

        var store = new PrefsStore(new PrefsFileBackend(folder));
        Assert.Empty(store.Keys);
        Assert.True(log.Contains(LogLevel.Error, "Preference store was damaged"));
        Assert.Equal("earlier damage", File.ReadAllText(StoreFile + PrefsFileBackend.DamagedSuffix));
        Assert.Equal(damaged, File.ReadAllText(StoreFile + PrefsFileBackend.DamagedSuffix + ".1"));
        // The damaged file is moved, not copied, so the next save starts a new one.
        Assert.False(File.Exists(StoreFile));

        store.SetInt("fresh", 1);
        Assert.True(store.Save());
        Assert.Equal(damaged, File.ReadAllText(StoreFile + PrefsFileBackend.DamagedSuffix + ".1"));
        Assert.Equal(1, new PrefsStore(new PrefsFileBackend(folder)).GetInt("fresh"));
    }

    [Fact]
    public void A_scoped_store_serves_only_its_own_flow()
    {
        var backend = new MemoryPrefsBackend();
        backend.Preload("user_uuid", "abc");
        using (Prefs.UseScoped(backend))
        {
            Assert.Equal("abc", Prefs.GetString("user_uuid"));
            Prefs.SetInt("FX_MUTED", 1);
            // Setting a value reaches the backend only through a save.
            Assert.Equal(0, backend.SaveCount);
            Assert.True(Prefs.Save());
            Assert.Equal(1, backend.Saved["FX_MUTED"].Number);
            // Nothing changed since the last save, so the count below stays at 1.
            Assert.True(Prefs.Save());
            Assert.Equal(1, backend.SaveCount);
        }

        Assert.NotSame(backend, Prefs.Current.Backend);
    }

    [Fact]
    public async Task Saves_at_once_are_written_one_at_a_time_and_the_newest_lands_last()
    {
        var backend = new GatedPrefsBackend();
        var store = new PrefsStore(backend);
        store.SetInt("round", 1);
        var first = Task.Run(store.Save);
        // Round 2 may be set only once the first write is inside the backend; earlier, the first
        // save could carry 2.
        Assert.True(backend.FirstWriteStarted.Wait(TimeSpan.FromSeconds(10)));

        store.SetInt("round", 2);
        var second = Task.Run(store.Save);

        // The second save may not overtake the first, which is still writing.
        Assert.NotSame(second, await Task.WhenAny(second, Task.Delay(200)));
        backend.ReleaseFirstWrite.Set();
        Assert.True(await first);
        Assert.True(await second);

        Assert.Equal(1, backend.MostAtOnce);
        Assert.Equal(2, backend.Saved["round"].Number);
        Assert.Equal([1L, 2L], backend.Written);
    }

    /// <summary>Holds the first write until released and records what each write carried.</summary>
    private sealed class GatedPrefsBackend : IPrefsBackend
    {
        /// <summary>
        /// Guards the counters and the recorded writes, as saves may arrive on two threads.
        /// </summary>
        private readonly object gate = new();
        private int active;
        private int calls;

        public ManualResetEventSlim FirstWriteStarted { get; } = new();

        public ManualResetEventSlim ReleaseFirstWrite { get; } = new();

        public List<long> Written { get; } = [];

        public int MostAtOnce { get; private set; }

        public IReadOnlyDictionary<string, PrefValue> Saved { get; private set; } = new Dictionary<string, PrefValue>();

        public Dictionary<string, PrefValue> Load() => new(StringComparer.Ordinal);

        public bool Save(IReadOnlyDictionary<string, PrefValue> entries)
        {
            bool isFirst;
            lock (gate)
            {
                isFirst = ++calls == 1;
                // Overlapping calls would raise the active count to 2, and the maximum keeps that
                // after both have left.
                MostAtOnce = Math.Max(MostAtOnce, ++active);
            }

            // The wait is outside the lock: held inside, the lock itself would keep a second call
            // out and hide an overlap.
            if (isFirst)
            {
                FirstWriteStarted.Set();
                // The time limit keeps a failed test from blocking this thread forever.
                ReleaseFirstWrite.Wait(TimeSpan.FromSeconds(10));
            }

            lock (gate)
            {
                // Read after the wait, so the first write records 1 only if setting round 2 left
                // its entries untouched.
                Written.Add(entries["round"].Number);
                Saved = new Dictionary<string, PrefValue>(entries);
                active--;
            }

            return true;
        }
    }
}
