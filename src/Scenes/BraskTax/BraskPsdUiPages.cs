/*
 * Builds the full-screen pages of the game's interface and hands them to a BraskPsdUi. Build makes
 * the codex, relics, settings and discard pages; BuildTop, called later, adds the dialogue and
 * start pages so that they lie above. Each builder creates a page entity under the root, adds the
 * page's component and stores in its fields the buttons, texts and images it works with. The codex
 * differs: its rows are wired, but the rest of the page is found by path, so those names must stay
 * as they are.
 */
using Engine;
using Engine.Ui;

namespace SceneBuilders;

/// <summary>
/// The collection and small pages of "brask/UI/BraskPsdUi": the codex (found by its paths "List", "Count",
/// "Tabs/…", "Detail/…" and "Close", with pooled rows), the relics grid with "Board/Detail", the settings page
/// with its two sliders, the discard confirmation, the tutorial's dialogue box and the start page.
/// </summary>
public static class BraskPsdUiPages
{
    /// <summary>Pooled codex rows: enough to cover the list's view with one line to spare.</summary>
    public const int CodexRows = 9;

    /// <summary>
    /// Height of the list's window. Rows are 52 high, so nine of them cover 468 against 420; a
    /// taller window calls for a new look at CodexRows.
    /// </summary>
    public const float CodexViewHeight = 420f;

    /// <summary>
    /// Two rows of the four-column grid in BuildRelics, whose height allows no third.
    /// </summary>
    public const int RelicCells = 8;

    private static readonly Rgba Backdrop = new(0.16f, 0.13f, 0.1f, 1f);
    private static readonly Rgba ShadeColour = new(0f, 0f, 0f, 0.55f);

    /// <summary>
    /// BuildCodex sets its fields on ui itself because it yields two, the page and its view; the
    /// others return a single component.
    /// </summary>
    public static void Build(BraskPsdUi ui, Xform root)
    {
        BuildCodex(ui, root);
        ui.relics = BuildRelics(root);
        ui.settings = BuildSettings(root);
        ui.discard = BuildDiscard(root);
    }

    /// <summary>Drawn over every popup: the tutorial's lines and, last, the start page.</summary>
    public static void BuildTop(BraskPsdUi ui, Xform root)
    {
        ui.dialogue = BuildDialogue(root);
        ui.startPage = BuildStart(root);
    }

    /// <summary>
    /// The shade is the page's first child, so whatever a caller adds lies over it. The page is
    /// returned active, and the callers switch it off when it is complete.
    /// </summary>
    private static Entity Page(Xform root, string name)
    {
        var page = UiBuild.Fill(name, root).Entity;
        UiBuild.Fill("zhezhao", page.Xform).Entity.Add<UiImage>().Colour = ShadeColour;
        return page;
    }

