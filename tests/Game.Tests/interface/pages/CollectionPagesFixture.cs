/*
 * Stands up a headless scene in which five interface pages hang under one canvas beside a disabled
 * room, ready for tests to open and inspect. The constructor fixes the order: the host takes the
 * economy table and runs Build, the resources are registered or marked missing, and then the pages
 * are looked up and bound. The pages start inactive, so a test has to activate the one it needs,
 * as OpenCodex does for the codex. With withRefs false the same page components exist, but without
 * children or assigned fields.
 */
using Engine;
using Engine.Rendering;
using Engine.Ui;
using Game.Tests.Run;
using TestSupport;

namespace Game.Tests.Interface;

/// <summary>
/// The codex, relics, settings, dialogue and discard pages on a small canvas, over the rules' economy table
/// and an in-memory store, with the language pack kept out so that texts read back as their keys. The codex
/// has nine pooled rows of 52 with 6 between them over a view 420 high; the room does not start.
/// </summary>
public sealed class CollectionPagesFixture : StoreFixture
{
    /// <summary>
    /// Enough rows to cover the view at any scroll offset. With a pitch of 58 (52 + 6) and the
    /// first row at the top, an offset of 51 still shows the last pixel of row 0 and reaches down
    /// to 471, past the top of row 8 at 464: nine rows. The default 20 swords exceed the pool, so
    /// rows must be reused.
    /// </summary>
    public const int PoolSize = 9;
    public const float ViewHeight = 420f;

    public CollectionPagesFixture(int swords = 20, bool withRefs = true)
    {
        Host = new HeadlessHost(scene => Build(withRefs), prepare: _ => BraskEconomy.UseData(RulesTest.Economy()));
        // Resources are settled before any Bind call below, so a lookup made while binding already
        // sees them as missing or present.
        Host.Resources.MarkMissing(RulesTest.ShippedPack);
        Host.Resources.MarkMissing("Brask/Achievements");
        if (swords > 0)
        {
            // Ids count from 1, so the default gives sword1 to sword20, and each entry has a
            // texture of its own that a test can tell apart by reference.
            Host.Resources.Add(BraskCodex.CataloguePath, new BraskCodexCatalogueAsset
            {
                entries = [.. Enumerable.Range(1, swords).Select(i => new BraskCodexEntry { id = i, name = "sword" + i, picture = new PixelTexture(4, 4) })],
            });
        }
        else
        {
            // Zero swords means no catalogue at all, which is a different case from a catalogue
            // with an empty list.
            Host.Resources.MarkMissing(BraskCodex.CataloguePath);
        }

        Room = Objects.FindFirst<HalvBraskRoom>()!;
        // The pages sit on inactive entities, so the search has to include those; the room's
        // entity is active and is found without the flag.
        Codex = Objects.FindFirst<BraskPsdCodex>(true)!;
        Relics = Objects.FindFirst<BraskPsdRelicsPage>(true)!;
        Settings = Objects.FindFirst<BraskPsdSettingsPage>(true)!;
        Dialogue = Objects.FindFirst<BraskPsdDialoguePage>(true)!;
        Discard = Objects.FindFirst<BraskPsdDiscardPage>(true)!;
        Tutorial = Room.Entity.Add<BraskOpeningTutorial>();
        Room.OpeningTutorial = Tutorial;
        // Binding happens while the pages are still inactive, and after the room has been given
        // its tutorial.
        Codex.Bind(null);
        Relics.Bind(Room, null, null);
        Settings.Bind(Room, null);
        Dialogue.Bind(Room);
        Discard.Bind(Room);
    }

    public HeadlessHost Host { get; }

    public HalvBraskRoom Room { get; }

    public BraskPsdCodex Codex { get; }

    public BraskPsdRelicsPage Relics { get; }

    public BraskPsdSettingsPage Settings { get; }

    public BraskPsdDialoguePage Dialogue { get; }

    public BraskPsdDiscardPage Discard { get; }

    public BraskOpeningTutorial Tutorial { get; }

    /// <summary>Opens the codex as the shell does and runs a frame.</summary>
    public void OpenCodex()
    {
        // Preparation comes before activation, so anything that runs when the page is shown meets
        // the prepared state; the step then lets one frame pass before the test reads the rows.
        Codex.PrepareFresh();
        Codex.Entity.SelfActive = true;
        Host.Step();
    }

    public override void Dispose()
    {
        // The host goes first, so the base fixture's state is still in place while the scene is
        // torn down.
        Host.Dispose();
        base.Dispose();
    }

