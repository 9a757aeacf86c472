using Engine;
using Engine.Ui;

namespace SceneBuilders;

/// <summary>
/// "brask/UI/BraskPsdUi": the page interface on a 1920 × 1080 reference canvas. Look pad over the right of the
/// screen, the stick at the bottom left, the HUD page with its action buttons, counters, side buttons, toast and
/// consumable bar, and the buy, resource, gift and result popups behind a modal shade, each sliding.
/// </summary>
public static class BraskPsdUiTemplate
{
    public const string Path = "brask/UI/BraskPsdUi";

    /// <summary>Pooled cells of the consumable bar: one more than the bar shows at once, so it can scroll.</summary>
    public const int BarCells = 7;

    public static void Define() => TemplateStore.Define(Path, Build);

    /// <summary>Keeps this world's room on the older touch controls: the page template reads as absent.</summary>
    public static void MarkMissing(World world) => world.Templates.Register(Path, world.Templates.Create("BraskPsdUi (absent)"));

    private static void Build(Entity root)
    {
        SceneKit.ScreenCanvas(root, 20);
        var ui = root.Add<BraskPsdUi>();

        var look = UiBuild.Node("LookPad", root.Xform, Vec2.Zero, Vec2.Zero, new Vec2(0.35f, 0f), new Vec2(1f, 1f));
        look.Entity.Add<UiImage>().Colour = new Rgba(1f, 1f, 1f, 0f);
        ui.lookPad = look.Entity.Add<BraskPsdLook>();

        var hud = UiBuild.Fill("Plane_主界面", root.Xform).Entity;
        var page = hud.Add<BraskPsdHudPage>();
        ui.hud = page;
        BuildHud(page, hud.Xform);

        ui.buy = Popup(root.Xform, "Plane_购买", "购买", "购买_Button").Add<BraskPsdBuyPage>();
        var resourcePlane = Popup(root.Xform, "Plane_获取资源", "获取资源", "确认_Button");
        var resource = resourcePlane.Add<BraskPsdResourcePage>();
        resource.closeButton = BraskPsdUi.FindButton(resourcePlane, "关闭_Button");
        resource.cancelButton = BraskPsdUi.FindButton(resourcePlane, "按钮/取消_Button");
        resource.confirmButton = BraskPsdUi.FindButton(resourcePlane, "按钮/确认_Button");
        resource.confirmLabel = resource.confirmButton?.Entity.InChildren<UiText>(true);
        resource.tipText = BraskPsdUi.FindText(resourcePlane, "中间内容/提示_Text");
        ui.resource = resource;
        var gift = Popup(root.Xform, "Plane_获取奖励", "获取奖励", "确认_Button");
        var giftPage = gift.Add<BraskPsdGiftPage>();
        giftPage.rewardRoot = gift;
        ui.gift = giftPage;
        ui.result = Popup(root.Xform, "结算内容", "结算", "确认_Button").Add<BraskPsdResultPage>();
    }

