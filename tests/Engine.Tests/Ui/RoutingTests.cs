/*
 * Sends touches and mouse input through the headless input hub and checks which objects hear of
 * them, and in what order. Small recorder components append "name:event" to one shared log, and a
 * test compares that log with an expected line. Scene builds the common layout; the table test
 * picks an action by its case name, runs it and compares the whole log, so an extra event fails as
 * surely as a missing one. The tests after it cover frame order, several pointers at once, pointer
 * ids and the press camera.
 */
using Engine.Ui;

namespace Engine.Tests.Ui;

/// <summary>Taps and drags on the screen, through the input devices and the frame, and which object got which event.</summary>
public class RoutingTests
{
    /// <summary>
    /// Handles all four tap events, so nothing it is hit by needs to look further up. Log has to be
    /// set after adding the component; until then events are dropped without an error.
    /// </summary>
    private sealed class TapRecorder : Component, IPointerPressReceiver, IPointerReleaseReceiver, IPointerClickReceiver, IPointerCancelReceiver
    {
        public List<string>? Log { get; set; }
        public void OnPointerPress(PointerEvent e) => Log?.Add(Name + ":press");
        public void OnPointerRelease(PointerEvent e) => Log?.Add(Name + ":release");
        public void OnPointerClick(PointerEvent e) => Log?.Add(Name + ":click");
        public void OnPointerCancel(PointerEvent e) => Log?.Add(Name + ":cancel");
    }

    /// <summary>
    /// Has no click handler, so a click that starts here must find its receiver among the parents.
    /// </summary>
    private sealed class PressOnly : Component, IPointerPressReceiver, IPointerReleaseReceiver
    {
        public List<string>? Log { get; set; }
        public void OnPointerPress(PointerEvent e) => Log?.Add(Name + ":press");
        public void OnPointerRelease(PointerEvent e) => Log?.Add(Name + ":release");
    }

    /// <summary>
    /// Can take a release but no press. If a release went to the object above instead of the one
    /// that was pressed, it would be logged here.
    /// </summary>
    private sealed class ClickOnly : Component, IPointerReleaseReceiver, IPointerClickReceiver
    {
        public List<string>? Log { get; set; }
        public void OnPointerRelease(PointerEvent e) => Log?.Add(Name + ":release");
        public void OnPointerClick(PointerEvent e) => Log?.Add(Name + ":click");
    }

    /// <summary>
    /// Records a drag in its stages: candidate on the press, begin once the pointer has moved far
    /// enough, drag per move, end on release. Cancel ends a touch that was taken away.
    /// </summary>
    private sealed class DragRecorder : Component, IDragCandidateReceiver, IDragStartReceiver, IDragMoveReceiver, IDragEndReceiver, IPointerCancelReceiver
    {
        public List<string>? Log { get; set; }
        public void OnDragCandidate(PointerEvent e) => Log?.Add(Name + ":candidate");
        public void OnDragStart(PointerEvent e) => Log?.Add(Name + ":begin");
        public void OnDragMove(PointerEvent e) => Log?.Add(Name + ":drag");
        public void OnDragEnd(PointerEvent e) => Log?.Add(Name + ":end");
        public void OnPointerCancel(PointerEvent e) => Log?.Add(Name + ":cancel");
    }

    /// <summary>
    /// Screen 1920 × 1080, canvas scale 1, canvas centre at (960, 540):
    /// Back (full screen), Button at (960, 540) 200 × 100, Real (a toolkit button) at (960, 240),
    /// Scroll at (1560, 540) 300 × 300 whose content holds Cell0 (inside the view) and Cell2 (below it).
    /// </summary>
    private sealed class Scene : IDisposable
    {
        public readonly UiFixture Ui = new();
        /// <summary>
        /// Shared by all recorders of the scene, so its order is the order of delivery across
        /// objects.
        /// </summary>
        public readonly List<string> Log = new();
        public readonly RectXform Button, Content;
        public readonly UiButton Real;
        /// <summary>
        /// Screen points are the canvas centre plus the local offset: Real is at 540 - 300 = 240
        /// and the cells are at x 960 + 600 = 1560.
        /// </summary>
        public static readonly Vec2 ButtonAt = new(960, 540), RealAt = new(960, 240), Cell0At = new(1560, 640), Cell2At = new(1560, 300);

