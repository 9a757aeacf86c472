namespace Scenes.Tests.BraskTax;

/// <summary>The consumable bar and the armed buffs as the terminal view lists them.</summary>
[Collection(SmithyCollection.Name)]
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
        Assert.DoesNotContain(screen, l => l.StartsWith("[Cell", StringComparison.Ordinal) || l.StartsWith("[Buff", StringComparison.Ordinal));
    }
}
