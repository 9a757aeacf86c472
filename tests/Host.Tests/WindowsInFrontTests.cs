using System.Text.RegularExpressions;
using Engine;
using Engine.Data;
using Engine.Ui;
using Host.Display;
using static Host.Tests.TerminalPlayer;

namespace Host.Tests;

/// <summary>
/// The windows that take the presses, played from the terminal in this process on a fixed step: Tab reaches a window's
/// own stops first, and a window reads as one block before what lies beneath it, each row within one panel.
/// </summary>
[Collection(HostAppCollection.Name)]
public sealed class WindowsInFrontTests : IClassFixture<OpenedRun>, IDisposable
{
    private static readonly ConsoleKeyInfo ShiftTab = Key(ConsoleKey.Tab, '\t', shift: true);
    private static readonly ConsoleKeyInfo ShiftF10 = Key(ConsoleKey.F10, shift: true);

    private readonly OpenedRun opened;
    private readonly string root = Path.Combine(Path.GetTempPath(), "brask-windows-" + Guid.NewGuid().ToString("N"));

    public WindowsInFrontTests(OpenedRun opened) => this.opened = opened;

    public void Dispose()
    {
        if (Directory.Exists(root))
        {
            Directory.Delete(root, recursive: true);
        }
    }

    [Theory]
    [InlineData("currency popup", @"^\[关闭\]$", @"^\[确认\]$", false)]
    [InlineData("currency popup", @"^\[关闭\]$", @"^\[确认\]$", true)]
    [InlineData("pause menu", @"^\[继续游戏\]$", @"^\[退出游戏\]$", false)]
    [InlineData("cheat console", @"^\[金币 \+100,000\]$", @"^\[关闭\]$", false)]
    [InlineData("cheat console", @"^\[金币 \+100,000\]$", @"^\[关闭\]$", true)]
    [InlineData("result page", @"^\[\S+: x\d+\]$", @"^\[双倍领取\]$", false)]
    [InlineData("ending page", @"^\[继续锻造\]$", @"^\[Contact: \S+\]$", false)]
    [InlineData("opening dialogue", @"^\[是\]$", @"^\[你会打剑吧？\]$", false)]
    [InlineData("opening dialogue", @"^\[是\]$", @"^\[你会打剑吧？\]$", true)]
    [InlineData("treasure window", @"^\[Bar: \d+% \(opens at 70%\)\]$", @"^\[点击开启\]$", false)]
    public void The_first_Tab_under_a_window_lands_on_its_first_stop_and_Shift_Tab_on_its_last(string window, string first, string last, bool back)
    {
        string? pointed = null;
        IEnumerable<ConsoleKeyInfo?> Plan(TerminalPlayer p, TerminalLog log)
        {
            foreach (var k in Open(p, window, () => Usable(p, first) && Usable(p, last)))
            {
                yield return k;
            }

            yield return back ? ShiftTab : Tab;
            yield return null;
            pointed = log.Lines.Last(l => l.StartsWith("Pointer", StringComparison.Ordinal));
        }

        Play(window is not ("opening dialogue" or "treasure window"), window == "treasure window" ? null : "BraskTax", Plan);
        Assert.NotNull(pointed);
        var label = Regex.Match(pointed, @"^Pointer on (?<label>.+) at \(\d+, \d+\)\.$").Groups["label"].Value;
        Assert.Matches(back ? last : first, label);
    }

