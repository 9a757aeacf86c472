/*
 * Tests the immediate-mode overlay with small components that draw in OnGuiPass, while scripted
 * screen input feeds them events. Assertions read the components' own counters and the calls
 * recorded in LastPaint. One frame runs OnGuiPass several times: Arrange plus its own pass for an
 * event, then Arrange and Paint. Components therefore count clicks only where a button returns
 * true. Each test has its own current world and steps frames before sending input, because the
 * first frame only starts the component.
 */
using Engine.Gui;
using TestSupport.Ui;

namespace Engine.Tests.Gui;

public class OverlayTests : IDisposable
{
    private readonly World world = new();
    private readonly ScreenInput input;

    /// <summary>
    /// The world is made current first because entities are later created without naming one. The
    /// height of 1080 must agree with the one in Screen, or every pointer position is off.
    /// </summary>
    public OverlayTests()
    {
        world.MakeCurrent();
        world.App.SetScreenSize(1920, 1080);
        world.Service<OverlaySystem>();
        input = new ScreenInput(world);
    }

    public void Dispose()
    {
        world.Dispose();
        // Keeps the disposed world from staying current for the next test.
        World.ClearCurrent();
    }

    private OverlaySystem Gui => world.Service<OverlaySystem>();

    /// <summary>Draws one button (and logs what it saw) at a depth.</summary>
    private sealed class Panel : Component
    {
        public List<string>? Log { get; set; }
        public int DrawDepth { get; set; }
        public Rect2 Rect { get; set; } = new(100, 100, 200, 50);
        /// <summary>
        /// Evaluated again in each pass; when null, the overlay's enabled state is left alone.
        /// </summary>
        public Func<bool>? Enable { get; set; }
        public int Clicks { get; private set; }

        protected internal override void OnGuiPass()
        {
            Overlay.Depth = DrawDepth;
            if (Enable is not null)
            {
                Overlay.Enabled = Enable();
            }

            // Read before the button is drawn, because a button that takes the event turns its
            // kind into Consumed.
            var kind = Overlay.Event.Kind;
            Log?.Add($"{Name}:{kind}");
            Overlay.Label(new Rect2(0, 0, 100, 20), Name);
            if (Overlay.Button(Rect, "Go")) { Clicks++; Log?.Add($"{Name}:clicked"); }
        }
    }

    private Panel AddPanel(string name, List<string>? log = null, int depth = 0)
    {
        var p = new Entity(name).Add<Panel>();
        p.Log = log;
        p.DrawDepth = depth;
        return p;
    }

    // GUI y is down: GUI (x, y) is screen (x, 1080 − y).
    private static Vec2 Screen(float x, float y) => new(x, 1080 - y);

    [Fact]
    public void Each_mouse_event_gets_a_layout_pass_then_its_own_pass_then_one_repaint()
    {
        var log = new List<string>();
        AddPanel("P", log);
        input.Step(2); // first frame starts the component
        log.Clear();
        // (150, 120) lies inside the panel's button, which spans 100 to 300 across and 100 to 150
        // down.
        input.MouseDown(Screen(150, 120));
        Assert.Equal(new[] { "P:Arrange", "P:PointerDown", "P:Arrange", "P:Paint" }, log);
        log.Clear();
        // No position is given: the release happens where the pointer last was.
        input.MouseUp();
        Assert.Equal(new[] { "P:Arrange", "P:PointerUp", "P:clicked", "P:Arrange", "P:Paint" }, log);
    }

    [Theory]
    [InlineData(150, 120, 150, 120, true, 1)]
    [InlineData(150, 120, 500, 500, true, 0)] // released outside
    [InlineData(50, 50, 150, 120, true, 0)] // pressed outside
    [InlineData(150, 120, 150, 120, false, 0)] // disabled
    public void Button_is_true_after_press_and_release_inside(float dx, float dy, float ux, float uy, bool enabled, int clicks)
    {
        var p = AddPanel("P");
        p.Enable = () => enabled;
        input.Step(2);
        input.MouseDown(Screen(dx, dy));
        input.MouseMove(Screen(ux, uy));
        input.MouseUp();
        Assert.Equal(clicks, p.Clicks);
        // LastPaint holds just the latest paint, so there is one button however many frames have
        // run. Its Enabled flag shows the state was recorded with the call.
        var button = Gui.LastPaint.Single(c => c.Kind == OverlayCallKind.Button);
        Assert.Equal(enabled, button.Enabled);
    }

