namespace Engine.Ui;

/// <summary>
/// A control without a button of its own (a look pad, a joystick) that wants to be listed on the terminal view
/// as a Tab stop: its caption names it and its value says what it is doing. On a button's own object it speaks for
/// the button: a non-empty caption replaces the button's texts, a non-empty value is added to them.
/// </summary>
public interface IScreenReported
{
    string ScreenCaption { get; }

    string ScreenValue { get; }

    /// <summary>Where a pointer takes the control without changing it (a slider's point at its value); null for the centre.</summary>
    Vec2? ScreenAim => null;
}
