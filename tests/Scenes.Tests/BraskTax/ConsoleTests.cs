using Engine;
using Engine.Input;

namespace Scenes.Tests.BraskTax;

/// <summary>The cheat console in the smithy, opened with Shift+F10 and used by clicks.</summary>
public sealed class ConsoleTests
{
    private static void ShiftF10(Smithy s)
    {
        s.Input.QueueKey(Key.LeftShift, true);
        s.Press(Key.F10);
        s.Input.QueueKey(Key.LeftShift, false);
        s.Step();
    }

    private static void Click(Smithy s, string caption)
    {
        var at = Engine.Ui.ScreenView.FindButton(s.Host.World, caption);
        Assert.True(at.HasValue, $"No button \"{caption}\" on screen: {string.Join(" | ", s.Screen.Screen)}");
        s.Screen.Click(at!.Value);
    }

    [Theory]
    [InlineData(0.5f, 0.5f)]
    [InlineData(0f, 1f)]
    public void Shift_F10_toggles_the_console_which_stops_time_and_gives_back_the_scale_it_found(float found, float after)
    {
        using var s = new Smithy();
        s.Settle();
        Clock.TimeScale = found;
        s.Press(Key.F10);
        Assert.False(BraskDebugConsole.IsOpen);
        ShiftF10(s);
        Assert.True(BraskDebugConsole.IsOpen);
        Assert.Equal(0f, Clock.TimeScale);
        Click(s, "剑币 +50");
        Assert.Equal(50, s.Room.Campaign.swordCredits);
        s.Press(Key.Escape);
        Assert.False(BraskDebugConsole.IsOpen);
        Assert.Equal(after, Clock.TimeScale);
        Assert.False(BraskLanguageMenu.IsOpen);
        Clock.TimeScale = 1f;
    }

    [Fact]
    public void Closing_the_console_over_the_pause_menu_keeps_game_time_stopped()
    {
        using var s = new Smithy();
        s.Settle();
        BraskLanguageMenu.IsOpen = true;
        Clock.TimeScale = 0f;
        ShiftF10(s);
        ShiftF10(s);
        Assert.False(BraskDebugConsole.IsOpen);
        Assert.Equal(0f, Clock.TimeScale);
        BraskLanguageMenu.IsOpen = false;
        Clock.TimeScale = 1f;
    }

    [Fact]
    public void Force_fail_removes_the_pardon_and_the_bell_ends_the_run()
    {
        using var s = new Smithy();
        s.Settle();
        s.Room.Campaign.relics[0].id = "dragonpardon";
        s.Room.Campaign.relics[0].rank = 1;
        ShiftF10(s);
        Click(s, "一键失败（走失败流程）");
        Assert.False(BraskDebugConsole.IsOpen);
        Assert.DoesNotContain(s.Room.Campaign.relics, r => r.id == "dragonpardon");
        s.Until(() => s.Room.Campaign.finished, "run ended", 3000);
        Assert.False(s.Room.Campaign.won);
    }

    [Fact]
    public void Complete_and_submit_keeps_a_larger_delivery_and_the_bell_settles_the_round()
    {
        using var s = new Smithy();
        s.Settle();
        var above = s.Room.Campaign.Quota * 2;
        s.Room.delivered = above;
        ShiftF10(s);
        Click(s, "完成今日需求并提交");
        Assert.False(BraskDebugConsole.IsOpen);
        Assert.Equal(above, s.Room.delivered);
        s.Until(() => s.Room.Campaign.successfulTributes == 1, "tribute paid", 3000);
        Assert.Equal(0, s.Room.Campaign.missedTributes);
    }

    [Fact]
    public void Force_clear_runs_the_contract_to_its_last_day_and_the_bell_clears_it()
    {
        using var s = new Smithy();
        s.Settle();
        ShiftF10(s);
        Click(s, "一键通关（走通关流程）");
        Assert.False(BraskDebugConsole.IsOpen);
        s.Until(() => s.Room.Campaign.finished, "contract ended", 6000);
        Assert.True(s.Room.Campaign.won && s.Room.Campaign.contractCleared);
        Assert.Equal(s.Room.Campaign.ContractDeadline, s.Room.Campaign.round);
    }

    [Fact]
    public void Force_clear_is_refused_in_the_endless_run()
    {
        using var s = new Smithy();
        s.Settle();
        s.Room.Campaign.endless = true;
        var round = s.Room.Campaign.round;
        ShiftF10(s);
        Click(s, "一键通关（走通关流程）");
        Assert.True(BraskDebugConsole.IsOpen);
        Assert.Contains(s.Screen.Screen, line => line.Contains("无尽模式请用「完成今日需求」", StringComparison.Ordinal));
        Assert.Equal(round, s.Room.Campaign.round);
    }

    [Fact]
    public void A_title_bar_dragged_off_screen_comes_back_on_the_next_drawing()
    {
        using var s = new Smithy();
        s.Settle();
        ShiftF10(s);
        var console = s.Room.Get<BraskDebugConsole>()!;
        // The mouse counts up from the bottom; the panel's position from the top.
        var grab = console.PanelPosition + new Vec2(40f, 20f);
        s.Screen.MouseDown(new Vec2(grab.x, s.Host.World.App.ScreenHeight - grab.y));
        s.Screen.MouseMove(new Vec2(-4000f, 9000f));
        s.Screen.MouseUp();
        s.Step();
        Assert.Equal(Vec2.Zero, console.PanelPosition);
        s.Press(Key.F10);
        Assert.True(console.PanelPosition.x > 0f);
    }

    [Theory]
    [InlineData(1080f, 1920f, 1.5f)]
    [InlineData(640f, 360f, 1f)]
    [InlineData(2400f, 2400f, 2.4f)]
    public void The_panel_scales_with_the_smaller_screen_side(float w, float h, float scale) =>
        Assert.Equal(scale, BraskDebugConsole.ScaleFor(w, h), 3);
}
