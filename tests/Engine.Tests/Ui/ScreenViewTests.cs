/*
 * Checks what ScreenView reads off a whole screen: canvas texts and buttons, labels of the
 * immediate-mode GUI pass, and texts standing in the 3D world. Each test builds a small scene on a
 * fresh UiFixture and compares the lines of Describe, the items of Collect or the point of
 * FindButton. The tests with a Hud or with panels step the input twice before reading, while the
 * others read straight after building or changing the scene. World texts are judged through the
 * camera marked IsMain, so those tests create one first.
 */
using Engine.Gui;
using Engine.Physics;
using Engine.Rendering;
using Engine.Text;
using Engine.Ui;

namespace Engine.Tests.Ui;

public class ScreenViewTests
{
    /// <summary>
    /// Draws one label with markup and one button without a picture. The label must be read with
    /// its tags stripped, and the button must add no line.
    /// </summary>
    private sealed class Hud : Component
    {
        protected internal override void OnGuiPass()
        {
            Overlay.Label(new Rect2(10, 500, 200, 20), "<b>GUI</b> label");
            Overlay.InvisibleButton(new Rect2(0, 0, 50, 50));
        }
    }

    [Fact]
    public void Visible_texts_and_buttons_read_top_to_bottom_then_left_to_right()
    {
        using var ui = new UiFixture();
        // Only the tests that add a Hud ask for this service, and they do so before stepping; the
        // returned object is not needed.
        ui.World.Service<OverlaySystem>();
        UiBuild.Text("Title", ui.Root, "Smithy", new Vec2(0, 400), new Vec2(300, 40));
        UiBuild.Text("Right", ui.Root, "Gold 12", new Vec2(300, 300), new Vec2(200, 40));
        // Made after "Gold 12" at the same height but further left (x 660 against 1260), so
        // reading order cannot simply be creation order.
        UiBuild.Text("Left", ui.Root, "Day <color=#FF0000>3</color>", new Vec2(-300, 300), new Vec2(200, 40));
        var start = UiBuild.Button("Start", ui.Root, "Start", new Vec2(0, -200), new Vec2(200, 60));
        var off = UiBuild.Button("Shop", ui.Root, "Shop", new Vec2(0, -300), new Vec2(200, 60));
        off.Interactable = false;
        var toggleRx = UiBuild.Node("Sound", ui.Root, new Vec2(0, -400), new Vec2(200, 40));
        toggleRx.Entity.Add<UiImage>();
        toggleRx.Entity.Add<UiToggle>().IsOn = false;
        UiBuild.Text("Label", toggleRx, "Sound", default, new Vec2(200, 40));
        UiBuild.Text("Hidden", ui.Root, "secret", default, new Vec2(100, 40)).Entity.SelfActive = false;
        var faded = UiBuild.Node("Faded", ui.Root, default, new Vec2(100, 100));
        // The zero alpha sits on the parent, so the ghost text is left out because of its group
        // and not because of a setting of its own.
        faded.Entity.Add<UiGroup>().Alpha = 0;
        UiBuild.Text("Ghost", faded, "ghost", default, new Vec2(100, 40));
        // An offset of 5000 puts the text at x = 5960, far beyond the right edge at 1920.
        UiBuild.Text("Offscreen", ui.Root, "far away", new Vec2(5000, 0), new Vec2(100, 40));
        new Entity("Hud").Add<Hud>();
        ui.Input.Step(2);

        // Canvas heights run 940, 840, 840, 340, 240, 140. The GUI label, centred 510 px from the
        // top, falls between 840 and 340. A button that cannot be used keeps its line with
        // "(off)", and a toggle shows its state as a box before its label.
        Assert.Equal(new[] { "Smithy", "Day 3", "Gold 12", "GUI label", "[Start]", "[Shop] (off)", "[ ] Sound" }, ScreenView.Describe(ui.World));
        Assert.Equal(new Vec2(960, 340), ScreenView.FindButton(ui.World, "start"));
        Assert.Null(ScreenView.FindButton(ui.World, "Hidden"));
        Assert.Same(start, ScreenView.Collect(ui.World).Single(i => i.Text == "Start").Button);
    }

