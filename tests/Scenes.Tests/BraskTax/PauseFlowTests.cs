/*
 * Checks when Escape may open the pause menu and what its restart, return and quit actions do to
 * the run, the clock and the active scene. Most tests start from PauseMenuTests.Paused, tap an
 * action and then its confirmation, and read the result from the save store, FadeWnd and the
 * menu's Transitioning flag. Failures are brought about by making the preferences backend refuse
 * saves or by taking the title scene out of the build list. In those cases the menu must become
 * usable again.
 */
using Engine;
using Engine.Audio;
using Engine.Input;
using SceneBuilders;
using TestSupport;

namespace Scenes.Tests.BraskTax;

/// <summary>When Escape opens the menu, and its restart, return to the title and quit, each through its confirmation.</summary>
public sealed class PauseFlowTests
{
    /// <summary>
    /// The last row differs from the plain busy one only by an active tutorial, which lets the menu
    /// open although the room is busy.
    /// </summary>
    [Theory]
    [InlineData("walking", true)]
    [InlineData("busy", false)]
    [InlineData("issuing", false)]
    [InlineData("player disabled", false)]
    [InlineData("tutorial, busy", true)]
    public void When_escape_opens_the_menu(string state, bool opens)
    {
        // A run issues its first swords as the opening hands over.
        using var s = new Smithy(opening: state == "issuing");
        if (state == "issuing")
        {
            // The opening is played through and the wait ends while swords are still being issued.
            // Settling here, as the other states do, would wait that moment out.
            new OpeningPlay(s).Play();
            s.Until(() => s.Room.IssuingSwords, "issuing");
        }
        else
        {
            s.Settle("first swords");
        }

        // Walking and issuing have no case, because the scene is already in the wanted state by
        // now.
        switch (state)
        {
            case "busy":
                s.Room.busy = true;
                break;
            case "player disabled":
                s.Player.Enabled = false;
                break;
            case "tutorial, busy":
                s.Room.OpeningTutorial = s.Room.Entity.Add<BraskOpeningTutorial>();
                s.Room.OpeningTutorial.Active = true;
                s.Room.busy = true;
                break;
        }

        s.Press(Key.Escape);
        Assert.Equal(opens, BraskLanguageMenu.IsOpen);
        // Opening stops game time; a refused Escape must leave it running at 1.
        Assert.Equal(opens ? 0f : 1f, Clock.TimeScale);
    }

    [Fact]
    public void Escape_opens_the_menu_during_the_free_lead_in_of_the_tail_death()
    {
        using var s = new Smithy();
        s.Settle("first swords");
        // With two misses already counted, ringing the bell once is enough to bring on the tail
        // death.
        s.Room.Campaign.missedTributes = 2;
        s.UseAt(SmithyRoundTests.BellStand, SmithyRoundTests.Bell);
        var death = s.Room.dragon!.TailDeath!;
        s.Until(() => death.FreeMovement, "free lead-in", 2400);
        // Shows that the menu opens here in spite of a busy room, which would otherwise refuse it.
        Assert.True(s.Room.Busy);
        s.Press(Key.Escape);
        Assert.True(BraskLanguageMenu.IsOpen);
        s.Press(Key.Escape);
        Assert.False(BraskLanguageMenu.IsOpen);
    }

    [Fact]
    public void Return_to_the_title_saves_the_run_and_goes_through_the_loading_window()
    {
        using var s = PauseMenuTests.Paused();
        // The action is cancelled once before it is confirmed, to show that cancelling leads back
        // to a menu where the same button still works.
        s.Steps
            .Do("tap return to the title", () => s.Tap("返回标题"))
            .Check("it asks first", () => Assert.Contains("确定要返回标题吗？", s.Screen.Screen))
            .Do("cancel", () => s.Tap("取消"))
            .Check("the menu is back", () => Assert.Contains("[返回标题]", s.Screen.Screen))
            .Do("tap return to the title and confirm", () =>
            {
                s.Tap("返回标题");
                s.Tap("确认");
            })
            .Check("the menu closes, time and sound run, the run is saved and the loading window fades", () =>
            {
                Assert.False(BraskLanguageMenu.IsOpen);
                Assert.Equal(1f, Clock.TimeScale);
                Assert.False(Sound.Paused);
                // The save and the fade are both checked straight after the confirming tap, while
                // the title scene is still to come; the wait below allows it 600 frames.
                Assert.True(FadeWnd.IsBusy);
                Assert.True(BraskSaveStore.Read<BraskSavedRun>("run")!.active);
            })
            .Until("the title scene", () => Engine.Scenes.Active.Name == BraskMenuScene.SceneName, 600);
    }

