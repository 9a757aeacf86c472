/*
 * Checks how the relic effects of a hammer blow are presented: the stepwise tally on the anvil
 * board, the view kick and screen flash, the pulses of the shelf slots and the column of receipts.
 * Strike plays one blow by input and samples the tally frame by frame into a Tally record, which
 * the main test compares with the blow's own result. Other tests raise a result, queue receipts or
 * call the presentation directly to isolate one rule. Many values decay with time, so the frame in
 * which they are read matters.
 */
using Engine;
using Engine.Input;

namespace Scenes.Tests.BraskTax;

/// <summary>The relic tally and the relic-proc column in the game scene.</summary>
public sealed class SmithyTallyTests
{
    /// <summary>What the tally showed of one blow, read frame by frame as the player sees it.</summary>
    private sealed record Tally(BraskStrikeResult Result, List<float> Times, List<float> Kicks, List<string> Values, List<float> SlotPulses, float FinalKick, float FinalFlash);

    /// <summary>Strikes through input and follows the tally to its end.</summary>
    private static Tally Strike(Smithy s)
    {
        var rewards = s.Room.rewards!;
        var board = s.Room.anvilDisplay!;
        BraskStrikeResult? struck = null;
        void Catch(BraskStrikeResult r) => struck = r;
        // Subscribed before the tap so the result cannot be missed, and removed after the blow so
        // that a second call starts with its own handler only.
        s.Room.StrikeResolved += Catch;
        s.Until(() => s.Room.StrikeReady, "strike interval");
        s.Tap("交互");
        s.Until(() => struck != null, "blow", 120);
        s.Room.StrikeResolved -= Catch;
        var result = struck!.Value;
        // Effects without an item do not count here: the board tallies exactly when at least one
        // effect names a relic.
        Assert.Equal(result.procs.Any(p => !string.IsNullOrEmpty(p.item)), board.Tallying);
        var ids = result.procs.Where(p => !string.IsNullOrEmpty(p.item)).Select(p => p.item).ToArray();
        var tally = new Tally(result, [], [], [], [], -1f, -1f);
        var shown = 0;
        var finalKick = -1f;
        var finalFlash = -1f;
        // At most 120 frames are followed; the check after the loop turns a tally that never ends
        // into a failure.
        for (var frame = 0; frame < 120 && rewards.Tallying; frame++)
        {
            s.Step();
            // One sample is taken per frame in which the count changes. If two effects were
            // presented in the same frame, only one sample would be stored and the expected count
            // of times would not be met.
            if (rewards.PresentedProcs != shown)
            {
                shown = rewards.PresentedProcs;
                tally.Times.Add(Clock.Time);
                tally.Kicks.Add(s.Player.RewardImpulse);
                tally.Values.Add(board.valueText!.Text);
                // PresentedProcs is a count, so the newest effect is at shown - 1. The relic's
                // index in the campaign is also its desk slot; a relic that is not carried would
                // give -1 and fail on the next line.
                var slot = Array.FindIndex(s.Room.Campaign.relics, r => r?.id == ids[shown - 1]);
                tally.SlotPulses.Add(s.Room.deskSlots[slot]!.ProcPulse);
            }

            // The board can finish before the presentation does. Its first finished frame is
            // caught once, with -1 meaning not yet read, because the kick and flash fade in later
            // frames.
            if (finalKick < 0f && !board.Tallying)
            {
                finalKick = s.Player.RewardImpulse;
                finalFlash = rewards.FlashAlpha;
            }
        }

        Assert.False(rewards.Tallying);
        return tally with { FinalKick = finalKick, FinalFlash = finalFlash };
    }