        /// <summary>
        /// Creation order matters, because a later sibling lies over an earlier one. Back is made
        /// first, so it stays behind everything and hears just the taps that nothing else takes.
        /// </summary>
        public Scene()
        {
            var back = UiBuild.Image("Back", Ui.Root, default, new Vec2(1920, 1080));
            back.Entity.Add<TapRecorder>().Log = Log;
            Button = UiBuild.Image("Button", Ui.Root, default, new Vec2(200, 100)).Rect;
            Button.Entity.Add<TapRecorder>().Log = Log;
            Real = UiBuild.Button("Real", Ui.Root, "Real", new Vec2(0, -300), new Vec2(200, 100));
            // Real has no recorder, so a tap on it leaves a single entry, and that one comes from
            // its own click event.
            Real.Clicked.AddListener(() => Log.Add("Real:clicked"));

            var scrollRx = UiBuild.Node("Scroll", Ui.Root, new Vec2(600, 0), new Vec2(300, 300));
            scrollRx.Entity.Add<UiImage>();
            var scroll = scrollRx.Entity.Add<UiScroll>();
            // Sits on the same entity as the UiScroll, so the drag is logged while the scroll also
            // acts on it.
            scrollRx.Entity.Add<DragRecorder>().Log = Log;
            var viewport = UiBuild.Fill("Viewport", scrollRx);
            viewport.Entity.Add<UiImage>();
            // Hangs from the top edge of the view, as wide as the view and 900 high against its
            // 300, so there are 600 units to scroll.
            Content = UiBuild.Node("Content", viewport, default, new Vec2(0, 900), new Vec2(0, 1), new Vec2(1, 1), new Vec2(0.5f, 1));
            scroll.Content = Content;
            scroll.Viewport = viewport;
            scroll.Horizontal = false;
            // Cell0 centred 50 below the view's top (y 690 − 50 = 640); Cell2 centred 390 below it, under the view (bottom 390).
            var cell0 = UiBuild.Image("Cell0", Content, new Vec2(0, -50), new Vec2(280, 80));
            // Anchoring to the content's top centre makes the offsets of -50 and -390 count from
            // the top edge.
            cell0.Rect.AnchorMin = cell0.Rect.AnchorMax = new Vec2(0.5f, 1);
            cell0.Entity.Add<TapRecorder>().Log = Log;
            var cell2 = UiBuild.Image("Cell2", Content, new Vec2(0, -390), new Vec2(280, 80));
            cell2.Rect.AnchorMin = cell2.Rect.AnchorMax = new Vec2(0.5f, 1);
            cell2.Entity.Add<TapRecorder>().Log = Log;
        }

        /// <summary>
        /// Puts a full-screen image with alpha 0 on a canvas of its own. The default order of 10
        /// places it over the main canvas. The image is returned so that a case can change it, and
        /// its parent is the canvas entity, where cases put a group or switch off the hit tester.
        /// </summary>
        public UiImage Shade(int drawOrder = 10)
        {
            var canvas = UiBuild.Canvas("Overlay", drawOrder);
            var shade = UiBuild.Image("Shade", canvas.Xform, default, new Vec2(1920, 1080));
            shade.Colour = new Rgba(0, 0, 0, 0);
            return shade;
        }

        public void Dispose() => Ui.Dispose();
    }

