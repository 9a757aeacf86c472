/*
 * Tests the pause menu's own pages: pausing and resuming, sound, input, display, controls,
 * glossary and consent, and how the menu's view is built. The static helpers Menu, Spot,
 * TapControl and Paused give a paused game and find controls on the screen; other test classes use
 * them as well. Changed settings are mostly checked twice, in the stored BraskSettingsData and in
 * the live value. Game time stands still while the menu is open, yet the display countdown must go
 * on.
 */
using Engine;
using Engine.Audio;
using Engine.Input;
using Engine.Ui;
using SceneBuilders;

namespace Scenes.Tests.BraskTax;

/// <summary>The pause menu on the game scene, reached by Escape and clicks only.</summary>
public sealed class PauseMenuTests
{
    internal static BraskLanguageMenu Menu(Smithy s) => s.Room.Get<BraskLanguageMenu>()!;

    /// <summary>Where a player would find a control: the middle of what the screen shows for it.</summary>
    internal static Vec2 Spot(Smithy s, Func<ShownItem, bool> which, string what)
    {
        var item = ScreenView.Collect(s.Host.World).FirstOrDefault(which);
        // Catches a search that found nothing as well as a match that cannot be pressed, and lists
        // the screen in the failure. Sliders count as buttons here.
        Assert.True(item.IsButton, $"No {what} on screen: {string.Join(" | ", s.Screen.Screen)}");
        return item.ScreenRect.Center;
    }

    /// <summary>
    /// Matches the control itself and not its caption, which may change with its state. A null
    /// button matches nothing and fails in Spot.
    /// </summary>
    internal static void TapControl(Smithy s, UiButton? button) =>
        s.Screen.Tap(Spot(s, i => i.Button != null && ReferenceEquals(i.Button, button), button?.Name ?? "button"));

    /// <summary>
    /// Swords must be settled first, because Escape is refused while they are being issued. The
    /// caller gets the game with the menu open and time stopped, and has to dispose of it.
    /// </summary>
    internal static Smithy Paused(Action<HalvBraskRoom>? configure = null, Action<TestSupport.HeadlessHost>? beforeLoad = null)
    {
        var s = new Smithy(configure, beforeLoad);
        s.Settle("first swords");
        s.Press(Key.Escape);
        Assert.True(BraskLanguageMenu.IsOpen);
        return s;
    }

    [Fact]
    public void Pause_and_back()
    {
        using var s = new Smithy();
        s.Settle("first swords");
        // A speed other than 1 shows that closing the menu restores the earlier scale and does not
        // simply set it to 1.
        Clock.TimeScale = 0.5f;
        // Written just before Escape and read back from the stored run, so the value can only have
        // got there by the save made on opening.
        s.Room.Campaign.Record.seconds = 321f;
        s.Press(Key.Escape);
        Assert.True(BraskLanguageMenu.IsOpen);
        Assert.Equal(0f, Clock.TimeScale);
        Assert.True(Sound.Paused);
        Assert.Equal(321f, BraskSaveStore.Read<BraskSavedRun>(s.Room.RunDocument)!.campaign!.Record.seconds, 3);
        Assert.Contains("暂停中", s.Screen.Screen);
        Assert.DoesNotContain("[存档]", s.Screen.Screen);

        s.Tap("设置");
        s.Tap("声音");
        var track = Spot(s, i => i.Text.StartsWith("主音量", StringComparison.Ordinal), "master slider");
        // The press lands 200 pixels left of the middle and the drag ends on the middle, which is
        // 0.5 on a slider from 0 to 1.
        s.Screen.Press(track - new Vec2(200f, 0f));
        s.Screen.DragTo(track, steps: 4);
        s.Screen.Release();
        Assert.Contains("[主音量 50%: 0.5]", s.Screen.Screen);
        Assert.Equal(0.5f, BraskSaveStore.Read<BraskSettingsData>(BraskUserSettings.Document)!.master, 3);
        Assert.Equal(0.5f, Sound.MasterVolume, 3);

        // Each step back leaves one page: from sound to settings, then to the home page.
        s.Tap("返回");
        Assert.Contains("[声音]", s.Screen.Screen);
        Assert.DoesNotContain(s.Screen.Screen, l => l.StartsWith("[主音量", StringComparison.Ordinal));
        s.Tap("返回");
        Assert.Contains("[继续游戏]", s.Screen.Screen);
        s.Press(Key.Escape);
        Assert.False(BraskLanguageMenu.IsOpen);
        Assert.Equal(0.5f, Clock.TimeScale);
        Assert.False(Sound.Paused);
        Assert.DoesNotContain("暂停中", s.Screen.Screen);
        // Puts back normal speed, as the 0.5 was this test's own setting.
        Clock.TimeScale = 1f;
    }