    private static void BuildCodex(BraskPsdUi ui, Xform root)
    {
        var page = Page(root, "Plane_图鉴");
        page.Add<BraskPsdJuice>();
        var board = UiBuild.Image("Board", page.Xform, Vec2.Zero, new Vec2(1200f, 720f));
        board.Colour = Backdrop;
        // Title, Count, Close, Tabs, List and Detail hang from the page and not from the board, so
        // their paths carry no "Board/" prefix. The board is centred on the page, so the offsets
        // read the same either way.
        UiBuild.Text("Title", page.Xform, "图鉴", new Vec2(-440f, 320f), new Vec2(300f, 50f), 30);
        UiBuild.Text("Count", page.Xform, string.Empty, new Vec2(-120f, 320f), new Vec2(240f, 40f), 22);
        UiBuild.Button("Close", page.Xform, "关闭", new Vec2(540f, 320f), new Vec2(90f, 60f));

        var tabs = UiBuild.Node("Tabs", page.Xform, new Vec2(-320f, 250f), new Vec2(520f, 60f));
        UiBuild.Button("Weapon", tabs, "剑", new Vec2(-170f, 0f), new Vec2(160f, 56f));
        UiBuild.Button("Relic", tabs, "圣物", new Vec2(0f, 0f), new Vec2(160f, 56f));
        UiBuild.Button("Use", tabs, "道具", new Vec2(170f, 0f), new Vec2(160f, 56f));

        var list = UiBuild.Node("List", page.Xform, new Vec2(-320f, -40f), new Vec2(520f, CodexViewHeight));
        var scroll = list.Entity.Add<UiScroll>();
        var viewport = UiBuild.Fill("Viewport", list);
        viewport.Entity.Add<UiImage>().Colour = new Rgba(0f, 0f, 0f, 0.25f);
        // Starts with no height. It is anchored across the viewport's top edge with its pivot
        // there, so any height given to it later extends downwards and the top line stays put.
        var content = UiBuild.Node("Content", viewport, Vec2.Zero, Vec2.Zero, new Vec2(0f, 1f), new Vec2(1f, 1f), new Vec2(0.5f, 1f));
        scroll.Viewport = viewport;
        scroll.Content = content;
        scroll.Horizontal = false;
        for (var k = 0; k < CodexRows; k++)
        {
            // The rows all start at the same spot and must be placed by whoever fills them.
            // Anchored to the content's top centre, they have their y measured from the top of the
            // list.
            var rx = UiBuild.Node("Row" + k, content, Vec2.Zero, new Vec2(500f, 52f), new Vec2(0.5f, 1f), new Vec2(0.5f, 1f));
            var row = rx.Entity.Add<BraskPsdCodexRow>();
            // Image and button share the row's entity, so the whole 500 × 52 strip can be pressed,
            // not just its label.
            row.background = rx.Entity.Add<UiImage>();
            row.background.Colour = BraskPsdCodex.RowIdle;
            row.button = rx.Entity.Add<UiButton>();
            row.label = UiBuild.Text("Label", rx, string.Empty, Vec2.Zero, new Vec2(480f, 52f), 22);
            row.label.Alignment = TextAlign.MiddleLeft;
        }

        var detail = UiBuild.Node("Detail", page.Xform, new Vec2(280f, -40f), new Vec2(560f, 560f));
        var picture = UiBuild.Node("Picture", detail, new Vec2(0f, 160f), new Vec2(220f, 220f)).Entity.Add<UiRawImage>();
        picture.TakesHits = false;
        UiBuild.Text("Name", detail, string.Empty, new Vec2(0f, 20f), new Vec2(540f, 40f), 26).Alignment = TextAlign.MiddleCenter;
        UiBuild.Text("Kind", detail, string.Empty, new Vec2(0f, -20f), new Vec2(540f, 30f), 18).Alignment = TextAlign.MiddleCenter;
        UiBuild.Text("Body", detail, string.Empty, new Vec2(0f, -160f), new Vec2(540f, 240f), 18);

        ui.codex = page;
        // Goes on the page once its children exist; paths such as "List" and "Detail/Name" are
        // relative to this entity.
        ui.codexView = page.Add<BraskPsdCodex>();
        page.SelfActive = false;
    }

    private static BraskPsdRelicsPage BuildRelics(Xform root)
    {
        var page = Page(root, "Plane_遗物");
        page.Add<BraskPsdJuice>();
        var board = UiBuild.Image("Board", page.Xform, Vec2.Zero, new Vec2(1100f, 640f));
        board.Colour = Backdrop;
        UiBuild.Text("Title", board.Xform, "遗物", new Vec2(-400f, 280f), new Vec2(260f, 50f), 30);
        // On the page entity, while the parts it refers to sit under Board.
        var relics = page.Add<BraskPsdRelicsPage>();
        relics.closeButton = UiBuild.Button("关闭_Button", board.Xform, "关闭", new Vec2(500f, 280f), new Vec2(90f, 60f));

        var grid = UiBuild.Node("Grid", board.Xform, new Vec2(-260f, -20f), new Vec2(480f, 240f));
        // Index and name agree: slots[3] is "Cell3", counted row by row from the top left.
        relics.slots = new BraskPsdSlot[RelicCells];
        for (var i = 0; i < RelicCells; i++)
        {
            // Four columns, 120 apart: i = 5 gives column 1 and row 1, so x = -60 and y = -60.
            // Cells of 110 leave gaps of 10 and just fit the 480 × 240 grid.
            var at = new Vec2(-180f + (120f * (i % 4)), 60f - (120f * (i / 4)));
            relics.slots[i] = BraskPsdUiTemplate.Cell(grid, "Cell" + i, at, 110f);
        }

        var detail = UiBuild.Node("Detail", board.Xform, new Vec2(280f, -20f), new Vec2(460f, 520f));
        UiBuild.Text("Title", detail, string.Empty, new Vec2(0f, 10f), new Vec2(440f, 40f), 26).Alignment = TextAlign.MiddleCenter;
        UiBuild.Text("Name", detail, string.Empty, new Vec2(0f, -30f), new Vec2(440f, 30f), 18);
        UiBuild.Text("Body", detail, string.Empty, new Vec2(0f, -150f), new Vec2(440f, 200f), 18);
        // Picture carries both the raw image and the model view. The Icon below has the same place
        // and size and is added later, so it covers the picture whenever both are visible.
        var pictureRx = UiBuild.Node("Picture", detail, new Vec2(0f, 150f), new Vec2(200f, 200f));
        pictureRx.Entity.Add<UiRawImage>().TakesHits = false;
        pictureRx.Entity.Add<BraskPsdModelView>();
        relics.detailIcon = UiBuild.Image("Icon", detail, new Vec2(0f, 150f), new Vec2(200f, 200f), takesHits: false);
        page.SelfActive = false;
        return relics;
    }

