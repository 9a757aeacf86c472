/*
 * Turns finger and mouse state into calls on components, and steps the scroll views, with both
 * driven by RunStage. In the pointer stage, Route advances one PointerTrack per finger or mouse
 * button through Press, Move and Release or Cancel. Those steps pick their targets with HitTest
 * and FindUp and deliver through Send. HitTest reads a flat list that EnsureBuilt fills by walking
 * each root canvas with Visit; inside the stage the list is reused until `built` is cleared.
 * Handlers run in the middle of routing and may change the hierarchy or route further events, so
 * code after a Send must not assume that objects are still alive or enabled.
 */
using Engine.Input;

namespace Engine.Ui;

/// <summary>
/// The canvas UI of one world: hit testing over the canvases and pointer routing (step 3), and toolkit motion
/// (step 6, scroll inertia and elastic return on the unscaled clock).
/// </summary>
public sealed class UiRouter : IFrameStage
{
    /// <summary>Distance in pixels from the press position at which a drag begins.</summary>
    public const float DragThreshold = 8f;

    private readonly World world;
    private readonly List<UiCanvas> canvases = new();
    /// <summary>
    /// Kept in enabling order with the newest last; CurrentHub reads the end of the list.
    /// </summary>
    private readonly List<UiEventHub> hubs = new();
    private readonly List<UiScroll> scrolls = new();
    /// <summary>
    /// Snapshot of `scrolls` that Motion iterates, so a listener that enables or disables a scroll
    /// view does not change the list being enumerated.
    /// </summary>
    private readonly List<UiScroll> scrollsStep = new();
    private readonly List<UiCanvas> order = new();
    /// <summary>
    /// Pool of scratch lists used as a stack: `depth` is the number in use, and lists[depth] is the
    /// next one to hand out.
    /// </summary>
    private readonly List<List<Component>> lists = new();
    private int depth;
    private readonly List<PointerTrack> touches = new();
    /// <summary>
    /// One track per mouse button, all following the same cursor position.
    /// </summary>
    private readonly PointerTrack[] mouse = new PointerTrack[InputHub.MouseButtons];

    /// <summary>
    /// Reused between builds and doubled when full; just the first entryCount items belong to the
    /// current build, and the rest are leftovers.
    /// </summary>
    private HitEntry[] entries = new HitEntry[64];
    private int entryCount;
    private ClipEntry[] clips = new ClipEntry[8];
    private int clipCount;
    private Segment[] segments = new Segment[4];
    private int segmentCount;
    // The hit list serves one pointer step only; a test outside it builds its own, so nothing is frozen for later.
    private bool built;
    /// <summary>
    /// True while Route runs; it tells HitTest whether the list may be reused.
    /// </summary>
    private bool routing;
    /// <summary>
    /// Hover of the mouse cursor, held once for all buttons; fingers keep theirs in
    /// PointerTrack.Hover instead.
    /// </summary>
    private Entity? mouseHover;
    private bool mouseSeen;

    public UiRouter(World world)
    {
        this.world = world;
        for (var i = 0; i < mouse.Length; i++)
        {
            // Button 0 gets id -1, button 1 gets -2 and so on, so the tests for PointerId >= 0 in
            // Press, Release and Cancel separate fingers from mouse buttons.
            mouse[i] = new PointerTrack(-1 - i);
        }

        // The router is registered for two stages, and RunStage tells them apart by its argument.
        world.AddStage(FrameStage.Pointer, this);
        world.AddStage(FrameStage.Presentation, this);
    }

    /// <summary>The screen the canvases are laid out for, in pixels (the app's screen size).</summary>
    public Vec2 ScreenSize => ScreenSizeOf(world);

    internal static Vec2 ScreenSizeOf(World world) => new(world.App.ScreenWidth, world.App.ScreenHeight);

    /// <summary>The control pressed last (none after a press on anything else); the submit key acts on it.</summary>
    public UiControl? Selected { get; set; }

    /// <summary>The last enabled event hub.</summary>
    public UiEventHub? CurrentHub => hubs.Count == 0 ? null : hubs[^1];

