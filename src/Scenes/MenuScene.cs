/*
 * Builds the title screen under one "Menu" root, whose controller is added last, once the canvas
 * and start button exist.
 */
using Engine;
using Engine.Ui;

namespace SceneBuilders;

/// <summary>The title scene "Menu": its controller with the start button at "Canvas/StartButton".</summary>
public static class MenuScene
{
    public static void Build(Scene scene)
    {
        UiBuild.EventSystem();
        var root = new Entity("Menu");
        var canvas = UiBuild.Canvas("Canvas", drawOrder: 0, reference: new Vec2(1920, 1080), parent: root.Xform);
        var start = UiBuild.Button("StartButton", canvas.Xform, BraskLocalization.T("menu2.startGame"), new Vec2(0, -160), new Vec2(420, 120));
        // The button's label is looked up by child name, so renaming "Text" throws here.
        start.Entity.Xform.Find("Text")!.Entity.Get<UiText>()!.FontSize = 40;
        root.Add<BraskMenuScene>();
    }
}
