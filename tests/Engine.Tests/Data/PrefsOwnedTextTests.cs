using Engine.Data;

namespace Engine.Tests.Data;

/// <summary>Texts set as characters: kept in the store's reused buffers, never rewritten while saved or referred to.</summary>
/// <remarks>Measured with no other test running: beside them the file case counts more bytes on its thread.</remarks>
[Collection(PrefsAllocations.Name)]
public sealed class PrefsOwnedTextTests : IDisposable
{
    private readonly string folder = Path.Combine(Path.GetTempPath(), "prefs-owned-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        if (Directory.Exists(folder))
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    [Fact]
    public void A_document_and_its_backup_keep_what_was_saved_while_new_texts_are_set_and_a_save_fails()
    {
        var backend = new MemoryPrefsBackend();
        var store = new PrefsStore(backend);
        for (var round = 1; round <= 4; round++)
        {
            store.CopyText("doc", "doc.previous");
            store.SetChars("doc", ("round " + round).AsSpan());
            Assert.True(store.Save());
        }

        // Unsaved sets, then a save that fails: the backend's copy is the last good save, the entries the newest.
        backend.FailSaves = true;
        for (var round = 5; round <= 7; round++)
        {
            store.CopyText("doc", "doc.previous");
            store.SetChars("doc", ("round " + round).AsSpan());
            Assert.False(store.Save());
        }

        Assert.Equal("round 4", backend.Saved["doc"].Text);
        Assert.Equal("round 3", backend.Saved["doc.previous"].Text);
        Assert.Equal("round 7", store.GetString("doc"));
        Assert.Equal("round 6", store.GetString("doc.previous"));
        Assert.True(store.TextEquals("doc", "round 7"));
        Assert.False(store.TextEquals("doc", "round 7 "));

        backend.FailSaves = false;
        Assert.True(store.Save());
        Assert.Equal("round 7", backend.Saved["doc"].Text);
        Assert.Equal("round 6", backend.Saved["doc.previous"].Text);

        // Characters equal to what the key holds change nothing; a string set over them replaces them.
        store.SetChars("doc", "round 7".AsSpan());
        Assert.False(store.HasUnsavedChanges);
        store.SetString("doc", "plain");
        Assert.True(store.Save());
        Assert.Equal("plain", new PrefsStore(backend).GetString("doc"));
        Assert.Equal("round 6", backend.Saved["doc.previous"].Text);
    }

    [Fact]
    public void A_taken_text_is_the_keys_own_and_a_held_value_keeps_its_text_while_the_key_is_set_again_and_again()
    {
        var backend = new MemoryPrefsBackend();
        var store = new PrefsStore(backend);
        var pieces = new TextPieces();
        pieces.Append(new string('a', TextPieces.PieceLength + 10));
        store.TakeChars("doc", ref pieces);
        Assert.Equal(0, pieces.Length);
        Assert.True(store.Save());

        // A held value is not rewritten however often the key and its copy are set, and it can be put back.
        var held = store.Hold("doc")!.Value;
        for (var round = 0; round < 5; round++)
        {
            store.CopyText("doc", "doc.previous");
            pieces.Clear();
            pieces.Append(new string((char)('b' + round), TextPieces.PieceLength + round));
            store.TakeChars("doc", ref pieces);
            Assert.True(store.Save());
        }

        Assert.Equal(new string('a', TextPieces.PieceLength + 10), held.Text);
        store.PutBack("doc", held);
        store.ReleaseHeld();
        Assert.True(store.Save());
        Assert.Equal(new string('a', TextPieces.PieceLength + 10), new PrefsStore(backend).GetString("doc"));
        Assert.Equal(new string('e', TextPieces.PieceLength + 3), backend.Saved["doc.previous"].Text);

        // A text equal to what the key holds is not taken: the caller keeps its pieces.
        pieces.Clear();
        pieces.Append(new string('a', TextPieces.PieceLength + 10));
        store.TakeChars("doc", ref pieces);
        Assert.Equal(TextPieces.PieceLength + 10, pieces.Length);
        Assert.False(store.HasUnsavedChanges);
    }

    /// <summary>One autosave's work: the backup takes the document, the document a changed text, the store is saved.</summary>
    private static void Autosave(PrefsStore store, char[] text, int length, int round)
    {
        text[0] = (char)('a' + (round % 26));
        store.CopyText("run", "run.previous");
        store.SetChars("run", text.AsSpan(0, length));
        Assert.True(store.Save());
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Saves_of_a_changing_document_allocate_nothing_once_warm_and_a_growth_is_paid_once(bool onFile)
    {
        var backend = onFile ? (IPrefsBackend)new PrefsFileBackend(folder) : new MemoryPrefsBackend();
        var store = new PrefsStore(backend);
        store.SetInt("round", 3);
        store.SetString("settings", "{\"volume\":0.5}");
        var text = new char[300_000];
        Array.Fill(text, 'x');
        for (var round = 0; round < 6; round++)
        {
            Autosave(store, text, 20_000, round);
        }

        // A write to the file still allocates its handle and an unbuffered stream over it (160 B here).
        var bound = onFile ? 256 : 0;
        // One save may carry one-off runtime work (a method compiled late while other tests run); no more.
        Assert.True(SavesOver(bound, store, text, 20_000, 20) <= 1, $"saves of a warm store over {bound} B");

        // The document outgrows its buffers: the save that grows them pays, and on file the next one too,
        // whose backup brings the file's text to twice the new size; the saves after them do not.
        Autosave(store, text, 200_000, 0);
        if (onFile)
        {
            Autosave(store, text, 200_000, 1);
        }

        Assert.True(SavesOver(bound, store, text, 200_000, 10) <= 1, $"saves after the growth over {bound} B");
        Assert.Equal(new string(text, 0, 200_000), new PrefsStore(onFile ? new PrefsFileBackend(folder) : backend).GetString("run"));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_document_reserved_for_its_length_is_saved_from_its_first_autosave_on_without_growing(bool onFile)
    {
        var backend = onFile ? (IPrefsBackend)new PrefsFileBackend(folder) : new MemoryPrefsBackend();
        var store = new PrefsStore(backend);
        store.SetInt("round", 3);
        store.SetString("run", new string('x', 10_000));
        Assert.True(store.Save());
        var text = new char[20_000];
        Array.Fill(text, 'x');

        store.Reserve("run", 32_768);

        // Unreserved, the first three saves make the store's three buffers and grow the file's text and bytes, each
        // some 64 KB; reserved, they make none (what is left is the file's handles and one-off work).
        var saves = new List<long>();
        for (var round = 0; round < 6; round++)
        {
            var before = GC.GetAllocatedBytesForCurrentThread();
            Autosave(store, text, 20_000, round);
            saves.Add(GC.GetAllocatedBytesForCurrentThread() - before);
        }

        Assert.True(saves.Sum() < 20_000, $"first saves of a reserved store: {string.Join(", ", saves)} B");
        Assert.Equal(new string(text, 0, 20_000), new PrefsStore(onFile ? new PrefsFileBackend(folder) : backend).GetString("run"));
    }

    [Theory]
    [InlineData(0)]
    [InlineData(2)]
    public void A_save_on_the_file_just_after_a_collection_allocates_what_any_other_save_does(int generation)
    {
        var backend = new PrefsFileBackend(folder);
        var entries = new Dictionary<string, PrefValue> { ["round"] = new(true, string.Empty, 3), ["run"] = PrefValue.Of("x") };
        Assert.True(backend.Save(entries));
        long Save()
        {
            var before = GC.GetAllocatedBytesForCurrentThread();
            Assert.True(backend.Save(entries));
            return GC.GetAllocatedBytesForCurrentThread() - before;
        }

        var steady = Save();
        GC.Collect(generation);

        Assert.Equal(steady, Save());
    }

    // The least over three windows: on a loaded machine the runtime's own late work can land on a second save of
    // one window, while a save that itself allocates is over its bound in every window.
    private static int SavesOver(long bound, PrefsStore store, char[] text, int length, int saves)
    {
        var least = int.MaxValue;
        for (var window = 0; window < 3 && least > 1; window++)
        {
            var over = 0;
            for (var round = 0; round < saves; round++)
            {
                var before = GC.GetAllocatedBytesForCurrentThread();
                Autosave(store, text, length, round + 1);
                if (GC.GetAllocatedBytesForCurrentThread() - before > bound)
                {
                    over++;
                }
            }

            least = Math.Min(least, over);
        }

        return least;
    }
}

[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class PrefsAllocations
{
    public const string Name = "Preference store allocations";
}
