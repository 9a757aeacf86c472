/*
 * Covers the lower part of the anvil board and its special modes: the charge line with its ten
 * pegs, the fever countdown, the tutorial's charge demonstration, the flying shards and the start
 * screen. The demonstration and the start screen borrow parts of the normal board, so their tests
 * record what was there, switch the mode on and off, and compare. Peg colours are read back
 * through the fixture.
 */
using Engine;

namespace Game.Tests.Presentation;

public sealed class AnvilChargeTests
{
    /// <summary>
    /// Base colour of an unlit peg, compared exactly, alpha included.
    /// </summary>
    private static readonly Rgba Dark = new(0.11f, 0.1f, 0.07f, 1f);

    /// <summary>
    /// At the full 10 the count gives way to a localized ready text.
    /// </summary>
    [Theory]
    [InlineData(0, "0 / 10", 0)]
    [InlineData(4, "4 / 10", 4)]
    [InlineData(10, "fever.ready", 10)]
    public void The_charge_line_and_pegs(int charge, string line, int lit)
    {
        using var f = new BoardFixture();
        var sword = f.Sword();
        sword.effects.charge = charge;
        f.Board.ShowRuntimeState(sword, false);

        Assert.Equal(line == "fever.ready" ? BraskLocalization.T(line) : line, f.Board.streakText!.Text);
        for (var i = 0; i < 10; i++)
        {
            Assert.Equal(i < lit ? new Rgba(1f, 0.69f, 0.15f, 1f) : Dark, f.Peg(i, "_BaseColor"));
            Assert.Equal(i < lit ? new Rgba(0.5f, 0.24f, 0.015f, 0.5f) : new Rgba(0, 0, 0, 1), f.Peg(i, "_EmissionColor"));
        }
    }

    [Fact]
    public void Fever_counts_down_then_shows_the_charge_with_dark_pegs_in_its_last_fifth_of_a_second()
    {
        using var f = new BoardFixture();
        var sword = f.Sword();
        sword.effects.charge = 3;
        sword.effects.feverStarted = Clock.Time;
        // The board leaves out the last 0.2 s, so 3.2 s remaining reads as 3.0.
        sword.effects.feverUntil = Clock.Time + 3.2f;
        f.Board.ShowRuntimeState(sword, true);
        Assert.Equal("3.0s", f.Board.streakText!.Text);
        // The mask has one bit for each peg; 1023 is 2^10 - 1, so fever lights all ten although
        // the charge is 3.
        Assert.Equal(1023, f.Board.ShownChargeMask);
        Assert.Equal(new Rgba(1.8f, 0.48f * 1.8f, 0.03f * 1.8f, 1.8f), f.Peg(0, "_EmissionColor"));

        // With 0.1 s left the countdown is over although fever is still passed as true. The line
        // returns to the charge, but the pegs stay dark instead of lighting three.
        sword.effects.feverUntil = Clock.Time + 0.1f;
        f.Board.ShowRuntimeState(sword, true);
        Assert.Equal("3 / 10", f.Board.streakText.Text);
        Assert.Equal(0, f.Board.ShownChargeMask);
        Assert.All(Enumerable.Range(0, 10), i => Assert.Equal(Dark, f.Peg(i, "_BaseColor")));
    }

    [Fact]
    public void The_demonstration_lights_a_peg_every_quarter_second_and_restores_the_line()
    {
        using var f = new BoardFixture();
        f.Board.streakText!.Text = "before";
        f.Board.BeginTutorialChargeDemo();
        f.Host.StepSeconds(0.2f);
        // A second call must not restart a running demonstration. If it did, only 0.2 s would have
        // passed at the next check and no peg would be lit.
        f.Board.BeginTutorialChargeDemo();
        Assert.Equal(0, f.Board.TutorialChargeDemoCount);
        f.Host.StepSeconds(0.2f);
        Assert.Equal(1, f.Board.TutorialChargeDemoCount);
        Assert.Equal("1 / 10", f.Board.streakText.Text);
        // This makes 2.8 s in all. Ten pegs need 2.5 s, and the count stops at 10.
        f.Host.StepSeconds(2.4f);
        Assert.Equal(10, f.Board.TutorialChargeDemoCount);
        Assert.Equal(new Rgba(1f, 0.83f, 0.4f, 1f), f.Board.streakText.Color);

        f.Board.EndTutorialChargeDemo();
        Assert.False(f.Board.TutorialChargeDemoActive);
        Assert.Equal("before", f.Board.streakText.Text);
        Assert.All(Enumerable.Range(0, 10), i => Assert.Equal(Dark, f.Peg(i, "_BaseColor")));
    }

