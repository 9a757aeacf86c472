/*
 * Runs a world's GUI hooks several times a frame and turns their immediate-mode calls into input
 * results and a list of paint calls. RunStage gathers the frame's input, then RunPass calls the
 * live hooks in depth order, resetting the drawing state before each. Controls act by the kind of
 * the current event: Button answers pointer events, Record keeps calls only while painting, and
 * the flow methods measure in an arrange pass and hand out placed rects in the pass after it.
 * Buttons and flow items are matched by call order, so a hook should draw the same controls in
 * each pass.
 */
using Engine.Input;
using Engine.Rendering;

namespace Engine.Gui;

/// <summary>
/// The immediate-mode pass of one world (step 9). For every mouse and key event of the frame it runs a layout pass
/// and then the event pass; then a layout pass and one repaint. Input passes visit hooks frontmost (lowest depth)
/// first, layout and repaint passes back to front (highest depth first); ties go by execution order.
/// The repaint's calls are kept as <see cref="LastPaint"/>.
/// </summary>
public sealed class OverlaySystem : IFrameStage
{
    private readonly World world;
    private readonly OverlayEvent currentEvent = new();
    private readonly List<Component> hooks = new();
    /// <summary>
    /// The depth each hook ended its latest pass with, which orders the next pass; a missing entry
    /// counts as 0.
    /// </summary>
    private readonly Dictionary<Component, int> depths = new();
    /// <summary>
    /// Flow areas of each component in the order its hook opens them, kept between passes so an
    /// event or paint pass can read what the arrange pass placed.
    /// </summary>
    private readonly Dictionary<Component, List<FlowArea>> areas = new();
    private readonly List<(OverlayEventKind kind, int button, Key key)> frameEvents = new();
    // Two lists in turn: a repaint records into the one not shown, so the last paint stays readable until the next ends.
    private List<OverlayCall> recording = new();
    private List<OverlayCall> last = new();

    // State of the hook being run.
    private Component? owner;
    private int controlIndex;
    private int areaIndex;
    private readonly List<Rect2> clips = new();
    private readonly List<FlowArea> areaStack = new();
    /// <summary>
    /// The button holding the left press, as its hook's component and its index among that hook's
    /// buttons. It lasts over passes and frames until a left release, and default means none.
    /// </summary>
    private (Component? owner, int index) hot;

    public OverlaySystem(World world)
    {
        this.world = world;
        world.AddStage(FrameStage.ImmediateGui, this);
    }

    /// <summary>The system whose pass is running on this thread, if any.</summary>
    [ThreadStatic] internal static OverlaySystem? Running;

    /// <summary>The calls recorded by the last repaint, in call order.</summary>
    public IReadOnlyList<OverlayCall> LastPaint => last;

    public OverlayTheme Theme { get; set; } = new();

    public Vec2 ScreenSize => new(world.App.ScreenWidth, world.App.ScreenHeight);

    internal OverlayEvent Event => currentEvent;
    internal Mat4 Matrix = Mat4.Identity;
    internal Rgba Colour = Rgba.White;
    internal Rgba ContentColour = Rgba.White;
    internal int Depth;
    internal bool Enabled = true;

    public void RunStage(FrameStage stage)
    {
        if (stage != FrameStage.ImmediateGui)
        {
            return;
        }

        var mouse = MouseInGui();
        CollectEvents();
        // Put back in the finally block, so the thread's earlier value returns even when a pass
        // throws.
        var previous = Running;
        Running = this;
        try
        {
            foreach (var (kind, button, key) in frameEvents)
            {
                // Each event gets its own arrange pass because handling the one before may have
                // changed what the hooks draw, and the event pass reads the rects placed here.
                RunPass(OverlayEventKind.Arrange, mouse, 0, Key.None);
                RunPass(kind, mouse, button, key);
            }
            RunPass(OverlayEventKind.Arrange, mouse, 0, Key.None);
            // After the swap below this list holds the paint before the shown one, so it is
            // emptied only when the next repaint is due.
            recording.Clear();
            RunPass(OverlayEventKind.Paint, mouse, 0, Key.None);
            (last, recording) = (recording, last);
            Prune();
        }
        finally
        {
            Running = previous;
        }
    }

