/*
 * Checks how anchors, pivot, position, size and canvas scale turn into a local rect and a screen
 * point. The table test sends each layout through the rect, the transform to the screen, the
 * router's hit test and the way back, so these paths have to agree with each other as well as with
 * the numbers. The other two tests work out a scaled parent with its own pivot and the blend of
 * the two scale ratios.
 */
using Engine.Ui;

namespace Engine.Tests.Ui;

public class RectLayoutTests
{
    /// <summary>
    /// The expected rect is relative to the pivot and in canvas units, while the pivot point is in
    /// screen pixels. In "scale with height" the factor is 1080 / 720 = 1.5, so an offset of (20,
    /// -20) from the top-left corner lands at (30, 1080 - 30 = 1050). In "stretch under a scaler"
    /// the same factor makes the canvas 1920 / 1.5 = 1280 wide.
    /// </summary>
    public static TheoryData<string, float[], float[], float[]> Cases => new()
    {
        // name, {screenW, screenH, mode(0 constant, 1 screen), factor, refW, refH, match},
        //       {aMinX, aMinY, aMaxX, aMaxY, pivotX, pivotY, posX, posY, deltaX, deltaY},
        //       {rect x, y, w, h, pivot on screen x, y}
        { "centred", [1920, 1080, 0, 1, 0, 0, 0], [.5f, .5f, .5f, .5f, .5f, .5f, 0, 0, 100, 50], [-50, -25, 100, 50, 960, 540] },
        { "stretched with margins", [1920, 1080, 0, 1, 0, 0, 0], [0, 0, 1, 1, .5f, .5f, 0, 0, -20, -10], [-950, -535, 1900, 1070, 960, 540] },
        { "bottom-left corner", [1920, 1080, 0, 1, 0, 0, 0], [0, 0, 0, 0, 0, 0, 10, 20, 100, 100], [0, 0, 100, 100, 10, 20] },
        { "top-right corner", [1920, 1080, 0, 1, 0, 0, 0], [1, 1, 1, 1, 1, 1, -10, -10, 100, 100], [-100, -100, 100, 100, 1910, 1070] },
        { "horizontal band, pivot at top", [1920, 1080, 0, 1, 0, 0, 0], [0, .5f, 1, .5f, .5f, 1, 0, 0, -100, 40], [-910, -40, 1820, 40, 960, 540] },
        { "constant factor 2", [1920, 1080, 0, 2, 0, 0, 0], [0, 0, 0, 0, 0, 0, 10, 20, 100, 100], [0, 0, 100, 100, 20, 40] },
        { "scale with height", [1920, 1080, 1, 1, 1440, 720, 1], [0, 1, 0, 1, 0, 1, 20, -20, 200, 100], [0, -100, 200, 100, 30, 1050] },
        { "scale with width", [1920, 1080, 1, 1, 1440, 720, 0], [1, 0, 1, 0, 1, 0, 0, 0, 1440, 810], [-1440, 0, 1440, 810, 1920, 0] },
        { "stretch under a scaler", [1920, 1080, 1, 1, 1440, 720, 1], [0, 0, 1, 1, .5f, .5f, 0, 0, 0, 0], [-640, -360, 1280, 720, 960, 540] },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Rect_screen_position_and_hit_test_agree(string name, float[] screen, float[] layout, float[] expected)
    {
        using var ui = new UiFixture();
        ui.World.App.SetScreenSize((int)screen[0], (int)screen[1]);
        var scaler = ui.Canvas.Entity.Add<UiScaler>();
        scaler.Mode = screen[2] == 0 ? ScaleRule.Fixed : ScaleRule.FollowScreen;
        scaler.Factor = screen[3];
        scaler.ReferenceSize = new Vec2(screen[4], screen[5]);
        scaler.HeightShare = screen[6];

        // The table lists anchors and pivot first, but Node takes position and size first, hence
        // the mixed indexes.
        var rx = UiBuild.Node(name, ui.Root, new Vec2(layout[6], layout[7]), new Vec2(layout[8], layout[9]),
            new Vec2(layout[0], layout[1]), new Vec2(layout[2], layout[3]), new Vec2(layout[4], layout[5]));
        var image = rx.Entity.Add<UiImage>();

        var r = rx.Rect;
        Assert.Equal(new Rect2(expected[0], expected[1], expected[2], expected[3]), Round(r));
        var pivot = rx.LocalToScreen.Apply(default);
        Assert.Equal(new Vec2(expected[4], expected[5]), new Vec2(MathF.Round(pivot.x, 3), MathF.Round(pivot.y, 3)));

        // The router's top-down pass gives the same rect: the centre hits, just outside misses.
        var centre = rx.LocalToScreen.Apply(r.Center);
        Assert.Same(image, ui.Router.HitTest(centre));
        Assert.True(rx.ScreenToLocal(centre, null, out var back));
        Assert.Equal(Round(r.Center), Round(back));
        // One unit beyond the top-right corner on both axes.
        var outside = rx.LocalToScreen.Apply(new Vec2(r.x + r.width + 1, r.y + r.height + 1));
        Assert.NotSame(image, ui.Router.HitTest(outside));
    }

    [Fact]
    public void Nested_parent_with_its_own_pivot_and_scale()
    {
        using var ui = new UiFixture();
        var parent = UiBuild.Node("Panel", ui.Root, new Vec2(100, 50), new Vec2(400, 200), pivot: new Vec2(0, 0));
        parent.LocalScale = new Vec3(2, 2, 1);
        var child = UiBuild.Node("Cell", parent, new Vec2(0, 0), new Vec2(-40, 0), new Vec2(0, 1), new Vec2(1, 1), new Vec2(0.5f, 1));
        // Child: width 400 - 40, height 0 + 0 (anchors at the top edge): a 360 × 0 strip hanging from the top.
        Assert.Equal(new Vec2(360, 0), child.Size);
        Assert.Equal(new Vec2(200, 200), child.PivotPosition);
        // Parent pivot at screen (960 + 100, 540 + 50); ×2 scale.
        Assert.Equal(new Vec2(1060 + 400, 590 + 400), child.LocalToScreen.Apply(default));

        // The vertical anchors coincide, so the size delta is the height itself. The pivot is at
        // the top, so the strip grows downwards, from 0 to -30.
        child.SetSizeAlong(RectAxis.Vertical, 30);
        Assert.Equal(new Vec2(-40, 30), child.SizeDelta);
        Assert.Equal(new Rect2(-180, -30, 360, 30), child.Rect);
    }

    [Theory]
    [InlineData(0f, 1f)]
    [InlineData(1f, 1.5f)]
    [InlineData(0.5f, 1.2247449f)]
    public void Scale_factor_blends_width_and_height_in_log_space(float match, float expected)
    {
        // Screen 1920 × 1080 against 1920 × 720: width ratio 1, height ratio 1.5.
        var s = RectLayout.ScaleFactor(ScaleRule.FollowScreen, 1, new Vec2(1920, 1080), new Vec2(1920, 720), match);
        // Blending logarithms gives 1.5 to the power 0.5, about 1.2247, where a plain average
        // would give 1.25.
        Assert.Equal(expected, s, 5);
    }

    /// <summary>
    /// Three decimals absorb the float error of factors such as 1920 / 1440, so exact equality can
    /// be used.
    /// </summary>
    private static Rect2 Round(Rect2 r) => new(MathF.Round(r.x, 3), MathF.Round(r.y, 3), MathF.Round(r.width, 3), MathF.Round(r.height, 3));
    private static Vec2 Round(Vec2 v) => new(MathF.Round(v.x, 3), MathF.Round(v.y, 3));
}
