using Engine;
using Engine.Ui;

namespace Host.Display;

/// <summary>
/// The screen as a player reads it, window by window from the one in front: each window's rows from the top down, and
/// on a row, left to right, what stands side by side in one panel of it (a label and its value, "时间" and "05:10").
/// Things of two panels (a grid and the detail pane beside it, a popup's text and the HUD beneath) never share a line.
/// A board in the room reads as one block, in its own rows: along its own up and right, however it is seen.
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
        var lines = new List<string>();
        var front = InFront(items).ToList();
        for (var start = 0; start < front.Count;)
        {
            var end = start + 1;
            while (end < front.Count && front[end].Layer == front[start].Layer)
            {
                end++;
            }

            var window = front.GetRange(start, end - start);
            Rows(window.FindAll(item => item.OnPanel is null), screenHeight * TallShare, lines);
            foreach (var board in Boards(window.FindAll(item => item.OnPanel is not null)))
            {
                // Its own top first, up its own plane.
                Rows([.. board.OrderByDescending(item => Top(item.OnPanel!.Value)).ThenBy(item => item.OnPanel!.Value.x)], float.PositiveInfinity, lines);
            }

            start = end;
        }

        return lines;
    }

    /// <summary>The items window by window, the one in front first, each window's in the order given.</summary>
    public static IEnumerable<ShownItem> InFront(IEnumerable<ShownItem> items) => items.OrderBy(item => item.Layer);

    // The boards of the room one by one, as their highest text stands on the screen: the top one first.
    private static IEnumerable<List<ShownItem>> Boards(List<ShownItem> texts) =>
        texts.GroupBy(item => item.Panel).Select(board => board.ToList())
            .OrderByDescending(board => board.Max(item => Top(item.ScreenRect))).ThenBy(board => board.Min(item => item.ScreenRect.x));

    // The items, top to bottom, into lines: a row of what stands side by side, left to right.
    private static void Rows(List<ShownItem> items, float tall, List<string> lines)
    {
        var rows = new List<List<ShownItem>>();
        foreach (var item in items)
        {
            var row = Placed(item).height > tall ? null : rows.FindLast(r => Placed(r[0]).height <= tall && SameRow(r[0], item));
            if (row is null)
            {
                rows.Add([item]);
            }
            else
            {
                row.Add(item);
            }
        }

        foreach (var row in rows)
        {
            // Stable: of two at one x the one listed first stays first.
            var ordered = row.Select((item, i) => (item, i)).OrderBy(p => Placed(p.item).x).ThenBy(p => p.i);
            lines.Add(string.Join(Gap, ordered.Select(p => ScreenView.Format(p.item))));
        }
    }

    // Where the item stands in its panel's own layout: a board's text on the board, the rest on the screen.
    private static Rect2 Placed(ShownItem item) => item.OnPanel ?? item.ScreenRect;

    private static float Top(Rect2 r) => r.y + r.height;

    // One panel of one window, and each one's middle lies within the other's height: side by side, not one above the
    // other.
    private static bool SameRow(ShownItem a, ShownItem b)
    {
        Rect2 ra = Placed(a), rb = Placed(b);

        // A screen's pixel either way; on a board a twentieth of the taller text.
        var slack = a.OnPanel is null ? 1f : MathF.Max(ra.height, rb.height) * 0.05f;
        return ReferenceEquals(a.Window, b.Window) && ReferenceEquals(a.Panel, b.Panel)
            && Within(ra.y + (ra.height * 0.5f), rb, slack) && Within(rb.y + (rb.height * 0.5f), ra, slack);
    }

    private static bool Within(float y, Rect2 r, float slack) => y >= r.y - slack && y <= r.y + r.height + slack;
}
