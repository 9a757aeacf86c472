/*
 * Builds the pause menu's entity tree in code; the names given here become the paths by which the
 * tree is read back. Define hands Build to the template store for the stand-alone canvas, and
 * AddTo grows the same tree inside a canvas it is given. Both go through BuildView, which lays out
 * the board page by page and adds BraskMenuView last. The pages fill the same board and overlap:
 * the glossary, the relic panel and the confirm box are switched off here, while the other pages
 * are left active. Positions are offsets from the parent's centre, with y growing upwards.
 */
using Engine;
using Engine.Ui;

namespace SceneBuilders;

/// <summary>
/// The pause menu's layout: a shade over the screen and a 1400 × 900 board whose children sit at the paths the menu
/// view binds ("Board/Home/Column/Resume", "Board/Codex/Weapon/Grid/Cell0", …). "brask/UI/BraskLanguageMenu" holds it
/// on a canvas of its own; the touch canvas "brask/UI/BraskUI" carries the same board under "PauseMenu".
/// </summary>
public static class BraskMenuTemplate
{
    public const string Path = "brask/UI/BraskLanguageMenu";
    public const string ChildName = "PauseMenu";

    /// <summary>
    /// Shared by the main board and the confirm panel, so the two match.
    /// </summary>
    private static readonly Rgba Board = new(0.06f, 0.05f, 0.04f, 0.97f);
    /// <summary>
    /// Also the ground of grid cells and slider tracks, which do not go through the Button helper.
    /// </summary>
    private static readonly Rgba ButtonColour = new(0.10f, 0.09f, 0.07f, 0.94f);
    private static readonly Rgba TextColour = new(0.86f, 0.81f, 0.68f, 1f);

    /// <summary>
    /// Passes Build as a delegate: the root entity that Build fills comes from the store.
    /// </summary>
    public static void Define() => TemplateStore.Define(Path, Build);

    /// <summary>
    /// The menu under a canvas that already exists, hidden until the menu opens. It goes first, under the canvas's
    /// other controls, so the touch Back that stays on screen over the menu still takes its press.
    /// </summary>
    public static void AddTo(Xform canvas)
    {
        var view = UiBuild.Fill(ChildName, canvas).Entity;
        view.Xform.MoveToFirstSibling();
        BuildView(view);
        // Switched off only once the tree and its BraskMenuView are in place.
        view.SelfActive = false;
    }

    private static void Build(Entity root)
    {
        // Only this route makes a canvas; AddTo relies on the one it is handed. Canvas setup
        // therefore belongs here and not in BuildView, which both routes share.
        SceneKit.ScreenCanvas(root, 25);
        BuildView(root);
    }

    /// <summary>
    /// Call order is sibling order, and later siblings lie over earlier ones. The shade therefore
    /// comes first, the pages next, and the confirm box after Back so that it covers both.
    /// BraskMenuView is added at the end, when the paths it binds already exist.
    /// </summary>
    private static void BuildView(Entity view)
    {
        view.Add<UiGroup>();
        var shade = UiBuild.Fill("Shade", view.Xform).Entity.Add<UiImage>();
        shade.Colour = new Rgba(0f, 0f, 0f, 0.55f);
        // Centred and 1400 × 900, so children have x from -700 to 700 and y from -450 to 450 to
        // work with.
        var board = UiBuild.Image("Board", view.Xform, Vec2.Zero, new Vec2(1400f, 900f));
        board.Colour = Board;
        var b = board.Xform;
        Text("Heading", b, new Vec2(0f, 400f), new Vec2(1000f, 60f), 36);
        BuildHome(b);
        BuildSettings(b);
        BuildPrivacy(b);
        BuildControls(b);
        BuildCodex(b);
        BuildSaves(b);
        // A child of the board and not of a page, so switching pages on or off leaves it alone.
        Button("Back", b, "返回", new Vec2(-560f, -400f), new Vec2(200f, 60f));
        BuildConfirm(b);
        // Added after the confirm box, so its dimming does not cover the message. Centred at 120
        // and 900 wide, it starts at x = -330, clear of Back, which ends at -460.
        Text("SaveError", b, new Vec2(120f, -400f), new Vec2(900f, 40f), 22).Colour = new Rgba(0.9f, 0.45f, 0.3f, 1f);
        view.Add<BraskMenuView>();
    }