    [Fact]
    public void A_window_reads_as_one_block_before_the_room_and_a_row_joins_only_what_stands_in_one_panel()
    {
        List<ShownItem>? room = null;
        List<string>? menu = null, console = null, result = null;
        IEnumerable<ConsoleKeyInfo?> Plan(TerminalPlayer p, TerminalLog log)
        {
            // Turned a little to the right, the ticket board stands beside the calendar on the right wall.
            foreach (var k in p.Wait(60).Concat(p.Drag(4, 0)).Concat(p.Wait(30)))
            {
                yield return k;
            }

            room = ScreenView.Collect(World.Current).FindAll(item => item.InWorld);

            yield return Escape;
            foreach (var k in p.Until(() => p.Shows("[退出游戏]"), 120, "the pause menu").Concat(p.Settle()))
            {
                yield return k;
            }

            menu = p.Screen;
            yield return Escape;
            foreach (var k in p.Until(() => !p.Shows("[退出游戏]"), 120, "the pause menu closed"))
            {
                yield return k;
            }

            yield return ShiftF10;
            foreach (var k in p.Until(() => p.Shows("[一键通关（走通关流程）]"), 120, "the console").Concat(p.Settle()))
            {
                yield return k;
            }

            console = p.Screen;
            foreach (var k in p.Click("一键通关（走通关流程）").Concat(p.Until(() => p.Shows("[双倍领取]"), 60 * 30, "the result page")).Concat(p.Settle()))
            {
                yield return k;
            }

            result = p.Screen;
        }

        Play(openedRun: true, "BraskTax", Plan);

        // The board and the calendar: some of their texts stand at one height, yet every row is one object's.
        Assert.NotNull(room);
        var board = room.FindAll(item => item.Panel is Entity { Name: "Ticket paper" });
        var calendar = room.FindAll(item => item.Panel is Entity { Name: "Round calendar" });
        Assert.Contains(board, b => calendar.Any(c => Overlap(b.ScreenRect, c.ScreenRect)));
        var own = room.GroupBy(item => item.Panel).SelectMany(panel => ScreenRows.Lines([.. panel], 1080f)).ToHashSet();
        Assert.All(ScreenRows.Lines(room, 1080f), line => Assert.Contains(line, own));

        // The pause menu over the room: its items in one block, the room's texts after them.
        Assert.NotNull(menu);
        Assert.Equal(["暂停中", "[继续游戏]", "[设置]", "[图鉴]", "[操作]", "[重新开始]", "[返回标题]", "[退出游戏]"], menu.Take(8));

        // The console over the HUD: its lines and buttons first, each a row of its own, then the HUD.
        Assert.NotNull(console);
        var closeAt = console.IndexOf("[关闭]");
        Assert.Equal("测试面板（可拖拽）", console[0]);
        Assert.Matches(@"^回合 \d+/\d+  \|  配额 [\d,]+  \|  已交 [\d,]+$", console[1]);
        Assert.Contains("[一键通关（走通关流程）]", console.Take(closeAt));
        Assert.DoesNotContain(console.Take(closeAt), l => l.Contains("[设置]", StringComparison.Ordinal) || l.Contains("[拿起]", StringComparison.Ordinal) || l.Contains("[empty]", StringComparison.Ordinal));
        Assert.StartsWith("[Look pad: ", console[closeAt + 1]);

        // The result page: each figure beside its label alone, the best sword apart, and the room after the page.
        Assert.NotNull(result);
        Assert.Equal("结算", result[0]);
        Assert.Contains(result, l => Regex.IsMatch(l, @"^金币  [\d,]+金$"));
        Assert.Contains(result, l => Regex.IsMatch(l, @"^天数  \d+/\d+$"));
        Assert.Contains("最佳之剑", result);
        Assert.Contains(result, l => Regex.IsMatch(l, @"^\+\d+$"));
        Assert.True(result.IndexOf("[领取]  [双倍领取]") < result.IndexOf("价值"), string.Join("\n", result));
    }

    private static bool Overlap(Rect2 a, Rect2 b) =>
        a.y + (a.height * 0.5f) >= b.y && a.y + (a.height * 0.5f) <= b.y + b.height && b.y + (b.height * 0.5f) >= a.y && b.y + (b.height * 0.5f) <= a.y + a.height;

    // Whether a control on screen, usable, reads as the pattern says.
    private static bool Usable(TerminalPlayer p, string pattern) =>
        p.Screen.Any(l => l.Split(ScreenRows.Gap).Any(part => Regex.IsMatch(part, pattern)));

    // Brings the window up as a player would, after putting the pointer somewhere down the list beneath it.
    private static IEnumerable<ConsoleKeyInfo?> Open(TerminalPlayer p, string window, Func<bool> up)
    {
        var steps = window switch
        {
            "treasure window" => p.Until(() => p.Shows("[开始游戏]"), 600, "the title").Concat(p.Click("开始游戏")),
            "opening dialogue" => p.Wait(120).Concat([Tab, Tab]).Concat(Lines(p, up)),
            _ => p.Wait(30).Concat([Tab, Tab, Tab]).Concat(window switch
            {
                "currency popup" => p.Click("金币"),
                "pause menu" => [Escape],
                "cheat console" => [ShiftF10],
                "result page" => Cheat(p, "一键通关（走通关流程）"),
                "ending page" => Cheat(p, "一键通关（走通关流程）").Concat(p.Until(() => p.Shows("[双倍领取]"), 60 * 30, "the result page")).Concat(p.Click("领取")),
                _ => throw new ArgumentException(window),
            }),
        };

        return steps.Concat(p.Until(up, 60 * 30, "the " + window));
    }

    private static IEnumerable<ConsoleKeyInfo?> Cheat(TerminalPlayer p, string label) =>
        new ConsoleKeyInfo?[] { ShiftF10 }.Concat(p.Until(() => p.Shows("[" + label + "]"), 120, "the console")).Concat(p.Click(label));

    // Space for each of the opening's lines until the window shows what it waits for.
    private static IEnumerable<ConsoleKeyInfo?> Lines(TerminalPlayer p, Func<bool> up)
    {
        for (var frame = 0; !up() && frame < 60 * 60; frame++)
        {
            yield return frame % 20 == 0 ? Space : null;
        }
    }

    private void Play(bool openedRun, string? scene, Func<TerminalPlayer, TerminalLog, IEnumerable<ConsoleKeyInfo?>> plan)
    {
        var session = Path.Combine(root, Guid.NewGuid().ToString("N"));
        var data = openedRun ? opened.CopyTo(session) : session;
        var log = new TerminalLog();
        var player = new TerminalPlayer(log, p => plan(p, log));
        Prefs.Reset();
        var code = HostApp.Run(new HostOptions { DataFolder = data, Step = 1f / 60f, Frames = 60 * 45, Scene = scene }, log, player);
        Assert.True(player.Failure is null, player.Failure + "\n" + string.Join("\n", log.Lines.TakeLast(60)));
        Assert.True(player.Finished, "the plan did not end:\n" + string.Join("\n", log.Lines.TakeLast(60)));
        Assert.Equal(0, code);
    }
}
