using System.Globalization;
using System.Text;
using System.Text.RegularExpressions;
using Host.Display;

namespace Host.Tests;

/// <summary>
/// The app's terminal output, kept line by line for a player reading it as it comes.
/// </summary>
public sealed class TerminalLog : TextWriter
{
    private readonly StringBuilder partial = new();

    public List<string> Lines { get; } = [];

    public override Encoding Encoding => Encoding.UTF8;

    public override void Write(char value)
    {
        if (value == '\n')
        {
            Lines.Add(partial.ToString().TrimEnd('\r'));
            partial.Clear();
        }
        else
        {
            partial.Append(value);
        }
    }

    public override string ToString() => string.Join("\n", Lines);
}

/// <summary>
/// A player at the terminal: plays by pressing keys, one frame after another, and decides what to press from what
/// the terminal printed (the screen, the view line, the event lines and the pointer lines). It knows the keys the
/// README lists and the names the game shows, nothing of the room's coordinates.
/// </summary>
public sealed partial class TerminalPlayer : IKeySource
{
    /// <summary>About how far one 40 px step of the pointer turns the view on the look pad.</summary>
    private const float DegreesPerStep = 4f;

    private readonly TerminalLog log;
    private readonly IEnumerator<ConsoleKeyInfo?> play;
    private bool frameTaken;

    public TerminalPlayer(TerminalLog log, Func<TerminalPlayer, IEnumerable<ConsoleKeyInfo?>> plan)
    {
        this.log = log;
        play = plan(this).GetEnumerator();
    }

    /// <summary>Frames played; a plan that takes longer than its budget stops.</summary>
    public int Frames { get; private set; }

    public bool Finished { get; private set; }

    /// <summary>What stopped the plan early, if anything did.</summary>
    public Exception? Failure { get; private set; }

    /// <summary>What the player did, for a failure's message.</summary>
    public List<string> Diary { get; } = [];

    // One key a frame: the terminal asks until it gets null, so every second call of a frame ends it.
    public ConsoleKeyInfo? Next()
    {
        if (frameTaken)
        {
            frameTaken = false;
            return null;
        }

        frameTaken = true;
        Frames++;
        if (Finished)
        {
            return null;
        }

        try
        {
            if (play.MoveNext())
            {
                return play.Current;
            }
        }
        catch (Exception e)
        {
            Failure = e;
        }

        // A player done with the plan quits as the game's quit does, so the session ends there rather than
        // running out its frames.
        Finished = true;
        Engine.World.Current.App.Quit();
        return null;
    }

    // ---- what the terminal shows ---------------------------------------------------------------

    /// <summary>The lines of the last screen printed.</summary>
    public List<string> Screen
    {
        get
        {
            var lines = log.Lines;
            var start = lines.FindLastIndex(l => l.StartsWith("---- screen", StringComparison.Ordinal));
            var screen = new List<string>();
            for (var i = start + 1; start >= 0 && i < lines.Count && lines[i].StartsWith("  ", StringComparison.Ordinal); i++)
            {
                screen.Add(lines[i][2..]);
            }

            return screen;
        }
    }

    public int ScreensPrinted => log.Lines.Count(l => l.StartsWith("---- screen", StringComparison.Ordinal));

    /// <summary>Whether the last screen shows the text or control, alone on its row or beside others.</summary>
    public bool Shows(string item) => Screen.Any(l => OnRow(l, item));

    /// <summary>Whether a printed row holds the item whole: things of one row stand apart by the row's gap.</summary>
    public static bool OnRow(string line, string item) =>
        line == item || line.StartsWith(item + ScreenRows.Gap, StringComparison.Ordinal) || line.EndsWith(ScreenRows.Gap + item, StringComparison.Ordinal)
        || line.Contains(ScreenRows.Gap + item + ScreenRows.Gap, StringComparison.Ordinal);

    public bool Happened(string eventText) => log.Lines.Any(l => l.StartsWith("Event: ", StringComparison.Ordinal) && l.Contains(eventText, StringComparison.Ordinal));

    /// <summary>The last event line whose text starts so, without "Event: "; null when none was printed.</summary>
    public string? LastEvent(string start) =>
        log.Lines.LastOrDefault(l => l.StartsWith("Event: " + start, StringComparison.Ordinal))?["Event: ".Length..];

    public string? ViewLine(string head) => Screen.LastOrDefault(l => l.StartsWith(head + ": ", StringComparison.Ordinal))?[(head.Length + 2)..];

    public string Aim => ViewLine("Aim") ?? "nothing";

