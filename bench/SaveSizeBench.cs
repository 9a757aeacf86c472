using System.Text;
using BenchmarkDotNet.Attributes;
using Engine.Data;

namespace Bench;

/// <summary>
/// The autosave of a changed run of 40, 300 and 4,096 swords (the cap) on the app's file store, beside the bare write
/// of the same bytes: the run encoded as the file holds it (its JSON, checksum and envelope, and the file's text of the
/// same entries, each made once as a string), as UTF-8, and written to a file with its sync. What the save adds to
/// that (the store's copies and comparison, the renames and the folder's sync) is the ratio of the two. The file's
/// bytes written alone (made ahead) show what of either is the disk's.
/// </summary>
[MemoryDiagnoser]
[MedianColumn]
public class SaveSizeBench
{
    private BenchStore store = null!;
    private BraskSavedRun run = null!;
    private PrefsDocument layout = null!;
    private string fileText = string.Empty;
    private byte[] bytes = [];

    [Params(40, 300, 4096)]
    public int Swords { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        store = new BenchStore("brask-size-bench", folder => new PrefsFileBackend(folder));
        run = SaveBench.BuildRun(Swords);
        BraskSaveStore.Write("run", run);
        BraskSaveStore.Reserve("run");
        AutosaveChanged();
        // The file's entries as the save leaves them: the run and its backup copy (the other entries are a few bytes).
        var file = File.ReadAllText(Path.Combine(store.Folder, PrefsFileBackend.FileName), Encoding.UTF8);
        layout = Json.Read<PrefsDocument>(file)!;
        fileText = file;
        Assert(layout.entries![0].key == BraskSaveStore.Prefix + "run");
        bytes = new byte[Encoding.UTF8.GetMaxByteCount(file.Length) + 65_536];
        Console.WriteLine($"// {Swords} swords: preference file {Encoding.UTF8.GetByteCount(file)} bytes");
    }

    private static void Assert(bool holds)
    {
        if (!holds)
        {
            throw new InvalidOperationException("The preference file is not laid out as the bare write assumes.");
        }
    }

    [GlobalCleanup]
    public void Cleanup() => store.Dispose();

    /// <summary>The same bytes made the plain way and written, flushed to disk.</summary>
    [Benchmark(Baseline = true)]
    public int BareWrite()
    {
        run.delivered++;
        var payload = Json.Write(run);
        var envelope = Json.Write(new BraskSaveStore.Envelope { version = 1, payload = payload, checksum = BraskSaveStore.Hash(payload) });
        layout.entries![0].text = envelope;
        return WriteFile("bare.json", Encoding.UTF8.GetBytes(Json.Write(layout), bytes));
    }

    /// <summary>The file's bytes alone: its text, made ahead, encoded as UTF-8 and written with its sync.</summary>
    [Benchmark]
    public int BytesOnly() => WriteFile("bytes.json", Encoding.UTF8.GetBytes(fileText, bytes));

    private int WriteFile(string name, int count)
    {
        using var stream = new FileStream(Path.Combine(store.Folder, name), FileMode.Create, FileAccess.Write, FileShare.None, bufferSize: 0);
        stream.Write(bytes, 0, count);
        stream.Flush(flushToDisk: true);
        return count;
    }

    /// <summary>The document store's write of the run after a change, as each autosave of a changing run does.</summary>
    [Benchmark]
    public bool AutosaveChanged()
    {
        run.delivered++;
        return BraskSaveStore.Write("run", run);
    }
}
