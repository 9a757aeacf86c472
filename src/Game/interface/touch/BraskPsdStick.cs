/*
 * Turns one held pointer into the move vector in BraskMobileInput. A press claims the pointer and
 * marks the UI busy; drag events and the per-frame poll both go through MoveTo, which places the
 * knob and writes the vector. Every way a hold ends leads to Release, which undoes this once per
 * hold.
 */
using System.Globalization;
using Engine;
using Engine.Rendering;
using Engine.Ui;

/// <summary>The page interface's joystick: the finger's offset from the centre, up to the rim, is the move vector.</summary>
public sealed class BraskPsdStick : Component, IPointerPressReceiver, IDragMoveReceiver, IPointerReleaseReceiver, IPointerCancelReceiver, IScreenReported
{
    public RectXform? area;
    public RectXform? knob;
    public float radius = 56f;

    private int pointer = PointerEvent.NoPointer;
    private Camera? pressCamera;

    public int Pointer => pointer;

    public string ScreenCaption => "Stick";

    /// <summary>
    /// MoveAxes reads zero while touch input is inactive, so a held stick can show 0.00, 0.00.
    /// </summary>
    public string ScreenValue => pointer == PointerEvent.NoPointer ? "free"
        : string.Create(CultureInfo.InvariantCulture, $"{BraskMobileInput.MoveAxes.x:0.00}, {BraskMobileInput.MoveAxes.y:0.00}");

    public void OnPointerPress(PointerEvent e)
    {
        if (pointer != PointerEvent.NoPointer)
        {
            return;
        }

        pointer = e.PointerId;
        pressCamera = e.PressCamera;
        BraskMobileInput.BeginUiBusy();
        MoveTo(e.Position);
    }

    public void OnDragMove(PointerEvent e)
    {
        if (pointer != PointerEvent.NoPointer && e.PointerId == pointer)
        {
            MoveTo(e.Position);
        }
    }

    public void OnPointerRelease(PointerEvent e)
    {
        if (e.PointerId == pointer)
        {
            Release();
        }
    }

    public void OnPointerCancel(PointerEvent e)
    {
        if (e.PointerId == pointer)
        {
            Release();
        }
    }

    protected override void OnTick()
    {
        if (pointer == PointerEvent.NoPointer)
        {
            return;
        }

        if (BraskMobileInput.TryGetPointerPosition(pointer, out var position))
        {
            MoveTo(position);
        }
        else
        {
            // The pointer is no longer down, so the hold ends here even if no release event came.
            Release();
        }
    }

    protected override void OnDisabled() => Release();

    private void MoveTo(Vec2 screen)
    {
        var measure = area ?? Xform as RectXform;
        // When the point cannot be mapped, the knob and the last move vector stay as they were.
        if (measure == null || !measure.ScreenToLocal(screen, pressCamera, out var local))
        {
            return;
        }

        var offset = local - measure.Rect.Center;
        // At least 1, so a zero radius cannot divide by zero. With radius 56, an offset of (84, 0)
        // is cut to (56, 0) and gives (1, 0), while (28, 0) gives (0.5, 0).
        var r = MathF.Max(radius, 1f);
        if (offset.Length > r)
        {
            offset = offset.Normalized * r;
        }

        if (knob != null)
        {
            knob.AnchoredPosition = offset;
        }

        BraskMobileInput.SetMove(offset / r);
    }

    private void Release()
    {
        // Without this check, EndUiBusy could take away a busy count that another control began.
        if (pointer == PointerEvent.NoPointer)
        {
            return;
        }

        pointer = PointerEvent.NoPointer;
        pressCamera = null;
        BraskMobileInput.EndUiBusy();
        BraskMobileInput.SetMove(Vec2.Zero);
        if (knob != null)
        {
            knob.AnchoredPosition = Vec2.Zero;
        }
    }
}
