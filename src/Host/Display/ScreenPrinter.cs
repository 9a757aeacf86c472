using Engine;
using Engine.Ui;

namespace Host.Display;

/// <summary>
/// Prints what a player would see (canvas texts and buttons, GUI labels, in screen order, then the smithy's view
/// line) whenever it changes; a screen that changes every frame (a running timer, a walk) is printed at most four
/// times a second. The first screen is printed even when empty, so the player sees the view is live. What happens in
/// the smithy is printed as it happens, one "Event:" line each.
/// </summary>
internal sealed class ScreenPrinter
{
    public const double MinInterval = 0.25;

    private readonly TextWriter output;
    private List<string>? shown;
    private readonly RoomEvents events = new();
    private readonly RoomView.Listing listing = new();
    private double printedAt = double.NegativeInfinity;

    public ScreenPrinter(TextWriter output) => this.output = output;

    public void AfterFrame(World world)
    {
        foreach (var happened in events.Take(world))
        {
            output.WriteLine("Event: " + happened);
        }

        var now = world.Time.UnscaledSeconds;
        if (now - printedAt < MinInterval)
        {
            return;
        }

        var lines = ScreenRows.Lines(WindowCover.Mark(world, WithoutRepeatedNotice(ScreenView.Collect(world))), world.App.ScreenHeight);
        var view = listing.Describe(world);
        lines.AddRange(view);
        if (shown is not null && lines.SequenceEqual(shown))
        {
            return;
        }

        shown = lines;
        lines = lines.GetRange(0, lines.Count - view.Count);
        printedAt = now;
        output.WriteLine($"---- screen, frame {world.Time.Frame} ----");
        foreach (var line in lines)
        {
            output.WriteLine("  " + line);
        }

        if (lines.Count == 0)
        {
            output.WriteLine("  (nothing to read)");
        }

        foreach (var line in view)
        {
            output.WriteLine("  " + line);
        }

        output.Flush();
    }

    // The room's notice shows both on the older HUD's notice line and in the page interface's toast: one is enough.
    private static List<ShownItem> WithoutRepeatedNotice(List<ShownItem> items)
    {
        if (Objects.FindFirst<HalvBraskRoom>() is not { MessageText.Length: > 0 } room)
        {
            return items;
        }

        var notice = Bare(room.MessageText);
        var seen = false;
        return items.FindAll(item =>
        {
            if (item.IsButton || Bare(item.Text) != notice)
            {
                return true;
            }

            var first = !seen;
            seen = true;
            return first;
        });
    }

    // A text as it reads whatever its wrapping: the screen joins wrapped lines with " / ".
    private static string Bare(string text) => string.Concat(text.Where(c => !char.IsWhiteSpace(c) && c != '/'));
}
