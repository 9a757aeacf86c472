/*
 * Plays rounds through walking, looking and key presses, and watches the room only to know when to
 * go on. The full round takes a sword from the floor through furnace, anvil and window to the
 * bell, and each stage must settle before the next input. MissThreeTributes and the bell's
 * positions are shared with the tests of the run's end.
 */
using Engine;
using Engine.Input;

namespace Scenes.Tests.BraskTax;

/// <summary>Whole rounds played by input only.</summary>
public sealed class SmithyRoundTests
{
    /// <summary>
    /// The points come in pairs for UseAt: where the player stands, at floor height, and what he
    /// looks at from there. If the room's layout moves, both points of a pair have to follow.
    /// </summary>
    public static readonly Vec3 FurnaceStand = new(1.0f, 0f, 1.6f);
    public static readonly Vec3 FurnaceFace = new(1.8f, 0.9f, 1.6f);
    public static readonly Vec3 AnvilStand = new(0f, 0f, 0.35f);
    public static readonly Vec3 AnvilTop = new(0f, 0.8f, 1.3f);
    public static readonly Vec3 TableStand = new(-1.8f, 0f, -0.3f);
    public static readonly Vec3 TableTop = new(-2.5f, 1.115f, -0.3f);
    public static readonly Vec3 BellStand = new(-1.8f, 0f, 0.6f);
    public static readonly Vec3 Bell = new(-2.75f, 1.35f, 0.75f);

    /// <summary>Rings the bell over an empty table three times, until the dragon shows the death record.</summary>
    internal static void MissThreeTributes(Smithy s, BraskDragonTribute dragon)
    {
        for (var miss = 1; miss <= 3; miss++)
        {
            s.UseAt(BellStand, Bell);
            // After the first two misses the next round has to be ready before the bell is rung
            // again. The third ends the run, so there is no new round to wait for, only the
            // record.
            if (miss < 3)
            {
                s.Until(() => s.Room.Campaign.missedTributes == miss && !s.Room.Busy, "miss " + miss, 3000);
                s.Settle("angry swords");
            }
        }

        s.Until(() => dragon.ResultVisible, "death record", 3000);
    }

    [Fact]
    public void Issued_sword_is_heated_struck_three_times_laid_in_the_window_and_the_bell_brings_new_swords()
    {
        using var s = new Smithy();
        s.Settle("first swords");
        s.Host.StepSeconds(1.5f);
        var sword = s.PickUpNearest();

        s.UseAt(FurnaceStand, FurnaceFace);
        s.Settle("heating");
        Assert.True(sword.heated);
        // Heating happens in the hands: the sword is not put down at the furnace.
        Assert.Same(sword, s.Room.Held);

        s.UseAt(AnvilStand, AnvilTop);
        s.Settle("anvil entry");
        Assert.Same(sword, s.Room.OnAnvil);
        Assert.True(s.Player.working);
        // Entering the anvil and reaching the stand are separate, so the blows wait until the
        // glide has come within 16 cm.
        s.Until(() => Vec3.Distance(s.Player.Xform.Position, s.Room.workStand!.Position) <= 0.16f, "glide to the work stand", 120);

        // The host seeds the generator alike every run: this sword survives its three blows.
        var blows = new List<BraskStrikeResult>();
        s.Room.StrikeResolved += blows.Add;
        for (var i = 0; i < 3; i++)
        {
            // Each tap waits for the strike interval to pass, so that three taps give exactly the
            // three blows counted below.
            s.Until(() => s.Room.StrikeReady, "strike interval");
            s.Tap("交互");
            s.Settle("blow");
        }

        Assert.Equal(3, blows.Count);
        Assert.False(sword.broken);
        Assert.Equal(3, sword.strikes);
        Assert.All(blows, b => Assert.Equal(sword.serial, b.swordSerial));

        s.Press(Key.E);
        s.Settle("leave the anvil with the sword");
        Assert.Same(sword, s.Room.Held);
        Assert.False(s.Player.working);
        s.UseAt(TableStand, TableTop);
        s.Settle("tribute");
        Assert.Contains(sword, s.Room.Offered);
        // This is the only sword on the table, so the amount delivered equals its value alone.
        Assert.Equal(sword.value, s.Room.delivered);

        // Both numbers are taken before the bell, because ringing it changes the round and the
        // swords.
        var round = s.Room.Campaign.round;
        var before = s.Room.Swords.Count;
        s.UseAt(BellStand, Bell);
        s.Until(() => s.Room.Campaign.round == round + 1, "next round");
        s.Settle("new swords");
        Assert.False(s.Room.runComplete);
        Assert.DoesNotContain(sword, s.Room.Swords);
        // The offered sword leaves and the new supply arrives: with 3 swords before and a supply
        // of 3, 5 remain.
        Assert.Equal(before - 1 + s.Room.Campaign.SwordSupply, s.Room.Swords.Count);
        Assert.DoesNotContain(s.Host.Log.Entries, e => e.Level >= LogLevel.Error);
    }
}
