/*
 * Exercises the consumables a player uses at the anvil: choosing one, arming a ward, rewinding a
 * blow and duplicating a sword. The tests add uses to the room's campaign, then act through key
 * presses or direct calls on the room, and read charges, sword state and helper objects back. A
 * rewind depends on strikeMemory, which a blow fills and arming a ward clears, so the order of
 * blow, arming and R decides what happens.
 */
using Engine;
using Engine.Input;
using Engine.Physics;

namespace Scenes.Tests.BraskTax;

/// <summary>Consumables at the anvil, the one-blow rewind and twin-seal duplicates.</summary>
public sealed class SmithyConsumableTests
{
    [Fact]
    public void Keys_select_by_the_bar_s_positions_brackets_wrap_and_a_missing_position_does_nothing()
    {
        using var s = SmithyAnvilTests.AtTheAnvil();
        var run = s.Room.Campaign;
        run.AddUses("ward", 2);
        run.AddUses("chalk", 1);
        run.AddUses("powder", 1);
        Assert.Equal(["ward", "chalk", "powder"], s.Room.OwnedUses);
        // Digit keys count from one: Digit3 takes index 2 of OwnedUses, the powder.
        s.Press(Key.Digit3);
        Assert.Equal("powder", s.Room.SelectedConsumable);
        // Powder is last, so a step to the right wraps to the ward.
        s.Press(Key.RightBracket);
        Assert.Equal("ward", s.Room.SelectedConsumable);
        // Three kinds are owned, so position 4 is empty and the ward stays selected.
        s.Press(Key.Digit4);
        Assert.Equal("ward", s.Room.SelectedConsumable);

        // Back from the first to the last, then one step back.
        s.Press(Key.LeftBracket);
        Assert.Equal("powder", s.Room.SelectedConsumable);
        s.Press(Key.LeftBracket);
        Assert.Equal("chalk", s.Room.SelectedConsumable);
        // Two presses from chalk: first to ward, then round the end to powder.
        s.Press(Key.LeftBracket);
        s.Press(Key.LeftBracket);
        Assert.Equal("powder", s.Room.SelectedConsumable);
        Assert.Contains(s.Screen.Screen, line => line.Contains(BraskEconomy.Item("powder")!.LocalizedName, StringComparison.Ordinal));
    }

