namespace Scenes.Tests.BraskTax;

/// <summary>What the bell asks of the dragon, by the campaign's state when it rings.</summary>
public sealed class DragonBellTableTests
{
    [Theory]
    [InlineData("paid", 0, false, false, false, null, true, null)]
    [InlineData("first miss", 0, false, false, true, "EyeOpen", true, null)]
    [InlineData("second miss", 1, false, false, true, "WallWindup", true, null)]
    [InlineData("third miss", 2, false, false, true, "FinalJudgement", false, "Dead")]
    [InlineData("pardon", 2, true, false, true, "WallWindup", true, null)]
    [InlineData("last round paid", 0, false, true, false, null, false, "Victory")]
    [InlineData("last round missed", 1, false, true, true, null, false, "Victory")]
    public void The_bell_calls_collect_punish_shop_and_result_by_the_run(
        string state, int missedBefore, bool pardon, bool lastRound, bool miss, string? punishment, bool shop, string? result)
    {
        using var s = new Smithy();
        var run = s.Room.Campaign;
        run.missedTributes = missedBefore;
        if (pardon)
        {
            run.relics[0] = new BraskRelic { id = "dragonpardon", rank = 1 };
        }

        if (lastRound)
        {
            run.contractDeadlineRound = run.round;
        }

        if (!miss)
        {
            run.resumedBaseQuota = 1;
        }

        s.Settle("first swords");
        var dragon = s.Room.dragon!;
        var trace = new DragonTrace(dragon);
        if (!miss)
        {
            s.PickUpNearest();
            s.UseAt(SmithyRoundTests.TableStand, SmithyRoundTests.TableTop);
            s.Settle("tribute");
        }

        var round = run.round;
        s.UseAt(SmithyRoundTests.BellStand, SmithyRoundTests.Bell);
        s.Until(() => s.Room.Busy, "bell rung", 120);
        s.Until(() => !s.Room.Busy && (run.round > round || run.finished), state, 2400);

        Assert.Equal("BellWait", trace.Names.First());
        Assert.Contains("Inspecting", trace.Names);
        foreach (var p in new[] { "EyeOpen", "WallWindup", "FinalJudgement" })
        {
            Assert.Equal(p == punishment, trace.Names.Contains(p));
        }

        Assert.Equal(shop, trace.Names.Contains("ShopFocus"));
        Assert.Equal(result != null, dragon.ResultVisible);
        if (result != null)
        {
            Assert.Equal(result, trace.Names.Last());
            Assert.False(s.Player.Enabled);
        }
        else
        {
            Assert.Equal("Resolved", trace.Names.Last());
            Assert.True(s.Player.Enabled);
            Assert.False(dragon.frozen);
        }

        if (pardon)
        {
            Assert.Equal(2, run.missedTributes);
        }
    }
}
