/*
 * Tests the small text language that drives input from a script. Parse turns lines of a time and a
 * command into actions sorted by time, and collects a message for a line it can't read instead of
 * throwing. Play is then called with rising times and queues what has come due into an InputHub,
 * which shows it after Advance. Clicks on labels go through a lookup function, and a label it
 * can't find is reported.
 */
using Engine.Input;

namespace Engine.Tests.Input;

public class InputScriptTests
{
    [Fact]
    public void Lines_become_timed_actions_and_bad_lines_are_reported_and_skipped()
    {
        var script = InputScript.Parse("""
            # a demonstration
            0.5 key E
            0.2 tap 100 200 1   # finger 1
            1   key LeftShift down
            1   key F10
            oops key E
            2   key Nope
            2   mouse move 10 20
            2   mouse click 1
            2.5 touch 0 moved 5 5
            3   click Start Game
            4   mouse down 7
            9   quit
            """);
        Assert.Equal(new[] { "line 6: \"oops\" is not a time in seconds", "line 7: unknown key \"Nope\"", "line 12: \"7\" is not a mouse button (0, 1 or 2)" }, script.Problems);
        // Twelve command lines less three bad ones leave nine actions. The 0.2 tap comes before
        // the 0.5 key although it is written later, and index 7 is the click at 3, whose label
        // keeps its space.
        Assert.Equal(new[] { 0.2, 0.5, 1, 1, 2, 2, 2.5, 3, 9 }, script.Actions.Select(a => a.Time));
        Assert.Equal("Start Game", script.Actions[7].Label);
    }

    [Fact]
    public void Playing_queues_what_is_due_and_a_tap_spans_two_frames()
    {
        var hub = new InputHub();
        var script = InputScript.Parse("0.1 tap 10 20\n0.1 key Digit3\n0.5 click Go\n0.6 click Missing\n1 quit");
        var reports = new List<string>();
        Vec2? Find(string label) => label == "Go" ? new Vec2(300, 400) : null;

        script.Play(0.05, hub, Find, reports.Add);
        hub.Advance();
        Assert.Equal(0, hub.FingerCount);

        // An action is due when its time equals the play time. This one call queues both press and
        // release, and the hub spreads them over the next two Advance calls.
        script.Play(0.1, hub, Find, reports.Add);
        hub.Advance();
        Assert.Equal(FingerPhase.Began, hub.GetFinger(0).Phase);
        Assert.True(hub.KeyDown(Key.Digit3));
        hub.Advance();
        Assert.Equal(FingerPhase.Ended, hub.GetFinger(0).Phase);
        Assert.True(hub.KeyUp(Key.Digit3));

        // Jumping to 0.7 makes both clicks due at once: Go moves the mouse to the found point and
        // presses, while Missing only adds a report. Quit at 1 is not due yet.
        script.Play(0.7, hub, Find, reports.Add);
        hub.Advance();
        Assert.Equal(new Vec2(300, 400), hub.MousePosition);
        Assert.True(hub.MouseDown(0));
        Assert.Equal(new[] { "line 4: no button \"Missing\" on screen" }, reports);
        Assert.False(script.QuitRequested);
        script.Play(1, hub, Find, reports.Add);
        Assert.True(script.QuitRequested && script.Finished);
    }

    /// <summary>
    /// Enum.TryParse by itself accepts numbers and comma lists, so text such as 65 or A,B could
    /// otherwise turn into some key.
    /// </summary>
    [Theory]
    [InlineData("A,B")]
    [InlineData("65")]
    [InlineData("0x41")]
    [InlineData("-1")]
    [InlineData("+E")]
    [InlineData("None")]
    public void Key_names_that_name_no_key_are_reported_and_never_played_as_another(string name)
    {
        var script = InputScript.Parse($"1 key {name}\n2 key {name} down");
        Assert.Empty(script.Actions);
        Assert.Equal(2, script.Problems.Count);
        Assert.All(script.Problems, p => Assert.Contains("unknown key", p));
    }

    [Theory]
    [InlineData("e", Key.E)]
    [InlineData("F10", Key.F10)]
    [InlineData("leftshift", Key.LeftShift)]
    [InlineData("7", Key.Digit7)]
    [InlineData("Digit7", Key.Digit7)]
    [InlineData("[", Key.LeftBracket)]
    public void Key_names_and_single_characters_read_without_regard_to_case(string name, Key key)
    {
        var action = Assert.Single(InputScript.Parse($"1 key {name}").Actions);
        Assert.Equal(key, action.Key);
    }
}
