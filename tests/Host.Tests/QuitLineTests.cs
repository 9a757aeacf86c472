using System.Diagnostics;
using Engine.Data;

namespace Host.Tests;

/// <summary>The one line a quit prints for what it could not save, as the player reads it in the terminal.</summary>
[Collection(AppProcessCollection.Name)]
public sealed class QuitLineTests : IDisposable
{
    private readonly string folder = Path.Combine(Path.GetTempPath(), "brask-quit-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        if (Directory.Exists(folder))
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    /// <summary>
    /// A first start on the title screen whose folder stops taking writes once the app holds it (the place of the
    /// temporary file taken): the keys the title set (its language among them) are not saved, and the quit's
    /// line names them with the system's cause.
    /// </summary>
    [Fact]
    public async Task A_quit_whose_preferences_cannot_be_written_names_them_with_the_systems_cause()
    {
        var data = Path.Combine(folder, "data");
        var script = Path.Combine(folder, "quit.txt");
        Directory.CreateDirectory(folder);
        File.WriteAllText(script, "3 quit\n");
        var start = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var arg in new[] { Path.Combine(AppContext.BaseDirectory, "Host.dll"), "--data", data, "--input", script })
        {
            start.ArgumentList.Add(arg);
        }

        using var app = Process.Start(start)!;
        var output = app.StandardOutput.ReadToEndAsync();
        var errors = app.StandardError.ReadToEndAsync();

        // The lock is taken once the folder passed its checks, a second before the title's first save.
        var waited = Stopwatch.StartNew();
        while (!File.Exists(Path.Combine(data, "instance.lock")) && !app.HasExited && waited.Elapsed < TimeSpan.FromSeconds(60))
        {
            Thread.Sleep(1);
        }

        Directory.CreateDirectory(Path.Combine(data, PrefsFileBackend.FileName + ".tmp"));
        if (!app.WaitForExit(TimeSpan.FromSeconds(60)))
        {
            app.Kill(entireProcessTree: true);
            Assert.Fail("the app did not quit");
        }

        app.WaitForExit();
        Assert.False(File.Exists(Path.Combine(data, PrefsFileBackend.FileName)), "a save came before the folder stopped taking writes");
        Assert.Equal(1, app.ExitCode);
        var line = Assert.Single((await errors).Split('\n'), l => l.StartsWith("Not saved at quit: ", StringComparison.Ordinal));
        Assert.Matches(@"^Not saved at quit: the preferences \(.*preferences\.json\.tmp.* is denied\.?\)\.$", line.TrimEnd('\r'));
        Assert.Contains("[开始游戏]", await output, StringComparison.Ordinal);
    }
}