    private static void BuildHud(BraskPsdHudPage page, Xform hud)
    {
        var controller = UiBuild.Fill("Controller", hud);
        page.controller = controller.Entity;

        var stick = UiBuild.Image("Stick", controller, new Vec2(-700f, -300f), new Vec2(240f, 240f));
        stick.Colour = new Rgba(1f, 1f, 1f, 0.18f);
        var stickPad = stick.Entity.Add<BraskPsdStick>();
        stickPad.radius = 80f;
        stickPad.knob = UiBuild.Image("Knob", stick.Xform, Vec2.Zero, new Vec2(90f, 90f), takesHits: false).Rect;

        page.pickupRoot = Action(controller, "拿起", "拿起", new Vec2(760f, -300f), out page.primaryButton);
        page.buyRoot = Action(controller, "购买", "购买", new Vec2(760f, -300f), out page.buyButton);
        page.placeRoot = Action(controller, "放置", "放置", new Vec2(620f, -380f), out page.placeButton);
        page.braskRoot = Action(controller, "锻打", "锻打", new Vec2(620f, -200f), out page.braskButton);
        page.useButton = Action(controller, "使用", "使用", new Vec2(480f, -380f), out page.useClick);
        page.useImage = page.useButton.Get<UiImage>();
        page.useLabel = page.useButton.InChildren<UiText>();

        page.goldText = UiBuild.Text("金币_Text", hud, "0", new Vec2(-760f, 480f), new Vec2(200f, 40f), 24);
        page.goldButton = UiBuild.Button("金币_Button", hud, "金币", new Vec2(-600f, 480f), new Vec2(90f, 50f));
        page.swordText = UiBuild.Text("剑券_Text", hud, "0", new Vec2(-420f, 480f), new Vec2(120f, 40f), 24);
        page.swordButton = UiBuild.Button("剑券_Button", hud, "剑券", new Vec2(-300f, 480f), new Vec2(90f, 50f));
        page.settingsButton = UiBuild.Button("设置_Button", hud, "设置", new Vec2(860f, 480f), new Vec2(100f, 60f));
        page.codexButtonRoot = Side(hud, "图鉴", new Vec2(860f, 380f), out page.codexOpenButton);
        page.relicsButtonRoot = Side(hud, "遗物", new Vec2(860f, 290f), out page.relicsOpenButton);
        page.giftButton = Side(hud, "礼物", new Vec2(860f, 200f), out page.giftOpenButton);
        page.giftButton.Add<BraskPsdJuice>().enterFrom = BraskPsdJuice.Side.Right;
        page.giftButton.Add<BraskPsdGiftPulse>();
        page.giftButton.SelfActive = false;

        var toast = UiBuild.Node("Toast", hud, new Vec2(0f, 260f), new Vec2(900f, 60f));
        UiBuild.Text("Text", toast, string.Empty, Vec2.Zero, new Vec2(900f, 60f), 26).Alignment = TextAlign.MiddleCenter;
        page.toast = toast.Entity.Add<BraskPsdToast>();
        toast.Entity.SelfActive = false;

        var gaze = UiBuild.Node("Gaze", hud, new Vec2(0f, -160f), new Vec2(700f, 120f));
        page.gazeBox = gaze.Entity;
        page.gazeTitle = UiBuild.Text("Title", gaze, string.Empty, new Vec2(0f, 40f), new Vec2(700f, 36f), 24);
        page.gazeBody = UiBuild.Text("Body", gaze, string.Empty, Vec2.Zero, new Vec2(700f, 36f), 18);
        page.gazeFoot = UiBuild.Text("Foot", gaze, string.Empty, new Vec2(0f, -40f), new Vec2(700f, 36f), 16);
        var hint = UiBuild.Node("SwordHint", hud, new Vec2(0f, -260f), new Vec2(500f, 40f));
        page.swordHint = hint.Entity;
        page.swordHintText = UiBuild.Text("Text", hint, string.Empty, Vec2.Zero, new Vec2(500f, 40f), 22);
        page.crosshairImage = UiBuild.Image("Crosshair", hud, Vec2.Zero, new Vec2(12f, 12f), takesHits: false);
        page.crosshair = page.crosshairImage.Entity;

        BuildBar(page, hud);
        var buffs = UiBuild.Node("Buffs", hud, new Vec2(-760f, 380f), new Vec2(240f, 70f));
        page.buffSlots = new BraskPsdSlot[3];
        for (var k = 0; k < page.buffSlots.Length; k++)
        {
            page.buffSlots[k] = Cell(buffs, "Buff" + k, new Vec2(-80f + (80f * k), 0f), 64f);
        }
    }

    private static void BuildBar(BraskPsdHudPage page, Xform hud)
    {
        var bar = UiBuild.Node("道具栏", hud, new Vec2(0f, -470f), new Vec2(546f, 100f));
        var scroll = bar.Entity.Add<UiScroll>();
        var viewport = UiBuild.Fill("Viewport", bar);
        viewport.Entity.Add<UiImage>().Colour = new Rgba(0f, 0f, 0f, 0.25f);
        var content = UiBuild.Node("Content", viewport, Vec2.Zero, new Vec2(546f, 100f), new Vec2(0f, 0.5f), new Vec2(0f, 0.5f), new Vec2(0f, 0.5f));
        scroll.Viewport = viewport;
        scroll.Content = content;
        var list = bar.Entity.Add<BraskPsdSlotList>();
        list.scroll = scroll;
        list.viewport = viewport;
        list.content = content;
        for (var i = 0; i < BarCells; i++)
        {
            var cell = Cell(content, "Cell" + i, Vec2.Zero, 81f);
            var rx = (RectXform)cell.Xform;
            rx.AnchorMin = rx.AnchorMax = new Vec2(0f, 0.5f);
        }

        page.slotList = list;
    }

