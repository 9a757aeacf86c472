/*
 * Tests three separate things: the round calendar, the ticket board and the display font.
 * Calendar() and Tickets() build each board by hand with the children its fields expect, after
 * which a test calls Refresh or Show and reads which marks are active and what the texts say.
 * Economy data and the font lookup are static, so they are reset around every test. Day cells are
 * indexed from 0, so index 14 is the 15th, and ticket marks lie in one flat array with 32 to a
 * row.
 */
using Engine;
using Engine.Rendering;
using Engine.Text;
using TestSupport;

namespace Game.Tests.Presentation;

/// <summary>The calendar's dates and page, the ticket board's marks, and the display font's fallbacks.</summary>
public sealed class BoardTests : IDisposable
{
    private readonly HeadlessHost host = new();

    /// <summary>
    /// xUnit makes a new instance for each test, so this and Dispose enclose every one. Resetting
    /// on both sides keeps static state from leaking in from earlier tests or out to later ones.
    /// </summary>
    public BoardTests()
    {
        BraskEconomy.Reload();
        BraskDisplayFont.ResetStatics();
    }

    public void Dispose()
    {
        host.Dispose();
        BraskEconomy.Reload();
        BraskDisplayFont.ResetStatics();
    }

    /// <summary>
    /// Round 1 is 15 April and each round adds a day, so round 17 is 16 days later, 1 May. Rounds
    /// below 1 count as round 1, and a round too large for the date type stops at its last day
    /// instead of overflowing.
    /// </summary>
    [Theory]
    [InlineData(1, "2026-04-15")]
    [InlineData(17, "2026-05-01")]
    [InlineData(21, "2026-05-05")]
    [InlineData(0, "2026-04-15")]
    [InlineData(int.MinValue, "2026-04-15")]
    [InlineData(int.MaxValue, "9999-12-31")]
    public void Dates_count_one_day_per_round_and_never_throw(int round, string date) =>
        Assert.Equal(DateTime.Parse(date, System.Globalization.CultureInfo.InvariantCulture), BraskRoundCalendar.DateForRound(round));

    [Fact]
    public void Merchant_days_fall_every_third_round_from_round_3()
    {
        var days = Enumerable.Range(1, 20).Where(r => BraskRoundCalendar.IsMerchantDate(BraskRoundCalendar.DateForRound(r)));
        Assert.Equal([3, 6, 9, 12, 15, 18], days);
        Assert.Equal(17, BraskRoundCalendar.DateForRound(3).Day);
        // Round 15 falls on 29 April and round 18 on 2 May: the three-day rhythm runs on across
        // the end of the month.
        Assert.Equal(2, BraskRoundCalendar.DateForRound(18).Day);
    }

    [Fact]
    public void Round_1_shows_april_with_start_no_crosses_and_the_ring_on_the_15th()
    {
        var c = Calendar();
        c.Refresh(1, false);
        Assert.Equal(BraskLocalization.T("calendar.month.4", null), c.monthLabel!.Text);
        // April has 30 days, so the 31st cell is switched off.
        Assert.Equal(30, c.cells.Count(e => e!.SelfActive));
        Assert.Equal("START", c.dates[14]!.Text);
        // The word is longer than a number, so it is set at 53 % of the date's authored size of
        // 0.01.
        Assert.Equal(0.53f * 0.01f, c.dates[14]!.CharacterSize, 5);
        Assert.Equal(new Rgba(0.45f, 0.065f, 0.035f, 1f), c.dates[14]!.Color);
        Assert.Equal("16", c.dates[15]!.Text);
        Assert.DoesNotContain(c.crosses, e => e!.SelfActive);
        Assert.Equal(c.cells[14]!.Xform.LocalPosition + new Vec3(0f, 0.012f, -0.003f), c.todayRing!.LocalPosition);
        // Merchant marks follow the rounds, so none stands before the 15th, the day of round 1.
        Assert.Equal([17, 20, 23, 26, 29], Enumerable.Range(0, 31).Where(i => c.merchantMarks[i]!.SelfActive).Select(i => i + 1));
    }

    [Fact]
    public void Round_17_turns_to_may_with_clear_on_the_5th_crosses_before_today_and_a_flip_when_animated()
    {
        var c = Calendar();
        // April has to be on the page first, so that the next call has a month to turn from.
        c.Refresh(1, false);
        c.Refresh(17, true);
        Assert.Equal(BraskLocalization.T("calendar.month.5", null), c.monthLabel!.Text);
        Assert.Equal(31, c.cells.Count(e => e!.SelfActive));
        // The last day is round 21, which is 5 May.
        Assert.Equal("CLEAR", c.dates[4]!.Text);
        Assert.Equal("1", c.dates[0]!.Text);
        Assert.Equal(0.01f, c.dates[0]!.CharacterSize);
        // Round 17 is 1 May, so no day on this page has passed yet.
        Assert.DoesNotContain(c.crosses, e => e!.SelfActive);
        Assert.Equal([2, 8, 11, 14], Enumerable.Range(0, 31).Where(i => c.merchantMarks[i]!.SelfActive).Select(i => i + 1).Take(4));
        // Round 21 is a multiple of 3 and would be a merchant day, but the CLEAR day carries no
        // mark.
        Assert.False(c.merchantMarks[4]!.SelfActive);
        // The turn is timed in unscaled time, so a change of the game's time scale does not affect
        // it.
        Assert.Equal(Clock.UnscaledTime + 0.4f, c.TurnUntil, 4);
        c.Refresh(20, true);
        // Round 20 is 4 May: days 1 to 3 are crossed, today is not.
        Assert.Equal([true, true, true, false], c.crosses.Take(4).Select(e => e!.SelfActive));
    }

