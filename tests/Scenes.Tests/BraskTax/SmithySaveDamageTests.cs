using Engine;
using Engine.Data;
using Engine.Input;
using TestSupport;

namespace Scenes.Tests.BraskTax;

/// <summary>Saved progress that does not read: the player is told, nothing is deleted, and play can go on saved.</summary>
public sealed class SmithySaveDamageTests
{
    /// <summary>A store that could not be recovered, or whose file did not read and came from its last good copy.</summary>
    [Theory]
    [InlineData(PrefsLoadOutcome.Lost, "notice.save_lost")]
    [InlineData(PrefsLoadOutcome.Restored, "notice.save_restored")]
    public void A_preference_store_that_could_not_be_recovered_is_told_on_screen_once_per_start(PrefsLoadOutcome outcome, string key)
    {
        var folder = Path.Combine(Path.GetTempPath(), "brask-lost-" + Guid.NewGuid().ToString("N"));
        try
        {
            var lost = new KeptStore(new MemoryPrefsBackend { LoadOutcome = outcome }, folder);
            using (var s = new Smithy(store: lost))
            {
                s.Settle("first swords");
                Assert.Equal(BraskLocalization.T(key), s.Room.MessageText);

                // The same start going back into the smithy is not told again.
                s.Room.ClearLocalizedNotice();
                Engine.Scenes.Load("BraskTax");
                s.Step(2);
                var again = Objects.FindFirst<HalvBraskRoom>()!;
                s.Host.RunUntil(() => !again.Busy && !again.IssuingSwords, 900, "second boot");
                Assert.NotEqual(BraskLocalization.T(key), again.MessageText);
            }

            // A store that read cleanly says nothing.
            using var clean = new Smithy();
            clean.Settle("first swords");
            Assert.NotEqual(BraskLocalization.T(key), clean.Room.MessageText);
        }
        finally
        {
            if (Directory.Exists(folder))
            {
                Directory.Delete(folder, recursive: true);
            }
        }
    }

    [Fact]
    public void A_damaged_slot_is_kept_in_its_own_file_and_a_restart_from_the_pause_menu_plays_on_saved_in_it()
    {
        KeptStore store;
        string kept;
        // The slot's only copy is damaged: a new run, which begins with the opening.
        using (var s = new Smithy(beforeLoad: _ => Prefs.SetString("BraskTax.Save.run", "{ cut sho"), opening: true))
        {
            new OpeningPlay(s).Play();
            s.Settle("first swords");
            kept = BraskSaveStore.KeptAside("run")!;
            s.Press(Key.Escape);
            s.Tap("重新开始");
            s.Tap("确认");
            s.Until(() => Engine.Scenes.Active.Name == BraskMenuScene.SceneName, "title scene", 600);
            Assert.False(BraskSaveStore.IsProtected("run"));
            Assert.False(BraskSaveStore.Read<BraskSavedRun>("run")!.active);
            store = s.Quit();
        }

        Assert.Contains("{ cut sho", File.ReadAllText(kept), StringComparison.Ordinal);

        // The next start plays a new run in the slot, and it is saved there.
        using var again = new Smithy(store: store);
        new OpeningPlay(again).Play();
        again.Settle("first swords");
        again.Host.StepSeconds(2.5f);
        Assert.True(BraskSaveStore.Read<BraskSavedRun>("run")!.active);
        Assert.False(again.Room.RunSaveProtected);
        Assert.True(File.Exists(kept));
    }

    /// <summary>
    /// Both copies of the codex damaged: the book is kept in its own file, the player is told once, and it starts
    /// afresh, so the quit saves it (no "Not saved at quit"); the next start reads the new book and quits saved too.
    /// </summary>
    [Fact]
    public void A_codex_with_both_copies_damaged_is_kept_told_and_starts_afresh_so_every_quit_saves()
    {
        KeptStore store;
        string kept;
        string notice;
        using (var s = new Smithy(beforeLoad: _ =>
        {
            Prefs.SetString("BraskTax.Save.codex", "{ torn");
            Prefs.SetString("BraskTax.Save.codex.previous", "{ torn too");
        }))
        {
            s.Settle("first swords");
            kept = BraskSaveStore.KeptAside(BraskCodex.Document)!;
            notice = BraskLocalization.F("notice.codex_kept", Path.GetFileName(kept));
            Assert.Equal(notice, s.Room.MessageText);
            s.PickUpNearest();
            s.Host.StepSeconds(2.5f);
            store = s.Quit();
            Assert.Empty(s.Host.World.App.NotSavedAtQuit);
        }

        var text = File.ReadAllText(kept);
        Assert.Contains("{ torn", text, StringComparison.Ordinal);
        Assert.Contains("{ torn too", text, StringComparison.Ordinal);

        using var again = new Smithy(store: store);
        again.Settle("restored run");
        Assert.NotEqual(notice, again.Room.MessageText);
        Assert.False(BraskSaveStore.IsProtected(BraskCodex.Document));
        Assert.NotEmpty(BraskSaveStore.Read<BraskDiscoveries>(BraskCodex.Document)!.entries);
        again.Quit();
        Assert.Empty(again.Host.World.App.NotSavedAtQuit);
        Assert.Equal([Path.GetFileName(kept)], Directory.GetFiles(Path.GetDirectoryName(kept)!, "*" + BraskSaveStore.KeptSuffix).Select(Path.GetFileName));
    }

