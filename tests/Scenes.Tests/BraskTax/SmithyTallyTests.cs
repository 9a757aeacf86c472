using Engine;
using Engine.Input;

namespace Scenes.Tests.BraskTax;

/// <summary>The relic tally and the relic-proc column in the game scene.</summary>
[Collection(SmithyCollection.Name)]
public sealed class SmithyTallyTests
{
    private static BraskStrikeResult ThreeRelics(HalvSword sword) => new()
    {
        outcome = BraskOutcome.Success,
        swordSerial = sword.serial,
        gradeBefore = sword.grade,
        gradeAfter = sword.grade + 1,
        valueBefore = 1000,
        valueAfter = 1600,
        procs =
        [
            new BraskProc("coin", "coin", 1000, 1200),
            new BraskProc("mold", "mold", 1200, 1400),
            new BraskProc("coin", "coin", 1400, 1500),
            new BraskProc("bell", "bell", 1500, 1600),
        ],
    };

    [Fact]
    public void A_blow_with_relic_effects_tallies_them_apart_kicks_harder_each_time_and_merges_a_repeat()
    {
        using var s = StrikeSmithy.AtTheAnvil(relics: ["coin", "mold", "bell"]);
        var rewards = s.Room.rewards!;
        var board = s.Room.anvilDisplay!;
        var sword = s.Room.OnAnvil!;
        var result = ThreeRelics(sword);
        s.Room.RaiseStrikeResolved(result);
        Assert.True(board.Tallying);

        var times = new List<float>();
        var kicks = new List<float>();
        var values = new List<string>();
        var shown = 0;
        var finalKick = -1f;
        var pulses = new List<float>();
        int[] slotOf = [0, 1, 0, 2];
        for (var frame = 0; frame < 120 && rewards.Tallying; frame++)
        {
            s.Step();
            if (rewards.PresentedProcs != shown)
            {
                shown = rewards.PresentedProcs;
                times.Add(Clock.Time);
                kicks.Add(s.Player.RewardImpulse);
                values.Add(board.valueText!.Text);
                pulses.Add(s.Room.deskSlots[slotOf[shown - 1]]!.ProcPulse);
            }

            if (finalKick < 0f && !board.Tallying)
            {
                finalKick = s.Player.RewardImpulse;
            }
        }

        Assert.Equal(4, times.Count);
        for (var i = 1; i < times.Count; i++)
        {
            Assert.InRange(times[i] - times[i - 1], 0.12f - 0.001f, 0.12f + (1f / 60f) + 0.001f);
        }

        Assert.Equal(["1,200 G", "1,400 G", "1,500 G", "1,600 G"], values);
        // Each kick is read after one frame of the view's decay (7 per second).
        float[] expected = [0.18f, 0.25f, 0.32f, 0.39f];
        for (var i = 0; i < kicks.Count; i++)
        {
            Assert.Equal(expected[i] - (7f / 60f), kicks[i], 3);
        }

        Assert.Equal("1,600 G", board.valueText!.Text);
        Assert.StartsWith("+600 G", board.contextText!.Text);
        Assert.False(board.Tallying);
        Assert.Equal(0.9f - (7f / 60f), finalKick, 3);

        // One receipt for the coin that fired twice, with the summed gain.
        var column = rewards.Column!;
        Assert.Equal(4, column.ReceivedCount);
        Assert.Equal(1, column.MergedCount);
        s.Until(() => column.VisibleCount == 3, "three receipts", 120);
        var coin = column.Visible.Single(r => r.item!.id == "coin");
        Assert.Equal(2, coin.count);
        Assert.Equal(300, coin.gain);
        Assert.Equal("+300 G", BraskRelicProcHUD.EffectText(coin));
        var index = column.Visible.ToList().IndexOf(coin);
        Assert.True(column.TryGetVisible(index, out _, out var text, out var count, out _, out var alpha));
        Assert.Equal("+300 G", text);
        Assert.Equal("\u00d72", count);
        Assert.Equal(1f, alpha);

        // Each effect pulsed the shelf slot of its relic.
        Assert.All(pulses, p => Assert.True(p > 0.4f));

        s.Press(Key.E);
        s.Settle("leave");
        Assert.False(s.Player.working, "still working");
        s.Step();
        Assert.Equal(0, column.VisibleCount + column.PendingCount);
    }

    [Fact]
    public void A_blow_without_relic_effects_completes_the_board_after_a_short_wait()
    {
        using var s = StrikeSmithy.AtTheAnvil();
        var rewards = s.Room.rewards!;
        var sword = s.Room.OnAnvil!;
        var start = Clock.Time;
        s.Room.RaiseStrikeResolved(new BraskStrikeResult { outcome = BraskOutcome.GreatSuccess, valueBefore = 1000, valueAfter = 3000, procs = [], gradeBefore = sword.grade, gradeAfter = sword.grade + 2 });
        Assert.Equal(0.22f, rewards.FlashAlpha);
        Assert.Equal(BraskRewardPresentation.StrikeFlashColor, rewards.FlashColor);
        s.Until(() => !rewards.Tallying, "tally end", 120);
        Assert.InRange(Clock.Time - start, 0.13f + 0.35f, 0.13f + 0.35f + (3f / 60f));
        Assert.Equal("+2,000 G   \u00b7   3" + BraskLocalization.T("ui.61569786db"), s.Room.anvilDisplay!.contextText!.Text);
    }
}
