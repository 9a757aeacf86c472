using Engine;
using Engine.Input;

namespace Scenes.Tests.BraskTax;

/// <summary>
/// The page interface's popups in the game as it ships: a toast raised while popups stay open, the pause menu over
/// each popup, a restart and a return to the title from the menu, and the first frame of a smithy that loads.
/// </summary>
public sealed class PopupScenarios
{
    /// <summary>The toast is the interface's last child, so it is drawn over every popup and its shade.</summary>
    private static void ExpectToastOnTop(ShippedGame game, string text, params Component[] popups)
    {
        var ui = game.Pages;
        var toast = ui.hud!.toast!;
        Assert.True(toast.Entity.Active, "no toast");
        Assert.Contains(text, toast.Last, StringComparison.Ordinal);
        Assert.Same(ui.Xform, toast.Xform.Parent);
        foreach (var popup in popups)
        {
            Assert.True(popup.Entity.Active);
            Assert.True(toast.Xform.SiblingIndex > popup.Xform.SiblingIndex, $"the toast lies under {popup.Entity.Name}");
        }

        Assert.True(game.Shows(text), game.Shown);
    }

    [Fact]
    public void The_save_error_of_the_settings_page_is_read_above_it()
    {
        using var game = new ShippedGame();
        game.Tap("设置");
        game.StepSeconds(0.4f);
        game.Host.PrefsBackend.FailSaves = true;
        game.Tap("返回标题");
        game.Step(2);
        Assert.True(game.Pages.settings!.IsOpen);
        ExpectToastOnTop(game, "无法保存本局进度", game.Pages.settings);
    }

    /// <summary>Buying a relic without the credits: the currency offer opens over the buy page, the notice over both.</summary>
    [Fact]
    public void The_shortage_notice_is_read_above_the_buy_page_and_the_currency_offer()
    {
        using var game = ShippedGame.After("one missed tribute", g =>
        {
            var round = g.Room.Campaign.round;
            g.RingBell();
            g.Until(() => g.Room.Campaign.round > round && !g.Room.Busy && !g.Room.IssuingSwords, "the next round", 6000);
        });
        game.Until(() => game.Room.shopSlots[0] is { } slot && slot.Entity.Active && game.Room.Campaign.swordCredits == 0, "the relic counter", 600);
        game.WalkTo(SmithyShopTests.ShopStand(0));
        game.LookAt(SmithyShopTests.ShopSlot(0));
        game.Tap("购买");
        game.StepSeconds(0.4f);
        var ui = game.Pages;
        Assert.True(ui.buy!.IsOpen, game.Shown);
        game.Tap("确认");
        game.StepSeconds(0.4f);
        Assert.True(ui.resource!.IsOpen, "no currency offer: " + game.Shown);
        ExpectToastOnTop(game, ui.hud!.toast!.Last, ui.buy, ui.resource);
        Assert.NotEmpty(ui.hud.toast.Last);
    }

    /// <summary>The pause menu opens over a popup, hides the pages while it is up, and gives the popup back.</summary>
    [Theory]
    [InlineData("设置", "[音效开关]")]
    [InlineData("图鉴", "[圣物]")]
    [InlineData("遗物", "[empty]")]
    [InlineData("金币", "金币x5,000")]
    [InlineData("剑券", "剑币x3")]
    public void The_pause_menu_opens_over_a_popup_and_gives_it_back(string opener, string popupLine)
    {
        using var game = new ShippedGame();
        game.Tap(opener);
        game.StepSeconds(0.5f);
        Assert.True(game.Pages.PopupOpen, game.Shown);
        Assert.True(game.Shows(popupLine), game.Shown);
        Assert.False(game.Shows("点击屏幕继续"), "the canvas HUD's capture hint shows under the popup: " + game.Shown);
        var popup = game.Lines;

        game.Press(Key.Escape);
        Assert.True(BraskLanguageMenu.IsOpen);
        Assert.Equal(0f, Clock.TimeScale);
        Assert.True(game.Shows("暂停中"), game.Shown);
        Assert.False(game.HasButton("关闭") || game.Shows(popupLine), "the popup shows under the pause menu: " + game.Shown);

        game.Press(Key.Escape);
        Assert.False(BraskLanguageMenu.IsOpen);
        game.StepSeconds(0.2f);
        Assert.True(game.Pages.PopupOpen);
        Assert.False(BraskMobileInput.Active);
        Assert.True(game.Shows(popupLine), "the popup did not come back: " + game.Shown);
        Assert.Equal(popup.Count(l => l.StartsWith('[')), game.Lines.Count(l => l.StartsWith('[')));
    }