    /// <summary>
    /// The codex kept aside is told at the first start of the smithy only: going back into it while the app runs (the
    /// title's start button, a restart) tells nothing again, since the book started afresh.
    /// </summary>
    [Fact]
    public void A_damaged_codex_is_told_once_while_the_app_runs()
    {
        using var s = new Smithy(beforeLoad: _ =>
        {
            Prefs.SetString("BraskTax.Save.codex", "{ torn");
            Prefs.SetString("BraskTax.Save.codex.previous", "{ torn too");
        });
        s.Settle("first swords");
        var notice = BraskLocalization.F("notice.codex_kept", Path.GetFileName(BraskSaveStore.KeptAside(BraskCodex.Document)!));
        Assert.Equal(notice, s.Room.MessageText);

        var told = 0;
        s.Host.BeforeFrame += _ => told += Objects.FindFirst<HalvBraskRoom>()?.MessageText == notice ? 1 : 0;
        for (var start = 2; start <= 3; start++)
        {
            Objects.FindFirst<HalvBraskRoom>()!.ClearLocalizedNotice();
            told = 0;
            Engine.Scenes.Load("BraskTax");
            s.Step(2);
            var again = Objects.FindFirst<HalvBraskRoom>()!;
            s.Host.RunUntil(() => !again.Busy && !again.IssuingSwords, 900, "start " + start);
            s.Host.StepSeconds(1f);
            Assert.Equal(0, told);
        }
    }

    /// <summary>The settings and the codex both damaged: each notice is shown, the settings' first, the codex's once it ran out.</summary>
    [Fact]
    public void Damaged_settings_and_codex_are_both_told_one_after_the_other()
    {
        using var s = new Smithy(beforeLoad: _ =>
        {
            Prefs.SetString("BraskTax.Save.settings", "{ half");
            Prefs.SetString("BraskTax.Save.codex", "{ torn");
            Prefs.SetString("BraskTax.Save.codex.previous", "{ torn too");
        });
        s.Settle("first swords");
        var settings = BraskLocalization.F("notice.settings_kept", Path.GetFileName(BraskSaveStore.KeptAside(BraskUserSettings.Document)!));
        var codex = BraskLocalization.F("notice.codex_kept", Path.GetFileName(BraskSaveStore.KeptAside(BraskCodex.Document)!));
        Assert.Equal(settings, s.Room.MessageText);
        var shown = new List<string>();
        s.Host.BeforeFrame += _ =>
        {
            if (s.Room.MessageText is { Length: > 0 } text && (shown.Count == 0 || shown[^1] != text))
            {
                shown.Add(text);
            }
        };

        s.Host.StepSeconds(13f);
        Assert.Equal([settings, codex], shown.Where(t => t == settings || t == codex));
    }

    [Fact]
    public void Damaged_settings_are_kept_in_their_own_file_the_player_is_told_and_a_change_is_saved_again()
    {
        using var s = new Smithy(beforeLoad: _ => Prefs.SetString("BraskTax.Save.settings", "{ half"));
        s.Settle("first swords");
        var kept = BraskSaveStore.KeptAside(BraskUserSettings.Document)!;
        Assert.Equal(BraskLocalization.F("notice.settings_kept", Path.GetFileName(kept)), s.Room.MessageText);

        BraskUserSettings.Data.sensitivity = 2f;
        Assert.True(BraskUserSettings.Save());
        Assert.Equal(2f, BraskSaveStore.Read<BraskSettingsData>(BraskUserSettings.Document)!.sensitivity);
        Assert.Contains("{ half", File.ReadAllText(kept), StringComparison.Ordinal);
    }
}
