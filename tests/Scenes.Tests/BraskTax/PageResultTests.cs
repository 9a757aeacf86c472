using Engine;
using TestSupport.HostBridge;

namespace Scenes.Tests.BraskTax;

/// <summary>The run's end on the page interface: the result page and its carried rewards, claimed by touch.</summary>
public sealed class PageResultTests
{
    [Fact]
    public void To_the_result_a_third_miss_swaps_the_hud_for_the_result_and_the_doubled_claim_saves_twice_and_restarts()
    {
        using var s = new Smithy(pages: true, onHandset: true);
        s.Settle("first swords");
        s.Host.StepSeconds(1.5f);
        var ui = Objects.FindFirst<BraskPsdUi>()!;
        var dragon = s.Room.dragon!;
        var room = s.Room;
        s.Room.Campaign.missedTributes = 2;
        s.WalkTo(SmithyRoundTests.BellStand);
        s.LookAt(SmithyRoundTests.Bell);
        s.Tap("提交");
        s.Until(() => dragon.ResultVisible, "death record", 3000);
        s.Step();
        var result = ui.result!;
        Assert.True(ui.WantResult);
        Assert.True(result.IsOpen);
        Assert.False(ui.hud!.controller!.SelfActive);
        s.Host.StepSeconds(0.4f);
        Assert.False(ui.hud.IsOpen);
        Assert.Equal("3/3", result.rageText!.Text);
        Assert.Equal(s.Room.Campaign.Record.Duration, result.timeText!.Text);
        var ids = result.RolledIds.ToArray();
        var counts = result.RolledCounts.ToArray();
        Assert.Equal(2, ids.Distinct().Count(id => !string.IsNullOrEmpty(id)));

        // A refused video grants nothing past the offer, stored as a plain claim takes it since the page showed; a
        // completed one saves twice the units and restarts once the restart is open.
        s.Handset.Videos = VideoEnding.Refused;
        s.Host.StepSeconds(2.1f);
        s.Tap("双倍领取");
        s.Step();
        Assert.Equal(1, s.Handset.VideosAsked);
        Assert.Equal(ids.Zip(counts), BraskSaveStore.Read<BraskSettlementCarry>(BraskSettlementCarry.Document)!.uses.Select(u => (u.id!, u.count)));
        Assert.True(result.Claiming);
        s.Host.StepSeconds(BraskPsdResultPage.ClaimTimeout);
        Assert.False(result.Claiming);

        s.Handset.Videos = VideoEnding.Completed;
        s.Tap("双倍领取");
        s.Step();
        var carry = BraskSaveStore.Read<BraskSettlementCarry>(BraskSettlementCarry.Document)!;
        Assert.Equal(ids.Zip(counts, (id, n) => (id, n * 2)), carry.uses.Select(u => (u.id!, u.count)));
        Assert.True(dragon.returningToTitle);

        s.Until(() => Objects.FindFirst<HalvBraskRoom>() is { } r && r != room, "the scene again");
        s.Settle("new run");
        var fresh = Objects.FindFirst<HalvBraskRoom>()!;
        Assert.Equal(1, fresh.Campaign.round);
        Assert.False(fresh.Campaign.finished);
    }
}
