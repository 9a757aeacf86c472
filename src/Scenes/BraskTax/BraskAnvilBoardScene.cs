/*
 * Builds the anvil board under the room root and hands its parts to a BraskAnvilDisplay. Build
 * makes the board entity inactive, adds the display, fills its font, materials, texts, tiles and
 * segments, stores it in the room and only then activates the entity. The Text helper reads the
 * font and text material back from the display, so both must be set before the first text is made.
 */
using Engine;
using Engine.Rendering;
using Engine.Text;

namespace SceneBuilders;

/// <summary>
/// The anvil board beside the anvil, left of the player at the work stand: a dark panel with the six world texts,
/// five outcome tiles, the five bar segments and the four named children the board lays out.
/// </summary>
public static class BraskAnvilBoardScene
{
    public const string FontPath = "Brask/Fonts/NotoSansCJKsc-Regular";

    /// <summary>Where the board stands and how it faces the work stand.</summary>
    public static readonly Vec3 Position = new(-0.78f, 1.12f, 1.42f);

    public static readonly Vec3 Euler = new(0f, -18f, 0f);

    /// <summary>
    /// Returns the same display that it stores in room.anvilDisplay. Both references are filled
    /// before the entity becomes active.
    /// </summary>
    public static BraskAnvilDisplay Build(Xform root, HalvBraskRoom room)
    {
        var e = new Entity("Anvil board", root);
        e.Xform.SetPositionAndRotation(Position, Quat.FromEuler(Euler));
        // Stays off until the display's fields are filled, so nothing that runs on activation
        // meets a half-filled display.
        e.SelfActive = false;
        var panel = SceneKit.Prop("Board panel", e.Xform, Position + new Vec3(0f, 0f, 0.01f), new Vec3(1.34f, 0.62f, 0.08f));
        // The offset given to Prop is added along the room's axes and ignores the board's 18
        // degree turn, so the pose is set again in the board's own frame.
        panel.Xform.LocalPosition = new Vec3(0f, 0f, 0.01f);
        panel.Xform.LocalRotation = Quat.Identity;
        panel.Get<MeshVisual>()!.Material = SceneMaterials.Iron;

        var board = e.Add<BraskAnvilDisplay>();
        board.room = room;
        board.worldFont = Assets.Load<FontAsset>(FontPath);
        // A copy of the font's material, so changes to the board's text leave the font's own
        // material alone. Without a font it stays null, and Text then leaves each renderer's
        // material as it was.
        board.worldTextMaterial = board.worldFont != null ? new Material(board.worldFont.Material) { Name = "Anvil board text" } : null;
        board.fragmentMaterial = SceneMaterials.Iron;
        board.gradeText = Text("Grade", e.Xform, board);
        board.valueText = Text("Value", e.Xform, board);
        board.resultText = Text("Result", e.Xform, board);
        board.streakText = Text("Streak", e.Xform, board);
        board.contextText = Text("Context", e.Xform, board);
        board.tiles = new BraskProbabilityTile[5];
        board.probabilitySegments = new Xform?[5];
        for (var i = 0; i < 5; i++)
        {
            var tile = new Entity("Tile " + i, e.Xform).Xform;
            // Centres five tiles on the board: x runs -0.52, -0.26, 0, 0.26, 0.52. Accents 0.24
            // wide leave gaps of 0.02.
            tile.LocalPosition = new Vec3(-0.52f + (0.26f * i), -0.15f, -0.06f);
            var accent = SceneKit.Prop("Accent", tile, tile.Position, new Vec3(0.24f, 0.11f, 0.01f));
            accent.Xform.LocalPosition = Vec3.Zero;
            accent.Xform.LocalRotation = Quat.Identity;
            var label = Text("Label", tile, board);
            label.Xform.LocalPosition = new Vec3(0f, 0.025f, -0.008f);
            label.CharacterSize = 0.0022f;
            label.Anchor = TextPivot.MiddleCenter;
            label.Alignment = LineAlignment.Center;
            var percent = Text("Percent", tile, board);
            percent.Xform.LocalPosition = new Vec3(0f, -0.022f, -0.008f);
            percent.CharacterSize = 0.0026f;
            percent.Anchor = TextPivot.MiddleCenter;
            percent.Alignment = LineAlignment.Center;
            board.tiles[i] = new BraskProbabilityTile
            {
                root = tile,
                label = label,
                percent = percent,
                accent = accent.Get<MeshVisual>(),
            };
            // Made at unit size at the board's origin; only the rotation is settled here, so
            // length and place are left to whoever lays out probabilitySegments.
            var segment = SceneKit.Prop("Chance segment " + i, e.Xform, Position, Vec3.One);
            segment.Xform.LocalRotation = Quat.Identity;
            board.probabilitySegments[i] = segment.Xform;
        }

        Text("Grade caption", e.Xform, board).Text = "GRADE";
        Text("Value caption", e.Xform, board);
        SceneKit.Prop("Header separator", e.Xform, Position, new Vec3(1.2f, 0.003f, 0.002f)).Xform.LocalRotation = Quat.Identity;
        var rule = SceneKit.Prop("Results rule", e.Xform, Position, new Vec3(1.2f, 0.003f, 0.002f));
        rule.Xform.LocalRotation = Quat.Identity;
        room.anvilDisplay = board;
        e.SelfActive = true;
        return board;
    }

    /// <summary>
    /// Call only after worldFont and worldTextMaterial are set on the board, as a text made earlier
    /// would not pick them up later.
    /// </summary>
    private static WorldText Text(string name, Xform parent, BraskAnvilDisplay board)
    {
        var e = new Entity(name, parent);
        var text = e.Add<WorldText>();
        text.FontSize = 40;
        text.Font = board.worldFont;
        if (board.worldTextMaterial != null)
        {
            text.Renderer.Material = board.worldTextMaterial;
        }

        return text;
    }
}