    /// <summary>A thing of the view line ("In view" first, then "Around") whose name starts with the given text.</summary>
    public Sight? Find(string name)
    {
        foreach (var part in new[] { "In view", "Around" })
        {
            var list = ViewLine(part);
            if (list is null)
            {
                continue;
            }

            foreach (var entry in list.Split("; "))
            {
                var m = Entry().Match(entry);
                if (m.Success && m.Groups["name"].Value.StartsWith(name, StringComparison.Ordinal))
                {
                    var yaw = m.Groups["side"].Value switch
                    {
                        "ahead" => 0f,
                        var s => (s.Contains("left", StringComparison.Ordinal) ? -1f : 1f) * float.Parse(m.Groups["yaw"].Value, CultureInfo.InvariantCulture),
                    };
                    var pitch = m.Groups["tilt"].Success
                        ? (m.Groups["tilt"].Value == "up" ? 1f : -1f) * float.Parse(m.Groups["pitch"].Value, CultureInfo.InvariantCulture)
                        : 0f;
                    return new Sight(m.Groups["name"].Value, float.Parse(m.Groups["d"].Value, CultureInfo.InvariantCulture), yaw, pitch, part == "In view", m.Groups["far"].Success);
                }
            }
        }

        return null;
    }

    [GeneratedRegex(@"^(?<name>.+) (?<d>\d+\.\d) m (?<side>ahead|left|right|behind left|behind right)(?: (?<yaw>\d+)°)?(?: (?<tilt>up|down) (?<pitch>\d+)°)?(?<far> \(out of reach\))?$")]
    private static partial Regex Entry();

    public readonly record struct Sight(string Name, float Distance, float Yaw, float Pitch, bool InView, bool OutOfReach);

    // ---- keys ----------------------------------------------------------------------------------

    public static ConsoleKeyInfo Key(ConsoleKey key, char c = '\0', bool shift = false) => new(c, key, shift, false, false);

    public static ConsoleKeyInfo Letter(char c) => Key(ConsoleKey.A + (char.ToUpperInvariant(c) - 'A'), c);

    public static readonly ConsoleKeyInfo Tab = Key(ConsoleKey.Tab, '\t');
    public static readonly ConsoleKeyInfo Space = Key(ConsoleKey.Spacebar, ' ');
    public static readonly ConsoleKeyInfo Enter = Key(ConsoleKey.Enter, '\r');
    public static readonly ConsoleKeyInfo Escape = Key(ConsoleKey.Escape, '\u001b');
    public static readonly ConsoleKeyInfo F5 = Key(ConsoleKey.F5);
    public static readonly ConsoleKeyInfo F8 = Key(ConsoleKey.F8);

    // ---- moves a player makes ------------------------------------------------------------------

    public IEnumerable<ConsoleKeyInfo?> Wait(int frames)
    {
        for (var i = 0; i < frames; i++)
        {
            yield return null;
        }
    }

    /// <summary>Waits until a new screen is printed (or a second has passed), so what is read is fresh.</summary>
    public IEnumerable<ConsoleKeyInfo?> Settle()
    {
        var seen = ScreensPrinted;
        for (var i = 0; i < 60 && ScreensPrinted == seen; i++)
        {
            yield return null;
        }
    }

    public IEnumerable<ConsoleKeyInfo?> Until(Func<bool> condition, int frames, string what)
    {
        for (var i = 0; !condition(); i++)
        {
            if (i >= frames)
            {
                throw new TimeoutException($"Waited {frames} frames for {what}.");
            }

            yield return null;
        }
    }

    /// <summary>Whether the last <see cref="PointAt"/> found its control; false when it went from the screen meanwhile.</summary>
    public bool Pointed { get; private set; }

    /// <summary>Tab until the pointer names the control (its line starts with the text), as the README says.</summary>
    public IEnumerable<ConsoleKeyInfo?> PointAt(string control)
    {
        Pointed = false;
        for (var tabs = 0; ; tabs++)
        {
            if (!Screen.Any(l => l.Contains("[" + control, StringComparison.Ordinal)))
            {
                if (tabs > 0)
                {
                    yield break;
                }

                throw new InvalidOperationException($"No Tab stop [{control}...] on screen:\n" + string.Join("\n", Screen));
            }

            if (tabs > 60)
            {
                throw new TimeoutException($"Tab never reached [{control}...] on screen:\n" + string.Join("\n", Screen));
            }

            yield return Tab;
            var pointer = log.Lines.LastOrDefault(l => l.StartsWith("Pointer", StringComparison.Ordinal));
            if (pointer is not null && pointer.StartsWith("Pointer on [" + control, StringComparison.Ordinal))
            {
                Pointed = true;
                yield break;
            }
        }
    }

    public IEnumerable<ConsoleKeyInfo?> Click(string label)
    {
        Diary.Add("click " + label);
        foreach (var k in PointAt(label + "]"))
        {
            yield return k;
        }

        if (Pointed)
        {
            yield return F5;
        }
    }