    /// <summary>
    /// The two cases differ only in whether the shade takes hits, so the window must follow from
    /// that and not from the popup's picture or its place in front.
    /// </summary>
    [Theory]
    [InlineData(true, true)]
    [InlineData(false, false)]
    public void A_shade_that_takes_the_presses_opens_a_window_in_front_and_each_item_stands_in_its_nearest_box(bool shadeTakesHits, bool window)
    {
        using var ui = new UiFixture();
        ui.World.Service<OverlaySystem>();
        UiBuild.Text("Gold", ui.Root, "Gold 12", new Vec2(-600, 500), new Vec2(200, 40));
        var bar = UiBuild.Image("Bar", ui.Root, new Vec2(0, -450), new Vec2(600, 100));
        UiBuild.Button("Cell", bar.Xform, "Cell", default, new Vec2(80, 80));
        var popup = UiBuild.Fill("Popup", ui.Root);
        // Half transparent in both cases, so the texts behind it are still collected and can be
        // compared with those in the popup.
        UiBuild.Image("Shade", popup, default, new Vec2(1920, 1080), shadeTakesHits).Colour = new Rgba(0, 0, 0, 0.5f);
        var panel = UiBuild.Image("Panel", popup, default, new Vec2(800, 500));
        UiBuild.Text("Title", panel.Xform, "Reward", new Vec2(0, 200), new Vec2(300, 40));
        // The "Buttons" node has no picture and holds a single element, so it does not count as a
        // box and Close belongs to the panel around it.
        UiBuild.Button("Close", UiBuild.Node("Buttons", panel.Xform, new Vec2(0, -200), new Vec2(600, 80)), "Close", default, new Vec2(200, 60));
        new Entity("Hud").Add<Hud>();
        ui.Input.Step(2);

        // Keyed by text, so each text in the scene has to be unique: ToDictionary throws on a
        // duplicate key.
        var items = ScreenView.Collect(ui.World).ToDictionary(item => item.Text);
        Assert.Same(ui.Canvas.Entity, items["Gold 12"].Panel);
        Assert.Same(bar.Entity, items["Cell"].Panel);
        Assert.Same(panel.Entity, items["Reward"].Panel);
        Assert.Same(panel.Entity, items["Close"].Panel);
        // A lower Layer is nearer the viewer. Without a window the popup's texts share the layer
        // of those behind them.
        Assert.Equal(window, items["Reward"].Layer < items["Gold 12"].Layer);
        Assert.Equal(window, !ReferenceEquals(items["Reward"].Window, items["Gold 12"].Window));
        Assert.Equal(items["Gold 12"].Layer, items["Cell"].Layer);

        // The immediate-mode pass paints over every canvas.
        Assert.True(items["GUI label"].Layer < items["Reward"].Layer);
        Assert.NotSame(items["GUI label"].Panel, items["Reward"].Panel);
    }

    /// <summary>
    /// A layout of several elements without a picture of its own (a grid of cells, the detail pane beside it) is a
    /// panel; a node around one element alone is not.
    /// </summary>
    [Fact]
    public void A_layout_of_several_elements_is_a_panel_of_its_own()
    {
        using var ui = new UiFixture();
        var page = UiBuild.Image("Page", ui.Root, default, new Vec2(1600, 900));
        var grid = UiBuild.Node("Grid", page.Xform, new Vec2(-300, 0), new Vec2(800, 400));
        UiBuild.Button("Cell 1", grid, "Cell 1", new Vec2(-100, 0), new Vec2(180, 130));
        UiBuild.Button("Cell 2", grid, "Cell 2", new Vec2(100, 0), new Vec2(180, 130));
        var detail = UiBuild.Node("Detail", page.Xform, new Vec2(400, 0), new Vec2(400, 400));
        UiBuild.Text("Name", detail, "Name", new Vec2(0, 40), new Vec2(300, 40));
        UiBuild.Text("Grade", detail, "Grade", new Vec2(0, 0), new Vec2(300, 40));
        // Foot wraps one element alone, so Close has to skip it and report the page.
        UiBuild.Text("Close", UiBuild.Node("Foot", page.Xform, new Vec2(0, -400), new Vec2(300, 60)), "Close", default, new Vec2(200, 40));
        ui.Input.Step(2);

        var items = ScreenView.Collect(ui.World).ToDictionary(item => item.Text);
        Assert.Same(grid.Entity, items["Cell 1"].Panel);
        Assert.Same(grid.Entity, items["Cell 2"].Panel);
        Assert.Same(detail.Entity, items["Grade"].Panel);
        Assert.Same(page.Entity, items["Close"].Panel);
    }