    private static void BuildHome(Xform board)
    {
        var home = UiBuild.Fill("Home", board);
        Text("PauseTitle", home, new Vec2(0f, 360f), new Vec2(600f, 70f), 44);
        var column = UiBuild.Node("Column", home, new Vec2(0f, -40f), new Vec2(420f, 640f));
        // Each string is both the entity's name, and so part of its path, and its first label.
        // Renaming one breaks a lookup by that path; reordering them only moves the buttons.
        string[] names = ["Resume", "Language", "Saves", "Settings", "Codex", "Controls", "Restart", "Title", "Quit"];
        for (var i = 0; i < names.Length; i++)
        {
            // Nine buttons, 70 apart, run from y = 280 to 280 - 8 × 70 = -280 and stay inside the
            // column's ±320. A tenth would sit at -350, below its edge.
            Button(names[i], column, names[i], new Vec2(0f, 280f - (i * 70f)), new Vec2(400f, 58f));
        }
    }

    private static void BuildSettings(Xform board)
    {
        var settings = UiBuild.Fill("Settings", board);
        var menu = UiBuild.Node("Menu", settings, new Vec2(0f, 40f), new Vec2(420f, 400f));
        // Audio, Input and Display are also the names of panels built below as siblings of Menu.
        // The paths stay distinct: "Menu/Audio" is the button, "Audio" the panel. The Privacy page
        // is built on the board itself.
        string[] tabs = ["Audio", "Input", "Display", "Privacy"];
        for (var i = 0; i < tabs.Length; i++)
        {
            Button(tabs[i], menu, tabs[i], new Vec2(0f, 150f - (i * 90f)), new Vec2(400f, 70f));
        }

        var audio = UiBuild.Fill("Audio", settings);
        // The 100 offset balances what Slider hangs outside the track: the label reaches left to
        // 100 - 540 = -440 and the value right to 100 + 430 = 530.
        Slider("Master", audio, new Vec2(100f, 200f));
        Slider("Effects", audio, new Vec2(100f, 80f));
        Slider("Furnace", audio, new Vec2(100f, -40f));
        var input = UiBuild.Fill("Input", settings);
        Slider("Sensitivity", input, new Vec2(100f, 200f));
        Button("Invert", input, "Invert", new Vec2(0f, 60f), new Vec2(520f, 64f));
        var display = UiBuild.Fill("Display", settings);
        Button("Mode", display, "Mode", new Vec2(0f, 220f), new Vec2(520f, 64f));
        Stepper("Resolution", display, new Vec2(0f, 110f));
        Stepper("Frame", display, new Vec2(0f, 0f));
        Button("Apply", display, "Apply", new Vec2(0f, -120f), new Vec2(300f, 64f));
        var language = UiBuild.Fill("Language", settings);
        for (var i = 0; i < BraskMenuView.LanguageCount; i++)
        {
            // Fills three columns row by row. For i = 4 the column is 4 % 3 = 1 and the row 4 / 3
            // = 1, giving x = 0 and y = 130.
            Button("Lang" + i, language, "Lang" + i, new Vec2(-300f + ((i % 3) * 300f), 220f - ((i / 3) * 90f)), new Vec2(260f, 64f));
        }

        // Belongs to Settings itself and not to one of its panels, so it does not vanish with
        // them.
        Button("Reset", settings, "Reset", new Vec2(0f, -260f), new Vec2(360f, 64f));
    }

    private static void BuildPrivacy(Xform board)
    {
        var privacy = UiBuild.Fill("Privacy", board);
        var body = Text("Body", privacy, new Vec2(0f, 120f), new Vec2(1100f, 360f), 26);
        // Overrides the centring that Text applies, since this is a block of running text.
        body.Alignment = TextAlign.TopLeft;
        Button("No", privacy, "No", new Vec2(-200f, -200f), new Vec2(300f, 70f));
        Button("Yes", privacy, "Yes", new Vec2(200f, -200f), new Vec2(300f, 70f));
    }

