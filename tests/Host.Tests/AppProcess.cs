namespace Host.Tests;

/// <summary>
/// Tests whose apps run in processes of their own and touch nothing process-wide here: one at a time, beside the
/// tests of <see cref="HostAppCollection"/> and <see cref="KilledAppCollection"/>, so that three apps at most share
/// the machine.
/// </summary>
[CollectionDefinition(Name)]
public sealed class AppProcessCollection
{
    public const string Name = "Host app in processes of its own";
}

/// <summary>The apps killed and started again, in processes of their own: the longest sessions, kept on their own.</summary>
[CollectionDefinition(Name)]
public sealed class KilledAppCollection
{
    public const string Name = "Host app killed in processes of its own";
}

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
        var args = new List<string>();
        if (scene != null)
        {
            args.AddRange(["--scene", scene]);
        }

        args.AddRange(["--step", Step.ToString("R", System.Globalization.CultureInfo.InvariantCulture), "--data", data, "--input", script]);
        if (wav != null)
        {
            args.AddRange(["--wav", wav]);
        }

        var (code, output, errors) = Exec(args, TimeSpan.FromSeconds(120));
        Assert.True(code == 0, $"exit {code}: {errors}");
        return output;
    }

    /// <summary>
    /// Runs the app with the arguments: its exit code and what it wrote. One that has not quit within the limit is
    /// killed and the test fails, and with <paramref name="heapBytes"/> its heap is capped there: a fault that
    /// hangs the app or grows it without end fails the test that meets it, not the whole run. With
    /// <paramref name="largestFile"/> a write that would make any file larger fails as on a full disk, and with
    /// <paramref name="outputTo"/> the app's output goes to that file (Linux's shell does both).
    /// </summary>
    public static (int Code, string Output, string Errors) Exec(IEnumerable<string> args, TimeSpan limit, long heapBytes = 0, long largestFile = 0, string? outputTo = null)
    {
        var shell = largestFile > 0 || outputTo is not null;
        var start = new System.Diagnostics.ProcessStartInfo(shell ? "sh" : "dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        if (shell)
        {
            // The size limit's signal is ignored, so a write past it fails instead of ending the app.
            var size = largestFile > 0 ? $"trap '' XFSZ; ulimit -f {largestFile / 512}; " : string.Empty;
            start.ArgumentList.Add("-c");
            start.ArgumentList.Add(size + "exec \"$@\"" + (outputTo is null ? string.Empty : " >\"$OUTPUT_TO\""));
            start.ArgumentList.Add("sh");
            start.ArgumentList.Add("dotnet");
            start.Environment["OUTPUT_TO"] = outputTo ?? string.Empty;

            // The runtime's code memory is a file mapped twice, far past any such limit: it is mapped once instead.
            if (largestFile > 0)
            {
                start.Environment["DOTNET_EnableWriteXorExecute"] = "0";
            }
        }

        start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Host.dll"));
        foreach (var arg in args)
        {
            start.ArgumentList.Add(arg);
        }

        if (heapBytes > 0)
        {
            start.Environment["DOTNET_GCHeapHardLimit"] = "0x" + heapBytes.ToString("X", System.Globalization.CultureInfo.InvariantCulture);
        }

        using var process = System.Diagnostics.Process.Start(start)!;
        var output = process.StandardOutput.ReadToEndAsync();
        var errors = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(limit))
        {
            process.Kill(entireProcessTree: true);
            process.WaitForExit();
            Assert.Fail($"the app did not quit within {limit.TotalSeconds:0} s: {errors.Result}");
        }

        process.WaitForExit();
        return (process.ExitCode, output.Result, errors.Result);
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
