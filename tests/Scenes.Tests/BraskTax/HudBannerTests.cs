/*
 * Stands the player at the bell and compares the text the contract banner paints with lines built
 * from the localization and economy calls. The tests that use a smithy start from AtTheBell,
 * change the state, step the game and only then read the overlay calls through Paint, which holds
 * the last paint. The size test needs just a host, for the theme's label style.
 */
using Engine.Gui;
using TestSupport;

namespace Scenes.Tests.BraskTax;

/// <summary>The contract banner at the bell, drawn by itself while the canvas HUD is absent.</summary>
public sealed class HudBannerTests
{
    /// <summary>
    /// Round, deadline, endless, letter: the deadline round itself, a round past it in endless
    /// play, which still forecasts a quota, and an early round with the letter relic.
    /// </summary>
    public static TheoryData<int, int, bool, bool> Runs => new()
    {
        { 21, 21, false, false },
        { 22, 21, true, false },
        { 3, 21, false, true },
    };

    [Theory]
    [MemberData(nameof(Runs))]
    public void At_the_bell_it_reads_the_rounds_left_and_the_next_quota_or_the_last_day(int round, int deadline, bool endless, bool letter)
    {
        using var s = AtTheBell();
        var run = s.Room.Campaign;
        run.round = round;
        run.contractDeadlineRound = deadline;
        run.endless = endless;
        if (letter)
        {
            run.relics[0] = new BraskRelic { id = "letter", rank = 1 };
        }

        s.Step();
        var line = endless ? BraskLocalization.F("contract.endless", round) : BraskLocalization.F("contract.remaining", round, deadline);
        var table = BraskEconomy.Data.config.Quota(round + 1);
        // The letter takes 5% off the table's quota before rounding, so a table value of 1,000
        // goes into Round as 950.
        var forecast = BraskEconomy.Round(letter ? table * 0.95 : table);
        var next = !endless && round >= deadline
            ? BraskLocalization.T("contract.lastday")
            : BraskLocalization.F("contract.next", BraskEnhancementBalance.Money(forecast));
        var labels = Paint(s).Where(c => c.Kind == OverlayCallKind.Label).Select(c => c.Text).ToList();
        Assert.Contains(line, labels);
        Assert.Contains(next, labels);
        // The panel is picked out by its width of 700, so a second fill that wide would fail here
        // too.
        var panel = Assert.Single(Paint(s), c => c.Kind == OverlayCallKind.Fill && c.Rect.width == 700f);
        Assert.Equal(45f, panel.Rect.y);
        Assert.Equal(0.95f, panel.FillColour.a, 3);
    }

    [Fact]
    public void Looking_away_the_pause_menu_and_the_canvas_HUD_hide_it()
    {
        using var s = AtTheBell();
        s.Step();
        var line = BraskLocalization.F("contract.remaining", s.Room.Campaign.round, s.Room.Campaign.ContractDeadline);
        Assert.True(s.Room.Get<BraskContractOutlook>()!.ShouldShow(out var shown, out _));
        Assert.Equal(line, shown);

        BraskLanguageMenu.IsOpen = true;
        s.Step();
        // The flag is static, so it is cleared before the assertion can throw; the paint read next
        // is still the one made while it was set.
        BraskLanguageMenu.IsOpen = false;
        Assert.DoesNotContain(Paint(s), c => c.Text == line);

        s.LookAt(SmithyStationTests.RackSlot);
        s.Step();
        Assert.False(s.Room.Get<BraskContractOutlook>()!.ShouldShow(out var none, out var nothing));
        Assert.Equal(string.Empty, none + nothing);
        Assert.DoesNotContain(Paint(s), c => c.Text == line);
    }

    /// <summary>
    /// With glyphs as wide as the size, 30 characters fit at 22 (660) but not at 23 (690); 120
    /// would overflow even at 17, where shrinking stops.
    /// </summary>
    [Theory]
    [InlineData(10, 28)]
    [InlineData(30, 22)]
    [InlineData(120, 17)]
    public void The_second_line_shrinks_to_fit_668_units_and_never_below_17(int characters, int size)
    {
        using var host = new HeadlessHost();
        var style = new OverlayStyle(Overlay.Theme.Label);
        Assert.Equal(size, BraskContractOutlook.FitNextSize(style, new string('税', characters)));
    }

    private static Smithy AtTheBell()
    {
        var s = SmithyTargetingTests.Ready();
        s.WalkTo(SmithyRoundTests.BellStand);
        s.LookAt(SmithyRoundTests.Bell);
        return s;
    }

    private static IReadOnlyList<OverlayCall> Paint(Smithy s) => s.Host.Service<OverlaySystem>().LastPaint;
}
