using Engine;
using Engine.Input;

namespace TestSupport.Ui;

/// <summary>
/// Presses, drags and releases at screen points through the world's input devices, stepping one frame per action,
/// so input reaches code only through the real frame and routing.
/// </summary>
public sealed class ScreenInput
{
    private readonly World world;
    private readonly float delta;
    private readonly Dictionary<int, Vec2> at = new();
    private readonly Action? step;

    public ScreenInput(World world, float delta = 1f / 60f)
    {
        this.world = world;
        this.delta = delta;
    }

    /// <summary>Steps through the headless host, so its clocks and frame hooks run as in any host test.</summary>
    public ScreenInput(HeadlessHost host)
        : this(host.World, host.Delta) => step = () => host.Step();

    /// <summary>What a player would read on the screen now (see <see cref="Engine.Ui.ScreenView"/>).</summary>
    public List<string> Screen => Engine.Ui.ScreenView.Describe(world);

    /// <summary>Taps the visible button with this label; fails naming it when it is not on screen.</summary>
    public void TapButton(string label)
    {
        var at = Engine.Ui.ScreenView.FindButton(world, label)
            ?? throw new Xunit.Sdk.XunitException($"No button \"{label}\" on screen: {string.Join(" | ", Screen)}");
        Tap(at);
    }

    public InputHub Hub => world.Service<InputHub>();

    public void Step(int frames = 1)
    {
        for (var i = 0; i < frames; i++)
        {
            if (step is not null)
            {
                step();
            }
            else
            {
                world.Step(delta);
            }
        }
    }

    /// <summary>Puts a finger down and runs a frame.</summary>
    public void Press(Vec2 at, int finger = 0)
    {
        Hub.QueueTouch(finger, FingerPhase.Began, at);
        this.at[finger] = at;
        Step();
    }

    /// <summary>Moves a held finger to a point in <paramref name="steps"/> frames of equal moves.</summary>
    public void DragTo(Vec2 to, int steps = 1, int finger = 0)
    {
        var from = at[finger];
        for (var i = 1; i <= steps; i++)
        {
            var p = Vec2.LerpUnbounded(from, to, i / (float)steps);
            Hub.QueueTouch(finger, FingerPhase.Moved, p);
            Step();
        }
        at[finger] = to;
    }

    /// <summary>Lifts a finger where it is and runs a frame.</summary>
    public void Release(int finger = 0)
    {
        Hub.QueueTouch(finger, FingerPhase.Ended, at[finger]);
        at.Remove(finger);
        Step();
    }

    /// <summary>The system cancels the touch (a call, a gesture of the OS) and a frame runs.</summary>
    public void Cancel(int finger = 0)
    {
        Hub.QueueTouch(finger, FingerPhase.Canceled, at[finger]);
        at.Remove(finger);
        Step();
    }

    public void Tap(Vec2 at, int finger = 0)
    {
        Press(at, finger);
        Release(finger);
    }

    /// <summary>Press, drag in steps, release.</summary>
    public void Swipe(Vec2 from, Vec2 to, int steps = 4, int finger = 0)
    {
        Press(from, finger);
        DragTo(to, steps, finger);
        Release(finger);
    }

    public void MouseMove(Vec2 to)
    {
        Hub.QueueMouseMove(to);
        Step();
    }

    public void MouseDown(Vec2 at, int button = 0)
    {
        Hub.QueueMouseMove(at);
        Hub.QueueMouseButton(button, true);
        Step();
    }

    public void MouseUp(int button = 0)
    {
        Hub.QueueMouseButton(button, false);
        Step();
    }

    public void Click(Vec2 at, int button = 0)
    {
        MouseDown(at, button);
        MouseUp(button);
    }

    /// <summary>A key goes down in one frame and up in the next.</summary>
    public void Key(Key key)
    {
        Hub.QueueKey(key, true);
        Step();
        Hub.QueueKey(key, false);
        Step();
    }
}
