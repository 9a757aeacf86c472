using Engine;
using Engine.Ui;

namespace Host.Display;

/// <summary>
/// Prints what a player would see (canvas texts and buttons, GUI labels, in screen order) whenever it changes;
/// a screen that changes every frame (a running timer) is printed at most four times a second. The first screen is
/// printed even when empty, so the player sees the view is live.
/// </summary>
internal sealed class ScreenPrinter
{
    public const double MinInterval = 0.25;

    private readonly TextWriter output;
    private List<string>? shown;
    private double printedAt = double.NegativeInfinity;

    public ScreenPrinter(TextWriter output) => this.output = output;

    public void AfterFrame(World world)
    {
        double now = world.Time.UnscaledSeconds;
        if (now - printedAt < MinInterval)
        {
            return;
        }

        var lines = ScreenView.Describe(world);
        if (shown is not null && lines.SequenceEqual(shown))
        {
            return;
        }

        shown = lines;
        printedAt = now;
        this.output.WriteLine($"---- screen, frame {world.Time.Frame} ----");
        foreach (var line in lines)
        {
            this.output.WriteLine("  " + line);
        }

        if (lines.Count == 0)
        {
            this.output.WriteLine("  (nothing to read)");
        }

        this.output.Flush();
    }
}
