/*
 * Watches the notice cards and the overlay over many frames. One class measures what drawing
 * allocates while a card, the gold counter, the calendar and the ticket are in the scene. The
 * other queues notices of several kinds in one go and records each card as it becomes current,
 * which gives their order, spacing, text and sound.
 */
using Engine;
using Engine.Gui;
using TestSupport;

namespace Scenes.Tests.BraskTax;

/// <summary>
/// The zero means something only if the pictures are really drawn, so the test first finds them in
/// the last paint and afterwards checks that the card is still up.
/// </summary>
public sealed class SmithyPresentationFrameTests
{
    [Fact]
    public void The_rig_counter_a_notice_card_and_both_boards_drawing_allocate_nothing_per_frame()
    {
        using var s = SmithyTargetingTests.Ready();
        var notices = s.Room.Get<BraskUnlockPresentation>()!;
        notices.Enqueue(new BraskAchievementDefinition { relic = "supply" });
        // Half-length frames keep the card up: 10 steps and three windows of 100 take about 2.6 s,
        // whereas at 60 a second they would take 5.2 s and outlast its 4.8 s.
        s.Host.Delta = 1f / 120f;
        s.Step(10);
        Assert.Equal("unlock", notices.CurrentKind);
        var paint = s.Host.World.Service<OverlaySystem>().LastPaint;
        // Textures are matched by reference, so a different picture of the same kind does not
        // count.
        Assert.Contains(paint, c => c.Kind == OverlayCallKind.Picture && ReferenceEquals(c.Texture, s.Room.WalletHUD!.CoinTexture));
        Assert.Contains(paint, c => c.Kind == OverlayCallKind.Picture && ReferenceEquals(c.Texture, notices.Soot));
        Assert.NotNull(Objects.FindFirst<BraskRoundCalendar>());
        Assert.NotNull(Objects.FindFirst<BraskTicketPaper>());

        // Taking the least of three windows lets a stray allocation pass, while one made in each
        // frame shows up in all three.
        var allocated = AllocationProbe.LeastPerWindow(() => s.Host.Step(100), windows: 3);
        Assert.Equal("unlock", notices.CurrentKind);
        Assert.Equal(0, allocated);
    }
}

/// <summary>
/// A card is noticed when Current becomes a different object, not when its kind changes, because
/// two bonus cards can follow each other.
/// </summary>
public sealed class SmithyNoticeTests
{
    [Fact]
    public void An_unlock_goes_before_waiting_bonus_notices_each_after_a_016_s_gap_and_the_pause_menu_holds_the_card()
    {
        using var s = SmithyTargetingTests.Ready();
        var notices = s.Room.Get<BraskUnlockPresentation>()!;
        notices.Bonus("collector", "ui.sword_credit_gain", 3);
        notices.Bonus("dragonpardon", "notice.pardon");
        // Queued last and still shown first: the unlock overtakes both bonuses, which keep their
        // own order.
        notices.Enqueue(new BraskAchievementDefinition { relic = "supply" });
        var shown = new List<(string Kind, string Item, float Time)>();
        var voice = notices.Voice!;
        // Twelve seconds are enough, as the third card comes up about 5.46 + 2.46 = 7.92 s after
        // the first.
        for (var i = 0; i < 60 * 12; i++)
        {
            var before = notices.Current;
            s.Step();
            if (notices.Current != null && !ReferenceEquals(before, notices.Current))
            {
                shown.Add((notices.CurrentKind, notices.Current.item, Engine.Clock.Time));
                Assert.True(voice.IsPlaying);
            }

            // The window is little wider than a frame, so the pause falls one second into the
            // first card.
            if (shown.Count == 1 && notices.Age > 1f && notices.Age < 1.02f)
            {
                // The pause menu hides the card and holds it where it was.
                BraskLanguageMenu.IsOpen = true;
                var age = notices.Age;
                s.Step(30);
                Assert.Equal(age, notices.Age);
                Assert.False(notices.TryGetCanvas(out _, out _, out _, out _, out _));
                BraskLanguageMenu.IsOpen = false;
            }
        }

        Assert.Equal([("unlock", "supply"), ("bonus", "collector"), ("bonus", "dragonpardon")], shown.Select(x => (x.Kind, x.Item)));
        // 4.8 s of card, 0.5 s for the 30 paused steps and the 0.16 s gap, with up to three frames
        // of slack.
        Assert.InRange(shown[1].Time - shown[0].Time, 4.8f + 0.5f + 0.16f, 4.8f + 0.5f + 0.16f + (3f / 60f));
        Assert.InRange(shown[2].Time - shown[1].Time, 2.3f + 0.16f, 2.3f + 0.16f + (3f / 60f));
        Assert.Equal(3, notices.PresentedCount);
    }

    [Fact]
    public void Without_the_reveal_clip_portraits_or_texts_the_cards_show_in_turn_silent_with_the_key_and_fallback_name()
    {
        // Marked before loading, so the scene never gets the clip; only the unlock card goes
        // silent for it, and the other two still sound.
        using var s = new Smithy(beforeLoad: h => h.Resources.MarkMissing("Brask/Audio/Discovery/RelicReveal"));
        s.Settle("first swords");
        var notices = s.Room.Get<BraskUnlockPresentation>()!;
        notices.Enqueue(new BraskAchievementDefinition { relic = "supply" });
        notices.Bonus("collector", "notice.no_such_text");
        notices.Discovery(new BraskCodexEntry { id = 999, name = "Fang" });
        var cards = new List<(string Kind, bool Picture, string Heading, string Name, bool Sounding)>();
        for (var i = 0; i < 60 * 14 && cards.Count < 3; i++)
        {
            var before = notices.Current;
            s.Step();
            if (notices.Current != null && !ReferenceEquals(before, notices.Current))
            {
                // The sound is read on the card's first frame, the texts 0.2 s later.
                var sounding = notices.Voice!.IsPlaying;
                s.Step(12);
                Assert.True(notices.TryGetCanvas(out var picture, out var heading, out var name, out _, out _));
                cards.Add((notices.CurrentKind, picture != null, heading, name, sounding));
            }
        }

        Assert.Equal(
            [
                ("unlock", false, BraskLocalization.T("unlock.new_relic"), BraskLocalization.T("item.supply.name"), false),
                ("bonus", false, "notice.no_such_text", string.Empty, true),
                ("discovery", false, BraskLocalization.T("notice.codex"), "Fang", true),
            ],
            cards);
        // A missing clip, picture or text is an expected case and must not raise a warning.
        Assert.DoesNotContain(s.Host.Log.Entries, e => e.Level >= LogLevel.Warning);
    }
}
