/*
 * Checks the codex page, where a fixed pool of rows shows a moving window over a longer list of
 * lines. CollectionPagesFixture builds the pages for a given number of swords; discoveries, item
 * changes and view size are set before OpenCodex, and the tests then scroll, press tabs or rows,
 * and read the pool, the detail panel and Lines. A scroll takes effect when OnScroll or Layout
 * runs after the content's position is changed. Texts are compared as localisation keys, such as
 * menu2.undiscovered.
 */
using Engine;
using Engine.Rendering;
using static Game.Tests.Interface.CollectionPagesFixture;

namespace Game.Tests.Interface;

public sealed class BraskPsdCodexTests
{
    [Theory]
    [InlineData(20, 0f, 0)]
    [InlineData(20, 57f, 0)]
    [InlineData(20, 120f, 2)]
    [InlineData(20, 9000f, 20 - PoolSize)]
    [InlineData(5, 0f, 0)]
    public void Rows_show_the_lines_from_the_first_visible_one_and_hold_the_end_at_count_less_pool(int swords, float scrolled, int first)
    {
        using var f = new CollectionPagesFixture(swords);
        f.OpenCodex();
        var codex = f.Codex;
        // There is one gap fewer than lines: 20 lines are 1040 + 114 = 1154 high.
        var height = (52f * swords) + (6f * (swords - 1));
        Assert.Equal(height, codex.content!.Size.y);
        Assert.Equal(height > ViewHeight + 1f, codex.scroll!.Vertical);

        codex.content.AnchoredPosition = new Vec2(0f, scrolled);
        codex.scroll.Halt();
        f.Host.Step();
        codex.Layout(false);
        Assert.Equal(first, codex.Window);
        for (var k = 0; k < PoolSize; k++)
        {
            var row = codex.Pool[k];
            var line = first + k;
            // Rows past the end of the list are switched off, so only those with a line behind
            // them are checked for index and place.
            Assert.Equal(line < swords, row.Entity.SelfActive);
            if (line < swords)
            {
                Assert.Equal(line, row.index);
                Assert.Equal(-((58f * line) + 26f), ((RectXform)row.Xform).AnchoredPosition.y);
            }
        }

        // The line at index 3 sits at −(58 × 3 + 26) = −200 from the content's top.
        if (first == 0)
        {
            Assert.Equal(-200f, ((RectXform)codex.Pool[3].Xform).AnchoredPosition.y);
        }
    }

    /// <summary>
    /// The list must exceed the view by more than 1: 400 against 399.5 does not scroll, 400 against
    /// 398.9 exceeds it by 1.1 and does.
    /// </summary>
    [Theory]
    [InlineData(400f, false)]
    [InlineData(399.5f, false)]
    [InlineData(398.9f, true)]
    public void The_list_scrolls_only_when_its_content_is_more_than_one_taller_than_the_view(float view, bool scrolls)
    {
        // Seven lines are 7 × 52 + 6 × 6 = 400 high.
        using var f = new CollectionPagesFixture(7);
        // SizeDelta is added to the viewport's anchored height, so subtracting ViewHeight leaves
        // it exactly view high.
        f.Codex.viewport!.SizeDelta = new Vec2(0f, view - ViewHeight);
        f.OpenCodex();
        Assert.Equal(scrolls, f.Codex.scroll!.Vertical);
        Assert.False(f.Codex.scroll.Horizontal);
    }

    [Fact]
    public void A_scroll_that_keeps_the_first_line_moves_and_repaints_no_row()
    {
        using var f = new CollectionPagesFixture(40);
        f.OpenCodex();
        var codex = f.Codex;
        var paints = codex.RowPaints;
        var before = codex.Pool.Select(r => ((RectXform)r.Xform).AnchoredPosition).ToList();
        codex.OnScroll(Vec2.Zero);
        codex.content!.AnchoredPosition = new Vec2(0f, 40f);
        codex.OnScroll(Vec2.Zero);
        Assert.Equal(paints, codex.RowPaints);
        Assert.Equal(before, codex.Pool.Select(r => ((RectXform)r.Xform).AnchoredPosition));

        codex.content.AnchoredPosition = new Vec2(0f, 60f);
        codex.OnScroll(Vec2.Zero);
        Assert.Equal(1, codex.Window);
        Assert.Equal(paints + PoolSize, codex.RowPaints);
        Assert.Equal("???", codex.Pool[0].label!.Text);
        Assert.Equal(BraskPsdCodex.Muted, codex.Pool[0].label!.Colour);
    }

    [Fact]
    public void An_undiscovered_sword_is_a_silhouette_and_a_discovered_one_shows_its_name_and_best_grade_and_is_seen_when_picked()
    {
        using var f = new CollectionPagesFixture(5);
        BraskCodex.Discoveries.entries.Add(new BraskDiscovery { id = 2, best = 9 });
        f.OpenCodex();
        var codex = f.Codex;
        Assert.Equal("1 / 5", codex.countText!.Text);
        Assert.Equal("???", codex.detailName!.Text);
        Assert.Equal("menu2.undiscovered", codex.detailKind!.Text);
        // The picture stays enabled and is tinted opaque black; picking a discovered sword turns
        // the tint white.
        Assert.Equal(new Rgba(0f, 0f, 0f, 1f), codex.detailPicture!.Colour);
        Assert.True(codex.detailPicture.Enabled);

        f.Codex.Pool[1].button!.Press();
        Assert.Equal(1, codex.Selected);
        Assert.Equal("sword2", codex.detailName.Text);
        Assert.Equal("menu2.bestGrade  +9", codex.detailKind.Text);
        Assert.Equal("sword2\nmenu2.bestGrade  +9", codex.detailBody!.Text);
        Assert.Equal(Rgba.White, codex.detailPicture.Colour);
        Assert.True(BraskCodex.Find(2)!.seen);
        Assert.Equal(BraskPsdCodex.RowOn, codex.Pool[1].background!.Colour);
        Assert.Equal(BraskPsdCodex.RowIdle, codex.Pool[0].background!.Colour);
    }

