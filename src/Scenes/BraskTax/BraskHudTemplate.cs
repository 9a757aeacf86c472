/*
 * Builds the canvas HUD's widget tree as a template, mostly blank and switched off, for other code
 * to fill and show. Define registers Build under Path; Build sets up the canvas and its two HUD
 * components, then adds widgets under Board, passing larger groups to their own methods. No widget
 * reference is handed to the components, so entity names and nesting are the only link this code
 * offers and should be treated as a contract. Sibling order matters too, since later siblings lie
 * above earlier ones.
 */
using Engine;
using Engine.Ui;

namespace SceneBuilders;

/// <summary>
/// "brask/UI/BraskHud": the older canvas HUD on a 1920 × 1080 reference canvas, above the older touch controls and
/// below the page interface. Every widget lies under "Board/" and starts hidden; the HUD shows what applies. Only
/// buttons and the screens that own the view (recovery, result) take touches.
/// </summary>
public static class BraskHudTemplate
{
    public const string Path = "brask/UI/BraskHud";
    public const int DrawOrder = 15;

    private static readonly Rgba Panel = new(0.045f, 0.032f, 0.018f, 0.95f);
    private static readonly Rgba ButtonFace = new(0.1f, 0.09f, 0.07f, 0.85f);
    private static readonly Rgba Ink = new(0.92f, 0.87f, 0.74f, 1f);

    /// <summary>
    /// Must run before the template is asked for by Path, as this is what ties the path to Build.
    /// </summary>
    public static void Define() => TemplateStore.Define(Path, Build);

    /// <summary>Keeps this world's room on its immediate-mode fallbacks: the HUD template reads as absent.</summary>
    public static void MarkMissing(World world) => world.Templates.Register(Path, world.Templates.Create("BraskHud (absent)"));