    /// <summary>Enabled canvases, in the order they were enabled.</summary>
    public IReadOnlyList<UiCanvas> Canvases => canvases;

    internal void Add(UiCanvas c)
    {
        // A repeated add is ignored, so a canvas keeps its first position in the list.
        if (!canvases.Contains(c))
        {
            canvases.Add(c);
        }
    }
    internal void Remove(UiCanvas c) => canvases.Remove(c);
    /// <summary>
    /// Removing before adding moves a hub that is already listed to the end, which makes it the
    /// current one.
    /// </summary>
    internal void Add(UiEventHub h) { hubs.Remove(h); hubs.Add(h); }
    internal void Remove(UiEventHub h) => hubs.Remove(h);
    internal void Add(UiScroll s)
    {
        if (!scrolls.Contains(s))
        {
            scrolls.Add(s);
        }
    }
    internal void Remove(UiScroll s) => scrolls.Remove(s);

    /// <summary>True when a live scroll view shows its content through this rect (it clips what lies inside).</summary>
    internal bool IsScrollViewport(RectXform x)
    {
        foreach (var s in scrolls)
        {
            if (s.IsAlive && s.ActiveAndEnabled && ReferenceEquals(s.ViewRect, x))
            {
                return true;
            }
        }

        return false;
    }

    public void RunStage(FrameStage stage)
    {
        if (stage == FrameStage.Pointer)
        {
            // Clearing the flag before and after the step ties the list to this step; the finally
            // block restores both flags even if routing throws.
            built = false;
            routing = true;
            try { Route(); }
            finally { routing = false; built = false; }
        }
        else if (stage == FrameStage.Presentation)
        {
            Motion();
        }
    }

    private void Motion()
    {
        scrollsStep.Clear();
        scrollsStep.AddRange(scrolls);
        var dt = world.Time.UnscaledDelta;
        foreach (var s in scrollsStep)
        {
            // Checked on each turn because an Advance earlier in the loop can raise listeners that
            // disable or destroy a later scroll view of the snapshot.
            if (!s.IsAlive || !s.ActiveAndEnabled)
            {
                continue;
            }

            // Caught per scroll view, so one failing listener does not stop the others from moving
            // in this frame.
            try { s.Advance(dt); }
            catch (Exception e) { Log.Exception(e); }
        }
    }

    // ---- hit testing --------------------------------------------------------------------------

    private struct HitEntry
    {
        /// <summary>
        /// One hittable graphic. Inverse takes a screen point into the graphic's own space, where
        /// Rect is given; Clip is the index of its innermost clip, or -1 for none.
        /// </summary>
        public UiGraphic Graphic;
        public Affine2 Inverse;
        public Rect2 Rect;
        public int Clip;
    }

    /// <summary>
    /// One scroll viewport. Parent is the index of the clip around it, or -1, so nested viewports
    /// form a chain from the inside out.
    /// </summary>
    private struct ClipEntry
    {
        public Affine2 Inverse;
        public Rect2 Rect;
        public int Parent;
    }

    /// <summary>
    /// The run of entries that belongs to one root canvas. Segments are stored topmost canvas
    /// first, while the entries inside a segment are in drawing order.
    /// </summary>
    private struct Segment
    {
        public UiCanvas Canvas;
        public int Start, Count;
    }

    /// <summary>Marks the frame's hit list stale (the hierarchy or a rect changed mid-frame).</summary>
    public void Invalidate() => built = false;

    /// <summary>The graphic hit at a screen point, or null. Canvases by sort order (ties: later in hierarchy), then reverse drawing order.</summary>
    public UiGraphic? HitTest(Vec2 screen) => HitTest(screen, out _);

