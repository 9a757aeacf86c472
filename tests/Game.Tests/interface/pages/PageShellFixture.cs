using Engine;
using Engine.Ui;
using TestSupport;
using TestSupport.Ui;

namespace Game.Tests.Interface;

/// <summary>
/// A small page interface on a 1920 × 1080 screen: look pad under everything, stick at (300, 300), a HUD
/// page with a toast, a buy page whose "Panel" slides, a resource plane to clone the rewind popup from,
/// a result page and a dialogue page; a room that does not start, with a dragon.
/// </summary>
public sealed class PageShellFixture : IDisposable
{
    public static readonly Vec2 StickCentre = new(300, 300);
    public static readonly Vec2 LookSpot = new(1200, 700);

    /// <param name="prepare">Gives the process-wide state its start before the scene is built.</param>
    public PageShellFixture(bool initialize = true, Action<HeadlessHost>? prepare = null)
    {
        Host = new HeadlessHost(Build, prepare: prepare);
        Input = new ScreenInput(Host);
        Ui = Objects.FindFirst<BraskPsdUi>()!;
        Room = Objects.FindFirst<HalvBraskRoom>()!;
        Dragon = Objects.FindFirst<BraskDragonTribute>()!;
        Room.dragon = Dragon;
        if (initialize)
        {
            Ui.Initialize(Room);
        }
    }

    public HeadlessHost Host { get; }

    public ScreenInput Input { get; }

    public BraskPsdUi Ui { get; }

    public HalvBraskRoom Room { get; }

    public BraskDragonTribute Dragon { get; }

    public Entity Find(string path) => Ui.Xform.Find(path)!.Entity;

    public BraskPsdJuice BuyJuice => Find("Plane_购买/Panel").Get<BraskPsdJuice>()!;

    private static void Build(Scene scene)
    {
        UiBuild.EventSystem();
        var canvas = UiBuild.Canvas("BraskPsdUi", drawOrder: 20);
        var root = canvas.Entity;
        var ui = root.Add<BraskPsdUi>();

        var look = UiBuild.Fill("LookPad", root.Xform).Entity;
        look.Add<UiImage>();
        ui.lookPad = look.Add<BraskPsdLook>();

        var stickImage = UiBuild.Image("Stick", root.Xform, StickCentre - new Vec2(960, 540), new Vec2(240, 240));
        var stick = stickImage.Entity.Add<BraskPsdStick>();
        stick.knob = UiBuild.Image("Knob", stickImage.Xform, default, new Vec2(80, 80), takesHits: false).Rect;

        var hudRoot = UiBuild.Fill("HUD", root.Xform).Entity;
        ui.hud = hudRoot.Add<BraskPsdHudPage>();
        ui.hud.controller = UiBuild.Fill("Controller", hudRoot.Xform).Entity;
        var toast = UiBuild.Node("Toast", hudRoot.Xform, new Vec2(0, 200), new Vec2(600, 80)).Entity;
        UiBuild.Text("Label", toast.Xform, string.Empty, default, new Vec2(600, 80));
        ui.hud.toast = toast.Add<BraskPsdToast>();
        toast.SelfActive = false;

        var buy = UiBuild.Fill("Plane_购买", root.Xform).Entity;
        ui.buy = buy.Add<BraskPsdBuyPage>();
        var panel = UiBuild.Fill("Panel", buy.Xform).Entity;
        panel.Add<BraskPsdJuice>();
        UiBuild.Fill("zhezhao", panel.Xform).Entity.Add<UiImage>().TakesHits = false;
        UiBuild.Button("Close", panel.Xform, "Close", new Vec2(700, 400), new Vec2(120, 80));
        buy.SelfActive = false;

        var source = UiBuild.Fill("Plane_获取资源", root.Xform).Entity;
        ui.resource = source.Add<BraskPsdResourcePage>();
        UiBuild.Button("关闭_Button", source.Xform, "X", new Vec2(800, 450), new Vec2(80, 80));
        var buttons = UiBuild.Node("按钮", source.Xform, new Vec2(0, -300), new Vec2(800, 120)).Entity;
        UiBuild.Button("取消_Button", buttons.Xform, "No", new Vec2(-200, 0), new Vec2(200, 100));
        UiBuild.Button("确认_Button", buttons.Xform, "Yes", new Vec2(200, 0), new Vec2(200, 100));
        var middle = UiBuild.Node("中间内容", source.Xform, default, new Vec2(800, 300)).Entity;
        UiBuild.Text("提示_Text", middle.Xform, "tip", default, new Vec2(800, 100));

        // The owned count sits one level deeper than its path says: found by its leaf name.
        var deeper = UiBuild.Node("Row", middle.Xform, new Vec2(0, -100), new Vec2(800, 100)).Entity;
        UiBuild.Text("数量_Text", deeper.Xform, "0", default, new Vec2(200, 100));
        UiBuild.Image("ResourceIcon", source.Xform, new Vec2(0, 200), new Vec2(120, 120));
        source.SelfActive = false;

        var result = UiBuild.Fill("Plane_结算", root.Xform).Entity;
        ui.result = result.Add<BraskPsdResultPage>();
        result.SelfActive = false;

        var dialogue = UiBuild.Fill("Dialogue", root.Xform).Entity;
        ui.dialogue = dialogue.Add<BraskPsdDialoguePage>();
        dialogue.SelfActive = false;

        // A room to bind, kept from starting so that its own start-up builds nothing.
        new Entity("Room").Add<HalvBraskRoom>().Enabled = false;
        new Entity("Dragon").Add<BraskDragonTribute>().Enabled = false;
    }

    public void Dispose()
    {
        Host.Dispose();
    }
}