    private static void BuildControls(Xform board)
    {
        var controls = UiBuild.Fill("Controls", board);
        var list = UiBuild.Node("List", controls, new Vec2(0f, 30f), new Vec2(1100f, 660f));
        // Rows are 56 high and 64 apart in a list reaching from 330 to -330. Ten fit, the last at
        // 295 - 9 × 64 = -281; an eleventh at -345 would leave the list, so raising ControlRows
        // past ten needs a smaller step.
        for (var i = 0; i < BraskMenuView.ControlRows; i++)
        {
            var row = UiBuild.Node("Row" + i, list, new Vec2(0f, 295f - (i * 64f)), new Vec2(1100f, 56f));
            // The two columns are 520 wide around -280 and 280, which leaves a gap of 40 between
            // them.
            Text("Key", row, new Vec2(-280f, 0f), new Vec2(520f, 50f), 24).Alignment = TextAlign.MiddleLeft;
            Text("Action", row, new Vec2(280f, 0f), new Vec2(520f, 50f), 24).Alignment = TextAlign.MiddleLeft;
        }

        // Takes exactly the list's rectangle, so the list and the glossary are alternatives and
        // must not show together. It starts switched off, with the list in view.
        var glossary = UiBuild.Node("Glossary", controls, new Vec2(0f, 30f), new Vec2(1100f, 660f));
        Text("Body", glossary, Vec2.Zero, new Vec2(1100f, 660f), 24).Alignment = TextAlign.TopLeft;
        glossary.Entity.SelfActive = false;
        // A sibling of the glossary, not its child, so it remains while the glossary is hidden.
        // The name differs from "Glossary" because a lookup by path needs distinct sibling names.
        Button("GlossaryButton", controls, "Glossary", new Vec2(560f, -400f), new Vec2(220f, 60f));
    }

    private static void BuildCodex(Xform board)
    {
        var codex = UiBuild.Fill("Codex", board);
        var tabs = UiBuild.Node("Tabs", codex, new Vec2(-200f, 330f), new Vec2(900f, 64f));
        Button("Weapons", tabs, "Weapons", new Vec2(-300f, 0f), new Vec2(280f, 60f));
        Button("Relics", tabs, "Relics", new Vec2(0f, 0f), new Vec2(280f, 60f));
        Button("Consumables", tabs, "Consumables", new Vec2(300f, 0f), new Vec2(280f, 60f));
        Text("Count", codex, new Vec2(520f, 330f), new Vec2(300f, 50f), 24);

        // The weapon and relic panels use the same child names (Grid, Empty, Pager, Detail), so
        // one relative path fits either panel.
        var weapon = UiBuild.Fill("Weapon", codex);
        Button("Family", weapon, "Family", new Vec2(-520f, 250f), new Vec2(260f, 56f));
        Button("Found", weapon, "Found", new Vec2(-240f, 250f), new Vec2(260f, 56f));
        Grid(weapon);
        // Centred on the grid and added after it, so the message lies over the cells.
        Text("Empty", weapon, new Vec2(-220f, -20f), new Vec2(700f, 60f), 26);
        Pager(weapon);
        // Spans x = 200 to 640, just right of the grid, which ends at 190.
        var detail = UiBuild.Node("Detail", weapon, new Vec2(420f, -20f), new Vec2(440f, 560f));
        UiBuild.Node("Portrait", detail, new Vec2(0f, 120f), new Vec2(300f, 300f)).Entity.Add<UiRawImage>();
        Text("Name", detail, new Vec2(0f, -70f), new Vec2(420f, 50f), 28);
        Text("Grade", detail, new Vec2(0f, -130f), new Vec2(420f, 44f), 24);

        var relic = UiBuild.Fill("Relic", codex);
        Button("Filter", relic, "Filter", new Vec2(-520f, 250f), new Vec2(260f, 56f));
        Grid(relic);
        Text("Empty", relic, new Vec2(-220f, -20f), new Vec2(700f, 60f), 26);
        Pager(relic);
        var relicDetail = UiBuild.Node("Detail", relic, new Vec2(420f, -20f), new Vec2(440f, 560f));
        // Smaller than the weapon's 300 portrait, to leave room for the kind line and the
        // scrolling text below.
        UiBuild.Node("Portrait", relicDetail, new Vec2(0f, 170f), new Vec2(200f, 200f)).Entity.Add<UiRawImage>();
        Text("Name", relicDetail, new Vec2(0f, 40f), new Vec2(420f, 44f), 28);
        Text("Kind", relicDetail, new Vec2(0f, -5f), new Vec2(420f, 36f), 22);
        var scroll = UiBuild.Node("Scroll", relicDetail, new Vec2(0f, -160f), new Vec2(420f, 260f));
        var viewport = UiBuild.Fill("Viewport", scroll);
        // Nearly invisible, but it gives the viewport an image to be dragged by; the text on top
        // lets hits through.
        viewport.Entity.Add<UiImage>().Colour = new Rgba(0f, 0f, 0f, 0.01f);
        // Anchored across the viewport's top edge with its pivot there, so width 0 means the
        // viewport's full 420 and the content hangs downwards. At 600 high against 260 in view,
        // 340 is left to scroll.
        var content = UiBuild.Node("Content", viewport, Vec2.Zero, new Vec2(0f, 600f), new Vec2(0f, 1f), new Vec2(1f, 1f), new Vec2(0.5f, 1f));
        // The text sits on the content entity itself. The Text helper would make a child instead,
        // so size and colour are set by hand.
        var body = content.Entity.Add<UiText>();
        body.FontSize = 20;
        body.Colour = TextColour;
        body.TakesHits = false;
        var scroller = scroll.Entity.Add<UiScroll>();
        scroller.Content = content;
        scroller.Viewport = viewport;
        scroller.Horizontal = false;
        // The weapon panel is left active, so the codex starts on weapons.
        relic.Entity.SelfActive = false;
    }