    [Fact]
    public void An_empty_tab_shows_no_rows_no_detail_and_no_selection()
    {
        using var f = new CollectionPagesFixture(0);
        f.OpenCodex();
        var codex = f.Codex;
        Assert.Equal(-1, codex.Selected);
        Assert.All(codex.Pool, r => Assert.False(r.Entity.SelfActive));
        Assert.Equal(string.Empty, codex.detailName!.Text);
        Assert.False(codex.detailPicture!.Enabled);
        // The height formula for zero lines would give 0 − 6 = −6, so an empty list has to be held
        // at 0.
        Assert.Equal(0f, codex.content!.Size.y);
    }

    [Fact]
    public void Item_tabs_split_relics_from_consumables_and_count_an_item_unlocked_by_an_achievement_as_known()
    {
        using var f = new CollectionPagesFixture(3);
        var items = BraskEconomy.Data.items!;
        var known = items.First(i => i.id == "bell");
        // Bell is not discovered here, so only the earned achievement can make it known. Chime is
        // the reverse: discovered, with its achievement not earned, so its body ends with the
        // unlock condition.
        known.unlock = "ACH_BELL";
        BraskAchievements.Progress.earned.Add("ACH_BELL");
        var locked = items.First(i => i.id == "chime");
        locked.unlock = "ACH_CHIME";
        BraskCodex.DiscoverRelic("chime");
        BraskCodex.DiscoverRelic("ward");
        f.OpenCodex();

        f.Codex.relicTab!.Press();
        var relics = f.Codex.Lines;
        Assert.Equal(items.Count(i => !i.consumable && !BraskEconomy.Deferred(i.id!)), relics.Count);
        Assert.Equal("codex.collected", f.Codex.countText!.Text);
        var bell = relics.Single(l => l.title == known.LocalizedName);
        Assert.True(bell.known);
        Assert.Equal("codex.passive", bell.kind);
        Assert.Equal("item.bell.description\n\ncodex.relicFrom\nui.relic_sword_price\n\ncodex.unlocked\nACH_BELL", bell.body);
        var chime = relics.Single(l => l.title == locked.LocalizedName);
        Assert.EndsWith("codex.unlockCondition\nACH_CHIME", chime.body, StringComparison.Ordinal);
        // An unknown line gives away nothing: title and body are ??? and the kind is empty.
        Assert.All(relics.Where(l => !l.known), l => Assert.Equal(("???", "", "???"), (l.title, l.kind, l.body)));

        f.Codex.useTab!.Press();
        Assert.Equal(items.Count(i => i.consumable), f.Codex.Lines.Count);
        var ward = f.Codex.Lines.Single(l => l.known);
        Assert.Equal("use.kind_active", ward.kind);
        Assert.StartsWith("item.ward.description\n\ncodex.merchantFrom", ward.body, StringComparison.Ordinal);
        Assert.DoesNotContain("ui.relic_sword_price", ward.body, StringComparison.Ordinal);
    }

    [Fact]
    public void A_missing_portrait_is_looked_up_once()
    {
        using var f = new CollectionPagesFixture(3);
        f.OpenCodex();
        f.Codex.relicTab!.Press();
        Assert.All(f.Codex.Lines, l => Assert.Null(l.picture));

        // Found now, but the miss was remembered: the next rebuild does not look again.
        f.Host.Resources.Add("Brask/RelicPortraits/bell", new PixelTexture(2, 2));
        f.Codex.Rebuild();
        Assert.All(f.Codex.Lines, l => Assert.Null(l.picture));
    }

    [Fact]
    public void Scrolling_the_list_and_repainting_the_open_relics_page_allocate_nothing()
    {
        using var f = new CollectionPagesFixture(78);
        f.Room.Campaign.relics[1] = new BraskRelic { id = "bell", rank = 1 };
        f.Room.Campaign.relics[3] = new BraskRelic { id = "mystery", rank = 2 };
        f.OpenCodex();
        f.Relics.Open();
        var content = f.Codex.content!;
        var y = 0f;
        void Scroll()
        {
            for (var i = 0; i < 200; i++)
            {
                // Steps of 37 are shorter than the pitch of 58, so some ticks keep the window and
                // others move it, and both paths are measured. y lives outside the function, so
                // each pass goes on where the last one stopped.
                y = (y + 37f) % 4000f;
                content.AnchoredPosition = new Vec2(0f, y);
                f.Codex.OnScroll(Vec2.Zero);
                f.Relics.Tick();
            }
        }

        // The first pass runs unmeasured, so one-off allocations such as first-time caches are not
        // counted.
        Scroll();
        Assert.Equal(0, TestSupport.AllocationProbe.LeastPerWindow(Scroll));
    }
}
