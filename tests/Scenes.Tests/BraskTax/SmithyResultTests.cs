/*
 * Drives the room to its two endings, the death after three missed tributes and the victory at the
 * contract's deadline, and checks what is painted and which clicks count at what age of the
 * result. Cleared shortens the contract and rings the bell twice to reach the victory, while the
 * death goes through the round tests' MissThreeTributes. Paint and Labels read the overlay's last
 * painted frame, so a change shows there only after another frame. The timing checks assume 60
 * frames a second.
 */
using Engine;
using Engine.Gui;

namespace Scenes.Tests.BraskTax;

/// <summary>The run's end with a dragon at the window: the death record and its restart, the contract ending and its buttons.</summary>
public sealed class SmithyResultTests
{
    // Mouse positions count from the bottom of the 1920 × 1080 screen; the ending's buttons sit at y 813–869 from its top.
    private static readonly Vec2 ContinueButton = new(757f, 1080f - 841f);
    /// <summary>
    /// Both buttons are aimed at their middle: (813 + 869) / 2 = 841 from the top, which is 239
    /// from the bottom.
    /// </summary>
    private static readonly Vec2 ReturnButton = new(1162f, 1080f - 841f);

    [Fact]
    public void Three_missed_rounds_give_the_death_record_and_a_click_after_two_seconds_starts_a_new_run()
    {
        using var s = SmithyTargetingTests.Ready();
        var dragon = AddDragon(s);
        SmithyRoundTests.MissThreeTributes(s, dragon);
        // MissThreeTributes stops in the first frame that shows the result, so the age is still
        // exactly 0 and the frame counts below start from here.
        Assert.Equal(0f, dragon.ResultAge);
        Assert.Equal("Dead", dragon.Stage);
        Assert.False(s.Player.Enabled);
        Assert.True(s.Room.Campaign.finished);
        var room = s.Room;

        // The click lands in the frame after it is queued: 113 frames on, the click's frame is at 1.9 s.
        s.Step(113);
        s.Screen.Click(ContinueButton);
        Assert.False(dragon.returningToTitle);
        Assert.False(dragon.CanContinue);
        var labels = Labels(s);
        Assert.Contains(BraskLocalization.T("result.died"), labels);
        Assert.DoesNotContain(BraskLocalization.T("result.continue"), labels);

        s.Step(4);
        Assert.False(dragon.CanContinue);
        // 113 steps, two frames used by the click and 4 more steps make 119 frames, or about 1.983
        // s, one frame short of the two seconds.
        Assert.Equal(119f / 60f, dragon.ResultAge, 3);

        // The next frame is at 2.0 s: the prompt shows and the click in it starts the new run.
        s.Screen.MouseDown(ContinueButton);
        Assert.True(dragon.returningToTitle);
        Assert.False(dragon.CanContinue);
        Assert.True(BraskTutorialProgress.CanSkip);
        var title = Paint(s).First(c => c.Kind == OverlayCallKind.Label && c.Text == BraskLocalization.T("result.died"));
        // Once the return has begun, the record stays on screen but its title is drawn at an alpha
        // of 0.35.
        Assert.Equal(0.35f, title.Style!.Idle.TextColour.a, 3);
        Assert.DoesNotContain(BraskLocalization.T("result.continue"), Labels(s));

        // The reload is recognised by a different room object. During the change there may be no
        // room at all, which the pattern lets pass as not yet.
        s.Until(() => Objects.FindFirst<HalvBraskRoom>() is { } r && r != room, "the scene again");
        s.Settle("new run");
        var fresh = Objects.FindFirst<HalvBraskRoom>()!;
        Assert.Equal(1, fresh.Campaign.round);
        Assert.False(fresh.Campaign.finished);
    }

    [Fact]
    public void A_cleared_contract_shows_the_ending_whose_buttons_wake_at_1_6_s_and_continue_into_the_endless_run()
    {
        using var s = Cleared();
        var dragon = s.Room.dragon!;
        Assert.Equal("Victory", dragon.Stage);
        Assert.False(dragon.CanContinue);
        // Read before continuing, because the round is about to move past it: the deadline is 2
        // here and the endless run starts at round 3.
        var deadline = s.Room.Campaign.ContractDeadline;

        s.Host.StepSeconds(1.0f);
        // At about 1.0 s the buttons still sleep, so this click must leave the ending open.
        s.Screen.Click(ContinueButton);
        Assert.True(dragon.ResultVisible);
        Assert.All(Paint(s).Where(c => c.Kind == OverlayCallKind.Button), b => Assert.False(b.Enabled));
        // The ending draws two thin lines, 1200 wide and centred: (1920 - 1200) / 2 = 360.
        Assert.Equal(2, Paint(s).Count(c => c.Kind == OverlayCallKind.Fill && c.Rect is { x: 360f, width: 1200f, height: 1f }));

        s.Host.StepSeconds(0.7f);
        Assert.All(Paint(s).Where(c => c.Kind == OverlayCallKind.Button), b => Assert.True(b.Enabled));
        // CanContinue stays false on the victory ending even with its buttons awake, so it does
        // not tell whether they can be clicked.
        Assert.False(dragon.CanContinue);
        s.Screen.Click(ContinueButton);
        s.Settle("endless round");
        Assert.False(dragon.ResultVisible);
        Assert.Equal(deadline + 1, s.Room.Campaign.round);
        Assert.False(s.Room.won);
        Assert.False(s.Room.Campaign.finished);
        Assert.Equal(1, BraskSaveStore.Read<BraskContractHistory>(BraskContractHistory.Document)!.clears);
    }

