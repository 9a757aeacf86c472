/*
 * Forwards each read to the InputHub of the current world, looked up again on every call, so no
 * input state is kept here and a switch of worlds is followed at once. Queued input shows only
 * after that hub advances.
 */
namespace Engine.Input;

/// <summary>The input devices of the current world, as game code reads them.</summary>
public static class Devices
{
    public static InputHub Hub => World.Current.Service<InputHub>();

    public static int FingerCount => Hub.FingerCount;
    public static Finger GetFinger(int index) => Hub.GetFinger(index);
    public static IReadOnlyList<Finger> Fingers => Hub.Fingers;

    public static Vec2 MousePosition => Hub.MousePosition;
    public static float MouseAxisX => Hub.MouseAxisX;
    public static float MouseAxisY => Hub.MouseAxisY;
    public static bool MouseHeld(int button) => Hub.MouseHeld(button);
    public static bool MouseDown(int button) => Hub.MouseDown(button);
    public static bool MouseUp(int button) => Hub.MouseUp(button);

    public static bool KeyHeld(Key key) => Hub.KeyHeld(key);
    public static bool KeyDown(Key key) => Hub.KeyDown(key);
    public static bool KeyUp(Key key) => Hub.KeyUp(key);
    public static bool AnyKeyDown => Hub.AnyKeyDown;

    /// <summary>
    /// Unlike presses and releases, the cursor settings are untouched by the hub's Advance; they
    /// last until set again or until Clear.
    /// </summary>
    public static CursorMode CursorLock
    {
        get => Hub.CursorLock;
        set => Hub.CursorLock = value;
    }

    public static bool CursorVisible
    {
        get => Hub.CursorVisible;
        set => Hub.CursorVisible = value;
    }
}