    [Fact]
    public void A_blow_tallies_its_relic_effects_apart_kicking_harder_each_time_and_a_relic_firing_twice_gets_one_receipt()
    {
        using var s = StrikeSmithy.AtTheAnvil(relics: ["coin", "gear", "goldgear", "rage", "bell"]);
        SmithyBoardTests.FixedOdds(s.Room, BraskOutcome.Success);
        s.Room.RefreshDisplays();
        var board = s.Room.anvilDisplay!;
        var column = s.Room.rewards!.Column!;

        // A plain success: "coin", "gear" and "goldgear" take effect.
        var plain = Strike(s);
        var effects = plain.Result.procs.Where(p => !string.IsNullOrEmpty(p.item)).ToArray();
        // Five relics are on the shelf, but "rage" and "bell" must stay out of a plain success.
        Assert.Equal(["coin", "gear", "goldgear"], effects.Select(p => p.item));
        Assert.Equal(3, plain.Times.Count);
        for (var i = 1; i < plain.Times.Count; i++)
        {
            // Steps are due 0.12 s apart but can only be seen on a frame, so a gap may run up to
            // one frame longer: about 0.119 to 0.138 s.
            Assert.InRange(plain.Times[i] - plain.Times[i - 1], 0.12f - 0.001f, 0.12f + (1f / 60f) + 0.001f);
        }

        // After each step the board shows the running value, which is that effect's own "after"
        // amount.
        Assert.Equal(effects.Select(p => BraskEnhancementBalance.Money(p.after) + " G"), plain.Values);
        // Each kick is read after one frame of the view's decay (7 per second).
        float[] kicks = [0.18f, 0.25f, 0.32f];
        for (var i = 0; i < kicks.Length; i++)
        {
            // For the first effect this is 0.18 - 7/60, about 0.063; the kick grows by 0.07 with
            // each further effect.
            Assert.Equal(kicks[i] - (7f / 60f), plain.Kicks[i], 3);
        }

        Assert.Equal(0.9f - (7f / 60f), plain.FinalKick, 3);
        // The flash is also read after a frame of fading, so the lower bound is 0.16 - 2.6/60,
        // about 0.117.
        Assert.True(plain.FinalFlash >= 0.16f - (2.6f / 60f), $"final flash {plain.FinalFlash}");
        Assert.All(plain.SlotPulses, p => Assert.True(p > 0.4f, $"slot pulse {p}"));
        Assert.Equal(BraskEnhancementBalance.Money(plain.Result.valueAfter) + " G", board.valueText!.Text);
        Assert.StartsWith("+" + BraskEnhancementBalance.Money(plain.Result.valueAfter - plain.Result.valueBefore) + " G", board.contextText!.Text);
        s.Until(() => column.VisibleCount == 3, "three receipts", 120);
        Assert.Equal(0, column.MergedCount);
        Assert.Equal("+100 G", BraskRelicProcHUD.EffectText(column.Visible.Single(r => r.item!.id == "coin")));

        // A great success on a sword that carries both kinds of stored "rage" (banked holds and held great levels):
        // "rage" fires twice in the blow and its two grade rises share one receipt.
        s.Host.StepSeconds(2.2f);
        // The earlier receipts must be gone, shown or waiting, so that nothing from the first blow
        // can merge with the second.
        Assert.Equal(0, column.VisibleCount + column.PendingCount);
        var sword = s.Room.OnAnvil!;
        sword.effects.rageHolds = 2;
        sword.effects.heldGreatLevels = 1;
        SmithyBoardTests.FixedOdds(s.Room, BraskOutcome.GreatSuccess);
        s.Room.RefreshDisplays();
        var received = column.ReceivedCount;
        var great = Strike(s);
        var rises = great.Result.procs.Where(p => p.item == "rage").ToArray();
        Assert.Equal(2, rises.Length);
        Assert.Equal(["rage", "coin", "rage", "bell"], great.Result.procs.Where(p => !string.IsNullOrEmpty(p.item)).Select(p => p.item));
        // Four effects are received but the second "rage" joins the first, which leaves the three
        // rows awaited below.
        Assert.Equal(4, column.ReceivedCount - received);
        Assert.Equal(1, column.MergedCount);
        s.Until(() => column.VisibleCount == 3, "three receipts", 120);
        var rage = column.Visible.Single(r => r.item!.id == "rage");
        Assert.Equal(2, rage.count);
        // The shared receipt adds up both gains, while its text, checked below, comes from the
        // later effect.
        Assert.Equal(rises.Sum(p => p.after - p.before), rage.gain, 6);
        Assert.True(column.TryGetVisible(column.Visible.ToList().IndexOf(rage), out _, out var text, out var count, out _, out var alpha));
        Assert.Equal(rises[1].text, text);
        Assert.Equal("\u00d72", count);
        Assert.Equal(1f, alpha);

        // Leaving the anvil empties the column at once.
        s.Settle("hammer back");
        s.Press(Key.E);
        var before = 0;
        for (var frame = 0; frame < 120 && s.Player.working; frame++)
        {
            // Read before the step, so after the loop it holds the count from just before the
            // player left. A value above zero proves that leaving cleared the column and not the
            // receipts' own expiry.
            before = column.VisibleCount + column.PendingCount;
            s.Step();
        }

        Assert.False(s.Player.working);
        Assert.True(before > 0, "the receipts were gone before the player left");
        // The canvas stops showing them in that frame; the column itself is emptied by its next step.
        Assert.False(column.TryGetVisible(0, out _, out _, out _, out _, out _));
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
        // The result is raised by hand with an empty effect list, so the wait is measured without
        // any tally steps. The board's gain comes from the result's values, 3000 - 1000.
        s.Room.RaiseStrikeResolved(new BraskStrikeResult { outcome = BraskOutcome.GreatSuccess, valueBefore = 1000, valueAfter = 3000, procs = [], gradeBefore = sword.grade, gradeAfter = sword.grade + 2 });
        Assert.Equal(0.22f, rewards.FlashAlpha);
        Assert.Equal(BraskRewardPresentation.StrikeFlashColor, rewards.FlashColor);
        s.Until(() => !rewards.Tallying, "tally end", 120);
        // The two waits add up to 0.48 s, with up to three frames allowed on top.
        Assert.InRange(Clock.Time - start, 0.13f + 0.35f, 0.13f + 0.35f + (3f / 60f));
        Assert.Equal("+2,000 G   \u00b7   3" + BraskLocalization.T("ui.61569786db"), s.Room.anvilDisplay!.contextText!.Text);
    }

