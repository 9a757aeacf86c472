/*
 * Assembles the touch interface in code and wires the parts into page components, which receive
 * references only; no click handler is attached here. Define hands Build to the template store,
 * and Build makes the canvas, look pad, HUD and popups in turn, storing the pages on the root
 * BraskPsdUi, except for the rewind popup. Popup lays out the common shell and leaves it inactive;
 * BuildBuy, BuildRewind, BuildGift and BuildResult then find its buttons by name and add their own
 * content to its "Panel", so names and paths must agree on both sides. Cell, Action and Side make
 * the repeated pieces.
 */
using Engine;
using Engine.Ui;

namespace SceneBuilders;

/// <summary>
/// "brask/UI/BraskPsdUi": the page interface on a 1920 × 1080 reference canvas. Look pad over the right of the
/// screen, the stick at the bottom left, the HUD page with its action buttons, counters, side buttons, toast and
/// consumable bar, and the buy, resource, rewind, gift and result popups behind a modal shade, each sliding; the
/// collection and small pages come from <see cref="BraskPsdUiPages"/>.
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

        // The anchors stretch the pad from 35% of the width to the right edge and over the full
        // height, so its zero size means no margin. On the 1920 canvas it starts at x 672, clear
        // of the stick, which ends at 380 from the left.
        var look = UiBuild.Node("LookPad", root.Xform, Vec2.Zero, Vec2.Zero, new Vec2(0.35f, 0f), new Vec2(1f, 1f));
        // Zero alpha draws nothing; the image gives the pad an area that can take touches.
        look.Entity.Add<UiImage>().Colour = new Rgba(1f, 1f, 1f, 0f);
        ui.lookPad = look.Entity.Add<BraskPsdLook>();

        var hud = UiBuild.Fill("Plane_主界面", root.Xform).Entity;
        var page = hud.Add<BraskPsdHudPage>();
        ui.hud = page;
        BuildHud(page, hud.Xform);

        // The fourth argument is the confirm button's object name, not its caption, and the lookup
        // in BuildBuy has to use the same string. Popup has already made the plane inactive, so
        // the parts are added to a hidden page.
        ui.buy = BuildBuy(Popup(root.Xform, "Plane_购买", "购买", "购买_Button", cancel: false));
        var resourcePlane = Popup(root.Xform, "Plane_获取资源", "获取资源", "确认_Button");
        var resource = resourcePlane.Add<BraskPsdResourcePage>();
        // These lookup paths leave out "Panel", although the buttons sit below it; Xform.Find in
        // BuildRewind spells it out.
        resource.closeButton = BraskPsdUi.FindButton(resourcePlane, "关闭_Button");
        resource.cancelButton = BraskPsdUi.FindButton(resourcePlane, "按钮/取消_Button");
        resource.confirmButton = BraskPsdUi.FindButton(resourcePlane, "按钮/确认_Button");
        // A confirm button that is not found leaves the label null instead of failing here. The
        // popup is inactive by now, hence the true, which the HUD's use label does without.
        resource.confirmLabel = resource.confirmButton?.Entity.InChildren<UiText>(true);
        resource.tipText = BraskPsdUi.FindText(resourcePlane, "中间内容/提示_Text");
        ui.resource = resource;
        // Nothing on ui refers to this popup, so renaming its plane away from
        // BraskPsdUi.RewindPlane would cut off whoever looks it up.
        BuildRewind(Popup(root.Xform, BraskPsdUi.RewindPlane, "获取奖励", "确认_Button"));
        ui.gift = BuildGift(Popup(root.Xform, "Plane_获取奖励", "获取奖励", "确认_Button"));
        ui.result = BuildResult(Popup(root.Xform, "Plane_结算", "结算", "领取_Button", cancel: false, close: false));
        BraskPsdUiPages.Build(ui, root.Xform);
        BraskPsdUiPages.BuildTop(ui, root.Xform);
    }

    // The buy popup's parts sit in its sliding "Panel": name, body, picture, price with its coin, owned count and
    // the quantity group (its buttons read "+", "-", "最大" and "最小").
    private static BraskPsdBuyPage BuildBuy(Entity plane)
    {
        var page = plane.Add<BraskPsdBuyPage>();
        var panel = plane.Xform.FindChild("Panel")!;
        page.closeButton = BraskPsdUi.FindButton(plane, "关闭_Button");
        page.confirmButton = BraskPsdUi.FindButton(plane, "按钮/购买_Button");
        page.confirmLabel = page.confirmButton?.Entity.InChildren<UiText>(true);
        // The texts span x -140 to 380, right of the picture's -370 to -190, and stay inside the
        // panel's edges at ±450.
        page.nameText = UiBuild.Text("名称_Text", panel, string.Empty, new Vec2(120f, 150f), new Vec2(520f, 44f), 28);
        page.bodyText = UiBuild.Text("描述_Text", panel, string.Empty, new Vec2(120f, 80f), new Vec2(520f, 80f), 18);
        var picture = UiBuild.Node("Picture", panel, new Vec2(-280f, 80f), new Vec2(180f, 180f));
        // The still image and the model view fill the same 180 square, so they overlap whenever
        // both are visible.
        page.stillImage = UiBuild.Image("Still", picture, Vec2.Zero, new Vec2(180f, 180f), takesHits: false);
        var raw = UiBuild.Node("Model", picture, Vec2.Zero, new Vec2(180f, 180f));
        raw.Entity.Add<UiRawImage>().TakesHits = false;
        page.model = raw.Entity.Add<BraskPsdModelView>();
        page.coinImage = UiBuild.Image("Coin", panel, new Vec2(-60f, -20f), new Vec2(40f, 40f), takesHits: false);
        page.priceText = UiBuild.Text("价格_Text", panel, "0", new Vec2(80f, -20f), new Vec2(220f, 40f), 26);
        page.ownedText = UiBuild.Text("持有_Text", panel, "0", new Vec2(300f, -20f), new Vec2(160f, 40f), 20);
        var qty = UiBuild.Node("数量", panel, new Vec2(0f, -110f), new Vec2(700f, 70f));
        // Holding the group's entity lets the whole quantity row be shown or hidden at once.
        page.qtyRoot = qty.Entity;
        // The row is symmetric about the count: minimum spans x -325 to -215, minus -180 to -100,
        // the count -60 to 60, and the other two mirror them within the group's ±350.
        page.minButton = UiBuild.Button("最小_Button", qty, "最小", new Vec2(-270f, 0f), new Vec2(110f, 60f));
        page.minusButton = UiBuild.Button("减_Button", qty, "-", new Vec2(-140f, 0f), new Vec2(80f, 60f));
        // Popup has already made a "数量_Text" under "中间内容", so this name occurs twice in the popup;
        // the direct reference avoids picking the wrong one.
        page.countText = UiBuild.Text("数量_Text", qty, "1", Vec2.Zero, new Vec2(120f, 60f), 28);
        page.countText.Alignment = TextAlign.MiddleCenter;
        page.plusButton = UiBuild.Button("加_Button", qty, "+", new Vec2(140f, 0f), new Vec2(80f, 60f));
        page.maxButton = UiBuild.Button("最大_Button", qty, "最大", new Vec2(270f, 0f), new Vec2(110f, 60f));
        return page;
    }

    // The rewind offer: the shell finds its parts by name, with the item cell "daojuwei" and the video badge "shipin3".
    private static void BuildRewind(Entity plane)
    {
        var panel = plane.Xform.FindChild("Panel")!;
        // The cell covers y 100 to 200, which fits between the title, ending at 205, and the tip
        // text, starting at 90.
        var cell = UiBuild.Node("daojuwei", panel, new Vec2(0f, 150f), new Vec2(100f, 100f));
        cell.Entity.Add<UiImage>().Colour = new Rgba(0.1f, 0.08f, 0.06f, 0.9f);
        UiBuild.Image("ResourceIcon", cell, Vec2.Zero, new Vec2(76f, 76f), takesHits: false);
        // The path relies on Build passing "确认_Button" to Popup; the badge then sits at the left
        // end of that 220 wide button.
        var confirm = plane.Xform.Find("Panel/按钮/确认_Button")!;
        UiBuild.Image("shipin3", confirm, new Vec2(-80f, 0f), new Vec2(36f, 36f), takesHits: false).Colour = new Rgba(0.95f, 0.3f, 0.3f, 1f);
    }

    // Three item cells across the gift popup's panel, each a portrait over its name and description.
    private static BraskPsdGiftPage BuildGift(Entity plane)
    {
        var page = plane.Add<BraskPsdGiftPage>();
        // The root is the popup's own entity, which also carries this page component, so switching
        // it off switches off the page too.
        page.rewardRoot = plane;
        page.rewardClose = BraskPsdUi.FindButton(plane, "关闭_Button");
        page.rewardCancel = BraskPsdUi.FindButton(plane, "按钮/取消_Button");
        page.rewardConfirm = BraskPsdUi.FindButton(plane, "按钮/确认_Button");
        var panel = plane.Xform.FindChild("Panel")!;
        // The slot count comes from the page's array, but the spacing suits three: centres -280, 0
        // and 280 with 240 wide cells reach ±400. A fourth would end at 680, outside the panel's
        // 450.
        for (var k = 0; k < page.slots.Length; k++)
        {
            var cell = UiBuild.Node("道具" + k, panel, new Vec2(-280f + (280f * k), 40f), new Vec2(240f, 260f));
            cell.Entity.Add<UiImage>().Colour = new Rgba(0.1f, 0.08f, 0.06f, 0.9f);
            var slot = cell.Entity.Add<BraskPsdGiftSlot>();
            slot.icon = UiBuild.Image("Icon", cell, new Vec2(0f, 60f), new Vec2(110f, 110f), takesHits: false);
            slot.nameText = UiBuild.Text("Name", cell, string.Empty, new Vec2(0f, -20f), new Vec2(220f, 36f), 22);
            slot.nameText.Alignment = TextAlign.MiddleCenter;
            slot.bodyText = UiBuild.Text("Body", cell, string.Empty, new Vec2(0f, -85f), new Vec2(220f, 90f), 14);
            page.slots[k] = slot;
        }

        return page;
    }

    // The run's figures on the left, the best sword on the right, the two reward cells "结算内容" (found by name
    // when the page binds) and the single and doubled claims.
    private static BraskPsdResultPage BuildResult(Entity plane)
    {
        var page = plane.Add<BraskPsdResultPage>();
        var panel = plane.Xform.FindChild("Panel")!;
        // The order matters: the indices 0 to 3 assigned to the page's time, gold, days and rage
        // fields below must follow any change here.
        var rows = new[] { "时间", "金币", "天数", "怒气" };
        var values = new UiText[rows.Length];
        for (var i = 0; i < rows.Length; i++)
        {
            // Rows step down by 50 from 170, giving 170, 120, 70 and 20; the last ends at y 0,
            // above the reward cells, which start at -35.
            var y = 170f - (50f * i);
            UiBuild.Text(rows[i] + "_Label", panel, rows[i], new Vec2(-330f, y), new Vec2(120f, 40f), 20);
            values[i] = UiBuild.Text(rows[i] + "_Text", panel, string.Empty, new Vec2(-150f, y), new Vec2(200f, 40f), 22);
        }

        page.timeText = values[0];
        page.goldText = values[1];
        page.daysText = values[2];
        page.rageText = values[3];
        // The best sword is a group of its own beside the figures, so its name and grade are not read into their rows.
        var best = UiBuild.Fill("BestSword", panel);
        best.Entity.Add<UiGroup>();
        page.swordImage = UiBuild.Image("SwordImage", best, new Vec2(120f, 110f), new Vec2(150f, 150f), takesHits: false);
        page.swordName = UiBuild.Text("SwordName", best, string.Empty, new Vec2(330f, 150f), new Vec2(220f, 36f), 22);
        page.swordGrade = UiBuild.Text("SwordGrade", best, string.Empty, new Vec2(330f, 110f), new Vec2(220f, 36f), 22);
        page.swordSub = UiBuild.Text("SwordSub", best, string.Empty, new Vec2(330f, 70f), new Vec2(220f, 36f), 16);
        for (var k = 0; k < 2; k++)
        {
            // Both cells get the same name, so only their sibling order and position tell them
            // apart: k = 0 is centred at x -70, k = 1 at 70.
            var cell = UiBuild.Node(BraskPsdResultPage.CellName, panel, new Vec2(-70f + (140f * k), -90f), new Vec2(110f, 110f));
            UiBuild.Image("矩形 1315", cell, Vec2.Zero, new Vec2(110f, 110f), takesHits: false).Colour = new Rgba(0.1f, 0.08f, 0.06f, 0.9f);
            UiBuild.Image("RewardIcon", cell, Vec2.Zero, new Vec2(76f, 76f), takesHits: false);
            // This raw image covers the same 76 square as "RewardIcon", as an alternative way to
            // show the reward.
            UiBuild.Node("Picture", cell, Vec2.Zero, new Vec2(76f, 76f)).Entity.Add<UiRawImage>();
            UiBuild.Text("道具名称_Text", cell, string.Empty, new Vec2(0f, -70f), new Vec2(130f, 24f), 14).Alignment = TextAlign.MiddleCenter;
            UiBuild.Text("x10_Text", cell, string.Empty, new Vec2(30f, 38f), new Vec2(60f, 24f), 14);
        }

        // Found because Build passes "领取_Button" as the confirm name. Popup captions every confirm
        // button "确认" and centres it when there is no cancel, so the caption is replaced and the
        // button moved left to x -200, making room for the doubled claim at 200.
        page.singleButton = BraskPsdUi.FindButton(plane, "按钮/领取_Button");
        var single = page.singleButton!.Entity.InChildren<UiText>(true)!;
        single.Text = "领取";
        ((RectXform)page.singleButton.Xform).AnchoredPosition = new Vec2(-200f, 0f);
        page.doubleButton = UiBuild.Button("双倍领取_Button", plane.Xform.Find("Panel/按钮")!, "双倍领取", new Vec2(200f, 0f), new Vec2(220f, 80f));
        return page;
    }

    private static void BuildHud(BraskPsdHudPage page, Xform hud)
    {
        var controller = UiBuild.Fill("Controller", hud);
        page.controller = controller.Entity;

        var stick = UiBuild.Image("Stick", controller, new Vec2(-700f, -300f), new Vec2(240f, 240f));
        stick.Colour = new Rgba(1f, 1f, 1f, 0.18f);
        var stickPad = stick.Entity.Add<BraskPsdStick>();
        stickPad.radius = 80f;
        // The knob takes no hits, so a touch landing on it still reaches the stick's own image
        // below.
        stickPad.knob = UiBuild.Image("Knob", stick.Xform, Vec2.Zero, new Vec2(90f, 90f), takesHits: false).Rect;

        // Pick up and buy share one spot and overlap exactly, so showing both would leave one
        // covered. The other actions keep a 10 unit gap, for example x 555 to 685 beside 695 to
        // 825.
        page.pickupRoot = Action(controller, "拿起", "拿起", new Vec2(760f, -300f), out page.primaryButton);
        page.buyRoot = Action(controller, "购买", "购买", new Vec2(760f, -300f), out page.buyButton);
        page.placeRoot = Action(controller, "放置", "放置", new Vec2(620f, -380f), out page.placeButton);
        page.braskRoot = Action(controller, "锻打", "锻打", new Vec2(620f, -200f), out page.braskButton);
        // Here useButton is the entity and useClick the button component on it; the image and
        // label are taken from that same entity for later changes.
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
        // The button sits near the right edge, so it enters from that side.
        page.giftButton.Add<BraskPsdJuice>().enterFrom = BraskPsdJuice.Side.Right;
        page.giftButton.Add<BraskPsdGiftPulse>();
        // Starts hidden, after its components are added; something else has to activate it.
        page.giftButton.SelfActive = false;

        var toast = UiBuild.Node("Toast", hud, new Vec2(0f, 260f), new Vec2(900f, 60f));
        UiBuild.Text("Text", toast, string.Empty, Vec2.Zero, new Vec2(900f, 60f), 26).Alignment = TextAlign.MiddleCenter;
        page.toast = toast.Entity.Add<BraskPsdToast>();
        toast.Entity.SelfActive = false;

        // Three lines of height 36 at y 40, 0 and -40 leave gaps of 4 and fit the 120 high box.
        var gaze = UiBuild.Node("Gaze", hud, new Vec2(0f, -160f), new Vec2(700f, 120f));
        page.gazeBox = gaze.Entity;
        page.gazeTitle = UiBuild.Text("Title", gaze, string.Empty, new Vec2(0f, 40f), new Vec2(700f, 36f), 24);
        page.gazeBody = UiBuild.Text("Body", gaze, string.Empty, Vec2.Zero, new Vec2(700f, 36f), 18);
        page.gazeFoot = UiBuild.Text("Foot", gaze, string.Empty, new Vec2(0f, -40f), new Vec2(700f, 36f), 16);
        var hint = UiBuild.Node("SwordHint", hud, new Vec2(0f, -260f), new Vec2(500f, 40f));
        page.swordHint = hint.Entity;
        page.swordHintText = UiBuild.Text("Text", hint, string.Empty, Vec2.Zero, new Vec2(500f, 40f), 22);
        // It lies over the look pad, so taking hits would punch a hole in the pad at the screen's
        // centre.
        page.crosshairImage = UiBuild.Image("Crosshair", hud, Vec2.Zero, new Vec2(12f, 12f), takesHits: false);
        page.crosshair = page.crosshairImage.Entity;

        BuildBar(page, hud);
        var buffs = UiBuild.Node("Buffs", hud, new Vec2(-760f, 380f), new Vec2(240f, 70f));
        page.buffSlots = new BraskPsdSlot[3];
        for (var k = 0; k < page.buffSlots.Length; k++)
        {
            // Centres at -80, 0 and 80 with a size of 64 leave gaps of 16.
            page.buffSlots[k] = Cell(buffs, "Buff" + k, new Vec2(-80f + (80f * k), 0f), 64f);
        }
    }

    private static void BuildBar(BraskPsdHudPage page, Xform hud)
    {
        // The width holds six cells of 81, 486 in all, with 60 left for five gaps of 12. A seventh
        // needs 567 even without gaps, so changing the cell size or BarCells means recalculating
        // this.
        var bar = UiBuild.Node("道具栏", hud, new Vec2(0f, -470f), new Vec2(546f, 100f));
        var scroll = bar.Entity.Add<UiScroll>();
        var viewport = UiBuild.Fill("Viewport", bar);
        viewport.Entity.Add<UiImage>().Colour = new Rgba(0f, 0f, 0f, 0.25f);
        // Anchors and pivot are at the middle of the left edge, so widening the content extends it
        // to the right and keeps its start in place.
        var content = UiBuild.Node("Content", viewport, Vec2.Zero, new Vec2(546f, 100f), new Vec2(0f, 0.5f), new Vec2(0f, 0.5f), new Vec2(0f, 0.5f));
        scroll.Viewport = viewport;
        scroll.Content = content;
        var list = bar.Entity.Add<BraskPsdSlotList>();
        list.scroll = scroll;
        list.viewport = viewport;
        list.content = content;
        for (var i = 0; i < BarCells; i++)
        {
            // All cells are created at the same point and nothing here spaces them; the list
            // component gets the content that holds them.
            var cell = Cell(content, "Cell" + i, Vec2.Zero, 81f);
            var rx = (RectXform)cell.Xform;
            // Anchored to the content's left edge, a cell keeps its x offset when the content's
            // width changes.
            rx.AnchorMin = rx.AnchorMax = new Vec2(0f, 0.5f);
        }

        page.slotList = list;
    }

    internal static BraskPsdSlot Cell(Xform parent, string name, Vec2 at, float size)
    {
        var rx = UiBuild.Node(name, parent, at, new Vec2(size, size));
        var frame = rx.Entity.Add<UiImage>();
        frame.Colour = new Rgba(0.12f, 0.1f, 0.08f, 0.8f);
        var cell = rx.Entity.Add<BraskPsdSlot>();
        cell.button = rx.Entity.Add<UiButton>();
        // The normal frame is the cell's root, so deactivating it would hide the icon, texts and
        // button as well.
        cell.normalFrame = rx.Entity;
        cell.selectedFrame = UiBuild.Image("Selected", rx, Vec2.Zero, new Vec2(size, size), takesHits: false).Entity;
        // Inner parts scale with the size: a bar cell of 81 gets an icon of 56.7, a buff cell of
        // 64 one of 44.8. Text heights stay fixed at 20.
        cell.icon = UiBuild.Image("Icon", rx, Vec2.Zero, new Vec2(size * 0.7f, size * 0.7f), takesHits: false);
        var pictureRx = UiBuild.Node("Picture", rx, Vec2.Zero, new Vec2(size * 0.7f, size * 0.7f));
        cell.picture = pictureRx.Entity.Add<UiRawImage>();
        cell.picture.TakesHits = false;
        // The model view shares the raw image's entity, and that picture lies exactly over the
        // icon.
        cell.model = pictureRx.Entity.Add<BraskPsdModelView>();
        cell.nameText = UiBuild.Text("Name", rx, string.Empty, new Vec2(0f, -size * 0.35f), new Vec2(size, 20f), 12);
        cell.countText = UiBuild.Text("Count", rx, string.Empty, new Vec2(size * 0.3f, size * 0.35f), new Vec2(size * 0.5f, 20f), 12);
        return cell;
    }

    private static Entity Action(Xform parent, string name, string caption, Vec2 at, out UiButton button)
    {
        button = UiBuild.Button(name + "_Button", parent, caption, at, new Vec2(130f, 130f));
        // Relies on UiBuild.Button putting a UiImage on the button's own entity; without one this
        // line would fail.
        button.Entity.Get<UiImage>()!.Colour = new Rgba(0.1f, 0.09f, 0.07f, 0.6f);
        return button.Entity;
    }

    private static Entity Side(Xform parent, string caption, Vec2 at, out UiButton button)
    {
        // Unlike Action, this returns a parent node with the button as its child, so effects and
        // visibility set on the result act on the whole group.
        var root = UiBuild.Node(caption, parent, at, new Vec2(100f, 70f));
        button = UiBuild.Button(caption + "_Button", root, caption, Vec2.Zero, new Vec2(100f, 70f));
        return root.Entity;
    }

    // A popup: the page object over the whole screen, a shade that swallows touches, and a sliding "Panel".
    // The result popup has no close: the run's end is left only through its claim.
    internal static Entity Popup(Xform root, string name, string title, string confirm, bool cancel = true, bool close = true)
    {
        var page = UiBuild.Fill(name, root).Entity;
        // Made before the panel, so the shade comes behind it in sibling order; the other way
        // round it would cover the buttons.
        UiBuild.Fill("zhezhao", page.Xform).Entity.Add<UiImage>().Colour = new Rgba(0f, 0f, 0f, 0.55f);
        var panel = UiBuild.Node("Panel", page.Xform, Vec2.Zero, new Vec2(900f, 560f));
        panel.Entity.Add<UiImage>().Colour = new Rgba(0.16f, 0.13f, 0.1f, 1f);
        panel.Entity.Add<BraskPsdJuice>();
        UiBuild.Text(title + "_Text", panel, title, new Vec2(0f, 230f), new Vec2(600f, 50f), 30).Alignment = TextAlign.MiddleCenter;
        if (close)
        {
            UiBuild.Button("关闭_Button", panel, "关闭", new Vec2(400f, 230f), new Vec2(80f, 60f));
        }

        var middle = UiBuild.Node("中间内容", panel, Vec2.Zero, new Vec2(800f, 300f));
        UiBuild.Text("提示_Text", middle, string.Empty, new Vec2(0f, 60f), new Vec2(800f, 60f), 22);
        UiBuild.Text("数量_Text", middle, string.Empty, new Vec2(0f, -40f), new Vec2(300f, 40f), 22);
        var buttons = UiBuild.Node("按钮", panel, new Vec2(0f, -220f), new Vec2(800f, 100f));
        if (cancel)
        {
            UiBuild.Button("取消_Button", buttons, "取消", new Vec2(-200f, 0f), new Vec2(220f, 80f));
        }

        // With a cancel button the pair sits at x -200 and 200, leaving 180 between them; alone,
        // the confirm button is centred.
        UiBuild.Button(confirm, buttons, "确认", new Vec2(cancel ? 200f : 0f, 0f), new Vec2(220f, 80f));
        // Popups start closed, and the returned entity is the full-screen page, so callers go
        // through "Panel" to add content.
        page.SelfActive = false;
        return page;
    }
}
