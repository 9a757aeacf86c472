using System.Text.RegularExpressions;
using Engine;
using Engine.Data;
using Engine.Ui;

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

        // The terminal prints a wrapped text's lines joined by " / ", and a line may break at a space.
        s.Until(() => Unwrapped(string.Join(" ", s.Screen.Screen)).Contains(Unwrapped(notice), StringComparison.Ordinal), "the whole notice on screen", 60);

        static string Unwrapped(string text) => text.Replace(" / ", string.Empty, StringComparison.Ordinal).Replace(" ", string.Empty, StringComparison.Ordinal);
    }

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