    [Fact]
    public void Q_arms_the_selected_ward_spends_it_and_drops_the_rewind_snapshot()
    {
        using var s = SmithyAnvilTests.AtTheAnvil();
        var run = s.Room.Campaign;
        run.AddUses("ward", 1);
        run.AddUses("rewind", 1);
        // The blow comes first so that there is a snapshot for the arming to drop.
        s.Tap("交互");
        s.Settle("blow");
        Assert.NotNull(s.Room.strikeMemory);
        s.Press(Key.Digit1);
        s.Press(Key.Q);
        Assert.True(s.Room.OnAnvil!.effects.wardArmed);
        Assert.Equal(0, run.wardCharges);
        Assert.Null(s.Room.strikeMemory);
        Assert.Equal(BraskEconomy.Item("ward")!.LocalizedName, s.Room.ConsumableState);
        // With the snapshot gone R starts no motion, and the rewind charge is not spent.
        s.Press(Key.R);
        Assert.False(s.Room.Busy);
        Assert.Equal(1, run.rewindCharges);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void R_undoes_a_breaking_blow_the_sword_comes_back_and_the_round_s_counts_return(bool scrapWorthSomething)
    {
        // The shard setup gives the broken sword a value above zero; without it the scrap is worth
        // nothing and the delivered total does not move.
        using var s = SmithyAnvilTests.AtTheAnvil(scrapWorthSomething ? ["shard"] : null);
        var run = s.Room.Campaign;
        run.AddUses("rewind", 1);
        var sword = s.Room.OnAnvil!;
        sword.grade = 12;
        var grade = sword.grade;
        var orders = s.Room.ordersLeft;
        var delivered = s.Room.delivered;
        // Prepares the coming blow to end in destruction; the broken check below confirms that it
        // did.
        StrikeSmithy.SeedFor(s.Room, BraskOutcome.Destruction);
        s.Tap("交互");
        s.Settle("blow");
        Assert.True(sword.broken);
        Assert.Null(s.Room.OnAnvil);
        // A break closes one order and delivers the scrap, so the rewind has both counts to
        // restore as well as the sword.
        Assert.Equal(orders - 1, s.Room.ordersLeft);
        Assert.Equal(delivered + sword.value, s.Room.delivered);
        Assert.Equal(scrapWorthSomething, sword.value > 0);

        s.Press(Key.R);
        // Checked before settling, because the helper objects exist only while the motion runs.
        Assert.True(s.Room.Busy);
        Assert.NotNull(Objects.FindNamed("rewind"));
        Assert.Equal(9, Objects.FindAll<Engine.Rendering.MeshVisual>().Count(v => v.Name == "Returning steel"));
        s.Settle("rewind");
        Assert.Same(sword, s.Room.OnAnvil);
        Assert.False(sword.broken);
        Assert.Equal(grade, sword.grade);
        Assert.True(sword.Entity.Active);
        Assert.Equal(orders, s.Room.ordersLeft);
        Assert.Equal(delivered, s.Room.delivered);
        Assert.Equal(0, run.rewindCharges);
        Assert.DoesNotContain(sword, s.Room.Offered);
        // One more frame passes before the helper objects are looked up, which leaves time for
        // their removal.
        s.Step();
        Assert.Null(Objects.FindNamed("Returning steel"));
        Assert.Null(Objects.FindNamed("rewind"));
        // After a rewind the next blow may be at most 0.15 seconds away.
        Assert.True(s.Room.nextStrike <= Clock.Time + 0.15f);
    }

    [Fact]
    public void R_away_from_the_anvil_or_without_a_remembered_blow_does_nothing()
    {
        using var s = SmithyTargetingTests.Ready();
        s.Room.Campaign.AddUses("rewind", 1);
        s.Press(Key.R);
        Assert.False(s.Room.Busy);
        // Calling the method directly shows the refusal itself, apart from any gate on the key.
        Assert.False(s.Room.RewindStrike());
        Assert.Equal(1, s.Room.Campaign.rewindCharges);
    }

    [Theory]
    [InlineData(null, 0.85f)]
    [InlineData(0.5f, 0.28f)]
    [InlineData(0.3f, 0.15f)]
    public void A_duplicate_lies_behind_the_player_short_of_what_the_sphere_meets_and_the_player_never_counts(float? wallAt, float distance)
    {
        using var s = SmithyTargetingTests.Ready();
        // The sweep starts at the player's own position, so a hit on the player would shorten the
        // distance in the case without a wall.
        var from = s.Player.Xform.Position + (Vec3.Up * 0.55f);
        var back = new Vec3(0f, 0f, -1f);
        if (wallAt is { } at)
        {
            var wall = new Entity("Test wall");
            // The box is 0.1 deep, so its near face lies at + 0.2 from the start, leaving 0.2 for
            // the sphere. A wall at 0.5 gives 0.28, which is 0.22 short of it; at 0.3 the same
            // margin would give 0.08, but the result is 0.15. With nothing in the way it is 0.85.
            wall.Xform.Position = from + (back * (at + 0.2f + 0.05f));
            wall.Add<BoxHull>().Size = new Vec3(2f, 2f, 0.1f);
        }

        Assert.Equal(distance, s.Room.DuplicateDistance(from, back), 3);
    }

    [Fact]
    public void A_requested_duplicate_takes_the_lowest_free_serial_and_the_rewind_of_its_own_blow_removes_it()
    {
        using var s = SmithyAnvilTests.AtTheAnvil();
        var source = s.Room.OnAnvil!;
        var serials = s.Room.Swords.Select(w => w.serial).OrderBy(n => n).ToArray();
        Assert.Equal([1, 2, 3], serials);
        // Leaves serials 1, 2 and 4, so the lowest free one is 3, whereas counting the swords and
        // adding one would collide with 4.
        s.Room.Swords.Single(w => w.serial == 3).serial = 4;
        source.grade = 5;
        source.effects.duplicateRequested = true;
        // Armed on the source only to show that the copy does not inherit it.
        source.effects.chalkArmed = true;
        s.Room.ResolveSwordDuplicate(source);
        var copy = s.Room.Swords.Single(w => w.Entity.Name == "Twin seal duplicate");
        Assert.Equal(3, copy.serial);
        Assert.Equal(5, copy.grade);
        Assert.False(copy.effects.chalkArmed);
        Assert.Equal(HalvSword.Place.Floor, copy.place);
        // Source and copy carry the same strike id, which ties the copy to the blow that made it;
        // the undo clears it on the source.
        Assert.Equal(source.effects.lastCloneStrike, copy.effects.cloneParentStrike);
        Assert.Equal(32, copy.effects.cloneParentStrike!.Length);
        Assert.False(source.effects.duplicateRequested);

        s.Room.UndoSwordDuplicate(source);
        Assert.DoesNotContain(copy, s.Room.Swords);
        Assert.Null(source.effects.lastCloneStrike);
    }
}
