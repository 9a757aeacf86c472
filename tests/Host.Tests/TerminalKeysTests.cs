/*
 * Checks TerminalKeys.Map one key press at a time: each row pairs a character and a ConsoleKey
 * with the engine key that must come back, and no host is started.
 */
using Engine.Input;
using Host.Display;

namespace Host.Tests;

public sealed class TerminalKeysTests
{
    /// <summary>
    /// The character alone cannot settle a row: '+' must give Equals from OemPlus but PadPlus from
    /// Add, and '\0' comes with F10 and both arrows. Oem8 must give Key.None, not an exception.
    /// </summary>
    [Theory]
    [InlineData('e', ConsoleKey.E, Key.E)]
    [InlineData('Q', ConsoleKey.Q, Key.Q)]
    [InlineData('0', ConsoleKey.D0, Key.Digit0)]
    [InlineData('9', ConsoleKey.D9, Key.Digit9)]
    [InlineData('5', ConsoleKey.NumPad5, Key.Pad5)]
    [InlineData('\0', ConsoleKey.F10, Key.F10)]
    [InlineData('\0', ConsoleKey.LeftArrow, Key.Left)]
    [InlineData('\0', ConsoleKey.RightArrow, Key.Right)]
    [InlineData(' ', ConsoleKey.Spacebar, Key.Space)]
    [InlineData('\r', ConsoleKey.Enter, Key.Enter)]
    [InlineData('\u001b', ConsoleKey.Escape, Key.Escape)]
    [InlineData('[', ConsoleKey.Oem4, Key.LeftBracket)]
    [InlineData(']', ConsoleKey.Oem6, Key.RightBracket)]
    [InlineData('-', ConsoleKey.OemMinus, Key.Minus)]
    [InlineData('=', ConsoleKey.OemPlus, Key.Equals)]
    [InlineData('+', ConsoleKey.OemPlus, Key.Equals)] // shifted on the same key
    [InlineData('+', ConsoleKey.Add, Key.PadPlus)]
    [InlineData('§', ConsoleKey.Oem8, Key.None)]
    public void Terminal_keys_map_to_the_keys_the_game_reads(char ch, ConsoleKey key, Key expected)
    {
        // The false arguments are shift, alt and control, so 'Q' and '+' must map without the
        // shift flag.
        Assert.Equal(expected, TerminalKeys.Map(new ConsoleKeyInfo(ch, key, false, false, false)));
    }
}
