/*
 * Covers two ways in which the smithy fails to start. A missing asset leads to a timed message and
 * an empty room with no error logged, while an exception in the boot leads to the recovery screen
 * with saving suspended. Both tests break the room in the callback given to the Smithy
 * constructor, then step the host and read the room, the screen and the log.
 */
using Engine;
using Engine.Data;
using Engine.Input;
using Engine.Rendering;

namespace Scenes.Tests.BraskTax;

/// <summary>A smithy that cannot start: missing authored assets, or an error inside the boot.</summary>
public sealed class SmithyBootFailureTests
{
    public static TheoryData<string> MissingAssets => new() { "sword template", "balance asset" };

    [Theory]
    [MemberData(nameof(MissingAssets))]
    public void Without_its_sword_template_or_balance_asset_the_room_says_so_for_20_seconds_and_issues_nothing(string missing)
    {
        using var s = new Smithy(room =>
        {
            // The theory's string chooses the asset to remove; a name other than "sword template"
            // takes the balance branch, so a new case needs its own branch here.
            if (missing == "sword template")
            {
                room.swordPrefab = null;
            }
            else
            {
                room.enhancementBalance = null;
            }
        });
        s.Step(30);
        Assert.Equal("Tribute scene setup is required.", s.Room.MessageText);
        Assert.Contains("Tribute scene setup is required.", s.Screen.Screen);
        Assert.Empty(s.Room.Swords);
        // The message has gone after 20 more seconds, yet the room stays empty: the timeout does
        // not start the supply.
        s.Host.StepSeconds(20f);
        Assert.DoesNotContain("Tribute scene setup is required.", s.Screen.Screen);
        Assert.Empty(s.Room.Swords);
        Assert.DoesNotContain(s.Host.Log.Entries, e => e.Level >= LogLevel.Error);
    }

    [Fact]
    public void An_error_in_the_boot_shows_the_recovery_screen_logs_it_and_leaves_the_saved_run_as_it_was()
    {
        var key = "BraskTax.Save.run";
        // Filled in by the host callback and compared later as raw text, so a rewrite that alters
        // the save shows up.
        string? stored = null;
        using var s = new Smithy(
            room => room.view = new Camera(),
            host =>
            {
                BraskSaveStore.Write("run", new BraskSavedRun { active = true, campaign = new BraskCampaign { round = 4 } });
                stored = Prefs.GetString(key);
            });
        s.Step(5);
        Assert.True(s.Room.StartRecoveryRequired);
        Assert.True(s.Room.Busy);
        Assert.True(s.Room.suspendSaving);
        Assert.False(s.Player.Enabled);
        Assert.True(s.Player.actionLocked);
        Assert.Equal(CursorMode.Free, Devices.CursorLock);
        // Matched up to the line break only, leaving whatever follows it free to vary.
        Assert.Contains(s.Host.Log.Entries, e => e.Level == LogLevel.Error
            && e.Text.StartsWith("BraskTax start transition failed: InvalidOperationException; saved run retained.\n", StringComparison.Ordinal));
        Assert.Equal(stored, Prefs.GetString(key));
        var screen = s.Screen.Screen;
        Assert.Contains(BraskLocalization.T("startup.restore_failed"), screen);
        Assert.Contains("[" + BraskLocalization.T("startup.retry") + "]", screen);
        Assert.Contains("[" + BraskLocalization.T("menu2.quit") + "]", screen);

        // Three more seconds would expose a late routine that issued swords or wrote over the
        // save.
        s.Host.StepSeconds(3f);
        Assert.Empty(s.Room.Swords);
        Assert.Equal(stored, Prefs.GetString(key));
    }
}
