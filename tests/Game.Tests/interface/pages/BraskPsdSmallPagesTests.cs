/*
 * Covers the smaller pages: the settings slider and mute, the relics grid, the tutorial dialogue
 * and the discard question. The two pure functions are called directly, while the page tests build
 * a CollectionPagesFixture, change the campaign, tutorial or user settings behind a page, and then
 * open or tick the page and read its elements. Pages take up such a change when they are opened,
 * asked or ticked, so the order of change first and call second matters. The last theory runs the
 * same pages with no element references at all and reads the host log.
 */
using Engine;
using Engine.Rendering;

namespace Game.Tests.Interface;

public sealed class BraskPsdSmallPagesTests
{
    /// <summary>
    /// The value is (localX / half + 1) / 2, clamped to 0..1, where half is half the width but at
    /// least 1. For 480 and 120 that is (0.5 + 1) / 2 = 0.75. For a width of 1 half stays at 1, so
    /// 0.5 also gives 0.75, and a width of 0 divides by 1 instead of by zero.
    /// </summary>
    [Theory]
    [InlineData(480f, -300f, 0f)]
    [InlineData(480f, -240f, 0f)]
    [InlineData(480f, 0f, 0.5f)]
    [InlineData(480f, 120f, 0.75f)]
    [InlineData(480f, 240f, 1f)]
    [InlineData(480f, 900f, 1f)]
    [InlineData(1f, 0.5f, 0.75f)]
    [InlineData(0f, -0.5f, 0.25f)]
    public void The_slider_maps_the_track_from_its_pivot_and_a_narrow_track_through_half_width_one(float width, float localX, float value) =>
        Assert.Equal(value, BraskPsdSlider.ValueAt(width, localX), 5);

    /// <summary>
    /// A current value of up to 0.01 counts as muted, so 0.005 and 0.01 bring back the remembered
    /// value instead of being remembered themselves. In the last row the remembered 0.005 is
    /// inaudible too, and the result falls back to 1 while the memory keeps its 0.005.
    /// </summary>
    [Theory]
    [InlineData(0.6f, 1f, 0f, 0.6f)]
    [InlineData(0f, 0.6f, 0.6f, 0.6f)]
    [InlineData(0.005f, 0.3f, 0.3f, 0.3f)]
    [InlineData(0.01f, 0.4f, 0.4f, 0.4f)]
    [InlineData(0f, 0.005f, 1f, 0.005f)]
    public void Mute_remembers_the_audible_value_and_unmute_restores_it_or_one(float current, float restore, float next, float kept)
    {
        // The parameter itself is passed by reference, so after the call it holds what the toggle
        // has remembered.
        Assert.Equal(next, BraskPsdSettingsPage.Toggled(current, ref restore));
        Assert.Equal(kept, restore);
    }

    [Fact]
    public void Muting_the_effects_at_six_tenths_silences_effects_and_furnace_and_unmuting_restores_both()
    {
        using var f = new CollectionPagesFixture();
        BraskUserSettings.Data.effects = 0.6f;
        f.Settings.Open();
        f.Settings.ToggleEffectsMute();
        // The effects toggle also writes the furnace volume, which has no toggle in this test; a
        // change to one must carry the other along.
        Assert.Equal((0f, 0f), (BraskUserSettings.Data.effects, BraskUserSettings.Data.furnace));
        Assert.Equal(0f, BraskUserSettings.EffectsGain);
        // Read back from the store, not from memory, to show that the mute was saved as part of
        // the toggle.
        Assert.Equal(0f, BraskSaveStore.Read<BraskSettingsData>("settings")!.furnace);
        Assert.True(f.Settings.effectsOff!.Enabled && f.Settings.effectsSlash!.Enabled);
        // The muted picture is visible but takes no hits, so it cannot catch a tap in place of the
        // control it covers.
        Assert.False(f.Settings.effectsOff.TakesHits);

        f.Settings.ToggleEffectsMute();
        Assert.Equal((0.6f, 0.6f), (BraskUserSettings.Data.effects, BraskUserSettings.Data.furnace));
        Assert.False(f.Settings.effectsOff.Entity.SelfActive);
        Assert.Equal(Rgba.White, f.Settings.effectsOn!.Colour);
    }