    [Theory]
    [InlineData(BraskOutcome.GreatSuccess, 0.22f, 0.72f, false)]
    [InlineData(BraskOutcome.Destruction, 0.065f, 0.9f, true)]
    [InlineData(BraskOutcome.Hold, 0f, 0.12f, false)]
    public void The_flash_and_kick_of_a_blow_follow_its_outcome(BraskOutcome outcome, float flash, float kick, bool broken)
    {
        using var s = StrikeSmithy.AtTheAnvil();
        SmithyBoardTests.FixedOdds(s.Room, outcome);
        s.Room.RefreshDisplays();
        var rewards = s.Room.rewards!;
        (float Flash, Rgba Colour, float Kick, bool Broken)? seen = null;
        // Flash and kick are captured inside the event, before any later frame can fade them,
        // which is why exact values can be compared. The presentation must already have reacted
        // when this handler runs.
        s.Room.StrikeResolved += r => seen = (rewards.FlashAlpha, rewards.FlashColor, s.Player.RewardImpulse, r.destroyed);
        s.Until(() => s.Room.StrikeReady, "strike interval");
        s.Tap("\u4ea4\u4e92");
        s.Until(() => seen != null, "blow", 120);
        Assert.Equal(broken, seen!.Value.Broken);
        Assert.Equal(flash, seen.Value.Flash);
        Assert.Equal(broken ? BraskRewardPresentation.BreakFlashColor : BraskRewardPresentation.StrikeFlashColor, seen.Value.Colour);
        Assert.Equal(kick, seen.Value.Kick);
    }

