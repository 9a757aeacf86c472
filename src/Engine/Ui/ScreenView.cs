using Engine.Gui;
using Engine.Text;

namespace Engine.Ui;

/// <summary>One thing a player would read on the screen: a text, a button or a GUI label, with where it is.</summary>
/// <remarks>Sliders and self-reporting controls are Tab stops too: <see cref="IsButton"/> with their <see cref="Value"/>.</remarks>
/// <remarks>
/// <see cref="Aim"/> is where a pointer takes the control without changing it (a slider's point at its value); the
/// centre of the box otherwise. <see cref="InWorld"/> marks a text placed in the world, not on the screen's own layers;
/// <see cref="Control"/> is the canvas component a Tab stop stands for (a button, toggle, slider or reporting control).
/// </remarks>
/// <remarks>
/// <see cref="Window"/> is the window the item is drawn in: a canvas, a shade over the whole screen and what is drawn
/// after it on its canvas, one immediate-mode hook, or the world. <see cref="Layer"/> orders the windows, the lowest in
/// front. <see cref="Panel"/> is what the item stands in within its window: the nearest element above it with a
/// picture of its own, a group or a canvas, or that lays out more than one element (a grid beside a detail pane);
/// one hook's drawing; or one object of the world. <see cref="OnPanel"/> is a world text's box on its object, in the
/// object's own plane: x along its right, y along its up, so that a board seen at an angle still reads in its rows.
/// </remarks>
public readonly record struct ShownItem(string Text, bool IsButton, bool Interactable, Rect2 ScreenRect, UiButton? Button, UiToggle? Toggle = null, string? Value = null, Vec2? Aim = null, bool InWorld = false, Component? Control = null, int Layer = 0, object? Window = null, object? Panel = null, Rect2? OnPanel = null)
{
    /// <summary>The screen point a pointer goes to for this item: its aim point, else its centre.</summary>
    public Vec2 Target => Aim ?? ScreenRect.Center;
}

/// <summary>
/// What a player would read on the screen, for a host without a window: the visible canvas texts and buttons and the
/// immediate-mode labels and buttons of the last repaint, top to bottom, then left to right.
/// </summary>
public static class ScreenView
{
    /// <summary>The window of every text placed in the world: behind all the screen's own.</summary>
    public static readonly object WorldWindow = new();

    /// <summary>The <see cref="ShownItem.Layer"/> of the world's texts.</summary>
    public const int WorldLayer = int.MaxValue;

    public static List<ShownItem> Collect(World world)
    {
        var items = new List<ShownItem>();
        var screen = new Vec2(world.App.ScreenWidth, world.App.ScreenHeight);
        var screenRect = new Rect2(0, 0, screen.x, screen.y);
        var layer = 0;
        if (world.TryGetService<UiRouter>(out var router))
        {
            var canvases = new List<UiCanvas>();
            foreach (var canvas in router.Canvases)
            {
                if (canvas.IsAlive && canvas.ActiveAndEnabled && UiLayout.RootCanvasOf(canvas.Xform) is not null)
                {
                    canvases.Add(canvas);
                }
            }
            // Front to back; an opaque picture over the whole screen (a loading window) hides the canvases behind it.
            canvases.Sort(static (a, b) => a.DrawOrder != b.DrawOrder ? b.DrawOrder.CompareTo(a.DrawOrder) : -UiRouter.HierarchyCompare(a.Xform, b.Xform));
            foreach (var canvas in canvases)
            {
                var walk = new WalkState(screenRect, router, canvas);
                var first = items.Count;
                Walk((RectXform)canvas.Xform, null, items, walk, screenRect);

                // Each shade drew over what came before it on the canvas: the last window is the one in front.
                for (var i = first; i < items.Count; i++)
                {
                    items[i] = items[i] with { Layer = layer + walk.WindowIndex - items[i].Layer };
                }

                layer += walk.WindowIndex + 1;
                if (walk.Covered)
                {
                    break;
                }
            }
        }
        CollectWorldTexts(world, items, screenRect);
        if (world.TryGetService<OverlaySystem>(out var gui))
        {
            // The immediate-mode pass paints over the canvases, back to front: the hook that painted last is in front.
            var hooks = new List<object>();
            foreach (var call in gui.LastPaint)
            {
                if (call.Kind is not (OverlayCallKind.Label or OverlayCallKind.Button or OverlayCallKind.Box))
                {
                    continue;
                }

                if (call.Colour.a <= 0.001f || ReferenceEquals(call.Style, OverlayStyle.None))
                {
                    continue;
                }

                var text = Clean(call.Text, call.Style?.RichText ?? true);
                if (text.Length == 0 && call.Kind != OverlayCallKind.Button)
                {
                    continue;
                }

                var r = call.ScreenRect;
                var flipped = new Rect2(r.x, screen.y - r.y - r.height, r.width, r.height);
                if (!flipped.Overlaps(screenRect))
                {
                    continue;
                }

                var hook = (object?)call.Owner ?? gui;
                if (hooks.Count == 0 || !ReferenceEquals(hooks[^1], hook))
                {
                    hooks.Remove(hook);
                    hooks.Add(hook);
                }

                items.Add(new ShownItem(text, call.Kind == OverlayCallKind.Button, call.Enabled, flipped, null, Window: hook, Panel: hook));
            }

            for (var i = 0; i < items.Count; i++)
            {
                if (items[i].Window is { } window && hooks.IndexOf(window) is var at and >= 0)
                {
                    items[i] = items[i] with { Layer = -1 - at };
                }
            }
        }
        items.Sort(static (a, b) =>
        {
            float ta = a.ScreenRect.y + a.ScreenRect.height, tb = b.ScreenRect.y + b.ScreenRect.height;
            if (MathF.Abs(ta - tb) >= 1f)
            {
                return tb.CompareTo(ta);
            }

            return a.ScreenRect.x.CompareTo(b.ScreenRect.x);
        });
        return items;
    }

