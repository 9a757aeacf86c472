/*
 * Checks that the anvil board shows the sword lying on the anvil, both at rest and after a blow.
 * Each test gets its own smithy from StrikeSmithy.AtTheAnvil and compares the board's texts and
 * segments with the live sword object. FixedOdds swaps the room's balance so that the next outcome
 * is certain, and Blow then strikes once and waits for the motion to end.
 */
using Engine;

namespace Scenes.Tests.BraskTax;

/// <summary>The anvil board and the reward presentation in the game scene, driven by blows at the anvil.</summary>
public sealed class SmithyBoardTests
{
    /// <summary>Every blow lands on one outcome: the fixture odds.</summary>
    internal static void FixedOdds(HalvBraskRoom room, BraskOutcome outcome)
    {
        // Grades 0 to 99 all get the same weights, so the outcome holds at whatever grade the
        // sword has.
        var rows = new BraskChanceRow[100];
        for (var i = 0; i < rows.Length; i++)
        {
            // One of the five weights is set and the rest are 0: Success gives success = 1.
            // Destruction is entered as 100, the other four as 1.
            rows[i] = new BraskChanceRow
            {
                grade = i,
                destruction = outcome == BraskOutcome.Destruction ? 100f : 0f,
                hold = outcome == BraskOutcome.Hold ? 1f : 0f,
                damage = outcome == BraskOutcome.Damage ? 1f : 0f,
                success = outcome == BraskOutcome.Success ? 1f : 0f,
                greatSuccess = outcome == BraskOutcome.GreatSuccess ? 1f : 0f,
            };
        }

        room.enhancementBalance = new BraskEnhancementBalance { useRelicDeck = false, rows = rows };
    }

    internal static void Blow(Smithy s)
    {
        // A blow needs StrikeReady, so the interval is waited out first; settling afterwards lets
        // callers read the finished result.
        s.Until(() => s.Room.StrikeReady, "strike interval");
        s.Tap("交互");
        s.Settle("blow");
    }

    [Fact]
    public void The_board_is_laid_out_beside_the_anvil_and_shows_the_anvil_sword()
    {
        using var s = StrikeSmithy.AtTheAnvil();
        var board = s.Room.anvilDisplay!;
        Assert.NotNull(board);
        Assert.Equal(5, board.tiles.Length);
        Assert.Equal(10, board.chainPegs.Length);
        Assert.NotNull(board.fragments);
        Assert.Equal(new Vec3(-0.6f, 0.216f, -0.071f), board.swordNameText!.Xform.LocalPosition);
        var sword = s.Room.OnAnvil!;
        Assert.Equal("+" + sword.grade, board.gradeText!.Text);
        Assert.Equal(BraskEnhancementBalance.Money(sword.value) + " G", board.valueText!.Text);
        Assert.Equal(sword.DisplayName, board.swordNameText.Text);
        Assert.EndsWith("%", board.tiles[2].percent!.Text);
    }

    [Fact]
    public void A_success_reads_out_on_the_board_and_its_value_counts_up()
    {
        using var s = StrikeSmithy.AtTheAnvil();
        FixedOdds(s.Room, BraskOutcome.Success);
        // The odds were replaced after the smithy was set up, so the displays are refreshed to
        // take up the new rows.
        s.Room.RefreshDisplays();
        var board = s.Room.anvilDisplay!;
        var sword = s.Room.OnAnvil!;
        var before = sword.grade;
        Blow(s);

        Assert.Equal(before + 1, sword.grade);
        Assert.Equal("+" + sword.grade, board.gradeText!.Text);
        Assert.Equal(BraskEnhancementBalance.Label(BraskOutcome.Success) + "  +1", board.resultText!.Text);
        // Index 3 stands for success in the colours, the tiles and the segments alike.
        Assert.Equal(BraskAnvilDisplay.OutcomeColor(3), board.resultText.Color);
        Assert.Equal("100.0%", board.tiles[3].percent!.Text);
        Assert.True(board.probabilitySegments[3]!.Entity.SelfActive);
        // An outcome with a zero share has its segment switched off.
        Assert.False(board.probabilitySegments[0]!.Entity.SelfActive);
        // Grade and result are compared right after the blow, but the value counts up, so it gets
        // a second to arrive.
        s.Host.StepSeconds(1f);
        Assert.Equal(BraskEnhancementBalance.Money(sword.value) + " G", board.valueText!.Text);
        Assert.Equal("1 / 10", board.streakText!.Text);
    }
}