    /// <summary>
    /// The first string is both the test's name and the key of the switch below, so the two must be
    /// changed together. The second is the full log joined by spaces; an empty one means that no
    /// recorder heard anything.
    /// </summary>
    public static TheoryData<string, string> Cases => new()
    {
        { "tap on a button", "Button:press Button:release Button:click" },
        { "transparent shade on a higher canvas blocks", "" },
        { "shade that takes no hits", "Button:press Button:release Button:click" },
        { "shade under a group that does not block hits", "Button:press Button:release Button:click" },
        { "shade whose own group ignores the non-blocking group above", "" },
        { "shade canvas with its hit tester disabled", "Button:press Button:release Button:click" },
        { "shade canvas below in sort order", "Button:press Button:release Button:click" },
        { "equal sort order: the later canvas wins", "" },
        { "later sibling over the button wins", "Over:press Over:release Over:click" },
        { "toolkit button clicks", "Real:clicked" },
        { "toolkit button under a non-interactable group blocks and ignores", "" },
        { "scroll viewport clips a cell outside it", "Back:press Back:release Back:click" },
        { "cell inside the viewport", "Cell0:press Scroll:candidate Cell0:release Cell0:click" },
        { "a drag on a cell scrolls and must not click", "Cell0:press Scroll:candidate Scroll:begin Scroll:drag Scroll:drag Scroll:drag Scroll:drag Cell0:release Scroll:end" },
        { "a move under the drag threshold still clicks", "Cell0:press Scroll:candidate Cell0:release Cell0:click" },
        { "release away from the button: no click", "Button:press Button:release" },
        { "canceled touch", "Cell0:press Scroll:candidate Cell0:cancel Scroll:cancel" },
        { "left mouse click", "Button:press Button:release Button:click" },
        { "no event system", "" },
        { "a finger down while the event system was off never presses", "Button:press Button:release Button:click" },
        { "a shade opened after a hit test between frames takes the next press", "" },
        { "a move of exactly 8 px begins a drag, so no click", "Cell0:press Scroll:candidate Scroll:begin Scroll:drag Cell0:release Scroll:end" },
        { "a move just under 8 px still clicks", "Cell0:press Scroll:candidate Cell0:release Cell0:click" },
        { "release goes to the press receiver, the click to the click receiver above it", "Knob:press Knob:release Plate:click" },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Events_reach_the_right_objects(string name, string expected)
    {
        using var s = new Scene();
        var input = s.Ui.Input;
        switch (name)
        {
            case "tap on a button": input.Tap(Scene.ButtonAt); break;
            case "transparent shade on a higher canvas blocks": s.Shade(); input.Tap(Scene.ButtonAt); break;
            case "shade that takes no hits": s.Shade().TakesHits = false; input.Tap(Scene.ButtonAt); break;
            case "shade under a group that does not block hits":
                // The group sits on the canvas above the shade, so it can work only by being
                // inherited.
                s.Shade().Entity.Parent!.Add<UiGroup>().BlocksHits = false;
                input.Tap(Scene.ButtonAt);
                break;
            case "shade whose own group ignores the non-blocking group above":
                {
                    var shade = s.Shade();
                    shade.Entity.Parent!.Add<UiGroup>().BlocksHits = false;
                    // Cuts off the group above, so the shade blocks again and the button hears
                    // nothing.
                    shade.Entity.Add<UiGroup>().IgnoresOuterGroups = true;
                    input.Tap(Scene.ButtonAt);
                    break;
                }
            case "shade canvas with its hit tester disabled":
                s.Shade().Entity.Parent!.Get<UiHitTester>()!.Enabled = false;
                input.Tap(Scene.ButtonAt);
                break;
            case "shade canvas below in sort order": s.Shade(-1); input.Tap(Scene.ButtonAt); break;
            // Both canvases have order 0, so the one made later decides.
            case "equal sort order: the later canvas wins": s.Shade(0); input.Tap(Scene.ButtonAt); break;
            case "later sibling over the button wins":
                // Over spans x 910 to 1110 and Button 860 to 1060, so a tap at 960 is inside both.
                UiBuild.Image("Over", s.Ui.Root, new Vec2(50, 0), new Vec2(200, 100)).Entity.Add<TapRecorder>().Log = s.Log;
                input.Tap(Scene.ButtonAt);
                break;
            case "toolkit button clicks": input.Tap(Scene.RealAt); break;
            case "toolkit button under a non-interactable group blocks and ignores":
                // The button must still stop the tap: if it let it through, Back would log a
                // press.
                s.Real.Entity.Add<UiGroup>().Interactable = false;
                input.Tap(Scene.RealAt);
                break;
            // The point at y 300 is below the view's bottom edge at 390, so the tap falls through
            // to Back.
            case "scroll viewport clips a cell outside it": input.Tap(Scene.Cell2At); break;
            case "cell inside the viewport": input.Tap(Scene.Cell0At); break;
            case "a drag on a cell scrolls and must not click":
                // Four steps of 15 px: the first already passes the threshold, so it brings both
                // the begin and the first of four drags. The cell still gets its release, ahead of
                // the scroll's end, but no click.
                input.Swipe(Scene.Cell0At, Scene.Cell0At + new Vec2(0, 60), steps: 4);
                Assert.True(s.Content.AnchoredPosition.y > 50, "the content followed the drag");
                break;
            case "a move under the drag threshold still clicks":
                input.Press(Scene.Cell0At);
                // The distance is √50, about 7.07 px, which is under 8.
                input.DragTo(Scene.Cell0At + new Vec2(5, 5));
                input.Release();
                break;
            case "release away from the button: no click":
                input.Press(Scene.ButtonAt);
                // Ends over Back. The release still goes to the button that was pressed, but the
                // click is lost since the pointer is no longer over it.
                input.DragTo(new Vec2(100, 1000), steps: 2);
                input.Release();
                break;
            // Both the pressed cell and the drag candidate are told, and neither gets a release.
            case "canceled touch": input.Press(Scene.Cell0At); input.Cancel(); break;
            case "left mouse click": input.Click(Scene.ButtonAt); break;
            case "no event system":
                // A step runs before the tap, so the tap meets a screen without an event system.
                Entity.Destroy(s.Ui.Router.CurrentHub!.Entity);
                input.Step();
                input.Tap(Scene.ButtonAt);
                break;
            case "a finger down while the event system was off never presses":
                var hub = s.Ui.Router.CurrentHub!;
                hub.Enabled = false;
                // The press happens while the hub is off. Moving and lifting the finger after it
                // is back on must not make up for it; the three logged events come from the tap
                // that follows, which also shows that routing works again.
                input.Press(Scene.ButtonAt, finger: 3);
                hub.Enabled = true;
                input.DragTo(Scene.ButtonAt + new Vec2(1, 0), finger: 3);
                input.Release(finger: 3);
                input.Tap(Scene.ButtonAt);
                break;
            case "a shade opened after a hit test between frames takes the next press":
                // Asks the router before the shade exists. If it held on to this result, the tap
                // below would wrongly reach the button.
                Assert.Equal("Button", s.Ui.Router.HitTest(Scene.ButtonAt)?.Name);
                s.Shade();
                input.Tap(Scene.ButtonAt);
                break;
            case "a move of exactly 8 px begins a drag, so no click":
                input.Press(Scene.Cell0At);
                // The threshold is inclusive: exactly 8 px is already a drag, and 7.99 px in the
                // next case is not.
                input.DragTo(Scene.Cell0At + new Vec2(0, 8));
                input.Release();
                break;
            case "a move just under 8 px still clicks":
                input.Press(Scene.Cell0At);
                input.DragTo(Scene.Cell0At + new Vec2(0, 7.99f));
                input.Release();
                break;
            case "release goes to the press receiver, the click to the click receiver above it":
                {
                    // Plate is centred at x 960 - 600 = 360 with Knob in its middle, so the tap
                    // hits Knob first. Knob takes the press and the release, and the click climbs
                    // to Plate.
                    var plate = UiBuild.Image("Plate", s.Ui.Root, new Vec2(-600, 0), new Vec2(200, 200));
                    plate.Entity.Add<ClickOnly>().Log = s.Log;
                    var knob = UiBuild.Image("Knob", plate.Rect, default, new Vec2(50, 50));
                    knob.Entity.Add<PressOnly>().Log = s.Log;
                    input.Tap(new Vec2(360, 540));
                    break;
                }
            // A case name missing from the switch fails here; otherwise a case that expects an
            // empty log would pass without doing anything.
            default: throw new ArgumentException(name);
        }
        Assert.Equal(expected, string.Join(' ', s.Log));
    }

    [Fact]
    public void Press_is_routed_before_the_frame_calls_of_the_same_frame()
    {
        using var s = new Scene();
        var probe = new Entity("Probe").Add<FrameProbe>();
        probe.Log = s.Log;
        s.Ui.Input.Press(Scene.ButtonAt);
        // Starts at the press, since ticks from earlier steps may be in the log. The entry right
        // after it must be the tick, so game code in OnTick already sees the effect of a press
        // made in that frame.
        Assert.Equal(new[] { "Button:press", "tick" }, s.Log.Skip(s.Log.IndexOf("Button:press")).Take(2));
    }

    /// <summary>
    /// Writes to the same log as the pointer recorders, which makes the order of routing and
    /// ticking visible.
    /// </summary>
    private sealed class FrameProbe : Component
    {
        public List<string>? Log { get; set; }
        protected internal override void OnTick() => Log?.Add("tick");
    }

    [Fact]
    public void Ten_fingers_route_independently_and_the_mouse_is_separate()
    {
        using var s = new Scene();
        var hub = s.Ui.Input.Hub;
        // Two fingers and the left mouse button go down in the same step and come up in the next,
        // each over a different object.
        hub.QueueTouch(0, Engine.Input.FingerPhase.Began, Scene.ButtonAt);
        hub.QueueTouch(1, Engine.Input.FingerPhase.Began, Scene.Cell0At);
        hub.QueueMouseMove(Scene.RealAt);
        hub.QueueMouseButton(0, true);
        s.Ui.Input.Step();
        hub.QueueTouch(0, Engine.Input.FingerPhase.Ended, Scene.ButtonAt);
        hub.QueueTouch(1, Engine.Input.FingerPhase.Ended, Scene.Cell0At);
        hub.QueueMouseButton(0, false);
        s.Ui.Input.Step();
        // Each pointer keeps its own press target: both fingers end in a click on their own
        // object. The touches are handled before the mouse, so Real's click comes last.
        Assert.Equal("Button:press Cell0:press Scroll:candidate Button:release Button:click Cell0:release Cell0:click Real:clicked", string.Join(' ', s.Log));
    }

    /// <summary>
    /// Keeps pointer ids in order of arrival, so one list checks both the numbers and the order.
    /// </summary>
    private sealed class IdProbe : Component, IPointerPressReceiver
    {
        public List<int> Ids { get; } = new();
        public void OnPointerPress(PointerEvent e) => Ids.Add(e.PointerId);
    }

    [Fact]
    public void Pointer_ids_are_finger_ids_then_minus_one_two_three_for_the_mouse_buttons_in_that_order()
    {
        using var ui = new UiFixture();
        var probe = UiBuild.Image("Pad", ui.Root, default, new Vec2(400, 400)).Entity.Add<IdProbe>();
        var hub = ui.Input.Hub;
        // Finger 5 is queued before finger 2 and must stay first, so touches are not sorted by id.
        hub.QueueTouch(5, Engine.Input.FingerPhase.Began, new Vec2(960, 540));
        hub.QueueTouch(2, Engine.Input.FingerPhase.Began, new Vec2(970, 540));
        hub.QueueMouseMove(new Vec2(950, 540));
        // Buttons are queued as 2, 1, 0 but expected as left, right, middle, so the order must
        // come from the routing and not from the queue.
        for (var b = 2; b >= 0; b--)
        {
            hub.QueueMouseButton(b, true);
        }

        ui.Input.Step();
        Assert.Equal(new[] { 5, 2, PointerEvent.LeftButton, PointerEvent.RightButton, PointerEvent.MiddleButton }, probe.Ids);
        // Pins the numbers behind the named constants, which the line above would not notice
        // changing.
        Assert.Equal(new[] { 5, 2, -1, -2, -3 }, probe.Ids);
    }

    /// <summary>
    /// Stores the camera even when it is null, so a press without a camera differs from no press at
    /// all.
    /// </summary>
    private sealed class CameraProbe : Component, IPointerPressReceiver
    {
        public List<Engine.Rendering.Camera?> Seen { get; } = new();
        public void OnPointerPress(PointerEvent e) => Seen.Add(e.PressCamera);
    }

    [Fact]
    public void Presses_on_a_camera_canvas_carry_its_camera_and_overlay_presses_none()
    {
        using var ui = new UiFixture();
        var camera = new Entity("Camera").Add<Engine.Rendering.Camera>();
        var world = UiBuild.Canvas("World", 5);
        // The canvas is tied to a camera here, while the fixture's own canvas stays an overlay;
        // the two pads lie 400 to either side of the centre, at x 560 and 1360.
        world.Mode = CanvasMode.Camera;
        world.Camera = camera;
        var onCamera = UiBuild.Image("OnCamera", world.Xform, new Vec2(-400, 0), new Vec2(100, 100)).Entity.Add<CameraProbe>();
        var onOverlay = UiBuild.Image("OnOverlay", ui.Root, new Vec2(400, 0), new Vec2(100, 100)).Entity.Add<CameraProbe>();
        ui.Input.Tap(new Vec2(560, 540));
        ui.Input.Tap(new Vec2(1360, 540));
        // Comparing whole lists also proves that each pad was pressed exactly once.
        Assert.Equal(new[] { camera }, onCamera.Seen);
        Assert.Equal(new Engine.Rendering.Camera?[] { null }, onOverlay.Seen);
    }
}