    [Fact]
    public void A_tap_is_not_a_mouse_click()
    {
        var p = AddPanel("P");
        input.Step(2);
        input.Tap(Screen(150, 120));
        Assert.Equal(0, p.Clicks);
        // The tap leaves the mouse state untouched: no button held, and the position still at its
        // default.
        Assert.False(input.Hub.MouseHeld(0));
        Assert.Equal(default, input.Hub.MousePosition);
    }

    /// <summary>
    /// A lower depth is nearer the viewer, so -10 is in front of 0. Both panels use the same
    /// rectangle, so the click hits both and only depth decides. Input runs front to back and
    /// painting back to front, which puts the front panel on top.
    /// </summary>
    [Fact]
    public void Frontmost_depth_takes_the_input_first_and_is_painted_last()
    {
        var log = new List<string>();
        var back = AddPanel("Back", log, depth: 0);
        var front = AddPanel("Front", log, depth: -10);
        input.Step(2);
        log.Clear();
        input.Click(Screen(150, 120));
        Assert.Equal(1, front.Clicks);
        Assert.Equal(0, back.Clicks);
        // In the press pass the front used the event; the back saw it as used.
        Assert.Contains("Back:Consumed", log);
        var labels = Gui.LastPaint.Where(c => c.Kind == OverlayCallKind.Label).Select(c => c.Text);
        Assert.Equal(new[] { "Back", "Front" }, labels);
        Assert.Equal(-10, Gui.LastPaint.Last().Depth);
    }

    private sealed class Scaled : Component
    {
        public int Clicks;
        protected internal override void OnGuiPass()
        {
            var saved = Overlay.Matrix;
            Overlay.Matrix = Overlay.TranslateScale(new Vec2(100, 0), 2, 2);
            Overlay.Colour = new Rgba(1, 0, 0, 0.5f);
            if (Overlay.Button(new Rect2(10, 10, 50, 20), "x"))
            {
                Clicks++;
            }

            // Restored before the fill, which is why the fill is recorded with the identity
            // matrix.
            Overlay.Matrix = saved;
            Overlay.Fill(new Rect2(0, 0, 10, 10), Rgba.Black);
        }
    }

    [Fact]
    public void Hits_go_through_the_inverse_matrix_and_calls_record_their_state()
    {
        var s = new Entity("S").Add<Scaled>();
        input.Step(2);
        // The pointer is at (210, 50); undoing the matrix gives ((210 − 100) / 2, 50 / 2) = (55,
        // 25), inside the button's 10 to 60 by 10 to 30.
        input.Click(Screen(100 + 2 * 55, 2 * 25)); // local (55, 25): inside
        // This one maps back to (−22.5, 12.5), left of the button, so it must not count.
        input.Click(Screen(55, 25)); // where the rect would be without the matrix
        Assert.Equal(1, s.Clicks);
        var button = Gui.LastPaint[0];
        // The forward mapping: x is 100 + 2 × 10 = 120, y is 2 × 10 = 20, and both sides double.
        Assert.Equal(new Rect2(120, 20, 100, 40), button.ScreenRect);
        Assert.Equal(new Rgba(1, 0, 0, 0.5f), button.Colour);
        var fill = Gui.LastPaint[1];
        Assert.Equal(Mat4.Identity, fill.Matrix);
        Assert.Equal(Rgba.Black, fill.FillColour);
    }

    public static TheoryData<string, float, float, bool, float, float, float, float, float> StyleCases => new()
    {
        // text, size, fixed w, wrap, fixed h, width for height, expected w, h, height at width
        { "Hello", 20, 0, false, 0, 0, 50 + 4, 25 + 6, 25 + 6 },
        { "Hello", 0, 0, false, 0, 0, 35 + 4, 17.5f + 6, 17.5f + 6 },
        { "aaaa bbbb", 20, 0, true, 0, 54, 90 + 4, 25 + 6, 50 + 6 },
        { "aaaa bbbb", 20, 300, true, 40, 54, 300, 40, 40 },
    };

    [Theory]
    [MemberData(nameof(StyleCases))]
    public void Style_measuring_uses_the_shared_metric_with_padding_and_fixed_sizes(string text, float size, float fixedW, bool wrap, float fixedH, float width, float w, float h, float hAt)
    {
        var style = new OverlayStyle { FontSize = (int)size, ForcedWidth = fixedW, ForcedHeight = fixedH, Wraps = wrap, Padding = new Insets(2, 2, 3, 3) };
        Assert.Equal(new Vec2(w, h), style.Measure(text));
        Assert.Equal(hAt, style.HeightAt(text, width));
        // The copy has its own Idle state: colouring it red leaves the source white.
        var copy = new OverlayStyle(style);
        copy.Idle.TextColour = Rgba.Red;
        Assert.Equal(Rgba.White, style.Idle.TextColour);
    }

