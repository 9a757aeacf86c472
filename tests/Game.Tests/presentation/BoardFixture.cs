/*
 * Builds a headless host with one anvil board wired by hand, for tests that would otherwise need
 * the whole scene. The constructor creates the children, assigns them to the board's fields and
 * steps one frame, so a test starts with the layout done. The helpers then make swords and strike
 * results to feed the board, and read back the colours it wrote.
 */
using Engine;
using Engine.Rendering;
using Engine.Text;
using TestSupport;

namespace Game.Tests.Presentation;

/// <summary>An anvil board with its six texts, five tiles, five bar segments and the four named children.</summary>
public sealed class BoardFixture : IDisposable
{
    public BoardFixture(HalvBraskRoom? room = null)
    {
        Host = new HeadlessHost();
        Board = Host.Spawn("Anvil board", e =>
        {
            var board = e.Add<BraskAnvilDisplay>();
            board.room = room;
            board.gradeText = Text("Grade", e.Xform);
            board.valueText = Text("Value", e.Xform);
            board.resultText = Text("Result", e.Xform);
            board.streakText = Text("Streak", e.Xform);
            board.contextText = Text("Context", e.Xform);
            board.tiles = new BraskProbabilityTile[5];
            board.probabilitySegments = new Xform?[5];
            // The index of a tile and of its segment is the outcome's number, which the tests rely
            // on when they cast an outcome to an index.
            for (var i = 0; i < 5; i++)
            {
                var root = new Entity("Tile " + i, e.Xform).Xform;
                var accent = Primitives.Cube("Accent", root);
                board.tiles[i] = new BraskProbabilityTile
                {
                    root = root,
                    label = Text("Label", root),
                    percent = Text("Percent", root),
                    accent = accent.Get<MeshVisual>(),
                };
                board.probabilitySegments[i] = Primitives.Cube("Segment " + i, e.Xform).Xform;
            }

            Text("Grade caption", e.Xform);
            Text("Value caption", e.Xform);
            new Entity("Header separator", e.Xform).Xform.LocalPosition = Vec3.Zero;
            // It starts at zero, so the position the layout test finds can only come from the
            // board.
            new Entity("Results rule", e.Xform).Xform.LocalPosition = Vec3.Zero;
        }).Get<BraskAnvilDisplay>()!;
        Host.Step();
    }

    public HeadlessHost Host { get; }

    public BraskAnvilDisplay Board { get; }

    /// <summary>
    /// Swords made with the defaults share serial 7.
    /// </summary>
    public HalvSword Sword(int serial = 7, int grade = 3, double value = 1000)
    {
        var sword = Host.Spawn("Sword " + serial, typeof(HalvSword)).Get<HalvSword>()!;
        sword.serial = serial;
        sword.grade = grade;
        sword.value = value;
        return sword;
    }

    /// <summary>
    /// Thousandths in outcome order, adding up to 1000.
    /// </summary>
    public static BraskChances Chances => new([125, 200, 300, 250, 125]);

    public static WorldText Text(string name, Xform parent)
    {
        var e = new Entity(name, parent);
        return e.Add<WorldText>();
    }

    public Rgba Accent(int tile, string property)
    {
        // The board writes its colours as overrides on the single visual, so they are read from
        // there and not from a material.
        var block = new OverrideBlock();
        Board.tiles[tile].accent!.ReadOverrides(block);
        return block.GetColor(property);
    }

    public Rgba Peg(int peg, string property)
    {
        var block = new OverrideBlock();
        Board.chainPegs[peg]!.ReadOverrides(block);
        return block.GetColor(property);
    }

    public static BraskStrikeResult Strike(HalvSword sword, BraskOutcome outcome, int gradeBefore, double before, params BraskProc[] procs)
    {
        var r = new BraskStrikeResult(sword, outcome, gradeBefore, before, Chances, null);
        // Without procs this is an empty array, not null, and the strike starts no tally.
        r.procs = procs;
        return r;
    }

    public void Dispose() => Host.Dispose();
}
