using Engine;
using Engine.Input;
using Engine.Ui;

namespace Host.Display;

/// <summary>
/// What the app shows and hears from the player on a machine without a window: feeds terminal keys and a timed
/// input script into the devices at the start of each frame's input step, and prints the screen after each frame.
/// Wiring: <c>var display = DisplayRig.Attach(world, output, options.InputScript);</c> before the loop, and
/// <c>AfterFrame = display.AfterFrame</c> on the loop.
/// </summary>
internal sealed class DisplayRig
{
    private readonly World world;
    private readonly TextWriter output;
    private readonly ScreenPrinter printer;
    private readonly TerminalKeys? keys;
    private readonly InputScript? script;

    private DisplayRig(World world, TextWriter output, InputScript? script, IKeySource? keys)
    {
        this.world = world;
        this.output = output;
        printer = new ScreenPrinter(output);
        this.script = script;
        this.keys = keys is null ? null : new TerminalKeys(world, output, keys);
    }

    /// <summary>Hooks the display into the world; <paramref name="script"/> was read and checked by the caller.</summary>
    /// <param name="keys">The terminal's keys; null reads the console when it is interactive.</param>
    public static DisplayRig Attach(World world, TextWriter output, InputScript? script, string? scriptPath = null, IKeySource? keys = null)
    {
        if (script is not null)
        {
            foreach (var problem in script.Problems)
            {
                Log.Warning($"Input script {scriptPath}, {problem} (skipped).");
            }
        }

        keys ??= ConsoleKeySource.Available ? new ConsoleKeySource() : null;
        var rig = new DisplayRig(world, output, script, keys);
        // Fed just before the devices take this frame's input.
        world.Service<InputHub>().Sampling += rig.Feed;
        world.Service<Engine.Gui.OverlaySystem>();
        return rig;
    }

    private void Feed()
    {
        var hub = world.Service<InputHub>();
        keys?.Poll(hub);
        if (script is null)
        {
            return;
        }

        script.Play(world.Time.UnscaledSeconds, hub, label => ScreenView.FindButton(world, label),
            line => output.WriteLine("Input script: " + line));
        if (script.QuitRequested && !world.App.QuitRequested)
        {
            world.App.Quit();
        }
    }

    public void AfterFrame(World world) => printer.AfterFrame(world);
}
