using Engine;
using Engine.Input;
using Engine.Ui;
using Host.Display;
using SceneBuilders;
using TestSupport;
using TestSupport.Ui;

namespace Host.Tests;

/// <summary>The treasure window the title's start button leaves over the smithy, as the terminal view shows it.</summary>
[Collection(HostAppCollection.Name)]
public sealed class TreasureOverSmithyTests : IDisposable
{
    private readonly HeadlessHost host = new();
    private readonly ScreenInput input;

    public TreasureOverSmithyTests()
    {
        // Each test starts the app afresh: the framework's windows and the game's statics are kept across scenes.
        ZMR.ZmrStartup.ResetStatics();
        BraskLanguageMenu.IsOpen = false;
        GameScenes.Fill(host.World.Scenes.BuildList);
        BraskFramePacing.ResetStatics();
        BraskFramePacing.Boot();
        host.World.Scenes.LoadNow(0);
        input = new ScreenInput(host);
    }

    public void Dispose() => host.Dispose();

    [Fact]
    public void Escape_under_the_treasure_window_lists_the_pause_menu_and_its_bar_reports_the_fill()
    {
        host.StepSeconds(1.2f);
        input.Tap(ScreenView.FindButton(host.World, "开始游戏")!.Value);
        host.RunUntil(() => input.Screen.Contains("[点击开启]") && !FadeWnd.IsBusy, 600, "the treasure over the smithy");
        Assert.Contains("[Bar: 0% (opens at 70%)]", input.Screen);
        Assert.Equal(0f, Clock.TimeScale);

        // The opening waits under the chest, its screen black: Escape opens the pause menu, and it is what shows.
        input.Key(Key.Escape);
        host.Step(2);
        Assert.True(BraskLanguageMenu.IsOpen);
        Assert.Contains("[继续游戏]", input.Screen);
        Assert.Contains("[点击开启]", input.Screen);

        // Escape steps back out; the chest still holds game time.
        input.Key(Key.Escape);
        host.Step(2);
        Assert.False(BraskLanguageMenu.IsOpen);
        Assert.DoesNotContain("[继续游戏]", input.Screen);
        Assert.Equal(0f, Clock.TimeScale);

        // A press fills the bar by 40 to 59 of its 400 pixels.
        input.Click(ScreenView.FindButton(host.World, "点击开启")!.Value);
        host.StepSeconds(0.5f);
        var bar = input.Screen.Single(l => l.StartsWith("[Bar: ", StringComparison.Ordinal));
        var fill = int.Parse(bar["[Bar: ".Length..bar.IndexOf('%')], System.Globalization.CultureInfo.InvariantCulture);
        Assert.InRange(fill, 9, 15);
    }

    [Fact]
    public void A_chest_filled_while_the_pause_menu_is_open_leaves_the_game_paused_until_the_menu_closes_and_running_after()
    {
        host.StepSeconds(1.2f);
        input.Tap(ScreenView.FindButton(host.World, "开始游戏")!.Value);
        host.RunUntil(() => input.Screen.Contains("[点击开启]") && !FadeWnd.IsBusy, 600, "the treasure over the smithy");
        input.Key(Key.Escape);
        host.Step(2);
        Assert.True(BraskLanguageMenu.IsOpen);

        // The chest lies above the menu and takes its presses; filled, it asks for its video and closes.
        for (var presses = 0; presses < 20 && input.Screen.Contains("[点击开启]"); presses++)
        {
            input.Click(ScreenView.FindButton(host.World, "点击开启")!.Value);
            host.StepSeconds(0.1f);
        }

        host.Step(3);
        Assert.DoesNotContain("[点击开启]", input.Screen);
        Assert.True(BraskLanguageMenu.IsOpen);
        Assert.Equal(0f, Clock.TimeScale);

        input.Key(Key.Escape);
        host.Step(3);
        Assert.False(BraskLanguageMenu.IsOpen);
        Assert.Equal(1f, Clock.TimeScale);
    }

    [Fact]
    public void Under_the_treasure_window_Tab_reaches_the_windows_own_stops_first_and_the_controls_beneath_read_off()
    {
        host.StepSeconds(1.2f);
        input.Tap(ScreenView.FindButton(host.World, "开始游戏")!.Value);
        host.RunUntil(() => input.Screen.Contains("[点击开启]") && !FadeWnd.IsBusy, 600, "the treasure over the smithy");

        var output = new StringWriter();
        var tab = new ConsoleKeyInfo('\t', ConsoleKey.Tab, false, false, false);
        new TerminalKeys(host.World, output, new Presses(tab, tab, tab)).Poll(host.World.Service<InputHub>());
        var pointer = output.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.StartsWith("Pointer on [Bar: 0% (opens at 70%)] at ", pointer[0]);
        Assert.StartsWith("Pointer on [点击开启] at ", pointer[1]);
        Assert.Contains("(off) at (", pointer[2]);

        var screen = new StringWriter();
        new ScreenPrinter(screen).AfterFrame(host.World);
        Assert.Contains("[金币] (off)", screen.ToString());
        Assert.Contains("[Look pad: free] (off)", screen.ToString());
        Assert.DoesNotContain("[Bar: 0% (opens at 70%)] (off)", screen.ToString());
    }

    private sealed class Presses(params ConsoleKeyInfo[] keys) : IKeySource
    {
        private readonly Queue<ConsoleKeyInfo> waiting = new(keys);

        public ConsoleKeyInfo? Next() => waiting.Count > 0 ? waiting.Dequeue() : null;
    }
}