    /// <summary>The farthest a world text is read from.</summary>
    public const float WorldTextRange = 12f;

    /// <summary>
    /// Texts placed in the world that the main camera sees: in front of it, inside its view, within reading range
    /// and with nothing solid between. Each takes the screen box of its text mesh's corners.
    /// </summary>
    private static void CollectWorldTexts(World world, List<ShownItem> items, Rect2 screenRect)
    {
        if (!world.TryGetService<Rendering.RenderState>(out var render) || render.MainCamera is not { } camera || !camera.ActiveAndEnabled)
        {
            return;
        }

        var texts = InSceneOrder(world);
        var eye = camera.Xform.Position;
        world.TryGetService<Physics.PhysicsSpace>(out var space);
        foreach (var text in texts)
        {
            var e = text.Entity;
            if (!text.ActiveAndEnabled || text.Color.a <= 0.001f)
            {
                continue;
            }

            var renderer = e.Get<Rendering.MeshVisual>();
            if (renderer is not null && !renderer.Enabled)
            {
                continue;
            }

            var shown = Clean(text.Text, text.RichText);
            if (shown.Length == 0)
            {
                continue;
            }

            var at = text.Xform.Position;
            var distance = Vec3.Distance(at, eye);
            if (distance > WorldTextRange)
            {
                continue;
            }

            var v = camera.WorldToViewport(at);
            if (v.z <= camera.Near || v.z > camera.Far || v.x < 0f || v.x > 1f || v.y < 0f || v.y > 1f)
            {
                continue;
            }

            if (space is not null && distance > 0.001f && Blocked(space, eye, at, distance, e))
            {
                continue;
            }

            var box = text.LocalBounds;
            var m = text.Xform.LocalToWorld;
            var panel = WorldObject(e);
            var toPanel = panel.Xform.WorldToLocal;
            Vec2 min = new(float.PositiveInfinity, float.PositiveInfinity), max = new(float.NegativeInfinity, float.NegativeInfinity);
            Vec2 low = min, high = max;
            for (var k = 0; k < 8; k++)
            {
                var corner = m.TransformPoint(new Vec3((k & 1) != 0 ? box.Max.x : box.Min.x, (k & 2) != 0 ? box.Max.y : box.Min.y, (k & 4) != 0 ? box.Max.z : box.Min.z));
                var p = camera.WorldToScreen(corner);
                min = Vec2.Min(min, new Vec2(p.x, p.y));
                max = Vec2.Max(max, new Vec2(p.x, p.y));
                var onPanel = toPanel.TransformPoint(corner);
                low = Vec2.Min(low, new Vec2(onPanel.x, onPanel.y));
                high = Vec2.Max(high, new Vec2(onPanel.x, onPanel.y));
            }
            if (Visible(Rect2.FromMinMax(min, max), screenRect, out var r))
            {
                items.Add(new ShownItem(shown, false, true, r, null, InWorld: true, Layer: WorldLayer, Window: WorldWindow, Panel: panel, OnPanel: Rect2.FromMinMax(low, high)));
            }
        }
    }

