/*
 * Follows the encounter gift from the campaign's encounterGiftAvailable flag to the button, the
 * popup and the granted uses. The first test runs on a handset fixture whose Videos setting
 * decides how the next video ends, and tries a refused one before a completed one. The second test
 * opens and closes the popup under twenty random seeds without claiming, which leaves the gift
 * available for the next round of the loop.
 */
using Engine;
using TestSupport.HostBridge;

namespace Scenes.Tests.BraskTax;

/// <summary>The encounter gift on the page interface: its button slides in once and one completed video grants it.</summary>
public sealed class PageGiftTests
{
    [Fact]
    public void The_gift_button_slides_in_once_and_a_completed_video_grants_three_different_consumables()
    {
        using var s = new Smithy(pages: true, onHandset: true);
        s.Settle("first swords");
        var ui = Objects.FindFirst<BraskPsdUi>()!;
        var run = s.Room.Campaign;
        var button = ui.hud!.giftButton!;
        var slide = button.Get<BraskPsdJuice>()!;
        Assert.False(button.SelfActive);
        run.encounterGiftAvailable = true;
        s.Step();
        Assert.True(slide.Sliding);
        s.Host.StepSeconds(0.4f);
        Assert.False(slide.Sliding);
        // The flag is still set during these extra frames, so a slide that restarted on every
        // frame with a gift available would show up here.
        s.Step(3);
        Assert.False(slide.Sliding);
        Assert.True(button.SelfActive);

        s.Tap("礼物");
        var gift = ui.gift!;
        Assert.True(gift.IsOpen);
        var ids = gift.Rolled.ToArray();
        Assert.Equal(3, ids.Distinct().Count());
        Assert.All(ids, id => Assert.Contains(id, BraskPsdGiftPage.Pool));
        Assert.Equal(BraskEconomy.Item(ids[0])!.LocalizedName, gift.slots[0]!.nameText!.Text);
        var before = ids.Select(run.Uses).ToArray();
        s.Step();
        Assert.False(BraskMobileInput.Active);

        // A refused video grants nothing and leaves the confirm dead until the popup opens again.
        s.Handset.Videos = VideoEnding.Refused;
        s.Host.StepSeconds(0.4f);
        s.Tap("确认");
        s.Step();
        Assert.Equal(1, s.Handset.VideosAsked);
        // Claiming stays set after the refusal while the gift itself stays available. Reopening
        // the popup clears it, as the check after the second tap on the gift shows.
        Assert.True(gift.Claiming);
        Assert.True(run.encounterGiftAvailable);
        s.Tap("关闭");
        s.Host.StepSeconds(0.4f);
        Assert.False(gift.IsOpen);

        s.Handset.Videos = VideoEnding.Completed;
        s.Tap("礼物");
        Assert.False(gift.Claiming);
        // The rolled ids and the owned counts are read again after reopening, so the grant is
        // measured against the offer that is confirmed.
        ids = gift.Rolled.ToArray();
        before = ids.Select(run.Uses).ToArray();
        s.Host.StepSeconds(0.4f);
        s.Tap("确认");
        s.Step();
        for (var i = 0; i < ids.Length; i++)
        {
            // The gain per item comes from the result page's UnitsOf, so the two pages must agree
            // on how many units an item is worth.
            Assert.Equal(before[i] + BraskPsdResultPage.UnitsOf(ids[i]), run.Uses(ids[i]));
            Assert.True(BraskCodex.FoundRelic(ids[i]));
        }

        Assert.False(run.encounterGiftAvailable);
        Assert.False(button.SelfActive);
        Assert.Equal("获得" + string.Join("、", ids.Select(id => BraskEconomy.Item(id)!.LocalizedName)), ui.hud.toast!.Last);
        s.Host.StepSeconds(0.4f);
        Assert.False(gift.IsOpen);
    }
    [Fact]
    public void Every_draw_of_the_gift_offers_three_different_consumables()
    {
        using var s = new Smithy(pages: true);
        s.Settle("first swords");
        var ui = Objects.FindFirst<BraskPsdUi>()!;
        var gift = ui.gift!;
        s.Room.Campaign.encounterGiftAvailable = true;
        // The button has to finish sliding in before the loop starts tapping it.
        s.Host.StepSeconds(0.5f);

        // One draw passes by luck as often as not; twenty generator states leave none to luck.
        for (var seed = 1; seed <= 20; seed++)
        {
            // Seeded before the tap because the popup makes its draw on opening. The seed also
            // appears in the failure message, so a bad draw can be repeated.
            Rng.Seed(seed);
            s.Tap("礼物");
            Assert.True(gift.IsOpen);
            var names = gift.slots.Select(cell => cell!.nameText!.Text).ToArray();
            Assert.True(names.Distinct().Count() == 3, $"seed {seed}: {string.Join(", ", names)}");
            s.Host.StepSeconds(0.4f);
            s.Tap("关闭");
            s.Host.StepSeconds(0.4f);
            Assert.False(gift.IsOpen);
        }
    }
}
