using Engine;
using Engine.Ui;

namespace Host.Display;

/// <summary>
/// A window that takes the presses (a popup's shade, the treasure window) covers the controls beneath it: they read
/// "(off)" and Tab comes to them only after the window's own.
/// </summary>
internal static class WindowCover
{
    /// <summary>The items with each covered control marked as one that cannot be used.</summary>
    public static List<ShownItem> Mark(World world, List<ShownItem> items) =>
        items.ConvertAll(item => item.IsButton && item.Interactable && !ScreenView.Reachable(world, item) ? item with { Interactable = false } : item);

    /// <summary>The Tab stops on screen: the ones a press reaches in screen order, then the covered ones.</summary>
    public static List<ShownItem> TabStops(World world)
    {
        var stops = ScreenView.Collect(world).FindAll(item => item.IsButton);
        var reached = stops.FindAll(item => ScreenView.Reachable(world, item));
        return [.. reached, .. stops.Where(item => !reached.Contains(item))];
    }
}
