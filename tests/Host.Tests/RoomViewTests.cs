using Engine;
using Engine.Input;
using Host.Display;
using Scenes.Tests.BraskTax;

namespace Host.Tests;

/// <summary>
/// The smithy's view line against what E does, on the headless host: the reach mark with the crosshair on the point
/// the line gives, the held sword's heat, the merchant's floating wares and the event line's notices.
/// </summary>
[Collection(HostAppCollection.Name)]
public sealed class RoomViewTests
{
    /// <summary>
    /// The player stands so that the thing's middle, the point its bearing gives, lies this far from the eye and turns
    /// the crosshair onto it: it reads unmarked exactly when the crosshair's hit is within E's reach, so that Aim names
    /// it and E acts on it. The anvil's nearest side lies within 2.05 m up to 2.4 m from its middle, a floor sword's
    /// colliders within 3 m beyond 3 m from its blade: neither is what the crosshair meets.
    /// </summary>
    [Theory]
    [InlineData("Anvil", 2.15f, true)]
    [InlineData("Anvil", 2.35f, false)]
    [InlineData("sword", 2.8f, true)]
    [InlineData("sword", 3.15f, false)]
    public void With_the_crosshair_on_a_things_listed_point_it_reads_out_of_reach_exactly_when_E_does_not_reach_it(string what, float distance, bool reached)
    {
        using var s = new Smithy();
        s.Settle("first swords");
        var sword = what == "sword" ? s.NearestFloorSword() : null;
        var source = sword ?? (Component)Objects.FindAll<HalvBraskInteractable>().First(i => i.kind == HalvBraskInteractable.Kind.Anvil);
        var thing = RoomView.Things(s.Room).Single(t => ReferenceEquals(t.Source, source));

        // From the room's middle side of it, so that nothing else stands between.
        var at = thing.At;
        var away = new Vec3(-at.x, 0f, -at.z).Normalized;
        var eyeHeight = s.Room.view!.Xform.Position.y - s.Player.Xform.Position.y;
        var across = MathF.Sqrt((distance * distance) - ((eyeHeight - at.y) * (eyeHeight - at.y)));
        s.WalkTo(new Vec3(at.x, 0f, at.z) + (away * across), 0.02f);
        s.LookAt(at);
        s.Step();

        var lines = RoomView.Describe(s.Host.World);
        var printed = Vec3.Distance(s.Room.view.Xform.Position, at).ToString("0.0", System.Globalization.CultureInfo.InvariantCulture);
        var entry = Assert.Single(Line(lines, "In view").Split("; "), e => e.StartsWith(thing.Name + " " + printed + " m ahead", StringComparison.Ordinal));
        var marked = entry.EndsWith(RoomView.OutOfReach, StringComparison.Ordinal);
        var aimed = sword is null ? s.Room.FocusedStation == source : s.Room.FocusedSword == sword;
        Assert.True(reached == !marked, entry);
        Assert.True(aimed == !marked, $"{entry}, Aim: {Line(lines, "Aim")}");
        Assert.Equal(aimed ? thing.Name : "nothing", Line(lines, "Aim"));

        if (sword is not null)
        {
            s.Press(Key.E);
            s.Settle("the pick-up, if any");
            Assert.Equal(reached, s.Room.Held == sword);
        }
    }

    [Fact]
    public void The_held_sword_reads_heated_once_the_furnace_has_heated_it()
    {
        using var s = new Smithy();
        s.Settle("first swords");
        var sword = s.PickUpNearest();
        Assert.Equal("Holding: " + sword.DisplayLabel, Line(RoomView.Describe(s.Host.World), "Holding", whole: true));

        s.UseAt(new Vec3(1.0f, 0f, 1.6f), new Vec3(1.8f, 0.9f, 1.6f));
        s.Settle("heating");
        Assert.Same(sword, s.Room.Held);
        Assert.Equal("Holding: " + sword.DisplayLabel + RoomView.Heated, Line(RoomView.Describe(s.Host.World), "Holding", whole: true));
    }

    /// <summary>
    /// Standing still at the bell of a merchant round, the crosshair on the lower edge of a ware with another just
    /// beneath it, for ten seconds of their floating: the view line does not change, so the screen is not printed
    /// again, and E buys the ware that Aim names.
    /// </summary>
    [Fact]
    public void Standing_still_before_the_floating_wares_the_view_line_holds_and_E_buys_the_ware_it_names()
    {
        using var s = new Smithy();
        s.Settle("first swords");
        var run = s.Room.Campaign;
        run.round = 3;
        run.wallet = 100_000;
        run.PrepareMerchantStock(() => 0.5);
        s.Room.merchant!.RestoreTrading();
        s.Step();
        var wares = s.Room.merchant.Items;
        var upper = wares[1].Xform.Position;
        var lower = wares[3].Xform.Position;
        Assert.Equal(upper.z, lower.z, 3);

        s.WalkTo(new Vec3(-1.8f, 0f, 0.6f));
        // The ware's trigger is 0.4 m high: this is 3 cm above its lower side, which the float moved by 2.5 cm.
        s.LookAt(upper - new Vec3(0f, 0.17f, 0f));
        var first = RoomView.Describe(s.Host.World);
        var aim = Line(first, "Aim");
        Assert.Equal(wares[1].Offer!.Name, aim);
        for (var frame = 0; frame < 600; frame++)
        {
            s.Step();
            Assert.Equal(first, RoomView.Describe(s.Host.World));
        }

        var bought = s.Room.FocusedMerchant!;
        s.Press(Key.E);
        s.Settle("the purchase");
        Assert.Equal(aim, bought.Offer!.Name);
        Assert.Equal(1, run.merchantOffers[bought.index].purchases);
        Assert.Equal(0, run.merchantOffers[bought.index == 1 ? 3 : 1].purchases);
    }

