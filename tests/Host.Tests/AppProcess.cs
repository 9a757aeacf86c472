namespace Host.Tests;

/// <summary>
/// The app as the README runs it: its own process on a fixed step, so nothing of one session's memory reaches the
/// next, and its terminal output read back.
/// </summary>
internal static class AppProcess
{
    public const float Step = 1f / 60f;

    /// <summary>Runs a session on the data folder with the script; <paramref name="scene"/> null starts at the start screen.</summary>
    public static string Run(string data, string script, string? scene = "BraskTax", string? wav = null)
    {
        var start = new System.Diagnostics.ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Host.dll"));
        if (scene != null)
        {
            start.ArgumentList.Add("--scene");
            start.ArgumentList.Add(scene);
        }

        foreach (var arg in new[] { "--step", Step.ToString("R", System.Globalization.CultureInfo.InvariantCulture), "--data", data, "--input", script })
        {
            start.ArgumentList.Add(arg);
        }

        if (wav != null)
        {
            start.ArgumentList.Add("--wav");
            start.ArgumentList.Add(wav);
        }

        using var process = System.Diagnostics.Process.Start(start)!;
        var error = process.StandardError.ReadToEndAsync();
        var output = process.StandardOutput.ReadToEnd();
        Assert.True(process.WaitForExit(120_000), "the app did not quit");
        Assert.True(process.ExitCode == 0, $"exit {process.ExitCode}: {error.Result}");
        return output;
    }

    /// <summary>A script shipped beside the tests.</summary>
    public static string Shipped(string name) => Path.Combine(AppContext.BaseDirectory, name);

    /// <summary>The screens printed, each as its lines without the indent.</summary>
    public static List<List<string>> Screens(string output)
    {
        var screens = new List<List<string>>();
        foreach (var line in output.Split('\n'))
        {
            var l = line.TrimEnd('\r');
            if (l.StartsWith("---- screen", StringComparison.Ordinal))
            {
                screens.Add([]);
            }
            else if (screens.Count > 0 && l.StartsWith("  ", StringComparison.Ordinal))
            {
                screens[^1].Add(l[2..]);
            }
        }

        return screens;
    }
}