    /// <summary>
    /// A world text's box on its object (the one under the scene's root) is measured along the object's own right and
    /// up, however it is turned.
    /// </summary>
    [Fact]
    public void A_world_texts_place_on_its_object_follows_the_objects_own_axes()
    {
        using var ui = new UiFixture();
        var eye = new Entity("Camera");
        eye.Xform.Position = new Vec3(0, 1.7f, 0);
        eye.Add<Camera>().IsMain = true;
        // The board hangs under Room, so the place must be measured from the board itself:
        // measured from Room, which is left at its default place, the heights would be about 1.8
        // and 1.6 instead of 0.1 and -0.1.
        var board = new Entity("Board", new Entity("Room").Xform);
        board.Xform.SetPositionAndRotation(new Vec3(0f, 1.7f, 3f), Quat.FromEuler(0, 45, 0));
        foreach (var (name, at) in new[] { ("left", new Vec3(-0.3f, 0.1f, 0)), ("right", new Vec3(0.3f, 0.1f, 0)), ("below", new Vec3(-0.3f, -0.1f, 0)) })
        {
            var e = new Entity(name, board.Xform);
            e.Xform.LocalPosition = at;
            var t = e.Add<WorldText>();
            t.Text = name;
            t.CharacterSize = 0.02f;
            t.Anchor = TextPivot.MiddleCenter;
        }

        var items = ScreenView.Collect(ui.World).ToDictionary(item => item.Text, item => item.OnPanel!.Value);
        // The 45 degree turn tells the axes apart: along the world's x axis the offset would
        // shrink to about 0.3 × cos 45° = 0.21, while along the board's own right it stays 0.3.
        Assert.Equal(-0.3f, items["left"].Center.x, 3);
        Assert.Equal(0.3f, items["right"].Center.x, 3);
        Assert.Equal(0.1f, items["right"].Center.y, 3);
        Assert.Equal(-0.1f, items["below"].Center.y, 3);
    }

    [Fact]
    public void World_texts_are_listed_only_while_the_main_camera_sees_them()
    {
        using var ui = new UiFixture();
        var eye = new Entity("Camera");
        eye.Xform.Position = new Vec3(0, 1.7f, 0);
        var camera = eye.Add<Camera>();
        camera.IsMain = true;
        // Puts the middle of a text at a world position, so the distances and angles below hold
        // for the text's centre.
        WorldText Text(string name, Vec3 at, string text)
        {
            var e = new Entity(name);
            e.Xform.Position = at;
            var t = e.Add<WorldText>();
            t.Text = text;
            t.CharacterSize = 0.02f;
            t.Anchor = TextPivot.MiddleCenter;
            return t;
        }

        Text("Ledger", new Vec3(0, 1.9f, 3), "Quota 1800 / Offered 0 G");
        Text("Low", new Vec3(0.5f, 1.2f, 3), "low");
        Text("Behind", new Vec3(0, 1.7f, -3), "behind the eye");
        Text("Far", new Vec3(0, 1.7f, 40), "too far");
        // The straight line from the eye to this text passes (1.5, 1.7, 1.5), which is exactly the
        // middle of the wall.
        Text("Walled", new Vec3(3, 1.7f, 3), "behind a wall");
        Text("Empty", new Vec3(0, 1.5f, 3), string.Empty);
        var hidden = Text("Hidden", new Vec3(-0.5f, 1.5f, 3), "renderer off");
        hidden.Renderer.Enabled = false;
        var wall = new Entity("Wall");
        wall.Xform.Position = new Vec3(1.5f, 1.7f, 1.5f);
        // Only 0.2 wide, so it spans x 1.4..1.6 and stays clear of the view to "Low", which
        // crosses z = 1.5 at x = 0.25.
        wall.Add<BoxHull>().Size = new Vec3(0.2f, 2, 0.2f);

        Assert.Equal(new[] { "Quota 1800 / Offered 0 G", "low" }, ScreenView.Describe(ui.World));
        var ledger = ScreenView.Collect(ui.World)[0].ScreenRect;
        // The ledger stands 0.2 above the eye and straight ahead, so it must lie above the
        // screen's middle at 540 and be centred near x = 960.
        Assert.True(ledger.y > 540 && ledger.Center.x > 900 && ledger.Center.x < 1020, ledger.ToString());

        // A half turn swaps front and back: the text at z = -3 comes into view and the others fall
        // behind the camera.
        eye.Xform.Rotation = Quat.FromEuler(0, 180, 0);
        Assert.Equal(new[] { "behind the eye" }, ScreenView.Describe(ui.World));
    }