    private static BraskPsdSlot Cell(Xform parent, string name, Vec2 at, float size)
    {
        var rx = UiBuild.Node(name, parent, at, new Vec2(size, size));
        var frame = rx.Entity.Add<UiImage>();
        frame.Colour = new Rgba(0.12f, 0.1f, 0.08f, 0.8f);
        var cell = rx.Entity.Add<BraskPsdSlot>();
        cell.button = rx.Entity.Add<UiButton>();
        cell.normalFrame = rx.Entity;
        cell.selectedFrame = UiBuild.Image("Selected", rx, Vec2.Zero, new Vec2(size, size), takesHits: false).Entity;
        cell.icon = UiBuild.Image("Icon", rx, Vec2.Zero, new Vec2(size * 0.7f, size * 0.7f), takesHits: false);
        var pictureRx = UiBuild.Node("Picture", rx, Vec2.Zero, new Vec2(size * 0.7f, size * 0.7f));
        cell.picture = pictureRx.Entity.Add<UiRawImage>();
        cell.picture.TakesHits = false;
        cell.model = pictureRx.Entity.Add<BraskPsdModelView>();
        cell.nameText = UiBuild.Text("Name", rx, string.Empty, new Vec2(0f, -size * 0.35f), new Vec2(size, 20f), 12);
        cell.countText = UiBuild.Text("Count", rx, string.Empty, new Vec2(size * 0.3f, size * 0.35f), new Vec2(size * 0.5f, 20f), 12);
        return cell;
    }

    private static Entity Action(Xform parent, string name, string caption, Vec2 at, out UiButton button)
    {
        button = UiBuild.Button(name + "_Button", parent, caption, at, new Vec2(130f, 130f));
        button.Entity.Get<UiImage>()!.Colour = new Rgba(0.1f, 0.09f, 0.07f, 0.6f);
        return button.Entity;
    }

    private static Entity Side(Xform parent, string caption, Vec2 at, out UiButton button)
    {
        var root = UiBuild.Node(caption, parent, at, new Vec2(100f, 70f));
        button = UiBuild.Button(caption + "_Button", root, caption, Vec2.Zero, new Vec2(100f, 70f));
        return root.Entity;
    }

    // A popup: the page object over the whole screen, a shade that swallows touches, and a sliding "Panel".
    private static Entity Popup(Xform root, string name, string title, string confirm)
    {
        var page = UiBuild.Fill(name, root).Entity;
        UiBuild.Fill("zhezhao", page.Xform).Entity.Add<UiImage>().Colour = new Rgba(0f, 0f, 0f, 0.55f);
        var panel = UiBuild.Node("Panel", page.Xform, Vec2.Zero, new Vec2(900f, 560f));
        panel.Entity.Add<UiImage>().Colour = new Rgba(0.16f, 0.13f, 0.1f, 1f);
        panel.Entity.Add<BraskPsdJuice>();
        UiBuild.Text(title + "_Text", panel, title, new Vec2(0f, 230f), new Vec2(600f, 50f), 30).Alignment = TextAlign.MiddleCenter;
        UiBuild.Button("关闭_Button", panel, "关闭", new Vec2(400f, 230f), new Vec2(80f, 60f));
        var middle = UiBuild.Node("中间内容", panel, Vec2.Zero, new Vec2(800f, 300f));
        UiBuild.Text("提示_Text", middle, string.Empty, new Vec2(0f, 60f), new Vec2(800f, 60f), 22);
        UiBuild.Text("数量_Text", middle, string.Empty, new Vec2(0f, -40f), new Vec2(300f, 40f), 22);
        var buttons = UiBuild.Node("按钮", panel, new Vec2(0f, -220f), new Vec2(800f, 100f));
        UiBuild.Button("取消_Button", buttons, "取消", new Vec2(-200f, 0f), new Vec2(220f, 80f));
        UiBuild.Button(confirm, buttons, "确认", new Vec2(200f, 0f), new Vec2(220f, 80f));
        page.SelfActive = false;
        return page;
    }
}