    private static void Build(Entity root)
    {
        root.MakeRect();
        var scaler = root.Add<UiScaler>();
        scaler.Mode = ScaleRule.FollowScreen;
        scaler.ReferenceSize = new Vec2(1920f, 1080f);
        // Scales by height alone. A 1280 × 720 screen gets a factor of 0.667, and a 2340 × 1080
        // screen keeps 1 and simply shows more room at the sides.
        scaler.HeightShare = 1f;
        root.Add<UiCanvas>().DrawOrder = DrawOrder;
        root.Add<UiHitTester>();
        root.Add<UiGroup>();
        // Both components are added before Board exists, so anything they run on being added
        // cannot find the widgets yet.
        root.Add<BraskHudView>();
        root.Add<BraskHud>();
        var board = UiBuild.Fill("Board", root.Xform);

        Hidden(UiBuild.Image("Crosshair", board, Vec2.Zero, new Vec2(8f, 8f), takesHits: false).Entity);
        Hidden(Text("Prompt", board, new Vec2(0f, -130f), new Vec2(900f, 90f), 22).Entity);
        Hidden(Text("Notice", board, new Vec2(0f, 330f), new Vec2(1100f, 50f), 24).Entity);
        Hidden(Text("Held", board, new Vec2(0f, -440f), new Vec2(800f, 40f), 22).Entity);
        Hidden(Text("CaptureHint", board, new Vec2(0f, -60f), new Vec2(900f, 40f), 22).Entity);
        BuildWallet(board);
        // Backdrop hides only the container. Line and Next keep their own active flag, so
        // switching on Contract shows both at once.
        var contract = Backdrop("Contract", board, new Vec2(0f, 440f), new Vec2(700f, 100f), Panel);
        Text("Line", contract, new Vec2(0f, 22f), new Vec2(676f, 38f), 25).Colour = new Rgba(0.91f, 0.84f, 0.66f, 1f);
        Text("Next", contract, new Vec2(0f, -22f), new Vec2(676f, 45f), 28);
        // Flash is also a child name under Fever and OverlayWound, so a search by the bare name is
        // ambiguous and needs the path from Board.
        Hidden(Screen("Flash", board, Rgba.Clear, takesHits: false));
        var fever = Hidden(UiBuild.Fill("Fever", board).Entity).Xform;
        Screen("Flash", fever, Rgba.Clear, takesHits: false);
        Text("Title", fever, new Vec2(0f, 130f), new Vec2(1200f, 80f), 48).Colour = new Rgba(1f, 0.81f, 0.34f, 1f);
        var unlock = Backdrop("Unlock", board, new Vec2(700f, 380f), new Vec2(460f, 120f), Panel);
        Raw("Picture", unlock, new Vec2(-170f, 0f), new Vec2(90f, 90f));
        Text("Heading", unlock, new Vec2(50f, 25f), new Vec2(300f, 36f), 22);
        Text("Name", unlock, new Vec2(50f, -20f), new Vec2(300f, 36f), 26);
        // The Procs node stays active and its slots are hidden one by one, unlike groups that are
        // switched as a whole.
        BuildProcs(board);
        BuildUseBar(board);
        var exit = Hidden(UiBuild.Node("ExitHint", board, new Vec2(0f, -300f), new Vec2(600f, 40f)).Entity).Xform;
        Text("Text", exit, new Vec2(40f, 0f), new Vec2(500f, 40f), 18);
        Text("Key", exit, new Vec2(-260f, 0f), new Vec2(60f, 40f), 21);
        var economy = Backdrop("Economy", board, new Vec2(-620f, 0f), new Vec2(560f, 300f), Panel);
        Text("Text", economy, Vec2.Zero, new Vec2(520f, 280f), 20);
        var first = Hidden(UiBuild.Node("FirstHint", board, new Vec2(0f, -200f), new Vec2(300f, 50f)).Entity).Xform;
        Text("Text", first, Vec2.Zero, new Vec2(300f, 50f), 22);
        BuildTutorial(board);
        BuildRecovery(board);
        var start = Hidden(UiBuild.Node("StartScreen", board, new Vec2(0f, -500f), new Vec2(1200f, 40f)).Entity).Xform;
        Text("Text", start, Vec2.Zero, new Vec2(1200f, 40f), 18);
        // Built from PlainButton plus a separate label, whose wording is set here, while most
        // texts start empty and wait for their content.
        var interact = PlainButton("Interact", board, new Vec2(760f, -300f), new Vec2(130f, 130f));
        Text("Label", interact.Xform, Vec2.Zero, new Vec2(130f, 130f), 22).Text = BraskLocalization.InteractControl;
        Hidden(interact.Entity);
        // Made after the controls, so it darkens them as well, yet it takes no hits and lets
        // touches through.
        Hidden(Screen("OverlayDark", board, Rgba.Clear, takesHits: false));
        var wound = Hidden(UiBuild.Fill("OverlayWound", board).Entity).Xform;
        Screen("Flash", wound, Rgba.Clear, takesHits: false);
        var vignette = UiBuild.Fill("Vignette", wound).Entity.Add<UiRawImage>();
        // The vignette covers the full screen, so it must not take hits or it would swallow
        // touches meant for the buttons beneath.
        vignette.TakesHits = false;
        // The result screens come last so that they cover, and take touches ahead of, everything
        // built before them.
        BuildDeath(board);
        BuildEnding(board);
    }

    /// <summary>
    /// IncomingTag and Incoming are hidden on their own as well, so showing the wallet does not
    /// reveal them.
    /// </summary>
    private static void BuildWallet(Xform board)
    {
        var wallet = Hidden(UiBuild.Node("Wallet", board, new Vec2(-760f, 470f), new Vec2(360f, 120f)).Entity).Xform;
        Raw("Coin", wallet, new Vec2(-150f, 20f), new Vec2(48f, 48f));
        Text("Amount", wallet, new Vec2(40f, 20f), new Vec2(260f, 48f), 34).Colour = new Rgba(1f, 0.83f, 0.4f, 1f);
        Hidden(Text("IncomingTag", wallet, new Vec2(-100f, -25f), new Vec2(120f, 30f), 18).Entity);
        Hidden(Text("Incoming", wallet, new Vec2(40f, -25f), new Vec2(200f, 30f), 22).Entity);
        Text("Strikes", wallet, new Vec2(-100f, -60f), new Vec2(150f, 30f), 18);
        Text("Swords", wallet, new Vec2(60f, -60f), new Vec2(150f, 30f), 18);
    }

