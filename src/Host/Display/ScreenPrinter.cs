using Engine;
using Engine.Ui;

namespace Host.Display;

/// <summary>Prints what a player would see (canvas texts and buttons, GUI labels, in screen order) whenever it changes.</summary>
internal sealed class ScreenPrinter
{
    private readonly TextWriter _output;
    private List<string> _shown = new();

    public ScreenPrinter(TextWriter output) => _output = output;

    public void AfterFrame(World world)
    {
        var lines = ScreenView.Describe(world);
        if (lines.SequenceEqual(_shown)) return;
        _shown = lines;
        _output.WriteLine($"---- screen, frame {world.Time.Frame} ----");
        foreach (var line in lines) _output.WriteLine("  " + line);
        if (lines.Count == 0) _output.WriteLine("  (nothing to read)");
        _output.Flush();
    }
}