    private static BraskPsdSettingsPage BuildSettings(Xform root)
    {
        var page = Page(root, "Plane_设置");
        var panel = UiBuild.Image("Panel", page.Xform, Vec2.Zero, new Vec2(900f, 560f));
        panel.Colour = Backdrop;
        // Sits on the panel here, whereas the codex and relics pages carry it on the page, shade
        // included.
        panel.Entity.Add<BraskPsdJuice>();
        var settings = page.Add<BraskPsdSettingsPage>();
        UiBuild.Text("设置_Text", panel.Xform, "设置", new Vec2(0f, 230f), new Vec2(600f, 50f), 30).Alignment = TextAlign.MiddleCenter;
        settings.closeButton = UiBuild.Button("关闭_Button", panel.Xform, "关闭", new Vec2(400f, 230f), new Vec2(80f, 60f));

        var effects = UiBuild.Button("音效开关", panel.Xform, string.Empty, new Vec2(-330f, 90f), new Vec2(80f, 80f));
        settings.effectsMute = effects;
        // The button's own image serves as the "on" picture. Off and Slash lie over it and take no
        // hits, so a press still reaches the button whichever is showing.
        settings.effectsOn = effects.Entity.Get<UiImage>();
        settings.effectsOff = UiBuild.Image("Off", effects.Xform, Vec2.Zero, new Vec2(80f, 80f), takesHits: false);
        settings.effectsSlash = UiBuild.Image("Slash", effects.Xform, Vec2.Zero, new Vec2(90f, 10f), takesHits: false);
        // Shares the mute button's y of 90, so the two read as one line; the music pair does the
        // same at -30.
        settings.volume = Slider(panel.Xform, "音效", new Vec2(60f, 90f));

        var music = UiBuild.Button("音乐开关", panel.Xform, string.Empty, new Vec2(-330f, -30f), new Vec2(80f, 80f));
        settings.musicMute = music;
        settings.musicOn = music.Entity;
        settings.musicOff = UiBuild.Image("Off", music.Xform, Vec2.Zero, new Vec2(80f, 80f), takesHits: false).Entity;
        settings.musicVolume = Slider(panel.Xform, "音乐", new Vec2(60f, -30f));

        settings.continueButton = UiBuild.Button("继续_Button", panel.Xform, "继续游戏", new Vec2(-180f, -200f), new Vec2(240f, 80f));
        settings.homeButton = UiBuild.Button("返回标题_Button", panel.Xform, "返回标题", new Vec2(180f, -200f), new Vec2(240f, 80f));
        page.SelfActive = false;
        return settings;
    }

    // The slider's own image is its hit area: a press or drag anywhere along the track moves it.
    private static BraskPsdSlider Slider(Xform parent, string name, Vec2 at)
    {
        // At 500 × 60 the area that can be pressed is larger than the visible 480 × 16 track,
        // which would be hard to hit alone.
        var rx = UiBuild.Node(name, parent, at, new Vec2(500f, 60f));
        // Fully transparent: it is there to receive presses, not to be seen. The track, fill and
        // handle turn hits off so as not to get in its way.
        rx.Entity.Add<UiImage>().Colour = new Rgba(1f, 1f, 1f, 0f);
        var track = UiBuild.Image("Track", rx, Vec2.Zero, new Vec2(480f, 16f), takesHits: false);
        track.Colour = new Rgba(0.05f, 0.04f, 0.03f, 1f);
        var fill = UiBuild.Fill("Fill", track.Xform);
        fill.Entity.Add<UiImage>().TakesHits = false;
        // A child of the track, like the fill, so both are placed in the frame of the rectangle
        // the slider gets as its track.
        var handle = UiBuild.Image("Handle", track.Xform, Vec2.Zero, new Vec2(40f, 40f), takesHits: false);
        var slider = rx.Entity.Add<BraskPsdSlider>();
        slider.track = track.Rect;
        slider.fill = fill;
        slider.handle = handle.Rect;
        return slider;
    }