    public UiGraphic? HitTest(Vec2 screen, out UiCanvas? canvas)
    {
        // Outside routing nothing marks the list stale when objects move, so each such call
        // rebuilds it.
        if (!routing)
        {
            built = false;
        }

        EnsureBuilt();
        for (var s = 0; s < segmentCount; s++)
        {
            ref var seg = ref segments[s];
            // Visit adds a parent before its children and earlier siblings before later ones, so
            // reading backwards meets the topmost graphic first.
            for (var i = seg.Start + seg.Count - 1; i >= seg.Start; i--)
            {
                ref var e = ref entries[i];
                // The point is moved into the element's space instead of the rect into screen
                // space, so rotated and scaled elements are tested exactly.
                var local = e.Inverse.Apply(screen);
                if (!e.Rect.Contains(local) || !InsideClips(e.Clip, screen))
                {
                    continue;
                }

                canvas = seg.Canvas;
                return e.Graphic;
            }
        }
        canvas = null;
        return null;
    }

    private bool InsideClips(int clip, Vec2 screen)
    {
        // The point has to lie in each clip of the chain. For clip 2 with parent 0, clips 2 and 0
        // are tested and the walk ends at -1; a graphic without a clip passes at once.
        while (clip >= 0)
        {
            ref var c = ref clips[clip];
            if (!c.Rect.Contains(c.Inverse.Apply(screen)))
            {
                return false;
            }

            clip = c.Parent;
        }
        return true;
    }

    private void EnsureBuilt()
    {
        if (built)
        {
            return;
        }

        // Resetting the counts is enough to empty the list; the arrays keep their size for the
        // next build.
        built = true;
        entryCount = 0;
        clipCount = 0;
        segmentCount = 0;

        order.Clear();
        foreach (var c in canvases)
        {
            // Nested canvases are left out here because Visit reaches them through their root;
            // listing them too would enter their graphics twice. The hit tester is looked up on
            // the root canvas alone.
            if (c.IsAlive && c.ActiveAndEnabled && UiLayout.RootCanvasOf(c.Xform) is not null && HasEnabledHitTester(c))
            {
                order.Add(c);
            }
        }
        // Highest sort order first; ties, the later in the hierarchy first. Few canvases: insertion sort, no allocation.
        for (var i = 1; i < order.Count; i++)
        {
            var item = order[i];
            var j = i - 1;
            // Items move right only while the new one belongs strictly before them. With draw
            // orders 0, 5, 2 the list becomes 5, 0, 2 and then 5, 2, 0.
            while (j >= 0 && Before(item, order[j])) { order[j + 1] = order[j]; j--; }
            order[j + 1] = item;
        }

        var screen = ScreenSize;
        foreach (var canvas in order)
        {
            if (segmentCount == segments.Length)
            {
                Array.Resize(ref segments, segments.Length * 2);
            }

            var start = entryCount;
            var s = canvas.ScaleFactor;
            var root = (RectXform)canvas.Xform;
            // The root rect is centred on its origin and measured in canvas units. On a 1920 x
            // 1080 screen with scale 2 it is 960 x 540 and starts at (-480, -270); the map sends
            // (0, 0) to (960, 540) and (480, 270) to (1920, 1080).
            var size = new Vec2(screen.x / s, screen.y / s);
            var world = new Affine2(s, 0, 0, s, screen.x * 0.5f, screen.y * 0.5f);
            // The root starts with hits allowed and no clip (-1). Its rect comes from the screen
            // size, not from its own anchors.
            Visit(root, world, new Rect2(-size.x * 0.5f, -size.y * 0.5f, size.x, size.y), true, -1);
            segments[segmentCount++] = new Segment { Canvas = canvas, Start = start, Count = entryCount - start };
        }
    }

    private static bool HasEnabledHitTester(UiCanvas c)
    {
        var r = c.Entity.Get<UiHitTester>();
        return r is not null && r.Enabled;
    }

    private static bool Before(UiCanvas a, UiCanvas b)
    {
        if (a.DrawOrder != b.DrawOrder)
        {
            return a.DrawOrder > b.DrawOrder;
        }

        // A positive result means a comes later in the hierarchy, which puts it in front when draw
        // orders are equal.
        return HierarchyCompare(a.Xform, b.Xform) > 0;
    }

