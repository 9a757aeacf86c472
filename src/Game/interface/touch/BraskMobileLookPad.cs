using Engine;
using Engine.Ui;

/// <summary>Forwards the look pad's pointer events and per-frame poll to the control canvas.</summary>
public sealed class BraskMobileLookPad : Component, IPointerPressReceiver, IDragMoveReceiver, IPointerReleaseReceiver, IPointerCancelReceiver
{
    public BraskMobileControls? owner;

    public void Bind(BraskMobileControls controls) => owner = controls;

    public void OnPointerPress(PointerEvent e) => owner?.BeginLook(e);

    public void OnDragMove(PointerEvent e) => owner?.DragLook(e);

    public void OnPointerRelease(PointerEvent e) => owner?.EndLook(e);

    // Like a release, a cancel ends only its own pointer's drag: another finger's cancel leaves the look going on.
    public void OnPointerCancel(PointerEvent e) => owner?.EndLook(e);

    protected override void OnTick() => owner?.TickLook();

    protected override void OnDisabled() => owner?.CancelLook();
}
