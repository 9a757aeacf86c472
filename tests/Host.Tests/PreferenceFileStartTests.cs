using System.Diagnostics;
using Engine.Data;

namespace Host.Tests;

/// <summary>
/// The app started on a data folder whose preference file is not one it can use. Each start is a process of its own
/// with a time limit: a device or a pipe read in the test host would run it out of memory or stall the run.
/// </summary>
[Collection(AppProcessCollection.Name)]
public sealed class PreferenceFileStartTests : IDisposable
{
    private readonly string folder = Path.Combine(Path.GetTempPath(), "brask-prefs-start-" + Guid.NewGuid().ToString("N"));

    public PreferenceFileStartTests()
    {
        Directory.CreateDirectory(Data);
    }

    private string Data => Path.Combine(folder, "data");

    private string StoreFile => Path.Combine(Data, PrefsFileBackend.FileName);

    public void Dispose()
    {
        Directory.Delete(folder, recursive: true);
    }

    [Theory]
    [InlineData(PrefsFileBackend.FileName, "device")]
    [InlineData(PrefsFileBackend.FileName, "pipe")]
    [InlineData(PrefsFileBackend.FileName + PrefsFileBackend.PreviousSuffix, "pipe")]
    [InlineData(PrefsFileBackend.FileName + PrefsFileBackend.TempSuffix, "pipe")]
    public void A_preference_file_that_is_a_device_or_a_pipe_is_refused_at_start_with_one_line_and_exit_code_2(string name, string kind)
    {
        // A device that never ends and a pipe no one writes to: Linux's, where the test host runs.
        if (!OperatingSystem.IsLinux())
        {
            return;
        }

        var file = Path.Combine(Data, name);
        if (kind == "device")
        {
            File.CreateSymbolicLink(file, "/dev/zero");
        }
        else
        {
            using var mkfifo = Process.Start("mkfifo", [file]);
            mkfifo.WaitForExit();
            Assert.Equal(0, mkfifo.ExitCode);
        }

        var (code, _, said) = AppProcess.Exec(["--data", Data, "--frames", "1"], TimeSpan.FromMinutes(1));
        var errors = said.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);

        Assert.Equal(2, code);
        var line = Assert.Single(errors);
        Assert.Contains($"holds \"{name}\", which is not a regular file", line, StringComparison.Ordinal);
    }

    /// <summary>
    /// A run past the opening, then its preference file made a link to nothing: the next start resumes the run from
    /// the last good copy, says so on screen, keeps the link aside and quits saved; the start after reads cleanly.
    /// </summary>
    [Fact]
    public void A_preference_file_that_links_to_nothing_resumes_the_run_from_its_last_good_copy_and_says_so()
    {
        if (!OperatingSystem.IsLinux())
        {
            return;
        }

        AppProcess.Run(Data, AppProcess.Shipped("opening.txt"));
        File.Delete(StoreFile);
        File.CreateSymbolicLink(StoreFile, Path.Combine(folder, "gone"));
        var script = Path.Combine(folder, "quit.txt");
        File.WriteAllText(script, "3 quit\n");
        const string Restored = "存档文件无法读取，已改用上一份完好的备份";

        // Exit 0: the run resumed and was saved at quit. Its swords are in the room: no new run's opening.
        var resumed = AppProcess.Run(Data, script);
        Assert.Contains(Restored, resumed, StringComparison.Ordinal);
        Assert.Contains("旧剑", resumed, StringComparison.Ordinal);
        Assert.NotNull(File.ResolveLinkTarget(StoreFile + PrefsFileBackend.DamagedSuffix, returnFinalTarget: false));

        var again = AppProcess.Run(Data, script);
        Assert.DoesNotContain(Restored, again, StringComparison.Ordinal);
        Assert.Contains("旧剑", again, StringComparison.Ordinal);
    }

    /// <summary>
    /// A 200 MB preference file (sparse: it costs the disk nothing) beside a good copy, started with a heap of 512 MB:
    /// the file is never read in, it is kept aside as damaged, the copy serves, and the player is told.
    /// </summary>
    [Fact]
    public void A_huge_preference_file_is_kept_aside_unread_and_the_last_good_copy_serves()
    {
        var store = new PrefsStore(new PrefsFileBackend(Data));
        store.SetString("kept-by-the-copy", "铁砧");
        Assert.True(store.Save());
        File.Move(StoreFile, StoreFile + PrefsFileBackend.PreviousSuffix, overwrite: true);
        using (var huge = new FileStream(StoreFile, FileMode.CreateNew, FileAccess.Write))
        {
            huge.SetLength(200L << 20);
        }

        var script = Path.Combine(folder, "quit.txt");
        File.WriteAllText(script, "2 quit\n");
        var (code, output, errors) = AppProcess.Exec(
            ["--scene", "BraskTax", "--step", "1/60", "--data", Data, "--input", script], TimeSpan.FromMinutes(2), heapBytes: 512L << 20);

        Assert.True(code == 0, $"exit {code}: {errors}");
        Assert.Contains("存档文件无法读取，已改用上一份完好的备份", output, StringComparison.Ordinal);
        Assert.Equal(200L << 20, new FileInfo(StoreFile + PrefsFileBackend.DamagedSuffix).Length);
        Assert.Equal("铁砧", new PrefsStore(new PrefsFileBackend(Data)).GetString("kept-by-the-copy"));
    }
}
