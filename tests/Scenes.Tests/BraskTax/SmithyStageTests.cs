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
        s.Until(() => s.Room.Campaign.round == round + 1 && s.Room.Stage == "Idle", "next round", 3000);
        Assert.Equal(["Ring", "Collect", "Settle", "Punish", "Shop", "Idle"], stages);
        Assert.Equal("Idle", s.Room.Stage);
    }
}
