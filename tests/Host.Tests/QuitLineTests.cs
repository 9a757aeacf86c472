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
    /// A start on the title screen whose every write past 512 bytes fails, over a stored file larger than that: the
    /// keys the title set (its language among them) are not saved, the stored file stays as it was, and the quit's
    /// line names the preferences with the system's cause.
    /// </summary>
    [Fact]
    public void A_quit_whose_preferences_cannot_be_written_names_them_with_the_systems_cause()
    {
        if (!OperatingSystem.IsLinux())
        {
            return;
        }

        var data = Path.Combine(folder, "data");
        var script = Path.Combine(folder, "quit.txt");
        var stored = Path.Combine(data, PrefsFileBackend.FileName);
        Directory.CreateDirectory(data);
        File.WriteAllText(script, "3 quit\n");
        var padding = new string('x', 1500);
        File.WriteAllText(stored, "{\"entries\":[{\"key\":\"Padding\",\"kind\":0,\"text\":\"" + padding + "\",\"number\":0}]}");
        var before = File.ReadAllBytes(stored);

        var (code, output, errors) = AppProcess.Exec(
            ["--data", data, "--input", script, "--step", "1/60"], TimeSpan.FromSeconds(60), largestFile: 512);

        Assert.True(code == 1, $"exit {code}: {errors}");
        var line = Assert.Single(errors.Split('\n'), l => l.StartsWith("Not saved at quit: ", StringComparison.Ordinal));
        Assert.Matches(@"^Not saved at quit: the preferences \(\S.*\)\.$", line.TrimEnd('\r'));
        Assert.Contains("[开始游戏]", output, StringComparison.Ordinal);
        Assert.Equal(before, File.ReadAllBytes(stored));
    }
}