    private readonly List<Component> dead = new();

    // Forgets the depth and layout of components that are gone.
    private void Prune()
    {
        // The scan waits until the entries outnumber the hooks by a margin: with 3 hooks, up to 14
        // entries over both tables are left alone.
        if (depths.Count + areas.Count <= 2 * hooks.Count + 8)
        {
            return;
        }

        dead.Clear();
        foreach (var c in depths.Keys)
        {
            if (!c.IsAlive)
            {
                dead.Add(c);
            }
        }

        foreach (var c in areas.Keys)
        {
            if (!c.IsAlive)
            {
                dead.Add(c);
            }
        }

        // A component found in both tables is listed twice, which does no harm as removing an
        // absent key does nothing.
        foreach (var c in dead) { depths.Remove(c); areas.Remove(c); }
    }

    /// <summary>
    /// Flips y against the screen height: at height 600 an input y of 590 becomes 10. Without an
    /// input hub the result lies just off the top-left corner.
    /// </summary>
    private Vec2 MouseInGui()
    {
        if (!world.TryGetService<InputHub>(out var input))
        {
            return new Vec2(-1, -1);
        }

        var p = input.MousePosition;
        return new Vec2(p.x, world.App.ScreenHeight - p.y);
    }

    /// <summary>
    /// Queues presses before releases, so a click that starts and ends within one frame still
    /// reaches a button in the right order. At most one drag follows, then the keys in ascending
    /// order.
    /// </summary>
    private void CollectEvents()
    {
        frameEvents.Clear();
        if (!world.TryGetService<InputHub>(out var input))
        {
            return;
        }

        for (var b = 0; b < InputHub.MouseButtons; b++)
        {
            if (input.MouseDown(b))
            {
                frameEvents.Add((OverlayEventKind.PointerDown, b, Key.None));
            }
        }

        for (var b = 0; b < InputHub.MouseButtons; b++)
        {
            if (input.MouseUp(b))
            {
                frameEvents.Add((OverlayEventKind.PointerUp, b, Key.None));
            }
        }

        if (input.MouseMoved != default)
        {
            for (var b = 0; b < InputHub.MouseButtons; b++)
            {
                // The lowest held button alone yields the drag; one pressed this frame is passed
                // over, having its down event already.
                if (input.MouseHeld(b) && !input.MouseDown(b)) { frameEvents.Add((OverlayEventKind.PointerDrag, b, Key.None)); break; }
            }
        }

        for (var k = Key.None + 1; (int)k < KeyCount.Value; k++)
        {
            if (input.KeyDown(k))
            {
                frameEvents.Add((OverlayEventKind.KeyDown, 0, k));
            }

            if (input.KeyUp(k))
            {
                frameEvents.Add((OverlayEventKind.KeyUp, 0, k));
            }
        }
    }

    private void RunPass(OverlayEventKind kind, Vec2 mouse, int button, Key key)
    {
        // The kind may turn to Consumed while the hooks run, so the release check at the end needs
        // the one the pass began with.
        var original = kind;
        hooks.Clear();
        // Collected anew for each pass, since a hook in an earlier pass may have added or removed
        // components.
        world.CollectGuiComponents(hooks);
        var frontFirst = kind is not OverlayEventKind.Arrange and not OverlayEventKind.Paint;
        SortByDepth(frontFirst);
        for (var i = 0; i < hooks.Count; i++)
        {
            var c = hooks[i];
            // A hook that ran earlier in this same pass may have destroyed or disabled this one.
            if (!c.IsAlive || !c.ActiveAndEnabled)
            {
                continue;
            }

            // Set again for each hook. Once the event is consumed the hooks behind still run, but
            // they see Consumed and their buttons do nothing.
            currentEvent.Set(kind, mouse, button, kind == OverlayEventKind.PointerDown ? 1 : 0, key);
            owner = c;
            controlIndex = 0;
            areaIndex = 0;
            clips.Clear();
            areaStack.Clear();
            Matrix = Mat4.Identity;
            Colour = Rgba.White;
            ContentColour = Rgba.White;
            Enabled = true;
            // Starts from the depth the hook left last time, so a hook that does not set it keeps
            // its place.
            Depth = depths.TryGetValue(c, out var d) ? d : 0;
            try
            {
                c.OnGuiPass();
            }
            catch (Exception e)
            {
                // A throwing hook is logged and the pass goes on; the depth it had set by then is
                // still stored below.
                Log.Exception(e);
            }
            // Zero is what a missing entry means, so it is not stored. A changed depth takes
            // effect from the next pass, as this one is already sorted.
            if (Depth == 0)
            {
                depths.Remove(c);
            }
            else
            {
                depths[c] = Depth;
            }
            // An input event consumed by a hook stays consumed for the hooks behind it.
            if (currentEvent.Kind == OverlayEventKind.Consumed)
            {
                kind = OverlayEventKind.Consumed;
            }
        }
        // Makes InPass false, so overlay calls made between passes do nothing.
        owner = null;
        // A release ends any press, also one whose control was not drawn again.
        if (original == OverlayEventKind.PointerUp && button == 0)
        {
            hot = default;
        }
    }

