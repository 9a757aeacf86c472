using Engine;
using Engine.Ui;

/// <summary>Forwards the joystick base's pointer events and per-frame poll to the control canvas.</summary>
public sealed class BraskMobileJoystickPad : Component, IPointerPressReceiver, IDragMoveReceiver, IPointerReleaseReceiver, IPointerCancelReceiver
{
    public BraskMobileControls? owner;

    public void Bind(BraskMobileControls controls) => owner = controls;

    public void OnPointerPress(PointerEvent e) => owner?.BeginJoystick(e);

    public void OnDragMove(PointerEvent e) => owner?.DragJoystick(e);

    public void OnPointerRelease(PointerEvent e) => owner?.EndJoystick(e);

    // Like a release, a cancel ends only its own pointer's hold: another finger's cancel leaves the stick held.
    public void OnPointerCancel(PointerEvent e) => owner?.EndJoystick(e);

    protected override void OnTick() => owner?.TickJoystick();

    protected override void OnDisabled() => owner?.CancelJoystick();
}