    private static void Grid(Xform panel)
    {
        var grid = UiBuild.Node("Grid", panel, new Vec2(-220f, -20f), new Vec2(820f, 440f));
        for (var i = 0; i < BraskMenuView.GridSize; i++)
        {
            // Four columns, filled row by row: i = 5 gives column 1 and row 1, so x = -100 and y =
            // 0. The 440 height holds three rows, at 150, 0 and -150; more than twelve cells would
            // run down into the pager.
            var at = new Vec2(-300f + ((i % 4) * 200f), 150f - ((i / 4) * 150f));
            // Uses UiBuild.Button directly because a cell wants a smaller font and a renamed
            // label.
            var cell = UiBuild.Button("Cell" + i, grid, string.Empty, at, new Vec2(180f, 136f));
            cell.Entity.Get<UiImage>()!.Colour = ButtonColour;
            // The button's text child arrives as "Text". It must be renamed before the next line,
            // which finds it as "Label" and would fail on null otherwise.
            cell.Xform.FindChild("Text")!.Entity.Name = "Label";
            var label = cell.Xform.FindChild("Label")!.Entity.Get<UiText>()!;
            label.FontSize = 20;
            label.Colour = TextColour;
            // Takes no hits, so a press on the picture still reaches the cell's button.
            UiBuild.Node("Picture", cell.Xform, new Vec2(0f, 14f), new Vec2(96f, 96f)).Entity.Add<UiRawImage>().TakesHits = false;
            // The centre (76, 54) puts the dot in the top right corner, 6 inside the cell's edges
            // at 90 and 68. It too lets presses through.
            UiBuild.Image("Dot", cell.Xform, new Vec2(76f, 54f), new Vec2(16f, 16f), false).Colour = new Rgba(0.9f, 0.3f, 0.2f, 1f);
            // Added last, once the label, picture and dot it sits above exist.
            cell.Entity.Add<BraskMenuCell>();
        }
    }

    private static void Pager(Xform panel)
    {
        // Shares the grid's x of -220, and its top at -260 clears the grid's bottom at -240.
        var pager = UiBuild.Node("Pager", panel, new Vec2(-220f, -290f), new Vec2(500f, 60f));
        Button("Prev", pager, "<", new Vec2(-180f, 0f), new Vec2(90f, 56f));
        Text("Page", pager, Vec2.Zero, new Vec2(200f, 50f), 26);
        Button("Next", pager, ">", new Vec2(180f, 0f), new Vec2(90f, 56f));
    }

    private static void BuildSaves(Xform board)
    {
        var saves = UiBuild.Fill("Saves", board);
        Text("Hint", saves, new Vec2(0f, 300f), new Vec2(1100f, 50f), 24);
        var list = UiBuild.Node("List", saves, new Vec2(0f, 20f), new Vec2(1100f, 460f));
        for (var i = 0; i < BraskSaveSlots.Count; i++)
        {
            // Slots are 150 apart at y = 150, 0 and -150, which fills the 460 high list. A fourth
            // would fall outside it.
            var slot = UiBuild.Image("Slot" + i, list, new Vec2(0f, 150f - (i * 150f)), new Vec2(1100f, 130f));
            UiBuild.Image("Accent", slot.Xform, new Vec2(-540f, 0f), new Vec2(12f, 120f), false).Colour = new Rgba(0.78f, 0.52f, 0.2f, 1f);
            Text("Title", slot.Xform, new Vec2(-300f, 24f), new Vec2(440f, 44f), 28).Alignment = TextAlign.MiddleLeft;
            Text("Detail", slot.Xform, new Vec2(-300f, -28f), new Vec2(440f, 40f), 22).Alignment = TextAlign.MiddleLeft;
            Button("Select", slot.Xform, "Select", new Vec2(400f, 0f), new Vec2(220f, 64f));
            slot.Entity.Add<BraskMenuSlot>();
        }
    }

