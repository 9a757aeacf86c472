/*
 * Opens the page interface once and checks the references its controllers hold, page by page.
 * Lists of parts go through Assert.All with NotNull, while pooled rows and relic cells are also
 * checked for number and index. The last loop confirms that the popups can slide and start closed.
 * No page is tapped open here, so the references must already be filled once the first swords have
 * settled.
 */
using Engine;

namespace Scenes.Tests.BraskTax;

/// <summary>
/// The page template's collection and small pages: a part the controllers find by path or field that goes
/// missing is skipped without a word, so this checks that each one is found.
/// </summary>
public sealed class PageTemplateTests
{
    [Fact]
    public void Every_page_finds_its_parts_and_every_popup_slides()
    {
        using var s = new Smithy(pages: true);
        s.Settle("first swords");
        var ui = Objects.FindFirst<BraskPsdUi>()!;

        var codex = ui.codexView!;
        // Assert.All tries every element before it fails and reports the positions of the bad
        // ones, so the order in the array tells which part is missing.
        Assert.All(
            new object?[]
            {
                codex.scroll, codex.viewport, codex.content, codex.countText, codex.detailName, codex.detailKind, codex.detailBody,
                codex.detailPicture, codex.weaponTab, codex.relicTab, codex.useTab, codex.closeButton,
            },
            Assert.NotNull);
        // The pool must match the row count the page builder uses; a row that was not found would
        // make it smaller.
        Assert.Equal(SceneBuilders.BraskPsdUiPages.CodexRows, codex.Pool.Count);

        var relics = ui.relics!;
        Assert.All(
            new object?[] { relics.closeButton, relics.detailTitle, relics.detailName, relics.detailBody, relics.detailPicture, relics.detailIcon, relics.detailModel },
            Assert.NotNull);
        Assert.Equal(8, relics.slots.Length);
        // Each cell has to carry its own position, 0 to 7, since a tap on a cell selects by that
        // index.
        Assert.Equal(Enumerable.Range(0, 8), relics.slots.Select(c => c.index));

        var settings = ui.settings!;
        Assert.All(
            new object?[]
            {
                settings.closeButton, settings.continueButton, settings.homeButton, settings.volume, settings.musicVolume, settings.musicOn,
                settings.musicOff, settings.effectsOn, settings.effectsOff, settings.effectsSlash, settings.effectsMute, settings.musicMute,
                settings.volume!.track, settings.volume.handle, settings.volume.fillImage,
            },
            Assert.NotNull);

        var dialogue = ui.dialogue!;
        Assert.All(
            new object?[] { dialogue.shade, dialogue.box, dialogue.line, dialogue.yes, dialogue.no, dialogue.skip, dialogue.boxButton, dialogue.yesButton, dialogue.noButton, dialogue.skipButton },
            Assert.NotNull);
        var discard = ui.discard!;
        Assert.All(
            new object?[] { discard.closeButton, discard.cancelButton, discard.confirmButton, discard.tipText, discard.titleText, discard.confirmVideo },
            Assert.NotNull);
        Assert.NotNull(ui.startPage!.startButton);

        foreach (var page in new[] { ui.codex, relics.Entity, settings.Entity, discard.Entity })
        {
            Assert.NotNull(BraskPsdUiNav.JuiceOf(page));
            // JuiceOf finds the sliding part even though the page is still inactive, and a page
            // already active here would cover the game from the start.
            Assert.False(page!.Active);
        }
    }
}
