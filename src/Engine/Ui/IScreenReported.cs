namespace Engine.Ui;

/// <summary>
/// A control without a button of its own (a look pad, a joystick) that wants to be listed on the terminal view
/// as a Tab stop: its caption names it and its value says what it is doing.
/// </summary>
public interface IScreenReported
{
    string ScreenCaption { get; }

    string ScreenValue { get; }
}
