using System.Text.RegularExpressions;
using Engine;
using Engine.Data;
using Engine.Ui;
using TestSupport;

namespace Scenes.Tests.BraskTax;

/// <summary>Notices and toasts on the shipped game, at their shipped fonts and boxes: read to their end.</summary>
public sealed partial class NoticeTextTests
{
    // A placeholder at its longest in play: the store's reason for a write that failed (the kept files' names and the
    // figures are shorter).
    private const string Argument = "settlement_carry: The preference store could not be saved";

    public static TheoryData<string> Packs => [.. Assets.LoadAllText("Brask/Localization/Languages").Select(t => t.Path)];

    [GeneratedRegex(@"\{[^{}]*\}")]
    private static partial Regex Placeholder();

    /// <summary>
    /// Every text of the pack, raised as the room's notice: the page interface's toast and the canvas HUD's notice
    /// line both show it (the pages' own toasts and the room's refusals, the save and carry notices among them, are
    /// all texts of the pack, so none can be cut).
    /// </summary>
    [Theory]
    [MemberData(nameof(Packs))]
    public void Every_text_of_a_shipped_language_shown_as_a_notice_or_toast_is_shown_whole(string pack)
    {
        var entries = Json.Read<BraskLanguagePack>(Assets.LoadText(pack)!)!.entries!;
        Assert.Contains(entries, e => e.key == "notice.save_kept");
        using var game = new ShippedGame();
        var toast = Objects.FindFirst<BraskPsdToast>(true)!;
        var notice = Objects.FindFirst<BraskHudView>(true)!.notice!;
        var cut = new List<string>();

        foreach (var entry in entries)
        {
            var text = Placeholder().Replace(entry.text ?? string.Empty, Argument);
            if (text.Length == 0)
            {
                continue;
            }

            game.Room.Notify(text, 3f);
            game.Step();
            Check("toast", toast.label!);
            Check("notice line", notice);

            void Check(string box, UiText shown)
            {
                if (shown.Text != text || shown.ShownText != text)
                {
                    cut.Add($"{entry.key} in the {box}: \"{shown.ShownText}\"");
                }
            }
        }

        Assert.True(cut.Count == 0, string.Join("\n", cut));
    }

    [Fact]
    public void A_slot_that_does_not_read_shows_its_whole_notice_with_the_way_out_on_screen()
    {
        using var s = new Smithy(beforeLoad: _ => Prefs.SetString("BraskTax.Save.run", "{ damaged"), pages: true, opening: true);
        var notice = BraskLocalization.F("notice.save_kept", Path.GetFileName(BraskSaveStore.KeptAside("run")));

        s.Until(() => Unwrapped(string.Join(" ", s.Screen.Screen)).Contains(Unwrapped(notice), StringComparison.Ordinal), "the whole notice on screen", 60);

        // The way out is the pause menu's restart; no screen of the shipped start offers another slot, so it names none.
        Assert.Contains(BraskLocalization.T("menu2.restart"), notice, StringComparison.Ordinal);
        Assert.DoesNotContain("其他存档位", notice, StringComparison.Ordinal);
    }

    /// <summary>
    /// A new run's store notice is raised at boot, under the start treasure that the title leaves over the smithy
    /// with game time stopped, and the opening that follows hides the canvas HUD's notice line: it waits for the
    /// chest to close and is then on screen, whole, for its full time.
    /// </summary>
    [Theory]
    [InlineData("kept")]
    [InlineData("lost")]
    public void A_new_runs_store_notice_raised_under_the_start_treasure_is_read_after_it_closes(string trouble)
    {
        var folder = Path.Combine(Path.GetTempPath(), "brask-start-notice-" + Guid.NewGuid().ToString("N"));
        try
        {
            var backend = trouble == "lost" ? new MemoryPrefsBackend { LoadOutcome = PrefsLoadOutcome.Lost } : new MemoryPrefsBackend();
            using var game = new ShippedGame(
                store: new KeptStore(backend, folder),
                newRun: true,
                beforeBoot: _ =>
                {
                    if (trouble == "kept")
                    {
                        Prefs.SetString("BraskTax.Save.run", "{ damaged");
                    }
                });
            var notice = trouble == "lost"
                ? BraskLocalization.T("notice.save_lost")
                : BraskLocalization.F("notice.save_kept", Path.GetFileName(BraskSaveStore.KeptAside("run")));

            // The chest has closed and game time runs: the opening plays, its canvas notice line hidden, and the
            // notice is on screen for the rest of its time, up to its fade.
            Assert.Equal(1f, Clock.TimeScale);
            Assert.True(game.Room.TutorialActive);
            var left = game.Room.MessageUntil - Clock.Time;
            Assert.True(left > 6f, $"the notice's time ran under the chest: {left} s left");
            var frames = (int)(left * 60f) + 60;
            var shown = 0;
            for (var frame = 0; frame < frames; frame++)
            {
                game.Step();
                if (Unwrapped(string.Join(" ", game.Lines)).Contains(Unwrapped(notice), StringComparison.Ordinal))
                {
                    shown++;
                }
            }

            Assert.True(shown >= (left - 1.35f) * 60f, $"the notice was on screen {shown} frames of its {left} s: {game.Shown}");
            Assert.False(game.Shows(notice[..8]), "the notice outlived its time: " + game.Shown);
        }
        finally
        {
            if (Directory.Exists(folder))
            {
                Directory.Delete(folder, recursive: true);
            }
        }
    }