    private static void Build(bool withRefs)
    {
        UiBuild.EventSystem();
        var root = UiBuild.Canvas("BraskPsdUi", drawOrder: 20).Entity;

        var codex = UiBuild.Fill("Codex", root.Xform).Entity;
        if (withRefs)
        {
            // No field of the codex component is assigned in this method, so the tree is its only
            // link to these nodes: keep their names and nesting in step with what the component
            // looks for.
            UiBuild.Text("Count", codex.Xform, string.Empty, new Vec2(0, 480), new Vec2(200, 40));
            var tabs = UiBuild.Node("Tabs", codex.Xform, new Vec2(-300, 420), new Vec2(600, 60));
            UiBuild.Button("Weapon", tabs, "W", new Vec2(-200, 0), new Vec2(180, 60));
            UiBuild.Button("Relic", tabs, "R", Vec2.Zero, new Vec2(180, 60));
            UiBuild.Button("Use", tabs, "U", new Vec2(200, 0), new Vec2(180, 60));
            UiBuild.Button("Close", codex.Xform, "X", new Vec2(800, 480), new Vec2(80, 60));
            var list = UiBuild.Node("List", codex.Xform, new Vec2(-300, 0), new Vec2(500, ViewHeight));
            var scroll = list.Entity.Add<UiScroll>();
            var viewport = UiBuild.Fill("Viewport", list);
            viewport.Entity.Add<UiImage>();
            // Anchored along the viewport's top edge with a top pivot, so it takes the viewport's
            // width and extends downwards. Its height is zero here.
            var content = UiBuild.Node("Content", viewport, Vec2.Zero, Vec2.Zero, new Vec2(0, 1), new Vec2(1, 1), new Vec2(0.5f, 1));
            scroll.Viewport = viewport;
            scroll.Content = content;
            // The rows all start at the same position, on top of each other; spreading them out is
            // left to the codex.
            for (var k = 0; k < PoolSize; k++)
            {
                var rx = UiBuild.Node("Row" + k, content, Vec2.Zero, new Vec2(480, 52), new Vec2(0.5f, 1), new Vec2(0.5f, 1));
                var row = rx.Entity.Add<BraskPsdCodexRow>();
                row.background = rx.Entity.Add<UiImage>();
                row.button = rx.Entity.Add<UiButton>();
                row.label = UiBuild.Text("Label", rx, string.Empty, Vec2.Zero, new Vec2(480, 52));
            }

            var detail = UiBuild.Node("Detail", codex.Xform, new Vec2(400, 0), new Vec2(500, 500));
            UiBuild.Text("Name", detail, string.Empty, new Vec2(0, 40), new Vec2(500, 40));
            UiBuild.Text("Kind", detail, string.Empty, Vec2.Zero, new Vec2(500, 40));
            UiBuild.Text("Body", detail, string.Empty, new Vec2(0, -100), new Vec2(500, 200));
            UiBuild.Node("Picture", detail, new Vec2(0, 180), new Vec2(120, 120)).Entity.Add<UiRawImage>();
        }

        // Added once the children exist. The other four pages get their component first, because
        // their fields are assigned on it.
        codex.Add<BraskPsdCodex>();
        codex.SelfActive = false;

        var relicsRoot = UiBuild.Fill("Relics", root.Xform).Entity;
        var relics = relicsRoot.Add<BraskPsdRelicsPage>();
        if (withRefs)
        {
            var board = UiBuild.Fill("Board", relicsRoot.Xform);
            relics.slots = new BraskPsdSlot[8];
            for (var i = 0; i < relics.slots.Length; i++)
            {
                // Cell centres run from x = -700 to -700 + 120 * 7 = 140, which leaves 20 between
                // cells 100 wide.
                var cell = UiBuild.Node("Cell" + i, board, new Vec2(-700 + (120 * i), 200), new Vec2(100, 100));
                cell.Entity.Add<UiImage>();
                var slot = cell.Entity.Add<BraskPsdSlot>();
                slot.button = cell.Entity.Add<UiButton>();
                slot.nameText = UiBuild.Text("Name", cell, string.Empty, new Vec2(0, -40), new Vec2(100, 20));
                slot.countText = UiBuild.Text("Count", cell, string.Empty, new Vec2(30, 40), new Vec2(40, 20));
                relics.slots[i] = slot;
            }

            var detail = UiBuild.Node("Detail", board, new Vec2(0, -200), new Vec2(600, 300));
            UiBuild.Text("Title", detail, string.Empty, new Vec2(0, 100), new Vec2(600, 40));
            UiBuild.Text("Name", detail, string.Empty, new Vec2(0, 60), new Vec2(600, 40));
            UiBuild.Text("Body", detail, string.Empty, Vec2.Zero, new Vec2(600, 100));
            UiBuild.Node("Picture", detail, new Vec2(-200, 0), new Vec2(100, 100)).Entity.Add<UiRawImage>();
            // Icon covers the same area as Picture, but only Icon is handed to the page through a
            // field.
            relics.detailIcon = UiBuild.Image("Icon", detail, new Vec2(-200, 0), new Vec2(100, 100));
        }

        relicsRoot.SelfActive = false;

        var settingsRoot = UiBuild.Fill("Settings", root.Xform).Entity;
        var settings = settingsRoot.Add<BraskPsdSettingsPage>();
        if (withRefs)
        {
            // The on, off and slash images share one centre, so a test must tell them apart by
            // state and not by position. The effects fields hold image components, while the music
            // fields hold entities.
            settings.effectsOn = UiBuild.Image("EffectsOn", settingsRoot.Xform, new Vec2(-400, 100), new Vec2(80, 80));
            settings.effectsOff = UiBuild.Image("EffectsOff", settingsRoot.Xform, new Vec2(-400, 100), new Vec2(80, 80));
            settings.effectsSlash = UiBuild.Image("Slash", settingsRoot.Xform, new Vec2(-400, 100), new Vec2(80, 10));
            settings.musicOn = UiBuild.Image("MusicOn", settingsRoot.Xform, new Vec2(-400, -100), new Vec2(80, 80)).Entity;
            settings.musicOff = UiBuild.Image("MusicOff", settingsRoot.Xform, new Vec2(-400, -100), new Vec2(80, 80)).Entity;
        }

        settingsRoot.SelfActive = false;

        var dialogueRoot = UiBuild.Fill("Dialogue", root.Xform).Entity;
        var dialogue = dialogueRoot.Add<BraskPsdDialoguePage>();
        if (withRefs)
        {
            dialogue.shade = UiBuild.Fill("Shade", dialogueRoot.Xform).Entity.Add<UiImage>();
            // The shade fills the page, so it must not take hits if a click on an empty spot is to
            // pass through it.
            dialogue.shade.TakesHits = false;
            dialogue.boxButton = UiBuild.Button("Box", dialogueRoot.Xform, string.Empty, new Vec2(0, -300), new Vec2(1200, 200));
            dialogue.box = dialogue.boxButton.Entity;
            // Taken while the box holds only its own caption; Yes and No, added next, bring
            // further texts.
            dialogue.line = dialogue.box.InChildren<UiText>(true);
            // Positions are relative to the box. Its centre is at y = -300 and its top edge at
            // -200, so Yes and No, centred at -150 and 60 high, lie wholly above it and a click on
            // them does not land on the box.
            dialogue.yesButton = UiBuild.Button("Yes", dialogue.box.Xform, "?", new Vec2(300, 150), new Vec2(160, 60));
            dialogue.yes = dialogue.yesButton.Entity;
            dialogue.noButton = UiBuild.Button("No", dialogue.box.Xform, "?", new Vec2(500, 150), new Vec2(160, 60));
            dialogue.no = dialogue.noButton.Entity;
            dialogue.skipButton = UiBuild.Button("Skip", dialogueRoot.Xform, "Skip", new Vec2(800, 450), new Vec2(120, 60));
            dialogue.skip = dialogue.skipButton.Entity;
            UiBuild.Node("Later", dialogueRoot.Xform, Vec2.Zero, Vec2.Zero);
        }

        dialogueRoot.SelfActive = false;

        var discardRoot = UiBuild.Fill("Discard", root.Xform).Entity;
        var discard = discardRoot.Add<BraskPsdDiscardPage>();
        if (withRefs)
        {
            discard.tipText = UiBuild.Text("Tip", discardRoot.Xform, string.Empty, Vec2.Zero, new Vec2(600, 60));
            discard.titleText = UiBuild.Text("Title", discardRoot.Xform, string.Empty, new Vec2(0, 100), new Vec2(600, 60));
            discard.confirmVideo = UiBuild.Image("shipin3", discardRoot.Xform, new Vec2(0, -100), new Vec2(40, 30)).Entity;
        }

        // Disabled in the statement that adds it, before a frame can run, which is what keeps the
        // room from starting.
        new Entity("Room").Add<HalvBraskRoom>().Enabled = false;
    }
}
