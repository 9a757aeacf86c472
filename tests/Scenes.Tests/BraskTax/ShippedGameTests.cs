namespace Scenes.Tests.BraskTax;

/// <summary>The whole game as it ships: boot, the title, the smithy on a saved run past the opening.</summary>
public sealed class ShippedGameTests
{
    [Fact]
    public void The_title_starts_the_saved_run_in_play_with_every_interface()
    {
        using var game = new ShippedGame();
        Console.WriteLine(game.Shown);
        Assert.False(game.Room.TutorialActive);
        Assert.NotEmpty(game.Room.Swords);
        Assert.NotNull(BraskHud.Current);
        Assert.True(game.Pages.Entity.Active);
        Assert.True(game.HasButton("设置"), game.Shown);
    }
}
