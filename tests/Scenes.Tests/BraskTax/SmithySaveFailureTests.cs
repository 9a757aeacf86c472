using Engine;

namespace Scenes.Tests.BraskTax;

/// <summary>Play on a data folder that stops taking writes (a full disk), and goes on taking them later.</summary>
public sealed class SmithySaveFailureTests
{
    [Fact]
    public void A_lasting_write_failure_is_tried_once_per_save_told_once_and_the_run_is_saved_when_writing_works_again()
    {
        using var s = SmithyTargetingTests.Ready();
        var backend = s.Host.PrefsBackend;
        var before = s.Host.Log.Entries.Count;
        backend.FailSaves = true;

        // Six seconds of play with two actions: three periodic saves and a few per action, never one a frame.
        var sword = s.PickUpNearest();
        s.Host.StepSeconds(3f);
        Assert.Equal(BraskLocalization.T("notice.save_failing"), s.Room.MessageText);
        s.Room.ClearLocalizedNotice();
        s.Host.StepSeconds(3f);
        Assert.True(backend.FailedSaveCount is > 0 and <= 12, $"{backend.FailedSaveCount} failed saves in 6 s");
        Assert.NotEqual(BraskLocalization.T("notice.save_failing"), s.Room.MessageText);
        var lines = s.Host.Log.Entries.Skip(before).Where(e => e.Level >= LogLevel.Warning).ToList();
        Assert.Single(lines, e => e.Text.StartsWith("BraskTax save write: ", StringComparison.Ordinal));
        Assert.True(lines.Count <= 2, string.Join(" | ", lines.Select(e => e.Text)));

        // The game went on in memory; the next periodic save writes it.
        backend.FailSaves = false;
        s.Host.StepSeconds(2.5f);
        var saved = BraskSaveStore.Read<BraskSavedRun>("run")!;
        Assert.Equal(HalvSword.Place.Held, saved.swords!.Single(w => w.serial == sword.serial).place);
        Assert.Equal(0, BraskSaveStore.FailedWrites);
    }

    /// <summary>
    /// A run the store refuses for itself (here gold past any play, as a faulty rule or an edit could leave) is told as
    /// a run that cannot be saved, not as a disk that fails; the last saved run stays as it was.
    /// </summary>
    [Fact]
    public void A_run_the_store_refuses_is_told_as_unsavable_not_as_a_failing_disk()
    {
        using var s = SmithyTargetingTests.Ready();
        var stored = BraskSaveStore.Read<BraskSavedRun>("run")!.campaign!.wallet;
        s.Room.Campaign.wallet = 1e308;

        s.PickUpNearest();
        s.Host.StepSeconds(0.5f);
        Assert.Equal(BraskLocalization.T("notice.save_refused"), s.Room.MessageText);
        Assert.Equal(stored, BraskSaveStore.Read<BraskSavedRun>("run")!.campaign!.wallet);
        Assert.Equal(0, BraskSaveStore.FailedWrites);
    }
    /// <summary>
    /// A quit on a folder that takes no writes names, for the host's one line, everything that had changes to write and
    /// was not saved (the run, changed here, always has).
    /// </summary>
    [Theory]
    [InlineData(false, false, new[] { "the run" })]
    [InlineData(true, false, new[] { "the run", "the codex" })]
    [InlineData(false, true, new[] { "the run", "the settings" })]
    [InlineData(true, true, new[] { "the run", "the codex", "the settings" })]
    public void A_quit_that_cannot_write_names_everything_it_did_not_save(bool codexChanged, bool settingsChanged, string[] named)
    {
        using var s = SmithyTargetingTests.Ready();
        s.PickUpNearest();
        s.Host.StepSeconds(2.5f);
        if (codexChanged)
        {
            BraskCodex.DiscoverRelic(BraskPsdGiftPage.Pool.First(id => !BraskCodex.FoundRelic(id)));
        }

        if (settingsChanged)
        {
            BraskUserSettings.Data.master = 0.25f;
        }

        s.Host.PrefsBackend.FailSaves = true;
        s.Room.Campaign.wallet += 1;
        s.Quit();

        var notSaved = s.Host.World.App.NotSavedAtQuit;
        Assert.Equal(named.Order(StringComparer.Ordinal), notSaved.Select(what => what.Split(" (")[0]).Order(StringComparer.Ordinal));
    }
}
