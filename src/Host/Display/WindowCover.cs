using Engine;
using Engine.Ui;

namespace Host.Display;

/// <summary>
/// A window that takes the presses (a popup's shade, the treasure window, the cheat console's panel) covers the
/// controls beneath it: they read "(off)". Tab comes to the window's own stops first, then to the ones beneath it.
/// </summary>
internal static class WindowCover
{
    /// <summary>The items with each covered control marked as one that cannot be used.</summary>
    public static List<ShownItem> Mark(World world, List<ShownItem> items) =>
        items.ConvertAll(item => item.IsButton && item.Interactable && !ScreenView.Reachable(world, item) ? item with { Interactable = false } : item);

    /// <summary>
    /// The Tab stops on screen, window by window from the one in front and each window's in screen order: the ones a
    /// press reaches, then the covered ones.
    /// </summary>
    public static List<ShownItem> TabStops(World world)
    {
        var stops = ScreenRows.InFront(ScreenView.Collect(world).Where(item => item.IsButton)).ToList();
        var reached = stops.FindAll(item => ScreenView.Reachable(world, item));
        return [.. reached, .. stops.Where(item => !reached.Contains(item))];
    }

    /// <summary>What a Tab stop is from one screen to the next: its control, or an immediate-mode button's label in its window.</summary>
    public static object Identity(ShownItem stop) => (object?)stop.Control ?? (stop.Window, stop.Text);
}