    private static void BuildConfirm(Xform board)
    {
        // Covers the board with its own half-black image, so the pages and Back are dimmed behind
        // the panel.
        var confirm = UiBuild.Fill("Confirm", board);
        confirm.Entity.Add<UiImage>().Colour = new Rgba(0f, 0f, 0f, 0.5f);
        var panel = UiBuild.Image("Panel", confirm, Vec2.Zero, new Vec2(760f, 380f));
        panel.Colour = Board;
        Text("Body", panel.Xform, new Vec2(0f, 80f), new Vec2(680f, 140f), 28);
        // Kept apart from Body, so the countdown text can change without rewriting the question.
        Text("Timer", panel.Xform, new Vec2(0f, -10f), new Vec2(300f, 50f), 30);
        Button("Cancel", panel.Xform, "Cancel", new Vec2(-170f, -120f), new Vec2(260f, 70f));
        Button("Ok", panel.Xform, "Ok", new Vec2(170f, -120f), new Vec2(260f, 70f));
        confirm.Entity.SelfActive = false;
    }

    /// <summary>
    /// The named entity is the track itself; fill, label and value are its children, so moving the
    /// track moves the whole control.
    /// </summary>
    private static void Slider(string name, Xform parent, Vec2 at)
    {
        var track = UiBuild.Image(name, parent, at, new Vec2(560f, 40f));
        track.Colour = ButtonColour;
        var slider = track.Entity.Add<UiSlider>();
        slider.Track = track.Rect;
        // Anchored from corner to corner with size zero, so it covers the whole track, which
        // agrees with the starting value of 1.
        var fill = UiBuild.Node("Fill", track.Xform, Vec2.Zero, Vec2.Zero, new Vec2(0f, 0f), new Vec2(1f, 1f));
        fill.Entity.Add<UiImage>().Colour = new Rgba(0.78f, 0.52f, 0.2f, 1f);
        // Without this the fill would take the presses meant for the track beneath it.
        fill.Entity.Get<UiImage>()!.TakesHits = false;
        slider.FillRect = fill;
        slider.Value = 1f;
        // Label and value stand outside the 560 wide track: the label ends 20 left of its edge at
        // -280, and the value starts 10 right of its edge at 280.
        Text("Label", track.Xform, new Vec2(-420f, 0f), new Vec2(240f, 40f), 26).Alignment = TextAlign.MiddleRight;
        Text("Value", track.Xform, new Vec2(360f, 0f), new Vec2(140f, 40f), 26).Alignment = TextAlign.MiddleLeft;
    }

    /// <summary>
    /// The value's 320 width ends 20 short of the buttons' inner edges at ±180, and their outer
    /// edges meet the row's at ±260.
    /// </summary>
    private static void Stepper(string name, Xform parent, Vec2 at)
    {
        var row = UiBuild.Node(name, parent, at, new Vec2(520f, 64f));
        Button("Prev", row, "<", new Vec2(-220f, 0f), new Vec2(80f, 60f));
        Text("Value", row, Vec2.Zero, new Vec2(320f, 56f), 28);
        Button("Next", row, ">", new Vec2(220f, 0f), new Vec2(80f, 60f));
    }

    /// <summary>
    /// Restyles what UiBuild.Button makes. It needs a UiImage on the button's own entity and a
    /// UiText below it; if either is missing, the next use fails on null.
    /// </summary>
    private static UiButton Button(string name, Xform parent, string label, Vec2 at, Vec2 size)
    {
        var button = UiBuild.Button(name, parent, label, at, size);
        button.Entity.Get<UiImage>()!.Colour = ButtonColour;
        var text = button.Entity.InChildren<UiText>(true)!;
        text.FontSize = 26;
        text.Colour = TextColour;
        return button;
    }

    /// <summary>
    /// Starts empty and centred; callers that need another alignment or colour change the returned
    /// text.
    /// </summary>
    private static UiText Text(string name, Xform parent, Vec2 at, Vec2 size, int fontSize)
    {
        var text = UiBuild.Text(name, parent, string.Empty, at, size, fontSize);
        text.Alignment = TextAlign.MiddleCenter;
        text.Colour = TextColour;
        return text;
    }
}
