/*
 * Checks the title screen: how it finds a scene in the build list, binds its start button and
 * hands over to the fade window. The constructor registers a build list whose order the lookups
 * depend on, and OpenTitle loads the title from it. Start requests then run through FadeWnd, and
 * the tests follow the Loading flag and the button's Interactable state, which must return to
 * usable whenever no game scene is loaded.
 */
using Engine;
using Engine.Audio;
using Engine.Ui;
using TestSupport;
using TestSupport.Ui;

namespace Game.Tests.Menu;

public sealed class BraskMenuSceneTests : IDisposable
{
    private readonly HeadlessHost host;

    public BraskMenuSceneTests()
    {
        host = new HeadlessHost(buildList: list =>
        {
            // Position in this list is the build index, 0 to 4. Two scenes share the file name
            // BraskTax at 2 and 3, and one path carries an extension, for the lookup cases below.
            list.Add("Scenes/Start", _ => { });
            list.Add("Scenes/Menu", BuildTitle);
            list.Add("Scenes/A/BraskTax", _ => new Entity("Smithy A"));
            list.Add("Scenes/B/BraskTax", _ => new Entity("Smithy B"));
            list.Add("Scenes/Extra.scene", _ => { });
        });
    }

    public void Dispose() => host.Dispose();

    /// <summary>
    /// The button is only named, not assigned to the component, so a non-null startButton later
    /// shows that the component found it by itself.
    /// </summary>
    private static void BuildTitle(Scene scene)
    {
        UiBuild.EventSystem();
        var root = new Entity("Menu");
        var canvas = UiBuild.Canvas("Canvas", parent: root.Xform);
        UiBuild.Button("StartButton", canvas.Xform, "开始游戏", default, new Vec2(300, 100));
        root.Add<BraskMenuScene>();
    }

    /// <summary>
    /// The load takes effect during the step; looking for the component before it would find
    /// nothing.
    /// </summary>
    private BraskMenuScene OpenTitle()
    {
        Scenes.Load("Menu");
        host.Step();
        return Objects.FindFirst<BraskMenuScene>()!;
    }

    /// <summary>
    /// The extension is dropped and case counts: "Extra" matches Extra.scene at 4, "menu" matches
    /// nothing. A full path is no file name, so it gives -1, as do empty and null.
    /// </summary>
    [Theory]
    [InlineData("BraskTax", 2)]
    [InlineData("Menu", 1)]
    [InlineData("menu", -1)]
    [InlineData("Extra", 4)]
    [InlineData("Scenes/Menu", -1)]
    [InlineData("", -1)]
    [InlineData(null, -1)]
    public void Build_index_goes_by_exact_file_name_and_the_lower_index_wins(string? name, int expected) =>
        Assert.Equal(expected, BraskMenuScene.FindBuildIndex(name));

    [Fact]
    public void Without_a_file_name_match_the_load_goes_by_name()
    {
        Assert.Null(BraskMenuScene.LoadSceneAsyncByName("menu"));
        Assert.Contains(host.Log.Entries, e => e.Level == LogLevel.Error && e.Text.Contains("'menu'"));
        // A path has no file name match either, yet the load succeeds because the engine accepts
        // it as a scene name.
        BraskMenuScene.LoadSceneByName("Scenes/Menu");
        host.Step();
        Assert.Equal("Menu", Scenes.Active.Name);
        BraskMenuScene.LoadSceneByName("BraskTax");
        host.Step();
        Assert.Equal(2, Scenes.Active.BuildIndex);
    }

    [Fact]
    public void The_title_ends_a_stopped_clock_and_binds_its_button()
    {
        // Leaves the clock and sound as a paused game would, since both outlive a scene load.
        Clock.TimeScale = 0f;
        Sound.Paused = true;
        var title = OpenTitle();
        Assert.Equal(1f, Clock.TimeScale);
        Assert.False(Sound.Paused);
        Assert.NotNull(title.startButton);
        Assert.Equal(1, title.startButton!.Clicked.ListenerCount);
        Assert.Equal(BraskMenuScene.GameSceneName, title.gameSceneName);
    }

    [Fact]
    public void A_click_starts_one_transition_to_the_lower_game_scene_and_later_presses_change_nothing()
    {
        var title = OpenTitle();
        new ScreenInput(host).TapButton("开始游戏");
        Assert.True(title.Loading);
        Assert.False(title.startButton!.Interactable);
        Assert.True(FadeWnd.IsBusy);
        // Calls the handler directly, past the disabled button, so the guard inside OnStart is
        // tested as well.
        title.OnStart();
        Assert.Single(Objects.FindAll<FadeWnd>());

        host.RunUntil(() => !FadeWnd.IsBusy, 600, "the transition ends");
        Assert.NotNull(Objects.FindNamed("Smithy A"));
        Assert.Null(Objects.FindNamed("Smithy B"));
    }

    [Fact]
    public void A_press_while_the_window_is_busy_only_asks_for_the_treasure()
    {
        var title = OpenTitle();
        // The window is busy with a fade the title did not ask for. The title must not lock its
        // button then, as no load of its own would follow.
        FadeWnd.Ensure()!.FadeOutIn();
        title.OnStart();
        Assert.False(title.Loading);
        Assert.True(title.startButton!.Interactable);
    }

    [Fact]
    public void An_unknown_game_scene_logs_its_error_and_the_title_stays_usable()
    {
        var title = OpenTitle();
        // The fade window refuses a name it cannot find, so no transition starts. The title's
        // direct load then logs the error, and the button is never left disabled.
        title.gameSceneName = "Nowhere";
        title.OnStart();
        host.Step();
        Assert.Equal("Menu", Scenes.Active.Name);
        Assert.False(FadeWnd.IsBusy);
        Assert.Contains(host.Log.Entries, e => e.Level == LogLevel.Error && e.Text.Contains("Nowhere"));
        Assert.False(title.Loading);
        Assert.True(title.startButton!.Interactable);
    }

    [Fact]
    public void A_failed_transition_gives_the_start_button_back()
    {
        var title = OpenTitle();
        title.OnStart();
        // The request was already accepted, so emptying the list makes the load fail in
        // mid-transition. The title had disabled its button by then and has to enable it again.
        host.World.Scenes.BuildList.Clear();
        host.World.Scenes.BuildList.Add("Scenes/Menu", BuildTitle);
        host.RunUntil(() => !FadeWnd.IsBusy, 600, "the transition ends");
        Assert.Equal("Menu", Scenes.Active.Name);
        Assert.False(title.Loading);
        Assert.True(title.startButton!.Interactable);
    }
}
