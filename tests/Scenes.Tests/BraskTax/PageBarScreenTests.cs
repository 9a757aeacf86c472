/*
 * Both tests change the room's state directly, step a few frames so the page can follow, and then
 * compare whole bracketed lines of the terminal view. One fills the bar through campaign uses, the
 * other arms a ward on the sword on the anvil.
 */
namespace Scenes.Tests.BraskTax;

/// <summary>The consumable bar and the armed buffs as the terminal view lists them.</summary>
public sealed class PageBarScreenTests
{
    [Fact]
    public void Cells_list_their_item_and_count_the_selected_one_is_marked_and_empty_cells_read_as_empty()
    {
        using var s = new Smithy(pages: true);
        s.Room.Campaign.AddUses("ward", 2);
        s.Room.Campaign.AddUses("chalk", 1);
        s.Room.selectedUse = "ward";
        s.Step(3);

        var screen = s.Screen.Screen;
        Assert.Contains("[护符: x2, selected]", screen);
        Assert.Contains("[划粉: x1]", screen);
        Assert.Contains("[empty]", screen);
        // StartsWith catches a raw cell or buff label whatever number or text follows it.
        Assert.DoesNotContain(screen, l => l.StartsWith("[Cell", StringComparison.Ordinal) || l.StartsWith("[Buff", StringComparison.Ordinal));
    }

    [Fact]
    public void An_armed_buff_cell_reads_as_its_item_and_effect()
    {
        using var s = new Smithy(pages: true);
        // The wait matters because the next line takes Swords[0], which needs a non-empty list.
        s.Until(() => s.Room.Swords.Count > 0, "the first swords");
        var sword = s.Room.Swords[0];
        sword.effects.wardArmed = true;
        s.Room.OnAnvil = sword;
        s.Step(3);

        Assert.Contains("[护符: " + BraskEconomy.Item("ward")!.LocalizedDescription + "]", s.Screen.Screen);
    }
}