    /// <summary>
    /// The world's texts are found from the live ones, yet read as a walk of the scene meets them: two at one spot keep
    /// the scene's order whatever the order they were made or switched on in (their words alike in width), and one whose
    /// object or parent is switched off is not read.
    /// </summary>
    [Fact]
    public void World_texts_read_in_the_scenes_order_and_only_while_their_objects_are_on()
    {
        using var ui = new UiFixture();
        var eye = new Entity("Camera");
        eye.Xform.Position = new Vec3(0, 1.7f, 0);
        eye.Add<Camera>().IsMain = true;
        // The parent is set before the world position, so the texts meet at one spot whatever they
        // hang under, and only the scene's order can rank them.
        Entity Text(string text, Xform? parent = null)
        {
            var e = new Entity(text);
            e.Xform.SetParent(parent);
            e.Xform.Position = new Vec3(0, 1.7f, 3);
            var t = e.Add<WorldText>();
            t.Text = text;
            t.CharacterSize = 0.02f;
            t.Anchor = TextPivot.MiddleCenter;
            return e;
        }

        var second = Text("ba");
        var board = new Entity("Board");
        var first = Text("ab", board.Xform);
        // Moves the board to the front of the scene's roots, so its child "ab" is met before "ba"
        // although it was made later.
        board.Xform.SiblingIndex = 0;
        Assert.Equal(new[] { "ab", "ba" }, ScreenView.Describe(ui.World));

        second.SelfActive = false;
        Assert.Equal(new[] { "ab" }, ScreenView.Describe(ui.World));
        // "ab" is still on itself; it goes unread because its parent is off.
        board.SelfActive = false;
        Assert.Empty(ScreenView.Describe(ui.World));

        // Switched on in the opposite order to the one expected below, to show that the order of
        // switching on has no effect.
        second.SelfActive = true;
        board.SelfActive = true;
        Assert.Equal(new[] { "ab", "ba" }, ScreenView.Describe(ui.World));
        // Without a parent "ab" becomes the last root, after "ba", so the two lines change places.
        first.Xform.SetParent(null);
        Assert.Equal(new[] { "ba", "ab" }, ScreenView.Describe(ui.World));
    }

    [Fact]
    public void An_opaque_full_screen_picture_on_a_higher_canvas_hides_what_lies_behind()
    {
        using var ui = new UiFixture();
        UiBuild.Button("Start", ui.Root, "Start", default, new Vec2(200, 60));
        // The number is the canvas's place in the stack; a high one puts this canvas in front of
        // the fixture's.
        var loading = UiBuild.Canvas("Loading", 30000);
        var black = UiBuild.Image("Black", loading.Xform, default, new Vec2(1920, 1080));
        black.Colour = Rgba.Black;
        UiBuild.Text("Tip", loading.Xform, "Loading...", new Vec2(0, -400), new Vec2(300, 40));
        Assert.Equal(new[] { "Loading..." }, ScreenView.Describe(ui.World));

        // Only the alpha changes, so it is the opacity that hid the button. Start then reads first
        // because it lies higher, at 540 against 140.
        black.Colour = new Rgba(0, 0, 0, 0.5f);
        Assert.Equal(new[] { "[Start]", "Loading..." }, ScreenView.Describe(ui.World));
    }

    [Fact]
    public void Rows_scrolled_out_of_a_scroll_view_are_not_read_and_cannot_be_found()
    {
        using var ui = new UiFixture();
        var view = UiBuild.Node("View", ui.Root, default, new Vec2(300, 200));
        view.Entity.Add<UiImage>();
        var scroll = view.Entity.Add<UiScroll>();
        // Anchored along the view's top edge with its pivot at the top, the content is as wide as
        // the view and hangs 600 px down from y = 640.
        var content = UiBuild.Node("Content", view, default, new Vec2(0, 600), new Vec2(0, 1), new Vec2(1, 1), new Vec2(0.5f, 1));
        scroll.Content = content;
        for (var i = 0; i < 4; i++)
        {
            var row = UiBuild.Button("Row" + i, content, "Row " + i, new Vec2(0, -50 - 150 * i), new Vec2(280, 80));
            var rx = (RectXform)row.Xform;
            // Measures the row's offset from the top of the content, which gives centres at 640 -
            // 50 - 150 × i: 590, 440, 290 and 140.
            rx.AnchorMin = rx.AnchorMax = new Vec2(0.5f, 1);
        }
        // The view spans y 440..640: row 0 (centre 590) is inside, row 1 (centre 440) half inside, rows 2 and 3 below.
        Assert.Equal(new[] { "[Row 0]", "[Row 1]" }, ScreenView.Describe(ui.World));
        Assert.Null(ScreenView.FindButton(ui.World, "Row 2"));
        // Row 1 spans 400..480 and the view ends at 440, so only its upper half can be pressed.
        // The point found must lie there, which the hit test confirms.
        var half = ScreenView.FindButton(ui.World, "Row 1")!.Value;
        Assert.Same(ui.Router.HitTest(half)!.Entity, content.GetChild(1).Entity);
    }
}