    [Fact]
    public void Shards_fly_from_the_contact_and_the_28th_reuses_slot_0()
    {
        using var f = new BoardFixture();
        var pool = f.Board.fragments!;
        var origin = new Vec3(0f, 1f, 1f);
        pool.Emit(origin);
        // One call throws nine pieces into slots 0 to 8, the first of them 4 × 0.032 = 0.128 to
        // the left of the contact.
        Assert.Equal(origin + new Vec3(-4 * 0.032f, 0.025f, 0f), pool.pieces[0]!.Position);
        Assert.True(pool.pieces[8]!.Entity.SelfActive);
        Assert.False(pool.pieces[9]!.Entity.SelfActive);
        pool.Emit(origin);
        pool.Emit(origin);
        // The cursor has passed the last of the 27 slots, so the next throw wraps round to slot 0.
        Assert.Equal(27, pool.cursor);
        f.Host.Step(6);
        pool.Emit(origin + Vec3.Up);

        // Slot 0 is thrown again from the new origin although it still flies.
        Assert.Equal(origin + Vec3.Up + new Vec3(-4 * 0.032f, 0.025f, 0f), pool.pieces[0]!.Position);
        // The age must restart with the slot, or the reused piece would vanish early.
        Assert.Equal(0f, pool.age[0]);
        f.Host.StepSeconds(1.3f);
        Assert.All(pool.pieces, p => Assert.False(p!.Entity.SelfActive));
    }

    /// <summary>
    /// Only tiles 0, 2 and 3 are used. They stand 0.44 apart with accents 0.44 wide, so they touch,
    /// and their percents add up to 100.
    /// </summary>
    [Theory]
    [InlineData(0, -0.44f, "start.exit", "1%")]
    [InlineData(2, 0f, "hold", "49%")]
    [InlineData(3, 0.44f, "start", "50%")]
    public void The_start_screen_shows_three_tiles_side_by_side_and_switching_it_off_puts_the_board_back(int tile, float x, string label, string percent)
    {
        using var f = new BoardFixture();
        var board = f.Board;
        board.Present(f.Sword(), BoardFixture.Chances, true);
        var children = Enumerable.Range(0, board.Xform.ChildCount).Select(board.Xform.GetChild).ToArray();
        // ToArray reads the states now. A lazy query would run only at the final comparison and
        // match the board against itself.
        var before = children.Select(c => (c.Entity.SelfActive, c.LocalPosition)).ToArray();
        var accent = board.tiles[tile].accent!.Xform.LocalScale;

        board.SetStartScreen(true);
        var t = board.tiles[tile];
        Assert.Equal(new Vec3(x, -0.15f, 0f), t.root!.LocalPosition);
        Assert.Equal(0.44f, t.accent!.Xform.LocalScale.x);
        // Hold borrows the outcome's label and start takes the room's; the remaining name is
        // itself a localization key.
        var expected = label switch
        {
            "hold" => BraskEnhancementBalance.Label(BraskOutcome.Hold),
            "start" => HalvBraskRoom.StartLabel,
            _ => BraskLocalization.T(label),
        };
        Assert.Equal(expected, t.label!.Text);
        Assert.Equal(percent, t.percent!.Text);
        Assert.Equal(t.color, t.label.Color);
        Assert.Equal(t.color.r + ((1f - t.color.r) * 0.12f), t.percent.Color.r, 5);
        Assert.False(board.tiles[1].root!.Entity.SelfActive);
        Assert.False(board.tiles[4].root!.Entity.SelfActive);
        foreach (var text in new[] { board.valueText, board.gradeText, board.streakText, board.contextText })
        {
            Assert.False(text!.Entity.SelfActive);
        }

        Assert.All(board.probabilitySegments, segment => Assert.False(segment!.Entity.SelfActive));
        Assert.All(board.chainPegs, peg => Assert.False(peg!.Entity.SelfActive));
        foreach (var name in new[] { "Value caption", "Grade caption", "Results rule", "Header separator" })
        {
            Assert.False(board.Xform.FindChild(name)!.Entity.SelfActive);
        }

        Assert.Equal(new Vec3(0f, 0.135f, -0.071f), board.swordNameText!.Xform.LocalPosition);
        Assert.True(board.swordNameText.CharacterSize <= 0.012f);
        // No blow yet: the result line stays hidden.
        Assert.False(board.resultText!.Entity.SelfActive);

        board.SetStartScreen(false);
        Assert.Equal(before, children.Select(c => (c.Entity.SelfActive, c.LocalPosition)));
        Assert.Equal(accent, board.tiles[tile].accent!.Xform.LocalScale);
        Assert.Equal(BraskEnhancementBalance.Label((BraskOutcome)tile), board.tiles[tile].label!.Text);
        // Leaving the start screen also forgets the presented sword, so the next Present redraws
        // the board in full.
        Assert.Equal(-2, board.Serial);
    }
}
