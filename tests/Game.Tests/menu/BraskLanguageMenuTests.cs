/*
 * Drives the pause menu with Escape, touch back and direct calls, and checks the open flag, page,
 * clock and sound after each. Start builds the host, places a disabled room and an optional view,
 * then spawns and initialises the menu and runs one step. The open flag, touch input and user
 * settings are static, so they are reset before and after every test to keep one scenario from
 * opening the menu in the next.
 */
using Engine;
using Engine.Audio;
using Engine.Input;
using Engine.Ui;
using TestSupport;
using TestSupport.Ui;

namespace Game.Tests.Menu;

/// <summary>
/// The pause menu on a bare scene: a room kept from starting, and either no menu template at all or a view that
/// holds only a few of the board's children.
/// </summary>
public sealed class BraskLanguageMenuTests : IDisposable
{
    /// <summary>
    /// Stays null in tests that need no scene, such as the slider labels, so Dispose has to accept
    /// null.
    /// </summary>
    private HeadlessHost? host;

    public BraskLanguageMenuTests()
    {
        BraskLanguageMenu.IsOpen = false;
        BraskMobileInput.ResetStatics();
        BraskUserSettings.Reset();
    }

    public void Dispose()
    {
        host?.Dispose();
        BraskLanguageMenu.IsOpen = false;
        BraskMobileInput.ResetStatics();
        BraskUserSettings.Reset();
    }

    /// <summary>
    /// The order matters: the room and any view exist before the menu is spawned, since Initialize
    /// needs the room. The callback builds into the same scene, after the event system.
    /// </summary>
    private BraskLanguageMenu Start(Action<Scene>? view = null)
    {
        host = new HeadlessHost(scene =>
        {
            UiBuild.EventSystem();
            new Entity("Room").Add<HalvBraskRoom>().Enabled = false;
            view?.Invoke(scene);
        });
        var menu = host.Spawn("Menu", typeof(BraskLanguageMenu)).Get<BraskLanguageMenu>()!;
        menu.Initialize(Objects.FindFirst<HalvBraskRoom>(true)!);
        host.Step();
        return menu;
    }

    /// <summary>
    /// The method shares its name with the enum, so callers must write Engine.Input.Key.Escape in
    /// full; a plain Key.Escape would bind to this method.
    /// </summary>
    private void Key(Key key) => new ScreenInput(host!).Key(key);

    [Fact]
    public void Without_a_template_the_error_is_logged_and_escape_still_pauses_and_resumes()
    {
        var menu = Start();
        Assert.Null(menu.View);
        Assert.Contains(host!.Log.Entries, e => e.Level == LogLevel.Error && e.Text == "缺少菜单预制体 Resources/brask/UI/BraskLanguageMenu");

        // A value other than 1 shows that closing brings back the earlier time scale instead of
        // simply setting it to normal.
        Clock.TimeScale = 0.5f;
        Key(Engine.Input.Key.Escape);
        Assert.True(BraskLanguageMenu.IsOpen);
        Assert.Equal(0f, Clock.TimeScale);
        Assert.True(Sound.Paused);

        // Opening a tab also moves to the settings page. Escape then undoes one level at a time:
        // tab 0 to no tab (-1), settings to Home, Home to closed.
        menu.SelectSettingsTab(0);
        Key(Engine.Input.Key.Escape);
        Assert.Equal((BraskLanguageMenu.Page.Settings, -1), (menu.CurrentPage, menu.SettingsTab));
        Key(Engine.Input.Key.Escape);
        Assert.Equal(BraskLanguageMenu.Page.Home, menu.CurrentPage);
        Key(Engine.Input.Key.Escape);
        Assert.False(BraskLanguageMenu.IsOpen);
        Assert.Equal(0.5f, Clock.TimeScale);
        Assert.False(Sound.Paused);
    }

    [Fact]
    public void A_touch_back_never_opens_the_menu_but_steps_back_like_escape()
    {
        var menu = Start();
        // The press comes while the menu is closed. Two steps give it a chance to act late, and it
        // still must not open anything.
        BraskMobileInput.PressBack();
        host!.Step(2);
        Assert.False(BraskLanguageMenu.IsOpen);

        Key(Engine.Input.Key.Escape);
        menu.ShowPage(BraskLanguageMenu.Page.Controls);
        BraskMobileInput.PressBack();
        host.Step();
        Assert.True(BraskLanguageMenu.IsOpen);
        Assert.Equal(BraskLanguageMenu.Page.Home, menu.CurrentPage);
        BraskMobileInput.PressBack();
        host.Step();
        Assert.False(BraskLanguageMenu.IsOpen);
    }