    /// <summary>Pre-order comparison of two objects of one world (negative: a comes first).</summary>
    internal static int HierarchyCompare(Xform a, Xform b)
    {
        int da = Depth(a), db = Depth(b);
        var x = a; var y = b;
        // Lifts the deeper object to the other's depth. If both then meet in one object, one of
        // them is the ancestor of the other, or they are the same and the result is 0.
        while (da > db) { x = x.Parent!; da--; }
        while (db > da) { y = y.Parent!; db--; }
        if (ReferenceEquals(x, y))
        {
            return Depth(a) - Depth(b); // an ancestor comes first
        }

        // Both climb in step from equal depth, so they stop either as siblings under one parent or
        // as two roots whose parents are both null.
        while (!ReferenceEquals(x.Parent, y.Parent)) { x = x.Parent!; y = y.Parent!; }
        if (x.Parent is null)
        {
            // Different roots: scene order, then the order of the scene's roots.
            var sa = x.Entity.Scene; var sb = y.Entity.Scene;
            if (!ReferenceEquals(sa, sb))
            {
                return sa.BuildIndex != sb.BuildIndex ? sa.BuildIndex.CompareTo(sb.BuildIndex) : string.CompareOrdinal(sa.Name, sb.Name);
            }
        }
        // Serves siblings under a common parent and also two roots of the same scene.
        return x.SiblingIndex.CompareTo(y.SiblingIndex);
    }

    private static int Depth(Xform x)
    {
        var d = 0;
        for (var p = x.Parent; p is not null; p = p.Parent)
        {
            d++;
        }

        return d;
    }

    /// <summary>
    /// Walks the tree in drawing order and carries the parent's results down. `blocks` and `clip`
    /// are passed by value, so a change made here reaches the descendants but not the siblings.
    /// </summary>
    private void Visit(RectXform x, in Affine2 world, Rect2 rect, bool blocks, int clip)
    {
        var entity = x.Entity;
        UiGraphic? graphic = null;
        var count = entity.ComponentCount;
        for (var i = 0; i < count; i++)
        {
            var c = entity.GetComponentAt(i);
            if (!c.IsAlive)
            {
                continue;
            }

            if (c is UiGroup g)
            {
                if (!g.Enabled)
                {
                    continue;
                }

                // An enabled group can switch hits off for its whole subtree. With an outer group
                // at false and an inner one at true the result stays false, unless the inner one
                // ignores outer groups, which gives true.
                blocks = g.IgnoresOuterGroups ? g.BlocksHits : blocks && g.BlocksHits;
            }
            else if (graphic is null && c is UiGraphic gr)
            {
                graphic = gr;
            }
        }

        // Decided after the component loop so that a group counts whether it stands before or
        // after the graphic. An element whose map has no inverse, such as one scaled to zero,
        // cannot be hit.
        if (graphic is not null && blocks && graphic.TakesHits && graphic.ActiveAndEnabled && world.TryInverse(out var inverse))
        {
            if (entryCount == entries.Length)
            {
                Array.Resize(ref entries, entries.Length * 2);
            }

            // Uses the clip inherited from above; a viewport's own clip is added further down and
            // applies to its children.
            entries[entryCount++] = new HitEntry { Graphic = graphic, Inverse = inverse, Rect = rect, Clip = clip };
        }

        for (var i = 0; i < scrolls.Count; i++)
        {
            var s = scrolls[i];
            if (!s.IsAlive || !s.ActiveAndEnabled || !ReferenceEquals(s.ViewRect, x))
            {
                continue;
            }

            if (!world.TryInverse(out var inv))
            {
                break;
            }

            if (clipCount == clips.Length)
            {
                Array.Resize(ref clips, clips.Length * 2);
            }

            // Links the new clip to the surrounding one and makes it current for the children.
            // With clip 0 in force and one entry stored, the viewport gets index 1 with parent 0.
            clips[clipCount] = new ClipEntry { Inverse = inv, Rect = rect, Parent = clip };
            clip = clipCount++;
            // One clip per rect is enough, even if several scroll views share the viewport.
            break;
        }

        var children = x.ChildCount;
        for (var i = 0; i < children; i++)
        {
            var child = x.GetChild(i);
            // Skips the whole subtree, including rects below a child that has no rect itself. The
            // child's own active flag suffices, since inactive parents were already skipped on the
            // way down.
            if (child is not RectXform rc || !child.Entity.SelfActive)
            {
                continue;
            }

            var nested = child.Entity.Get<UiCanvas>();
            if (nested is not null && !nested.Enabled)
            {
                continue;
            }

            // Size and pivot position follow from the parent's rect, so a parent has to be
            // resolved before its children. The child's map has its origin at the pivot, and
            // RectMin therefore needs the pivot to place the rect around it.
            var size = RectLayout.Size(rect.Size, rc.AnchorMin, rc.AnchorMax, rc.SizeDelta);
            var pivotPos = RectLayout.PivotPosition(rect.Position, rect.Size, rc.AnchorMin, rc.AnchorMax, rc.Pivot, rc.AnchoredPosition);
            var childWorld = world * UiLayout.LocalAffine(rc, pivotPos);
            var min = RectLayout.RectMin(size, rc.Pivot);
            Visit(rc, childWorld, new Rect2(min.x, min.y, size.x, size.y), blocks, clip);
        }
    }

