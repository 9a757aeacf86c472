using Engine;
using Engine.Input;
using Engine.Ui;

namespace Host.Display;

/// <summary>
/// The terminal's keyboard as key input. A terminal reports presses only, so a key counts as held for a short while
/// after its last press (key repeat keeps it held). Some keys drive a mouse pointer instead, as listed in the README:
/// Tab puts the pointer on the next button or control (slider, look pad, stick) on screen, I/J/K/L move it, F5/F6/F7 click the left, right and middle
/// buttons there, and F8 presses or releases the left button (drag by moving in between).
/// </summary>
internal sealed class TerminalKeys
{
    public const double HoldSeconds = 0.15;
    public const float PointerStep = 40f;

    private readonly World world;
    private readonly TextWriter output;
    private readonly IKeySource source;
    private readonly Dictionary<Key, double> releaseAt = new();
    private readonly List<Key> due = new();
    private Vec2 pointer;
    private bool pointerSet;
    private bool leftHeld;

    // The stop Tab last put the pointer on, and the stops of the window that was in front then.
    private object? pointed;
    private readonly List<object> front = new();

    public TerminalKeys(World world, TextWriter output, IKeySource source)
    {
        this.world = world;
        this.output = output;
        this.source = source;
    }

    public void Poll(InputHub hub)
    {
        var now = world.Time.UnscaledSeconds;
        due.Clear();
        foreach (var (key, at) in releaseAt)
        {
            if (at <= now)
            {
                due.Add(key);
            }
        }

        foreach (var key in due)
        {
            releaseAt.Remove(key);
            hub.QueueKey(key, false);
        }

        while (source.Next() is { } info)
        {
            if (HandlePointer(info, hub))
            {
                continue;
            }

            var key = Map(info);
            if (key == Key.None)
            {
                continue;
            }

            if ((info.Modifiers & ConsoleModifiers.Shift) != 0 && !char.IsLetter(info.KeyChar))
            {
                Hold(hub, Key.LeftShift, now);
            }

            if ((info.Modifiers & ConsoleModifiers.Control) != 0)
            {
                Hold(hub, Key.LeftCtrl, now);
            }

            if ((info.Modifiers & ConsoleModifiers.Alt) != 0)
            {
                Hold(hub, Key.LeftAlt, now);
            }

            Hold(hub, key, now);
        }
    }

    private void Hold(InputHub hub, Key key, double now)
    {
        if (!releaseAt.ContainsKey(key))
        {
            hub.QueueKey(key, true);
        }

        releaseAt[key] = now + HoldSeconds;
    }

    private bool HandlePointer(ConsoleKeyInfo info, InputHub hub)
    {
        if (!pointerSet)
        {
            pointer = new Vec2(world.App.ScreenWidth * 0.5f, world.App.ScreenHeight * 0.5f);
            pointerSet = true;
        }
        switch (info.Key)
        {
            case ConsoleKey.Tab:
                var buttons = WindowCover.TabStops(world);
                if (buttons.Count == 0)
                {
                    output.WriteLine("Pointer: no button on screen.");
                    return true;
                }

                var stop = buttons[NextStop(buttons, (info.Modifiers & ConsoleModifiers.Shift) != 0)];
                pointed = WindowCover.Identity(stop);
                MovePointer(hub, stop.Target, ScreenView.Format(WindowCover.Mark(world, [stop])[0]));
                return true;
            case ConsoleKey.I: MovePointer(hub, pointer + new Vec2(0, PointerStep), null); return true;
            case ConsoleKey.K: MovePointer(hub, pointer - new Vec2(0, PointerStep), null); return true;
            case ConsoleKey.J: MovePointer(hub, pointer - new Vec2(PointerStep, 0), null); return true;
            case ConsoleKey.L: MovePointer(hub, pointer + new Vec2(PointerStep, 0), null); return true;
            case ConsoleKey.F5: Click(hub, 0); return true;
            case ConsoleKey.F6: Click(hub, 1); return true;
            case ConsoleKey.F7: Click(hub, 2); return true;
            case ConsoleKey.F8:
                leftHeld = !leftHeld;
                hub.QueueMouseMove(pointer);
                hub.QueueMouseButton(0, leftHeld);
                output.WriteLine(leftHeld ? "Pointer: left button held." : "Pointer: left button released.");
                return true;
            default:
                return false;
        }
    }