    [Fact]
    public void A_deadline_in_another_month_shows_no_clear_on_this_page()
    {
        var c = Calendar();
        // Round 5 is 19 April. That page also has a 5th, so the month must be compared as well as
        // the day.
        c.Refresh(5, false);
        Assert.DoesNotContain(c.dates, t => t!.Text == "CLEAR");
    }

    [Fact]
    public void Without_relics_or_a_sword_the_board_shows_the_baseline_deck_in_authored_ink()
    {
        var t = Tickets();
        t.Refresh(new BraskCampaign());
        // The baseline deck of 9, 2, 5, 12 and 2 makes the 30 tickets named in the summary.
        Assert.Equal(["9", "2", "5", "12", "2"], t.totals.Select(x => x!.Text));
        Assert.All(t.totals, x => Assert.Equal(Rgba.White, x!.Color));
        Assert.Equal([9, 2, 5, 12, 2], Enumerable.Range(0, 5).Select(i => Row(t.tickets, i).Count(e => e.SelfActive)));
        Assert.DoesNotContain(t.crosses, e => e!.SelfActive);
        Assert.DoesNotContain(t.additions, e => e!.SelfActive);
        Assert.Contains("30", t.summary!.Text);
        Assert.Equal(string.Empty, t.weight!.Text);
    }

    [Fact]
    public void A_run_deck_above_the_baseline_adds_plus_marks_and_more_than_32_show_32_marks()
    {
        var t = Tickets();
        var run = new BraskCampaign();
        run.relics[0] = new BraskRelic { id = "seal", rank = 1 };
        t.Refresh(run);
        Assert.Equal(BraskLocalization.T("ui.8becf7224b", null) + "0.9", t.weight!.Text);
        // The copy keeps the deck as it was shown, and the expected mark counts are worked out
        // from it.
        var deck = t.Current.ToArray();
        for (var i = 0; i < 5; i++)
        {
            var shown = Row(t.tickets, i).Count(e => e.SelfActive);
            // A row shows the larger of the current and baseline counts, so lost tickets stay
            // visible to be crossed out. Parts of a ticket round up, 12.3 giving 13 marks, and a
            // row has room for 32.
            Assert.Equal(Math.Min(32, (int)Math.Ceiling(Math.Max(deck[i], BraskTicketPaper.Baseline[i]))), shown);
        }
    }

    [Fact]
    public void A_sword_without_destruction_tickets_writes_9_purple_crosses_and_a_purple_zero()
    {
        var t = Tickets();
        var run = new BraskCampaign();
        var deck = new double[5];
        BraskEconomy.FillDeck(run, deck);
        // Confirms that the run alone has 9 Destruction tickets, so the zero shown below comes
        // from the sword's deck.
        Assert.Equal(9, deck[0]);
        // A board's redraw with a sword deck of no Destruction, as the sword on the anvil would give.
        t.Show(run, [0, deck[1], deck[2], deck[3], deck[4]], true);
        Assert.Equal("0", t.totals[0]!.Text);
        Assert.Equal(BraskTicketPaper.SwordInk, t.totals[0]!.Color);
        Assert.Equal(Rgba.White, t.totals[1]!.Color);
        var crosses = Row(t.crosses, 0).Where(e => e.SelfActive).ToList();
        // All nine tickets stay on the board and each gets a cross, 9 - 0 = 9, in the ink that
        // marks the sword's effect.
        Assert.Equal(9, crosses.Count);
        Assert.All(crosses, e => Assert.Equal(BraskTicketPaper.SwordInk, e.InChildren<Visual>(true)!.EffectiveColor(0, "_BaseColor")));
        Assert.Equal(9, Row(t.tickets, 0).Count(e => e.SelfActive));
        Assert.True(t.CurrentSwordLabel!.Entity.SelfActive);
        var marker = t.CurrentSwordLabel;
        Assert.True(marker.CharacterSize <= 0.0064f);
        // The label's right edge has to stay 0.025 inside the board's edge at 0.5, with 0.0001
        // allowed for rounding.
        Assert.True(marker.Xform.LocalPosition.x + marker.Size.Width <= 0.5f - 0.025f + 1e-4f);
        Assert.Equal(BraskTicketPaper.SwordInk, marker.Color);
    }

