/*
 * Keeps no pointer of its own: pointer events, the per-frame tick and disabling go straight to the
 * bound BraskPsdUi, and without an owner they do nothing.
 */
using Engine;
using Engine.Ui;

/// <summary>The look pad: hands its pointer to the page interface's look drag.</summary>
public sealed class BraskPsdLook : Component, IPointerPressReceiver, IDragMoveReceiver, IPointerReleaseReceiver, IPointerCancelReceiver, IScreenReported
{
    public BraskPsdUi? owner;

    public string ScreenCaption => "Look pad";

    public string ScreenValue => owner != null && owner.LookPointer != PointerEvent.NoPointer ? "dragging" : "free";

    public void Bind(BraskPsdUi shell) => owner = shell;

    public void OnPointerPress(PointerEvent e) => owner?.BeginLook(e);

    public void OnDragMove(PointerEvent e) => owner?.DragLook(e);

    public void OnPointerRelease(PointerEvent e) => owner?.EndLook(e);

    /// <summary>
    /// A cancel passes on only the pointer id, while a release hands over the whole event.
    /// </summary>
    public void OnPointerCancel(PointerEvent e) => owner?.ReleaseLook(e.PointerId);

    protected override void OnTick() => owner?.TickLook();

    protected override void OnDisabled() => owner?.CancelLook();
}