    // The live world texts of the loaded scenes in the order a walk of them meets them (scene by scene, each tree
    // depth first), each object's first text only. Found from the live ones: a room of thousands of objects (a long
    // run's swords) holds a handful of texts.
    private static List<WorldText> InSceneOrder(World world)
    {
        var found = new List<(int[] Path, WorldText Text)>();
        if (world.TryGetService<LiveWorldTexts>(out var live))
        {
            foreach (var text in live.Texts)
            {
                var e = text.Entity;
                var scene = ReferenceEquals(e.Scene, world.Scenes.Active) ? 0 : ReferenceEquals(e.Scene, world.Scenes.Persistent) ? 1 : -1;
                if (scene >= 0 && ReferenceEquals(e.Get<WorldText>(), text))
                {
                    found.Add((TreePath(e, scene), text));
                }
            }
        }

        found.Sort(static (a, b) => a.Path.AsSpan().SequenceCompareTo(b.Path));
        return found.ConvertAll(f => f.Text);
    }

    // The scene's place, then each object's place among its siblings from the root down.
    private static int[] TreePath(Entity e, int scene)
    {
        var depth = 1;
        for (var x = e.Xform; x != null; x = x.Parent)
        {
            depth++;
        }

        var path = new int[depth];
        path[0] = scene;
        for (var x = e.Xform; x != null; x = x.Parent)
        {
            path[--depth] = x.Parent is { } parent ? parent.children.IndexOf(x) : x.Entity.Scene.roots.IndexOf(x.Entity);
        }

        return path;
    }

    // A board, a calendar, a shelf slot: the object under the scene's root that holds the text.
    private static Entity WorldObject(Entity text)
    {
        var x = text.Xform;
        while (x.Parent is { Parent: not null } parent)
        {
            x = parent;
        }

        return x.Entity;
    }

    // What an element stands in: the nearest element above it that draws a box of its own, groups its children, lays
    // out more than one element or is a canvas.
    private static Entity? PanelOf(Xform? above)
    {
        for (var x = above; x != null; x = x.Parent)
        {
            var e = x.Entity;
            if (e.Get<UiCanvas>() is not null || e.Get<UiGroup>() is not null || e.Get<UiGraphic>() is UiImage or UiRawImage || x.ChildCount > 1)
            {
                return e;
            }
        }

        return null;
    }

    // A solid hull nearer than the text and not part of it hides the text.
    private static bool Blocked(Physics.PhysicsSpace space, Vec3 eye, Vec3 at, float distance, Entity text)
    {
        var direction = (at - eye) / distance;
        if (!space.RayNearest(eye, direction, out var hit, distance, -1, Physics.TriggerUse.Ignore))
        {
            return false;
        }

        if (hit.Distance >= distance - 0.02f)
        {
            return false;
        }

        return !hit.Hull.Entity.IsUnder(text) && !text.IsUnder(hit.Hull.Entity);
    }

    /// <summary>
    /// The screen as lines: texts as they read, buttons in brackets, toggles as "[x] label" or "[ ] label", sliders and
    /// self-reporting controls as "[caption: value]" ("(off)" when they cannot be used).
    /// </summary>
    public static List<string> Describe(World world)
    {
        var lines = new List<string>();
        foreach (var item in Collect(world))
        {
            lines.Add(Format(item));
        }

        return lines;
    }

    public static string Format(ShownItem item)
    {
        if (!item.IsButton)
        {
            return item.Text;
        }

        var off = item.Interactable ? string.Empty : " (off)";
        if (item.Toggle is { } t)
        {
            return (t.IsOn ? "[x] " : "[ ] ") + item.Text + off;
        }

        if (item.Value is { Length: > 0 } value)
        {
            return "[" + item.Text + ": " + value + "]" + off;
        }

        return "[" + item.Text + "]" + off;
    }

    /// <summary>The centre on screen of the visible button or toggle whose label is <paramref name="label"/> (ignoring case), if any.</summary>
    /// <remarks>
    /// Of two buttons with one label (a popup over another), the first whose centre a touch would reach wins: one
    /// under a shade that takes the touch is passed over while another can be reached.
    /// </remarks>
    public static Vec2? FindButton(World world, string label)
    {
        Vec2? first = null;
        var router = world.TryGetService<UiRouter>(out var found) ? found : null;
        foreach (var item in Collect(world))
        {
            if (!item.IsButton || !string.Equals(item.Text, label.Trim(), StringComparison.OrdinalIgnoreCase))
            {
                continue;
            }

            var centre = item.ScreenRect.Center;
            var control = (Component?)item.Button ?? item.Toggle;
            if (router == null || control == null || Reaches(router.HitTest(centre), control))
            {
                return centre;
            }

            first ??= centre;
        }

        return first;
    }