    [Fact]
    public void A_full_column_holds_the_fourth_receipt_until_the_oldest_row_has_shown_072_s_and_a_late_repeat_is_a_new_receipt()
    {
        using var s = StrikeSmithy.AtTheAnvil(relics: ["holy", "dawnsheath"]);
        var rewards = s.Room.rewards!;
        var column = rewards.Column!;
        string[] ids = ["coin", "mold", "bell", "knot"];
        foreach (var id in ids)
        {
            // Before and after are equal, so these receipts carry no gain.
            column.Enqueue(new BraskProc(id, id + " message", 100, 100));
        }

        var revealed = new List<(string Id, float Time)>();
        for (var frame = 0; frame < 90 && revealed.Count < 4; frame++)
        {
            var top = column.VisibleCount > 0 ? column.Visible[0] : null;
            s.Step();
            // A new receipt enters at index 0, so a changed top row marks a reveal. Comparing
            // references tells a new receipt from the one already there.
            if (column.VisibleCount > 0 && !ReferenceEquals(top, column.Visible[0]))
            {
                revealed.Add((column.Visible[0].item!.id!, Clock.Time));
            }
        }

        Assert.Equal(ids, revealed.Select(r => r.Id));
        Assert.InRange(revealed[1].Time - revealed[0].Time, 0.16f - 0.001f, 0.16f + (1.01f / 60f));
        // The first three rows come 0.16 s apart. The fourth would be due after 0.48 s by that
        // pace, but has to wait until "coin" has been shown for 0.72 s and gives up its row.
        Assert.InRange(revealed[3].Time - revealed[0].Time, 0.72f - 0.001f, 0.72f + (1.01f / 60f));
        Assert.Equal(["knot", "bell", "mold"], column.Visible.Select(r => r.item!.id));
        // A "coin" effect that added nothing reads its message.
        s.Host.StepSeconds(2f);
        Assert.Equal(0, column.VisibleCount);
        var merged = column.MergedCount;
        column.Enqueue(new BraskProc("coin", "coin message", 100, 100));
        // The first "coin" row has expired, so there is nothing to merge with and the merge count
        // stays as it was.
        Assert.Equal(merged, column.MergedCount);
        s.Until(() => column.VisibleCount == 1, "late coin", 30);
        Assert.Equal("coin message", BraskRelicProcHUD.EffectText(column.Visible[0]));

        // A notice pulses the shelf slot of the second relic it names; a tally pulses only the first.
        var holy = s.Room.deskSlots[0]!;
        var dawn = s.Room.deskSlots[1]!;
        rewards.RelicNotice(new BraskProc("holy", "kept", 100, 100) { secondaryItem = "dawnsheath" });
        Assert.True(holy.ProcPulse > 0.4f && dawn.ProcPulse > 0.4f, $"{holy.ProcPulse}, {dawn.ProcPulse}");
        // Lets both pulses fade to zero, so that a pulse seen after the next blow can only come
        // from its tally.
        s.Host.StepSeconds(1.5f);
        Assert.Equal(0f, dawn.ProcPulse);
        var sword = s.Room.OnAnvil!;
        // The same effect now goes through the tally, where "dawnsheath" as the second relic must
        // leave its slot still.
        rewards.Strike(new BraskStrikeResult
        {
            outcome = BraskOutcome.Hold,
            procs = [new BraskProc("holy", "kept", 100, 100) { secondaryItem = "dawnsheath" }],
            valueBefore = sword.value,
            valueAfter = sword.value,
        });
        s.Until(() => rewards.PresentedProcs == 1, "tally step", 30);
        Assert.True(holy.ProcPulse > 0.4f);
        Assert.Equal(0f, dawn.ProcPulse);
    }
}
