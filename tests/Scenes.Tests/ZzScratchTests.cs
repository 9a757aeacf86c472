/*
 * Plays from the first scene into the game, presses Escape and writes the state of the room, the
 * language menu and the canvases to a text file. The constructor boots the game by hand; the test
 * then taps, steps and gathers its lines in one builder. It asserts nothing, so only an exception
 * makes it fail.
 */
using Engine;
using Engine.Ui;
using TestSupport;
using TestSupport.Ui;

namespace SceneBuilders.Tests;

/// <summary>
/// Classes in one collection do not run in parallel with each other.
/// </summary>
[Collection(SceneFlowCollection.Name)]
public sealed class ZzScratchTests : IDisposable
{
    private readonly HeadlessHost host = new();
    private readonly ScreenInput input;

    public ZzScratchTests()
    {
        // The host was made without a build list and so has loaded nothing yet; the list is filled
        // and frame pacing reset and booted before scene 0 loads.
        GameScenes.Fill(host.World.Scenes.BuildList);
        BraskFramePacing.ResetStatics();
        BraskFramePacing.Boot();
        host.World.Scenes.LoadNow(0);
        input = new ScreenInput(host);
    }

    public void Dispose() => host.Dispose();

    [Fact]
    public void Scratch()
    {
        host.StepSeconds(1.2f);
        // Value throws when no button with this text is found, which ends the test here.
        input.Tap(ScreenView.FindButton(host.World, "开始游戏")!.Value);
        host.StepSeconds(3f);
        var o = new System.Text.StringBuilder();
        o.AppendLine("timescale " + Clock.TimeScale);
        var room = Objects.FindFirst<HalvBraskRoom>()!;
        o.AppendLine("start " + room.StartScreenActive + " tut " + room.TutorialActive + " busy " + room.Busy);
        host.World.Service<Engine.Input.InputHub>().QueueKey(Engine.Input.Key.Escape, true);
        host.Step();
        host.World.Service<Engine.Input.InputHub>().QueueKey(Engine.Input.Key.Escape, false);
        host.Step(3);
        o.AppendLine("open " + BraskLanguageMenu.IsOpen);
        foreach (var c in host.World.Service<UiRouter>().Canvases)
        {
            o.AppendLine($"canvas {c.Entity.Name} order {c.DrawOrder} active {c.ActiveAndEnabled} parent {c.Entity.Parent?.Name}");
        }
        var menu = Objects.FindFirst<BraskLanguageMenu>(true)!;
        var v = menu.View;
        o.AppendLine($"view {v?.Entity.Name} active {v?.Entity.Active} self {v?.Entity.SelfActive} parent {v?.Entity.Parent?.Name} scene {v?.Entity.Scene?.Name}");
        foreach (var c in Objects.FindAll<UiCanvas>(true)) o.AppendLine($"any canvas {c.Entity.Name} active {c.Entity.Active} order {c.DrawOrder} en {c.Enabled}");
        // Keeps active graphics that are at least 99% opaque and 1000 wide, the ones able to hide
        // what lies behind them.
        foreach (var g in Objects.FindAll<UiGraphic>(false)) if (g.ActiveAndEnabled && g.DisplayColour.a >= 0.99f && g.Rect.Rect.width >= 1000) o.AppendLine($"opaque {g.Entity.Name} under {g.Entity.Parent?.Name}/{g.Entity.Parent?.Parent?.Name} w {g.Rect.Rect.width}");
        o.AppendLine(string.Join("\n", ScreenView.Describe(host.World)));
        // Replaces the result of an earlier run; the directory must already exist.
        File.WriteAllText("/tmp/scratch/out.txt", o.ToString());
    }
}