    private static BraskPsdDiscardPage BuildDiscard(Xform root)
    {
        // The shared popup frame comes from BraskPsdUiTemplate, so the page's parts are looked up
        // by path instead of being kept as they are made. These strings must match the names that
        // Popup gives.
        var page = BraskPsdUiTemplate.Popup(root, "Plane_丢弃确认", "丢弃确认", "确认_Button");
        var discard = page.Add<BraskPsdDiscardPage>();
        discard.closeButton = BraskPsdUi.FindButton(page, "关闭_Button");
        discard.cancelButton = BraskPsdUi.FindButton(page, "按钮/取消_Button");
        discard.confirmButton = BraskPsdUi.FindButton(page, "按钮/确认_Button");
        discard.tipText = BraskPsdUi.FindText(page, "中间内容/提示_Text");
        discard.titleText = BraskPsdUi.FindText(page, "丢弃确认_Text");
        // If the confirm button is not found, there is nothing to hang the picture on and
        // confirmVideo stays unset.
        if (discard.confirmButton != null)
        {
            discard.confirmVideo = UiBuild.Image("shipin3", discard.confirmButton.Xform, new Vec2(90f, 30f), new Vec2(40f, 30f), takesHits: false).Entity;
        }

        return discard;
    }

    private static BraskPsdDialoguePage BuildDialogue(Xform root)
    {
        // Uses a plain fill instead of Page because this shade is opaque black and its image is
        // kept in a field of the dialogue.
        var page = UiBuild.Fill("Plane_对话", root).Entity;
        var dialogue = page.Add<BraskPsdDialoguePage>();
        dialogue.shade = UiBuild.Fill("Shade", page.Xform).Entity.Add<UiImage>();
        dialogue.shade.Colour = new Rgba(0f, 0f, 0f, 1f);

        // The box is itself a button, so a press anywhere on it counts, not only on a small
        // control.
        dialogue.boxButton = UiBuild.Button("Box", page.Xform, string.Empty, new Vec2(0f, -340f), new Vec2(1400f, 220f));
        dialogue.box = dialogue.boxButton.Entity;
        dialogue.box.Get<UiImage>()!.Colour = new Rgba(0.08f, 0.07f, 0.06f, 0.92f);
        // Must come before Yes and No are added: they are children of the box with texts of their
        // own, and until then the box's label is the only text the search can find.
        dialogue.line = dialogue.box.InChildren<UiText>(true);
        dialogue.line!.FontSize = 26;
        dialogue.line.Alignment = TextAlign.MiddleLeft;
        // Yes and No belong to the box and hide with it. At y = 150 and 70 high they start at 115,
        // just above the box's top edge at 110, so they never cover the line.
        dialogue.yesButton = UiBuild.Button("Yes", dialogue.box.Xform, "是", new Vec2(420f, 150f), new Vec2(180f, 70f));
        dialogue.yes = dialogue.yesButton.Entity;
        dialogue.noButton = UiBuild.Button("No", dialogue.box.Xform, "否", new Vec2(620f, 150f), new Vec2(180f, 70f));
        dialogue.no = dialogue.noButton.Entity;
        // Hangs from the page, so it can be shown or hidden apart from the box.
        dialogue.skipButton = UiBuild.Button("Skip", page.Xform, "跳过", new Vec2(840f, 480f), new Vec2(140f, 60f));
        dialogue.skip = dialogue.skipButton.Entity;
        page.SelfActive = false;
        return dialogue;
    }

    private static BraskPsdStartPage BuildStart(Xform root)
    {
        // Made without a shade or backdrop of its own: the start button is the page's whole
        // content.
        var page = UiBuild.Fill("Plane_开始", root).Entity;
        var start = page.Add<BraskPsdStartPage>();
        start.startButton = UiBuild.Button("开始_Button", page.Xform, "开始", new Vec2(0f, -300f), new Vec2(300f, 100f));
        // Starts hidden like the dialogue page, so building the interface does not by itself bring
        // up the start page.
        page.SelfActive = false;
        return start;
    }
}
