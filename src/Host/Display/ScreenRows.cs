using Engine;
using Engine.Ui;

namespace Host.Display;

/// <summary>
/// The screen as a player reads it: what stands side by side on one row of the screen is one line, left to right,
/// and the rows go from the top down. A label and its value ("时间" and "05:10") then read together.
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
        foreach (var item in items)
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

    // Each one's middle lies within the other's height: side by side, not one above the other. A board's text in the
    // room never shares a row with the interface over it.
    private static bool SameRow(ShownItem a, ShownItem b)
    {
        Rect2 ra = a.ScreenRect, rb = b.ScreenRect;
        return a.InWorld == b.InWorld && Within(ra.y + (ra.height * 0.5f), rb) && Within(rb.y + (rb.height * 0.5f), ra);
    }

    private static bool Within(float y, Rect2 r) => y >= r.y - 1f && y <= r.y + r.height + 1f;
}