    // Tab goes on from the stop it last put the pointer on while the window in front shows the same stops; when they
    // change (a window opened or closed, a page turned, answers came up) it starts at the front window's first stop,
    // Shift+Tab at its last.
    private int NextStop(List<ShownItem> stops, bool back)
    {
        var own = 1;
        while (own < stops.Count && ReferenceEquals(stops[own].Window, stops[0].Window))
        {
            own++;
        }

        var same = own == front.Count;
        for (var i = 0; same && i < own; i++)
        {
            same = Equals(WindowCover.Identity(stops[i]), front[i]);
        }

        var at = same ? stops.FindIndex(s => Equals(WindowCover.Identity(s), pointed)) : -1;
        if (at < 0)
        {
            front.Clear();
            for (var i = 0; i < own; i++)
            {
                front.Add(WindowCover.Identity(stops[i]));
            }

            return back ? own - 1 : 0;
        }

        return (at + (back ? stops.Count - 1 : 1)) % stops.Count;
    }

    private void MovePointer(InputHub hub, Vec2 to, string? what)
    {
        pointer = new Vec2(Math.Clamp(to.x, 0, world.App.ScreenWidth), Math.Clamp(to.y, 0, world.App.ScreenHeight));
        hub.QueueMouseMove(pointer);
        output.WriteLine(what is null ? $"Pointer at ({pointer.x:0}, {pointer.y:0})." : $"Pointer on {what} at ({pointer.x:0}, {pointer.y:0}).");
    }

    private void Click(InputHub hub, int button)
    {
        hub.QueueMouseMove(pointer);
        hub.QueueMouseButton(button, true);
        hub.QueueMouseButton(button, false);
    }

    internal static Key Map(ConsoleKeyInfo info)
    {
        var k = info.Key;
        if (k >= ConsoleKey.A && k <= ConsoleKey.Z)
        {
            return Key.A + (k - ConsoleKey.A);
        }

        if (k >= ConsoleKey.D0 && k <= ConsoleKey.D9)
        {
            return Key.Digit0 + (k - ConsoleKey.D0);
        }

        if (k >= ConsoleKey.NumPad0 && k <= ConsoleKey.NumPad9)
        {
            return Key.Pad0 + (k - ConsoleKey.NumPad0);
        }

        if (k >= ConsoleKey.F1 && k <= ConsoleKey.F12)
        {
            return Key.F1 + (k - ConsoleKey.F1);
        }

        switch (k)
        {
            case ConsoleKey.UpArrow: return Key.Up;
            case ConsoleKey.DownArrow: return Key.Down;
            case ConsoleKey.LeftArrow: return Key.Left;
            case ConsoleKey.RightArrow: return Key.Right;
            case ConsoleKey.Spacebar: return Key.Space;
            case ConsoleKey.Enter: return Key.Enter;
            case ConsoleKey.Escape: return Key.Escape;
            case ConsoleKey.Backspace: return Key.Backspace;
            case ConsoleKey.Delete: return Key.Delete;
            case ConsoleKey.Insert: return Key.Insert;
            case ConsoleKey.Home: return Key.Home;
            case ConsoleKey.End: return Key.End;
            case ConsoleKey.PageUp: return Key.PageUp;
            case ConsoleKey.PageDown: return Key.PageDown;
            case ConsoleKey.Add: return Key.PadPlus;
            case ConsoleKey.Subtract: return Key.PadMinus;
        }
        return info.KeyChar switch
        {
            '[' => Key.LeftBracket,
            ']' => Key.RightBracket,
            '-' or '_' => Key.Minus,
            '=' or '+' => Key.Equals,
            ';' => Key.Semicolon,
            '\'' => Key.Quote,
            ',' => Key.Comma,
            '.' => Key.Period,
            '/' => Key.Slash,
            '\\' => Key.Backslash,
            '`' => Key.Backquote,
            _ => Key.None,
        };
    }
}