    [Fact]
    public void Return_on_the_ending_records_the_clear_discards_the_run_and_loads_the_scene_again()
    {
        using var s = Cleared();
        var room = s.Room;
        s.Host.StepSeconds(1.7f);
        // The terminal view lists the button by its caption; a click there returns.
        var at = Engine.Ui.ScreenView.FindButton(s.Host.World, BraskLocalization.T("ending.return"));
        Assert.NotNull(at);
        // The position found by caption must agree with the constant within 2 pixels, which ties
        // the listed button to the painted layout.
        Assert.True(Vec2.Distance(at!.Value, ReturnButton) < 2f);
        s.Screen.Click(at.Value);
        // Selecting the texts makes a failure print the warnings themselves. The check comes
        // before the wait so that it covers the ending and the click.
        Assert.Empty(s.Host.Log.Entries.Where(e => e.Level >= LogLevel.Warning).Select(e => e.Text));
        s.Until(() => Objects.FindFirst<HalvBraskRoom>() is { } r && r != room, "the scene again");
        Assert.Equal(1, BraskSaveStore.Read<BraskContractHistory>(BraskContractHistory.Document)!.clears);
        var saved = BraskSaveStore.Read<BraskSavedRun>(room.RunDocument);
        // Either a missing document or one marked inactive counts as discarded. The old room
        // object is used only for the name of its document.
        Assert.False(saved?.active ?? false);
    }

    [Fact]
    public void The_ending_at_1280_by_1024_is_centred_with_152_pixel_bands_and_its_header_gives_the_contract_dates()
    {
        using var s = Cleared();
        // The 1920 × 1080 layout is scaled by 1280 / 1920 = 2/3 to 1280 × 720, which leaves (1024
        // - 720) / 2 = 152 pixels above and below.
        s.Host.World.App.SetScreenSize(1280, 1024);
        s.Host.StepSeconds(2f);
        var paint = Paint(s);
        var header = paint.First(c => c.Kind == OverlayCallKind.Label && c.Text!.StartsWith("BRASK TAX", StringComparison.Ordinal));
        var origin = header.Matrix.TransformPoint(Vec3.Zero);
        Assert.Equal(0f, origin.x, 2);
        Assert.Equal(152f, origin.y, 0);
        // The layout's far corner must land at (1280, 872). Together with the origin this fixes
        // both the scale and the offset.
        var corner = header.Matrix.TransformPoint(new Vec3(1920f, 1080f, 0f));
        Assert.Equal(1280f, corner.x, 0);
        Assert.Equal(1024f - 152f, corner.y, 0);
        var deadline = BraskRoundCalendar.DateForRound(s.Room.Campaign.ContractDeadline);
        Assert.Equal("BRASK TAX   /   04.15 \u2014 " + deadline.ToString("MM.dd", System.Globalization.CultureInfo.InvariantCulture), header.Text);
    }

    [Fact]
    public void The_best_swords_picture_is_looked_up_once_per_appearance_id_and_never_after_a_death()
    {
        using var s = Cleared();
        var dragon = s.Room.dragon!;
        var record = s.Room.Campaign.Record;
        var marker = new Engine.Rendering.PixelTexture(2, 2);
        // Planting a marker under the matching id shows the cache at work: getting the marker back
        // means that no lookup replaced it.
        dragon.endingSwordId = record.bestAppearance;
        dragon.endingSword = marker;
        Assert.Same(marker, dragon.EndingSwordPicture);

        // A best sword with no codex entry has no picture, and the ending draws none.
        record.bestAppearance = -42;
        Assert.Null(dragon.EndingSwordPicture);
        // The id is remembered even though nothing was found, so a missing picture is not searched
        // for again on each paint.
        Assert.Equal(-42, dragon.endingSwordId);
        s.Step();
        Assert.DoesNotContain(Paint(s), c => c.Kind == OverlayCallKind.Picture && c.Rect is { x: 395f, y: 391f });

        var entry = BraskCodex.Entries.First();
        record.bestAppearance = entry.id;
        Assert.Same(entry.picture, dragon.EndingSwordPicture);
        // The cached id still matches at this point, so the null comes from the run no longer
        // being won.
        s.Room.won = false;
        Assert.Null(dragon.EndingSwordPicture);
        marker.Destroy();
    }

    /// <summary>A short contract of two rounds cleared at the bell, with a dragon at the window.</summary>
    internal static Smithy Cleared()
    {
        // The caller owns the returned smithy and has to dispose of it.
        var s = SmithyTargetingTests.Ready();
        var dragon = AddDragon(s);
        s.Room.Campaign.contractDeadlineRound = 2;
        // Filling the quota directly lets the first bell pass the round without any sword being
        // worked.
        s.Room.delivered = s.Room.quota;
        s.UseAt(SmithyRoundTests.BellStand, SmithyRoundTests.Bell);
        s.Until(() => s.Room.Campaign.round == 2 && !s.Room.Busy, "second round", 3000);
        s.Settle("second round's swords");
        // Round 2 is the deadline set above, so this bell leads to the ending and not to a third
        // round.
        s.UseAt(SmithyRoundTests.BellStand, SmithyRoundTests.Bell);
        s.Until(() => dragon.ResultVisible, "contract ending", 3000);
        Assert.True(s.Room.won);
        return s;
    }

    /// <summary>
    /// Takes the dragon that the room already has, and fails the test at once if there is none.
    /// </summary>
    private static BraskDragonTribute AddDragon(Smithy s)
    {
        Assert.NotNull(s.Room.dragon);
        return s.Room.dragon!;
    }

    private static IReadOnlyList<OverlayCall> Paint(Smithy s) => s.Host.Service<OverlaySystem>().LastPaint;

    private static List<string?> Labels(Smithy s) => Paint(s).Where(c => c.Kind == OverlayCallKind.Label).Select(c => c.Text).ToList();
}
