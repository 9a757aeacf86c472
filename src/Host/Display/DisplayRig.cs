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

    private DisplayRig(World world, TextWriter output, InputScript? script, bool terminal)
    {
        this.world = world;
        this.output = output;
        printer = new ScreenPrinter(output);
        this.script = script;
        this.keys = terminal ? new TerminalKeys(world, output) : null;
    }

    /// <summary>
    /// Hooks the display into the world. A script that cannot be read is reported and the app runs without it.
    /// </summary>
    public static DisplayRig Attach(World world, TextWriter output, string? scriptPath, bool terminal = true)
    {
        InputScript? script = null;
        if (!string.IsNullOrEmpty(scriptPath))
        {
            try
            {
                script = InputScript.Parse(File.ReadAllText(scriptPath));
                foreach (var problem in script.Problems)
                {
                    Log.Warning($"Input script {scriptPath}, {problem} (skipped).");
                }
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
            {
                Log.Error($"Input script {scriptPath} could not be read: {e.Message}");
            }
        }
        var rig = new DisplayRig(world, output, script, terminal && TerminalKeys.Available);
        // Fed just before the devices take this frame's input.
        world.Service<InputHub>().Sampling += rig.Feed;
        world.Service<Engine.Gui.OverlaySystem>();
        return rig;
    }

    private void Feed()
    {
        var hub = this.world.Service<InputHub>();
        this.keys?.Poll(hub);
        if (this.script is null)
        {
            return;
        }

        this.script.Play(this.world.Time.UnscaledSeconds, hub, label => ScreenView.FindButton(this.world, label),
            line => this.output.WriteLine("Input script: " + line));
        if (this.script.QuitRequested && !this.world.App.QuitRequested)
        {
            this.world.App.Quit();
        }
    }

    public void AfterFrame(World world) => printer.AfterFrame(world);
}
