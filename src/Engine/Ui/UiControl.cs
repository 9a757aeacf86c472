namespace Engine.Ui;

public enum TintMode { None, Colours }

/// <summary>The tint colours of a control's states.</summary>
public struct TintColours
{
    public Rgba Normal, Highlighted, Pressed, Selected, Disabled;
    public float Multiplier;

    public static TintColours Default => new()
    {
        Normal = Rgba.White,
        Highlighted = new Rgba(0.9607843f, 0.9607843f, 0.9607843f, 1f),
        Pressed = new Rgba(0.7843137f, 0.7843137f, 0.7843137f, 1f),
        Selected = new Rgba(0.9607843f, 0.9607843f, 0.9607843f, 1f),
        Disabled = new Rgba(0.7843137f, 0.7843137f, 0.7843137f, 0.5019608f),
        Multiplier = 1f,
    };
}

/// <summary>
/// Base of buttons, toggles and sliders: interactable flag, colour tint of a target graphic, and pointer state.
/// A group above that is not interactable makes the control ignore presses and clicks; it still blocks hits.
/// </summary>
public abstract class UiControl : Component, IPointerPressReceiver, IPointerReleaseReceiver, IPointerCancelReceiver, IPointerHoverReceiver
{
    private UiGraphic? target;
    private int hovering;
    private bool pressed;

    public bool Interactable { get; set; } = true;
    public TintMode Tinting { get; set; } = TintMode.Colours;
    public TintColours Colours { get; set; } = TintColours.Default;
    /// <summary>The world's selected control is the one pressed last; Enter submits it.</summary>
    public bool IsSelected => IsAlive && ReferenceEquals(World.Service<UiRouter>().Selected, this);

    /// <summary>The graphic the tint applies to; the graphic on this object when not set.</summary>
    public UiGraphic? TintTarget
    {
        get => target;
        set
        {
            if (target is not null && ReferenceEquals(target.tintSource, this))
            {
                target.tintSource = null;
            }

            target = value;
            if (value is not null)
            {
                value.tintSource = this;
            }
        }
    }

    /// <summary>Interactable itself and under no group that turns interaction off.</summary>
    public bool IsInteractableNow => Interactable && IsAlive && UiGroup.InteractableOver(Entity);

    public bool IsPressed => pressed;
    public bool IsHovered => hovering > 0;

    public Rgba CurrentTint
    {
        get
        {
            if (Tinting != TintMode.Colours)
            {
                return Rgba.White;
            }

            var c = Colours;
            var tint = !IsInteractableNow ? c.Disabled
                : pressed ? c.Pressed
                : hovering > 0 ? c.Highlighted
                : IsSelected ? c.Selected
                : c.Normal;
            return tint * c.Multiplier;
        }
    }

    protected internal override void OnCreated()
    {
        Entity.MakeRect();
        pressed = false; // a copy of a held control starts released
        hovering = 0;
        if (target is null && Entity.Get<UiGraphic>() is { } g)
        {
            TintTarget = g;
        }
    }

    protected internal override void OnDisabled()
    {
        pressed = false;
        hovering = 0;
    }

    // Object copies share the original's event objects; the first use on the copy gives it its own.
    internal UiSignal Own(ref UiSignal? signal)
    {
        if (signal is null || !ReferenceEquals(signal.Owner, this))
        {
            signal = signal?.CloneFor(this) ?? new UiSignal(this);
        }

        return signal;
    }

    internal UiSignal<T> Own<T>(ref UiSignal<T>? signal)
    {
        if (signal is null || !ReferenceEquals(signal.Owner, this))
        {
            signal = signal?.CloneFor(this) ?? new UiSignal<T>(this);
        }

        return signal;
    }

    /// <summary>Touches and the left mouse button work controls; the other buttons do not.</summary>
    protected static bool IsPrimary(PointerEvent e) => !e.IsMouse || e.PointerId == PointerEvent.LeftButton;

    public virtual void OnPointerPress(PointerEvent e)
    {
        if (!IsInteractableNow || !IsPrimary(e))
        {
            return;
        }

        pressed = true;
        World.Service<UiRouter>().Selected = this;
    }

    public virtual void OnPointerRelease(PointerEvent e) => pressed = false;

    /// <summary>A canceled touch lets go as a release would, without the click.</summary>
    public virtual void OnPointerCancel(PointerEvent e) => pressed = false;

    /// <summary>The submit key on the selected control (a button clicks, a toggle flips).</summary>
    internal virtual void Submit()
    {
    }

    public void OnPointerEnter(PointerEvent e) => hovering++;

    public void OnPointerExit(PointerEvent e) => hovering = System.Math.Max(0, hovering - 1);
}

/// <summary>A push button: a click raises <see cref="Clicked"/> while interactable.</summary>
public sealed class UiButton : UiControl, IPointerClickReceiver
{
    private UiSignal? clicked;

