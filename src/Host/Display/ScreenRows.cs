using Engine;
using Engine.Ui;

namespace Host.Display;

/// <summary>
/// The screen as a player reads it, window by window from the one in front: each window's rows from the top down, and
/// on a row, left to right, what stands side by side in one panel of it (a label and its value, "时间" and "05:10").
/// Things of two panels (a board and the calendar beside it, a popup's text and the HUD beneath) never share a line.
/// </summary>
internal static class ScreenRows
{
    /// <summary>Between two things of one row.</summary>
    public const string Gap = "  ";

    /// <summary>A control taller than this share of the screen (the look pad, a full-screen tap area) is a row of its own.</summary>
    public const float TallShare = 0.25f;

    /// <param name="items">What the screen shows, top to bottom, as <see cref="ScreenView.Collect"/> gives it.</param>
    public static List<string> Lines(IReadOnlyList<ShownItem> items, float screenHeight)
    {
        var rows = new List<List<ShownItem>>();
        var tall = screenHeight * TallShare;
        foreach (var item in InFront(items))
        {
            var row = item.ScreenRect.height > tall ? null : rows.FindLast(r => r[0].ScreenRect.height <= tall && SameRow(r[0], item));
            if (row is null)
            {
                rows.Add([item]);
            }
            else
            {
                row.Add(item);
            }
        }

        var lines = new List<string>(rows.Count);
        foreach (var row in rows)
        {
            // Stable: of two at one x the one listed first stays first.
            var ordered = row.Select((item, i) => (item, i)).OrderBy(p => p.item.ScreenRect.x).ThenBy(p => p.i);
            lines.Add(string.Join(Gap, ordered.Select(p => ScreenView.Format(p.item))));
        }

        return lines;
    }

    /// <summary>The items window by window, the one in front first, each window's in the order given.</summary>
    public static IEnumerable<ShownItem> InFront(IEnumerable<ShownItem> items) => items.OrderBy(item => item.Layer);

    // One panel of one window, and each one's middle lies within the other's height: side by side, not one above the
    // other.
    private static bool SameRow(ShownItem a, ShownItem b)
    {
        Rect2 ra = a.ScreenRect, rb = b.ScreenRect;
        return ReferenceEquals(a.Window, b.Window) && ReferenceEquals(a.Panel, b.Panel)
            && Within(ra.y + (ra.height * 0.5f), rb) && Within(rb.y + (rb.height * 0.5f), ra);
    }

    private static bool Within(float y, Rect2 r) => y >= r.y - 1f && y <= r.y + r.height + 1f;
}
