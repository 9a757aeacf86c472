// BraskPsdUi: the look pad's drag: which pointer holds it, its moves, release and cancel.
using Engine;
using Engine.Ui;

public partial class BraskPsdUi
{
    private int lookPointer = PointerEvent.NoPointer;
    private Vec2 lookLastPos;
    private bool lookHasPos;

    public int LookPointer => lookPointer;

    public bool BeginLook(PointerEvent e)
    {
        if (lookPointer != PointerEvent.NoPointer || PopupOpen)
        {
            return false;
        }

        lookPointer = e.PointerId;
        lookLastPos = e.Position;
        lookHasPos = true;
        BraskMobileInput.BeginUiBusy();
        return true;
    }

    public void DragLook(PointerEvent e)
    {
        if (e.PointerId == lookPointer && lookPointer != PointerEvent.NoPointer)
        {
            ApplyLook(e.Position);
        }
    }

    public void EndLook(PointerEvent e)
    {
        if (e.PointerId == lookPointer)
        {
            CancelLook();
        }
    }

    /// <summary>Ends the look drag only when this pointer still holds it; another finger's look goes on.</summary>
    public void ReleaseLook(int pointerId)
    {
        if (pointerId == lookPointer)
        {
            CancelLook();
        }
    }

    public void CancelLook()
    {
        if (lookPointer == PointerEvent.NoPointer)
        {
            return;
        }

        lookPointer = PointerEvent.NoPointer;
        lookHasPos = false;
        BraskMobileInput.EndUiBusy();
    }

    /// <summary>Releases a pointer that went away without an end event reaching the pad.</summary>
    public void TickLook()
    {
        if (lookPointer == PointerEvent.NoPointer)
        {
            return;
        }

        if (BraskMobileInput.TryGetPointerPosition(lookPointer, out var position))
        {
            ApplyLook(position);
        }
        else
        {
            CancelLook();
        }
    }

    // Only the movement since the last applied position counts, so the drag event and the poll add it once.
    private void ApplyLook(Vec2 position)
    {
        if (lookHasPos)
        {
            var delta = position - lookLastPos;
            if (delta.LengthSquared > 0.0001f && BraskMobileInput.ViewTakesLook(room))
            {
                BraskMobileInput.AddLook(delta * LookSens);
            }
        }

        lookLastPos = position;
        lookHasPos = true;
    }
}
