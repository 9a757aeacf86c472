/*
 * Lays a small set of existing cells over a longer row of positions, moving and repainting them as
 * the row scrolls. Prepare gathers the cells and listens to the scroll view, so it must run before
 * Refresh, which sets the row's length and the painter. Both scrolling and Refresh end in Layout,
 * which picks the first visible position and gives each cell its index. The pool never grows, so
 * the content needs enough cells to cover the viewport plus a partly scrolled one.
 */
using Engine;
using Engine.Ui;

/// <summary>A horizontal bar that reuses a fixed pool of cells as it scrolls; never fewer than six positions.</summary>
public sealed class BraskPsdSlotList : Component
{
    public const int MinSlots = 6;

    public UiScroll? scroll;
    public RectXform? viewport;
    public RectXform? content;
    public float cellWidth = 81f;
    public float spacing = 12f;

    private readonly List<BraskPsdSlot> pool = new();
    private Action<int, BraskPsdSlot>? paint;
    private Action<int>? click;
    private int shown;
    /// <summary>
    /// Position held by the first pooled cell; -1 matches no position and makes the next Layout
    /// place every active cell again.
    /// </summary>
    private int window = -1;
    private bool listening;
    private bool laying;

    public int Shown => shown;

    public int Window => window;

    public IReadOnlyList<BraskPsdSlot> Pool => pool;

    public void Prepare(Action<int>? clickAction)
    {
        click = clickAction;
        Resolve();
        Collect();
        if (!listening && scroll != null)
        {
            listening = true;
            scroll.ValueChanged.AddListener(_ => Layout(false));
        }
    }

    public void Refresh(int count, Action<int, BraskPsdSlot>? painter)
    {
        paint = painter;
        Resolve();
        var old = shown;
        // The painter is also called for padding positions: with a count of 3 it gets indexes up
        // to 5 and must handle those beyond its items.
        shown = Math.Max(count, MinSlots);
        if (content != null)
        {
            var width = shown > 0 ? (cellWidth * shown) + (spacing * (shown - 1)) : 0f;
            content.SetSizeAlong(RectAxis.Horizontal, width);
            var view = ViewWidth();
            if (scroll != null)
            {
                scroll.Vertical = false;
                scroll.Inertia = true;
                scroll.Movement = ScrollMovement.Elastic;
                // Six default cells take 6 * 81 + 5 * 12 = 546, which fits a view of 546, so there
                // is no scrolling. The extra 1 absorbs rounding.
                var scrollable = width > view + 1f;
                scroll.Horizontal = scrollable;
                if (!scrollable)
                {
                    scroll.Halt();
                }

                var furthest = scrollable ? width - view : 0f;
                var p = content.AnchoredPosition;
                // A row that became shorter may leave the content scrolled past its end. Ten cells
                // take 918, so in a view of 546 x is held between -372 and 0.
                var x = Math.Clamp(p.x, -furthest, 0f);
                if (x != p.x)
                {
                    content.AnchoredPosition = new Vec2(x, p.y);
                }
            }
        }

        if (shown != old)
        {
            // A new length can shift the window limit, so the cells are placed afresh.
            window = -1;
        }

        Layout(true);
    }

    private float ViewWidth()
    {
        // Before layout the rectangle may have no width yet; the viewport's own size is tried
        // next, then the width of six cells.
        if (viewport != null)
        {
            var w = viewport.Rect.width;
            if (w >= 1f)
            {
                return w;
            }

            if (viewport.SizeDelta.x >= 1f)
            {
                return viewport.SizeDelta.x;
            }
        }

        return (cellWidth * MinSlots) + (spacing * (MinSlots - 1));
    }

    private void Resolve()
    {
        scroll ??= Entity.Get<UiScroll>();
        viewport ??= scroll?.Viewport;
        content ??= scroll?.Content;
    }

    private void Collect()
    {
        pool.Clear();
        if (content == null)
        {
            return;
        }

        for (var i = 0; i < content.ChildCount; i++)
        {
            var cell = content.GetChild(i).Entity.Get<BraskPsdSlot>();
            if (cell == null)
            {
                continue;
            }

            pool.Add(cell);
            cell.scroll = scroll;
            var target = cell;
            // The index is read at the moment of the click, because a pooled cell stands for
            // different positions over time.
            BraskPsdUiNav.Listen(cell.button, () => click?.Invoke(target.index));
        }
    }

    private void Layout(bool force)
    {
        // The flag stops a painter that moves the scroll view from starting a second layout inside
        // this one; the finally block releases it even if the painter throws.
        if (laying || content == null || pool.Count == 0)
        {
            return;
        }

        laying = true;
        try
        {
            var x = content.AnchoredPosition.x;
            var offset = x < 0f ? -x : 0f;
            var step = cellWidth + spacing;
            var first = step > 0.01f ? (int)MathF.Floor(offset / step) : 0;
            // With a step of 93 and x at -372 the floor gives 4, but 10 positions and 8 cells cap
            // it at 2, so the cells cover 2 to 9. With more cells than positions it stays 0 and
            // the surplus is hidden.
            first = Math.Max(Math.Min(Math.Max(first, 0), shown - pool.Count), 0);
            var changed = first != window;
            window = first;
            for (var c = 0; c < pool.Count; c++)
            {
                var cell = pool[c];
                var d = first + c;
                var active = d < shown;
                BraskPsdUiNav.SetShown(cell.Entity, active);
                if (!active)
                {
                    continue;
                }

                // Set before painting, so the painter and a click see the same position.
                cell.index = d;
                cell.scroll = scroll;
                if (changed && cell.Xform is RectXform rect)
                {
                    // Places the cell's centre: position 2 lies at 93 * 2 + 40.5 = 226.5.
                    rect.AnchoredPosition = new Vec2((step * d) + (cellWidth * 0.5f), 0f);
                }

                // Scrolling within one step repaints nothing; Refresh forces a repaint, since
                // items may change while the window stays.
                if (changed || force)
                {
                    paint?.Invoke(d, cell);
                }
            }
        }
        finally
        {
            laying = false;
        }
    }
}