    /// <summary>
    /// An insertion sort in place. The strict comparisons leave equal depths in collected order
    /// both ways: depths 0, 5, 0 become 0, 0, 5 front first and 5, 0, 0 back to front.
    /// </summary>
    private void SortByDepth(bool frontFirst)
    {
        for (var i = 1; i < hooks.Count; i++)
        {
            var item = hooks[i];
            var di = DepthOf(item);
            var j = i - 1;
            while (j >= 0 && (frontFirst ? DepthOf(hooks[j]) > di : DepthOf(hooks[j]) < di))
            {
                hooks[j + 1] = hooks[j];
                j--;
            }
            hooks[j + 1] = item;
        }
    }

    private int DepthOf(Component c) => depths.TryGetValue(c, out var d) ? d : 0;

    // ---- drawing and controls ----------------------------------------------------------------

    private Vec2 ClipOffset => clips.Count == 0 ? default : clips[^1].Position;

    /// <summary>
    /// Adds the clip offset first, then the matrix, and takes the bounds of all four corners
    /// because a rotation can make any of them the extreme: a 40 by 20 rect turned 90 degrees gives
    /// one 20 wide and 40 high.
    /// </summary>
    internal Rect2 ToScreen(Rect2 r)
    {
        var o = ClipOffset;
        var p0 = Matrix.TransformPoint(new Vec3(r.x + o.x, r.y + o.y, 0));
        var p1 = Matrix.TransformPoint(new Vec3(r.x + r.width + o.x, r.y + r.height + o.y, 0));
        var p2 = Matrix.TransformPoint(new Vec3(r.x + o.x, r.y + r.height + o.y, 0));
        var p3 = Matrix.TransformPoint(new Vec3(r.x + r.width + o.x, r.y + o.y, 0));
        var min = Vec2.Min(Vec2.Min(p0, p1), Vec2.Min(p2, p3));
        var max = Vec2.Max(Vec2.Max(p0, p1), Vec2.Max(p2, p3));
        return Rect2.FromMinMax(min, max);
    }

    /// <summary>Whether the mouse lies in the rect, through the inverse matrix and inside every open clip group.</summary>
    internal bool MouseIn(Rect2 r)
    {
        // The pointer is taken back into the caller's space instead of the rect out to the screen,
        // so a rotated control is tested by its true shape and not by its bounding box.
        var local = Mat4.Inverse(Matrix).TransformPoint(new Vec3(currentEvent.Pointer.x, currentEvent.Pointer.y, 0));
        var p = new Vec2(local.x, local.y);
        for (var i = 0; i < clips.Count; i++)
        {
            var c = clips[i];
            var offset = i == 0 ? default : clips[i - 1].Position;
            if (!new Rect2(c.x + offset.x, c.y + offset.y, c.width, c.height).Contains(p))
            {
                return false;
            }
        }
        var o = ClipOffset;
        return new Rect2(r.x + o.x, r.y + o.y, r.width, r.height).Contains(p);
    }

