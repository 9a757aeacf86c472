/*
 * Turns a timed text script into input queued on an InputHub. Parse cuts the text into lines,
 * TryParseLine makes each one an action or a reason for skipping it, and the actions are then
 * sorted by time. Play is called repeatedly with the current time and walks that list once, from
 * front to back. It only queues: the input becomes visible when the hub next advances, so Play has
 * to run before Advance to be seen in the same frame.
 */
using System.Globalization;

namespace Engine.Input;

/// <summary>
/// Timed input read from a text file, one action per line: "seconds action arguments"; '#' starts a comment.
/// <code>
/// 0.5  key E              press and release E
/// 0.5  key LeftShift down hold a key (… up to let go)
/// 1.0  tap 960 540        a touch at a screen point (pixels, origin bottom-left); "tap x y finger"
/// 1.0  touch 0 began 100 200   also moved, ended, canceled
/// 2.0  mouse move 100 200
/// 2.0  mouse down 0       also up, click (buttons 0 left, 1 right, 2 middle)
/// 3.0  click Start        left click on the visible button labelled "Start"
/// 9.0  quit
/// </code>
/// Lines that cannot be read are reported (line number and reason) and skipped.
/// </summary>
public sealed class InputScript
{
    /// <summary>
    /// Key, Tap, MouseClick and ClickLabel each queue several hub events; the other input kinds
    /// queue one. Play has no default case, so a kind added here without a case there would be
    /// passed over silently.
    /// </summary>
    public enum ActionKind { Key, KeyDown, KeyUp, Tap, Touch, MouseMove, MouseDown, MouseUp, MouseClick, ClickLabel, Quit }

    /// <summary>
    /// Which fields count depends on Kind: Code is a finger id for Tap and Touch and a button for
    /// the mouse kinds, and the unused ones hold defaults. Line counts from 1 and is used in Play's
    /// report.
    /// </summary>
    public readonly record struct ScriptAction(double Time, ActionKind Kind, Key Key, int Code, FingerPhase Phase, Vec2 Position, string? Label, int Line);

    private readonly List<ScriptAction> actions;
    /// <summary>
    /// Index of the first action not yet played. Only Play moves it, and only forward, so a script
    /// runs once; this relies on the list being in time order.
    /// </summary>
    private int next;

    private InputScript(List<ScriptAction> actions, List<string> problems)
    {
        this.actions = actions;
        Problems = problems;
    }

    public IReadOnlyList<ScriptAction> Actions => actions;
    /// <summary>One line per line that was skipped: "line N: reason".</summary>
    public IReadOnlyList<string> Problems { get; }
    /// <summary>
    /// True at once for an empty script. It means everything was handed to the hub, not that it was
    /// applied: after a last "key E" the release still waits in the hub for a second Advance.
    /// </summary>
    public bool Finished => next >= actions.Count;
    /// <summary>
    /// Only a flag for the caller, never reset. Play goes on queuing the other actions due in the
    /// same call.
    /// </summary>
    public bool QuitRequested { get; private set; }