    /// <summary>
    /// Restart and return to the title from the menu fade to the title; Escape in the fade does not pause the game
    /// under the loading window; the next start finds a new run after a restart, the same run after a return.
    /// </summary>
    [Theory]
    [InlineData("重新开始")]
    [InlineData("返回标题")]
    public void The_menu_leaves_for_the_title_and_escape_in_the_fade_is_refused(string action)
    {
        using var game = new ShippedGame();
        var round = game.Room.Campaign.round;
        var swords = game.Room.Swords.Count;
        var room = game.Room;
        game.Press(Key.Escape);
        game.Tap(action);
        game.Tap("确认");
        Assert.True(FadeWnd.IsBusy);
        game.Press(Key.Escape);
        Assert.False(BraskLanguageMenu.IsOpen, "Escape paused the game during the fade");

        game.WaitForTitle();
        game.Step(2);
        Assert.Equal(1f, Clock.TimeScale);
        Assert.False(Engine.Audio.Sound.Paused);
        Assert.True(game.HasButton("开始游戏"), game.Shown);

        game.Tap("开始游戏");
        game.WaitForRoom("the smithy again", previous: room);
        game.OpenStartTreasure();
        if (action == "重新开始")
        {
            Assert.True(game.Room.TutorialActive, "a restart begins a new run with its opening");
        }
        else
        {
            game.Settle("the run restored");
            Assert.False(game.Room.TutorialActive);
            Assert.Equal(round, game.Room.Campaign.round);
            Assert.Equal(swords, game.Room.Swords.Count);
        }
    }

    private static bool Hangul(string line) => line.Any(c => c is >= '\uAC00' and <= '\uD7A3');

    /// <summary>
    /// The first frames of a smithy that loads, after a restart at the run's end and from the title on a saved run,
    /// already read in the run's language and show no touch buttons that the page interface replaces.
    /// </summary>
    [Theory]
    [InlineData("restart after a death")]
    [InlineData("saved run from the title")]
    public void The_first_frames_of_a_loaded_smithy_are_localised(string way)
    {
        using var game = way == "restart after a death"
            ? ShippedGame.After("two missed tributes", g =>
            {
                for (var miss = 0; miss < 2; miss++)
                {
                    var round = g.Room.Campaign.round;
                    g.RingBell();
                    g.Until(() => g.Room.Campaign.round > round && !g.Room.Busy && !g.Room.IssuingSwords, "the next round", 6000);
                }
            })
            : new ShippedGame();
        var room = game.Room;
        if (way == "restart after a death")
        {
            game.RingBell();
            game.Until(() => game.HasButton("领取"), "the result page", 6000);
            game.StepSeconds(BraskDragonTribute.ContinueDelay + 0.1f);
            game.Tap("领取");
        }
        else
        {
            game.Press(Key.Escape);
            game.Tap("返回标题");
            game.Tap("确认");
            game.WaitForTitle();
            game.Step(2);
            game.Tap("开始游戏");
        }

        game.Until(() => Objects.FindFirst<HalvBraskRoom>() is { } r && r != room, "the new smithy", 1200);
        for (var frame = 0; frame < 4; frame++)
        {
            var lines = game.Lines;
            var wrong = lines.Where(l => Hangul(l) || l is "[交互]" or "[暂停]" or "[放下]" or "[锻打]").ToList();
            Assert.True(wrong.Count == 0, $"frame {frame} of the new smithy shows {string.Join(", ", wrong)}: {game.Shown}");
            game.Step();
        }
    }
}