    [Fact]
    public void The_relics_grid_shows_nothing_without_relics_and_an_undefined_relic_by_its_id()
    {
        using var f = new CollectionPagesFixture();
        f.Relics.Open();
        Assert.Equal(-1, f.Relics.Selected);
        Assert.All(f.Relics.slots, c => Assert.False(c.nameText!.Entity.SelfActive));
        Assert.Equal(string.Empty, f.Relics.detailTitle!.Text);
        Assert.False(f.Relics.detailPicture!.Enabled);
        Assert.False(f.Relics.detailIcon!.Enabled);

        // The relic sits in campaign slot 4 but appears in grid cell 0: the grid packs held relics
        // together, and Selected counts grid cells, not campaign slots.
        f.Room.Campaign.relics[4] = new BraskRelic { id = "mystery", rank = 0 };
        f.Host.Resources.Add("Brask/RelicPortraits/mystery", new PixelTexture(2, 2));
        f.Relics.Tick();
        Assert.Equal(0, f.Relics.Selected);
        Assert.Equal("mystery", f.Relics.slots[0].nameText!.Text);
        Assert.False(f.Relics.slots[0].countText!.Entity.SelfActive);
        Assert.Equal(("mystery", string.Empty), (f.Relics.detailTitle.Text, f.Relics.detailBody!.Text));
        // With no item definition the title falls back to the id and the body stays empty. The
        // portrait is looked up by id, so it still shows, and it takes the place of the icon.
        Assert.False(f.Relics.detailName!.Entity.SelfActive);
        Assert.True(f.Relics.detailPicture.Enabled);
        Assert.False(f.Relics.detailIcon.Enabled);

        // One relic is held, so cell 3 is empty and the selection stays where it was.
        f.Relics.Select(3);
        Assert.Equal(0, f.Relics.Selected);
    }

    /// <summary>
    /// The page opens for a line of text or for a curtain above 0.01: 0.02 opens it without any
    /// text and 0.01 does not. An open language menu or an inactive tutorial keeps it closed even
    /// with a line set.
    /// </summary>
    [Theory]
    [InlineData("line", 0f, true, true, false)]
    [InlineData("question", 0f, true, true, true)]
    [InlineData("black-out", 1f, true, false, false)]
    [InlineData("fading", 0.02f, true, false, false)]
    [InlineData("clear", 0.01f, false, false, false)]
    [InlineData("paused", 0f, false, false, false)]
    [InlineData("inactive", 0f, false, false, false)]
    public void The_dialogue_follows_the_tutorial_and_swallows_touches_during_a_black_out(string state, float black, bool open, bool box, bool asks)
    {
        using var f = new CollectionPagesFixture();
        var t = f.Tutorial;
        t.Active = state != "inactive";
        t.SetBlack(black);
        t.SetLine(state is "line" or "question" or "paused" or "inactive" ? "The dragon speaks" : string.Empty);
        t.SetChoosing(state == "question");
        BraskLanguageMenu.IsOpen = state == "paused";

        f.Dialogue.Tick();
        Assert.Equal(open, f.Dialogue.IsOpen);
        if (!open)
        {
            return;
        }

        Assert.True(f.Dialogue.shade!.TakesHits && f.Dialogue.shade.Enabled);
        // The shade never goes below an alpha of 0.001, so with the curtain up it is as good as
        // invisible yet still enabled and catching touches.
        Assert.Equal(MathF.Max(black, 0.001f), f.Dialogue.shade.Colour.a);
        Assert.Equal(box, f.Dialogue.box!.SelfActive);
        Assert.Equal(asks, f.Dialogue.yes!.Active);
        Assert.Equal(asks, f.Dialogue.no!.Active);
        if (box)
        {
            Assert.Equal("The dragon speaks", f.Dialogue.line!.Text);
        }

        if (asks)
        {
            // The label shows the bare key because the fixture loads no language table.
            Assert.Equal("common.yes", f.Dialogue.yes.InChildren<Engine.Ui.UiText>(true)!.Text);
        }
    }

    [Theory]
    [InlineData(true, false, true)]
    [InlineData(true, true, false)]
    [InlineData(false, false, false)]
    public void Skip_shows_on_top_only_while_skippable_and_not_finishing(bool canSkip, bool finishing, bool shown)
    {
        using var f = new CollectionPagesFixture();
        f.Tutorial.Active = true;
        f.Tutorial.SetLine("Hello");
        f.Tutorial.SetCanSkip(canSkip);
        f.Tutorial.SetFinishing(finishing);
        f.Dialogue.Tick();
        Assert.Equal(shown, f.Dialogue.skip!.SelfActive);
        if (shown)
        {
            // The last sibling is drawn over the ones before it, so the skip control must be the
            // last child to stay above the shade and the box.
            Assert.Equal(f.Dialogue.Xform.ChildCount - 1, f.Dialogue.skip.Xform.SiblingIndex);
        }
    }

