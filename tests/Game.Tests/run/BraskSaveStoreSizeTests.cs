using Engine.Data;

namespace Game.Tests.Run;

/// <summary>
/// A run of any size saved on the app's file store: what its save buffers hold follows the file, and no autosave, nor
/// any growth of a run, allocates an object on the large-object heap.
/// </summary>
/// <remarks>Held memory is the process's: the class runs alone, after the parallel tests.</remarks>
[Collection(SaveSizeCollection.Name)]
public sealed class BraskSaveStoreSizeTests : IDisposable
{
    private const long LargeObject = 85_000;

    private readonly string folder = Path.Combine(Path.GetTempPath(), "brask-size-" + Guid.NewGuid().ToString("N"));

    public BraskSaveStoreSizeTests()
    {
        BraskSaveStore.ResetStatics();
        Directory.CreateDirectory(folder);
    }

    public void Dispose()
    {
        BraskSaveStore.ResetStatics();
        Directory.Delete(folder, recursive: true);
    }

    /// <summary>The app's store over the test's folder, as a start makes it (the file read in).</summary>
    private Scope Start() => new(folder);

    private sealed class Scope(string folder) : IDisposable
    {
        private readonly IDisposable prefs = Prefs.UseScoped(new PrefsFileBackend(folder));
        private readonly IDisposable folders = AppFolders.UseScoped(Path.Combine(folder, "data"), Path.Combine(folder, "cache"));

        public void Dispose()
        {
            folders.Dispose();
            prefs.Dispose();
        }
    }

    [Theory]
    [InlineData(3)]
    [InlineData(300)]
    [InlineData(4096)]
    public void A_run_of_any_size_holds_its_save_buffers_within_six_bytes_per_byte_of_its_file(int swords)
    {
        // An earlier session left the run and its backup on file.
        using (Start())
        {
            var first = BraskSaveStoreFuzzTests.RealRun(swords);
            Assert.True(BraskSaveStore.Write("run", first));
            first.delivered++;
            Assert.True(BraskSaveStore.Write("run", first));
        }

        var file = new FileInfo(Path.Combine(folder, PrefsFileBackend.FileName)).Length;
        BraskSaveStore.ResetStatics();
        using (Start())
        {
            var run = BraskSaveStore.Read<BraskSavedRun>("run")!;
            var start = GC.GetTotalMemory(forceFullCollection: true);

            // The room's boot, then three autosaves of a changing run.
            BraskSaveStore.Reserve("run");
            var saves = new List<long>();
            for (var i = 0; i < 3; i++)
            {
                run.delivered++;
                var before = GC.GetAllocatedBytesForCurrentThread();
                Assert.True(BraskSaveStore.Write("run", run));
                saves.Add(GC.GetAllocatedBytesForCurrentThread() - before);
            }

            var held = GC.GetTotalMemory(forceFullCollection: true) - start;
            GC.KeepAlive(run);
            Assert.True(held <= (6 * file) + (1 << 20), $"{swords} swords: {held} B held beyond the start for a {file} B file ({(double)held / file:F1} B a byte)");
            Assert.True(saves.Max() < LargeObject, $"{swords} swords: autosaves allocated {string.Join(", ", saves)} B");
        }

        BraskSaveStore.ResetStatics();
        using (Start())
        {
            Assert.Equal(swords, BraskSaveStore.Read<BraskSavedRun>("run")!.swords!.Count);
        }
    }

    [Fact]
    public void A_run_growing_a_sword_at_each_autosave_grows_its_buffers_a_handful_of_times_off_the_large_object_heap()
    {
        using var scope = Start();
        var run = BraskSaveStoreFuzzTests.RealRun(3);
        Assert.True(BraskSaveStore.Write("run", run));
        BraskSaveStore.Reserve("run");
        var heldLarge = LargeObjectHeapAfterCollection();
        var growing = new List<(int Swords, long Bytes, long File)>();
        for (var swords = 4; swords <= 110; swords++)
        {
            run = BraskSaveStoreFuzzTests.RealRun(swords);
            var before = GC.GetAllocatedBytesForCurrentThread();
            Assert.True(BraskSaveStore.Write("run", run));
            var bytes = GC.GetAllocatedBytesForCurrentThread() - before;
            if (bytes > 1_024)
            {
                growing.Add((swords, bytes, new FileInfo(Path.Combine(folder, PrefsFileBackend.FileName)).Length));
            }
        }

        var file = new FileInfo(Path.Combine(folder, PrefsFileBackend.FileName)).Length;
        var listed = string.Join(", ", growing.Select(g => $"{g.Swords}: {g.Bytes} B"));

        // The buffers grow geometrically: a handful of saves pay for the growth, each in proportion to the run then
        // (its buffers hold about four copies of it), and the growth as a whole costs about what they came to hold.
        Assert.True(growing.Count <= 6, $"{growing.Count} saves grew the buffers: {listed}");
        Assert.All(growing, g => Assert.True(g.Bytes <= 8 * g.File + 262_144, $"{g.Swords} swords: {g.Bytes} B for a {g.File} B file"));
        Assert.True(growing.Sum(g => g.Bytes) <= 8 * file, $"the growth to a {file} B file allocated {growing.Sum(g => g.Bytes)} B: {listed}");

        // None of it is a large object: what the buffers came to hold is all in small pieces.
        Assert.True(LargeObjectHeapAfterCollection() <= heldLarge, $"the large-object heap grew from {heldLarge} B to {LargeObjectHeapAfterCollection()} B");
        Assert.Equal(110, BraskSaveStore.Read<BraskSavedRun>("run")!.swords!.Count);
    }

    private static long LargeObjectHeapAfterCollection()
    {
        GC.Collect(2, GCCollectionMode.Forced, blocking: true, compacting: true);
        GC.WaitForPendingFinalizers();
        GC.Collect(2, GCCollectionMode.Forced, blocking: true, compacting: true);
        return GC.GetGCMemoryInfo(GCKind.FullBlocking).GenerationInfo[3].SizeAfterBytes;
    }
}

[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class SaveSizeCollection
{
    public const string Name = "Save sizes";
}
