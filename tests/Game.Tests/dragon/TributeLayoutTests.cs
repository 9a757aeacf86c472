/*
 * Checks how Place picks the centre of a sword's box from its size and the boxes already on the
 * table. It tries fixed candidates starting with the back row, takes the first free one, and
 * stacks the sword when none is free. Place is static and keeps no state, so a test passes in the
 * occupied boxes itself.
 */
using Engine;

namespace Game.Tests.Dragon;

public sealed class TributeLayoutTests
{
    private static readonly Vec3 Small = new(0.1f, 0.04f, 0.05f);

    [Fact]
    public void First_sword_lies_at_the_back_row_centre_line_on_the_table()
    {
        var at = BraskTributeLayout.Place(Small, []);
        Assert.Equal(0.18f, at.x, 5);
        Assert.Equal(-0.225f, at.z, 5);
        Assert.Equal(1.115f + 0.02f, at.y, 5);
    }

    [Fact]
    public void Second_sword_of_the_same_size_goes_to_the_left_end_of_the_back_row()
    {
        var first = BraskTributeLayout.Place(Small, []);
        var second = BraskTributeLayout.Place(Small, [new Bounds3(first, Small)]);
        // The left end is measured to the sword's edge: -0.44 plus half the width of 0.1 is -0.39.
        Assert.Equal(-0.39f, second.x, 5);
        Assert.Equal(first.z, second.z, 5);
    }

    [Fact]
    public void A_sword_wider_than_the_table_keeps_the_left_position()
    {
        var at = BraskTributeLayout.Place(new Vec3(1.5f, 0.04f, 0.05f), []);
        Assert.Equal(-0.44f + 0.75f, at.x, 5);
    }

    [Fact]
    public void With_no_free_place_the_sword_is_stacked_on_the_highest_box_at_the_back()
    {
        var size = new Vec3(1.3f, 0.05f, 0.56f);
        // These boxes cover x from -0.43 to 0.87 and z from -0.76 to -0.2, which leaves no free
        // candidate.
        var occupied = new List<Bounds3>
        {
            new(new Vec3(0.22f, 1.14f, -0.48f), size),
            new(new Vec3(0.22f, 1.2f, -0.48f), size),
            new(new Vec3(0.22f, 1.26f, -0.48f), size),
        };
        var at = BraskTributeLayout.Place(new Vec3(0.1f, 0.04f, 0.05f), occupied);
        Assert.Equal(0.09f, at.x, 5);
        // The top of the highest box, 1.285, plus a gap of 0.008 and half the sword's height.
        Assert.Equal(1.26f + 0.025f + 0.008f + 0.02f, at.y, 4);
        Assert.Equal(-0.225f, at.z, 5);
    }

    [Fact]
    public void Touching_boxes_count_as_overlapping()
    {
        // A box whose right face touches the candidate's gap-widened left face forces the next candidate.
        var blocker = new Bounds3(new Vec3(0.18f - 0.0625f - 0.05f, 1.135f, -0.225f), new Vec3(0.1f, 0.04f, 0.05f));
        // The faces meet at 0.1175: the blocker ends at 0.0675 + 0.05, and the candidate begins at
        // 0.13 less a gap of 0.0125.
        var at = BraskTributeLayout.Place(Small, [blocker]);
        Assert.NotEqual(0.18f, at.x, 5);
    }
}