    /// <summary>
    /// The screen keeps its view line from frame to frame and makes again only what changed: through the first swords
    /// falling in, a walk, a pick-up, the furnace's heat and a turn about, it reads on every frame as one made afresh.
    /// </summary>
    [Fact]
    public void A_view_line_kept_from_frame_to_frame_reads_as_one_made_afresh_through_play()
    {
        using var s = new Smithy();
        var kept = new RoomView.Listing();
        var frames = 0;
        var changes = 0;
        List<string>? last = null;
        s.Host.BeforeFrame += _ =>
        {
            var fresh = RoomView.Describe(s.Host.World);
            Assert.Equal(fresh, kept.Describe(s.Host.World));
            frames++;
            changes += last is not null && !fresh.SequenceEqual(last) ? 1 : 0;
            last = fresh;
        };

        s.Settle("first swords");
        s.PickUpNearest();
        s.UseAt(new Vec3(1.0f, 0f, 1.6f), new Vec3(1.8f, 0.9f, 1.6f));
        s.Settle("heating");
        s.Turn(180f, -20f);
        s.Step(30);

        // Enough that the line changed often, swords and view alike, and held between.
        Assert.True(changes > 50 && changes < frames - 50, $"{changes} changes in {frames} frames");
    }

    /// <summary>
    /// The printer keeps one view line while the room's camera is off: swords gone meanwhile (a round's end clears
    /// them) are not listed once it is on again.
    /// </summary>
    [Fact]
    public void A_view_line_kept_while_the_camera_is_off_lists_no_swords_gone_meanwhile()
    {
        using var s = new Smithy();
        s.Settle("first swords");
        var kept = new RoomView.Listing();
        Assert.Contains(kept.Describe(s.Host.World), line => line.Contains("旧剑", StringComparison.Ordinal));

        var camera = s.Room.view!;
        camera.Enabled = false;
        Assert.Empty(kept.Describe(s.Host.World));
        foreach (var sword in s.Room.swords)
        {
            Entity.Destroy(sword.Entity);
        }

        s.Room.swords.Clear();
        camera.Enabled = true;
        s.Step();
        Assert.Equal(RoomView.Describe(s.Host.World), kept.Describe(s.Host.World));
    }

    /// <summary>
    /// The swords cleared, as at a round's end, on a frame that shows every station, so that nothing is around: the
    /// next frame with the same stations around lists no sword, as a listing made afresh lists none.
    /// </summary>
    [Fact]
    public void A_kept_Around_line_lists_no_swords_cleared_on_a_frame_with_nothing_around()
    {
        using var s = new Smithy();
        s.Settle("first swords");
        var kept = new RoomView.Listing();
        var camera = s.Room.view!.Xform;
        var (eye, turn) = (camera.Position, camera.Rotation);
        Assert.Contains("旧剑", Line(kept.Describe(s.Host.World), "Around"), StringComparison.Ordinal);

        // High over the room's middle, looking down: the whole room is in view.
        camera.Position = new Vec3(0f, 9f, 0f);
        camera.Rotation = Quat.LookAlong(Vec3.Down, Vec3.Forward);
        foreach (var sword in s.Room.swords)
        {
            Entity.Destroy(sword.Entity);
        }

        s.Room.swords.Clear();
        Assert.DoesNotContain(kept.Describe(s.Host.World), l => l.StartsWith("Around: ", StringComparison.Ordinal));

        camera.Position = eye;
        camera.Rotation = turn;
        var fresh = RoomView.Describe(s.Host.World);
        Assert.DoesNotContain("旧剑", Line(fresh, "Around"), StringComparison.Ordinal);
        Assert.Equal(fresh, kept.Describe(s.Host.World));
    }

    /// <summary>A refusal's notice ends its sentence with "。": its event line adds no second full stop.</summary>
    [Fact]
    public void A_notice_that_ends_its_sentence_is_printed_without_a_second_stop()
    {
        using var s = new Smithy();
        s.Settle("first swords");
        var events = new RoomEvents();
        events.Take(s.Host.World);
        s.Step();
        events.Take(s.Host.World);

        // E at the anvil with empty hands.
        s.UseAt(new Vec3(0f, 0f, 0.35f), new Vec3(0f, 0.8f, 1.3f));
        var seen = new List<string>();
        for (var frame = 0; frame < 10; frame++)
        {
            s.Step();
            seen.AddRange(events.Take(s.Host.World));
        }

        Assert.Contains("Notice: " + BraskLocalization.T("ui.1bcc1dde0e"), seen);
        Assert.EndsWith("。", BraskLocalization.T("ui.1bcc1dde0e"), StringComparison.Ordinal);
    }

    private static string Line(List<string> lines, string head, bool whole = false)
    {
        var line = Assert.Single(lines, l => l.StartsWith(head + ": ", StringComparison.Ordinal));
        return whole ? line : line[(head.Length + 2)..];
    }
}