    /// <summary>Each volume slider moves its own volume, stored and heard, and leaves the other two as they were.</summary>
    [Theory]
    [InlineData("主音量", 0)]
    [InlineData("音效", 1)]
    [InlineData("熔炉声", 2)]
    public void A_volume_slider_sets_its_own_volume_only(string caption, int which)
    {
        using var s = Paused();
        s.Tap("设置");
        s.Tap("声音");
        var track = Spot(s, i => i.Text.StartsWith(caption, StringComparison.Ordinal), caption + " slider");
        s.Screen.Press(track - new Vec2(200f, 0f));
        s.Screen.DragTo(track, steps: 4);
        s.Screen.Release();

        Assert.Contains($"[{caption} 50%: 0.5]", s.Screen.Screen);
        var stored = BraskSaveStore.Read<BraskSettingsData>(BraskUserSettings.Document)!;
        // The order is master, effects, furnace, as in both arrays compared below; for the effects
        // row the expected values are 1, 0.5, 1.
        float[] expected = [1f, 1f, 1f];
        expected[which] = 0.5f;
        // Rounded to three decimals because a dragged slider need not give exactly 0.5.
        Assert.Equal(expected, new[] { stored.master, stored.effects, stored.furnace }.Select(v => MathF.Round(v, 3)));
        Assert.Equal(expected, new[] { Sound.MasterVolume, BraskUserSettings.EffectsGain, BraskUserSettings.FurnaceGain }.Select(v => MathF.Round(v, 3)));
    }

    // A phone may end the paused app at any moment: the toggle is stored as it flips, not at some later save.
    [Fact]
    public void Invert_y_is_stored_the_moment_it_is_toggled()
    {
        using var s = Paused();
        var menu = Menu(s);
        s.Tap("设置");
        s.Tap("输入");
        // The settings document may not exist before the first change, and a missing one counts as
        // not inverted. After the toggle it must exist.
        Assert.False(BraskSaveStore.Read<BraskSettingsData>(BraskUserSettings.Document)?.invertY ?? false);

        TapControl(s, menu.View!.invert);
        Assert.Contains("[反转 Y 轴    开]", s.Screen.Screen);
        Assert.True(BraskSaveStore.Read<BraskSettingsData>(BraskUserSettings.Document)!.invertY);

        TapControl(s, menu.View.invert);
        Assert.False(BraskSaveStore.Read<BraskSettingsData>(BraskUserSettings.Document)!.invertY);
    }

    [Fact]
    public void A_display_preview_shows_its_countdown_and_reverts_after_twelve_seconds_of_real_time()
    {
        using var s = Paused();
        var menu = Menu(s);
        s.Tap("设置");
        s.Tap("显示");
        Assert.Contains("1920 × 1080", s.Screen.Screen);
        // Stepping to 1600 × 900 only changes the choice shown; the screen itself changes when it
        // is applied.
        TapControl(s, menu.View!.resolutionPrev);
        Assert.Contains("1600 × 900", s.Screen.Screen);
        s.Tap("应用");
        s.Step();
        Assert.Contains("保留这个显示设置吗？", s.Screen.Screen);
        Assert.Contains("12 s", s.Screen.Screen);
        Assert.Equal(1600, s.Host.World.App.ScreenWidth);

        // Taps beside the confirmation, with game time stopped, do not hold the countdown.
        s.Host.StepSeconds(6f);
        s.Screen.Tap(new Vec2(200f, 200f));
        Assert.Contains("6 s", s.Screen.Screen);
        // Together with the first 6 seconds this makes 12.1, just past the limit of twelve.
        s.Host.StepSeconds(6.1f);
        Assert.Equal(1920, s.Host.World.App.ScreenWidth);
        Assert.DoesNotContain("保留这个显示设置吗？", s.Screen.Screen);
        Assert.Contains("[应用]", s.Screen.Screen);
        // The settings never took over the previewed width; only the screen did.
        Assert.Equal(1920, BraskUserSettings.Data.width);
        Assert.True(BraskLanguageMenu.IsOpen);
    }

    [Fact]
    public void Escape_reverts_a_preview_and_ok_keeps_it()
    {
        using var s = Paused();
        var menu = Menu(s);
        s.Tap("设置");
        s.Tap("显示");
        TapControl(s, menu.View!.resolutionPrev);
        s.Tap("应用");
        // While the confirmation is up, Escape takes back the preview and goes no further, so the
        // menu stays open.
        s.Press(Key.Escape);
        Assert.True(BraskLanguageMenu.IsOpen);
        Assert.Equal(1920, s.Host.World.App.ScreenWidth);
        Assert.Contains("1920 × 1080", s.Screen.Screen);
        Assert.Contains("[应用]", s.Screen.Screen);

        TapControl(s, menu.View.resolutionPrev);
        s.Tap("应用");
        s.Step();
        s.Tap("确认");
        Assert.DoesNotContain("保留这个显示设置吗？", s.Screen.Screen);
        // Longer than the twelve-second countdown, so a timer still running after the confirmation
        // would bring 1920 back.
        s.Host.StepSeconds(13f);
        Assert.Equal(1600, s.Host.World.App.ScreenWidth);
        Assert.Equal((1600, 900), (BraskSaveStore.Read<BraskSettingsData>(BraskUserSettings.Document)!.width, BraskUserSettings.Data.height));
    }