    /// <summary>
    /// Fixed controls and one flexible space in an area 300 high, so the space left over can be
    /// worked out by hand.
    /// </summary>
    private sealed class Flow : Component
    {
        public bool Clicked;
        protected internal override void OnGuiPass()
        {
            OverlayFlow.BeginArea(new Rect2(10, 20, 200, 300));
            OverlayFlow.Label("Title", new OverlayStyle { FontSize = 20 });
            OverlayFlow.Space(10);
            OverlayFlow.FlexibleSpace();
            if (OverlayFlow.Button("OK", new OverlayStyle { FontSize = 20, Margin = new Insets(0, 0, 6, 0) }))
            {
                Clicked = true;
            }

            OverlayFlow.Button("Cancel", new OverlayStyle { FontSize = 20, Margin = new Insets(0, 0, 4, 0) });
            OverlayFlow.EndArea();
        }
    }

    [Fact]
    public void Flowing_layout_places_controls_top_to_bottom_and_flexible_space_takes_the_rest()
    {
        var f = new Entity("F").Add<Flow>();
        input.Step(2);
        var rects = Gui.LastPaint.Select(c => c.Rect).ToArray();
        // Heights 25 each; fixed: 25 + 10 + (margin 6) 25 + (margin 4) 25 = 95 of 300 → the flexible space is 205.
        Assert.Equal(new Rect2(10, 20, 200, 25), rects[0]);
        // OK starts at 266 and ends at 291. Cancel's margin of 4 puts it at 295, and it ends at
        // 320, the area's bottom edge. Spaces record no call, so OK comes right after the title.
        Assert.Equal(new Rect2(10, 20 + 25 + 10 + 205 + 6, 200, 25), rects[1]);
        Assert.Equal(new Rect2(10, 20 + 300 - 25, 200, 25), rects[2]);
        // Five units below OK's top edge, so the hit test must use the same flowed position as the
        // paint.
        input.Click(Screen(50, 20 + 25 + 10 + 205 + 6 + 5));
        Assert.True(f.Clicked);
    }

    private sealed class Clipped : Component
    {
        public int Clicks;
        protected internal override void OnGuiPass()
        {
            // Inside the group, coordinates start at the clip's corner, so the button's (0, 0) is
            // (100, 100) on screen.
            Overlay.BeginClip(new Rect2(100, 100, 50, 50));
            if (Overlay.Button(new Rect2(0, 0, 200, 200), "big"))
            {
                Clicks++;
            }

            Overlay.EndClip();
        }
    }

    [Fact]
    public void Clip_groups_offset_their_contents_and_cut_hits_off_at_their_edge()
    {
        var c = new Entity("C").Add<Clipped>();
        input.Step(2);
        input.Click(Screen(120, 120));
        input.Click(Screen(250, 250)); // inside the button's rect, outside the clip
        Assert.Equal(1, c.Clicks);
        // The last click left the pointer outside the clip, so it is moved back before hover is
        // checked.
        input.MouseMove(Screen(120, 120));
        var button = Gui.LastPaint.Single(x => x.Kind == OverlayCallKind.Button);
        Assert.True(button.Hover);
        // The recorded rectangle is shifted by the clip but not cut to it: it stays 200 × 200
        // although only 50 × 50 takes hits.
        Assert.Equal(new Rect2(100, 100, 200, 200), button.ScreenRect);
        Assert.Equal(new[] { OverlayCallKind.ClipBegin, OverlayCallKind.Button, OverlayCallKind.ClipEnd }, Gui.LastPaint.Select(x => x.Kind));
    }

    [Fact]
    public void Key_presses_get_their_own_passes()
    {
        var log = new List<string>();
        AddPanel("P", log);
        input.Step(2);
        log.Clear();
        input.Key(Engine.Input.Key.Escape);
        // Two Paint entries appear because the press and the release fall in separate frames, each
        // with its own repaint.
        Assert.Equal(new[] { "P:Arrange", "P:KeyDown", "P:Arrange", "P:Paint", "P:Arrange", "P:KeyUp", "P:Arrange", "P:Paint" }, log);
    }

