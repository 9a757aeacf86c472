/*
 * Checks a horizontal bar of slots on an interface tree built in a headless host. Bar builds the
 * scroll, viewport, content and cells by hand; a test then calls Prepare with the tap handler and
 * after it Refresh with the item count and a paint callback. xUnit makes a new instance of the
 * class for each case, so the host lives for one case and Dispose ends it.
 */
using Engine;
using Engine.Ui;
using TestSupport;

namespace Game.Tests.Interface;

public sealed class BraskPsdSlotListTests : IDisposable
{
    private readonly HeadlessHost host = new();

    public void Dispose() => host.Dispose();

    /// <summary>
    /// Cells are 81 wide with gaps of 12, so six take 6 x 81 + 5 x 12 = 546 and fit the narrow view
    /// exactly, while seven take 639: too wide for 546, but inside 640.
    /// </summary>
    [Theory]
    [InlineData(0, 546f, 6, false)]
    [InlineData(6, 546f, 6, false)]
    [InlineData(7, 546f, 7, true)]
    [InlineData(7, 640f, 7, false)]
    public void At_least_six_positions_and_scrolling_only_when_wider_than_the_viewport(int count, float viewWidth, int shown, bool scrolls)
    {
        var (list, scroll) = Bar(viewWidth, cells: 7);
        list.Prepare(null);
        var painted = new List<(int Index, string Title)>();
        list.Refresh(count, (i, cell) =>
        {
            var title = i < count ? "item" + i : string.Empty;
            painted.Add((i, title));
            cell.Show(title, i + 1, null, false, null);
        });

        Assert.Equal(shown, list.Shown);
        Assert.Equal(scrolls, scroll.Horizontal);
        Assert.False(scroll.Vertical);
        Assert.Equal(shown, painted.Count);
        // An empty position is still an active cell; its hidden name tells it apart, so a count of
        // 0 gives six of them.
        var empties = list.Pool.Where(c => c.Entity.SelfActive && !c.nameText!.Entity.SelfActive).Count();
        Assert.Equal(shown - count, empties);
        Assert.Equal((81f * shown) + (12f * (shown - 1)), list.content!.Rect.width, 2);
    }

    [Fact]
    public void A_tap_on_a_cell_reports_the_item_it_shows()
    {
        var (list, _) = Bar(546f, cells: 7);
        var tapped = -1;
        list.Prepare(i => tapped = i);
        list.Refresh(3, (i, cell) => cell.Show("x", 1, null, false, null));
        list.Pool[2].button!.Press();
        Assert.Equal(2, tapped);
    }

    private static (BraskPsdSlotList List, UiScroll Scroll) Bar(float viewWidth, int cells)
    {
        var canvas = UiBuild.Canvas("Canvas");
        var bar = UiBuild.Node("Bar", canvas.Xform, Vec2.Zero, new Vec2(viewWidth, 100f));
        var scroll = bar.Entity.Add<UiScroll>();
        var viewport = UiBuild.Fill("Viewport", bar);
        var content = UiBuild.Node("Content", viewport, Vec2.Zero, new Vec2(100f, 100f), new Vec2(0f, 0.5f), new Vec2(0f, 0.5f), new Vec2(0f, 0.5f));
        scroll.Viewport = viewport;
        scroll.Content = content;
        for (var i = 0; i < cells; i++)
        {
            var rx = UiBuild.Node("Cell" + i, content, Vec2.Zero, new Vec2(81f, 81f), new Vec2(0f, 0.5f), new Vec2(0f, 0.5f));
            var cell = rx.Entity.Add<BraskPsdSlot>();
            rx.Entity.Add<UiImage>();
            cell.button = rx.Entity.Add<UiButton>();
            cell.normalFrame = rx.Entity;
            cell.nameText = UiBuild.Text("Name", rx, string.Empty, Vec2.Zero, new Vec2(81f, 20f));
            cell.countText = UiBuild.Text("Count", rx, string.Empty, Vec2.Zero, new Vec2(40f, 20f));
        }

        // The list is handed no references here: it has to find its scroll, content and cells in
        // the tree, which is complete by now.
        return (bar.Entity.Add<BraskPsdSlotList>(), scroll);
    }
}
