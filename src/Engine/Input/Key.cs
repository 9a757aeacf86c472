/*
 * Numbers the keyboard keys consecutively from zero and derives the size of that range from the
 * last of them.
 */
namespace Engine.Input;

/// <summary>Keyboard keys the host can report. Android's Back key arrives as <see cref="Escape"/>.</summary>
public enum Key
{
    None = 0,
    A, B, C, D, E, F, G, H, I, J, K, L, M, N, O, P, Q, R, S, T, U, V, W, X, Y, Z,
    Digit0, Digit1, Digit2, Digit3, Digit4, Digit5, Digit6, Digit7, Digit8, Digit9,
    Pad0, Pad1, Pad2, Pad3, Pad4, Pad5, Pad6, Pad7, Pad8, Pad9, PadEnter, PadPlus, PadMinus,
    F1, F2, F3, F4, F5, F6, F7, F8, F9, F10, F11, F12,
    Up, Down, Left, Right,
    Space, Enter, Escape, Tab, Backspace, Delete, Insert, Home, End, PageUp, PageDown,
    LeftShift, RightShift, LeftCtrl, RightCtrl, LeftAlt, RightAlt,
    Minus, Equals, LeftBracket, RightBracket, Semicolon, Quote, Comma, Period, Slash, Backslash, Backquote,
}

internal static class KeyCount
{
    /// <summary>
    /// None is counted too; this holds only while Backquote stays last, since a key added after it
    /// would fall outside.
    /// </summary>
    public const int Value = (int)Key.Backquote + 1;
}