    /// <summary>Drags on the look pad by whole pointer steps: right and up are positive.</summary>
    public IEnumerable<ConsoleKeyInfo?> Drag(int right, int up)
    {
        foreach (var k in PointAt("Look pad"))
        {
            yield return k;
        }

        yield return F8;
        for (var i = 0; i < Math.Abs(right); i++)
        {
            yield return Letter(right > 0 ? 'l' : 'j');
        }

        for (var i = 0; i < Math.Abs(up); i++)
        {
            yield return Letter(up > 0 ? 'i' : 'k');
        }

        yield return F8;
    }

    /// <summary>Turns until the named thing is within the given angles of the view's middle.</summary>
    public IEnumerable<ConsoleKeyInfo?> Face(string name, float yawWithin = 2.5f, float pitchWithin = 3f, bool level = false)
    {
        for (var turns = 0; ; turns++)
        {
            foreach (var k in Settle())
            {
                yield return k;
            }

            var sight = Find(name) ?? throw new InvalidOperationException($"No {name} on the view line:\n" + string.Join("\n", Screen));
            var pitch = level ? 0f : sight.Pitch;
            if (Math.Abs(sight.Yaw) <= yawWithin && Math.Abs(pitch) <= pitchWithin)
            {
                yield break;
            }

            if (turns > 25)
            {
                throw new TimeoutException($"Could not face {name}: {sight}");
            }

            static int Steps(float degrees)
            {
                var n = (int)MathF.Round(degrees / DegreesPerStep);
                return Math.Clamp(n == 0 ? Math.Sign(degrees) : n, -8, 8);
            }

            var right = Math.Abs(sight.Yaw) > yawWithin ? Steps(sight.Yaw) : 0;
            var up = Math.Abs(pitch) > pitchWithin ? Steps(pitch) : 0;
            Diary.Add($"turn {right} {up} towards {sight}");
            foreach (var k in Drag(right, up))
            {
                yield return k;
            }
        }
    }

    /// <summary>
    /// The opening as the README plays it until <paramref name="done"/>: Space for each line, A and Enter for yes, and
    /// with <paramref name="takeRelic"/> E once the view is handed back and the action button offers the aimed relic.
    /// </summary>
    public IEnumerable<ConsoleKeyInfo?> PlayOpening(Func<bool> done, bool takeRelic, string what)
    {
        for (var frames = 0; !done(); frames++)
        {
            if (frames > 60 * 120)
            {
                throw new TimeoutException("Waited two minutes of the opening for " + what + ".");
            }

            if (Shows("[是]"))
            {
                yield return Letter('a');
                foreach (var k in Until(() => Shows("[是: selected]"), 60, "the yes answer marked"))
                {
                    yield return k;
                }

                yield return Enter;
            }
            else
            {
                yield return frames % 20 == 0 ? Space : takeRelic && frames % 20 == 10 && Shows("[购买]") ? Letter('e') : null;
            }
        }
    }

    /// <summary>Faces the named thing and walks (W held) until it is at most the given distance away.</summary>
    public IEnumerable<ConsoleKeyInfo?> WalkTo(string name, float within)
    {
        for (var legs = 0; ; legs++)
        {
            foreach (var k in Face(name, 6f, 90f, level: true))
            {
                yield return k;
            }

            var sight = Find(name)!.Value;
            if (sight.Distance <= within)
            {
                yield break;
            }

            if (legs > 12)
            {
                throw new TimeoutException($"Could not reach {name}: {sight}");
            }

            Diary.Add($"walk towards {sight}");

            // Walk a stretch, then look again: a slide along the anvil or a wall turns the heading.
            var seen = ScreensPrinted;
            for (var i = 0; i < 240; i++)
            {
                yield return Letter('w');
                if (ScreensPrinted > seen && Find(name) is { } now && (now.Distance <= within || Math.Abs(now.Yaw) > 12f))
                {
                    break;
                }
            }

            foreach (var k in Wait(20))
            {
                yield return k;
            }
        }
    }

    /// <summary>Faces the thing until the crosshair aims at it, then presses E.</summary>
    public IEnumerable<ConsoleKeyInfo?> Use(string name)
    {
        foreach (var k in Face(name))
        {
            yield return k;
        }

        for (var nudges = 0; !Aim.StartsWith(name, StringComparison.Ordinal); nudges++)
        {
            if (nudges > 6)
            {
                throw new TimeoutException($"The crosshair never aimed at {name}: Aim: {Aim}\n" + string.Join("\n", Screen));
            }

            // Aim at the middle of what shows, then a step lower: a thin thing on the floor or a table.
            foreach (var k in Drag(0, (nudges % 2 == 0 ? -1 : 1) * (nudges + 1)))
            {
                yield return k;
            }

            foreach (var k in Settle())
            {
                yield return k;
            }
        }

        Diary.Add("E on " + Aim);
        yield return Letter('e');
    }
}