    public UiSignal Clicked => Own(ref clicked);

    public void OnPointerClick(PointerEvent e)
    {
        if (!IsInteractableNow || !IsPrimary(e))
        {
            return;
        }

        Clicked.Invoke();
    }

    internal override void Submit() => Press();

    /// <summary>Raises the click as a pointer would (keyboard and scripted activation).</summary>
    public void Press()
    {
        if (ActiveAndEnabled && IsInteractableNow)
        {
            Clicked.Invoke();
        }
    }
}

/// <summary>An on/off switch; a click flips it. The graphic, when set, is shown only while on.</summary>
public sealed class UiToggle : UiControl, IPointerClickReceiver
{
    private bool isOn = true;

    private UiSignal<bool>? valueChanged;

    private UiGraphic? graphic;

    public UiSignal<bool> ValueChanged => Own(ref valueChanged);

    /// <summary>The check mark: enabled exactly while the toggle is on.</summary>
    public UiGraphic? Graphic
    {
        get => graphic;
        set
        {
            graphic = value;
            if (value is not null && value.IsAlive)
            {
                value.Enabled = isOn;
            }
        }
    }

    public bool IsOn
    {
        get => isOn;
        set
        {
            if (isOn == value)
            {
                return;
            }

            SetWithoutNotify(value);
            ValueChanged.Invoke(value);
        }
    }

    public void SetWithoutNotify(bool value)
    {
        isOn = value;
        if (graphic is not null && graphic.IsAlive)
        {
            graphic.Enabled = value;
        }
    }

    public void OnPointerClick(PointerEvent e)
    {
        if (!IsInteractableNow || !IsPrimary(e))
        {
            return;
        }

        IsOn = !IsOn;
    }

    internal override void Submit()
    {
        if (ActiveAndEnabled && IsInteractableNow)
        {
            IsOn = !IsOn;
        }
    }
}

/// <summary>
/// A horizontal slider: pressing or dragging sets the value from the pointer's x across the rect
/// (of <see cref="Track"/> when set).
/// </summary>
public sealed class UiSlider : UiControl, IDragCandidateReceiver, IDragStartReceiver, IDragMoveReceiver
{
    private float value;
    private float min;
    private float max = 1f;

    private UiSignal<float>? valueChanged;

    public UiSignal<float> ValueChanged => Own(ref valueChanged);
    public RectXform? Track { get; set; }
    /// <summary>Stretched from the left of its parent to the value (anchor max x = normalised value).</summary>
    public RectXform? FillRect { get; set; }
    public bool WholeSteps { get; set; }

    /// <summary>Changing the range clamps the value without notifying, so binding a range never writes a setting back.</summary>
    public float Minimum { get => min; set { min = value; Set(this.value, false); } }
    public float Maximum { get => max; set { max = value; Set(this.value, false); } }

    public float Value
    {
        get => value;
        set => Set(value, true);
    }

    public float Fraction
    {
        get => max == min ? 0f : Scalar.InverseLerp(min, max, value);
        set => Value = min + (max - min) * Scalar.Clamp01(value);
    }

    public void SetWithoutNotify(float value) => Set(value, false);

    private void Set(float value, bool notify)
    {
        float lo = MathF.Min(min, max), hi = MathF.Max(min, max);
        var v = Scalar.Clamp(value, lo, hi);
        if (WholeSteps)
        {
            v = MathF.Round(v, MidpointRounding.ToEven);
        }

        if (v == this.value) { UpdateFill(); return; }
        this.value = v;
        UpdateFill();
        if (notify)
        {
            ValueChanged.Invoke(v);
        }
    }

    private void UpdateFill()
    {
        if (FillRect is null || !FillRect.Entity.IsAlive)
        {
            return;
        }

        FillRect.AnchorMin = new Vec2(0, FillRect.AnchorMin.y);
        FillRect.AnchorMax = new Vec2(Fraction, FillRect.AnchorMax.y);
    }

    private void FromPointer(PointerEvent e)
    {
        var rect = Track ?? Xform as RectXform;
        if (rect is null || !rect.ScreenToLocal(e.Position, e.PressCamera, out var local))
        {
            return;
        }

        var r = rect.Rect;
        if (r.width <= 0)
        {
            return;
        }

        Fraction = (local.x - r.x) / r.width;
    }

    public override void OnPointerPress(PointerEvent e)
    {
        base.OnPointerPress(e);
        if (IsInteractableNow && IsPrimary(e))
        {
            FromPointer(e);
        }
    }

    public void OnDragCandidate(PointerEvent e) { }

    public void OnDragStart(PointerEvent e) { }

    public void OnDragMove(PointerEvent e)
    {
        if (IsInteractableNow && IsPrimary(e))
        {
            FromPointer(e);
        }
    }
}
