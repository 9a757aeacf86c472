using System.Text.RegularExpressions;

namespace Host.Tests;

/// <summary>
/// A data folder whose run has played the opening once, as the README's recipe does; each test copies it. The opening
/// is played once for the test run, whichever classes take the fixture.
/// </summary>
public sealed class OpenedRun
{
    private static readonly Lazy<(string Folder, string Output)> Played = new(() =>
    {
        var folder = Path.Combine(Path.GetTempPath(), "brask-opened-" + Guid.NewGuid().ToString("N"));
        AppDomain.CurrentDomain.ProcessExit += (_, _) =>
        {
            if (Directory.Exists(folder))
            {
                Directory.Delete(folder, recursive: true);
            }
        };
        return (folder, AppProcess.Run(folder, AppProcess.Shipped("opening.txt")));
    });

    /// <summary>What the opening's session printed.</summary>
    public string Output => Played.Value.Output;

    public string Folder => Played.Value.Folder;

    /// <summary>A fresh copy of the opened run's folder under <paramref name="root"/>.</summary>
    public string CopyTo(string root)
    {
        var data = Path.Combine(root, "data");
        foreach (var file in Directory.GetFiles(Folder, "*", SearchOption.AllDirectories))
        {
            var to = Path.Combine(data, Path.GetRelativePath(Folder, file));
            Directory.CreateDirectory(Path.GetDirectoryName(to)!);
            File.Copy(file, to);
        }

        return data;
    }
}

/// <summary>The terminal view over whole sessions of the app, each its own process, from a run past its opening.</summary>
[Collection(AppProcessCollection.Name)]
public sealed partial class TerminalRunTests : IClassFixture<OpenedRun>, IDisposable
{
    private readonly OpenedRun opened;
    private readonly string root = Path.Combine(Path.GetTempPath(), "brask-terminal-" + Guid.NewGuid().ToString("N"));

    public TerminalRunTests(OpenedRun opened)
    {
        this.opened = opened;
        Directory.CreateDirectory(root);
    }

    public void Dispose() => Directory.Delete(root, recursive: true);

    private string Script(string name, IEnumerable<string> lines)
    {
        var path = Path.Combine(root, name);
        File.WriteAllLines(path, lines);
        return path;
    }

    private static List<string> Events(string output) =>
        [.. output.Split('\n').Select(l => l.TrimEnd('\r')).Where(l => l.StartsWith("Event: ", StringComparison.Ordinal))];

    [Fact]
    public void The_opening_script_clicks_only_what_is_on_screen_and_the_boards_and_wallet_read_row_by_row()
    {
        Assert.DoesNotContain("Input script:", opened.Output, StringComparison.Ordinal);
        Assert.Contains("Event: Swords issued: 3 new for round 1.", opened.Output, StringComparison.Ordinal);

        // The dragon points the camera at the calendar: its first week from the contract's first day, in one row.
        var screens = AppProcess.Screens(opened.Output);
        Assert.Contains(screens, s => s.Contains("START  16  17  18  19  20  21"));

        // The ticket board's heading beside its legend; the wallet's counters beside their buttons.
        Assert.Contains(screens, s => s.Contains("抽签表  × 划掉    + 增加"));
        Assert.Contains(screens, s => s.Contains("0  [金币]  0  [剑券]  [设置]"));
    }

    [Fact]
    public void A_resume_through_the_title_prints_no_event_for_what_was_done_before_the_quit()
    {
        var data = opened.CopyTo(root);

        // The walk's first part: a sword picked up and heated at the furnace, still in hand at the quit.
        var walk = File.ReadLines(AppProcess.Shipped("room-walk.txt")).Where(l => !l.StartsWith('#')).ToList();
        var heat = Script("heat.txt", [.. walk.Take(walk.IndexOf("11.42 key E") + 1), "16 quit"]);
        Assert.Contains("Event: Heated: ", AppProcess.Run(data, heat));

        // The title's start button, then the treasure window until it opens: the room comes back as it was left.
        var resume = Script("resume.txt", ["2 click 开始游戏", .. Enumerable.Range(0, 21).Select(i => $"{6 + (0.3 * i):0.0} click 点击开启"), "20 quit"]);
        var output = AppProcess.Run(data, resume, scene: null);
        Assert.Contains("  Holding: ", output);
        Assert.Empty(Events(output));
    }

    [Theory]
    [InlineData("一键失败（走失败流程）", "The run is over: you died in round 1.")]
    [InlineData("一键通关（走通关流程）", "The contract is cleared in round 21.")]
    public void A_run_ends_with_one_event_and_its_result_page_reads_each_figure_beside_its_label(string cheat, string end)
    {
        var data = opened.CopyTo(root);
        var script = Script("end.txt", ["1 key LeftShift down", "1.05 key F10", "1.1 key LeftShift up", "2 click " + cheat, "30 quit"]);
        var output = AppProcess.Run(data, script);

        Assert.Single(Events(output), "Event: " + end);
        var result = AppProcess.Screens(output).Last(s => s.Contains("[领取]  [双倍领取]"));
        Assert.Contains(result, l => TimeRow().IsMatch(l));
        Assert.Contains(result, l => l.StartsWith("金币  ", StringComparison.Ordinal) && l.Contains('金', StringComparison.Ordinal));
        Assert.Contains(result, l => l.StartsWith("怒气  ", StringComparison.Ordinal) && l.Contains("/3", StringComparison.Ordinal));

        // While the camera is taken through the tail's blow, what stands ahead is a wall or a station, never the
        // player's own body or the rubble.
        var ahead = output.Split('\n').Select(l => AheadName().Match(l)).Where(m => m.Success).Select(m => m.Groups["name"].Value).Distinct().ToList();
        Assert.All(ahead, name => Assert.True(name.EndsWith(" wall", StringComparison.Ordinal) || name is "Tribute table" or "Tribute bell" or "Anvil" or "Furnace", name));
    }

    [Fact]
    public void Under_the_cheat_console_the_hud_beneath_its_panel_reads_off_and_a_tap_there_opens_nothing()
    {
        var data = opened.CopyTo(root);

        // The gold counter's button stands at the top left, under the console's panel.
        var script = Script("console.txt", ["1 key LeftShift down", "1.05 key F10", "1.1 key LeftShift up", "2 tap 360 1020", "3 quit"]);
        var output = AppProcess.Run(data, script);

        var open = AppProcess.Screens(output).Last(s => s.Contains("[一键失败（走失败流程）]") && s.Any(l => l.Contains("[金币]", StringComparison.Ordinal)));
        Assert.Contains(open, l => l.Contains("[金币] (off)", StringComparison.Ordinal));
        Assert.DoesNotContain("是否观看视频", output, StringComparison.Ordinal);
    }

    [GeneratedRegex(@"^时间  \d\d:\d\d$")]
    private static partial Regex TimeRow();

    [GeneratedRegex(@"^  View: .*, facing \S+ \d+°, (?<name>.+) \d+\.\d m ahead\r?$")]
    private static partial Regex AheadName();
}