    private static void BuildProcs(Xform board)
    {
        var procs = UiBuild.Node("Procs", board, new Vec2(700f, 0f), new Vec2(360f, 240f));
        for (var i = 0; i < BraskHudView.ProcSlots; i++)
        {
            // Slots are 70 high on a step of 80, centred at y 80, 0 and -80. Three fill the 240
            // high node, and a fourth would hang below it.
            var slot = UiBuild.Image("Slot" + i, procs, new Vec2(0f, 80f - (80f * i)), new Vec2(360f, 70f), takesHits: false);
            Raw("Icon", slot.Xform, new Vec2(-145f, 0f), new Vec2(56f, 56f));
            Text("Amount", slot.Xform, new Vec2(20f, 0f), new Vec2(220f, 50f), 30);
            Text("Count", slot.Xform, new Vec2(150f, 0f), new Vec2(60f, 40f), 20);
            Hidden(slot.Entity);
        }
    }

    private static void BuildUseBar(Xform board)
    {
        var bar = Hidden(UiBuild.Node("UseBar", board, new Vec2(0f, -380f), new Vec2(900f, 220f)).Entity).Xform;
        Text("Status", bar, new Vec2(0f, 95f), new Vec2(900f, 30f), 18);
        Text("Detail", bar, new Vec2(0f, 65f), new Vec2(900f, 40f), 18);
        Text("Hint", bar, new Vec2(0f, 35f), new Vec2(900f, 30f), 16);
        var slots = UiBuild.Node("Slots", bar, new Vec2(0f, -40f), new Vec2(900f, 120f));
        for (var i = 0; i < BraskHudView.UseSlots; i++)
        {
            // Cells are 100 wide with gaps of 10. The start at -385 centres a row of eight, whose
            // last cell sits at 385, so another slot count needs another start.
            var cell = PlainButton("Use" + i, slots, new Vec2(-385f + (110f * i), 0f), new Vec2(100f, 100f));
            Raw("Icon", cell.Xform, Vec2.Zero, new Vec2(64f, 64f));
            Text("Key", cell.Xform, new Vec2(-35f, 35f), new Vec2(30f, 24f), 16);
            Text("Uses", cell.Xform, new Vec2(30f, -35f), new Vec2(50f, 24f), 16);
            // At -62 the title lies just under the cell, whose lower edge is at -50.
            Text("Title", cell.Xform, new Vec2(0f, -62f), new Vec2(110f, 24f), 14);
            Hidden(cell.Entity);
        }
    }

    /// <summary>
    /// The container and each of its direct children start hidden, so switching on Tutorial alone
    /// shows nothing. Skip hangs beside Dialogue and not inside it, so it can be shown without a
    /// line of dialogue.
    /// </summary>
    private static void BuildTutorial(Xform board)
    {
        var tutorial = Hidden(UiBuild.Fill("Tutorial", board).Entity).Xform;
        Hidden(Screen("Black", tutorial, Rgba.Black, takesHits: false));
        // Each lid is 540 high and centred 270 from the middle, so the pair meets at y 0 and
        // covers the 1080 reference height. Hidden returns the entity, which lets the colour be
        // set in the same statement.
        Hidden(UiBuild.Image("EyeTop", tutorial, new Vec2(0f, 270f), new Vec2(1920f, 540f), takesHits: false).Entity).Get<UiImage>()!.Colour = Rgba.Black;
        Hidden(UiBuild.Image("EyeBottom", tutorial, new Vec2(0f, -270f), new Vec2(1920f, 540f), takesHits: false).Entity).Get<UiImage>()!.Colour = Rgba.Black;
        var dialogue = Backdrop("Dialogue", tutorial, new Vec2(0f, -330f), new Vec2(1400f, 220f), Panel);
        Text("Line", dialogue, new Vec2(0f, 35f), new Vec2(1300f, 120f), 28).Colour = Ink;
        Hidden(Button("Yes", dialogue, string.Empty, new Vec2(-160f, -70f), new Vec2(220f, 60f)).Entity);
        Hidden(Button("No", dialogue, string.Empty, new Vec2(160f, -70f), new Vec2(220f, 60f)).Entity);
        Hidden(Button("Skip", tutorial, "Skip", new Vec2(600f, 480f), new Vec2(140f, 56f)).Entity);
    }

