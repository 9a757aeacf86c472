namespace Engine.Ui;

public enum ScrollMovement
{
    Unrestricted,
    /// <summary>Content may be pulled past its bounds and springs back over about <see cref="UiScroll.Elasticity"/> s.</summary>
    Elastic,
    Clamped,
}

/// <summary>
/// A scroll view: drags move <see cref="Content"/> inside <see cref="Viewport"/> along the enabled axes, with inertia
/// and elastic return on the unscaled clock (the frame's presentation step). Children can forward their drags here.
/// The viewport clips pointer hits on what lies inside it.
/// </summary>
public sealed class UiScroll : Component, IDragCandidateReceiver, IDragStartReceiver, IDragMoveReceiver, IDragEndReceiver, IPointerCancelReceiver
{
    private bool dragging;
    private Vec2 pointerStart;
    private Vec2 contentStart;
    private Vec2 lastPosition;
    private bool hasLast;

    public RectXform? Content { get; set; }
    /// <summary>The visible area; this object's rect when not set.</summary>
    public RectXform? Viewport { get; set; }
    public bool Horizontal { get; set; } = true;
    public bool Vertical { get; set; } = true;
    public ScrollMovement Movement { get; set; } = ScrollMovement.Elastic;
    public float Elasticity { get; set; } = 0.1f;
    public bool Inertia { get; set; } = true;
    /// <summary>The share of velocity left after one second.</summary>
    public float VelocityKept { get; set; } = 0.135f;
    public Vec2 Velocity { get; set; }
    private UiSignal<Vec2>? valueChanged;

    /// <summary>Raised in the motion step when the content moved; an object copy gets its own (template listeners only).</summary>
    public UiSignal<Vec2> ValueChanged
    {
        get
        {
            if (valueChanged is null || !ReferenceEquals(valueChanged.Owner, this))
            {
                valueChanged = valueChanged?.CloneFor(this) ?? new UiSignal<Vec2>(this);
            }

            return valueChanged;
        }
    }

    public bool IsDragging => dragging;

    internal RectXform ViewRect => Viewport is { } v && v.Entity.IsAlive ? v : Xform as RectXform ?? Entity.MakeRect();

    public void Halt() => Velocity = default;

    /// <summary>0..1 per axis: 0 shows the left or bottom end of the content, 1 the right or top; 0 when it fits.</summary>
    public Vec2 ScrollFraction
    {
        get
        {
            if (!GetBounds(out var cMin, out var cMax, out var vMin, out var vMax))
            {
                return default;
            }

            return new Vec2(Normalised(cMin.x, cMax.x, vMin.x, vMax.x), Normalised(cMin.y, cMax.y, vMin.y, vMax.y));
        }
        set
        {
            if (Content is null || !GetBounds(out var cMin, out var cMax, out var vMin, out var vMax))
            {
                return;
            }

            var move = default(Vec2);
            var freeX = (cMax.x - cMin.x) - (vMax.x - vMin.x);
            var freeY = (cMax.y - cMin.y) - (vMax.y - vMin.y);
            if (freeX > 0)
            {
                move.x = (vMin.x - value.x * freeX) - cMin.x;
            }

            if (freeY > 0)
            {
                move.y = (vMin.y - value.y * freeY) - cMin.y;
            }

            Content.AnchoredPosition += move;
        }
    }

    private static float Normalised(float cMin, float cMax, float vMin, float vMax)
    {
        var free = (cMax - cMin) - (vMax - vMin);
        return free <= 0 ? 0f : (vMin - cMin) / free;
    }

    protected internal override void OnCreated() => Entity.MakeRect();
    protected internal override void OnEnabled() => World.Service<UiRouter>().Add(this);

    protected internal override void OnDisabled()
    {
        dragging = false;
        Velocity = default;
        hasLast = false;
        World.Service<UiRouter>().Remove(this);
    }

    private static bool Accepts(PointerEvent e) => !e.IsMouse || e.PointerId == PointerEvent.LeftButton;

    public void OnDragCandidate(PointerEvent e)
    {
        if (Accepts(e))
        {
            Velocity = default;
        }
    }

    public void OnDragStart(PointerEvent e)
    {
        if (!Accepts(e) || !ActiveAndEnabled || Content is null)
        {
            return;
        }
        // Measured from the press, so the content keeps up with the finger through the drag threshold.
        if (!ScreenToContentParent(e.PressPosition, e, out pointerStart))
        {
            return;
        }

        contentStart = Content.AnchoredPosition;
        dragging = true;
        Velocity = default;
    }

    public void OnDragMove(PointerEvent e)
    {
        if (!dragging || !Accepts(e) || Content is null || !Content.Entity.IsAlive)
        {
            return;
        }

        if (!ScreenToContentParent(e.Position, e, out var local))
        {
            return;
        }

        var offset = local - pointerStart;
        var target = contentStart;
        if (Horizontal)
        {
            target.x += offset.x;
        }

        if (Vertical)
        {
            target.y += offset.y;
        }

        var move = target - Content.AnchoredPosition;
        var fix = Correction(move);
        if (Movement == ScrollMovement.Clamped)
        {
            move += fix;
        }
        else if (Movement == ScrollMovement.Elastic && GetBounds(out _, out _, out var vMin, out var vMax))
        {
            // Past the bounds the content follows the finger ever less, never more than a view's size.
            move.x += fix.x + Damped(-fix.x, vMax.x - vMin.x);
            move.y += fix.y + Damped(-fix.y, vMax.y - vMin.y);
        }
        Content.AnchoredPosition += move;
    }

    public void OnDragEnd(PointerEvent e)
    {
        if (Accepts(e))
        {
            dragging = false;
        }
    }