    [Fact]
    public void Restart_discards_the_run_and_marks_the_tutorial_restarted()
    {
        using var s = PauseMenuTests.Paused();
        s.Steps
            .Do("tap restart", () => s.Tap("重新开始"))
            .Check("it warns that progress is lost", () => Assert.Contains("确定要重新开始吗？当前进度会丢失。", s.Screen.Screen))
            .Do("confirm", () => s.Tap("确认"))
            .Check("the run is discarded and the tutorial marked restarted", () =>
            {
                // Returning to the title leaves the stored run active, whereas restarting makes it
                // inactive, so that it is not resumed.
                Assert.False(BraskSaveStore.Read<BraskSavedRun>("run")!.active);
                Assert.True(BraskSaveStore.Read<BraskTutorialProfile>("tutorial")!.restarted);
            })
            .Until("the title scene", () => Engine.Scenes.Active.Name == BraskMenuScene.SceneName, 600);
    }

    [Fact]
    public void Quit_asks_first_and_then_quits()
    {
        using var s = PauseMenuTests.Paused();
        s.Tap("退出游戏");
        // Read between the two taps: the first one may only ask.
        Assert.False(s.Host.World.App.QuitRequested);
        s.Tap("确认");
        Assert.True(s.Host.World.App.QuitRequested);
        Assert.Equal(1f, Clock.TimeScale);
    }

    [Theory]
    [InlineData("返回标题")]
    [InlineData("退出游戏")]
    public void Return_or_quit_whose_save_fails_stays_in_the_game_and_says_so(string button)
    {
        using var s = PauseMenuTests.Paused();
        var menu = PauseMenuTests.Menu(s);
        // Set only after the menu is open, because opening it saves the run too.
        s.Host.PrefsBackend.FailSaves = true;
        s.Tap(button);
        s.Tap("确认");
        // Three frames give a fade or a scene change that was wrongly begun time to show up in the
        // checks below.
        s.Step(3);
        Assert.True(BraskLanguageMenu.IsOpen);
        Assert.False(menu.Transitioning);
        Assert.False(s.Host.World.App.QuitRequested);
        Assert.False(FadeWnd.IsBusy);
        Assert.Equal("BraskTax", Engine.Scenes.Active.Name);
        Assert.Contains("保存失败。", s.Screen.Screen);
    }

    [Theory]
    [InlineData("death")]
    [InlineData("cleared contract")]
    public void At_the_runs_end_escape_keeps_the_menu_closed_and_the_next_start_begins_a_new_run(string end)
    {
        // Declared outside the using block so that the saved data outlives the first game and can
        // be handed to the second.
        KeptStore store;
        using (var s = end == "death" ? SmithyTargetingTests.Ready() : SmithyResultTests.Cleared())
        {
            if (end == "death")
            {
                SmithyRoundTests.MissThreeTributes(s, s.Room.dragon!);
            }

            Assert.True(s.Room.Campaign.finished);
            s.Host.StepSeconds(1.7f);
            s.Press(Key.Escape);
            // A finished run has no pause menu, and the clock must not be left stopped by the
            // attempt.
            Assert.False(BraskLanguageMenu.IsOpen);
            Assert.Equal(1f, Clock.TimeScale);
            store = s.Quit();
        }

        // Starts again on the same stored data. A finished run must not be resumed, so the round
        // is 1 and both end flags are clear.
        using var again = new Smithy(store: store);
        again.Settle("boot");
        Assert.Equal(1, again.Room.Campaign.round);
        Assert.False(again.Room.Campaign.finished);
        Assert.False(again.Room.Campaign.contractCleared);
    }