    private static void BuildRecovery(Xform board)
    {
        // Takes hits across the whole screen, so widgets behind it cannot be touched while it is
        // up. Its children stay active and appear with it.
        var recovery = Hidden(Screen("Recovery", board, Rgba.Black, takesHits: true)).Xform;
        Text("Body", recovery, new Vec2(0f, 60f), new Vec2(1100f, 140f), 26).Colour = Ink;
        Button("Retry", recovery, string.Empty, new Vec2(-220f, -90f), new Vec2(320f, 70f));
        Button("Quit", recovery, string.Empty, new Vec2(220f, -90f), new Vec2(320f, 70f));
    }

    private static void BuildDeath(Xform board)
    {
        var death = Hidden(Screen("ResultDeath", board, new Rgba(0.012f, 0.009f, 0.007f, 1f), takesHits: true)).Xform;
        Text("Title", death, new Vec2(0f, 280f), new Vec2(1200f, 95f), 66).Alignment = TextAlign.MiddleCenter;
        for (var i = 0; i < BraskHudView.DeathRows; i++)
        {
            // Rows are 52 high on a step of 55. Six end at y -186, above the Continue block that
            // starts at -230; a seventh would overlap it.
            var row = UiBuild.Node("Row" + i, death, new Vec2(0f, 115f - (55f * i)), new Vec2(850f, 52f));
            Text("Label", row, new Vec2(-275f, 0f), new Vec2(300f, 52f), 23);
            Text("Value", row, new Vec2(155f, 0f), new Vec2(540f, 42f), 28).Alignment = TextAlign.MiddleRight;
        }

        var more = Hidden(UiBuild.Node("Continue", death, new Vec2(0f, -300f), new Vec2(320f, 140f)).Entity).Xform;
        Raw("Prompt", more, new Vec2(0f, 30f), new Vec2(58f, 84f));
        Text("Hint", more, new Vec2(0f, -45f), new Vec2(320f, 38f), 23).Alignment = TextAlign.MiddleCenter;

        // Last, so a tap anywhere on the record lands on it.
        var hit = UiBuild.Fill("Hit", death).Entity;
        // A button needs a graphic to catch touches, so the image is present but fully clear.
        // Tinting is off so that a press does not colour it over the record.
        hit.Add<UiImage>().Colour = Rgba.Clear;
        hit.Add<UiButton>().Tinting = TintMode.None;
        Hidden(hit);
    }

