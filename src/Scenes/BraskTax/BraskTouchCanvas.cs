using Engine;
using Engine.Ui;

namespace SceneBuilders;

/// <summary>
/// "brask/UI/BraskUI": the touch canvas. The older on-screen controls find their parts under "SafeArea" by name:
/// the look pad, the joystick with its knob and five buttons, each with a hidden keyboard hint "Key". It carries the
/// pause menu's view too, under "PauseMenu", so neither the room nor the menu instantiates it twice.
/// </summary>
public static class BraskTouchCanvas
{
    public const string Path = "brask/UI/BraskUI";

    public static void Define() => TemplateStore.Define(Path, Build);

    private static void Build(Entity root)
    {
        SceneKit.ScreenCanvas(root, 10);
        var mobile = UiBuild.Fill("Mobile", root.Xform);

        // Hidden until the room has set the controls up: the page interface may replace them before they are seen.
        var group = mobile.Entity.Add<UiGroup>();
        group.Alpha = 0f;
        group.BlocksHits = false;
        group.Interactable = false;
        var safe = UiBuild.Fill("SafeArea", mobile);
        var look = UiBuild.Node("LookPad", safe, new Vec2(0f, 0f), new Vec2(0f, 0f), new Vec2(0.35f, 0f), new Vec2(1f, 1f));
        var lookImage = look.Entity.Add<UiImage>();
        lookImage.Colour = new Rgba(1f, 1f, 1f, 0f);
        var joystick = UiBuild.Image("Joystick", safe, new Vec2(-720f, -330f), new Vec2(220f, 220f));
        joystick.Colour = new Rgba(1f, 1f, 1f, 0.18f);
        UiBuild.Image("Knob", joystick.Xform, Vec2.Zero, new Vec2(96f, 96f)).Colour = new Rgba(1f, 1f, 1f, 0.4f);
        Button(safe, "Interact", "交互", "E", new Vec2(760f, -300f));
        Button(safe, "Use", "使用", "Q", new Vec2(620f, -380f));
        Button(safe, "Drop", "放下", "右键", new Vec2(620f, -220f));
        Button(safe, "Back", "返回", "Esc", new Vec2(760f, -140f));
        Button(safe, "Pause", "暂停", "P", new Vec2(820f, 440f));
        root.Add<BraskMobileControls>();
        BraskMenuTemplate.AddTo(root.Xform);
    }

    private static void Button(Xform safe, string name, string caption, string key, Vec2 at)
    {
        var button = UiBuild.Button(name, safe, caption, at, new Vec2(130f, 130f));
        button.Entity.Get<UiImage>()!.Colour = new Rgba(0.1f, 0.09f, 0.07f, 0.6f);
        UiBuild.Text("Key", button.Xform, key, new Vec2(0f, -50f), new Vec2(120f, 26f), 16);
    }
}