    /// <summary>
    /// Whether a press at the Tab stop's <see cref="ShownItem.Target"/> reaches its canvas control: false when a window
    /// or shade over it takes the press. Immediate-mode buttons and texts count as reached.
    /// </summary>
    public static bool Reachable(World world, ShownItem item)
    {
        if (item.Control is not { } control || !world.TryGetService<UiRouter>(out var router))
        {
            return true;
        }

        var hit = router.HitTest(item.Target);
        if (Reaches(hit, control))
        {
            return true;
        }

        // A press that lands on a picture drawn behind the control (its own window's shade behind a bar that takes no
        // press) is not a window over it; one on another canvas, or drawn after it on its canvas, is.
        var own = TopCanvas(control.Xform);
        return own != null && ReferenceEquals(TopCanvas(hit!.Xform), own) && UiRouter.HierarchyCompare(hit.Xform, control.Xform) < 0;
    }

    private static Xform? TopCanvas(Xform x)
    {
        Xform? top = null;
        for (var at = (Xform?)x; at != null; at = at.Parent)
        {
            if (at.Entity.Get<UiCanvas>() is not null)
            {
                top = at;
            }
        }

        return top;
    }

    private static bool Reaches(UiGraphic? hit, Component control) =>
        hit == null || hit.Xform.IsChildOf(control.Xform);

    private sealed class WalkState
    {
        public readonly Rect2 Screen;
        public readonly UiRouter Router;
        public bool Covered;

        /// <summary>The window being walked: the canvas, then each shade over the whole screen that takes presses.</summary>
        public object Window;

        /// <summary>How many shades the walk has passed on this canvas.</summary>
        public int WindowIndex;

        /// <summary>Whether the canvas takes pointer presses at all.</summary>
        public readonly bool TakesPresses;

        public WalkState(Rect2 screen, UiRouter router, UiCanvas canvas)
        {
            Screen = screen;
            Router = router;
            Window = canvas;
            TakesPresses = canvas.Entity.Get<UiHitTester>() is { Enabled: true };
        }

        // Layer holds the window's index until the canvas is walked.
        public ShownItem In(ShownItem item, Xform? above) => item with { Layer = WindowIndex, Window = Window, Panel = PanelOf(above) };
    }

    // Clip is the part of the screen this element can show in: the screen, cut down by every scroll viewport above.
    private static void Walk(RectXform x, UiButtonLabel? inButton, List<ShownItem> items, WalkState walk, Rect2 clip)
    {
        var screenRect = walk.Screen;
        var e = x.Entity;
        if (!e.Active)
        {
            return;
        }

        if (UiGroup.AlphaOver(e) <= 0.001f)
        {
            return;
        }

        // A control inside another (the answers inside a tappable dialogue box) is a control of its own: its texts
        // label it, not the outer one.
        var label = inButton;
        UiControl? control = e.Get<UiButton>();
        control ??= e.Get<UiToggle>();
        control ??= e.Get<UiSlider>();
        if (control is not null && control.ActiveAndEnabled)
        {
            label = new UiButtonLabel(control);
        }

        var text = e.Get<UiText>();
        if (text is not null && text.ActiveAndEnabled && text.DisplayColour.a > 0.001f)
        {
            var shown = Clean(string.Join(" / ", text.ShownLines()), false);
            if (shown.Length > 0)
            {
                if (label is not null)
                {
                    label.Parts.Add(shown);
                }
                else if (Visible(Bounds(x), clip, out var r))
                {
                    items.Add(walk.In(new ShownItem(shown, false, true, r, null), x.Parent));
                }
            }
        }

        if (e.Get<UiGraphic>() is { } picture && picture is UiImage or UiRawImage && picture.ActiveAndEnabled && Covers(Bounds(x), screenRect))
        {
            if (!walk.Covered && picture.DisplayColour.a >= 0.99f)
            {
                walk.Covered = true;
            }

            // A shade that takes the presses over the whole screen opens a window in front of what came before it.
            if (walk.TakesPresses && picture.TakesHits && UiGroup.BlocksHitsOver(e))
            {
                walk.Window = e;
                walk.WindowIndex++;
            }
        }

        var inner = clip;
        if (walk.Router.IsScrollViewport(x) && !Visible(Bounds(x), clip, out inner))
        {
            inner = default;
        }

        for (var i = 0; i < x.ChildCount; i++)
        {
            if (x.GetChild(i) is RectXform child)
            {
                Walk(child, label, items, walk, inner);
            }
        }

        if (label is not null && label != inButton)
        {
            if (Visible(Bounds(x), clip, out var r))
            {
                var caption = label.Parts.Count > 0 ? string.Join(" ", label.Parts) : e.Name;
                var slider = label.Control as UiSlider;
                var value = slider is not null ? SliderValue(slider) : null;
                var aim = slider is not null ? SliderPoint(slider) : (Vec2?)null;

                // A control that reports itself says what it shows (a cell's item, a selected answer) in its own words.
                if (e.Get<IScreenReported>() is { } own && own is Component { ActiveAndEnabled: true })
                {
                    caption = own.ScreenCaption is { Length: > 0 } c ? c : caption;
                    value = own.ScreenValue is { Length: > 0 } v ? v : value;
                    aim = own.ScreenAim ?? aim;
                }

                items.Add(walk.In(new ShownItem(caption, true, label.Control.IsInteractableNow, r, label.Control as UiButton, label.Control as UiToggle, value, aim, Control: label.Control), x.Parent));
            }
        }
        else if (inButton is null && e.Get<IScreenReported>() is { } reported && reported is Component { ActiveAndEnabled: true }
            && Visible(Bounds(x), clip, out var at))
        {
            items.Add(walk.In(new ShownItem(reported.ScreenCaption, true, true, at, null, null, reported.ScreenValue ?? string.Empty, reported.ScreenAim, Control: (Component)reported), x.Parent));
        }
    }