    [Fact]
    public void A_restart_whose_write_fails_keeps_the_run_the_menu_and_its_page()
    {
        using var s = PauseMenuTests.Paused();
        var menu = PauseMenuTests.Menu(s);
        s.Host.PrefsBackend.FailSaves = true;
        s.Tap("重新开始");
        s.Tap("确认");
        Assert.True(BraskLanguageMenu.IsOpen);
        Assert.Equal(BraskLanguageMenu.Page.Home, menu.CurrentPage);
        Assert.False(menu.Transitioning);
        Assert.Contains("保存失败。", s.Screen.Screen);
        Assert.Contains("[重新开始]", s.Screen.Screen);
        Assert.Equal(0f, Clock.TimeScale);
        s.Host.PrefsBackend.FailSaves = false;
        // The stored run is still active, so the failed restart has not discarded it.
        Assert.True(BraskSaveStore.Read<BraskSavedRun>("run")!.active);

        // The same two taps now go through, which shows that the failure left no lock on the menu.
        s.Tap("重新开始");
        s.Tap("确认");
        Assert.False(BraskLanguageMenu.IsOpen);
        Assert.True(menu.Transitioning);
    }

    [Fact]
    public void A_failed_scene_load_gives_the_menu_its_actions_back()
    {
        using var s = PauseMenuTests.Paused();
        var menu = PauseMenuTests.Menu(s);
        s.Tap("返回标题");
        s.Tap("确认");
        Assert.True(menu.Transitioning);

        // The title scene disappears from the build while the window fades out.
        var list = Engine.Scenes.BuildList;
        // The list is changed after the confirmation has set Transitioning but before the fade
        // loads the scene, so the load fails midway and not at the tap.
        list.Clear();
        list.Add(GameScenes.StartPath, StartScene.Build);
        list.Add(GameScenes.GamePath, BraskTaxScene.Build);
        s.Until(() => !FadeWnd.IsBusy, "window idle", 600);
        Assert.False(menu.Transitioning);
        Assert.Equal("BraskTax", Engine.Scenes.Active.Name);

        // A cleared flag alone is not enough: the menu must open again and carry out another
        // action to its end.
        s.Press(Key.Escape);
        Assert.True(BraskLanguageMenu.IsOpen);
        s.Tap("退出游戏");
        s.Tap("确认");
        Assert.True(s.Host.World.App.QuitRequested);
    }

    [Fact]
    public void A_protected_slot_reads_as_unreadable_and_no_slot_is_chosen_outside_the_start_screen()
    {
        // The second slot gets text that does not parse, written before the scene loads so that
        // the menu meets it as stored data.
        using var s = PauseMenuTests.Paused(beforeLoad: _ => Engine.Data.Prefs.SetString("BraskTax.Save.run2", "{ damaged"));
        var menu = PauseMenuTests.Menu(s);
        // The page is opened directly because the home page offers no saves button during a game.
        menu.ShowPage(BraskLanguageMenu.Page.Saves);
        s.Step();
        var screen = s.Screen.Screen;
        Assert.Contains("存档无法读取（已保护）", screen);
        Assert.Contains("空", screen);
        Assert.Contains("[使用中] (off)", screen);
        // The slot in use has its own disabled button, which leaves two disabled choose buttons
        // for the other slots.
        Assert.Equal(2, screen.Count(l => l == "[选择] (off)"));
        // Called directly, since the disabled button cannot be tapped; the call itself must leave
        // the menu open and slot 1 in use.
        menu.ChooseSlot(2);
        Assert.True(BraskLanguageMenu.IsOpen);
        Assert.Equal(1, s.Room.SaveSlot);
    }
}
