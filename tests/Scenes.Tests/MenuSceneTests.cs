/*
 * Loads the menu scene from the full build list and checks that its controller holds the button
 * found by path, that the label shows the localised text and that the named game fonts load.
 */
using Engine;
using Engine.Text;
using Engine.Ui;
using TestSupport;

namespace SceneBuilders.Tests;

public sealed class MenuSceneTests
{
    [Fact]
    public void The_title_holds_its_controller_and_a_start_button_labelled_from_the_pack()
    {
        using var host = new HeadlessHost(buildList: GameScenes.Fill);
        Engine.Scenes.Load("Menu");
        host.Step();
        var title = Objects.FindFirst<BraskMenuScene>()!;
        Assert.Same(title.Entity.Xform.Find("Canvas/StartButton")!.Entity.Get<UiButton>(), title.startButton);
        var label = title.startButton!.Entity.InChildren<UiText>()!;
        Assert.Equal(BraskLocalization.T("menu2.startGame"), label.Text);
        // The literal pins the text itself; the comparison above would also pass if the lookup
        // gave the same wrong text to both sides.
        Assert.Equal("开始游戏", label.Text);

        foreach (var name in GameFonts.Names)
        {
            Assert.NotNull(Assets.Load<FontAsset>(GameFonts.Folder + name));
        }
    }
}
