/*
 * Checks that TestOutput collects log and console text per execution flow and bounds how much it
 * keeps. Begin opens a capture that follows the flow into tasks and threads, Text reads it, and
 * disposing ends it.
 */
using TestSupport;

namespace Engine.Tests.Core;

public sealed class TestOutputTests
{
    /// <summary>
    /// What a test's flow logs or prints, on its own thread, its tasks or a thread it starts, is its own output; what
    /// another flow writes meanwhile is not.
    /// </summary>
    [Fact]
    public async Task A_flow_keeps_its_log_and_console_lines_and_no_other_flows()
    {
        string kept;
        using (var output = TestOutput.Begin())
        {
            Log.Warning("the test's warning");
            Console.Out.WriteLine("the test's screen line");
            Console.Error.Write("the test's error line\n");
            await Task.Run(() => Log.Info("from the test's task"));
            var own = new Thread(() => Log.Error("from a thread the test started"));
            own.Start();
            // Joining before the next write fixes the order of the lines compared below.
            own.Join();

            Thread other;
            // A new thread normally inherits its starter's execution context; suppressing that
            // flow makes this one a stranger to the capture. The suppression must be undone on the
            // same thread, so no await belongs inside.
            using (ExecutionContext.SuppressFlow())
            {
                other = new Thread(() => Log.Info("from another flow"));
                other.Start();
            }

            other.Join();

            kept = output.Text;
        }

        Assert.Equal(
            "[warn] the test's warning\nthe test's screen line\nthe test's error line\n[info] from the test's task\n[error] from a thread the test started\n",
            kept);
    }

    [Fact]
    public void A_flow_past_the_limit_keeps_its_latest_lines_and_says_earlier_ones_went()
    {
        using var output = TestOutput.Begin();
        var line = new string('x', 1023) + "\n";
        // Each line is 1024 characters, so ten lines beyond the limit force early text out.
        for (var i = 0; i < (TestOutput.MaxChars / line.Length) + 10; i++)
        {
            Console.Out.Write(line);
        }

        Console.Out.Write("the last line\n");

        Assert.StartsWith("(earlier output dropped)\n", output.Text, StringComparison.Ordinal);
        Assert.EndsWith(line + "the last line\n", output.Text, StringComparison.Ordinal);
        // The 64 spare characters leave room for the notice that earlier output was dropped.
        Assert.True(output.Text.Length <= TestOutput.MaxChars + 64, $"{output.Text.Length} characters kept");
    }
}