    // ---- routing -----------------------------------------------------------------------------

    private sealed class PointerTrack
    {
        /// <summary>
        /// One event object serves the track for its whole life and is passed to each handler, so
        /// its values change with the next step of the pointer.
        /// </summary>
        public readonly PointerEvent Event = new();
        public bool Down;
        public Entity? PressObject, ClickObject, DragObject, Hover;

        public PointerTrack(int id) => Event.PointerId = id;

        /// <summary>
        /// Ends the press without telling anyone, so events must be sent beforehand. Hover is left
        /// alone because it is changed through SetHover, which sends the exit.
        /// </summary>
        public void Clear()
        {
            Down = false;
            PressObject = ClickObject = DragObject = null;
            Event.PressTarget = null;
            Event.IsDragging = false;
            Event.Delta = default;
        }
    }

    /// <summary>
    /// Looks at the current hub alone: if that one is disabled or has no live feed, an earlier hub
    /// does not take over.
    /// </summary>
    private bool FeedActive()
    {
        var hub = CurrentHub;
        if (hub is null || !hub.IsAlive || !hub.ActiveAndEnabled)
        {
            return false;
        }

        var e = hub.Entity;
        for (var i = 0; i < e.ComponentCount; i++)
        {
            if (e.GetComponentAt(i) is UiStandardFeed f && f.IsAlive && f.ActiveAndEnabled)
            {
                return true;
            }
        }

        return false;
    }

    private void Route()
    {
        if (!FeedActive())
        {
            // Without a live system nothing is routed; pointers held meanwhile are forgotten, not released late.
            foreach (var t in touches)
            {
                t.Clear();
            }

            foreach (var t in this.mouse)
            {
                t.Clear();
            }

            return;
        }
        if (!world.TryGetService<InputHub>(out var input))
        {
            return;
        }

        for (var i = 0; i < input.FingerCount; i++)
        {
            var f = input.GetFinger(i);
            var track = TouchTrack(f.Id);
            switch (f.Phase)
            {
                case FingerPhase.Began:
                    // A new touch on an id that is still down first finishes the old press, so its
                    // receivers get their release before Press clears the track.
                    if (track.Down)
                    {
                        Release(track);
                    }

                    Press(track, f.Position);
                    break;
                case FingerPhase.Moved:
                case FingerPhase.Stationary:
                    // A finger that went down while nothing was routed never presses.
                    if (track.Down)
                    {
                        Move(track, f.Position);
                    }

                    break;
                case FingerPhase.Ended:
                    // The last movement is applied first: it may still turn the press into a drag,
                    // and Release tests for a click at the final position.
                    if (track.Down) { Move(track, f.Position); Release(track); }
                    break;
                case FingerPhase.Canceled:
                    // Ends through Cancel, so the touch produces neither a click nor a drag end.
                    if (track.Down) { Move(track, f.Position); Cancel(track); }
                    break;
            }
        }

        var mouse = input.MousePosition;
        for (var b = 0; b < this.mouse.Length; b++)
        {
            var track = this.mouse[b];
            if (input.MouseDown(b) && !track.Down)
            {
                // Press runs for each new button press; the property pattern merely decides
                // whether the press is also taken from the input, which needs a canvas that was
                // hit and keeps presses.
                if (Press(track, mouse) is { KeepsPresses: true })
                {
                    input.TakeMousePress(b);
                }
            }
            else if (track.Down)
            {
                Move(track, mouse);
            }

            // Checked after the press as well, so a button pressed and let go within one frame
            // still gets both its press and its release.
            if (track.Down && !input.MouseHeld(b))
            {
                Release(track);
            }
        }
        // Runs after the pointers, so the key acts on the selection as this step's presses left
        // it.
        Submit(input);

        // A mouse that never moved (a phone) hovers nothing, so no control shows its highlight for it.
        if (!mouseSeen)
        {
            // Once set it stays set; after the first movement or held button the mouse is hovered
            // in each routed step.
            mouseSeen = input.MouseMoved != default || input.MouseHeld(0) || input.MouseHeld(1) || input.MouseHeld(2);
        }

        if (mouseSeen)
        {
            HoverMouse(mouse);
        }
    }