    private static void BuildEnding(Xform board)
    {
        // The background is slightly see-through at 0.96, unlike the solid death screen, but takes
        // hits just the same.
        var ending = Hidden(Screen("ResultEnding", board, new Rgba(0.009f, 0.011f, 0.01f, 0.96f), takesHits: true)).Xform;
        Centred(Text("Header", ending, new Vec2(0f, 411f), new Vec2(1000f, 40f), 20));
        Centred(Text("Title", ending, new Vec2(0f, 322f), new Vec2(1600f, 95f), 66));
        Centred(Text("Free", ending, new Vec2(0f, 233f), new Vec2(1100f, 50f), 26));
        Raw("Sword", ending, new Vec2(-367f, -24f), new Vec2(395f, 257f));
        Text("BestLabel", ending, new Vec2(-367f, -131f), new Vec2(465f, 32f), 20);
        Text("BestName", ending, new Vec2(-367f, -193f), new Vec2(535f, 74f), 25);
        for (var i = 0; i < BraskHudView.EndingStats; i++)
        {
            // Stats step down by 69 from y 117. Six end at -247, just above the buttons, whose top
            // edge is at -273.
            var stat = UiBuild.Node("Stat" + i, ending, new Vec2(285f, 117f - (69f * i)), new Vec2(650f, 38f));
            Text("Label", stat, new Vec2(-155f, 0f), new Vec2(340f, 38f), 20);
            Text("Value", stat, new Vec2(170f, 0f), new Vec2(307f, 38f), 28).Alignment = TextAlign.MiddleRight;
        }

        // Labels are left empty on the ending's buttons, so their wording must be supplied before
        // the screen is shown.
        Button("Continue", ending, string.Empty, new Vec2(-202f, -301f), new Vec2(365f, 56f));
        Button("Return", ending, string.Empty, new Vec2(202f, -301f), new Vec2(365f, 56f));
        Centred(Text("Credit", ending, new Vec2(0f, -394f), new Vec2(1120f, 35f), 26));
        Button("Instagram", ending, string.Empty, new Vec2(-330f, -448f), new Vec2(495f, 38f));
        Button("Email", ending, string.Empty, new Vec2(255f, -448f), new Vec2(645f, 38f));
    }

    /// <summary>
    /// Clears only the entity's own flag, leaving its children's flags alone, and returns the same
    /// entity so that calls can be nested.
    /// </summary>
    private static Entity Hidden(Entity e)
    {
        e.SelfActive = false;
        return e;
    }

    private static UiText Centred(UiText text)
    {
        text.Alignment = TextAlign.MiddleCenter;
        return text;
    }

    /// <summary>
    /// Starts empty and in the shared ink colour; callers that want another colour or alignment set
    /// it on the returned text.
    /// </summary>
    private static UiText Text(string name, Xform parent, Vec2 at, Vec2 size, int fontSize)
    {
        var text = UiBuild.Text(name, parent, string.Empty, at, size, fontSize);
        text.Colour = Ink;
        return text;
    }

    /// <summary>
    /// Takes no hits, so an icon placed on a button does not catch the touch meant for that button.
    /// The picture itself is left for other code to assign.
    /// </summary>
    private static UiRawImage Raw(string name, Xform parent, Vec2 at, Vec2 size)
    {
        var raw = UiBuild.Node(name, parent, at, size).Entity.Add<UiRawImage>();
        raw.TakesHits = false;
        return raw;
    }

    /// <summary>
    /// Recolours the image and label that UiBuild.Button makes, and relies on both being present.
    /// Use PlainButton where the caller adds its own texts.
    /// </summary>
    private static UiButton Button(string name, Xform parent, string label, Vec2 at, Vec2 size)
    {
        var button = UiBuild.Button(name, parent, label, at, size);
        button.Entity.Get<UiImage>()!.Colour = ButtonFace;
        button.Entity.InChildren<UiText>(true)!.Colour = Ink;
        return button;
    }

    /// <summary>
    /// Has no label of its own. The image gives the button its visible face and the area that
    /// receives touches.
    /// </summary>
    private static UiButton PlainButton(string name, Xform parent, Vec2 at, Vec2 size)
    {
        var rx = UiBuild.Node(name, parent, at, size);
        rx.Entity.Add<UiImage>().Colour = ButtonFace;
        return rx.Entity.Add<UiButton>();
    }

    /// <summary>A hidden container with a panel image that takes no touches.</summary>
    private static Xform Backdrop(string name, Xform parent, Vec2 at, Vec2 size, Rgba colour)
    {
        var image = UiBuild.Image(name, parent, at, size, takesHits: false);
        image.Colour = colour;
        return Hidden(image.Entity).Xform;
    }

    /// <summary>
    /// Returns the screen still active. Callers wrap it in Hidden, except for flashes inside a
    /// container that is already hidden.
    /// </summary>
    private static Entity Screen(string name, Xform parent, Rgba colour, bool takesHits)
    {
        var image = UiBuild.Fill(name, parent).Entity.Add<UiImage>();
        image.Colour = colour;
        image.TakesHits = takesHits;
        return image.Entity;
    }
}