    internal void Record(OverlayCallKind kind, Rect2 rect, string? text, OverlayStyle? style, Texture? texture, Rgba fill, bool hover = false, bool pressed = false)
    {
        if (currentEvent.Kind != OverlayEventKind.Paint)
        {
            return;
        }

        recording.Add(new OverlayCall(kind, rect, text, style, texture, fill, Matrix, Colour, ContentColour, Depth, Enabled, hover, pressed, owner)
        {
            ScreenRect = ToScreen(rect),
        });
    }

    internal bool Button(Rect2 rect, string? text, OverlayStyle style)
    {
        // The index is taken before looking at the event, in every kind of pass, so a button has
        // the same id when pressed, released and painted.
        var id = (owner, controlIndex++);
        switch (currentEvent.Kind)
        {
            case OverlayEventKind.PointerDown:
                if (Enabled && currentEvent.Button == 0 && MouseIn(rect))
                {
                    // Consuming the press keeps buttons drawn later in this hook, and hooks behind
                    // it, from taking it too.
                    hot = id;
                    currentEvent.Consume();
                }
                return false;
            case OverlayEventKind.PointerUp:
                // Only the button that took the press can answer its release. Letting go outside
                // the rect ends the press and returns false.
                if (hot == id && currentEvent.Button == 0)
                {
                    hot = default;
                    currentEvent.Consume();
                    return Enabled && MouseIn(rect);
                }
                return false;
            case OverlayEventKind.PointerDrag:
                // The pressed button keeps the drag even when the pointer has left its rect.
                if (hot == id)
                {
                    currentEvent.Consume();
                }

                return false;
            case OverlayEventKind.Paint:
                Record(OverlayCallKind.Button, rect, text, style, null, default, Enabled && MouseIn(rect), hot == id);
                return false;
            default:
                return false;
        }
    }

    internal void BeginClip(Rect2 rect)
    {
        // Recorded before the group is pushed, so its screen rect is worked out in the enclosing
        // group.
        Record(OverlayCallKind.ClipBegin, rect, null, null, null, default);
        var o = ClipOffset;
        // Stored with the enclosing offset added, so the last entry's corner is the whole offset:
        // a clip at (10, 10) inside one at (100, 50) is kept at (110, 60).
        clips.Add(new Rect2(rect.x + o.x, rect.y + o.y, rect.width, rect.height));
    }

    internal void EndClip()
    {
        // An end without a begin is ignored. A group the hook leaves open is dropped when the next
        // hook starts.
        if (clips.Count == 0)
        {
            return;
        }

        clips.RemoveAt(clips.Count - 1);
        Record(OverlayCallKind.ClipEnd, default, null, null, null, default);
    }

    // ---- flowing layout ----------------------------------------------------------------------

    internal enum FlowKind { Control, Space, Flexible }

    /// <summary>
    /// One item of an area. Placed stays empty until Place fills it at the end of the arrange
    /// pass's area.
    /// </summary>
    internal struct FlowEntry
    {
        public FlowKind Kind;
        public float Height;
        public Insets Margin;
        public Rect2 Placed;
    }

    internal sealed class FlowArea
    {
        public Rect2 Area;
        public readonly List<FlowEntry> Entries = new();
        /// <summary>
        /// The next entry to hand out after the arrange pass; BeginArea rewinds it.
        /// </summary>
        public int Cursor;
        public float RunningY;
    }

    internal void BeginArea(Rect2 area)
    {
        if (owner is null)
        {
            return;
        }

        if (!areas.TryGetValue(owner, out var list))
        {
            areas[owner] = list = new List<FlowArea>();
        }

        while (list.Count <= areaIndex)
        {
            list.Add(new FlowArea());
        }

        // Areas are matched to those of the arrange pass by the order in which the hook opens
        // them.
        var a = list[areaIndex++];
        a.Area = area;
        a.Cursor = 0;
        a.RunningY = area.y;
        // Only an arrange pass rebuilds the entries; the other passes reread those it left.
        if (currentEvent.Kind == OverlayEventKind.Arrange)
        {
            a.Entries.Clear();
        }

        areaStack.Add(a);
    }