    // The point of the track that stands for the slider's value: a press there leaves the value as it is.
    private static Vec2 SliderPoint(UiSlider slider)
    {
        var track = slider.Track ?? (RectXform)slider.Xform;
        var r = track.Rect;
        return track.LocalToScreen.Apply(new Vec2(r.x + (r.width * slider.Fraction), r.y + (r.height * 0.5f)));
    }

    private static string SliderValue(UiSlider slider) =>
        slider.WholeSteps ? slider.Value.ToString("0", System.Globalization.CultureInfo.InvariantCulture)
            : slider.Value.ToString("0.##", System.Globalization.CultureInfo.InvariantCulture);

    private sealed class UiButtonLabel
    {
        public readonly UiControl Control;
        public readonly List<string> Parts = new();
        public UiButtonLabel(UiControl control) => Control = control;
    }

    /// <summary>The part of <paramref name="r"/> inside <paramref name="clip"/>; false when nothing of it shows.</summary>
    private static bool Visible(Rect2 r, Rect2 clip, out Rect2 shown)
    {
        var min = Vec2.Max(r.Min, clip.Min);
        var max = Vec2.Min(r.Max, clip.Max);
        shown = Rect2.FromMinMax(min, Vec2.Max(min, max));
        // A zero-size element (a label laid out by its text alone) still shows when its point lies in the clip.
        return r.width == 0 || r.height == 0 ? clip.Overlaps(r) : max.x > min.x && max.y > min.y;
    }

    private static bool Covers(Rect2 r, Rect2 screen) =>
        r.XMin <= screen.XMin + 0.5f && r.YMin <= screen.YMin + 0.5f && r.XMax >= screen.XMax - 0.5f && r.YMax >= screen.YMax - 0.5f;

    private static Rect2 Bounds(RectXform x)
    {
        var m = x.LocalToScreen;
        var r = x.Rect;
        var p0 = m.Apply(new Vec2(r.x, r.y));
        var p1 = m.Apply(new Vec2(r.x + r.width, r.y + r.height));
        var p2 = m.Apply(new Vec2(r.x, r.y + r.height));
        var p3 = m.Apply(new Vec2(r.x + r.width, r.y));
        return Rect2.FromMinMax(Vec2.Min(Vec2.Min(p0, p1), Vec2.Min(p2, p3)), Vec2.Max(Vec2.Max(p0, p1), Vec2.Max(p2, p3)));
    }

    private static string Clean(string? text, bool rich)
    {
        var s = rich ? RichText.Strip(text) : text ?? string.Empty;
        return s.Replace('\n', ' ').Replace('\r', ' ').Trim();
    }
}