    /// <summary>
    /// A notice raised under the pause menu (its save failing as it opens) is toasted once the menu closes, and in
    /// play it is the plain toast: the canvas HUD's notice line shows it for its whole time. A menu opened over the
    /// start treasure closes onto the chest, game time still stopped: the notice waits on until the chest opens.
    /// </summary>
    [Theory]
    [InlineData("play")]
    [InlineData("the start treasure")]
    public void A_notice_raised_under_the_pause_menu_is_toasted_once_the_menu_closes_as_in_play(string beneath)
    {
        var overChest = beneath == "the start treasure";
        using var game = new ShippedGame(underTreasure: overChest);
        var toast = Objects.FindFirst<BraskPsdToast>(true)!;
        game.Press(Engine.Input.Key.Escape);
        Assert.True(BraskLanguageMenu.IsOpen);
        var text = BraskLocalization.T("notice.save_failing");
        game.Room.Notify(text, 4f);
        game.StepSeconds(3f);
        Assert.False(toast.Playing, "the toast played under the pause menu");

        game.Press(Engine.Input.Key.Escape);
        Assert.False(BraskLanguageMenu.IsOpen);
        if (overChest)
        {
            // Longer than the toast lasts: had it played under the chest, it would be over by the time it opens.
            game.StepSeconds(3f);
            Assert.True(game.HasButton(ShippedGame.TreasureButton), "the chest closed with the menu: " + game.Shown);
            Assert.False(toast.Playing, "the toast played under the start treasure");

            // A press a frame, so the toast's time is counted from the frame the chest lets it begin.
            for (var tap = 0; tap < 40 && game.HasButton(ShippedGame.TreasureButton); tap++)
            {
                game.Tap(ShippedGame.TreasureButton);
                game.Step();
            }

            Assert.Equal(1f, Clock.TimeScale);
        }

        game.Step();
        Assert.True(toast.Playing, "the notice was not toasted once play went on");
        Assert.Equal(text, toast.Last);
        game.StepSeconds(1.7f);
        Assert.True(toast.Playing && toast.group!.Alpha > 0f, "the toast of play was gone before its 1.9 s");
        game.StepSeconds(0.4f);
        Assert.False(toast.Playing, "the toast of play held past its 1.9 s");
    }

    // The terminal prints a wrapped text's lines joined by " / ", and a line may break at a space.
    private static string Unwrapped(string text) => text.Replace(" / ", string.Empty, StringComparison.Ordinal).Replace(" ", string.Empty, StringComparison.Ordinal);

    /// <summary>The room's bonus notices, each a card with the relic that gave it, at the largest figures play gives them.</summary>
    [Theory]
    [InlineData("dragonpardon", "notice.pardon", null)]
    [InlineData("royalchange", "notice.quota_credit", "1,234,567,890")]
    [InlineData("oblivion", "notice.anger", null)]
    [InlineData("delivery", "notice.supply", 99)]
    [InlineData("lifecontract", "notice.all_grade", 99)]
    [InlineData("testament", "notice.first_grade", 99)]
    public void A_bonus_card_shows_its_whole_heading(string relic, string key, object? figure)
    {
        using var game = new ShippedGame();
        var unlocks = game.Room.Get<BraskUnlockPresentation>()!;
        var heading = Objects.FindFirst<BraskHudView>(true)!.unlockHeading!;

        unlocks.Bonus(relic, key, figure is null ? [] : [figure]);
        game.Until(() => heading.Entity.Active && heading.Text.Length > 0, "the card shows");

        Assert.Equal(figure is null ? BraskLocalization.T(key) : BraskLocalization.F(key, figure), heading.Text);
        Assert.Equal(heading.Text, heading.ShownText);
    }
}