    private void Submit(InputHub input)
    {
        if (!input.KeyDown(Key.Enter) && !input.KeyDown(Key.PadEnter))
        {
            return;
        }

        var c = Selected;
        // Selected is not cleared when its control dies or is disabled, so it has to be checked
        // before use.
        if (c is null || !c.IsAlive || !c.ActiveAndEnabled || !c.IsInteractableNow)
        {
            return;
        }

        try { c.Submit(); }
        catch (Exception e) { Log.Exception(e); }
    }

    private PointerTrack TouchTrack(int id)
    {
        for (var i = 0; i < touches.Count; i++)
        {
            if (touches[i].Event.PointerId == id)
            {
                return touches[i];
            }
        }

        // Tracks are created on the first sight of an id and kept, so a later touch with that id
        // reuses its track and event object.
        var t = new PointerTrack(id);
        touches.Add(t);
        return t;
    }

    /// <returns>The root canvas the press landed on, if any.</returns>
    private UiCanvas? Press(PointerTrack t, Vec2 position)
    {
        var e = t.Event;
        t.Clear();
        e.Position = position;
        e.PressPosition = position;
        e.Delta = default;
        var hit = HitTest(position, out var canvas);
        var target = hit?.Entity;
        e.HitTarget = target;
        e.PressCamera = canvas?.EventCamera;
        t.Down = true;
        // Each role is searched separately, so one press can involve several objects: on a button
        // inside a scroll view, the button can take press and click while the scroll view takes
        // the drag. Without a press receiver the click receiver stands in, so that PressTarget is
        // set and it can get release and cancel.
        t.PressObject = FindUp<IPointerPressReceiver>(target) ?? FindUp<IPointerClickReceiver>(target);
        t.ClickObject = FindUp<IPointerClickReceiver>(target);
        t.DragObject = FindUp<IDragMoveReceiver>(target);
        e.PressTarget = t.PressObject;
        // A press away from the selected control ends its selection; a control pressed selects itself.
        if (Selected is { } selected && (!selected.IsAlive || !ReferenceEquals(FindUp<UiControl>(target), selected.Entity)))
        {
            Selected = null;
        }

        // Fingers hover from press to release; the mouse is handled by HoverMouse whether or not a
        // button is down.
        if (e.PointerId >= 0)
        {
            SetHover(t, FindUp<IPointerHoverReceiver>(target));
        }

        Send<IPointerPressReceiver>(t.PressObject, e);
        // The drag receiver hears of the press before any movement, which lets a scroll view stop
        // its coasting under the finger.
        if (t.DragObject is not null)
        {
            Send<IDragCandidateReceiver>(t.DragObject, e);
        }

        // The handlers above may have rearranged the hierarchy; if the canvas is no longer a root,
        // the one that was hit is returned.
        return hit is null || canvas is null ? null : UiLayout.RootCanvasOf(canvas.Xform) ?? canvas;
    }

