/*
 * Fills a fresh host's build list and checks its order, the lookup by short name and that the menu
 * and game scenes load without logging an error. The host's constructor loads index 0, which is
 * why that scene is active before any explicit load.
 */
using Engine;
using TestSupport;

namespace SceneBuilders.Tests;

public sealed class BuildListTests
{
    [Fact]
    public void The_build_list_holds_the_first_scene_then_menu_then_the_game_and_each_loads()
    {
        using var host = new HeadlessHost(buildList: GameScenes.Fill);
        Assert.Equal(3, Engine.Scenes.Count);
        Assert.Equal(["Scenes/Start", "Scenes/Menu", "Scenes/BraskTax"], Enumerable.Range(0, 3).Select(Engine.Scenes.PathOf));
        Assert.Equal(1, Engine.Scenes.IndexOf("Menu"));
        Assert.Equal(2, Engine.Scenes.IndexOf("BraskTax"));
        Assert.Equal(0, Engine.Scenes.Active.BuildIndex);

        Engine.Scenes.Load("Menu");
        // A frame runs before the active scene is read, giving the requested load time to take
        // effect.
        host.Step();
        Assert.Equal("Menu", Engine.Scenes.Active.Name);
        Engine.Scenes.Load("BraskTax");
        host.Step();
        Assert.Equal("Scenes/BraskTax", Engine.Scenes.Active.Path);
        Assert.DoesNotContain(host.Log.Entries, e => e.Level >= LogLevel.Error);
    }
}