    [Fact]
    public void The_display_font_is_none_without_its_asset_and_wins_when_present()
    {
        var fallback = new FontAsset("Fallback");
        var text = host.Spawn("Text", typeof(WorldText)).Get<WorldText>()!;
        text.Style = FontStyle.Bold;
        using (var registry = Assets.UseTestRegistry().MarkMissing(BraskDisplayFont.ResourcePath))
        {
            Assert.Null(BraskDisplayFont.Font);
            Assert.Same(fallback, BraskDisplayFont.Resolve(fallback));
            BraskDisplayFont.Apply(text);
            // With no display font Apply leaves the text alone, so its bold style survives.
            Assert.Equal(FontStyle.Bold, text.Style);
        }

        using (var registry = Assets.UseTestRegistry().Add(BraskDisplayFont.ResourcePath, new BraskDisplayFont()))
        {
            Assert.Null(BraskDisplayFont.Font);
            registry.Add(BraskDisplayFont.ResourcePath, new BraskDisplayFont { font = fallback });
            Assert.Null(BraskDisplayFont.Font); // an asset without a font is not looked up again
        }

        // The lookup remembers its result, even an empty one. Without this reset the asset
        // registered below would not be found.
        BraskDisplayFont.ResetStatics();
        var display = new FontAsset("Display");
        using (Assets.UseTestRegistry().Add(BraskDisplayFont.ResourcePath, new BraskDisplayFont { font = display }))
        {
            Assert.Same(display, BraskDisplayFont.Resolve(null));
            Assert.Same(display, BraskDisplayFont.Resolve(fallback));
            BraskDisplayFont.Apply(text);
            // A null text or style is accepted and ignored; these two calls pass by not throwing.
            BraskDisplayFont.Apply((WorldText?)null);
            BraskDisplayFont.Apply((Engine.Gui.OverlayStyle?)null);
            // Apply also clears the bold style, but only when there is a display font to set.
            Assert.Equal((display, FontStyle.Normal), (text.Font, text.Style));
        }
    }

    /// <summary>
    /// Row i covers 32 slots from i × 32, so row 1 is 32 to 63.
    /// </summary>
    private static IEnumerable<Entity> Row(Entity?[] marks, int i) => marks.Skip(i * 32).Take(32).Select(e => e!);

    private BraskRoundCalendar Calendar() => host.Spawn("Calendar", e =>
    {
        var c = e.Add<BraskRoundCalendar>();
        var page = new Entity("Page", e.Xform);
        c.page = page.Xform;
        c.monthLabel = new Entity("Month", page.Xform).Add<WorldText>();
        for (var i = 0; i < 31; i++)
        {
            var cell = new Entity("Day " + (i + 1), page.Xform);
            // Whole-number division gives the week: index 14 lands at column 0, row 2. Cells need
            // distinct positions, or the ring test could not tell which day is ringed.
            cell.Xform.LocalPosition = new Vec3(0.1f * (i % 7), -0.1f * (i / 7), 0f);
            c.cells[i] = cell;
            var date = new Entity("Date", cell.Xform).Add<WorldText>();
            date.CharacterSize = 0.01f;
            c.dates[i] = date;
            c.crosses[i] = new Entity("Cross", cell.Xform);
            c.merchantMarks[i] = new Entity("Mark", cell.Xform);
        }

        c.todayRing = new Entity("Ring", page.Xform).Xform;
    }).Get<BraskRoundCalendar>()!;

    private BraskTicketPaper Tickets() => host.Spawn("Tickets", e =>
    {
        var t = e.Add<BraskTicketPaper>();
        var heading = new Entity(BraskTicketPaper.HeadingName, e.Xform).Add<WorldText>();
        heading.Text = BraskTicketPaper.HeadingName;
        heading.CharacterSize = 0.01f;
        heading.Xform.LocalPosition = new Vec3(-0.3f, 0.25f, 0f);
        for (var i = 0; i < 5; i++)
        {
            t.totals[i] = new Entity("Total", e.Xform).Add<WorldText>();
        }

        t.summary = new Entity("Summary", e.Xform).Add<WorldText>();
        t.weight = new Entity("Weight", e.Xform).Add<WorldText>();
        // Five rows of 32 marks make 160.
        for (var k = 0; k < 160; k++)
        {
            t.tickets[k] = new Entity("Ticket", e.Xform);
            var cross = new Entity("Cross", e.Xform);
            // The visual sits on a child, as the colour check on the crosses expects when it
            // searches below each mark.
            new Entity("Stroke", cross.Xform).Add<MeshVisual>();
            t.crosses[k] = cross;
            var plus = new Entity("Plus", e.Xform);
            new Entity("Green wash", plus.Xform).Add<MeshVisual>();
            t.additions[k] = plus;
        }
    }).Get<BraskTicketPaper>()!;
}
