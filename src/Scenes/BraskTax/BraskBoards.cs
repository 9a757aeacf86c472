/*
 * Builds the calendar and the ticket board out of scaled cubes and world texts, and fills the
 * arrays of the components that run them. Build makes each board in turn; the two share only the
 * Part, Text and Material helpers. In both local frames positive z goes into the wall and negative
 * z comes toward the room, so paper sits at 0.004, writing near zero and marks at -0.002. Grid
 * entries are stored by index, so an index names the same day or ticket in each parallel array.
 */
using Engine;
using Engine.Rendering;
using Engine.Text;

namespace SceneBuilders;

/// <summary>
/// The two paper boards of the smithy wall: the round calendar on the right wall beside the quench trough and
/// the ticket board on the back wall above the coal bin. Both are laid out in their own local frame.
/// </summary>
public static class BraskBoards
{
    public static readonly Vec3 CalendarAt = new(2.98f, 1.85f, 0.35f);
    public static readonly Vec3 TicketsAt = new(1.05f, 1.95f, 2.98f);

    public static void Build(Xform root, HalvBraskRoom room)
    {
        BuildCalendar(root, room);
        BuildTickets(root, room);
    }

    /// <summary>
    /// Writes cells, dates, crosses and merchantMarks by index without allocating them, so the
    /// component must bring arrays of at least 31 entries. Index 0 is day 1.
    /// </summary>
    private static void BuildCalendar(Xform root, HalvBraskRoom room)
    {
        var board = new Entity("Round calendar", root);
        // The quarter turn points local z along the room's x axis, which lays the page flat
        // against the right wall.
        board.Xform.SetPositionAndRotation(CalendarAt, Quat.FromEuler(0f, 90f, 0f));
        var paper = Material("Calendar paper", new Rgba(0.86f, 0.8f, 0.66f));
        var ink = Material("Calendar red ink", new Rgba(0.55f, 0.08f, 0.05f));
        var merchant = Material("Merchant mark ink", new Rgba(0.22f, 0.3f, 0.55f));
        var page = new Entity("Calendar page", board.Xform);
        Part("Page sheet", page.Xform, new Vec3(0f, 0f, 0.004f), new Vec3(0.8f, 0.766f, 0.004f), paper);
        var calendar = board.Add<BraskRoundCalendar>();
        calendar.room = room;
        calendar.page = page.Xform;
        calendar.monthLabel = Text("Month", page.Xform, new Vec3(0f, 0.31f, 0f), string.Empty, 0.012f, new Rgba(0.15f, 0.1f, 0.08f));
        for (var i = 0; i < 31; i++)
        {
            // Seven days to a row, using whole-number division for the row. Index 6 lands at (0.3,
            // 0.2), index 7 starts the next row at (-0.3, 0.1), and index 30 ends at (-0.1, -0.2).
            var at = new Vec3(-0.3f + (0.1f * (i % 7)), 0.2f - (0.1f * (i / 7)), 0f);
            var cell = new Entity("Day " + (i + 1), page.Xform);
            cell.Xform.LocalPosition = at;
            calendar.cells[i] = cell;
            calendar.dates[i] = Text("Date", cell.Xform, new Vec3(0f, 0.015f, -0.001f), (i + 1).ToString(System.Globalization.CultureInfo.InvariantCulture),
                0.007f, new Rgba(0.12f, 0.1f, 0.08f));
            // Both strokes, turned 40 degrees either way, hang under one entity, so switching that
            // entity shows or hides the whole cross.
            var cross = new Entity("Cross-out", cell.Xform);
            Part("Cross stroke", cross.Xform, new Vec3(0f, 0f, -0.002f), new Vec3(0.085f, 0.006f, 0.001f), ink, new Vec3(0f, 0f, 40f));
            Part("Cross stroke", cross.Xform, new Vec3(0f, 0f, -0.002f), new Vec3(0.085f, 0.006f, 0.001f), ink, new Vec3(0f, 0f, -40f));
            calendar.crosses[i] = cross;
            var mark = new Entity("Merchant mark", cell.Xform);
            Part("Lantern dot", mark.Xform, new Vec3(0.03f, -0.03f, -0.002f), new Vec3(0.018f, 0.018f, 0.001f), merchant);
            calendar.merchantMarks[i] = mark;
        }

        // Four thin bars form a square frame. Each is 0.09 long and sits 0.042 from the centre, so
        // the ends meet at the corners and the frame fits inside the 0.1 spacing of the days.
        var ring = new Entity("Today ring", page.Xform);
        foreach (var (at, size) in new[]
        {
            (new Vec3(0f, 0.042f, 0f), new Vec3(0.09f, 0.005f, 0.001f)), (new Vec3(0f, -0.042f, 0f), new Vec3(0.09f, 0.005f, 0.001f)),
            (new Vec3(0.042f, 0f, 0f), new Vec3(0.005f, 0.09f, 0.001f)), (new Vec3(-0.042f, 0f, 0f), new Vec3(0.005f, 0.09f, 0.001f)),
        })
        {
            Part("Ring edge", ring.Xform, at, size, ink);
        }

        // Handed over as a single transform, so moving it carries all four edges together.
        calendar.todayRing = ring.Xform;
    }