    /// <summary>A canceled touch ends the drag in place of end-drag, so inertia and elastic return take over.</summary>
    public void OnPointerCancel(PointerEvent e)
    {
        if (Accepts(e))
        {
            dragging = false;
        }
    }

    private static float Damped(float over, float view)
    {
        if (over == 0 || view <= 0)
        {
            return over == 0 ? 0 : over;
        }

        return over * view / (MathF.Abs(over) + view);
    }

    /// <summary>Step 6: inertia, elastic return and the value-changed event.</summary>
    internal void Advance(float dt)
    {
        if (Content is null || !Content.Entity.IsAlive)
        {
            return;
        }

        var pos = Content.AnchoredPosition;
        if (!dragging && dt > 0)
        {
            var fix = Correction(default);
            var v = Velocity;
            Vec2 move = default;
            for (var axis = 0; axis < 2; axis++)
            {
                var on = axis == 0 ? Horizontal : Vertical;
                var f = axis == 0 ? fix.x : fix.y;
                var vel = axis == 0 ? v.x : v.y;
                float m = 0;
                if (!on)
                {
                    vel = 0;
                }
                else if (Movement == ScrollMovement.Elastic && f != 0)
                {
                    var k = 1f - MathF.Exp(-5f * dt / MathF.Max(Elasticity, 1e-3f));
                    m = MathF.Abs(f) < 0.01f ? f : f * k;
                    vel = 0;
                }
                else if (Inertia)
                {
                    vel *= MathF.Pow(VelocityKept, dt);
                    if (MathF.Abs(vel) < 1f)
                    {
                        vel = 0;
                    }

                    m = vel * dt;
                }
                else
                {
                    vel = 0;
                }

                if (axis == 0) { move.x = m; v.x = vel; } else { move.y = m; v.y = vel; }
            }
            if (move != default)
            {
                Content.AnchoredPosition += move;
            }

            if (Movement == ScrollMovement.Clamped)
            {
                var clamp = Correction(default);
                if (clamp.x != 0)
                {
                    v.x = 0;
                }

                if (clamp.y != 0)
                {
                    v.y = 0;
                }

                if (clamp != default)
                {
                    Content.AnchoredPosition += clamp;
                }
            }
            Velocity = v;
        }
        else if (dragging && Inertia && dt > 0 && hasLast)
        {
            var measured = (pos - lastPosition) / dt;
            Velocity = Vec2.Lerp(Velocity, measured, dt * 10f);
        }

        var now = Content.AnchoredPosition;
        if (hasLast && now != lastPosition)
        {
            ValueChanged.Invoke(ScrollFraction);
        }

        lastPosition = now;
        hasLast = true;
    }

    /// <summary>The move that would bring the content (displaced by <paramref name="delta"/>) back within bounds.</summary>
    private Vec2 Correction(Vec2 delta)
    {
        if (Movement == ScrollMovement.Unrestricted || !GetBounds(out var cMin, out var cMax, out var vMin, out var vMax))
        {
            return default;
        }

        cMin += delta;
        cMax += delta;
        var fix = new Vec2(Axis(cMin.x, cMax.x, vMin.x, vMax.x, 0f), Axis(cMin.y, cMax.y, vMin.y, vMax.y, 1f));
        if (!Horizontal)
        {
            fix.x = 0;
        }

        if (!Vertical)
        {
            fix.y = 0;
        }

        return fix;
    }

    // Content smaller than the view keeps its start edge (left, top) at the view's; larger content may not leave a gap.
    private static float Axis(float cMin, float cMax, float vMin, float vMax, float alignToEnd)
    {
        if (cMax - cMin <= vMax - vMin)
        {
            return alignToEnd > 0 ? vMax - cMax : vMin - cMin;
        }

        if (cMin > vMin)
        {
            return vMin - cMin;
        }

        if (cMax < vMax)
        {
            return vMax - cMax;
        }

        return 0;
    }

    /// <summary>Content and view rects in the space of the content's parent.</summary>
    private bool GetBounds(out Vec2 cMin, out Vec2 cMax, out Vec2 vMin, out Vec2 vMax)
    {
        cMin = cMax = vMin = vMax = default;
        if (Content is null || !Content.Entity.IsAlive)
        {
            return false;
        }

        var local = UiLayout.LocalAffine(Content, Content.PivotPosition);
        Bound(local, Content.Rect, out cMin, out cMax);
        var view = ViewRect;
        Affine2 viewToParent;
        if (ReferenceEquals(Content.Parent, view))
        {
            viewToParent = Affine2.Identity;
        }
        else
        {
            var parentScreen = Content.Parent is RectXform p ? p.LocalToScreen : Affine2.Identity;
            if (!parentScreen.TryInverse(out var inv))
            {
                return false;
            }

            viewToParent = inv * view.LocalToScreen;
        }
        Bound(viewToParent, view.Rect, out vMin, out vMax);
        return true;
    }

    private static void Bound(in Affine2 m, Rect2 r, out Vec2 min, out Vec2 max)
    {
        var p0 = m.Apply(new Vec2(r.x, r.y));
        var p1 = m.Apply(new Vec2(r.x + r.width, r.y));
        var p2 = m.Apply(new Vec2(r.x, r.y + r.height));
        var p3 = m.Apply(new Vec2(r.x + r.width, r.y + r.height));
        min = Vec2.Min(Vec2.Min(p0, p1), Vec2.Min(p2, p3));
        max = Vec2.Max(Vec2.Max(p0, p1), Vec2.Max(p2, p3));
    }

    private bool ScreenToContentParent(Vec2 screen, PointerEvent e, out Vec2 local)
    {
        local = default;
        return Content?.Parent is RectXform parent && parent.ScreenToLocal(screen, e.PressCamera, out local);
    }
}