    [Fact]
    public void Discard_asks_only_for_a_held_relic_and_a_confirmation_of_a_relic_removed_meanwhile_is_refused_by_the_room()
    {
        using var f = new CollectionPagesFixture();
        var relics = f.Room.Campaign.relics;
        Assert.False(f.Discard.IsOpen);
        // Slot 1 exists but holds nothing and slot 99 is out of range; both are refused without
        // opening the page.
        Assert.False(f.Discard.Ask(1));
        Assert.False(f.Discard.Ask(99));
        relics[1] = new BraskRelic { id = "bell", rank = 1 };
        relics[2] = new BraskRelic { id = "mystery", rank = 1 };

        // Slot 2 holds an id without an item definition, so the question is worded without a name.
        // Asking about slot 1 while the page is open replaces the question and the pending slot.
        Assert.True(f.Discard.Ask(2));
        Assert.Equal("确认丢弃该圣物？", f.Discard.tipText!.Text);
        Assert.True(f.Discard.Ask(1));
        Assert.Equal("确认丢弃「" + BraskEconomy.Item("bell")!.LocalizedName + "」？", f.Discard.tipText.Text);
        Assert.Equal("丢弃确认", f.Discard.titleText!.Text);
        Assert.False(f.Discard.confirmVideo!.SelfActive);
        Assert.True(f.Discard.IsOpen);

        // The slot is emptied between question and answer. Confirming must then end the question
        // without touching another slot, which is why slot 2 is checked afterwards.
        relics[1] = new BraskRelic();
        f.Discard.Confirm();
        Assert.Equal(-1, f.Discard.PendingIndex);
        Assert.False(f.Discard.IsOpen);
        Assert.Equal("mystery", relics[2].id);
    }

    [Theory]
    [InlineData("codex")]
    [InlineData("relics")]
    [InlineData("settings")]
    [InlineData("dialogue")]
    [InlineData("discard")]
    public void A_page_without_its_references_runs_without_error(string page)
    {
        using var f = new CollectionPagesFixture(swords: 30, withRefs: false);
        f.Room.Campaign.relics[0] = new BraskRelic { id = "bell", rank = 1 };
        f.Tutorial.Active = true;
        f.Tutorial.SetLine("Hello");
        f.Tutorial.SetChoosing(true);
        f.Tutorial.SetCanSkip(true);
        switch (page)
        {
            case "codex":
                f.OpenCodex();
                f.Codex.SetTab(1);
                f.Codex.OnRow(0);
                f.Codex.OnScroll(Vec2.Zero);
                // The rows come from the item data, without the consumables, so they are counted
                // even when there is no element to draw them in.
                Assert.Equal(BraskEconomy.Data.items!.Count(i => !i.consumable), f.Codex.Lines.Count);
                break;
            case "relics":
                f.Relics.Open();
                f.Relics.Tick();
                f.Relics.Select(0);
                break;
            case "settings":
                f.Settings.Open();
                f.Settings.ToggleEffectsMute();
                f.Settings.ToggleMusicMute();
                // The stored volumes must change although there is no picture to switch; the music
                // toggle works on the master value.
                Assert.Equal((0f, 0f), (BraskUserSettings.Data.effects, BraskUserSettings.Data.master));
                break;
            case "dialogue":
                f.Dialogue.Tick();
                Assert.True(f.Dialogue.IsOpen);
                break;
            case "discard":
                Assert.True(f.Discard.Ask(0));
                f.Discard.Cancel();
                break;
        }

        // Half a second of frames lets errors from per-frame work reach the log as well, not just
        // those from the calls above.
        f.Host.StepSeconds(0.5f);
        // The fixture keeps the language pack out on purpose; nothing else may be reported.
        var reported = f.Host.Log.Entries.Where(e => e.Level is LogLevel.Error or LogLevel.Exception).Select(e => e.Text)
            .Where(t => !t.Contains("localization table is missing", StringComparison.Ordinal)).ToList();
        Assert.True(reported.Count == 0, string.Join(" | ", reported));
    }
}