    [Fact]
    public void The_touch_back_over_the_menu_steps_back_and_closes_without_reopening()
    {
        using var s = Paused();
        var back = s.Room.Get<BraskLanguageMenu>()!;
        var touchBack = Objects.FindFirst<BraskMobileControls>()!.Entity.Xform.Find("Mobile/SafeArea/Back")!.Entity.Get<UiButton>();
        s.Tap("操作");
        TapControl(s, touchBack);
        Assert.Equal(BraskLanguageMenu.Page.Home, back.CurrentPage);
        TapControl(s, touchBack);
        // Two frames would show a press that closes the menu and then opens it again as a new
        // pause.
        s.Step(2);
        Assert.False(BraskLanguageMenu.IsOpen);
    }

    [Fact]
    public void The_controls_list_the_keys_with_the_glossary_beside_and_consent_is_given_on_the_privacy_page()
    {
        using var s = Paused();
        s.Tap("操作");
        var screen = s.Screen.Screen;
        Assert.Contains("W A S D / ↑ ↓ ← →", screen);
        Assert.Contains("移动", screen);
        Assert.Contains("交互", screen);
        s.Tap("图鉴");
        Assert.Contains("道具图鉴", s.Screen.Screen);
        // The glossary takes the place of the key list, while the button for the controls stays
        // within reach.
        Assert.DoesNotContain("移动", s.Screen.Screen);
        Assert.Contains("[操作]", s.Screen.Screen);
        s.Press(Engine.Input.Key.Escape);

        s.Tap("设置");
        s.Tap("数据收集");
        Assert.Contains("我们会匿名收集每轮的平衡数据，用来改进游戏，不包含任何个人信息。", s.Screen.Screen);
        s.Tap("同意");
        // Giving consent closes the whole menu, and the answer is stored as 1.
        Assert.False(BraskLanguageMenu.IsOpen);
        Assert.Equal(1, BraskSaveStore.Read<BraskSettingsData>(BraskUserSettings.Document)!.anonymousLogs);
    }

    /// <summary>Every field the view binds by path, with the arrays' places, that the template left empty.</summary>
    private static List<string> Unbound(BraskMenuView view)
    {
        // Reflection covers fields added to the view later without a change here. A null field is
        // listed by name and a null element with its place, such as cells[2]; an array of length
        // zero adds nothing.
        var missing = new List<string>();
        foreach (var field in typeof(BraskMenuView).GetFields(System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.Instance))
        {
            var value = field.GetValue(view);
            if (value == null)
            {
                missing.Add(field.Name);
            }
            else if (value is Array array)
            {
                for (var i = 0; i < array.Length; i++)
                {
                    if (array.GetValue(i) == null)
                    {
                        missing.Add(field.Name + "[" + i + "]");
                    }
                }
            }
        }

        return missing;
    }

    [Fact]
    public void The_touch_canvas_carries_a_complete_menu_view()
    {
        using var s = new Smithy();
        var view = Menu(s).View!;
        // The name tells which way the view was made: here it comes with the touch canvas, while
        // the fallback test below expects another name.
        Assert.Equal(BraskMenuTemplate.ChildName, view.Entity.Name);
        Assert.Empty(Unbound(view));
        // Inactive views count too, so a second menu built beside the canvas's own would be found.
        Assert.Single(Objects.FindAll<BraskMenuView>(true));
    }

    [Fact]
    public void Without_a_view_on_the_touch_canvas_the_menu_template_is_made_and_is_complete()
    {
        // Registers a canvas without a menu under the usual path before the scene loads, which
        // forces the menu to make its view from the template.
        using var s = new Smithy(beforeLoad: host =>
            host.World.Templates.Register(BraskTouchCanvas.Path, host.World.Templates.Create("BraskUI (no menu)")));
        var view = Menu(s).View!;
        Assert.Equal("BraskLanguageMenu", view.Entity.Name);
        Assert.False(view.Entity.SelfActive);
        Assert.Empty(Unbound(view));
        s.Settle("first swords");
        s.Press(Key.Escape);
        Assert.Contains("暂停中", s.Screen.Screen);
        Assert.Contains("[继续游戏]", s.Screen.Screen);
        s.Press(Key.Escape);
        Assert.False(BraskLanguageMenu.IsOpen);
        // The view made this way must be hidden again on closing, as it was before the first
        // opening.
        Assert.False(view.Entity.SelfActive);
    }
}
