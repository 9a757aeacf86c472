using Engine.Data;

namespace Host.Tests;

/// <summary>The opening's free relic as the terminal shows it to a player who only reads.</summary>
[Collection(HostAppCollection.Name)]
public sealed class StarterChoiceTests
{
    [Fact]
    public void Ten_seconds_idle_at_the_starter_choice_print_one_screen()
    {
        var folder = Path.Combine(Path.GetTempPath(), "brask-starter-" + Guid.NewGuid().ToString("N"));
        var log = new TerminalLog();
        var idle = new List<int>();
        var player = new TerminalPlayer(log, p => Play(p, idle));
        try
        {
            Prefs.Reset();
            Assert.Equal(0, HostApp.Run(new HostOptions { DataFolder = folder, Step = 1f / 60f, Frames = 60 * 80, Scene = "BraskTax" }, log, player));
            Assert.True(player.Failure is null, player.Failure + "\n" + string.Join("\n", log.Lines.TakeLast(60)));
            Assert.Equal(2, idle.Count);
            Assert.True(idle[1] - idle[0] <= 1, $"{idle[1] - idle[0]} screens in 10 s idle:\n" + string.Join("\n", log.Lines.TakeLast(120)));
        }
        finally
        {
            if (Directory.Exists(folder))
            {
                Directory.Delete(folder, recursive: true);
            }
        }
    }

    // Space for each line, A and Enter for yes, until the relics stand in view and the action button offers one.
    private static IEnumerable<ConsoleKeyInfo?> Play(TerminalPlayer p, List<int> idle)
    {
        foreach (var k in p.PlayOpening(() => p.Shows("[购买]"), takeRelic: false, "the starter relics"))
        {
            yield return k;
        }

        // The view settles on the counter; then nothing is pressed for 10 s.
        foreach (var k in p.Wait(120))
        {
            yield return k;
        }

        idle.Add(p.ScreensPrinted);
        foreach (var k in p.Wait(600))
        {
            yield return k;
        }

        idle.Add(p.ScreensPrinted);
    }
}
