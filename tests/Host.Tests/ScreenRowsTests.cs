using Engine;
using Engine.Ui;
using Host.Display;

namespace Host.Tests;

public sealed class ScreenRowsTests
{
    private static readonly object Hud = new(), Bar = new(), Popup = new(), Board = new(), Calendar = new();

    private static ShownItem Text(string text, float x, float y, float height = 40f, object? panel = null) =>
        new(text, false, true, new Rect2(x, y, 120f, height), null, Layer: 1, Window: Hud, Panel: panel ?? Hud);

    private static ShownItem InWorld(ShownItem item, object panel) =>
        item with { InWorld = true, Layer = ScreenView.WorldLayer, Window = ScreenView.WorldWindow, Panel = panel };

    [Fact]
    public void What_stands_side_by_side_reads_as_one_line_left_to_right_and_the_rows_go_from_the_top_down()
    {
        // As the screen view lists them: by their tops, then from the left. A value a little lower than its label
        // still stands beside it; a line just below another, overlapping it a little, is a row of its own; a board's
        // text in the room reads after the interface over it, never on one of its rows.
        var items = new List<ShownItem>
        {
            new("Look pad", true, true, new Rect2(640f, 0f, 1280f, 1080f), null, Value: "free", Layer: 1, Window: Hud, Panel: Hud),
            Text("时间", 100f, 900f),
            Text("05:10", 300f, 905f, 30f),
            InWorld(Text("抽签表", 90f, 905f, 30f), Board),
            Text("480", 200f, 800f),
            new("金币", true, true, new Rect2(60f, 795f, 100f, 50f), null, Layer: 1, Window: Hud, Panel: Hud),
            Text("第一行", 100f, 500f),
            Text("第二行", 100f, 470f),
        };

        Assert.Equal(
            ["[Look pad: free]", "时间  05:10", "[金币]  480", "第一行", "第二行", "抽签表"],
            ScreenRows.Lines(items, 1080f));
    }

    [Fact]
    public void A_board_seen_at_a_slant_reads_in_its_own_rows_and_each_board_as_one_block_the_highest_first()
    {
        // Two weeks of the calendar seen from its left: on the screen each week slopes down to the right, so that the
        // end of the first stands below the start of the second. The ticket board beside it stands higher on the
        // screen, one of its lines at a height among the days.
        ShownItem Day(string text, int column, int week, float screenY) =>
            InWorld(Text(text, 900f + (column * 60f), screenY, 30f), Calendar) with { OnPanel = new Rect2(-0.32f + (0.1f * column), 0.2f - (0.1f * week), 0.04f, 0.028f) };
        ShownItem Ticket(string text, float x, float y, float screenY) =>
            InWorld(Text(text, 300f, screenY, 30f), Board) with { OnPanel = new Rect2(x, y, 0.1f, 0.04f) };
        var items = new List<ShownItem>
        {
            Ticket("抽签表", -0.25f, 0.23f, 700f), Day("1", 0, 0, 600f), Ticket("9", -0.45f, 0.14f, 560f), Day("2", 1, 0, 560f),
            Day("8", 0, 1, 540f), Day("3", 2, 0, 520f), Day("9", 1, 1, 500f), Day("10", 2, 1, 460f),
        };

        Assert.Equal(["抽签表", "9", "1  2  3", "8  9  10"], ScreenRows.Lines(items, 1080f));
    }

    [Fact]
    public void A_window_in_front_reads_as_one_block_first_and_two_panels_never_share_a_row()
    {
        // A popup over the HUD, its buttons at the height of the toast beside them; the consumable bar beside the
        // toast; the ticket board beside the calendar in the room.
        var items = new List<ShownItem>
        {
            Text("0", 100f, 1000f),
            new("金币", true, false, new Rect2(315f, 995f, 90f, 50f), null, Layer: 1, Window: Hud, Panel: Hud),
            new("获取资源", false, true, new Rect2(660f, 745f, 600f, 50f), null, Layer: 0, Window: Popup, Panel: Popup),
            new("关闭", true, true, new Rect2(1320f, 740f, 80f, 60f), null, Layer: 0, Window: Popup, Panel: Popup),
            InWorld(Text("12", 300f, 600f), Board),
            InWorld(Text("22", 900f, 605f), Calendar),
            InWorld(Text("23", 1000f, 605f), Calendar),
            Text("登录成功", 510f, 71f, 75f),
            new("empty", true, false, new Rect2(687f, 70f, 81f, 81f), null, Layer: 1, Window: Hud, Panel: Bar),
            new("empty", true, false, new Rect2(780f, 70f, 81f, 81f), null, Layer: 1, Window: Hud, Panel: Bar),
            new("取消", true, true, new Rect2(650f, 280f, 220f, 80f), null, Layer: 0, Window: Popup, Panel: Popup),
        };

        Assert.Equal(
            ["获取资源  [关闭]", "[取消]", "0  [金币] (off)", "登录成功", "[empty] (off)  [empty] (off)", "12", "22  23"],
            ScreenRows.Lines(items, 1080f));
    }
}
