using System.Text.RegularExpressions;
using Engine;
using Engine.Input;
using Engine.Ui;
using Host.Display;
using SceneBuilders;
using Scenes.Tests.BraskTax;

namespace Host.Tests;

/// <summary>
/// The boards of the smithy and the pages over it as the screen reads them, on the headless host: a board reads as
/// one block in its own rows from any pose in front of it, and two panels of one window never share a line.
/// </summary>
[Collection(HostAppCollection.Name)]
public sealed class BoardReadingTests
{
    private static readonly string[] April =
    [
        "4月", "1  2  3  4  5  6  7", "8  9  10  11  12  13  14", "START  16  17  18  19  20  21", "22  23  24  25  26  27  28", "29  30",
    ];

    /// <summary>
    /// The round calendar on the right wall seen from eyes all over the room, straight on and at a slant, high and
    /// low, turned to it or past it: where all of it shows it reads as April's page, week by week, and wherever only
    /// part shows, that part reads in the page's order. No board's line comes between another's (the ticket board
    /// and a rack caption are in view from many of those poses).
    /// </summary>
    [Fact]
    public void The_calendar_reads_as_its_page_week_by_week_from_every_pose_in_front_of_it()
    {
        using var s = new Smithy();
        s.Settle("first swords");
        var rack = s.Room.rackSlots[1]!;
        rack.sword = s.NearestFloorSword();
        rack.Refresh();
        var camera = s.Room.view!.Xform;
        var centre = BraskBoards.CalendarAt;
        var captions = 0;
        var whole = 0;
        var slanted = 0;
        var wrong = new List<string>();
        foreach (var x in new[] { -2.4f, -1.2f, 0f, 1.2f, 2.2f })
        {
            foreach (var z in new[] { -2.6f, -1.3f, 0f, 1.3f, 2.6f })
            {
                foreach (var (height, aside) in new[] { (1.7f, 0f), (1.2f, 12f), (2.2f, -12f) })
                {
                    var eye = new Vec3(x, height, z);
                    camera.Position = eye;
                    camera.Rotation = Quat.FromAxisAngle(Vec3.Up, aside) * Quat.LookAlong((centre - eye).Normalized);
                    var items = ScreenView.Collect(s.Host.World);
                    var lines = ScreenRows.Lines(items, s.Host.World.App.ScreenHeight);
                    var pose = $"from ({x}, {height}, {z}) turned {aside}°: ";
                    foreach (var board in items.Where(item => item.InWorld).GroupBy(item => item.Panel))
                    {
                        var its = ScreenRows.Lines([.. board], s.Host.World.App.ScreenHeight);
                        captions += board.Any(item => item.Text == rack.caption!.Text) ? 1 : 0;
                        if (!Enumerable.Range(0, lines.Count).Any(at => lines.Skip(at).Take(its.Count).SequenceEqual(its)))
                        {
                            wrong.Add(pose + $"{board.Key} is not one block: " + string.Join(" | ", lines));
                        }
                    }

                    var own = items.FindAll(item => item.Panel is Entity { Name: "Round calendar" });
                    if (own.Count == 0)
                    {
                        continue;
                    }

                    var block = ScreenRows.Lines(own, s.Host.World.App.ScreenHeight);
                    if (own.Count == 31)
                    {
                        whole++;
                        slanted += MathF.Abs(RoomView.SignedAngle(Vec3.Right, centre - eye)) > 45f ? 1 : 0;
                        if (!block.SequenceEqual(April))
                        {
                            wrong.Add(pose + string.Join(" | ", block));
                        }
                    }
                    else if (!InPageOrder(block))
                    {
                        wrong.Add(pose + "a part out of order: " + string.Join(" | ", block));
                    }
                }
            }
        }

        Assert.True(wrong.Count == 0, $"{wrong.Count} poses misread:\n" + string.Join("\n", wrong.Take(6)));
        Assert.True(whole > 20 && slanted > 5 && captions > 5, $"{whole} poses show the whole page, {slanted} of them at more than 45°; {captions} a rack caption");
    }

    /// <summary>
    /// The pause menu's codex on its weapons page: each row of the grid reads as its four cells alone, and the detail
    /// pane beside it (the entry's name and its grade) reads on lines of its own.
    /// </summary>
    [Fact]
    public void The_codex_weapons_page_reads_its_grid_rows_and_its_detail_on_lines_apart()
    {
        using var s = new Smithy();
        s.Settle("first swords");
        s.Press(Key.Escape);
        s.Step(30);
        s.Tap("图鉴");
        s.Step(30);
        s.Tap("武器");
        s.Step(30);

        var lines = ScreenRows.Lines(ScreenView.Collect(s.Host.World), s.Host.World.App.ScreenHeight);
        var shown = string.Join("\n", lines);
        var cells = lines.FindAll(l => l.StartsWith("[???]", StringComparison.Ordinal) || Regex.IsMatch(l, @"^\[\+\d+\]"));
        Assert.True(cells.Count == 3, shown);
        Assert.All(cells, row => Assert.Matches(@"^\[[^\]]+\](  \[[^\]]+\]){3}$", row));
        Assert.Contains(lines, l => Regex.IsMatch(l, @"^(最高等级  \+\d+|未发现)$"));
    }

    // The visible days of a part of the page, read line by line, run from the first of the month up.
    private static bool InPageOrder(List<string> block)
    {
        var days = block.SelectMany(l => l.Split(ScreenRows.Gap)).Where(t => t != "4月").Select(t => t == "START" ? 15 : int.Parse(t, System.Globalization.CultureInfo.InvariantCulture)).ToList();
        return days.SequenceEqual(days.Order()) && (!block.Contains("4月") || block[0] == "4月");
    }
}
