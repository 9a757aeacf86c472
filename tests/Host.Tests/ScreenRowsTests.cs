using Engine;
using Engine.Ui;
using Host.Display;

namespace Host.Tests;

public sealed class ScreenRowsTests
{
    private static ShownItem Text(string text, float x, float y, float height = 40f, bool inWorld = false) =>
        new(text, false, true, new Rect2(x, y, 120f, height), null, InWorld: inWorld);

    [Fact]
    public void What_stands_side_by_side_reads_as_one_line_left_to_right_and_the_rows_go_from_the_top_down()
    {
        // As the screen view lists them: by their tops, then from the left. A value a little lower than its label
        // still stands beside it; a line just below another, overlapping it a little, is a row of its own.
        var items = new List<ShownItem>
        {
            new("Look pad", true, true, new Rect2(640f, 0f, 1280f, 1080f), null, Value: "free"),
            Text("时间", 100f, 900f),
            Text("05:10", 300f, 905f, 30f),
            Text("抽签表", 90f, 905f, 30f, inWorld: true),
            Text("480", 200f, 800f),
            new("金币", true, true, new Rect2(60f, 795f, 100f, 50f), null),
            Text("第一行", 100f, 500f),
            Text("第二行", 100f, 470f),
        };

        Assert.Equal(
            ["[Look pad: free]", "时间  05:10", "抽签表", "[金币]  480", "第一行", "第二行"],
            ScreenRows.Lines(items, 1080f));
    }
}