    private void Move(PointerTrack t, Vec2 position)
    {
        var e = t.Event;
        var delta = position - e.Position;
        e.Delta = delta;
        // A pointer at rest sends nothing, but Delta has already been set to zero.
        if (delta == default)
        {
            return;
        }

        e.Position = position;
        // Without a drag receiver IsDragging stays false, so a press may wander any distance and
        // still click if it ends on the same click object.
        if (t.DragObject is null)
        {
            return;
        }

        // Compares squares to avoid a root, and measures from the press, not along the path.
        // Pressed at (100, 100), a move to (105, 105) gives 50 and stays a press, while (106, 106)
        // gives 72, past 64, and starts the drag.
        if (!e.IsDragging && (position - e.PressPosition).LengthSquared >= DragThreshold * DragThreshold)
        {
            e.IsDragging = true;
            Send<IDragStartReceiver>(t.DragObject, e);
        }
        // Not an else branch: the movement that starts the drag is also delivered as its first
        // drag move.
        if (e.IsDragging)
        {
            Send<IDragMoveReceiver>(t.DragObject, e);
        }
    }

    /// <summary>
    /// Handlers see the order release, click or drag end, hover exit. The track is cleared last
    /// because they read its event.
    /// </summary>
    private void Release(PointerTrack t)
    {
        var e = t.Event;
        Send<IPointerReleaseReceiver>(t.PressObject, e);
        if (t.ClickObject is not null && !e.IsDragging)
        {
            var hit = HitTest(e.Position)?.Entity;
            e.HitTarget = hit;
            // A click needs the pointer to end over the object it began on, judged by the nearest
            // click receiver. Press and release may therefore land on different children of one
            // button.
            if (ReferenceEquals(FindUp<IPointerClickReceiver>(hit), t.ClickObject))
            {
                Send<IPointerClickReceiver>(t.ClickObject, e);
                // A click often opens or closes a page: later pointers of this frame test against the new screen.
                built = false;
            }
        }
        if (e.IsDragging)
        {
            Send<IDragEndReceiver>(t.DragObject, e);
        }

        if (e.PointerId >= 0)
        {
            SetHover(t, null);
        }

        t.Clear();
    }

    private void Cancel(PointerTrack t)
    {
        var e = t.Event;
        Send<IPointerCancelReceiver>(t.PressObject, e);
        // An object that takes both press and drag gets one cancel instead of two.
        if (!ReferenceEquals(t.DragObject, t.PressObject))
        {
            Send<IPointerCancelReceiver>(t.DragObject, e);
        }

        if (e.PointerId >= 0)
        {
            SetHover(t, null);
        }

        t.Clear();
    }

    private void HoverMouse(Vec2 position)
    {
        var left = mouse[0];
        var hit = HitTest(position)?.Entity;
        var target = FindUp<IPointerHoverReceiver>(hit);
        // Unchanged hover ends here, so enter and exit are sent once per change and not once per
        // frame.
        if (ReferenceEquals(target, mouseHover))
        {
            return;
        }

        var e = left.Event;
        // While the left button is down, Move keeps the position current; otherwise nothing else
        // does, so it is set here before handlers read it.
        if (!left.Down)
        {
            e.Position = position;
        }

        if (mouseHover is not null)
        {
            Send(mouseHover, e, exit: true);
        }

        // Stored before the enter is sent, so the state is already correct if a handler throws or
        // looks back into the router.
        mouseHover = target;
        if (target is not null)
        {
            Send(target, e, exit: false);
        }
    }

    private void SetHover(PointerTrack t, Entity? target)
    {
        // Covers both null and the same object, so a repeated call sends nothing.
        if (ReferenceEquals(t.Hover, target))
        {
            return;
        }

        if (t.Hover is not null)
        {
            Send(t.Hover, t.Event, exit: true);
        }

        t.Hover = target;
        if (target is not null)
        {
            Send(target, t.Event, exit: false);
        }
    }

