/*
 * Tests the codex page of the pause menu against a small catalogue and a stored set of
 * discoveries. Catalogue puts both in place before the scene loads, and PauseMenuTests.Paused then
 * returns a game with the menu already open. The codex keeps its catalogue in static state, so it
 * is reset when the data is prepared and again after each test.
 */
using Engine.Ui;

namespace Scenes.Tests.BraskTax;

/// <summary>The pause menu's codex on the game scene, with a catalogue of thirteen swords, two of them discovered.</summary>
public sealed class PauseCodexTests : IDisposable
{
    // The codex keeps the catalogue it read first; the next test must not see this one.
    public void Dispose() => BraskCodex.Reset();

    /// <summary>
    /// Twelve swords of family 0 and one of family 1 make 13, one more than a page of twelve holds,
    /// so the second page has a single cell.
    /// </summary>
    private static void Catalogue(TestSupport.HeadlessHost host)
    {
        var entries = new List<BraskCodexEntry>();
        for (var id = 1; id <= 12; id++)
        {
            entries.Add(new BraskCodexEntry { id = id, grade = id, family = 0, name = "Sword " + id });
        }

        entries.Add(new BraskCodexEntry { id = 100, grade = 20, family = 1, name = "Fortress" });
        host.Resources.Add(BraskCodex.CataloguePath, new BraskCodexCatalogueAsset { entries = [.. entries] });
        BraskCodex.Reset();
        // Sword 1 is discovered but not seen, which lights its dot; sword 100 is discovered and
        // seen; the other eleven stay unknown and read as ???.
        BraskSaveStore.Write(BraskCodex.Document, new BraskDiscoveries
        {
            entries = [new BraskDiscovery { id = 1, best = 3 }, new BraskDiscovery { id = 100, best = 20, seen = true }],
            relics = ["ward"],
        });
    }

    [Fact]
    public void Sword_pages_wrap_a_filter_returns_to_the_first_page_and_choosing_marks_the_sword_seen()
    {
        using var s = PauseMenuTests.Paused(beforeLoad: Catalogue);
        var view = PauseMenuTests.Menu(s).View!;
        s.Tap("图鉴");
        Assert.Contains("1 / 2", s.Screen.Screen);
        Assert.Contains("2 / 13", s.Screen.Screen);
        Assert.True(view.weaponCells![0]!.dot!.Entity.Active);
        Assert.False(view.weaponCells[1]!.dot!.Entity.Active);

        // Going back from page 1 wraps to page 2, where only the +20 sword is left.
        PauseMenuTests.TapControl(s, view.weaponPrev);
        Assert.Contains("2 / 2", s.Screen.Screen);
        Assert.Single(view.weaponCells, c => c!.Entity.Active);
        Assert.Equal("+20", view.weaponCells[0]!.label!.Text);

        // The filter is changed while page 2 is showing. Family 0 has twelve swords and fills one
        // page, so the view must fall back to 1 / 1.
        PauseMenuTests.TapControl(s, view.family);
        Assert.Contains("1 / 1", s.Screen.Screen);
        Assert.Equal("初始", view.family!.Entity.InChildren<UiText>()!.Text);
        Assert.Equal(12, view.weaponCells.Count(c => c!.Entity.Active));
        Assert.Equal("???", view.weaponCells[1]!.label!.Text);

        // Choosing the sword clears its dot and also writes seen to the stored discoveries, which
        // are read back here.
        PauseMenuTests.TapControl(s, view.weaponCells[0]!.button);
        Assert.False(view.weaponCells[0]!.dot!.Entity.Active);
        Assert.True(BraskSaveStore.Read<BraskDiscoveries>(BraskCodex.Document)!.entries.Single(e => e.id == 1).seen);
        Assert.Equal(BraskLocalization.T("sword.1.name"), view.weaponName!.Text);
        Assert.Equal("最高等级  +3", view.weaponGrade!.Text);
    }

    [Fact]
    public void A_known_consumable_shows_where_the_merchant_sells_it_and_no_sword_price()
    {
        using var s = PauseMenuTests.Paused(beforeLoad: Catalogue);
        var view = PauseMenuTests.Menu(s).View!;
        var ward = BraskEconomy.Item("ward")!;
        s.Tap("图鉴");
        s.Tap("消耗品");
        // The cell is found by its visible name, so the test does not depend on the order of the
        // consumables.
        var cell = view.relicCells!.First(c => c!.Entity.Active && c.label!.Text == ward.LocalizedName);
        PauseMenuTests.TapControl(s, cell!.button);
        Assert.Equal(ward.LocalizedName, view.relicName!.Text);
        Assert.Equal(BraskLocalization.T("use.kind_active"), view.relicKind!.Text);
        Assert.Contains(BraskLocalization.F("codex.merchantFrom", ward.min), view.relicBody!.Text);
        Assert.DoesNotContain(BraskLocalization.F("ui.relic_sword_price", ward.price), view.relicBody.Text);
        // Only ward is among the stored relics, so at least one other active cell must still hide
        // its name.
        Assert.Contains(view.relicCells!, c => c!.Entity.Active && c.label!.Text == "???");
    }
}