    /// <summary>
    /// Worked by hand: 100 + 2 × 10 = 120 and 50 + 2 × 10 = 70. For the rotation, the offset (10,
    /// 0) from the centre becomes (0, 10), clockwise with y down. Mirroring gives 2 × 50 − 60 = 40
    /// and keeps y.
    /// </summary>
    public static TheoryData<string, float, float, float, float> MatrixCases => new()
    {
        // matrix, point in, point out
        { "scale 2 × 3", 10, 10, 20, 30 },
        { "translate (100, 50), scale 2", 10, 10, 120, 70 },
        { "rotate 90 about (100, 100)", 110, 100, 100, 110 },
        { "mirror about x = 50", 60, 7, 40, 7 },
    };

    [Theory]
    [MemberData(nameof(MatrixCases))]
    public void Matrix_helpers_map_points_as_named(string name, float x, float y, float ex, float ey)
    {
        // The last arm takes every other name, so a new case without an arm of its own would be
        // tested against the mirror.
        var m = name switch
        {
            "scale 2 × 3" => Overlay.ScaleMatrix(2, 3),
            "translate (100, 50), scale 2" => Overlay.TranslateScale(new Vec2(100, 50), 2, 2),
            "rotate 90 about (100, 100)" => Overlay.RotateAbout(90, new Vec2(100, 100)),
            _ => Overlay.MirrorX(50),
        };
        var p = m.TransformPoint(new Vec3(x, y, 0));
        // Compared to three decimals, since a rotation's sine and cosine are not exact in floating
        // point.
        Assert.Equal(ex, p.x, 3);
        Assert.Equal(ey, p.y, 3);
    }

    private sealed class Hud : Component
    {
        /// <summary>
        /// Built once, so that drawing creates no strings and the allocation test measures the
        /// overlay alone. There are 20 texts, so Draw must not exceed 20.
        /// </summary>
        private static readonly string[] Texts = Enumerable.Range(0, 20).Select(i => "Label " + i).ToArray();
        public int Draw { get; set; } = 20;
        public string First { get; set; } = "Label 0";
        public List<string?>? SeenInTick { get; set; }

        /// <summary>
        /// Runs before the frame's GUI passes, so it sees the previous frame's paint, or null when
        /// nothing was recorded.
        /// </summary>
        protected internal override void OnTick()
        {
            var last = World.Service<OverlaySystem>().LastPaint;
            SeenInTick?.Add(last.Count > 0 ? last[0].Text : null);
        }

        protected internal override void OnGuiPass()
        {
            for (var i = 0; i < Draw; i++)
            {
                Overlay.Label(new Rect2(10, 10 + (20 * i), 200, 20), i == 0 ? First : Texts[i]);
            }

            if (Draw > 0)
            {
                Overlay.Fill(new Rect2(0, 0, 5, 5), Rgba.White);
                Overlay.Button(new Rect2(300, 10, 100, 30), "Go");
            }
        }
    }

    [Theory]
    [InlineData(0)]
    [InlineData(20)]
    public void The_pass_allocates_nothing_after_warm_up(int labels)
    {
        new Entity("Hud").Add<Hud>().Draw = labels;
        // Warm-up: buffers that grow on first use reach their size before measuring starts.
        input.Step(60);
        // The two extra calls are the fill and the button, which are skipped along with the labels
        // when Draw is 0. This shows that the measured passes really draw what the case says.
        Assert.Equal(labels == 0 ? 0 : labels + 2, Gui.LastPaint.Count);

        // Takes the lowest figure among the windows, so a stray allocation in one of them does not
        // fail the test.
        var least = TestSupport.AllocationProbe.LeastPerWindow(() => input.Step(20));

        Assert.Equal(0, least);
    }

    [Fact]
    public void The_last_paint_stays_readable_until_the_next_one()
    {
        var hud = new Entity("Hud").Add<Hud>();
        input.Step(2);
        var held = Gui.LastPaint;
        Assert.Equal("Label 0", held[0].Text);

        // Set before the step, so the coming paint differs from the held one and an overwritten
        // list would show it.
        hud.First = "changed";
        hud.SeenInTick = [];
        input.Step();

        // One entry, because the step runs one tick, and it still reads the old text although
        // First has already changed.
        Assert.Equal(["Label 0"], hud.SeenInTick);
        // The list taken earlier keeps its contents through the paint that followed, while
        // LastPaint now gives the new one.
        Assert.Equal("Label 0", held[0].Text);
        Assert.Equal("changed", Gui.LastPaint[0].Text);
    }
}
