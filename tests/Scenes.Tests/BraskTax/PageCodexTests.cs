/*
 * Drives the codex and the held-relics page with taps, drags and timed steps, then compares the
 * page objects with the data behind them. The first test adds one discovery before the codex
 * opens, checks row repainting during a drag, and contrasts an undiscovered entry with the
 * discovered one. The second fills chosen relic slots and checks how the page maps them to cells,
 * also when a slot changes while the page is open. Centre supplies the touch point for a row or
 * cell.
 */
using Engine;
using Engine.Ui;

namespace Scenes.Tests.BraskTax;

/// <summary>The codex and relics pages, browsed by touch from the HUD page.</summary>
public sealed class PageCodexTests
{
    [Fact]
    public void Codex_by_touch_tabs_a_dragged_list_that_repaints_only_on_a_new_first_line_and_a_seen_sword()
    {
        using var s = new Smithy(pages: true);
        s.Settle("first swords");
        var entries = BraskCodex.Entries;
        // Taking from the first seven entries keeps the hidden sword's index at 6 or lower,
        // because that index later picks a row straight out of the pool. At least two of the seven
        // must be undiscovered.
        var unknown = entries.Take(7).Where(e => BraskCodex.Find(e.id) == null).ToList();
        var second = unknown[0];
        var hidden = unknown[1];
        // The grade 7 returns as "+7" in the detail line below. The entry's seen flag is left
        // unset, so the later tap has something to change.
        BraskCodex.Discoveries.entries.Add(new BraskDiscovery { id = second.id, best = 7 });
        // Counted after the discovery is added, so the expected "found / total" text includes it.
        var found = entries.Count(e => BraskCodex.Find(e.id) != null);

        s.Tap("图鉴");
        var ui = Objects.FindFirst<BraskPsdUi>()!;
        var codex = ui.codexView!;
        Assert.True(ui.codex!.Active);
        Assert.False(BraskMobileInput.Active);
        s.Host.StepSeconds(0.4f);
        Assert.Equal(0, codex.Tab);
        Assert.Equal(entries.Length, codex.Lines.Count);
        Assert.Equal(found + " / " + entries.Length, codex.countText!.Text);
        Assert.Equal(0, codex.Selected);
        Assert.Equal(codex.Lines[0].title, codex.detailName!.Text);

        // The list scrolls by a drag that starts on a row; the rows move only when the first line changes.
        var row = codex.Pool[3];
        var from = Centre(row.Xform);
        s.Screen.Press(from);
        var paints = codex.RowPaints;
        var window = codex.Window;
        for (var step = 1; step <= 12; step++)
        {
            s.Screen.DragTo(from + new Vec2(0f, 20f * step));
            var moved = codex.Window != window;
            // RowPaints counts single rows: a step that changes the first line adds the whole
            // pool's count, and a step within the same line adds nothing. Both reference values
            // are then renewed, so each step is judged against the one before.
            Assert.Equal(moved ? paints + codex.Pool.Count : paints, codex.RowPaints);
            paints = codex.RowPaints;
            window = codex.Window;
        }

        s.Screen.Release();
        Assert.True(codex.Window >= 3, $"first line {codex.Window}");
        var top = codex.Pool[0];
        // The pool's top row is bound again to the first visible line. With Window at 4, for
        // example, Pool[0] has index 4 and shows the title of Lines[4].
        Assert.Equal(codex.Window, top.index);
        Assert.Equal(codex.Lines[top.index].title, top.label!.Text);

        // Back to the top on another tab, then the weapons again; picking the discovered sword marks it seen.
        s.Tap("圣物");
        Assert.Equal(1, codex.Tab);
        // The list was left scrolled, so this proves that a tab change returns it to the top. The
        // tap on Pool[hiddenLine] further down relies on that, since row n shows line n just while
        // the window starts at 0.
        Assert.Equal(0f, codex.content!.AnchoredPosition.y);
        Assert.Equal(BraskPsdCodex.TabOn, codex.relicTab!.Entity.InChildren<UiText>(true)!.Colour);
        s.Tap("道具");
        Assert.Equal(2, codex.Tab);
        Assert.All(codex.Lines, l => Assert.Equal(0, l.weaponId));
        s.Tap("剑");
        var hiddenLine = Array.FindIndex(entries, e => e.id == hidden.id);
        s.Screen.Tap(Centre(codex.Pool[hiddenLine].Xform));
        Assert.Equal(BraskPsdCodex.Unknown, codex.detailName.Text);
        Assert.Equal(BraskLocalization.T("menu2.undiscovered"), codex.detailKind!.Text);
        Assert.Equal(new Rgba(0f, 0f, 0f, 1f), codex.detailPicture!.Colour);
        // Checked after another entry was picked: neither opening the codex nor selecting a
        // neighbour marks this sword as seen.
        Assert.False(BraskCodex.Find(second.id)!.seen);
        var name = BraskLocalization.T("sword." + second.id + ".name", second.name);
        s.Tap(name);
        Assert.Equal(Array.FindIndex(entries, e => e.id == second.id), codex.Selected);
        Assert.True(BraskCodex.Find(second.id)!.seen);
        Assert.Equal(name, codex.detailName.Text);
        Assert.Equal(BraskLocalization.T("menu2.bestGrade") + "  +7", codex.detailKind.Text);
        Assert.Equal(Rgba.White, codex.detailPicture.Colour);

        s.Tap("关闭");
        s.Host.StepSeconds(0.4f);
        Assert.False(ui.codex.Active);
        Assert.True(BraskMobileInput.Active);
    }