    internal void EndArea()
    {
        if (areaStack.Count == 0)
        {
            return;
        }

        var a = areaStack[^1];
        areaStack.RemoveAt(areaStack.Count - 1);
        if (currentEvent.Kind == OverlayEventKind.Arrange)
        {
            // Placing has to wait for the end, as the flexible share depends on the whole content.
            // An area that is never ended is never placed.
            Place(a);
        }
    }

    /// <summary>Top to bottom; flexible spaces share what the fixed items leave; margins between controls (the larger of the two).</summary>
    private static void Place(FlowArea a)
    {
        // The first loop sums the fixed heights and gaps, the second assigns positions. In an area
        // 100 high from y 0, two controls of height 20 with margins of 4 and a flexible space
        // between them total 44; the space gets 56, and the controls land at 0 and 80.
        float total = 0;
        var flexible = 0;
        var previousControl = -1;
        for (var i = 0; i < a.Entries.Count; i++)
        {
            var e = a.Entries[i];
            if (e.Kind == FlowKind.Flexible) { flexible++; continue; }
            if (e.Kind == FlowKind.Control && previousControl >= 0)
            {
                // The earlier control is remembered across spaces, so two controls with a space
                // between them still get one margin gap. The top margin of the first and the
                // bottom margin of the last are not used.
                total += MathF.Max(a.Entries[previousControl].Margin.Bottom, e.Margin.Top);
            }

            if (e.Kind == FlowKind.Control)
            {
                previousControl = i;
            }

            total += e.Height;
        }
        // Clamped at zero, so in an overfull area flexible spaces collapse and the items run past
        // its bottom edge.
        var share = flexible == 0 ? 0 : MathF.Max(0, a.Area.height - total) / flexible;
        var y = a.Area.y;
        previousControl = -1;
        for (var i = 0; i < a.Entries.Count; i++)
        {
            var e = a.Entries[i];
            var h = e.Kind == FlowKind.Flexible ? share : e.Height;
            if (e.Kind == FlowKind.Control)
            {
                if (previousControl >= 0)
                {
                    y += MathF.Max(a.Entries[previousControl].Margin.Bottom, e.Margin.Top);
                }

                previousControl = i;
            }
            e.Placed = new Rect2(a.Area.x, y, a.Area.width, h);
            // Entries are structs, so the changed copy has to be written back.
            a.Entries[i] = e;
            y += h;
        }
    }

    /// <summary>The rect of the next flowing item: recorded in the layout pass, placed in the passes after it.</summary>
    internal Rect2 NextFlow(FlowKind kind, float height, Insets margin)
    {
        // Outside an area an item gets the full screen width at the top-left corner, and nothing
        // is remembered.
        if (areaStack.Count == 0)
        {
            var s = ScreenSize;
            return new Rect2(0, 0, s.x, height);
        }
        var a = areaStack[^1];
        if (currentEvent.Kind == OverlayEventKind.Arrange)
        {
            a.Entries.Add(new FlowEntry { Kind = kind, Height = height, Margin = margin });
            // The y is provisional, being the area's top for each item; the real one is known only
            // once the area ends.
            return new Rect2(a.Area.x, a.RunningY, a.Area.width, height);
        }
        // An entry is matched by position and kind alone. Its height is the one measured in the
        // arrange pass, and the height passed now is ignored.
        if (a.Cursor < a.Entries.Count && a.Entries[a.Cursor].Kind == kind)
        {
            return a.Entries[a.Cursor++].Placed;
        }
        // The hook drew something other than in its layout pass: place it after what came before.
        a.Cursor++;
        var r = new Rect2(a.Area.x, a.RunningY, a.Area.width, height);
        a.RunningY += height;
        return r;
    }

    internal float FlowWidth => areaStack.Count == 0 ? ScreenSize.x : areaStack[^1].Area.width;

    /// <summary>
    /// Needs both: Running is set for the whole stage, the owner only while hooks are being run.
    /// </summary>
    internal bool InPass => Running == this && owner is not null;
}
