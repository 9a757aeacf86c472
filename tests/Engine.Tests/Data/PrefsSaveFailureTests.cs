using System.Runtime.InteropServices;
using Engine.Data;
using TestSupport;

namespace Engine.Tests.Data;

/// <summary>A save the system refuses says why in the system's own words, with the kind of failure; a save that works clears it.</summary>
public sealed class PrefsSaveFailureTests : IDisposable
{
    private readonly string folder = Path.Combine(Path.GetTempPath(), "prefs-fail-" + Guid.NewGuid().ToString("N"));
    private readonly FlowLogCapture capture = new(new RecordingLogSink());

    public PrefsSaveFailureTests()
    {
        Directory.CreateDirectory(folder);
    }

    public void Dispose()
    {
        capture.Dispose();
        Directory.Delete(folder, recursive: true);
    }

    private string TempFile => Path.Combine(folder, PrefsFileBackend.FileName + PrefsFileBackend.TempSuffix);

    [Theory]
    [InlineData("full disk", PrefsSaveFault.Full, "No space left on device")]
    [InlineData("folder in the file's place", PrefsSaveFault.NotWritable, "denied")]
    public void A_refused_save_names_the_systems_cause_and_a_good_save_clears_it(string trouble, PrefsSaveFault fault, string words)
    {
        // The kernel's own full device and folder entries: Linux only.
        if (!OperatingSystem.IsLinux())
        {
            return;
        }

        // Every write to this device fails as on a full disk: it stands in for the temporary file the save makes.
        var full = trouble == "full disk";
        if (!full)
        {
            Directory.CreateDirectory(TempFile);
        }

        var store = new PrefsStore(new PrefsFileBackend(folder, makeTemporary: path => full ? File.OpenHandle("/dev/full", FileMode.Open, FileAccess.Write) : PrefsFileBackend.MakeAfresh(path)));
        store.SetInt("round", 1);
        Assert.False(store.Save());
        Assert.Equal(fault, store.LastSaveFailure.Fault);
        Assert.Contains(words, store.LastSaveFailure.Reason, StringComparison.Ordinal);

        if (Directory.Exists(TempFile))
        {
            Directory.Delete(TempFile);
        }

        full = false;
        Assert.True(store.Save());
        Assert.Equal(default, store.LastSaveFailure);
    }

    /// <summary>
    /// Whatever stands at the temporary file's name (a pipe no one reads, links, a file an interrupted save left) is
    /// taken away and the file made afresh: the save neither waits on a pipe nor writes through a link, and the file
    /// a link names is left as it was.
    /// </summary>
    [Theory]
    [InlineData("pipe")]
    [InlineData("link to a pipe")]
    [InlineData("link to a file")]
    [InlineData("link to nothing")]
    [InlineData("file left behind")]
    public async Task What_stands_at_the_temporary_files_name_is_never_opened_and_the_save_makes_its_own(string kind)
    {
        if (!OperatingSystem.IsLinux())
        {
            return;
        }

        var pipe = Path.Combine(folder, "pipe");
        var elsewhere = Path.Combine(folder, "elsewhere.txt");
        File.WriteAllText(elsewhere, "the player's own file");
        switch (kind)
        {
            case "pipe":
                Assert.Equal(0, MakePipe(TempFile, 0b110_000_000));
                break;
            case "link to a pipe":
                Assert.Equal(0, MakePipe(pipe, 0b110_000_000));
                File.CreateSymbolicLink(TempFile, pipe);
                break;
            case "link to a file":
                File.CreateSymbolicLink(TempFile, elsewhere);
                break;
            case "link to nothing":
                File.CreateSymbolicLink(TempFile, Path.Combine(folder, "gone"));
                break;
            default:
                File.WriteAllText(TempFile, "{\"entries\":[{\"key\":\"ro");
                break;
        }

        var store = new PrefsStore(new PrefsFileBackend(folder));
        store.SetInt("round", 7);
        var saving = Task.Run(store.Save);
        try
        {
            Assert.True(await saving.WaitAsync(TimeSpan.FromSeconds(30)), store.LastSaveFailure.Reason);
        }
        catch (TimeoutException)
        {
            // The save waits for a reader of the pipe: one comes and goes, so the save's thread ends.
            new FileStream(kind == "pipe" ? TempFile : pipe, FileMode.Open, FileAccess.Read).Dispose();
            await saving;
            Assert.Fail("the save opened the pipe at the temporary file's name");
        }

        Assert.False(Path.Exists(TempFile));
        Assert.Equal("the player's own file", File.ReadAllText(elsewhere));
        Assert.Null(new FileInfo(Path.Combine(folder, PrefsFileBackend.FileName)).LinkTarget);
        Assert.Equal(7, new PrefsStore(new PrefsFileBackend(folder)).GetInt("round"));
    }

    [DllImport("libc", EntryPoint = "mkfifo", SetLastError = true)]
    private static extern int MakePipe([MarshalAs(UnmanagedType.LPUTF8Str)] string path, uint mode);
}
