/*
 * Follows one pointer from drag start until its end, its cancel or disabling, and passes its moves
 * to the owning BraskPsdUi. Ensure attaches it to a button. The pointer is kept only if the
 * owner's BeginLook accepts it, so the moves of a refused drag go nowhere.
 */
using Engine;
using Engine.Ui;

/// <summary>Lets a drag that starts on an action button turn the view; the button then sees no click.</summary>
public sealed class BraskPsdDragLook : Component, IDragCandidateReceiver, IDragStartReceiver, IDragMoveReceiver, IDragEndReceiver, IPointerCancelReceiver
{
    public BraskPsdUi? owner;

    private int pointer = PointerEvent.NoPointer;

    public int Pointer => pointer;

    public static void Ensure(UiButton? button, BraskPsdUi? shell)
    {
        if (button == null)
        {
            return;
        }

        // A component already on the button is reused, so a repeated call only replaces its owner.
        var look = button.Entity.Get<BraskPsdDragLook>() ?? button.Entity.Add<BraskPsdDragLook>();
        look.owner = shell;
    }

    public void OnDragCandidate(PointerEvent e)
    {
    }

    public void OnDragStart(PointerEvent e)
    {
        if (pointer != PointerEvent.NoPointer)
        {
            return;
        }

        owner ??= Entity.InParents<BraskPsdUi>();
        if (owner != null && owner.BeginLook(e))
        {
            pointer = e.PointerId;
        }
    }

    public void OnDragMove(PointerEvent e)
    {
        if (pointer != PointerEvent.NoPointer && e.PointerId == pointer)
        {
            owner?.DragLook(e);
        }
    }

    public void OnDragEnd(PointerEvent e)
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

    protected override void OnDisabled() => Release();

    private void Release()
    {
        if (pointer == PointerEvent.NoPointer)
        {
            return;
        }

        var held = pointer;
        // Cleared before the owner is called, so a call back into Release from there finds nothing
        // held and returns at once.
        pointer = PointerEvent.NoPointer;
        owner?.ReleaseLook(held);
    }
}
