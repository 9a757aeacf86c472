using Engine;
using Engine.Data;
using Engine.Ui;

namespace Scenes.Tests.BraskTax;

/// <summary>The settings page, played by touch: both volumes, their mute toggles and the way home.</summary>
public sealed class PageSettingsTests
{
    [Fact]
    public void Settings_and_home_a_near_silent_drag_saves_its_value_unmute_restores_and_home_loads_the_title()
    {
        using var s = new Smithy(pages: true);
        var page = OpenSettings(s);
        var effects = page.volume!;
        Assert.Contains("[音效: 1]", s.Screen.Screen);
        Assert.Contains("[音乐: 1]", s.Screen.Screen);

        // Pressed at 0.6 of the track, then dragged to 0.005.
        s.Screen.Press(Along(effects, 0.6f));
        Assert.Equal(0.6f, effects.Value, 3);
        s.Screen.DragTo(Along(effects, 0.005f));
        s.Screen.Release();
        Assert.Equal(0.005f, effects.Value, 3);
        Assert.Equal(0.005f, BraskUserSettings.Data.effects, 3);
        Assert.Equal(0.005f, BraskUserSettings.Data.furnace, 3);
        Assert.Equal(0.005f, BraskSaveStore.Read<BraskSettingsData>("settings")!.effects, 3);
        Assert.True(page.effectsOff!.Entity.Active && page.effectsSlash!.Entity.Active, "muted icons");
        Assert.Equal(0f, page.effectsOn!.Colour.a);

        s.Tap("音效开关");
        Assert.Equal(0.6f, effects.Value, 3);
        Assert.Equal(0.6f, BraskUserSettings.Data.effects, 3);
        Assert.False(page.effectsOff.Entity.Active);

        s.Tap("音乐开关");
        Assert.Equal(0f, BraskUserSettings.Data.master);
        Assert.True(page.musicOff!.Active);
        Assert.Equal(BraskPsdSettingsPage.MuteGray, page.musicOn!.Get<UiImage>()!.Colour);
        s.Tap("音乐开关");
        Assert.Equal(1f, BraskUserSettings.Data.master);
        Assert.False(page.musicOff.Active);

        // The terminal's way: the left button held on the slider (F8) and moved one pointer step left (J).
        var music = page.musicVolume!;
        s.Screen.MouseDown(Along(music, 0.5f));
        s.Screen.MouseMove(Along(music, 0.5f) - new Vec2(40f, 0f));
        s.Screen.MouseUp();
        Assert.Equal(0.5f - (40f / music.track!.Size.x), BraskUserSettings.Data.master, 3);
        Assert.Contains("[音乐: 0.42]", s.Screen.Screen);

        s.Tap("返回标题");
        Assert.False(page.homeButton!.Interactable);
        s.Until(() => s.Host.ActiveScene.Name == "Menu", "title scene", 600);
    }

    /// <summary>The error says, in the player's language, what failed: a full disk, a folder that cannot be written.</summary>
    [Theory]
    [InlineData(PrefsSaveFault.Full, "设备存储空间已满")]
    [InlineData(PrefsSaveFault.NotWritable, "存档文件夹无法写入")]
    [InlineData(PrefsSaveFault.Other, "存档无法写入")]
    public void Home_with_a_failing_save_stays_in_the_game_shows_the_error_and_keeps_the_button(PrefsSaveFault fault, string said)
    {
        using var s = new Smithy(pages: true);
        var page = OpenSettings(s);
        s.Host.PrefsBackend.Failure = new PrefsSaveFailure(fault, "a reason in the system's words");
        s.Host.PrefsBackend.FailSaves = true;

        s.Tap("返回标题");
        s.Host.StepSeconds(1f);
        Assert.Equal("BraskTax", s.Host.ActiveScene.Name);
        Assert.True(page.homeButton!.Interactable);
        Assert.True(page.IsOpen);
        var toast = Objects.FindFirst<BraskPsdUi>()!.hud!.toast!;
        Assert.Equal("无法保存本局进度（" + said + "），暂不返回标题。", toast.Last);

        s.Host.PrefsBackend.FailSaves = false;
        s.Tap("返回标题");
        s.Until(() => s.Host.ActiveScene.Name == "Menu", "title scene", 600);
    }

    /// <summary>
    /// A run the store refuses on a working disk (past a save's size, or with gold past any play) is told as past the
    /// save's limit, not as a disk that could not be written.
    /// </summary>
    [Theory]
    [InlineData("a name past the save's size")]
    [InlineData("gold past any play")]
    public void Home_with_a_run_too_large_to_save_names_the_limit(string spoil)
    {
        using var s = new Smithy(pages: true);
        var page = OpenSettings(s);
        if (spoil == "gold past any play")
        {
            s.Room.Campaign.wallet = 1e308;
        }
        else
        {
            s.Room.Campaign.Record.bestName = new string('x', BraskSaveStore.MaxBytes);
        }

        s.Tap("返回标题");
        s.Host.StepSeconds(1f);
        Assert.Equal("BraskTax", s.Host.ActiveScene.Name);
        var toast = Objects.FindFirst<BraskPsdUi>()!.hud!.toast!;
        Assert.Equal("无法保存本局进度（存档超出上限），暂不返回标题。", toast.Last);
        Assert.True(page.homeButton!.Interactable);
    }

    [Fact]
    public void A_home_transition_that_fails_gives_the_button_back()
    {
        using var s = new Smithy(pages: true);
        var page = OpenSettings(s);
        s.Tap("返回标题");
        Assert.True(FadeWnd.IsBusy);

        // The title leaves the build list during the fade, so the engine gives no load.
        s.Host.World.Scenes.BuildList.Clear();
        s.Host.StepSeconds(1f);
        Assert.False(FadeWnd.IsBusy);
        Assert.Equal("BraskTax", s.Host.ActiveScene.Name);
        Assert.True(page.homeButton!.Interactable);
    }

    private static BraskPsdSettingsPage OpenSettings(Smithy s)
    {
        s.Settle("first swords");
        s.Tap("设置");
        var page = Objects.FindFirst<BraskPsdUi>()!.settings!;
        Assert.True(page.IsOpen);
        s.Host.StepSeconds(0.4f);
        return page;
    }

    // A screen point at a share of the slider's track, measured from the track's pivot in the middle.
    private static Vec2 Along(BraskPsdSlider slider, float share)
    {
        var track = slider.track!;
        var local = new Vec2((share - 0.5f) * track.Size.x, 0f);
        return track.LocalToScreen.Apply(local);
    }
}
