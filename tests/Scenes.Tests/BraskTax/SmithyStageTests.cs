/*
 * Plays the smithy scene through simulated input and compares the stage names reported by
 * StageChanged with expected lists. One test follows a round from picking up a sword to the start
 * of the next round; the other stamps each stage with the game clock and checks how long the
 * furnace motion spends in each part. Both attach their handler after the scene has settled, so
 * earlier stages stay out of the lists.
 */
using Engine;
using Engine.Input;

namespace Scenes.Tests.BraskTax;

/// <summary>The stages the room's motions name, as a trace records them while a round is played by input.</summary>
public sealed class SmithyStageTests
{
    [Fact]
    public void A_played_round_names_each_motions_stages_in_order_and_returns_to_idle_between_them()
    {
        using var s = new Smithy();
        s.Settle("first swords");
        s.Host.StepSeconds(1.5f);
        var stages = new List<string>();
        s.Room.StageChanged += stages.Add;

        s.PickUpNearest();
        s.UseAt(SmithyRoundTests.FurnaceStand, SmithyRoundTests.FurnaceFace);
        s.Settle("heating");
        s.UseAt(SmithyRoundTests.AnvilStand, SmithyRoundTests.AnvilTop);
        s.Settle("anvil entry");
        // Both conditions are needed: the player must have taken the working position and the room
        // must accept a blow before the list is compared.
        s.Until(() => s.Room.StrikeReady && s.Player.working, "strike ready", 240);
        Assert.Equal(
            ["Lift", "Idle", "ToFurnace", "Soak", "FromFurnace", "Idle", "StepIn", "SetOnAnvil", "RaiseHammer", "Idle"],
            stages);

        stages.Clear();
        s.Tap("交互");
        Assert.Equal("WindUp", s.Room.Stage);
        s.Settle("blow");
        Assert.Equal(["WindUp", "Swing", "Impact", "Recoil", "Return", "Idle"], stages);

        s.Press(Key.E);
        s.Settle("leave the anvil");
        s.UseAt(SmithyRoundTests.TableStand, SmithyRoundTests.TableTop);
        s.Settle("tribute");
        stages.Clear();
        var round = s.Room.Campaign.round;
        s.UseAt(SmithyRoundTests.BellStand, SmithyRoundTests.Bell);
        // The round counter alone would not show that the closing stages have ended, so the wait
        // also asks for Idle.
        s.Until(() => s.Room.Campaign.round == round + 1 && s.Room.Stage == "Idle", "next round", 3000);
        Assert.Equal(["Ring", "Collect", "Settle", "Punish", "Shop", "Idle"], stages);
        Assert.Equal("Idle", s.Room.Stage);
    }

    // Carried in, soaked and carried back in about 2.2 s of game time; each stage within two frames of its length.
    [Fact]
    public void The_heating_motion_carries_in_soaks_and_carries_back_for_its_set_times()
    {
        using var s = new Smithy();
        s.Settle("first swords");
        s.PickUpNearest();
        s.Settle("lift");
        var stages = new List<(string Stage, float At)>();
        s.Room.StageChanged += stage => stages.Add((stage, Clock.Time));

        s.UseAt(SmithyRoundTests.FurnaceStand, SmithyRoundTests.FurnaceFace);
        s.Settle("heating");

        Assert.Equal(["ToFurnace", "Soak", "FromFurnace", "Idle"], stages.Select(x => x.Stage));
        // A stage lasts until the next change, so four entries give three lengths; the last Idle
        // has none. The expected 0.6 + 1.04 + 0.57 s makes 2.21 s, and 0.034 is just over two
        // frames of 1/60 s.
        var lengths = stages.Zip(stages.Skip(1), (a, b) => b.At - a.At).ToArray();
        Assert.Equal(0.6f, lengths[0], 0.034f);
        Assert.Equal(1.04f, lengths[1], 0.034f);
        Assert.Equal(0.57f, lengths[2], 0.034f);
    }
}