    [Fact]
    public void The_relics_page_lists_the_held_relics_in_slot_order_and_follows_a_change_while_open()
    {
        using var s = new Smithy(pages: true);
        s.Settle("first swords");
        var relics = s.Room.Campaign.relics;
        // The page lists only the relics this test gives; the starter relic of the opening is set aside.
        for (var i = 0; i < relics.Length; i++)
        {
            relics[i] = new BraskRelic();
        }

        var ids = BraskEconomy.Data.items!.Where(i => !i.consumable).Select(i => i.id!).Take(3).ToArray();
        relics[2] = new BraskRelic { id = ids[0], rank = 1 };
        relics[5] = new BraskRelic { id = ids[1], rank = 2 };

        s.Tap("遗物");
        var page = Objects.FindFirst<BraskPsdUi>()!.relics!;
        Assert.True(page.IsOpen);
        s.Host.StepSeconds(0.4f);
        // Map gives the relic slot behind each filled cell. Slots 2 and 5 are held, so cell 0
        // shows slot 2 and cell 1 shows slot 5, with the empty slots left out.
        Assert.Equal(new[] { 2, 5 }, page.Map);
        var first = BraskEconomy.Item(ids[0])!.LocalizedName;
        var second = BraskEconomy.Item(ids[1])!.LocalizedName;
        Assert.Equal(first, page.slots[0].nameText!.Text);
        Assert.Equal(second, page.slots[1].nameText!.Text);
        Assert.False(page.slots[2].nameText!.Entity.SelfActive);
        Assert.Equal(first, page.detailTitle!.Text);
        Assert.False(page.detailName!.Entity.SelfActive);

        s.Screen.Tap(Centre(page.slots[1].Xform));
        Assert.Equal(1, page.Selected);
        Assert.Equal(second, page.detailTitle.Text);
        Assert.Equal(BraskEconomy.Item(ids[1])!.LocalizedDescription, page.detailBody!.Text);

        // A relic gained while the page is open shows after the frame; the selection keeps its cell.
        relics[0] = new BraskRelic { id = ids[2], rank = 1 };
        s.Step();
        Assert.Equal(new[] { 0, 2, 5 }, page.Map);
        // Selection is by cell, not by relic. Slot 0 moves the others along, so cell 1 now stands
        // for slot 2 and the title goes from the second relic back to the first.
        Assert.Equal(1, page.Selected);
        Assert.Equal(first, page.detailTitle.Text);

        s.Tap("关闭");
        s.Host.StepSeconds(0.4f);
        Assert.False(page.IsOpen);
    }

    private static Vec2 Centre(Xform x)
    {
        // Taking the centre of the rect, not the transform's position, keeps the point in the
        // middle whatever the pivot is. The cast fails for a transform that is not a RectXform.
        var rx = (RectXform)x;
        return rx.LocalToScreen.Apply(rx.Rect.Center);
    }
}
