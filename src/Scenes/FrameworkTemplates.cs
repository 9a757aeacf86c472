/*
 * Registers builders for the toast, the prompt and its parent, and the treasure window under the
 * paths they are loaded by. Define must run before any of those paths is requested. Each builder
 * receives a template's root, adds the window component, creates the child widgets and stores them
 * in the component's fields, so a renamed or dropped field assignment leaves the window without
 * that widget. MakeCanvas gives three of the four roots their own screen canvas.
 */
using Engine;
using Engine.Ui;
using ZMR.AdFrame;

namespace SceneBuilders;

/// <summary>The framework's window templates loaded by path: the toast, the prompt window and its parent, the treasure window.</summary>
public static class FrameworkTemplates
{
    /// <summary>
    /// The three orders stack the canvases: a toast lies over a prompt, and a prompt over the
    /// treasure window.
    /// </summary>
    public const int ToastOrder = 1200;
    public const int PromptOrder = 1100;
    public const int TreasureOrder = 1000;

    private static readonly Vec2 Reference = new(1280f, 720f);

    public static void Define()
    {
        TemplateStore.Define(Toast.TemplatePath, BuildToast);
        TemplateStore.Define("UI/Wnd/HUDParent", BuildPromptParent);
        TemplateStore.Define("UI/Wnd/HUDWnd", BuildPrompt);
        TemplateStore.Define(TreasureWnd.TemplatePath, BuildTreasure);
    }

    private static void MakeCanvas(Entity root, int order)
    {
        root.MakeRect();
        var scaler = root.Add<UiScaler>();
        scaler.Mode = ScaleRule.FollowScreen;
        scaler.ReferenceSize = Reference;
        // Width and height count equally in the scale. A 1920 by 1080 screen is 1.5 times the
        // reference both ways, so there the share makes no difference.
        scaler.HeightShare = 0.5f;
        root.Add<UiCanvas>().DrawOrder = order;
        root.Add<UiHitTester>();
    }

    private static void BuildToast(Entity root)
    {
        MakeCanvas(root, ToastOrder);
        var toast = root.Add<Toast>();
        // The background ignores hits, so a toast does not block taps on what lies beneath it.
        var bg = UiBuild.Image("Bg", root.Xform, default, new Vec2(640f, 60f), takesHits: false);
        bg.Colour = new Rgba(0f, 0f, 0f, 0.7f);
        var text = UiBuild.Text("Text", bg.Xform, string.Empty, default, new Vec2(600f, 50f), 24);
        text.Alignment = TextAlign.MiddleCenter;
        toast.toastBg = bg;
        toast.toastText = text;
    }

    private static void BuildPromptParent(Entity root) => MakeCanvas(root, PromptOrder);

    /// <summary>
    /// This root gets a rectangle but no canvas, so it has to sit under one, such as the canvas
    /// built by BuildPromptParent.
    /// </summary>
    private static void BuildPrompt(Entity root)
    {
        var rx = root.MakeRect();
        rx.SizeDelta = new Vec2(600f, 360f);
        root.Add<UiImage>().Colour = new Rgba(0.1f, 0.1f, 0.1f, 0.95f);
        root.Add<UiGroup>();
        var wnd = root.Add<HUDWnd>();
        wnd.titleText = UiBuild.Text("Title", root.Xform, "提示", new Vec2(0f, 140f), new Vec2(560f, 50f), 30);
        wnd.contentText = UiBuild.Text("Content", root.Xform, "提示内容", new Vec2(0f, 30f), new Vec2(560f, 160f), 24);
        wnd.closeBtn = UiBuild.Button("CloseBtn", root.Xform, "×", new Vec2(270f, 150f), new Vec2(50f, 50f));
        // The middle button spans x from -80 to 80, while the other two reach in to 50 and -50, so
        // it is an alternative to that pair and not a third button beside them.
        wnd.middleBtn = UiBuild.Button("MiddleBtn", root.Xform, "知道了", new Vec2(0f, -130f), new Vec2(160f, 60f));
        wnd.confirmBtn = UiBuild.Button("ConfirmBtn", root.Xform, "确认", new Vec2(140f, -130f), new Vec2(180f, 60f));
        wnd.cancleBtn = UiBuild.Button("CancelBtn", root.Xform, "取消", new Vec2(-140f, -130f), new Vec2(180f, 60f));
        // The captions are looked up by the child name "Text", so both buttons must already be
        // assigned here.
        wnd.confirmText = wnd.confirmBtn.Xform.FindChild("Text")!.Entity.Get<UiText>();
        wnd.cancelText = wnd.cancleBtn.Xform.FindChild("Text")!.Entity.Get<UiText>();
        // As a child of the confirm button, the image moves and hides with it; ignoring hits
        // leaves taps to the button.
        wnd.videoImg = UiBuild.Image("Video", wnd.confirmBtn.Xform, new Vec2(-70f, 0f), new Vec2(40f, 40f), takesHits: false);
    }

    private static void BuildTreasure(Entity root)
    {
        MakeCanvas(root, TreasureOrder);
        var wnd = root.Add<TreasureWnd>();
        var shade = UiBuild.Fill("Shade", root.Xform).Entity.Add<UiImage>();
        shade.Colour = new Rgba(0f, 0f, 0f, 0.6f);
        var chest = UiBuild.Image("Treasure", root.Xform, new Vec2(0f, 80f), new Vec2(240f, 200f), takesHits: false);
        UiBuild.Text("Label", chest.Xform, "宝箱", default, new Vec2(200f, 40f), 28).Alignment = TextAlign.MiddleCenter;
        var track = UiBuild.Image("Slider", root.Xform, new Vec2(0f, -80f), new Vec2(400f, 30f), takesHits: false);
        track.Colour = new Rgba(0.3f, 0.3f, 0.3f, 1f);
        // Anchored to the track's left edge with zero width, the bar shows nothing until it is
        // widened; 200 units would cover half of the 400-unit track.
        var fill = UiBuild.Node("Hander", track.Xform, default, new Vec2(0f, 30f), new Vec2(0f, 0.5f), new Vec2(0f, 0.5f), new Vec2(0f, 0.5f));
        var fillImage = fill.Entity.Add<UiImage>();
        fillImage.Colour = new Rgba(1f, 0.8f, 0.2f, 1f);
        fillImage.TakesHits = false;
        wnd.slider = track;
        wnd.hander = fillImage;
        wnd.open = UiBuild.Button("Open", root.Xform, "点击开启", new Vec2(0f, -180f), new Vec2(240f, 70f));
    }
}
