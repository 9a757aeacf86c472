/*
 * Rings the bell through input and records frame by frame what the settlement sets off. The first
 * test listens to the gold counter's events and checks the order of stages, the spacing of ticks
 * and the wallet at each tick. The second samples the calendar page's rotation across the change
 * from round 16 to 17. Both write the delivered amount or the round directly, so that the sums and
 * the month are known beforehand.
 */
using Engine;
using Engine.Input;

namespace Scenes.Tests.BraskTax;

/// <summary>The bell's settlement paid through the gold counter, and the wall calendar following the rounds.</summary>
public sealed class SmithyPayoutTests
{
    [Fact]
    public void The_bell_pays_the_settlement_in_whole_units_through_the_counter_and_the_calendar_moves_on_a_day()
    {
        using var s = SmithyTargetingTests.Ready();
        var sword = s.PickUpNearest();
        s.UseAt(SmithyRoundTests.TableStand, SmithyRoundTests.TableTop);
        s.Settle("tribute");
        Assert.Equal(HalvSword.Place.Tribute, sword.place);
        // Set after the tribute is laid, so the payout is exactly 100.5; the odd half shows how a
        // fraction is paid.
        s.Room.delivered = 100.5;
        var counter = s.Room.WalletHUD!;
        var calendar = Objects.FindFirst<BraskRoundCalendar>()!;
        var ring = calendar.todayRing!.LocalPosition;
        var start = s.Room.wallet;
        // StageChanged reports only later changes, so the list is opened with the stage the
        // counter already has.
        var stages = new List<(string Stage, float Time)> { (counter.Stage, Clock.Time) };
        var ticks = new List<(float Time, float Pitch, double Wallet)>();
        counter.StageChanged += stage => stages.Add((stage, Clock.Time));
        counter.Ticked += (pitch, _) => ticks.Add((Clock.Time, pitch, s.Room.wallet));

        s.WalkTo(SmithyRoundTests.BellStand);
        s.LookAt(SmithyRoundTests.Bell);
        s.Press(Key.E);
        s.Until(() => s.Room.Campaign.round == 2, "next round");
        s.Settle("new swords");

        Assert.Equal(["Idle", "Tribute", "Complete"], stages.Select(x => x.Stage));
        Assert.InRange(stages[2].Time - stages[1].Time, 1.05f - 1e-3f, 1.05f + (3f / 60f));
        Assert.Equal(start + 100.5, s.Room.wallet);
        Assert.Equal(start + 100.5, counter.Displayed);
        Assert.False(counter.Animating);
        Assert.True(ticks.Count > 3);
        Assert.Equal(1.35f, ticks[^1].Pitch);
        // Every tick but the last finds a whole number of units paid, such as 40 or 73; the half
        // arrives with the last.
        Assert.All(ticks.SkipLast(1), t => Assert.Equal(Math.Floor(t.Wallet - start), t.Wallet - start));
        // Sorting changes nothing, so the wallet never falls from one tick to the next.
        Assert.Equal(ticks.Select(t => t.Wallet).Order(), ticks.Select(t => t.Wallet));
        for (var i = 1; i < ticks.Count; i++)
        {
            Assert.True(ticks[i].Time - ticks[i - 1].Time >= 0.045f - 1e-4f, $"ticks {i - 1} and {i} too close");
        }

        Assert.Equal(2, calendar.displayedRound);
        Assert.NotEqual(ring, calendar.todayRing.LocalPosition);
    }

    [Fact]
    public void Round_17_turns_the_calendar_page_to_may_in_a_04_s_flip()
    {
        using var s = SmithyTargetingTests.Ready();
        s.Room.Campaign.round = 16;
        s.Step();
        var calendar = Objects.FindFirst<BraskRoundCalendar>()!;
        Assert.Equal(BraskLocalization.T("calendar.month.4"), calendar.monthLabel!.Text);
        s.Room.delivered = s.Room.quota;
        s.WalkTo(SmithyRoundTests.BellStand);
        s.LookAt(SmithyRoundTests.Bell);
        s.Press(Key.E);
        var turned = new List<float>();
        // Waiting for a first turned frame keeps the loop from ending after the round changes but
        // before the flip begins. The cap is 3600 steps, a minute at 60 a second.
        for (var i = 0; i < 3600 && (s.Room.Campaign.round != 17 || calendar.TurnUntil > 0f || turned.Count == 0); i++)
        {
            s.Step();
            var angle = Quat.Angle(Quat.Identity, calendar.page!.LocalRotation);
            if (angle > 0.01f)
            {
                turned.Add(angle);
            }
        }

        Assert.Equal(BraskLocalization.T("calendar.month.5"), calendar.monthLabel.Text);
        // 0.4 s is 24 frames at 60 a second; those where the page lies within 0.01 degrees of flat
        // are not counted.
        Assert.InRange(turned.Count, 22, 25);
        Assert.InRange(turned.Max(), 10.5f, 11.01f);
        Assert.Equal(Quat.Identity, calendar.page!.LocalRotation);
        Assert.Equal(Vec3.Zero, calendar.page.LocalPosition);
    }
}