    [Fact]
    public void Without_a_room_neither_open_nor_escape_opens_the_menu()
    {
        // No room exists and Initialize is never called, so both ways of opening have to give up
        // before they stop the clock.
        host = new HeadlessHost(_ => { });
        var lone = host.Spawn("Menu", typeof(BraskLanguageMenu)).Get<BraskLanguageMenu>()!;
        lone.Open();
        Key(Engine.Input.Key.Escape);
        Assert.False(BraskLanguageMenu.IsOpen);
        Assert.Equal(1f, Clock.TimeScale);
    }

    [Fact]
    public void A_view_missing_most_children_still_works_and_keeps_its_preset_fields()
    {
        var preset = default(UiText);
        var menu = Start(_ =>
        {
            var canvas = UiBuild.Canvas("Menu canvas");
            var root = UiBuild.Fill("View", canvas.Xform).Entity;
            var board = UiBuild.Fill("Board", root.Xform);
            var column = UiBuild.Node("Column", UiBuild.Fill("Home", board), default, new Vec2(400, 400));
            UiBuild.Button("Resume", column, "Resume", default, new Vec2(300, 80));
            // Placed outside the board and assigned by hand, so the check below can tell a kept
            // field from one filled by searching the children.
            preset = UiBuild.Text("Elsewhere", canvas.Xform, "x", new Vec2(0, 400), new Vec2(200, 40));
            root.Add<BraskMenuView>().heading = preset;
        });
        var view = menu.View!;
        Assert.Same(preset, view.heading);
        Assert.NotNull(view.resume);
        Assert.Null(view.back);
        // The grid array gets its full length even when no cell exists; code walking it must
        // expect null entries.
        Assert.Equal(BraskMenuView.GridSize, view.weaponCells!.Length);
        Assert.All(view.weaponCells, Assert.Null);
        Assert.False(view.Entity.SelfActive);

        Key(Engine.Input.Key.Escape);
        Assert.True(view.Entity.Active);
        Assert.Equal("继续游戏", view.resume!.Entity.InChildren<UiText>()!.Text);
        // Walks through pages whose parts are missing, which must not throw. It ends on Home
        // because the Resume button lives there.
        menu.ShowPage(BraskLanguageMenu.Page.Codex);
        menu.ShowPage(BraskLanguageMenu.Page.Saves);
        menu.ShowPage(BraskLanguageMenu.Page.Home);
        // Found by its new label: opening the menu replaced the text "Resume" that the button was
        // built with.
        new ScreenInput(host!).TapButton("继续游戏");
        Assert.False(BraskLanguageMenu.IsOpen);
        Assert.False(view.Entity.SelfActive);
    }

    /// <summary>
    /// Percentages round halves to even, so 12.5 becomes 12 while 37.5 becomes 38. Other values
    /// show two decimals and a multiplication sign.
    /// </summary>
    [Theory]
    [InlineData(0.125f, true, "12%")]
    [InlineData(0.375f, true, "38%")]
    [InlineData(0.5f, true, "50%")]
    [InlineData(1.5f, false, "1.50×")]
    [InlineData(0.15f, false, "0.15×")]
    public void Slider_labels(float value, bool percent, string expected) =>
        Assert.Equal(expected, BraskLanguageMenu.SliderText(value, percent));

    /// <summary>
    /// Stepping up from 240 lands on 30 and stepping down from 30 lands on 240. A current value of
    /// 75, which Target treats as 60, still moves on to 90.
    /// </summary>
    [Theory]
    [InlineData(240, 1, 30)]
    [InlineData(30, -1, 240)]
    [InlineData(75, 1, 90)]
    [InlineData(144, -1, 120)]
    public void The_frame_rate_step_wraps_around_the_limits(int current, int direction, int expected)
    {
        var menu = Start();
        BraskUserSettings.Data.frameRate = current;
        menu.StepFrame(direction);
        Assert.Equal(expected, BraskUserSettings.Data.frameRate);
        // Drops the settings held in memory, so the second check passes only if StepFrame also
        // stored the new rate.
        BraskUserSettings.Reset();
        Assert.Equal(expected, BraskUserSettings.Data.frameRate);
    }
}