    /// <summary>
    /// As with the calendar, the totals, tickets, crosses and additions arrays must already exist.
    /// The last three need Rows times Columns entries, the first needs Rows.
    /// </summary>
    private static void BuildTickets(Xform root, HalvBraskRoom room)
    {
        var board = new Entity("Ticket paper", root);
        board.Xform.SetPositionAndRotation(TicketsAt, Quat.Identity);
        var paper = Material("Ticket paper sheet", new Rgba(0.88f, 0.84f, 0.72f));
        var ticketInk = Material("Ticket ink", new Rgba(0.2f, 0.17f, 0.14f));
        var crossInk = Material("Ticket cross ink", new Rgba(0.6f, 0.1f, 0.06f));
        var greenWash = Material("Ticket green wash", new Rgba(0.2f, 0.55f, 0.25f));
        Part("Sheet", board.Xform, new Vec3(0f, 0f, 0.004f), new Vec3(1.0f, 0.6f, 0.004f), paper);
        var dark = new Rgba(0.12f, 0.1f, 0.08f);
        Text(BraskTicketPaper.HeadingName, board.Xform, new Vec3(-0.2f, 0.25f, 0f), BraskTicketPaper.HeadingName, 0.01f, dark);
        Text(BraskTicketPaper.LegendName, board.Xform, new Vec3(0.33f, 0.25f, 0f), BraskTicketPaper.LegendName, 0.006f, dark);
        var tickets = board.Add<BraskTicketPaper>();
        tickets.room = room;
        // One colour per row, read by row index, so Rows must not exceed five unless a colour is
        // added here.
        var rowInk = new[]
        {
            new Rgba(0.7f, 0.12f, 0.1f), new Rgba(0.75f, 0.35f, 0.05f), new Rgba(0.2f, 0.55f, 0.3f), new Rgba(0.2f, 0.45f, 0.75f), new Rgba(0.55f, 0.25f, 0.75f),
        };
        for (var i = 0; i < BraskTicketPaper.Rows; i++)
        {
            var y = 0.16f - (0.075f * i);
            tickets.totals[i] = Text("Total " + i, board.Xform, new Vec3(-0.43f, y, 0f), "0", 0.008f, rowInk[i]);
            for (var j = 0; j < BraskTicketPaper.Columns; j++)
            {
                // Row by row index: column 0 of row 1 follows directly after the last column of
                // row 0. Code that reads these arrays has to use the same formula.
                var k = (i * BraskTicketPaper.Columns) + j;
                // Tickets are 0.016 wide on a 0.0245 step. The sheet's right edge is at 0.5, so
                // column 34, centred at 0.473, is the last that fits on the paper.
                var at = new Vec3(-0.36f + (0.0245f * j), y, 0f);
                tickets.tickets[k] = Part("Ticket", board.Xform, at, new Vec3(0.016f, 0.05f, 0.001f), ticketInk).Entity;
                // Cross and Plus hang under the board and not under the ticket, because the
                // ticket's scale is its own size and would squash any child.
                var cross = new Entity("Cross", board.Xform);
                cross.Xform.LocalPosition = at + new Vec3(0f, 0f, -0.002f);
                Part("Cross stroke", cross.Xform, Vec3.Zero, new Vec3(0.022f, 0.004f, 0.001f), crossInk, new Vec3(0f, 0f, 60f));
                tickets.crosses[k] = cross;
                var plus = new Entity("Plus", board.Xform);
                plus.Xform.LocalPosition = at + new Vec3(0f, 0f, -0.002f);
                Part("Green wash", plus.Xform, Vec3.Zero, new Vec3(0.012f, 0.012f, 0.001f), greenWash);
                tickets.additions[k] = plus;
            }
        }

        tickets.summary = Text("Summary", board.Xform, new Vec3(-0.25f, -0.24f, 0f), string.Empty, 0.008f, dark);
        tickets.weight = Text("Weight", board.Xform, new Vec3(0.2f, -0.24f, 0f), string.Empty, 0.006f, dark);
    }

    /// <summary>
    /// Size goes into the entity's own scale on a shared cube mesh, so anything parented to a part
    /// inherits that scale. A null euler means no turn.
    /// </summary>
    private static Xform Part(string name, Xform parent, Vec3 local, Vec3 size, Material material, Vec3? euler = null)
    {
        var e = new Entity(name, parent);
        e.Add<MeshHolder>().Mesh = Primitives.CubeMesh;
        e.Add<MeshVisual>().Material = material;
        e.Xform.LocalPosition = local;
        e.Xform.LocalRotation = Quat.FromEuler(euler ?? Vec3.Zero);
        e.Xform.LocalScale = size;
        return e.Xform;
    }

    private static WorldText Text(string name, Xform parent, Vec3 local, string text, float size, Rgba colour)
    {
        var e = new Entity(name, parent);
        e.Xform.LocalPosition = local;
        var t = e.Add<WorldText>();
        t.Text = text;
        t.CharacterSize = size;
        t.FontSize = 40;
        t.Anchor = TextPivot.MiddleCenter;
        t.Alignment = LineAlignment.Center;
        t.Color = colour;
        return t;
    }

    /// <summary>
    /// Copies the default material before colouring it, so the tint reaches only the parts given
    /// this copy.
    /// </summary>
    private static Material Material(string name, Rgba colour)
    {
        var m = new Material(Primitives.DefaultMaterial) { Name = name };
        m.SetColor("_BaseColor", colour);
        return m;
    }
}