    /// <summary>The nearest object from <paramref name="start"/> upward with an enabled component of type T.</summary>
    private static Entity? FindUp<T>(Entity? start) where T : class
    {
        // Starts at the hit object itself. A component counts only while active and enabled, so a
        // disabled receiver lets the search go on to its parents.
        for (var x = start?.Xform; x is not null; x = x.Parent)
        {
            var e = x.Entity;
            if (!e.IsAlive)
            {
                return null;
            }

            for (var i = 0; i < e.ComponentCount; i++)
            {
                var c = e.GetComponentAt(i);
                if (c is T && c.IsAlive && c.ActiveAndEnabled)
                {
                    return e;
                }
            }
        }
        return null;
    }

    private void Send<T>(Entity? target, PointerEvent e) where T : class
    {
        if (target is null || !target.IsAlive || !target.Active)
        {
            return;
        }

        // Works on a copy of the component list, since a handler may add or remove components. A
        // Send started inside a handler rents a different list.
        var list = RentList();
        target.GetAll(list);
        try
        {
            for (var i = 0; i < list.Count; i++)
            {
                var c = list[i];
                // Tested per turn, because an earlier handler on the same object may have disabled
                // or destroyed this component.
                if (c is not T handler || !c.IsAlive || !c.ActiveAndEnabled)
                {
                    continue;
                }

                try
                {
                    switch (handler)
                    {
                        // The typeof test selects the case by the event being sent, not by what
                        // the component implements. UiScroll implements several of these
                        // interfaces, so without the test a drag move would match the drag
                        // candidate case first. An interface without a case here is sent without
                        // effect.
                        case IPointerPressReceiver h when typeof(T) == typeof(IPointerPressReceiver): h.OnPointerPress(e); break;
                        case IPointerReleaseReceiver h when typeof(T) == typeof(IPointerReleaseReceiver): h.OnPointerRelease(e); break;
                        case IPointerClickReceiver h when typeof(T) == typeof(IPointerClickReceiver): h.OnPointerClick(e); break;
                        case IDragCandidateReceiver h when typeof(T) == typeof(IDragCandidateReceiver): h.OnDragCandidate(e); break;
                        case IDragStartReceiver h when typeof(T) == typeof(IDragStartReceiver): h.OnDragStart(e); break;
                        case IDragMoveReceiver h when typeof(T) == typeof(IDragMoveReceiver): h.OnDragMove(e); break;
                        case IDragEndReceiver h when typeof(T) == typeof(IDragEndReceiver): h.OnDragEnd(e); break;
                        case IPointerCancelReceiver h when typeof(T) == typeof(IPointerCancelReceiver): h.OnPointerCancel(e); break;
                    }
                }
                catch (Exception ex)
                {
                    Log.Exception(ex);
                }
            }
        }
        finally { ReturnList(list); }
    }

    private List<Component> RentList()
    {
        // Grows the pool when nesting gets deeper than before. A Send at depth 0 uses list 0, and
        // one started inside its handler uses list 1.
        if (depth == lists.Count)
        {
            lists.Add(new List<Component>(8));
        }

        return lists[depth++];
    }

    private void ReturnList(List<Component> list)
    {
        // Emptied so the pool holds no references to components. Lists must come back in reverse
        // order of renting, which the finally blocks of both Send methods ensure.
        list.Clear();
        depth--;
    }

    /// <summary>
    /// Hover variant of Send: enter and exit share one interface, so a flag picks the method. The
    /// object itself is checked just for being alive, and each component for being active and
    /// enabled.
    /// </summary>
    private void Send(Entity target, PointerEvent e, bool exit)
    {
        if (!target.IsAlive)
        {
            return;
        }

        var list = RentList();
        target.GetAll(list);
        try
        {
            for (var i = 0; i < list.Count; i++)
            {
                if (list[i] is not IPointerHoverReceiver h || !list[i].ActiveAndEnabled)
                {
                    continue;
                }

                try
                {
                    if (exit)
                    {
                        h.OnPointerExit(e);
                    }
                    else
                    {
                        h.OnPointerEnter(e);
                    }
                }
                catch (Exception ex)
                {
                    Log.Exception(ex);
                }
            }
        }
        finally { ReturnList(list); }
    }
}