    /// <summary>
    /// Never fails as a whole: null text gives an empty script, and a bad line costs only itself.
    /// Problems stay in file order while Actions are in time order.
    /// </summary>
    public static InputScript Parse(string text)
    {
        var actions = new List<ScriptAction>();
        var problems = new List<string>();
        var lines = (text ?? string.Empty).Split('\n');
        for (var i = 0; i < lines.Length; i++)
        {
            var line = lines[i];
            // The cut is made before the words are read, so a label cannot hold a '#': "click
            // Level #2" looks for "Level".
            var hash = line.IndexOf('#');
            if (hash >= 0)
            {
                line = line[..hash];
            }

            // A null separator splits on any white space, which also drops the '\r' left at the
            // end of lines from Windows files.
            var parts = line.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries);
            if (parts.Length == 0)
            {
                continue;
            }

            var problem = TryParseLine(parts, i + 1, out var action);
            if (problem is null)
            {
                actions.Add(action);
            }
            else
            {
                problems.Add($"line {i + 1}: {problem}");
            }
        }
        // Stable by time: actions at the same time keep their file order.
        var ordered = actions.Select((a, index) => (a, index)).OrderBy(p => p.a.Time).ThenBy(p => p.index).Select(p => p.a).ToList();
        return new InputScript(ordered, problems);
    }

    /// <summary>
    /// Gives null on success, otherwise the reason, and then the action is not to be used. The
    /// caller guarantees at least one word. Surplus words are ignored, so "quit now" still quits,
    /// except after click, where they all belong to the label.
    /// </summary>
    private static string? TryParseLine(string[] p, int line, out ScriptAction action)
    {
        action = default;
        // The finite check matters because "NaN" parses and is not below zero. It would sort first
        // and never be due, holding up every action behind it in Play.
        if (!double.TryParse(p[0], NumberStyles.Float, CultureInfo.InvariantCulture, out var t) || t < 0 || !double.IsFinite(t))
        {
            return $"\"{p[0]}\" is not a time in seconds";
        }

        if (p.Length < 2)
        {
            return "an action is missing";
        }

        var verb = p[1].ToLowerInvariant();
        switch (verb)
        {
            case "quit":
                action = new ScriptAction(t, ActionKind.Quit, Key.None, 0, default, default, null, line);
                return null;
            case "key":
                {
                    if (p.Length < 3 || !TryKey(p[2], out var key))
                    {
                        return $"unknown key \"{(p.Length > 2 ? p[2] : "")}\"";
                    }

                    // Without a fourth word the key is pressed and released. The value -1 marks a
                    // word that is neither down nor up and is turned into a problem just below,
                    // before an action is built.
                    var kind = p.Length < 4 ? ActionKind.Key
                        : p[3].Equals("down", StringComparison.OrdinalIgnoreCase) ? ActionKind.KeyDown
                        : p[3].Equals("up", StringComparison.OrdinalIgnoreCase) ? ActionKind.KeyUp
                        : (ActionKind)(-1);
                    if ((int)kind < 0)
                    {
                        return $"\"{p[3]}\" is neither down nor up";
                    }

                    action = new ScriptAction(t, kind, key, 0, default, default, null, line);
                    return null;
                }
            case "tap":
                {
                    if (p.Length < 4 || !TryPoint(p[2], p[3], out var at))
                    {
                        return "tap needs x and y";
                    }

                    // Stays 0 when no finger is given, since the parse below then does not run.
                    var finger = 0;
                    if (p.Length > 4 && (!int.TryParse(p[4], NumberStyles.Integer, CultureInfo.InvariantCulture, out finger) || finger < 0))
                    {
                        return $"\"{p[4]}\" is not a finger id";
                    }

                    action = new ScriptAction(t, ActionKind.Tap, Key.None, finger, default, at, null, line);
                    return null;
                }
            case "touch":
                {
                    if (p.Length < 6)
                    {
                        return "touch needs a finger, a phase, x and y";
                    }

                    if (!int.TryParse(p[2], NumberStyles.Integer, CultureInfo.InvariantCulture, out var finger) || finger < 0)
                    {
                        return $"\"{p[2]}\" is not a finger id";
                    }

                    // The enum parser takes numbers as well as names in any case: "3" is read as
                    // Ended, while "9" gets through the parser and is stopped by IsDefined.
                    if (!Enum.TryParse<FingerPhase>(p[3], true, out var phase) || !Enum.IsDefined(phase))
                    {
                        return $"unknown phase \"{p[3]}\"";
                    }

                    if (!TryPoint(p[4], p[5], out var at))
                    {
                        return "touch needs x and y";
                    }

                    action = new ScriptAction(t, ActionKind.Touch, Key.None, finger, phase, at, null, line);
                    return null;
                }
            case "mouse":
                {
                    if (p.Length < 3)
                    {
                        return "mouse needs move, down, up or click";
                    }

                    switch (p[2].ToLowerInvariant())
                    {
                        case "move":
                            if (p.Length < 5 || !TryPoint(p[3], p[4], out var at))
                            {
                                return "mouse move needs x and y";
                            }

                            action = new ScriptAction(t, ActionKind.MouseMove, Key.None, 0, default, at, null, line);
                            return null;
                        case "down":
                        case "up":
                        case "click":
                            var button = 0;
                            // The range has to be checked here because QueueMouseButton throws for
                            // other buttons, which would break off Play in the middle of a script.
                            // A missing button means 0.
                            if (p.Length > 3 && (!int.TryParse(p[3], NumberStyles.Integer, CultureInfo.InvariantCulture, out button) || button is < 0 or >= InputHub.MouseButtons))
                            {
                                return $"\"{p[3]}\" is not a mouse button (0, 1 or 2)";
                            }

                            // The case labels let only three words through, so the fallback can
                            // only be click.
                            var kind = p[2].ToLowerInvariant() switch { "down" => ActionKind.MouseDown, "up" => ActionKind.MouseUp, _ => ActionKind.MouseClick };
                            action = new ScriptAction(t, kind, Key.None, button, default, default, null, line);
                            return null;
                        default:
                            return $"unknown mouse action \"{p[2]}\"";
                    }
                }
            case "click":
                {
                    if (p.Length < 3)
                    {
                        return "click needs a button label";
                    }

                    // Joins all words from the third on with single spaces, so labels may have
                    // several words but runs of spaces shrink to one. Letter case is kept, as only
                    // the verb was lowered.
                    action = new ScriptAction(t, ActionKind.ClickLabel, Key.None, 0, default, default, string.Join(' ', p, 2, p.Length - 2), line);
                    return null;
                }
            default:
                return $"unknown action \"{p[1]}\"";
        }
    }

    /// <summary>
    /// Tries a digit, then four punctuation marks, then a key name in any letter case. None is
    /// refused because QueueKey throws for it.
    /// </summary>
    private static bool TryKey(string name, out Key key)
    {
        key = Key.None;
        // Counts up from Digit0, so '7' gives Digit0 + 7; this needs the digit keys to stay
        // consecutive in Key.
        if (name.Length == 1 && char.IsAsciiDigit(name[0])) { key = Key.Digit0 + (name[0] - '0'); return true; }
        if (name.Length == 1)
        {
            switch (name[0])
            {
                case '[': key = Key.LeftBracket; return true;
                case ']': key = Key.RightBracket; return true;
                case '-': key = Key.Minus; return true;
                case '=': key = Key.Equals; return true;
            }
        }
        // A name only: the enum parser would also take "65" or "A,B" and play them as some other key.
        if (name.Length == 0 || !char.IsAsciiLetter(name[0]) || !name.All(char.IsAsciiLetterOrDigit))
        {
            return false;
        }

        return Enum.TryParse(name, true, out key) && key != Key.None && Enum.IsDefined(key);
    }

    /// <summary>
    /// Takes any finite point, even one off the screen. NaN or infinity is refused because the hub
    /// computes movement by subtracting positions, so one such point would spoil the next movement
    /// too.
    /// </summary>
    private static bool TryPoint(string x, string y, out Vec2 at)
    {
        at = default;
        if (!float.TryParse(x, NumberStyles.Float, CultureInfo.InvariantCulture, out var fx) || !float.IsFinite(fx))
        {
            return false;
        }

        if (!float.TryParse(y, NumberStyles.Float, CultureInfo.InvariantCulture, out var fy) || !float.IsFinite(fy))
        {
            return false;
        }

        at = new Vec2(fx, fy);
        return true;
    }

    /// <summary>
    /// Queues every action due at <paramref name="now"/> seconds. <paramref name="findButton"/> turns a label into the
    /// centre of a visible button; a label that is not on screen is reported through <paramref name="report"/>.
    /// </summary>
    public void Play(double now, InputHub hub, Func<string, Vec2?>? findButton = null, Action<string>? report = null)
    {
        // With actions at 0.5, 1, 1 and 2 seconds, a call at 1.2 queues the first three and leaves
        // the last. A late call catches up on everything overdue, and a time that goes back queues
        // nothing.
        while (next < actions.Count && actions[next].Time <= now)
        {
            // Moves on before acting, so if a callback throws, the next call does not repeat this
            // action.
            var a = actions[next++];
            switch (a.Kind)
            {
                case ActionKind.Quit: QuitRequested = true; break;
                // Both events are queued together; the hub holds the release back one frame so the
                // press is seen. Two "key E" actions at the same time thus take four frames: down,
                // up, down, up.
                case ActionKind.Key: hub.QueueKey(a.Key, true); hub.QueueKey(a.Key, false); break;
                case ActionKind.KeyDown: hub.QueueKey(a.Key, true); break;
                case ActionKind.KeyUp: hub.QueueKey(a.Key, false); break;
                case ActionKind.Tap:
                    // For a new finger the hub likewise delays the end, so the touch shows as
                    // Began in one frame and Ended in the next.
                    hub.QueueTouch(a.Code, FingerPhase.Began, a.Position);
                    hub.QueueTouch(a.Code, FingerPhase.Ended, a.Position);
                    break;
                case ActionKind.Touch: hub.QueueTouch(a.Code, a.Phase, a.Position); break;
                case ActionKind.MouseMove: hub.QueueMouseMove(a.Position); break;
                case ActionKind.MouseDown: hub.QueueMouseButton(a.Code, true); break;
                case ActionKind.MouseUp: hub.QueueMouseButton(a.Code, false); break;
                case ActionKind.MouseClick: hub.QueueMouseButton(a.Code, true); hub.QueueMouseButton(a.Code, false); break;
                case ActionKind.ClickLabel:
                    // The label is looked up when the action is due, not when parsed, so the
                    // button need only be visible by then. Without a findButton every label counts
                    // as not found; the click is reported and not tried again.
                    if (findButton?.Invoke(a.Label!) is { } at)
                    {
                        // The move goes first so that the pointer is already on the button when
                        // the press is applied. It stays there afterwards.
                        hub.QueueMouseMove(at);
                        hub.QueueMouseButton(0, true);
                        hub.QueueMouseButton(0, false);
                    }
                    else
                    {
                        report?.Invoke($"line {a.Line}: no button \"{a.Label}\" on screen");
                    }

                    break;
            }
        }
    }
}
